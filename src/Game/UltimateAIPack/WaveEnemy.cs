using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;
using BreachPoint.Platform.Cover;

namespace UltimateAIPack;

/// Which uniform a soldier wears.
public enum Uniform { Terrorist, CounterTerrorist }

/// How a wave enemy is made.
public sealed record WaveEnemyOptions
{
    public AIStates behaviour { get; init; } = AIStates.Static;
    public WeaponType weapon { get; init; } = WeaponType.Rifle;
    public Uniform uniform { get; init; } = Uniform.Terrorist;
    /// The kind's tuning (the shipped table's row when left out); health, gun damage and the body's stay given here
    /// override it.
    public SoldierTuning? tuning { get; init; }
    public float? health { get; init; }
    public bool aware { get; init; }
    /// Damage per hit of its guns (null keeps each gun's own).
    public float? gunDamage { get; init; }
    public float? destroyDelay { get; init; }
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

    public static Prefab Prefab(WaveEnemyOptions? options = null)
    {
        var o = options ?? new WaveEnemyOptions();
        return new Prefab("WaveEnemy", root => Fill(root, o));
    }

    /// Builds one soldier standing at the position, facing the yaw.
    public static UltimateAI Build(Vector3 position, float yaw, WaveEnemyOptions? options = null, Transform? parent = null)
    {
        var root = Prefab(options).Instantiate(position, Quat.Euler(0f, yaw, 0f), parent);
        return root.GetComponent<UltimateAI>()!;
    }

    /// A soldier's body in its uniform, without motor, AI or guns (the bomber wears it).
    public static HumanoidRig Dress(GameObject root, Uniform uniform) => SoldierLooks.Dress(root.transform, SoldierLooks.For(uniform));

    static void Fill(GameObject root, WaveEnemyOptions o)
    {
        var tuning = o.tuning ?? SoldierTuningTable.Shipped.waveEnemy;
        root.tag = Tags.Enemy;
        var look = SoldierLooks.For(o.uniform);
        var rig = Dress(root, o.uniform);

        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.height = 1.8f;
        capsule.radius = 0.35f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        root.layer = CapsuleLayer;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.38f;
        agent.height = 1.8f;
        agent.speed = tuning.walkSpeed;
        agent.acceleration = tuning.acceleration;
        agent.angularSpeed = tuning.angularSpeed;

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = SoldierAnimator.Controller;
        animator.BindHumanoid(rig);

        var pistol = Guns.Pistol(rig.Bone(HumanBone.RightHand), look, tuning.pistol);
        var rifle = Guns.Rifle(rig.Bone(HumanBone.RightHand), look, tuning.rifle);
        var pistolHolster = Guns.Holster(rig.Bone(HumanBone.Hips), false, look);
        var rifleHolster = Guns.Holster(rig.Bone(HumanBone.Chest), true, look);
        pistol.gameObject.SetActive(false);
        rifle.gameObject.SetActive(false);
        if (o.gunDamage is { } damage) pistol.damage = rifle.damage = damage;

        var motor = root.AddComponent<UltimateMotor>();
        motor.IsAimingPrecisely = true;
        motor.Apply(tuning);
        motor.Weapons =
        [
            new WeaponDescription { item = pistol.gameObject, holster = pistolHolster, kind = CharacterWeaponKind.Pistol },
            new WeaponDescription { item = rifle.gameObject, holster = rifleHolster, kind = CharacterWeaponKind.Rifle },
        ];
        Transform B(HumanBone b) => rig.Bone(b);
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
        if (o.gunDamage is { } d) motor.GunDamage = d;

        var ai = root.AddComponent<UltimateAI>();
        ai.Apply(tuning);
        ai.aiState = o.behaviour;
        ai.weaponType = o.weapon;
        ai._isAware = o.aware;

        var steps = root.AddComponent<SoldierSteps>();
        steps.hearing = tuning.stepHearing;
        steps.volume = tuning.stepVolume;

        var health = root.AddComponent<CharacterHealth>();
        health.health = health.maxHealth = o.health ?? tuning.health;
        health.destroyDelay = o.destroyDelay ?? tuning.destroyDelay;

        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.boneLayer = LimbLayer;
        ragdoll.bodiesOnDemand = true;
        Physics.IgnoreLayerCollision(LimbLayer, LimbLayer);
        Physics.IgnoreLayerCollision(LimbLayer, CapsuleLayer);
        ragdoll.totalMass = 75f;
        ragdoll.boneSize = BoneSize;
        ragdoll.Build();
        foreach (var bone in rig.bones) bone.gameObject.tag = bone.name == "Head" ? Tags.EnemyHead : Tags.EnemyBody;
        root.AddComponent<SoldierBody>();
    }

    // Colliders that match the visible limbs.
    static (float, float) BoneSize(Transform bone)
    {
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

    // ---- guns ----

    static class Guns
    {
        // Barrels run along the hand's −y (the way the forearm points), the top of the gun along the hand's +z.
        static readonly Quaternion InHand = Quat.Euler(90f, 0f, 0f);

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

        static CoverGun Arm(GameObject item, Vector3 muzzle, Vector3 support, SoldierGunTuning t)
        {
            Point(item.transform, "Aim", muzzle);
            var gun = item.AddComponent<CoverGun>();
            var hand = Point(item.transform, "LeftHandTarget", support);
            gun.aimingLeftHand = gun.defaultLeftHand = hand;
            gun.lowCoverLeftHandLeft = gun.lowCoverLeftHandRight = gun.tallCoverLeftHandLeft = gun.tallCoverLeftHandRight = hand;
            var fx = item.AddComponent<GunEffects>();
            fx.gun = gun;
            fx.fireClip = SoldierTuningTable.Sound(t.sound);
            fx.Build();
            gun.damage = t.damage;
            gun.rate = t.rate;
            gun.clipSize = gun.clip = t.clipSize;
            gun.spreadMin = t.spreadMin;
            gun.spreadMax = t.spreadMax;
            gun.range = t.range;
            return gun;
        }

        public static CoverGun Pistol(Transform hand, Outfit look, SoldierGunTuning t)
        {
            var item = Item(hand, "Pistol", new Vector3(0f, -0.08f, 0.02f));
            SoldierLooks.Pistol(item.transform);
            return Arm(item, new Vector3(0f, 0.035f, 0.16f), new Vector3(-0.03f, -0.04f, 0f), t);
        }

        public static CoverGun Rifle(Transform hand, Outfit look, SoldierGunTuning t)
        {
            var item = Item(hand, "Rifle", new Vector3(0f, -0.08f, 0.02f));
            SoldierLooks.Rifle(item.transform, look);
            return Arm(item, new Vector3(0f, 0.05f, 0.57f), new Vector3(0f, 0f, 0.28f), t);
        }

        /// The gun shown on the body while not drawn: a pistol on the right hip, the rifle slung across the back.
        public static GameObject Holster(Transform bone, bool rifle, Outfit look)
        {
            var go = new GameObject(rifle ? "RifleHolster" : "PistolHolster");
            go.transform.SetParent(bone, false);
            if (rifle)
            {
                go.transform.localPosition = new Vector3(0f, 0.14f, -0.16f);
                go.transform.localRotation = Quat.Euler(0f, 0f, 45f);
                SoldierLooks.SlungRifle(go.transform, look);
            }
            else
            {
                go.transform.localPosition = new Vector3(0.2f, -0.06f, 0f);
                SoldierLooks.HolsteredPistol(go.transform);
            }
            return go;
        }
    }
}

/// Lets a soldier fall as a ragdoll the moment it dies, pushed by the shot that killed it.
public sealed class SoldierBody : Behaviour, IDeathReceiver
{
    bool _down;

    /// Stands a fallen soldier up again at the position, facing the yaw, at full health, aware of the player or
    /// not: ragdoll off, animator and agent back on, the motor alive and the AI choosing its cover afresh.
    public void Revive(Vector3 position, float yaw, bool aware)
    {
        _down = false;
        GetComponent<Ragdoll>()?.SetRagdoll(false);
        transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        if (GetComponent<Animator>() is { } animator) animator.enabled = true;
        if (GetComponent<NavMeshAgent>() is { } agent)
        {
            agent.enabled = true;
            agent.Warp(position);
            agent.isStopped = false;
        }
        GetComponent<CharacterHealth>()?.Revive();
        if (GetComponent<UltimateMotor>() is { } motor) motor.IsAlive = true;
        GetComponent<UltimateAI>()?.Revive(position, aware);
        SoldierAlerts.Get().Moved();
    }

    public void OnDead()
    {
        if (_down) return;
        _down = true;
        if (GetComponent<Animator>() is { } animator) animator.enabled = false;
        if (GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        var ragdoll = GetComponent<Ragdoll>();
        if (ragdoll is null) return;
        var hit = GetComponent<CharacterHealth>()?.lastHit;
        ragdoll.SetRagdoll(true);
        if (hit is { } h && h.direction.LengthSquared() > 1e-6f)
            ragdoll.AddImpulse(Vector3.Normalize(h.direction) * (h.explosion ? 60f : 25f), h.point);
    }
}
