using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Content.Art;
using UltimateAIPack;

namespace BreachPoint.Enemies;

/// How a patrol rifleman is made.
public sealed record PatrolOptions
{
    /// The kind's tuning (the shipped table's when left out); health and detector range given here override it.
    public PatrolTuning? tuning { get; init; }
    public float? health { get; init; }
    public Movement movement { get; init; } = Movement.WALKER;
    public AlertBehaviour alertBehaviour { get; init; } = AlertBehaviour.FOLLOWER;
    public bool randomizePoints { get; init; }
    public float? detectorRange { get; init; }
    /// World positions of the route (an empty route stands guard where it is placed).
    public IReadOnlyList<Vector3> waypoints { get; init; } = [];
}

/// How a scripted terrorist is made.
public sealed record TerroristOptions
{
    public Enemies type { get; init; } = Enemies.Soldier;
    public Behave start { get; init; } = Behave.STANDING;
    /// The type's tuning (the shipped table's row when left out); health and bullet damage given here override it.
    public TerroristTuning? tuning { get; init; }
    public float? health { get; init; }
    public float? bulletDamage { get; init; }
    public IReadOnlyList<Vector3> walkingPoints { get; init; } = [];
    public IReadOnlyList<Vector3> alertPoints { get; init; } = [];
    public IReadOnlyList<Vector3> coverPoints { get; init; } = [];
}

/// Which behaviour a simple enemy has.
public enum SimpleBehaviour { Stationary, Strafing, Running, Hiding }

/// How a simple enemy is made.
public sealed record SimpleOptions
{
    public SimpleBehaviour behaviour { get; init; } = SimpleBehaviour.Stationary;
    /// The kind's tuning (the shipped table's when left out); hit points and strafe width given here override it.
    public SimpleTuning? tuning { get; init; }
    public int? hp { get; init; }
    /// Metres the strafer moves to its right and back.
    public float? strafeWidth { get; init; }
    /// World positions the runner runs through.
    public IReadOnlyList<Vector3> runPoints { get; init; } = [];
}

/// Builders of the task-level enemies and hostages, standing at a position and facing a yaw, ready for a level to
/// place: primitive soldiers in their own uniforms with their components, animator and hit boxes.
public static class EnemyPrefabs
{
    // ---- patrol ----

    /// A patrol rifleman (<see cref="ShipEnemy"/>): hit points tagged "Head", "Body" and "Legs" with damage relays,
    /// a detector sphere, a muzzle flash, a gun that drops at death and a ragdoll that replaces it.
    public static ShipEnemy Patrol(Vector3 position, float yaw, PatrolOptions? options = null, Transform? parent = null)
    {
        var o = options ?? new PatrolOptions();
        var waypoints = new Transform[o.waypoints.Count];
        if (waypoints.Length > 0)
        {
            var route = new GameObject("Patrol Route").transform;
            route.SetParent(parent, false);
            for (int i = 0; i < waypoints.Length; i++)
            {
                waypoints[i] = new GameObject($"Waypoint{i + 1}").transform;
                waypoints[i].SetParent(route, false);
                waypoints[i].position = o.waypoints[i];
            }
        }
        return Patrol(position, yaw, o, waypoints, parent);
    }

    /// A patrol rifleman walking route markers that already exist (a level's route).
    public static ShipEnemy Patrol(Vector3 position, float yaw, PatrolOptions o, Transform[] waypoints, Transform? parent)
    {
        var tuning = o.tuning ?? EnemyTuningTable.Shipped.patrol;
        ShipEnemy e = null!;
        new Prefab("Patrol", root =>
        {
            var rig = EnemyBodies.Dress(root.transform, Outfit.Patrol);
            var animator = Animate(root, rig, EnemyAnimators.Patrol);
            root.AddComponent<GaitDriver>().animator = animator;
            var agent = Agent(root, tuning.walkSpeed);
            root.AddComponent<Engine.Audio.AudioSource>().playOnAwake = false;
            root.AddComponent<BodyRemoval>().enabled = false;
            var (gun, muzzle) = EnemyBodies.Rifle(rig, Outfit.Patrol);

            e = root.AddComponent<ShipEnemy>();
            e.Anim = animator;
            e.Agent = agent;
            e.BasicBehavior = o.movement;
            e.AlertMotions = o.alertBehaviour;
            e.randomizePoints = o.randomizePoints;
            e.Apply(tuning);
            if (o.health is { } health) e.TotalHelath = health;
            e.RandomTextures = false;
            e.Waypoints = waypoints;
            e.GunObject = gun;
            e.Muzzle = EnemyBodies.MuzzleFlash(muzzle);
            e.Muzzle.transform.localPosition = new Vector3(0f, 0f, 0.08f);
            e.FireSound = GameSounds.Rifle;
            e.AlertAnnouncings = GameSounds.PatrolAlert;
            e.hitSounds = GameSounds.PatrolHit;
            e.DeadSound = GameSounds.PatrolDeath;
            e.deadReplacement = Corpse(Outfit.Patrol);
            e.removeBody = true;

            var boxes = EnemyBodies.HitBoxes(rig, Tags.Head, Tags.Body, Tags.Legs);
            foreach (var box in boxes)
            {
                var part = box.gameObject.AddComponent<HitPoint>();
                part._Parent = e;
                box.gameObject.AddComponent<FpsDamageRelay>();
            }

            // Other patrols' detectors sense it by this trigger.
            var presence = new GameObject("Presence") { tag = Tags.NPC };
            presence.transform.SetParent(root.transform, false);
            presence.transform.localPosition = new Vector3(0f, 0.9f, 0f);
            var sense = presence.AddComponent<CapsuleCollider>();
            sense.isTrigger = true;
            sense.radius = 0.35f;
            sense.height = 1.8f;
            presence.AddComponent<HitPoint>()._Parent = e;

            var detector = new GameObject("Detector");
            detector.transform.SetParent(root.transform, false);
            detector.transform.localPosition = new Vector3(0f, 1f, 0f);
            var sphere = detector.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            detector.AddComponent<Rigidbody>().isKinematic = true;
            var eye = detector.AddComponent<HitPoint>();
            eye._Parent = e;
            e.Detector = eye;
            if (o.detectorRange is { } range) e.DetectorRange = range;
        }).Instantiate(position, Quat.Euler(0f, yaw, 0f), parent);
        return e;
    }

    // ---- scripted terrorist ----

    /// A scripted terrorist of a type (<see cref="TerroristController"/>): head and body hit boxes, a rifle (a rocket
    /// launcher for the rocket type), a bullet to fire, a floating health bar.
    public static TerroristController Terrorist(Vector3 position, float yaw, TerroristOptions? options = null, Transform? parent = null)
    {
        var o = options ?? new TerroristOptions();
        var tuning = o.tuning ?? EnemyTuningTable.Shipped.Terrorist(o.type);
        TerroristController t = null!;
        new Prefab("Terrorist " + o.type, root =>
        {
            bool leader = o.type is Enemies.Chief or Enemies.Commandor;
            var outfit = leader ? Outfit.TerroristLeader : Outfit.Terrorist;
            var rig = EnemyBodies.Dress(root.transform, outfit);
            var animator = Animate(root, rig, EnemyAnimators.Terrorist);
            var agent = Agent(root, tuning.walkSpeed);
            EnemyBodies.HitBoxes(rig, Tags.Head, Tags.Body, Tags.Body);

            Transform muzzle;
            GameObject weapon;
            if (o.type == Enemies.rocketLauncher)
            {
                weapon = EnemyBodies.RocketLauncher(rig);
                muzzle = weapon.transform.Find("Muzzle")!;
            }
            else (weapon, muzzle) = EnemyBodies.Rifle(rig, outfit);

            t = root.AddComponent<TerroristController>();
            t.anim = animator;
            t.agent = agent;
            t.gun = weapon;
            t.TypeOfEnemies = o.type;
            t.CurrentBehave = o.start;
            t.Apply(tuning);
            if (o.health is { } health) t.Health = health;
            t.WalkingPoints = [.. o.walkingPoints];
            t.AlertPoints = [.. o.alertPoints];
            t.CoverPoints = [.. o.coverPoints];
            t.MoveWhileFire = [.. o.alertPoints];
            t.bulletSpawnPoint = muzzle;
            t.bullet = Bullet(o.bulletDamage ?? tuning.bulletDamage);
            t.FireSound = [GameSounds.Rifle];
            t.ReloadSound = [GameSounds.Reload];
            t.AlertSounds = GameSounds.TerroristAlert;
            t.HitSound = GameSounds.TerroristHit;
            t.DeadSound = GameSounds.TerroristDeath;
            t.flashSound = GameSounds.TerroristFlashed;
            t.HealthLocator = root.AddComponent<EnemyLocator>();
            // Every type falls as a body that stays where it fell.
            t.deadReplacement = Corpse(leader ? Outfit.TerroristLeader : Outfit.Terrorist, stays: true);
        }).Instantiate(position, Quat.Euler(0f, yaw, 0f), parent);
        return t;
    }

    static readonly Dictionary<float, Prefab> Bullets = new();

    /// The enemy bullet: a tracer flying at 100 m/s that hurts the player it touches.
    public static Prefab Bullet(float damage)
    {
        lock (Bullets)
        {
            if (Bullets.TryGetValue(damage, out var p)) return p;
            p = new Prefab("EnemyBullet", root =>
            {
                EnemyBodies.Tracer(root.transform);
                root.AddComponent<bulletNormal>().Damage = damage;
            });
            Bullets[damage] = p;
            return p;
        }
    }

    // ---- simple enemies ----

    /// A simple enemy (<see cref="EnemyBase"/> with one behaviour): head and body hit boxes that are switched off at
    /// death, a rifle whose flash shows on each shot that reaches the player, death animations by bullet and blast.
    public static EnemyBase Simple(Vector3 position, float yaw, SimpleOptions? options = null, Transform? parent = null)
    {
        var o = options ?? new SimpleOptions();
        var tuning = o.tuning ?? EnemyTuningTable.Shipped.simple;
        EnemyBase e = null!;
        var rotation = Quat.Euler(0f, yaw, 0f);
        new Prefab("Enemy " + o.behaviour, root =>
        {
            var rig = EnemyBodies.Dress(root.transform, Outfit.Militia);
            var animator = Animate(root, rig, EnemyAnimators.Simple);
            root.AddComponent<GaitDriver>().animator = animator;
            var boxes = EnemyBodies.HitBoxes(rig, Tags.Head, Tags.Body, Tags.Body);
            var (_, muzzle) = EnemyBodies.Rifle(rig, Outfit.Militia);
            var flash = EnemyBodies.MuzzleFlash(muzzle);
            flash.AddComponent<EnemyGunMuzzelController>();

            // Shots leave along the body's facing at chest height; the flash is shown at the gun.
            var shotPoint = new GameObject("BulletPoint").transform;
            shotPoint.SetParent(root.transform, false);
            shotPoint.localPosition = new Vector3(0.1f, 1.42f, 0.75f);
            flash.transform.SetParent(shotPoint, false);
            flash.transform.localPosition = Vector3.Zero;

            e = root.AddComponent<EnemyBase>();
            e.animator = animator;
            e.Apply(tuning);
            if (o.hp is { } hp) e.HP = hp;
            e.colliders = [.. boxes];
            e.bulletPoint = shotPoint;
            e.fireSound = GameSounds.Rifle;
            e.isStationary = o.behaviour == SimpleBehaviour.Stationary;
            e.isStraffer = o.behaviour == SimpleBehaviour.Strafing;
            e.isRunner = o.behaviour == SimpleBehaviour.Running;
            e.isHider = o.behaviour == SimpleBehaviour.Hiding;
            switch (o.behaviour)
            {
                case SimpleBehaviour.Stationary:
                    root.AddComponent<EnemyStationary>();
                    break;
                case SimpleBehaviour.Strafing:
                    var s = root.AddComponent<EnemyStrafer>();
                    s.Apply(tuning.strafer);
                    s.initialPos = position;
                    s.maxMoveToPos = position + Vector3.Transform(Vector3.UnitX, rotation) * MathF.Max(0.5f, o.strafeWidth ?? tuning.strafer.strafeWidth);
                    break;
                case SimpleBehaviour.Running:
                    var r = root.AddComponent<EnemyRunner>();
                    r.Apply(tuning.runner);
                    r.moveToPoints = o.runPoints.Count > 0 ? [.. o.runPoints] : [position];
                    break;
                case SimpleBehaviour.Hiding:
                    root.AddComponent<EnemyHider>().Apply(tuning.hider);
                    break;
            }
        }).Instantiate(position, rotation, parent);
        return e;
    }

    // ---- hostage ----

    /// A hostage tied to a chair, playing "TiedUp".
    public static Animator Hostage(Vector3 position, float yaw, Transform? parent = null)
    {
        Animator a = null!;
        new Prefab("Hostage", root =>
        {
            var rig = EnemyBodies.Dress(root.transform, Outfit.Civilian);
            a = Animate(root, rig, EnemyAnimators.Hostage);
            Chair(root.transform);
        }).Instantiate(position, Quat.Euler(0f, yaw, 0f), parent);
        return a;
    }

    static void Chair(Transform root)
    {
        var chair = new GameObject("Chair").transform;
        chair.SetParent(root, false);
        chair.localPosition = new Vector3(0f, 0f, -0.12f);
        UltimateAIPack.SoldierLooks.Chair(chair);
        var cover = chair.gameObject.AddComponent<BoxCollider>();
        cover.center = new Vector3(0f, 0.5f, 0.05f);
        cover.size = new Vector3(0.5f, 1f, 0.5f);
    }

    // ---- shared ----

    static Animator Animate(GameObject root, HumanoidRig rig, AnimatorController controller)
    {
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.BindHumanoid(rig);
        return animator;
    }

    static NavMeshAgent Agent(GameObject root, float speed)
    {
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        agent.height = 1.8f;
        agent.speed = speed;
        agent.acceleration = 12f;
        agent.angularSpeed = 360f;
        return agent;
    }

    static readonly Dictionary<(Outfit, bool), Prefab> Corpses = new();

    /// The body that replaces a killed enemy: the same figure as a ragdoll that falls from the pose it is given.
    /// One that stays has no body removal; otherwise its owner decides whether it is cleared away.
    public static Prefab Corpse(Outfit outfit, bool stays = false)
    {
        lock (Corpses)
        {
            if (Corpses.TryGetValue((outfit, stays), out var p)) return p;
            p = new Prefab("Corpse", root =>
            {
                EnemyBodies.Dress(root.transform, outfit);
                var ragdoll = root.AddComponent<Ragdoll>();
                ragdoll.totalMass = 75f;
                ragdoll.Build();
                root.AddComponent<FallingBody>();
                if (!stays) root.AddComponent<BodyRemoval>().enabled = false;
            });
            Corpses[(outfit, stays)] = p;
            return p;
        }
    }
}

/// Lets a dead body's ragdoll go limp as soon as it is made, so the pose copied onto it falls and the pushes it gets
/// move it.
public sealed class FallingBody : Behaviour
{
    public override void Awake() => GetComponent<Ragdoll>()?.SetRagdoll(true);
}
