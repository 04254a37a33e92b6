using BreachPoint.Content.Art;
using BreachPoint.Content.Levels;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;

namespace BreachPoint.Content.Practice;

/// Builds the pop-up practice target: a base, and a board shaped like a figure that tips back on its hinge,
/// with a body collider tagged "EnemyBody" and a head collider tagged "EnemyHead".
public static class PracticeTargets
{
    // One set per world: materials can be changed, so worlds never share them.
    sealed class Materials
    {
        public readonly Material board = new(new Color(0.92f, 0.9f, 0.86f), "target board") { mainTexture = ProceduralTextures.Get("target") };
        public readonly Material head = new(new Color(0.85f, 0.25f, 0.2f), "target head");
        public readonly Material stand = new(new Color(0.3f, 0.32f, 0.35f), "target stand");
    }

    /// Levels place practice targets as the enemy kind "target".
    public static void Register(ContentRegistry r) => r.Register("target", new EnemyKindEntry((data, parent) => Create(data, parent).gameObject));

    public static PracticeTarget Create(EnemyData data, Transform parent)
    {
        var materials = Runtime.Current.Slot<Materials>();

        var root = new GameObject(string.IsNullOrEmpty(data.name) ? "Target" : data.name);
        root.transform.SetParent(parent, false);
        root.transform.localPosition = data.position;
        root.transform.localRotation = Quat.Euler(0f, data.yaw, 0f);

        Part(root.transform, "Base", PrimitiveType.Cube, new Vector3(0f, 0.05f, 0f), new Vector3(0.8f, 0.1f, 0.5f), materials.stand);

        var hinge = new GameObject("Board");
        hinge.transform.SetParent(root.transform, false);
        hinge.transform.localPosition = new Vector3(0f, 0.1f, 0f);

        var body = Part(hinge.transform, "Body", PrimitiveType.Cube, new Vector3(0f, 0.75f, 0f), new Vector3(0.55f, 1.3f, 0.06f), materials.board);
        body.tag = Tags.EnemyBody;
        body.AddComponent<BoxCollider>();
        var head = Part(hinge.transform, "Head", PrimitiveType.Sphere, new Vector3(0f, 1.58f, 0f), new Vector3(0.32f, 0.32f, 0.32f), materials.head);
        head.tag = Tags.EnemyHead;
        head.AddComponent<SphereCollider>();

        // A board, not a body: shots throw off chips, not blood.
        hinge.AddComponent<Platform.Combat.Surface>().kind = Platform.Combat.SurfaceKind.Wood;
        var target = root.AddComponent<PracticeTarget>();
        target.board = hinge.transform;
        target.strafeWidth = data.strafeWidth;
        target.maxHitPoints = target.hitPoints = data.health ?? 100f;
        return target;
    }

    static GameObject Part(Transform parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material)
        => Primitives.Create(type, name, position, scale, material, parent).gameObject;
}
