using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// What the crosshair rests on: every frame a ray from the camera centre. The result is reported to the game every
/// frame (not only on change) because the game's uses depend on the distance too, which changes while the player
/// walks towards the same object.
public sealed class LookRay : Behaviour
{
    public FpsPlayer? player;
    public Transform? view;
    public float range = 100f;
    public int layerMask = Physics.DefaultRaycastLayers;

    /// The hit under the crosshair this frame (its collider is null when there is none).
    public RaycastHit current;

    readonly RaycastHit[] _hits = new RaycastHit[16];

    public bool hasTarget => current.collider is not null;
    public GameObject? target => current.collider?.gameObject;
    public float distance => current.collider is null ? float.PositiveInfinity : current.distance;

    public override void Awake()
    {
        player ??= GetComponentInParent<FpsPlayer>();
        view ??= GetComponentInChildren<Camera>(true)?.transform;
    }

    public override void Update() => Cast();

    /// Casts the ray now and reports it.
    public void Cast()
    {
        current = default;
        var from = view ?? transform;
        int n = Physics.RaycastNonAlloc(from.position, from.forward, _hits, range, layerMask, QueryTriggerInteraction.Ignore);
        var self = transform.root;
        for (int k = 0; k < n; k++)
        {
            var c = _hits[k].collider;
            if (c is null || c.transform.IsChildOf(self)) continue;
            current = _hits[k];
            break;
        }
        for (int k = 0; k < n; k++) _hits[k].collider = null;
        player?.events?.OnLookRay(target, distance);
    }
}
