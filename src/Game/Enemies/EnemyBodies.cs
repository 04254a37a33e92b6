using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using UltimateAIPack;

namespace BreachPoint.Enemies;

/// The bodies of the task-level enemies and hostages: a humanoid rig dressed in an outfit, a rifle or a rocket
/// launcher in the hands, and hit boxes on the bones that follow the animation.
public static class EnemyBodies
{
    static readonly Material Flash = new(new Color(1f, 0.85f, 0.4f), "muzzle flash") { emission = new Color(1f, 0.8f, 0.3f), unlit = true };

    static MeshRenderer Piece(Transform bone, string name, PrimitiveType type, Vector3 at, Vector3 size, Material m, Quaternion? turn = null)
        => Primitives.Place(name, Mesh.Primitive(type), m, at, turn ?? Quaternion.Identity, size, bone);

    /// A dressed humanoid under the root, standing on its origin and facing +z.
    public static HumanoidRig Dress(Transform root, Outfit outfit) => SoldierLooks.Dress(root, outfit);

    // A rifle's barrel runs along the hand's -y (the way the forearm points) turned 40° below it, the top of the gun
    // towards the hand's +z, so that a shouldered rifle lies level and a carried one points
    // at the ground ahead.
    static readonly Quaternion RifleGrip = Quat.Euler(130f, 0f, 0f);

    /// A rifle in the right hand; returns the gun object and its muzzle point.
    public static (GameObject gun, Transform muzzle) Rifle(HumanoidRig rig, Outfit outfit)
    {
        var hand = rig.Bone(HumanBone.RightHand);
        var gun = new GameObject("Rifle");
        gun.transform.SetParent(hand, false);
        gun.transform.localPosition = new Vector3(0f, -0.08f, 0.02f);
        gun.transform.localRotation = RifleGrip;
        var t = gun.transform;
        SoldierLooks.Rifle(t, outfit);
        var muzzle = new GameObject("Muzzle").transform;
        muzzle.SetParent(t, false);
        muzzle.localPosition = new Vector3(0f, 0.05f, 0.56f);
        return (gun, muzzle);
    }

    /// A rocket launcher tube resting on the right shoulder, pointing ahead.
    public static GameObject RocketLauncher(HumanoidRig rig)
    {
        var tube = new GameObject("RocketLauncher");
        tube.transform.SetParent(rig.Bone(HumanBone.Chest), false);
        tube.transform.localPosition = new Vector3(0.16f, 0.3f, 0.1f);
        SoldierLooks.Launcher(tube.transform);
        var muzzle = new GameObject("Muzzle").transform;
        muzzle.SetParent(tube.transform, false);
        muzzle.localPosition = new Vector3(0f, 0f, 0.7f);
        return tube;
    }

    /// A muzzle flash under the point, hidden until a shot shows it.
    public static GameObject MuzzleFlash(Transform at, string name = "Flash")
    {
        var r = Piece(at, name, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.09f, 0.09f, 0.16f), Flash);
        r.gameObject.SetActive(false);
        return r.gameObject;
    }

    /// A bright tracer for enemy bullets.
    public static void Tracer(Transform bullet) =>
        Piece(bullet, "Tracer", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.03f, 0.03f, 0.35f), Flash);

    /// A hit box on a bone, centred along the bone's segment, tagged for the hit's routing.
    public static BoxCollider HitBox(HumanoidRig rig, HumanBone bone, string tag, Vector3 size, float along = 0.5f)
    {
        var info = rig.Info(bone);
        var go = new GameObject(bone + " Hit") { tag = tag };
        go.transform.SetParent(rig.Bone(bone), false);
        go.transform.localPosition = info.direction * info.length * along;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// The sizes of the hit boxes: head, chest, hips, thigh and shin.
    public static readonly Vector3 HeadBox = new(0.23f, 0.27f, 0.25f), ChestBox = new(0.42f, 0.44f, 0.28f), HipsBox = new(0.36f, 0.3f, 0.24f),
        ThighBox = new(0.16f, 0.45f, 0.17f), ShinBox = new(0.13f, 0.43f, 0.14f);

    /// Hit boxes for head, chest, hips and the legs; the head, body and leg tags route the player's hits.
    public static List<BoxCollider> HitBoxes(HumanoidRig rig, string head, string body, string legs)
    {
        return
        [
            HitBox(rig, HumanBone.Head, head, HeadBox, 0.5f),
            HitBox(rig, HumanBone.Chest, body, ChestBox, 0.45f),
            HitBox(rig, HumanBone.Hips, body, HipsBox, 0f),
            HitBox(rig, HumanBone.LeftUpperLeg, legs, ThighBox),
            HitBox(rig, HumanBone.RightUpperLeg, legs, ThighBox),
            HitBox(rig, HumanBone.LeftLowerLeg, legs, ShinBox),
            HitBox(rig, HumanBone.RightLowerLeg, legs, ShinBox),
        ];
    }
}
