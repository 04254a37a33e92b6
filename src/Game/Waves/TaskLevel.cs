/*
 * Turns an already built LevelRoot into a playable task or hostage level by adding components and
 * child objects under it. Equip is the common path: it copies the file's task conditions into
 * LevelMeta, adds the controller, links the trigger, prepares the bomb spots and gives the
 * terrorists' shots a pool. EquipHostage runs Equip first, then unlinks the trigger and adds its
 * own script, props and effects. The props, bomb spots and terrorists must exist before either
 * call, because both look them up in the root. Call one of them once per root, since each call
 * adds its objects again.
 */
using BreachPoint.Characters;
using BreachPoint.Content;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Levels;
using BreachPoint.Enemies;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Waves;

/// Makes a built level into a task level's tree (its conditions, the task controller, the trigger that wakes the
/// enemies, the bomb spots) or into the hostage level's (the petrol bomb, the fires, the water pipes, the hostages).
public static class TaskLevel
{
    /// <summary>
    /// These materials are made once and handed to each fire, pipe and bottle built later.
    /// WaveLevel instead makes a new ring material per spot, because SpotGlow rewrites it each
    /// frame; animating one of these could change every object that uses it.
    /// </summary>
    static readonly Material FlameOuter = new(new Color(0.85f, 0.22f, 0.04f), "flame outer") { emission = new Color(0.7f, 0.16f, 0.02f), unlit = true };
    static readonly Material Flame = new(new Color(0.98f, 0.45f, 0.06f), "flame") { emission = new Color(0.85f, 0.35f, 0.03f), unlit = true };
    static readonly Material FlameCore = new(new Color(1f, 0.78f, 0.25f), "flame core") { emission = new Color(0.9f, 0.62f, 0.15f), unlit = true };
    static readonly Material Ember = new(new Color(0.2f, 0.12f, 0.08f), "charred");
    static readonly Material PipeMetal = new(new Color(0.42f, 0.5f, 0.55f), "water pipe");
    static readonly Material PipeBand = new(new Color(0.15f, 0.4f, 0.85f), "pipe band") { emission = new Color(0.05f, 0.2f, 0.5f) };
    static readonly Material Water = new(new Color(0.45f, 0.7f, 1f), "water") { emission = new Color(0.2f, 0.45f, 0.8f), unlit = true };
    static readonly Material Smoke = new(new Color(0.7f, 0.72f, 0.75f), "steam") { emission = new Color(0.35f, 0.36f, 0.38f) };
    static readonly Material Glass = new(new Color(0.3f, 0.55f, 0.25f), "bottle") { emission = new Color(0.1f, 0.2f, 0.05f) };
    static readonly Material Rag = new(new Color(1f, 0.55f, 0.15f), "burning rag") { emission = new Color(1f, 0.5f, 0.1f), unlit = true };

    /// The task level: conditions from the file, the controller, the trigger and the player's bomb spots.
    public static LevelController Equip(LevelRoot root, ContentRegistry content)
    {
        var data = root.data;
        WaveArena.AddCovers(root);
        var meta = root.gameObject.AddComponent<LevelMeta>();
        meta.levelType = TypeOfLevel.levelWithConditions;
        // A level file without tasks still gets its LevelMeta, with the conditions left at their
        // defaults.
        if (data.tasks is { } t)
        {
            // Both casts take the gun's weapon number, so the two enums must keep their values in
            // step with the gun stats. An unknown name gives 0, the same as no gun.
            meta.gunType = (GunType)GunNumber(t.gunType, content);
            meta.initialGun = (InitialGun)GunNumber(t.initialGun, content);
            var c = meta.levelConditions;
            c.totalBombCount = t.totalBombCount;
            c.totalEnemies = t.totalEnemies;
            c.headShotCount = t.headShotCount;
            c.specificGunKillCount = t.specificGunKillCount;
            c.grenadeKillEnemyCount = t.grenadeKillEnemyCount;
            c.isGiveInitialSpecialGun = t.isGiveInitialSpecialGun;
            c.isplantBomb = t.isplantBomb;
            c.isKillEnemies = t.isKillEnemies;
            c.isKillWithHeadShot = t.isKillWithHeadShot;
            c.isKillWithSpecificGun = t.isKillWithSpecificGun;
            c.isKillWithGrenade = t.isKillWithGrenade;
            c.specificGunName = t.specificGunName;
        }
        var controller = root.gameObject.AddComponent<LevelController>();
        if (data.trigger is { } v) controller.activationTrigger = Trigger(root, v).gameObject;
        if (root.bombSpots.Count > 0)
        {
            // BombSpots leaves each bomb inactive, so the search below has to include inactive
            // objects to reach them.
            var spots = WaveLevel.BombSpots(root);
            // The bombs of a task level are the player's own: nothing to defuse on them.
            foreach (var b in spots.GetComponentsInChildren<PlantedBombBehaviour>(true)) b.gameObject.tag = Tags.Untagged;
        }
        // The player's side is read here, so it must be chosen before the level is equipped.
        LevelAidsPlacement.Place(root, GlobalVariables.playerType);
        PoolShots(root);
        return controller;
    }

    /// Where a level's spare pooled shots wait, out of everyone's way.
    public static readonly Vector3 ShotPoolPlace = new(0f, -1000f, 0f);

    /// The scripted terrorists' bullets come from one pool per level and go back to it: no new object per shot.
    public static ObjectPool? PoolShots(LevelRoot root)
    {
        // Stays null, and no pool object is made, when no terrorist in the tree has a bullet
        // prefab.
        ObjectPool? pool = null;
        var indices = new Dictionary<Prefab, int>();
        foreach (var t in root.GetComponentsInChildren<TerroristController>(true))
        {
            if (t.bullet is null) continue;
            if (pool is null)
            {
                var go = new GameObject("ShotPool");
                go.transform.SetParent(root.transform, false);
                go.transform.localPosition = ShotPoolPlace;
                pool = go.AddComponent<ObjectPool>();
            }
            // A prefab is registered at its first use only: three terrorists sharing one bullet
            // make one Register call and get the same index.
            if (!indices.TryGetValue(t.bullet, out int index)) indices[t.bullet] = index = pool.Register(t.bullet);
            t.bulletPool = pool;
            t.bulletPoolIndex = index;
        }
        return pool;
    }

    /// The gun's weapon number, 0 for none.
    public static int GunNumber(string name, ContentRegistry content) =>
        name != GunEntry.None && content.Kind<GunEntry>().TryGet(name, out var g) ? g.stats.number : 0;

    /// <summary>
    /// Builds an invisible box volume under the root, turned by the yaw alone. The size goes on the
    /// collider and the object's scale is left as it is; an unnamed volume is called "Trigger".
    /// </summary>
    static PlayerTriggerController Trigger(LevelRoot root, VolumeData v, bool hostage = false)
    {
        var go = new GameObject(v.name.Length > 0 ? v.name : "Trigger");
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = v.center;
        go.transform.localRotation = Quat.Euler(0f, v.yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = v.size;
        box.isTrigger = true;
        var trigger = go.AddComponent<PlayerTriggerController>();
        trigger.isHostageLevel = hostage;
        return trigger;
    }

    /// The hostage level: a task controller without tasks, the petrol bomb, a fire by each hostage, the pipes with
    /// their water and steam, and the countdown's length.
    public static HostageLevelController EquipHostage(LevelRoot root, ContentRegistry content)
    {
        var data = root.data;
        // The level data must have a hostage section; it is read straight away, without a null
        // check.
        var h = data.hostage!;
        var controller = Equip(root, content);
        // Equip links a trigger whenever the level has one, so this has to come after that call.
        controller.activationTrigger = null;
        var script = root.gameObject.AddComponent<HostageLevelController>();
        script.rescueTime = h.rescueTime;
        if (data.trigger is { } v) Trigger(root, v, hostage: true);

        var group = new GameObject("Hostage").transform;
        group.SetParent(root.transform, false);

        var molotov = new GameObject("Molotov");
        molotov.transform.SetParent(group, false);
        molotov.transform.localPosition = h.molotovFrom;
        Primitives.Create(PrimitiveType.Cylinder, "Bottle", Vector3.Zero, new Vector3(0.12f, 0.28f, 0.12f), Glass, molotov.transform);
        Primitives.Create(PrimitiveType.Cube, "Rag", new Vector3(0f, 0.2f, 0f), new Vector3(0.05f, 0.12f, 0.05f), Rag, molotov.transform);
        molotov.AddComponent<SphereCollider>().radius = 0.12f;
        var rb = molotov.AddComponent<Rigidbody>();
        // An impulse changes speed by impulse divided by mass, so a heavier bottle lands shorter.
        rb.mass = MolotovMass;
        // A kinematic body ignores gravity and impulses, so the bottle stays at its start; it must
        // be made non-kinematic before a throw can move it.
        rb.isKinematic = true;
        script.molotovObj = molotov;

        var fires = new GameObject[h.fires.Count];
        for (int i = 0; i < fires.Length; i++)
        {
            var fire = new GameObject("Fire" + (i + 1));
            fire.transform.SetParent(group, false);
            fire.transform.localPosition = h.fires[i];
            // A tapering stack of tongues over a charred patch: red outside, yellow at the heart.
            Primitives.Create(PrimitiveType.Cube, "Char", new Vector3(0f, 0.01f, 0f), new Vector3(1.4f, 0.02f, 1f), Ember, fire.transform);
            // The flames have their own holder so that Flicker stretches them and not the charred
            // patch. Its origin is at ground level and the base spans 0 to 0.6, so scaling keeps
            // the fire's foot on the ground.
            var flames = new GameObject("Flames").transform;
            flames.SetParent(fire.transform, false);
            Primitives.Create(PrimitiveType.Cube, "Base", new Vector3(0f, 0.3f, 0f), new Vector3(1.1f, 0.6f, 0.7f), FlameOuter, flames);
            Primitives.Create(PrimitiveType.Cube, "Tongue1", new Vector3(-0.25f, 0.75f, 0f), new Vector3(0.35f, 0.7f, 0.4f), FlameOuter, flames, yaw: 20f);
            Primitives.Create(PrimitiveType.Cube, "Tongue2", new Vector3(0.22f, 0.9f, 0.05f), new Vector3(0.3f, 1f, 0.35f), Flame, flames, yaw: -15f);
            // Narrower than the base but deeper, 0.76 against 0.7, so it stands out 0.03 at the
            // front and back instead of being buried; the core, at 0.8, does the same to the
            // heart.
            Primitives.Create(PrimitiveType.Cube, "Heart", new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.7f, 0.76f), Flame, flames);
            Primitives.Create(PrimitiveType.Cube, "Core", new Vector3(0f, 0.3f, 0f), new Vector3(0.34f, 0.45f, 0.8f), FlameCore, flames);
            flames.gameObject.AddComponent<Flicker>();
            fire.SetActive(false);
            fires[i] = fire;
        }
        script.fireObjs = fires;

        // One stream per pipe and at least four (the rescue shows the fourth as the main jet).
        int streams = Math.Max(4, h.pipes.Count);
        // Pipes and smoke share an index, but water can be longer: two pipes give two pipes, two
        // steams and four streams.
        var pipes = new GameObject[h.pipes.Count];
        var water = new GameObject[streams];
        var smoke = new GameObject[h.pipes.Count];
        for (int i = 0; i < streams; i++)
        {
            // Streams beyond the last pipe stand at that pipe: with two pipes, streams 2 and 3
            // both use index 1. At least one pipe is needed, as an empty list would give index -1.
            var at = h.pipes[Math.Min(i, h.pipes.Count - 1)];
            if (i < h.pipes.Count)
            {
                var pipe = Primitives.Create(PrimitiveType.Cube, "Pipe" + (i + 1), at, new Vector3(0.3f, 0.3f, 2.4f), PipeMetal, group).gameObject;
                // Sized in the pipe's scaled space: 1.1 × 0.3 is 0.33, just proud of the pipe, and
                // 0.12 × 2.4 is about 0.29 along it.
                Primitives.Create(PrimitiveType.Cube, "Band", Vector3.Zero, new Vector3(1.1f, 1.1f, 0.12f), PipeBand, pipe.transform);
                pipe.tag = Tags.Pipe;
                pipe.AddComponent<BoxCollider>().size = Vector3.One;
                pipe.AddComponent<WaterPipe>();
                pipe.AddComponent<Platform.Combat.Surface>().kind = Platform.Combat.SurfaceKind.Metal;
                pipes[i] = pipe;
                var steam = Primitives.Create(PrimitiveType.Cube, "Steam" + (i + 1), at + new Vector3(0f, 0.35f, 0f), new Vector3(0.9f, 0.5f, 1.6f), Smoke, group).gameObject;
                steam.SetActive(false);
                smoke[i] = steam;
            }
            // The jet hangs from the pipe to height 0, with its centre halfway: a pipe at 3 gets a
            // jet 3 tall centred at 1.5. The minimum keeps some height for a pipe near or below
            // the floor.
            float fall = MathF.Max(0.5f, at.Y);
            // Streams without a pipe of their own are 0.6 wide instead of 0.25, so with one to
            // three pipes the fourth is a wide one.
            var jet = Primitives.Create(PrimitiveType.Cube, "Water" + (i + 1), at - new Vector3(0f, fall * 0.5f, 0f),
                new Vector3(i < h.pipes.Count ? 0.25f : 0.6f, fall, i < h.pipes.Count ? 0.25f : 0.6f), Water, group).gameObject;
            jet.SetActive(false);
            water[i] = jet;
        }
        script.breakablePipObjs = pipes;
        script.waterStreams = water;
        script.smokeObjs = smoke;

        var hostages = new List<Animator>();
        // Relies on root.props and data.props having the same order. A hostage without an Animator
        // is left out, so the list can be shorter than the number of hostage props.
        for (int i = 0; i < root.props.Count; i++)
            if (data.props[i].kind == HostageKind && root.props[i].GetComponentInChildren<Animator>(true) is { } a) hostages.Add(a);
        script.hostages = [.. hostages];
        return script;
    }

    /// <summary>
    /// Compared with the prop kind in the level data, so changing it means changing the levels too.
    /// </summary>
    public const string HostageKind = "hostage";

    /// Mass of the petrol bomb: the throw's impulse then carries it about 12 m.
    public const float MolotovMass = 10f;
}

/// A fire's flames lick: their height wavers.
public sealed class Flicker : Behaviour
{
    float _phase;

    /// <summary>
    /// Drawn on each enabling, over about one full turn of the sine, so fires lit together don't
    /// waver in step.
    /// </summary>
    public override void OnEnable() => _phase = Random.Range(0f, 6.28f);

    public override void Update()
    {
        float t = Time.time * 9f + _phase;
        // The height stays within 1 ± 0.26, from 0.74 to 1.26. The second wave runs 2.3 times as
        // fast, so the sum looks less regular than a single sine.
        var s = 1f + 0.18f * MathF.Sin(t) + 0.08f * MathF.Sin(t * 2.3f);
        transform.localScale = new Vector3(1f, s, 1f);
    }
}
