/*
 * Gives the first-person tests a ready world, a player rig and a recorder of what the rig reports.
 * The scene makes the world, adds a floor if asked, builds the rig with the recorder as its event
 * sink and runs one step before handing over. A test then writes to the input, steps the world and
 * reads the recorder's lists and counters, which pile up over the scene's life and are not cleared
 * between steps. Disposing the scene disposes the world.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

/// Records what the kit reports.
sealed class RecordingEvents : IPlayerKitEvents
{
    public readonly List<WeaponHit> hits = new();
    /// <summary>
    /// The third value is the player's hit points at the moment of the report, which lets a test
    /// tell whether the report came before the loss. It is -1 while no player is set.
    /// </summary>
    public readonly List<(float amount, bool explosion, float hitPointsBefore)> damage = new();
    public readonly List<(GameObject trigger, bool entered)> triggers = new();
    public readonly List<(Vector3 position, bool flashBang)> detonations = new();
    public GameObject? lookTarget;
    public float lookDistance;
    /// <summary>
    /// Counts the reports, while the target and distance hold just the latest one.
    /// </summary>
    public int lookReports;
    public int deaths;
    public FpsPlayer? player;

    public void OnWeaponHit(in WeaponHit hit) => hits.Add(hit);
    public void OnPlayerDamage(float amount, GameObject? attacker, bool explosion, bool melee) => damage.Add((amount, explosion, player?.hitPoints ?? -1f));
    public void OnPlayerTrigger(GameObject trigger, bool entered) => triggers.Add((trigger, entered));
    public void OnThrowableDetonated(Vector3 position, bool flashBang) => detonations.Add((position, flashBang));
    public void OnPlayerDied() => deaths++;

    public void OnLookRay(GameObject? target, float distance)
    {
        lookTarget = target;
        lookDistance = distance;
        lookReports++;
    }
}

/// A test world with a floor and a player built by the rig at the origin, looking along +z.
sealed class KitScene : IDisposable
{
    public readonly TestWorld world = new();
    public readonly RecordingEvents events = new();
    public readonly FpsRig rig;

    /// <summary>
    /// With owned left null the player has weapons 1 and 2; an empty array is kept as it is and
    /// means no weapons.
    /// </summary>
    public KitScene(int[]? owned = null, int grenades = 0, int flashBangs = 0, bool floor = true, bool desktop = false, bool models = false)
    {
        // One unit thick and centred at -0.5, so its top lies at y = 0, where the player's feet
        // start.
        if (floor) Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        var root = new GameObject("Player");
        rig = FpsRig.Build(root, events, new FpsRigOptions
        {
            desktopBindings = desktop, ownedWeapons = owned ?? [1, 2], grenades = grenades, flashBangs = flashBangs, gunModels = models,
        });
        // The rig needs the recorder to be built, and the recorder needs the rig's player, so this
        // link is closed afterwards.
        events.player = rig.player;
        world.Step();
    }

    public FpsInput input => rig.input;

    public static BoxCollider Box(string name, Vector3 center, Vector3 size, string tag = Tags.Untagged)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = center;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// Selects a weapon and waits until it can fire.
    public Weapon Ready(int number)
    {
        rig.inventory.StartSelectWeapon(number);
        // Being selected is not enough: the weapon must also report ready, or a shot fired
        // straight after would be lost.
        world.StepUntil(() => rig.inventory.currentWeapon == number && rig.inventory.current is { isReady: true }, 120, "weapon drawn");
        return rig.inventory.current!;
    }

    /// Holds fire for one frame, then lets go for one.
    public void Shoot()
    {
        // The release gets a step of its own, so that the next call is seen as a fresh pull of the
        // trigger.
        input.fireHold = true;
        world.Step();
        input.fireHold = false;
        world.Step();
    }

    public void Dispose() => world.Dispose();
}
