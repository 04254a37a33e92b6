/*
 * Builds armed soldiers out of primitives and handles their fall and return. A Prefab call wraps
 * the options in a callback, and instantiating it runs Fill, which dresses a bone rig, then hangs
 * physics, navigation, animation, guns, motor, AI, health and ragdoll on one root object. The rig
 * comes first because guns, IK chains and hit tags all refer to its bones. Uniform materials are
 * made once per uniform and reused by later soldiers. SoldierBody, added last, switches the body
 * from animation to ragdoll in OnDead, and Revive undoes that on the same object.
 */
using BreachPoint.Content.Art;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;
using BreachPoint.Platform.Cover;

namespace UltimateAIPack;

/// Which uniform a soldier wears.
public enum Uniform { Terrorist, CounterTerrorist }

/// How a wave enemy is made.
public sealed record WaveEnemyOptions
{
    public AIStates behaviour { get; init; } = AIStates.Static;
    /// <summary>
    /// Both guns are built whatever is chosen here; the choice only reaches the AI as its
    /// weaponType.
    /// </summary>
    public WeaponType weapon { get; init; } = WeaponType.Rifle;
    public Uniform uniform { get; init; } = Uniform.Terrorist;
    public float health { get; init; } = 100f;
    public bool aware { get; init; }
    /// Damage per hit of its guns (null keeps each gun's own).
    public float? gunDamage { get; init; }
    public float destroyDelay { get; init; } = 12f;
}

/// The cover-fighting soldier of the wave missions: motor, AI, agent, capsule, rigid body, health and ragdoll on a
/// primitive humanoid with a pistol in slot 1 and a rifle in slot 2; the head is tagged "EnemyHead" and the rest of
/// the body "EnemyBody".
public static class WaveEnemy
{
    /// The kind name under which level files place it.
    public const string Kind = "waveEnemy";

    /// The layer of the movement capsule, which shots pass through to reach the limbs.
    public const int CapsuleLayer = 2;

    /// The layer of the limbs: they take hits and, as a ragdoll, land on the world, but never push other soldiers' limbs.
    public const int LimbLayer = 9;

    /// <summary>
    /// The options are captured by the callback, so each instance of one prefab is filled from the
    /// same record; null gives the defaults, a Static terrorist with a rifle and 100 health.
    /// </summary>
    public static Prefab Prefab(WaveEnemyOptions? options = null)
    {
        var o = options ?? new WaveEnemyOptions();
        return new Prefab("WaveEnemy", root => Fill(root, o));
    }

    /// Builds one soldier standing at the position, facing the yaw.
    public static UltimateAI Build(Vector3 position, float yaw, WaveEnemyOptions? options = null, Transform? parent = null)
    {
        // The result can't be null here because Fill adds an UltimateAI to each root it fills.
        var root = Prefab(options).Instantiate(position, Quat.Euler(0f, yaw, 0f), parent);
        return root.GetComponent<UltimateAI>()!;
    }

    /// A soldier's body in its uniform, without motor, AI or guns (the bomber wears it).
    public static HumanoidRig Dress(GameObject root, Uniform uniform)
    {
        // The rig builder hands each bone's size to the callback, so the visible parts scale with
        // the skeleton instead of being placed afterwards.
        var look = Looks.For(uniform);
        return HumanoidRig.Build(root.transform, HumanoidRig.DefaultHeight, (bone, b, length, radius) => Decorate(bone, b, length, radius, look));
    }

    /// <summary>
    /// Assembles a whole soldier on an empty root. Steps that read bones must follow Dress, and the
    /// ragdoll must be configured before its Build call.
    /// </summary>
    static void Fill(GameObject root, WaveEnemyOptions o)
    {
        root.tag = Tags.Enemy;
        var look = Looks.For(o.uniform);
        var rig = Dress(root, o.uniform);

        // Kinematic and without gravity, so forces don't move the standing soldier; the falling is
        // left to the ragdoll's own bodies.
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        // Centred at half its height, the capsule spans y 0 to 1.8, which puts the root's origin
        // at the soles.
        capsule.height = 1.8f;
        capsule.radius = 0.35f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        root.layer = CapsuleLayer;

        var agent = root.AddComponent<NavMeshAgent>();
        // Slightly wider than the 0.35 capsule, so paths keep 0.03 more distance from walls than
        // the body itself takes up.
        agent.radius = 0.38f;
        agent.height = 1.8f;
        agent.speed = SoldierAnimator.WalkSpeed;
        agent.acceleration = 10f;
        agent.angularSpeed = 360f;

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = SoldierAnimator.Controller;
        animator.BindHumanoid(rig);

        // Both guns hang on the right hand from the start and are switched off below, so a new
        // soldier holds neither; the holsters are separate models on the hips and chest.
        var pistol = Guns.Pistol(rig.Bone(HumanBone.RightHand), look);
        var rifle = Guns.Rifle(rig.Bone(HumanBone.RightHand), look);
        var pistolHolster = Guns.Holster(rig.Bone(HumanBone.Hips), false, look);
        var rifleHolster = Guns.Holster(rig.Bone(HumanBone.Chest), true, look);
        pistol.gameObject.SetActive(false);
        rifle.gameObject.SetActive(false);
        // One value replaces the damage of both guns. Pistol (3 at rate 2) and rifle (1.5 at rate
        // 4) both multiply to 6; an override of 2 makes that 4 and 8.
        if (o.gunDamage is { } damage) pistol.damage = rifle.damage = damage;

        var motor = root.AddComponent<UltimateMotor>();
        motor.IsAimingPrecisely = true;
        motor.walkSpeed = SoldierAnimator.WalkSpeed;
        motor.runSpeed = SoldierAnimator.RunSpeed;
        // The order matters: the pistol is the first entry and the rifle the second, which are
        // slots 1 and 2.
        motor.Weapons =
        [
            new WeaponDescription { item = pistol.gameObject, holster = pistolHolster, kind = CharacterWeaponKind.Pistol },
            new WeaponDescription { item = rifle.gameObject, holster = rifleHolster, kind = CharacterWeaponKind.Rifle },
        ];
        Transform B(HumanBone b) => rig.Bone(b);
        // Each chain runs from the body outwards. These are the rig's own bones, so the rig must
        // exist before this step.
        motor.IK = new IKSettings
        {
            iterations = 2,
            aimChain = [B(HumanBone.Spine), B(HumanBone.Chest), B(HumanBone.RightUpperArm), B(HumanBone.RightHand)],
            sightChain = [B(HumanBone.Neck), B(HumanBone.Head)],
            leftArmChain = [B(HumanBone.LeftUpperArm), B(HumanBone.LeftLowerArm)],
            recoilChain = [B(HumanBone.RightUpperArm), B(HumanBone.RightLowerArm)],
            leftHand = B(HumanBone.LeftHand),
            rightHand = B(HumanBone.RightHand),
            hitBone = B(HumanBone.Chest),
            sight = B(HumanBone.Head),
        };
        // The motor holds a gun damage of its own, so the override is given to it as well as to
        // the guns; keep the two in step.
        if (o.gunDamage is { } d) motor.GunDamage = d;

        var ai = root.AddComponent<UltimateAI>();
        ai.aiState = o.behaviour;
        ai.weaponType = o.weapon;
        ai._isAware = o.aware;

        root.AddComponent<SoldierSteps>();

        var health = root.AddComponent<CharacterHealth>();
        // Current and maximum health are set together, so a soldier starts at full health whatever
        // the option says.
        health.health = health.maxHealth = o.health;
        health.destroyDelay = o.destroyDelay;

        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.boneLayer = LimbLayer;
        ragdoll.bodiesOnDemand = true;
        // This setting belongs to the layers, not to this soldier, so repeating it for each
        // soldier changes nothing further. The second pair keeps limbs from colliding with the
        // movement capsule that surrounds them.
        Physics.IgnoreLayerCollision(LimbLayer, LimbLayer);
        Physics.IgnoreLayerCollision(LimbLayer, CapsuleLayer);
        ragdoll.totalMass = 75f;
        // The sizing callback has to be in place before Build, which makes the limb colliders.
        ragdoll.boneSize = BoneSize;
        ragdoll.Build();
        // SoldierHits reads these tags: the head tag doubles the damage, the body tag leaves it as
        // it is, and a hit with neither is passed on to the next listener. The match is on the
        // exact bone name "Head".
        foreach (var bone in rig.bones) bone.gameObject.tag = bone.name == "Head" ? Tags.EnemyHead : Tags.EnemyBody;
        root.AddComponent<SoldierBody>();
    }

    // Colliders that match the visible limbs.
    static (float, float) BoneSize(Transform bone)
    {
        // The index found in BoneNames is used on the layout, so both must list the bones in the
        // same order. A name not in the list gets (0, 0). Limbs without a size of their own take
        // their layout radius plus a tenth: 0.05 becomes 0.055.
        var info = HumanoidRig.Layout();
        int i = Array.IndexOf(HumanoidRig.BoneNames, bone.name);
        if (i < 0) return (0f, 0f);
        return bone.name switch
        {
            "Head" => (0.24f, 0.12f),
            "Chest" => (0.26f, 0.17f),
            "Hips" or "Spine" => (0.18f, 0.15f),
            _ => (0f, info[i].radius * 1.1f),
        };
    }

    // ---- looks ----

    sealed class Looks
    {
        /// <summary>
        /// The null! only quiets the compiler; For sets each of these before it hands the object
        /// out.
        /// </summary>
        public Material skin = null!, shirt = null!, trousers = null!, boots = null!, vest = null!, headgear = null!, gun = null!, gunDark = null!;

        /// <summary>
        /// One set per uniform, kept for the life of the process. Soldiers in the same uniform
        /// receive the same Looks object, so don't alter it for a single soldier.
        /// </summary>
        static readonly Dictionary<Uniform, Looks> Cache = new();

        public static Looks For(Uniform u)
        {
            // The lookup and the creation share one lock, so two threads asking at once can't make
            // two sets for the same uniform.
            lock (Cache)
            {
                if (Cache.TryGetValue(u, out var l)) return l;
                // Any value other than Terrorist gets the second set of colours, so a new uniform
                // needs its own choice here. Skin, boots and gun colours don't depend on the
                // uniform.
                bool t = u == Uniform.Terrorist;
                l = new Looks
                {
                    skin = new Material(new Color(0.78f, 0.6f, 0.47f), "soldier skin"),
                    shirt = new Material(t ? new Color(0.55f, 0.48f, 0.34f) : new Color(0.2f, 0.26f, 0.36f), "soldier shirt"),
                    trousers = new Material(t ? new Color(0.36f, 0.33f, 0.26f) : new Color(0.16f, 0.19f, 0.25f), "soldier trousers"),
                    boots = new Material(new Color(0.12f, 0.11f, 0.1f), "soldier boots"),
                    vest = new Material(t ? new Color(0.3f, 0.3f, 0.22f) : new Color(0.1f, 0.12f, 0.15f), "soldier vest"),
                    headgear = new Material(t ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.22f, 0.27f, 0.22f), "soldier headgear"),
                    gun = new Material(new Color(0.2f, 0.21f, 0.23f), "enemy gun"),
                    gunDark = new Material(new Color(0.09f, 0.09f, 0.1f), "enemy gun dark"),
                };
                Cache[u] = l;
                return l;
            }
        }
    }

    static void Part(Transform parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null)
        => Primitives.Place(name, Mesh.Primitive(type), material, position, rotation ?? Quaternion.Identity, scale, parent);

    /// <summary>
    /// Adds the visible parts of one bone, placed in that bone's own space. A bone without a case
    /// gets no parts.
    /// </summary>
    static void Decorate(Transform bone, HumanBone b, float length, float radius, Looks look)
    {
        // Midpoints of the bone: arms and legs extend along −y, the spine and neck along +y. A
        // limb 0.3 long is centred at y −0.15.
        var down = new Vector3(0f, -length * 0.5f, 0f);
        var up = new Vector3(0f, length * 0.5f, 0f);
        switch (b)
        {
            case HumanBone.Hips:
                Part(bone, "Pelvis", PrimitiveType.Cube, new Vector3(0f, -0.02f, 0f), new Vector3(0.34f, 0.2f, 0.2f), look.trousers);
                Part(bone, "Belt", PrimitiveType.Cube, new Vector3(0f, 0.07f, 0f), new Vector3(0.35f, 0.05f, 0.21f), look.boots);
                break;
            case HumanBone.Spine:
                Part(bone, "Belly", PrimitiveType.Cube, up, new Vector3(0.32f, length + 0.02f, 0.2f), look.shirt);
                break;
            case HumanBone.Chest:
                Part(bone, "Torso", PrimitiveType.Cube, new Vector3(0f, length * 0.5f, 0f), new Vector3(0.4f, length + 0.04f, 0.23f), look.shirt);
                // Deeper than the torso and moved forward, its front lies at z 0.145 against the
                // torso's 0.115. The pouches reach 0.165, so they stand out from the vest.
                Part(bone, "Vest", PrimitiveType.Cube, new Vector3(0f, length * 0.45f, 0.015f), new Vector3(0.36f, length * 0.85f, 0.26f), look.vest);
                Part(bone, "Pouches", PrimitiveType.Cube, new Vector3(0f, length * 0.22f, 0.14f), new Vector3(0.28f, 0.07f, 0.05f), look.headgear);
                break;
            case HumanBone.Neck:
                Part(bone, "Neck", PrimitiveType.Cylinder, up, new Vector3(0.1f, length * 0.5f, 0.1f), look.skin);
                break;
            case HumanBone.Head:
                Part(bone, "Face", PrimitiveType.Sphere, new Vector3(0f, 0.1f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f), look.skin);
                Part(bone, "Helmet", PrimitiveType.Sphere, new Vector3(0f, 0.15f, -0.01f), new Vector3(0.235f, 0.17f, 0.25f), look.headgear);
                Part(bone, "Eyes", PrimitiveType.Cube, new Vector3(0f, 0.11f, 0.1f), new Vector3(0.13f, 0.03f, 0.03f), look.boots);
                break;
            case HumanBone.LeftUpperArm or HumanBone.RightUpperArm:
                Part(bone, "Sleeve", PrimitiveType.Capsule, down, new Vector3(radius * 2.2f, length * 0.55f, radius * 2.2f), look.shirt);
                break;
            case HumanBone.LeftLowerArm or HumanBone.RightLowerArm:
                Part(bone, "Forearm", PrimitiveType.Capsule, down, new Vector3(radius * 2.1f, length * 0.55f, radius * 2.1f), look.shirt);
                break;
            case HumanBone.LeftHand or HumanBone.RightHand:
                Part(bone, "Glove", PrimitiveType.Cube, new Vector3(0f, -0.05f, 0f), new Vector3(0.06f, 0.1f, 0.09f), look.boots);
                break;
            case HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg:
                Part(bone, "Thigh", PrimitiveType.Capsule, down, new Vector3(radius * 2.1f, length * 0.55f, radius * 2.1f), look.trousers);
                break;
            case HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg:
                Part(bone, "Shin", PrimitiveType.Capsule, down, new Vector3(radius * 2.2f, length * 0.55f, radius * 2.2f), look.trousers);
                break;
            case HumanBone.LeftFoot or HumanBone.RightFoot:
                Part(bone, "Boot", PrimitiveType.Cube, new Vector3(0f, -0.03f, 0.05f), new Vector3(0.11f, 0.09f, 0.27f), look.boots);
                break;
        }
    }

    // ---- guns ----

    static class Guns
    {
        // Barrels run along the hand's −y (the way the forearm points), the top of the gun along the hand's +z.
        static readonly Quaternion InHand = Quat.Euler(90f, 0f, 0f);

        /// <summary>
        /// Makes the empty object that carries a gun. With the InHand turn, its own +z is the
        /// barrel's direction and +y the top of the gun, which is how the parts below are laid out.
        /// </summary>
        static GameObject Item(Transform hand, string name, Vector3 grip)
        {
            var go = new GameObject(name);
            go.transform.SetParent(hand, false);
            go.transform.localPosition = grip;
            go.transform.localRotation = InHand;
            return go;
        }

        static Transform Point(Transform parent, string name, Vector3 at)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent, false);
            t.localPosition = at;
            return t;
        }

        /// <summary>
        /// Turns a modelled item into a working gun: a muzzle marker, the gun component and its
        /// effects. One support point serves as the left-hand target for the default, aiming and
        /// cover poses.
        /// </summary>
        static CoverGun Arm(GameObject item, Vector3 muzzle, Vector3 support, AudioClipSource sound)
        {
            Point(item.transform, "Aim", muzzle);
            var gun = item.AddComponent<CoverGun>();
            var hand = Point(item.transform, "LeftHandTarget", support);
            gun.aimingLeftHand = gun.defaultLeftHand = hand;
            gun.lowCoverLeftHandLeft = gun.lowCoverLeftHandRight = gun.tallCoverLeftHandLeft = gun.tallCoverLeftHandRight = hand;
            var fx = item.AddComponent<GunEffects>();
            fx.gun = gun;
            // The clip is fetched once, as the soldier is built, for the place current at that
            // moment; set a level's place before building its soldiers.
            fx.fireClip = sound();
            return gun;
        }

        delegate BreachPoint.Engine.Audio.AudioClip AudioClipSource();

        /// <summary>
        /// The slide ends at z 0.155, so the muzzle at 0.16 sits just ahead of it and at the same
        /// height. Move both together.
        /// </summary>
        public static CoverGun Pistol(Transform hand, Looks look)
        {
            var item = Item(hand, "Pistol", new Vector3(0f, -0.08f, 0.02f));
            Part(item.transform, "Slide", PrimitiveType.Cube, new Vector3(0f, 0.035f, 0.06f), new Vector3(0.035f, 0.035f, 0.19f), look.gun);
            Part(item.transform, "Grip", PrimitiveType.Cube, new Vector3(0f, -0.03f, -0.01f), new Vector3(0.03f, 0.1f, 0.045f), look.gunDark, Quat.Euler(-12f, 0f, 0f));
            var gun = Arm(item, new Vector3(0f, 0.035f, 0.16f), new Vector3(-0.03f, -0.04f, 0f), () => GameSounds.Pistol);
            gun.damage = 3f;
            gun.rate = 2f;
            gun.clipSize = gun.clip = 12;
            gun.spreadMin = -1.5f;
            gun.spreadMax = 1.5f;
            return gun;
        }

        /// <summary>
        /// The receiver, barrel and stock overlap by about a centimetre or two, so no gap shows.
        /// The barrel ends at z 0.56 and the muzzle lies at 0.57.
        /// </summary>
        public static CoverGun Rifle(Transform hand, Looks look)
        {
            var item = Item(hand, "Rifle", new Vector3(0f, -0.08f, 0.02f));
            Part(item.transform, "Receiver", PrimitiveType.Cube, new Vector3(0f, 0.04f, 0.1f), new Vector3(0.05f, 0.08f, 0.42f), look.gun);
            Part(item.transform, "Barrel", PrimitiveType.Cube, new Vector3(0f, 0.05f, 0.43f), new Vector3(0.025f, 0.025f, 0.26f), look.gunDark);
            Part(item.transform, "Stock", PrimitiveType.Cube, new Vector3(0f, 0.02f, -0.2f), new Vector3(0.045f, 0.09f, 0.22f), look.gunDark);
            Part(item.transform, "Magazine", PrimitiveType.Cube, new Vector3(0f, -0.05f, 0.13f), new Vector3(0.035f, 0.12f, 0.06f), look.gunDark, Quat.Euler(15f, 0f, 0f));
            Part(item.transform, "Grip", PrimitiveType.Cube, new Vector3(0f, -0.04f, -0.01f), new Vector3(0.035f, 0.09f, 0.04f), look.gunDark, Quat.Euler(-15f, 0f, 0f));
            var gun = Arm(item, new Vector3(0f, 0.05f, 0.57f), new Vector3(0f, 0f, 0.28f), () => GameSounds.Rifle);
            gun.damage = 1.5f;
            gun.rate = 4f;
            gun.clipSize = gun.clip = 30;
            gun.spreadMin = -2f;
            gun.spreadMax = 2f;
            return gun;
        }

        /// The gun shown on the body while not drawn: a pistol on the right hip, the rifle slung across the back.
        public static GameObject Holster(Transform bone, bool rifle, Looks look)
        {
            var go = new GameObject(rifle ? "RifleHolster" : "PistolHolster");
            go.transform.SetParent(bone, false);
            if (rifle)
            {
                // The slung body covers z −0.19 to −0.13, just clear of the torso's back at
                // −0.115.
                go.transform.localPosition = new Vector3(0f, 0.14f, -0.16f);
                go.transform.localRotation = Quat.Euler(0f, 0f, 45f);
                Part(go.transform, "Body", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.05f, 0.75f, 0.06f), look.gunDark);
            }
            else
            {
                // The holster's inner side is at x 0.175, exactly the edge of the belt.
                go.transform.localPosition = new Vector3(0.2f, -0.06f, 0f);
                Part(go.transform, "Body", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.05f, 0.16f, 0.09f), look.gunDark);
            }
            return go;
        }
    }
}

/// Lets a soldier fall as a ragdoll the moment it dies, pushed by the shot that killed it.
public sealed class SoldierBody : Behaviour
{
    /// <summary>
    /// True from the death until Revive, so a repeated OnDead can't start the fall or push the body
    /// twice.
    /// </summary>
    bool _down;

    /// Stands a fallen soldier up again at the position, facing the yaw, at full health, aware of the player or
    /// not: ragdoll off, animator and agent back on, the motor alive and the AI choosing its cover afresh.
    public void Revive(Vector3 position, float yaw, bool aware)
    {
        _down = false;
        // The ragdoll goes off before the root is placed and the animator returns, so physics and
        // animation don't both drive the bones.
        GetComponent<Ragdoll>()?.SetRagdoll(false);
        transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        if (GetComponent<Animator>() is { } animator) animator.enabled = true;
        if (GetComponent<NavMeshAgent>() is { } agent)
        {
            agent.enabled = true;
            // Warp comes after enabling and moves the agent itself to the new spot, so it doesn't
            // carry on from where the soldier fell.
            agent.Warp(position);
            agent.isStopped = false;
        }
        GetComponent<CharacterHealth>()?.Revive();
        if (GetComponent<UltimateMotor>() is { } motor) motor.IsAlive = true;
        // The AI is revived after health and motor, so it makes its new choices as a living
        // soldier at the final position.
        GetComponent<UltimateAI>()?.Revive(position, aware);
        SoldierAlerts.Get().Moved();
    }

    public void OnDead()
    {
        if (_down) return;
        _down = true;
        // The animator and agent stop first; left on, they would go on posing the bones and moving
        // the root against the ragdoll.
        if (GetComponent<Animator>() is { } animator) animator.enabled = false;
        if (GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        var ragdoll = GetComponent<Ragdoll>();
        // Without a ragdoll the soldier still counts as down, but stays in its last pose.
        if (ragdoll is null) return;
        var hit = GetComponent<CharacterHealth>()?.lastHit;
        // The ragdoll must be on before the impulse, since its bodies are made on demand.
        ragdoll.SetRagdoll(true);
        // A missing hit or a direction shorter than 0.001 gives no push, because normalising a
        // zero vector yields NaN. Otherwise only the direction counts, not its length: (0, 0, 4)
        // from a bullet pushes with 25 along z, from an explosion with 60.
        if (hit is { } h && h.direction.LengthSquared() > 1e-6f)
            ragdoll.AddImpulse(Vector3.Normalize(h.direction) * (h.explosion ? 60f : 25f), h.point);
    }
}
