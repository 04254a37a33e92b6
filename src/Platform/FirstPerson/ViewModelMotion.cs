using BreachPoint.Engine;

namespace BreachPoint.Platform.FirstPerson;

/// What the gun in hand is doing this frame, as the kit's state tells it.
public struct ViewModelState
{
    /// Walking speed over the ground (m/s) and whether the feet are on it.
    public float speed;
    public bool grounded;
    /// Aiming down the sights (zoomed without a scope).
    public bool aiming;
    /// 0 as the weapon comes out, 1 once drawn.
    public float draw;
    /// 0 to 1 through a reload; negative when not reloading.
    public float reload;
    /// The magazine is empty (the slide stays back, the launcher shows no rocket).
    public bool empty;
    /// A throwable is held, ready to throw.
    public bool holdingThrowable;
}

/// Where the gun and its moving parts are: an offset and a turn (degrees: pitch up is negative, as the view's)
/// from the gun's rest place, and each part's travel.
public struct ViewModelPose
{
    public Vector3 offset;
    public Vector3 euler;
    /// Blend from the rest place (0) to the aiming place (1).
    public float aim;
    /// Travel of the slide or bolt backwards (metres) and of the pump.
    public float slide, bolt, pump;
    /// The magazine's travel out of the gun (0 seated, 1 gone below the view) and whether it is shown.
    public float magazineOut;
    public bool magazineShown;
    /// The rocket's travel into the tube (1 seated, 0 held out in front) and whether it is shown.
    public float rocketIn;
    public bool rocketShown;
    /// The shotgun's shell being pushed in: its index (−1 none) and its travel (0 under the port, 1 in).
    public int shell;
    public float shellIn;
    /// How far the support hand has gone from its grip to what is being loaded (0 on the gun, 1 at the magazine,
    /// the shell or the rocket).
    public float reach;
    /// The throwing arm's follow-through after a throw (negative: none; else 0 → 1) and its place.
    public float thrown;
    public Vector3 thrownOffset, thrownEuler;
    /// A spent case leaves the gun this frame.
    public bool eject;
    /// Smoke curls from the barrel this frame, this much (0 none).
    public float smoke;
}

/// The motion of the gun in hand: the draw, idle sway, walk bob from the player's speed, a recoil kick fitted to the
/// gun's rate and power (a critically damped spring that always settles), reloads (magazine out and in, shells
/// pushed one by one, a rocket loaded), the knife's slash and the throw. Frame-stepped, no clock of its own.
public sealed class ViewModelMotion
{
    WeaponStats _stats = WeaponStats.M1911;

    // Kick: the spring's displacement (0 at rest, about 1 per shot) and speed.
    float _kick, _kickSpeed, _stiffness = 20f;
    float _slide, _slash = -1f, _throw = -1f, _cycle = -1f, _heat, _sinceShot;
    bool _ejectPending;
    float _time, _phase, _walk, _aim;
    int _side;

    public ViewModelPose pose;

    /// The gun in hand changed: its rates set the kick's spring.
    public void Use(WeaponStats stats)
    {
        _stats = stats;
        // Fast guns recover between shots; slow heavy ones settle within about half a second.
        _stiffness = Math.Clamp(3.2f / MathF.Max(0.05f, MathF.Min(stats.fireInterval, 0.5f)), 7f, 45f);
        _kick = _kickSpeed = _slide = _heat = 0f;
        _slash = _cycle = -1f;
        _ejectPending = false;
    }

    // The pump and the bolt are worked by hand after each shot.
    bool handCycled => _stats.number == WeaponStats.ShotGun.number || _stats.number == WeaponStats.Sniper.number;

    public WeaponStats stats => _stats;

    /// Degrees the gun pitches up and metres it comes back per unit of kick.
    public float kickPitch => _stats.recoil * 2.4f;
    public float kickBack => 0.006f + _stats.recoil * 0.009f;

    /// One shot: the kick, the slide's travel, or the knife's slash.
    public void Fire()
    {
        if (_stats.kind == WeaponKind.Melee)
        {
            _slash = 0f;
            _side ^= 1;
            return;
        }
        _kickSpeed += _stiffness * 1.6f;
        _slide = 1f;
        _sinceShot = 0f;
        _heat += _stats.fireInterval >= 0.5f ? 3f : 1f;
        if (handCycled) _cycle = 0f;
        else if (_stats.kind == WeaponKind.HitScan) _ejectPending = true;
    }

    /// The held throwable left the hand: the arm follows through.
    public void Thrown() => _throw = 0f;

    /// True once every motion has died down (the gun at rest apart from sway and bob).
    public bool settled => MathF.Abs(_kick) < 2e-4f && MathF.Abs(_kickSpeed) < 2e-3f && _slide <= 0f && _slash < 0f && _throw < 0f && _cycle < 0f;

    public void Step(float dt, in ViewModelState s)
    {
        if (dt <= 0f) return;
        _time += dt;
        StepKick(dt);
        _slide = MathF.Max(0f, _slide - dt / MathF.Max(0.04f, MathF.Min(_stats.fireInterval * 0.7f, 0.12f)));
        if (_slash >= 0f) { _slash += dt / MathF.Max(0.2f, MathF.Min(_stats.fireInterval, 0.4f)); if (_slash >= 1f) _slash = -1f; }
        if (_throw >= 0f) { _throw += dt / 0.4f; if (_throw >= 1f) _throw = -1f; }
        bool eject = _ejectPending;
        _ejectPending = false;
        float cycleBefore = _cycle;
        if (_cycle >= 0f)
        {
            _cycle += dt / MathF.Max(0.3f, _stats.fireInterval * 0.75f);
            if (cycleBefore < 0.5f && _cycle >= 0.5f) eject = true;
            if (_cycle >= 1f) _cycle = -1f;
        }
        // Smoke once a burst or a heavy shot has ended.
        _sinceShot += dt;
        float smoke = 0f;
        if (_heat > 0f && _sinceShot > 0.25f)
        {
            if (_heat >= 3f) smoke = MathF.Min(_heat, 12f);
            _heat = 0f;
        }
        _aim = Mathf.MoveTowards(_aim, s.aiming ? 1f : 0f, dt / 0.12f);

        // Walk bob: a stride phase from the distance walked, its size from the speed.
        float walking = s.grounded ? Mathf.Clamp01(s.speed / 4.5f) : 0f;
        _walk = Mathf.MoveTowards(_walk, walking, dt * 4f);
        _phase = (_phase + s.speed * dt / 2.1f * MathF.Tau) % (MathF.Tau * 2f);
        float still = 1f - 0.8f * _aim;

        var p = new ViewModelPose { shell = -1, magazineShown = true, rocketShown = !s.empty, rocketIn = 1f, eject = eject, smoke = smoke, thrown = -1f };
        var offset = new Vector3(
            0.0012f * MathF.Sin(_time * 1.3f) + 0.011f * _walk * MathF.Sin(_phase * 0.5f),
            0.0009f * MathF.Sin(_time * 2.1f) - 0.008f * _walk * (0.5f - 0.5f * MathF.Cos(_phase)),
            0f) * still;
        var euler = new Vector3(0.35f * MathF.Sin(_time * 1.7f) * still, 0f, 1.4f * _walk * MathF.Sin(_phase * 0.5f) * still);

        // Recoil: pitch up and push back; a little less while aiming.
        float k = _kick * (1f - 0.35f * _aim);
        euler.X -= kickPitch * k;
        offset.Z -= kickBack * k;
        offset.Y += kickBack * 0.25f * k;
        p.slide = 0.022f * (s.empty && _stats.kind == WeaponKind.HitScan ? 1f : _slide);
        if (_cycle >= 0f)
        {
            float work = Bump(0.2f, 0.8f, _cycle);
            if (_stats.number == WeaponStats.ShotGun.number) p.pump = work;
            else p.bolt = work;
            euler += new Vector3(-3f, 0f, -6f) * work;
        }

        // Draw: up from below with the muzzle low.
        float d = 1f - Ease(Mathf.Clamp01(s.draw));
        offset += new Vector3(0.02f * d, -0.22f * d, -0.04f * d);
        euler += new Vector3(38f * d, 0f, -12f * d);

        if (s.reload >= 0f) Reload(Mathf.Clamp01(s.reload), ref offset, ref euler, ref p);
        if (_slash >= 0f) Slash(_slash, ref offset, ref euler);
        if (s.holdingThrowable)
        {
            // Pulled back, ready.
            offset += new Vector3(0.04f, 0.05f, -0.06f);
            euler += new Vector3(-14f, -8f, 10f);
        }
        if (_throw >= 0f)
        {
            // Over the top and down out of view.
            float t = _throw;
            p.thrownOffset = new Vector3(0.04f - 0.1f * t, 0.05f + 0.08f * MathF.Sin(t * MathF.PI) - 0.32f * t * t, -0.06f + 0.16f * MathF.Sin(t * MathF.PI));
            p.thrownEuler = new Vector3(-30f + 110f * t, -10f * t, 10f - 20f * t);
            p.thrown = t;
        }
        p.offset = offset;
        p.euler = euler;
        p.aim = Ease(_aim);
        pose = p;
    }

    // Critically damped: x'' = −ω²x − 2ωx', solved exactly over the step so it never overshoots or blows up.
    void StepKick(float dt)
    {
        float w = _stiffness;
        float e = MathF.Exp(-w * dt);
        float x0 = _kick, v0 = _kickSpeed;
        float c = v0 + w * x0;
        _kick = (x0 + c * dt) * e;
        _kickSpeed = (v0 - w * c * dt) * e;
        if (MathF.Abs(_kick) < 1e-5f && MathF.Abs(_kickSpeed) < 1e-4f) _kick = _kickSpeed = 0f;
    }

    void Reload(float r, ref Vector3 offset, ref Vector3 euler, ref ViewModelPose p)
    {
        // Tilted towards the off hand while the work is done, back at the end.
        float tilt = Smooth(0f, 0.14f, r) * (1f - Smooth(0.86f, 1f, r));
        switch (_stats.kind)
        {
            case WeaponKind.Rocket:
                offset += new Vector3(-0.03f, -0.06f, -0.02f) * tilt;
                euler += new Vector3(14f, 10f, -18f) * tilt;
                p.rocketShown = r > 0.12f;
                p.rocketIn = Smooth(0.2f, 0.72f, r);
                p.reach = Smooth(0.05f, 0.2f, r) * (1f - Smooth(0.72f, 0.85f, r));
                return;
            case WeaponKind.HitScan when _stats.number == WeaponStats.ShotGun.number:
                // Raised and rolled to show the loading port; shells pushed in one after another, then the pump worked.
                offset += new Vector3(-0.03f, 0.05f, 0.04f) * tilt;
                euler += new Vector3(-6f, -5f, -28f) * tilt;
                const float first = 0.12f, each = 0.16f;
                int n = GunModels.ShotgunShellsShown;
                int i = (int)MathF.Floor((r - first) / each);
                if (i >= 0 && i < n)
                {
                    p.shell = i;
                    p.shellIn = Smooth(0.25f, 0.85f, (r - first - i * each) / each);
                }
                p.pump = Bump(0.8f, 0.93f, r);
                p.reach = Smooth(0.04f, 0.12f, r) * (1f - Smooth(first + n * each - 0.04f, first + n * each + 0.04f, r));
                return;
        }
        // Raised and rolled so that the magazine well faces the eye.
        offset += new Vector3(-0.025f, 0.04f, 0.03f) * tilt;
        euler += new Vector3(-7f, -6f, -22f) * tilt;
        // Out, a moment without, the fresh one in; then the slide or the bolt worked.
        float gone = Smooth(0.16f, 0.36f, r) * (1f - Smooth(0.5f, 0.7f, r));
        p.magazineOut = gone;
        p.magazineShown = gone < 0.999f;
        p.reach = Smooth(0.06f, 0.16f, r) * (1f - Smooth(0.66f, 0.76f, r));
        float work = Bump(0.74f, 0.88f, r);
        if (_stats.number == WeaponStats.M1911.number) p.slide = 0.022f * (r < 0.76f ? 1f : 1f - Smooth(0.76f, 0.8f, r));
        else p.bolt = work;
        euler.X -= 4f * work;
    }

    void Slash(float t, ref Vector3 offset, ref Vector3 euler)
    {
        // Back, across and through: a sweep right to left (or back again), rolled into the cut.
        float dir = _side == 0 ? 1f : -1f;
        float wind = MathF.Sin(MathF.Min(1f, t * 4f) * MathF.PI * 0.5f) * (1f - Smooth(0.2f, 1f, t));
        float cut = Smooth(0.15f, 0.6f, t) * (1f - Smooth(0.6f, 1f, t));
        float across = Smooth(0.15f, 0.6f, t) - Smooth(0.6f, 1f, t);
        offset += new Vector3(dir * (0.04f * wind - 0.1f * across), 0.03f * wind - 0.02f * cut, -0.03f * wind + 0.08f * cut);
        euler += new Vector3(-10f * wind + 10f * cut, dir * (15f * wind - 38f * across), dir * (-18f * wind + 40f * cut));
    }

    static float Ease(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    static float Smooth(float a, float b, float t)
    {
        float x = Mathf.Clamp01((t - a) / (b - a));
        return x * x * (3f - 2f * x);
    }

    // Up and back down between a and b.
    static float Bump(float a, float b, float t) => t <= a || t >= b ? 0f : MathF.Sin((t - a) / (b - a) * MathF.PI);
}
