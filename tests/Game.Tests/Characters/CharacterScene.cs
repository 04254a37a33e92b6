using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

/// Character tests share the cover registry's static instance, so they run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CharacterTests
{
    public const string Name = "Characters";
}

/// Calls the given actions in the per-frame phase (before the motor's late phase), so that tests can write intents.
sealed class Driver : Behaviour
{
    public Action? each;
    public override void Update() => each?.Invoke();
}

/// Counts the notifications a character's object receives.
sealed class Notes : Behaviour, IDeathReceiver, IAliveReceiver, IFootstepReceiver
{
    public int dead, alive, footsteps;
    public void OnDead() => dead++;
    public void OnAlive() => alive++;
    public void OnFootstep() => footsteps++;
}

/// A floor, optional walls, covers, a player and soldiers, on a headless world.
sealed class CharacterScene : IDisposable
{
    public readonly TestWorld world = new();
    readonly NavBakeInput _nav = new();

    public CharacterScene()
    {
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 80f), walkable: true);
    }

    public float dt => (float)world.host.frameSeconds;

    public static BoxCollider Solid(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    public BoxCollider Box(string name, Vector3 center, Vector3 size, bool walkable = true)
    {
        if (walkable) _nav.AddBox(center, size * 0.5f, Quaternion.Identity);
        return Solid(name, center, size);
    }

    /// A cover whose back face is centred on the point (on the ground), facing the yaw.
    public Cover Cover(Vector3 back, float yaw = 0f, float width = 3f, float height = 1f, float depth = 0.6f)
    {
        var go = new GameObject("Cover");
        go.transform.SetPositionAndRotation(back, Quat.Euler(0f, yaw, 0f));
        var c = go.AddComponent<Cover>();
        c.size = new Vector3(width, height, depth);
        _nav.AddBox(c.center, c.size * 0.5f, go.transform.rotation);
        return c;
    }

    /// Bakes the walkable grid from the boxes and covers made so far.
    public void Bake() => NavigationSystem.Get().mesh = NavMeshBaker.Bake(_nav, new NavBakeSettings { agentRadius = 0.3f });

    public FpsPlayer Player(Vector3 at)
    {
        var go = new GameObject("Player") { tag = Tags.Player };
        go.transform.position = at;
        go.AddComponent<CharacterController>();
        return go.AddComponent<FpsPlayer>();
    }

    public CoverRegisteration Registry()
    {
        var go = new GameObject("Registry");
        return go.AddComponent<CoverRegisteration>();
    }

    /// A soldier; with brain false its AI is switched off and the test drives the motor.
    public UltimateMotor Soldier(Vector3 at, float yaw = 0f, WaveEnemyOptions? options = null, bool brain = true)
    {
        var ai = WaveEnemy.Build(at, yaw, options);
        if (!brain) ai.enabled = false;
        return ai.GetComponent<UltimateMotor>()!;
    }

    public Driver Drive(UltimateMotor motor, Action each)
    {
        var d = motor.gameObject.AddComponent<Driver>();
        d.each = each;
        return d;
    }

    /// Draws the weapon in the slot and waits until it is ready, driving nothing else.
    public void Ready(UltimateMotor motor, int slot)
    {
        var d = Drive(motor, () => motor.InputWeapon(slot));
        world.StepUntil(() => motor.IsGunReady && motor._currentWeapon == slot, 240, "weapon drawn");
        d.each = null;
    }

    public void Dispose() => world.Dispose();
}
