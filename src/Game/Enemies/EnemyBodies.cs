using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Enemies;

/// What a task-level person wears on the head.
public enum Headgear { None, Helmet, Cap, Beret, Balaclava }

/// The colours of one uniform (or of a hostage's clothes).
public sealed record Outfit(string name, Color top, Color bottom, Color vest, Color headgear, Color accent, Headgear hat, bool vestOn = true)
{
    /// Patrol guards: olive drab field jacket, grey trousers, a steel helmet.
    public static readonly Outfit Patrol = new("patrol", new(0.33f, 0.38f, 0.24f), new(0.36f, 0.37f, 0.38f), new(0.2f, 0.23f, 0.16f),
        new(0.28f, 0.31f, 0.24f), new(0.75f, 0.68f, 0.2f), Headgear.Helmet);

    /// Scripted terrorists: charcoal jacket, black trousers, black balaclava, a red armband.
    public static readonly Outfit Terrorist = new("terrorist", new(0.2f, 0.2f, 0.22f), new(0.1f, 0.1f, 0.11f), new(0.14f, 0.13f, 0.12f),
        new(0.07f, 0.07f, 0.07f), new(0.72f, 0.1f, 0.08f), Headgear.Balaclava);

    /// Leaders among the scripted terrorists (chiefs and commanders): a red beret over the same clothes.
    public static readonly Outfit TerroristLeader = Terrorist with { name = "terrorist leader", hat = Headgear.Beret, headgear = new(0.55f, 0.08f, 0.07f) };

    /// Simple militia shooters: maroon jacket, blue jeans, an olive cap.
    public static readonly Outfit Militia = new("militia", new(0.45f, 0.16f, 0.14f), new(0.2f, 0.27f, 0.42f), new(0.3f, 0.24f, 0.16f),
        new(0.3f, 0.34f, 0.2f), new(0.15f, 0.12f, 0.1f), Headgear.Cap, vestOn: false);

    /// Hostages: a white shirt and brown trousers, bare-headed.
    public static readonly Outfit Civilian = new("civilian", new(0.88f, 0.88f, 0.84f), new(0.42f, 0.3f, 0.2f), new(0.2f, 0.2f, 0.2f),
        new(0.24f, 0.16f, 0.1f), new(0.7f, 0.6f, 0.38f), Headgear.None, vestOn: false);
}

/// The primitive bodies of the task-level enemies and hostages: a humanoid rig dressed in an outfit, a rifle or a
/// rocket launcher in the hands, and hit boxes on the bones that follow the animation.
public static class EnemyBodies
{
    sealed class Palette
    {
        public Material skin = null!, top = null!, bottom = null!, vest = null!, headgear = null!, accent = null!, boots = null!, gun = null!, gunDark = null!;
    }

    static readonly Dictionary<Outfit, Palette> Palettes = new();
    static readonly Material Skin = new(new Color(0.76f, 0.58f, 0.45f), "enemy skin");
    static readonly Material Boots = new(new Color(0.1f, 0.09f, 0.08f), "enemy boots");
    static readonly Material Gun = new(new Color(0.22f, 0.22f, 0.24f), "enemy rifle");
    static readonly Material GunDark = new(new Color(0.08f, 0.08f, 0.09f), "enemy rifle dark");
    static readonly Material Launcher = new(new Color(0.3f, 0.34f, 0.22f), "enemy launcher");
    static readonly Material Flash = new(new Color(1f, 0.85f, 0.4f), "muzzle flash") { emission = new Color(1f, 0.8f, 0.3f), unlit = true };

    static Palette For(Outfit o)
    {
        lock (Palettes)
        {
            if (Palettes.TryGetValue(o, out var p)) return p;
            p = new Palette
            {
                skin = Skin, boots = Boots, gun = Gun, gunDark = GunDark,
                top = new Material(o.top, o.name + " top"),
                bottom = new Material(o.bottom, o.name + " trousers"),
                vest = new Material(o.vest, o.name + " vest"),
                headgear = new Material(o.headgear, o.name + " headgear"),
                accent = new Material(o.accent, o.name + " accent"),
            };
            Palettes[o] = p;
            return p;
        }
    }

    static MeshRenderer Piece(Transform bone, string name, PrimitiveType type, Vector3 at, Vector3 size, Material m, Quaternion? turn = null)
        => Primitives.Place(name, Mesh.Primitive(type), m, at, turn ?? Quaternion.Identity, size, bone);

    /// A dressed humanoid under the root, standing on its origin and facing +z.
    public static HumanoidRig Dress(Transform root, Outfit outfit)
    {
        var p = For(outfit);
        return HumanoidRig.Build(root, HumanoidRig.DefaultHeight, (bone, b, length, radius) => Clothe(bone, b, length, radius, p, outfit));
    }

    static void Clothe(Transform bone, HumanBone b, float length, float radius, Palette p, Outfit o)
    {
        var mid = new Vector3(0f, -length * 0.5f, 0f);
        var limb = new Vector3(radius * 2.15f, length * 0.56f, radius * 2.15f);
        switch (b)
        {
            case HumanBone.Hips:
                Piece(bone, "Seat", PrimitiveType.Cube, new Vector3(0f, -0.03f, 0f), new Vector3(0.33f, 0.2f, 0.21f), p.bottom);
                Piece(bone, "Belt", PrimitiveType.Cube, new Vector3(0f, 0.07f, 0f), new Vector3(0.34f, 0.05f, 0.22f), p.boots);
                break;
            case HumanBone.Spine:
                Piece(bone, "Waist", PrimitiveType.Cube, new Vector3(0f, length * 0.5f, 0f), new Vector3(0.31f, length + 0.02f, 0.2f), p.top);
                break;
            case HumanBone.Chest:
                Piece(bone, "Chest", PrimitiveType.Cube, new Vector3(0f, length * 0.5f, 0f), new Vector3(0.39f, length + 0.04f, 0.22f), p.top);
                if (o.vestOn)
                {
                    Piece(bone, "Vest", PrimitiveType.Cube, new Vector3(0f, length * 0.42f, 0.012f), new Vector3(0.35f, length * 0.8f, 0.25f), p.vest);
                    Piece(bone, "Magazines", PrimitiveType.Cube, new Vector3(0f, length * 0.2f, 0.135f), new Vector3(0.24f, 0.08f, 0.045f), p.boots);
                }
                else Piece(bone, "Collar", PrimitiveType.Cube, new Vector3(0f, length * 0.96f, 0.0f), new Vector3(0.2f, 0.05f, 0.2f), p.accent);
                break;
            case HumanBone.Neck:
                Piece(bone, "Neck", PrimitiveType.Cylinder, new Vector3(0f, length * 0.5f, 0f), new Vector3(0.1f, length * 0.5f, 0.1f),
                    o.hat == Headgear.Balaclava ? p.headgear : p.skin);
                break;
            case HumanBone.Head:
                Head(bone, p, o);
                break;
            case HumanBone.LeftUpperArm or HumanBone.RightUpperArm:
                Piece(bone, "Sleeve", PrimitiveType.Capsule, mid, limb, p.top);
                if (b == HumanBone.LeftUpperArm && o.hat == Headgear.Balaclava)
                    Piece(bone, "Armband", PrimitiveType.Cylinder, new Vector3(0f, -length * 0.3f, 0f), new Vector3(radius * 2.4f, 0.035f, radius * 2.4f), p.accent);
                break;
            case HumanBone.LeftLowerArm or HumanBone.RightLowerArm:
                Piece(bone, "Forearm", PrimitiveType.Capsule, mid, limb with { X = radius * 2f, Z = radius * 2f }, o.vestOn ? p.top : p.skin);
                break;
            case HumanBone.LeftHand or HumanBone.RightHand:
                Piece(bone, "Hand", PrimitiveType.Cube, new Vector3(0f, -0.05f, 0f), new Vector3(0.06f, 0.1f, 0.085f), o.vestOn ? p.boots : p.skin);
                break;
            case HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg:
                Piece(bone, "Thigh", PrimitiveType.Capsule, mid, limb, p.bottom);
                break;
            case HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg:
                Piece(bone, "Shin", PrimitiveType.Capsule, mid, limb, p.bottom);
                break;
            case HumanBone.LeftFoot or HumanBone.RightFoot:
                Piece(bone, "Boot", PrimitiveType.Cube, new Vector3(0f, -0.03f, 0.05f), new Vector3(0.11f, 0.09f, 0.26f), p.boots);
                break;
        }
    }

    static void Head(Transform bone, Palette p, Outfit o)
    {
        bool masked = o.hat == Headgear.Balaclava;
        Piece(bone, "Face", PrimitiveType.Sphere, new Vector3(0f, 0.1f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f), masked ? p.headgear : p.skin);
        if (masked) Piece(bone, "EyeSlit", PrimitiveType.Cube, new Vector3(0f, 0.115f, 0.098f), new Vector3(0.14f, 0.045f, 0.03f), p.skin);
        Piece(bone, "Eyes", PrimitiveType.Cube, new Vector3(0f, 0.115f, 0.108f), new Vector3(0.11f, 0.022f, 0.02f), p.boots);
        switch (o.hat)
        {
            case Headgear.Helmet:
                Piece(bone, "Helmet", PrimitiveType.Sphere, new Vector3(0f, 0.16f, -0.01f), new Vector3(0.25f, 0.18f, 0.27f), p.headgear);
                Piece(bone, "Brim", PrimitiveType.Cube, new Vector3(0f, 0.155f, 0.0f), new Vector3(0.27f, 0.02f, 0.29f), p.headgear);
                break;
            case Headgear.Cap:
                Piece(bone, "Cap", PrimitiveType.Sphere, new Vector3(0f, 0.18f, -0.005f), new Vector3(0.215f, 0.13f, 0.235f), p.headgear);
                Piece(bone, "Peak", PrimitiveType.Cube, new Vector3(0f, 0.175f, 0.13f), new Vector3(0.17f, 0.015f, 0.1f), p.headgear);
                break;
            case Headgear.Beret:
                Piece(bone, "Beret", PrimitiveType.Sphere, new Vector3(0.025f, 0.205f, -0.01f), new Vector3(0.24f, 0.07f, 0.24f), p.headgear, Quat.Euler(0f, 0f, -12f));
                break;
            case Headgear.None:
                Piece(bone, "Hair", PrimitiveType.Sphere, new Vector3(0f, 0.15f, -0.025f), new Vector3(0.21f, 0.17f, 0.22f), p.headgear);
                break;
        }
    }

    // A rifle's barrel runs along the hand's -y (the way the forearm points) turned 40° below it, the top of the gun
    // towards the hand's +z, so that a shouldered rifle lies level and a carried one points
    // at the ground ahead.
    static readonly Quaternion RifleGrip = Quat.Euler(130f, 0f, 0f);

    /// A rifle in the right hand; returns the gun object and its muzzle point.
    public static (GameObject gun, Transform muzzle) Rifle(HumanoidRig rig)
    {
        var hand = rig.Bone(HumanBone.RightHand);
        var gun = new GameObject("Rifle");
        gun.transform.SetParent(hand, false);
        gun.transform.localPosition = new Vector3(0f, -0.08f, 0.02f);
        gun.transform.localRotation = RifleGrip;
        var t = gun.transform;
        Piece(t, "Receiver", PrimitiveType.Cube, new Vector3(0f, 0.04f, 0.1f), new Vector3(0.05f, 0.08f, 0.4f), Gun);
        Piece(t, "Barrel", PrimitiveType.Cube, new Vector3(0f, 0.05f, 0.42f), new Vector3(0.025f, 0.025f, 0.26f), GunDark);
        Piece(t, "Stock", PrimitiveType.Cube, new Vector3(0f, 0.02f, -0.19f), new Vector3(0.045f, 0.1f, 0.2f), GunDark);
        Piece(t, "Magazine", PrimitiveType.Cube, new Vector3(0f, -0.06f, 0.14f), new Vector3(0.035f, 0.13f, 0.06f), GunDark, Quat.Euler(18f, 0f, 0f));
        Piece(t, "Grip", PrimitiveType.Cube, new Vector3(0f, -0.04f, -0.01f), new Vector3(0.035f, 0.09f, 0.04f), GunDark, Quat.Euler(-15f, 0f, 0f));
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
        Piece(tube.transform, "Tube", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.1f, 0.5f, 0.1f), Launcher, Quat.Euler(90f, 0f, 0f));
        Piece(tube.transform, "Warhead", PrimitiveType.Sphere, new Vector3(0f, 0f, 0.55f), new Vector3(0.13f, 0.13f, 0.22f), GunDark);
        Piece(tube.transform, "Grip", PrimitiveType.Cube, new Vector3(0f, -0.08f, 0.15f), new Vector3(0.035f, 0.1f, 0.04f), GunDark);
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
