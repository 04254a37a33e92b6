namespace BreachPoint.Platform.Cameras;

/// A third-person camera that trails its target: it keeps a distance behind the target's facing and a height above
/// it, eases its height and its turn towards the target's, and looks at the target.
public sealed class SmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 4f;
    public float height = 2.2f;
    /// How fast the height and the turn catch up (per second).
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// Looks at this far above the target's origin.
    public float lookHeight = 1f;

    bool _placed;

    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        _placed = false;
    }

    public override void LateUpdate()
    {
        if (target is null || !target.Exists()) return;
        float wantedYaw = target.eulerAngles.Y;
        float wantedHeight = target.position.Y + height;
        float yaw = transform.eulerAngles.Y, y = transform.position.Y;
        if (!_placed)
        {
            yaw = wantedYaw;
            y = wantedHeight;
            _placed = true;
        }
        else
        {
            float dt = Time.deltaTime;
            yaw = Mathf.LerpAngle(yaw, wantedYaw, Mathf.Clamp01(rotationDamping * dt));
            y = Mathf.Lerp(y, wantedHeight, Mathf.Clamp01(heightDamping * dt));
        }
        var behind = Quat.Euler(0f, yaw, 0f);
        var pos = target.position - Vector3.Transform(Vector3.UnitZ, behind) * distance;
        pos.Y = y;
        transform.position = pos;
        var look = target.position + new Vector3(0f, lookHeight, 0f) - pos;
        if (look.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(look);
    }
}
