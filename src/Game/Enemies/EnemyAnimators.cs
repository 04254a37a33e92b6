using BreachPoint.Engine.Animation;
using UltimateAIPack;

namespace BreachPoint.Enemies;

/// The state machines of the task-level enemies and the hostages on the humanoid rig, each built once and shared.
/// The parameter and state names are the ones the enemies' components write and query.
public static class EnemyAnimators
{
    /// Ground speed parameters (metres per second in the body's own frame) written by <see cref="GaitDriver"/>.
    public const string MoveX = "MoveX", MoveZ = "MoveZ";

    public const float PatrolWalkSpeed = 2f, PatrolRunSpeed = 3.6f;
    public const float TerroristWalkSpeed = 1.5f, TerroristRunSpeed = 4f;
    public const float SimpleRunSpeed = EnemyRunner.RunSpeed;

    // Built once per world, shared by its enemies.
    sealed class Built
    {
        public AnimatorController? patrol, terrorist, simple, hostage;
    }

    static Built built => Runtime.Current.Slot<Built>();

    /// The patrol rifleman: "State_ID" picks the pose (0 idle, 2 walk and run, 3 firing, 4 crouched firing),
    /// "Alerted" raises the rifle, "Hit_1".."Hit_3" are the hit reactions on layer 0.
    public static AnimatorController Patrol => built.patrol ??= BuildPatrol();

    /// The scripted terrorist: locomotion by "Vertical"/"Horizontal"/"InputMagnitude", stances by "StandingPose",
    /// crouch and cover by their bools, firing by "IsShoot", the hit and the flash on layer 2 and the reload
    /// ("Rifle_Reload_2") on layer 3.
    public static AnimatorController Terrorist => built.terrorist ??= BuildTerrorist();

    /// The simple enemies: "IdleUnAware" until woken, then aiming, crouching, running, flashed, firing and dying.
    public static AnimatorController Simple => built.simple ??= BuildSimple();

    /// A hostage tied to a chair ("TiedUp").
    public static AnimatorController Hostage => built.hostage ??= BuildHostage();

    /// Standing, walking, running, backing off and sidestepping: the walk clip sits at walkAt on the blend axes and
    /// the run at runAt (metres per second for a measured speed, or the controller's own scale).
    static BlendTree Gait(string name, string x, string y, float walk, float run, float walkAt, float runAt)
    {
        var t = BlendTree.Create2D(x, y, BlendTreeType.FreeformCartesian2D, name);
        t.Add(EnemyClips.CombatStance(), 0f, 0f);
        t.Add(HumanoidClips.Walk(walk), 0f, walkAt);
        t.Add(HumanoidClips.Run(run), 0f, runAt);
        t.Add(SoldierClips.Backwards(HumanoidClips.Walk(walk)), 0f, -walkAt);
        t.Add(HumanoidClips.Strafe(false, walk), -walkAt, 0f);
        t.Add(HumanoidClips.Strafe(true, walk), walkAt, 0f);
        return t;
    }

    // A state entered from each of the others when its condition holds.
    readonly record struct Band(AnimatorState state, Action<AnimatorStateTransition> when);

    static void Connect(Band[] bands, float duration)
    {
        foreach (var from in bands)
            foreach (var to in bands)
                if (from.state != to.state)
                {
                    var t = from.state.AddTransition(to.state).Duration(duration);
                    to.when(t);
                }
    }

    // ---- patrol ----

    static AnimatorController BuildPatrol()
    {
        var c = new AnimatorController("Patrol");
        c.AddFloat("State_ID");
        c.AddBool("Alerted");
        c.AddTrigger("Hit_1").AddTrigger("Hit_2").AddTrigger("Hit_3");
        c.AddFloat(MoveX).AddFloat(MoveZ);

        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", EnemyClips.RelaxedCarry());
        var alertIdle = l.AddState("Alert Idle", EnemyClips.CombatStance());
        var move = l.AddState("Move", Gait("Patrol Gait", MoveX, MoveZ, PatrolWalkSpeed, PatrolRunSpeed, PatrolWalkSpeed, PatrolRunSpeed));
        var fire = l.AddState("Fire", EnemyClips.AimStance());
        var crouchFire = l.AddState("Crouch Fire", EnemyClips.CrouchReady());
        l.defaultState = idle;
        Connect(
        [
            new(idle, t => t.WhenLess("State_ID", 1.5f).WhenNot("Alerted")),
            new(alertIdle, t => t.WhenLess("State_ID", 1.5f).When("Alerted")),
            new(move, t => t.WhenGreater("State_ID", 1.5f).WhenLess("State_ID", 2.5f)),
            new(fire, t => t.WhenGreater("State_ID", 2.5f).WhenLess("State_ID", 3.5f)),
            new(crouchFire, t => t.WhenGreater("State_ID", 3.5f)),
        ], 0.25f);
        for (int i = 1; i <= 3; i++)
        {
            var hit = l.AddState("Hit_" + i, EnemyClips.Hit(i));
            l.AddAnyStateTransition(hit).When("Hit_" + i).Duration(0.06f);
            hit.AddTransition(alertIdle).ExitTime(1f).Duration(0.2f);
        }

        // Arms only: the rifle low while calm, shouldered and firing at State_ID 3 and above.
        var w = c.AddLayer("Weapon", 1f, HumanoidRig.ArmsMask);
        var carry = w.AddState("Carry", SoldierClips.RifleHold(false));
        var firing = w.AddState("Firing", EnemyClips.AutoFire(0.2f));
        carry.AddTransition(firing).WhenGreater("State_ID", 2.5f).Duration(0.15f);
        firing.AddTransition(carry).WhenLess("State_ID", 2.5f).Duration(0.2f);
        return c;
    }

    // ---- scripted terrorist ----

    static AnimatorController BuildTerrorist()
    {
        var c = new AnimatorController("Terrorist");
        foreach (var f in new[] { "Vertical", "Horizontal", "InputMagnitude", "StandingPose", "VerAimAngle", "HorAimAngle" }) c.AddFloat(f);
        foreach (var b in new[] { "IsShoot", "IsDead", "isCrouch", "isFlash", "IsStopRU", "IsStopLU", "isCoverLeft", "isCoverRight" }) c.AddBool(b);
        c.AddTrigger("HitTrg").AddTrigger("ReloadTrg");

        var l = c.AddLayer("Base");
        var stances = BlendTree.Create1D("StandingPose", "Stances");
        stances.Add(HumanoidClips.Idle(), 0f);
        stances.Add(EnemyClips.CombatStance(), 0.1f);
        stances.Add(EnemyClips.Kneel(), 0.5f);
        var idle = l.AddState("Idle", stances);
        var move = l.AddState("Move", Gait("Terrorist Gait", "Horizontal", "Vertical", TerroristWalkSpeed, TerroristRunSpeed, 0.5f, 1f));
        var crouch = l.AddState("Crouch", EnemyClips.CrouchReady());
        var coverLeft = l.AddState("Cover Left", SoldierClips.LowCover(-1f));
        var coverRight = l.AddState("Cover Right", SoldierClips.LowCover(1f));
        var dead = l.AddState("Dead", HumanoidClips.DeathFall());
        l.defaultState = idle;
        Connect(
        [
            new(idle, t => t.WhenLess("InputMagnitude", 0.75f).WhenNot("isCrouch").WhenNot("isCoverLeft").WhenNot("isCoverRight")),
            new(move, t => t.WhenGreater("InputMagnitude", 0.75f).WhenNot("isCrouch").WhenNot("isCoverLeft").WhenNot("isCoverRight")),
            new(crouch, t => t.When("isCrouch").WhenNot("isCoverLeft").WhenNot("isCoverRight")),
            new(coverLeft, t => t.When("isCoverLeft")),
            new(coverRight, t => t.When("isCoverRight").WhenNot("isCoverLeft")),
        ], 0.25f);
        l.AddAnyStateTransition(dead).When("IsDead").Duration(0.15f);

        var w = c.AddLayer("Weapon", 1f, HumanoidRig.ArmsMask);
        var hold = w.AddState("Rifle Hold", SoldierClips.RifleHold(false));
        var shoot = w.AddState("Shoot", EnemyClips.AutoFire());
        var limp = w.AddState("Dropped");
        hold.AddTransition(shoot).When("IsShoot").Duration(0.12f);
        shoot.AddTransition(hold).WhenNot("IsShoot").Duration(0.2f);
        w.AddAnyStateTransition(limp).When("IsDead").Duration(0.1f);

        var r = c.AddLayer("Reactions", 1f, HumanoidRig.UpperBodyMask);
        var none = r.AddState("Empty");
        var hit = r.AddState("Hit", EnemyClips.Hit(1));
        var flashed = r.AddState("flashed", EnemyClips.Flashed());
        r.defaultState = none;
        none.AddTransition(hit).When("HitTrg").Duration(0.05f);
        hit.AddTransition(none).ExitTime(1f).Duration(0.15f);
        none.AddTransition(flashed).When("isFlash").Duration(0.15f);
        hit.AddTransition(flashed).When("isFlash").Duration(0.15f);
        flashed.AddTransition(none).WhenNot("isFlash").Duration(0.3f);
        r.AddAnyStateTransition(none).When("IsDead").Duration(0.1f);

        var re = c.AddLayer("Reload", 1f, HumanoidRig.UpperBodyMask);
        var ready = re.AddState("Empty");
        var reload = re.AddState(TerroristController.ReloadState, HumanoidClips.Reload());
        re.defaultState = ready;
        ready.AddTransition(reload).When("ReloadTrg").Duration(0.1f);
        reload.AddTransition(ready).ExitTime(1f).Duration(0.15f);
        re.AddAnyStateTransition(ready).When("IsDead").Duration(0.1f);
        return c;
    }

    // ---- simple enemies ----

    public const string IdleUnAware = "IdleUnAware";

    static AnimatorController BuildSimple()
    {
        var c = new AnimatorController("Simple Enemy");
        foreach (var b in new[] { "aimPlayer", "crouch", "Run", "flashed" }) c.AddBool(b);
        foreach (var t in new[] { "Fire", "dieByBullet", "dieByGrenade1", "dieByGrenade2" }) c.AddTrigger(t);
        c.AddFloat(MoveX).AddFloat(MoveZ);

        var l = c.AddLayer("Base");
        var unaware = l.AddState(IdleUnAware, EnemyClips.RelaxedCarry());
        var aim = l.AddState("aimPlayer", EnemyClips.AimStance());
        var crouch = l.AddState("crouch", EnemyClips.CrouchReady());
        var run = l.AddState("Run", Gait("Simple Gait", MoveX, MoveZ, 2f, SimpleRunSpeed, 2f, SimpleRunSpeed));
        var flashed = l.AddState("flashed", EnemyClips.Flashed());
        l.defaultState = unaware;
        Connect(
        [
            new(unaware, t => t.WhenNot("aimPlayer").WhenNot("flashed").WhenNot("Run").WhenNot("crouch")),
            new(aim, t => t.When("aimPlayer").WhenNot("flashed").WhenNot("Run").WhenNot("crouch")),
            new(crouch, t => t.When("crouch").WhenNot("flashed").WhenNot("Run")),
            new(run, t => t.When("Run").WhenNot("flashed")),
            new(flashed, t => t.When("flashed")),
        ], 0.2f);
        l.AddAnyStateTransition(l.AddState("dieByBullet", HumanoidClips.DeathFall())).When("dieByBullet").Duration(0.1f);
        l.AddAnyStateTransition(l.AddState("dieByGrenade1", EnemyClips.BlastDeath(1))).When("dieByGrenade1").Duration(0.05f);
        l.AddAnyStateTransition(l.AddState("dieByGrenade2", EnemyClips.BlastDeath(2))).When("dieByGrenade2").Duration(0.05f);

        // A shot's kick over whatever the arms do.
        var w = c.AddLayer("Weapon", 1f, HumanoidRig.ArmsMask);
        var still = w.AddState("Empty");
        var fire = w.AddState("Fire", HumanoidClips.FireRecoil());
        w.defaultState = still;
        w.AddAnyStateTransition(fire).When("Fire").Duration(0.03f).ToSelf();
        fire.AddTransition(still).ExitTime(1f).Duration(0.08f);
        return c;
    }

    // ---- hostages ----

    static AnimatorController BuildHostage()
    {
        var c = new AnimatorController("Hostage");
        c.AddLayer("Base").AddState(Mission.HostageLevelController.TiedUp, EnemyClips.TiedUp());
        return c;
    }
}

/// Writes the body's ground speed in its own frame to the animator's "MoveX"/"MoveZ", so that walking, running and
/// sidestepping follow how fast and which way the body really moves (by an agent, a mover or a script).
public sealed class GaitDriver : Behaviour
{
    public Animator? animator;
    /// Seconds the speed takes to settle.
    public float damping = 0.12f;

    static readonly int X = Animator.StringToHash(EnemyAnimators.MoveX), Z = Animator.StringToHash(EnemyAnimators.MoveZ);

    Vector3 _last;
    bool _started;

    public override void Awake() => animator = Require(animator, Find.Children);

    public override void OnEnable() => _started = false;

    public override void Update()
    {
        float dt = Time.deltaTime;
        var now = transform.position;
        if (!_started || dt <= 0f)
        {
            _last = now;
            _started = true;
            return;
        }
        var v = (now - _last) / dt;
        _last = now;
        v.Y = 0f;
        var local = Quaternion.Inverse(transform.rotation);
        var lv = Vector3.Transform(v, local);
        if (animator is null) return;
        animator.SetFloat(X, lv.X, damping, dt);
        animator.SetFloat(Z, lv.Z, damping, dt);
    }
}
