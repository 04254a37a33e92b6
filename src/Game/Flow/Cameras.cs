namespace BreachPoint.Flow;

/// A fly-through camera for the test room: the mouse looks (cursor captured), WASD moves, Q/E go down and up,
/// Shift is faster.
public sealed class FreeLookCamera : Behaviour
{
    public float sensitivity = 0.15f;
    public float speed = 5f;
    public float fastSpeed = 12f;
    public float yaw;
    public float pitch;

    // Frames left in which the mouse is ignored: capturing the cursor moves it to the window's centre.
    int _settle;

    public override void Start()
    {
        _settle = 2;
        Apply();
    }

    public override void Update()
    {
        var d = Input.mouseDelta;
        if (_settle > 0) { _settle--; d = Vector2.Zero; }
        yaw = (yaw + d.X * sensitivity) % 360f;
        pitch = Math.Clamp(pitch + d.Y * sensitivity, -85f, 85f);
        Apply();

        var move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += transform.forward;
        if (Input.GetKey(Key.S)) move -= transform.forward;
        if (Input.GetKey(Key.D)) move += transform.right;
        if (Input.GetKey(Key.A)) move -= transform.right;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        if (move.LengthSquared() < 1e-6f) return;
        float v = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? fastSpeed : speed;
        transform.position += Vector3.Normalize(move) * (v * Time.deltaTime);
    }

    void Apply() => transform.rotation = Quat.Euler(pitch, yaw, 0f);
}
