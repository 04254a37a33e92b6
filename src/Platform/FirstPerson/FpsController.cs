using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// The player's walker and look control: walks the character mover from the input state, turns the body (yaw)
/// and the camera pivot (pitch), zooms with the weapon, bobs the head and raises a footstep event.
public sealed class FpsController : Behaviour
{
    public FpsInput? input;
    public CharacterController? character;
    public FpsPlayer? player;
    public WeaponInventory? inventory;

    /// Child that carries the camera and turns up and down.
    public Transform? cameraPivot;
    public Camera? view;

    public float walkSpeed = 4.5f;
    public float sprintSpeed = 7f;
    public float jumpHeight = 1.1f;
    public float gravity = 20f;
    /// Change of walking speed per second on the ground and in the air.
    public float acceleration = 30f;
    public float airAcceleration = 8f;

    public float pitchLimit = 85f;

    /// Look sensitivity: 0.5 + 2.5 × the stored "Sensitivity" (see <see cref="LookSensitivity"/>).
    public float sensitivity = LookSensitivity(0.5f);

    /// The aim switch of a touch drag area: while set, the pointer deltas turn the view.
    public bool aim;
    public float pointerX, pointerY;

    /// Field of view when not zoomed.
    public float fieldOfView = 60f;
    /// Seconds to blend into and out of the zoom.
    public float zoomSeconds = 0.12f;

    /// Height of the camera pivot above the feet, and the head bob (metres up and down) and stride (metres per step).
    public float eyeHeight = 1.6f;
    public float bobAmount = 0.035f;
    public float stepLength = 2.1f;

    public AudioSource? footstepSource;
    public AudioClip? footstepClip;
    /// Steps by what the ground under the feet is made of (index = <see cref="Combat.SurfaceKind"/>); a surface
    /// without its own plays footstepClip.
    public AudioClip?[] footstepClips = [];
    /// Layers that the step's probe of the ground finds.
    public int groundMask = Physics.DefaultRaycastLayers;

    readonly RaycastHit[] _groundHits = new RaycastHit[8];

    /// Raised at each step while walking on the ground.
    public event Action<FpsController>? footstep;

    /// Body yaw and camera pitch in degrees.
    public float yaw, pitch;

    /// Extra pitch (upwards, degrees) from weapon recoil, recovering over time.
    public float recoil;
    public float recoilRecovery = 9f;

    public Vector3 velocity { get; private set; }
    public bool isZoomed { get; private set; }

    /// Zoomed with a scoped gun: the view is the scope's, and the gun's own model is not drawn.
    public bool isScoped { get; private set; }

    /// The camera that draws the gun in hand; off while scoped.
    public Camera? viewModelView;
    public bool isGrounded => character?.isGrounded ?? false;

    float _verticalSpeed;
    float _stride;
    float _zoomBlend;
    float _zoomFov = 45f;
    Quaternion _written = Quaternion.Identity;

    public static float LookSensitivity(float stored) => 0.5f + 2.5f * Mathf.Clamp01(stored);

    /// Vertical look turned upside down (the player's option).
    public bool invertLook;

    /// Re-reads "Sensitivity", invert look and the field of view from the settings store.
    public void ReadSensitivity()
    {
        sensitivity = LookSensitivity(Settings.Get(SettingKeys.Sensitivity, 0.5f));
        invertLook = PlayerSettings.invertLook;
        fieldOfView = PlayerSettings.fieldOfView;
    }

    public override void Awake()
    {
        input ??= GetComponent<FpsInput>();
        character = Require(character);
        player ??= GetComponent<FpsPlayer>();
        inventory ??= GetComponentInChildren<WeaponInventory>(true);
        view ??= GetComponentInChildren<Camera>(true);
        cameraPivot ??= view?.transform;
        yaw = transform.eulerAngles.Y;
        _written = transform.rotation;
        ReadSensitivity();
    }

    /// Kicks the view up by the given degrees.
    public void AddRecoil(float degrees) => recoil = MathF.Min(recoil + degrees, 30f);

    /// Turns the body and camera at once (level start).
    public void SetLook(float newYaw, float newPitch)
    {
        yaw = newYaw;
        pitch = Mathf.Clamp(newPitch, -pitchLimit, pitchLimit);
        ApplyLook();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f)
        {
            // The world stands still: look gathered meanwhile turns nothing.
            if (input is { } held) held.lookX = held.lookY = 0f;
            return;
        }
        // A turn of the body by someone else (placing the player at a start point) becomes the new yaw.
        if (transform.rotation != _written) yaw = Mathf.Repeat(Quat.ToEuler(transform.rotation).Y, 360f);
        bool alive = player is null || player.isAlive;
        var i = input;
        UpdateZoom(i, alive, dt);
        if (alive && i is not null) Look(i);
        // Look is used up here, so it counts once whichever component wrote it and whether before or after this one.
        if (i is not null) i.lookX = i.lookY = 0f;
        recoil = MathF.Max(0f, recoil - recoil * MathF.Min(1f, recoilRecovery * dt) - 0.5f * dt);
        ApplyLook();
        Walk(i, alive, dt);
    }

    void UpdateZoom(FpsInput? i, bool alive, float dt)
    {
        var stats = inventory?.current?.stats;
        float zoomFov = stats?.zoomFov ?? 0f;
        isZoomed = alive && i is not null && i.zoomHold && zoomFov > 0f && !(inventory?.throwableOut ?? false);
        if (zoomFov > 0f) _zoomFov = zoomFov;
        bool scoped = isZoomed && stats is { scope: true };
        if (scoped != isScoped)
        {
            isScoped = scoped;
            if (viewModelView is not null) viewModelView.enabled = !scoped;
        }
        float step = zoomSeconds > 0f ? dt / zoomSeconds : 1f;
        _zoomBlend = Mathf.MoveTowards(_zoomBlend, isZoomed ? 1f : 0f, step);
        if (view is not null) view.fieldOfView = Mathf.Lerp(fieldOfView, _zoomFov, _zoomBlend);
    }

    /// Sensitivity now: the stored one, lowered while zoomed in proportion to the field of view.
    public float currentSensitivity
    {
        get
        {
            float s = sensitivity;
            if (view is not null && fieldOfView > 0f) s *= view.fieldOfView / fieldOfView;
            return s;
        }
    }

    void Look(FpsInput i)
    {
        float dx = i.lookX, dy = invertLook ? -i.lookY : i.lookY;
        if (aim) { dx += pointerX; dy += pointerY; }
        float s = currentSensitivity;
        yaw = Mathf.Repeat(yaw + dx * s, 360f);
        pitch = Mathf.Clamp(pitch + dy * s, -pitchLimit, pitchLimit);
    }

    void ApplyLook()
    {
        transform.rotation = _written = Quat.Euler(0f, yaw, 0f);
        if (cameraPivot is null) return;
        float shownPitch = Mathf.Clamp(pitch - recoil, -pitchLimit, pitchLimit);
        float bob = bobAmount * MathF.Sin(_stride / stepLength * MathF.Tau);
        cameraPivot.localRotation = Quat.Euler(shownPitch, 0f, 0f);
        cameraPivot.localPosition = new Vector3(0f, eyeHeight + bob, 0f);
    }

    void Walk(FpsInput? i, bool alive, float dt)
    {
        var c = character;
        if (c is null) return;
        bool grounded = c.isGrounded;
        var wish = Vector3.Zero;
        bool sprint = false;
        if (alive && i is not null)
        {
            var local = new Vector3(Mathf.Clamp(i.moveX, -1f, 1f), 0f, Mathf.Clamp(i.moveY, -1f, 1f));
            if (local.LengthSquared() > 1f) local = Vector3.Normalize(local);
            sprint = i.sprintHold && i.moveY > 0.1f;
            wish = Vector3.Transform(local, transform.rotation) * (sprint ? sprintSpeed : walkSpeed);
            if (i.jumpPress && grounded) _verticalSpeed = MathF.Sqrt(2f * gravity * jumpHeight);
        }
        var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
        horizontal = Vec3.MoveTowards(horizontal, wish, (grounded ? acceleration : airAcceleration) * dt);
        if (grounded && _verticalSpeed < 0f) _verticalSpeed = -1f;
        _verticalSpeed -= gravity * dt;
        var flags = c.Move(new Vector3(horizontal.X, _verticalSpeed, horizontal.Z) * dt);
        if ((flags & CollisionFlags.Above) != 0 && _verticalSpeed > 0f) _verticalSpeed = 0f;
        if (c.isGrounded && _verticalSpeed < 0f) _verticalSpeed = -1f;
        var moved = c.velocity;
        velocity = new Vector3(moved.X, _verticalSpeed, moved.Z);
        Stride(new Vector3(moved.X, 0f, moved.Z).Length() * dt, c.isGrounded);
    }

    void Stride(float distance, bool grounded)
    {
        if (!grounded || distance < 1e-4f)
        {
            // Settle the bob back to the rest height at the nearest half step.
            float half = stepLength * 0.5f;
            float target = MathF.Round(_stride / half) * half;
            _stride = Mathf.MoveTowards(_stride, target, 0.02f);
            return;
        }
        float before = _stride;
        _stride += distance;
        float half2 = stepLength * 0.5f;
        if (MathF.Floor(_stride / half2) > MathF.Floor(before / half2)) Step();
        if (_stride > 1000f * stepLength) _stride -= 1000f * stepLength;
    }

    void Step()
    {
        footstep?.Invoke(this);
        var clip = footstepClip;
        if (footstepClips.Length > 0)
        {
            var kind = Combat.Surfaces.Of(GroundUnderFeet());
            if ((uint)kind < (uint)footstepClips.Length && footstepClips[(int)kind] is { } own) clip = own;
        }
        if (clip is not null) footstepSource?.PlayOneShot(clip, 0.5f);
    }

    /// The collider under the feet (not the player's own), or null: a short ray down from just above them.
    public Collider? GroundUnderFeet() =>
        LookRay.NearestNotOf(transform.root, transform.position + Vector3.UnitY * 0.4f, -Vector3.UnitY, 1f, groundMask, _groundHits, out var hit)
            ? hit.collider : null;
}
