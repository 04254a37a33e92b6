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
        var from = view ?? transform;
        NearestNotOf(transform.root, from.position, from.forward, range, layerMask, _hits, out current);
        player?.events?.OnLookRay(target, distance);
    }

    /// The nearest hit along a ray that is not part of the given object tree (the player's own colliders), triggers
    /// ignored; false and a default hit when there is none. The buffer holds the candidates and is cleared after.
    public static bool NearestNotOf(Transform self, Vector3 origin, Vector3 direction, float range, int layerMask, RaycastHit[] buffer, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        int n = Physics.RaycastNonAlloc(origin, direction, buffer, range, layerMask, QueryTriggerInteraction.Ignore);
        for (int k = 0; k < n; k++)
        {
            var c = buffer[k].collider;
            if (!found && c is not null && !c.transform.IsChildOf(self))
            {
                hit = buffer[k];
                found = true;
            }
            buffer[k].collider = null;
        }
        return found;
    }
}
