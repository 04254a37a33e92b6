using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// Clears a dead body away: once enabled it waits the stay time, then fades its materials and sinks into the
/// ground, then destroys the object.
public sealed class BodyRemoval : Behaviour
{
    public float stayTime = 5f;
    public float fadeSeconds = 1.5f;
    public float sinkDepth = 1.2f;

    float _elapsed;
    bool _removing;
    readonly List<Renderer> _renderers = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _colliders = new();

    public float elapsed => _elapsed;

    public override void OnEnable()
    {
        _elapsed = 0f;
        _removing = false;
    }

    public override void Update()
    {
        _elapsed += Time.deltaTime;
        if (_elapsed < stayTime) return;
        if (!_removing) BeginRemoval();
        float t = fadeSeconds > 0f ? Mathf.Clamp01((_elapsed - stayTime) / fadeSeconds) : 1f;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var m = _renderers[i].material;
            m.color = m.color.WithAlpha(1f - t);
        }
        float sinkSpeed = fadeSeconds > 0f ? sinkDepth / fadeSeconds : 0f;
        transform.position -= new Vector3(0f, sinkSpeed * Time.deltaTime, 0f);
        if (t >= 1f) Destroy(gameObject);
    }

    void BeginRemoval()
    {
        _removing = true;
        // The body stops taking part in physics so that it can pass through the floor.
        gameObject.GetComponentsInChildren(_bodies);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].isKinematic = true;
        gameObject.GetComponentsInChildren(_colliders);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].enabled = false;
        gameObject.GetComponentsInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].material.transparent = true;
    }
}
