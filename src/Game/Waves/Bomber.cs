using BreachPoint.Content.Art;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Enemies;
using BreachPoint.Mission;
using BreachPoint.Platform;
using UltimateAIPack;

namespace BreachPoint.Waves;

/// The bomber of the wave levels and the bomb it carries: a soldier's body on a navigation agent, a bomb in the
/// hand, one at the feet for the plant, a camera target over the shoulder and a defuse kit with its wires.
public static class Bomber
{
    /// The kind name under which level files name it.
    public const string Kind = "bomber";

    public const float Speed = 3.2f;

    public static Prefab Prefab(Uniform uniform = Uniform.Terrorist) => new("Bomber", root => Fill(root, uniform));

    static void Fill(GameObject root, Uniform uniform)
    {
        root.tag = Tags.Enemy;
        // The terrorists' bomber wears its charges; a defuser goes in plain uniform.
        var rig = SoldierLooks.Dress(root.transform, uniform == Uniform.Terrorist ? SoldierLooks.Bomber : SoldierLooks.For(uniform));
        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = Speed;
        agent.acceleration = 10f;
        agent.angularSpeed = 360f;
        agent.radius = 0.38f;
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller;
        animator.BindHumanoid(rig);

        var ai = root.AddComponent<BomberEnemyAI>();
        ai.currentState = BomberEnemyAI.State.Standing;
        ai.handBomb = BombModel("HandBomb", rig.Bone(HumanBone.RightHand), new Vector3(0f, -0.12f, 0.05f), 0.6f);
        ai.pickAndPlantBomb = BombModel("PlantBomb", root.transform, new Vector3(0f, 0.08f, 0.55f), 1f);
        ai.pickAndPlantBomb.SetActive(false);
        ai.handBomb.SetActive(false);

        var target = new GameObject("CameraTarget");
        target.transform.SetParent(root.transform, false);
        target.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        ai.enemyCameraTarget = target.transform;

        var kit = new GameObject("DefuseKit");
        kit.transform.SetParent(root.transform, false);
        kit.transform.localPosition = new Vector3(0.15f, 0.4f, 0.35f);
        for (int i = 0; i < 2; i++)
        {
            var wire = new GameObject("Wire" + (i + 1));
            wire.transform.SetParent(kit.transform, false);
            wire.transform.localPosition = new Vector3(i * 0.1f - 0.05f, 0f, 0f);
            var line = wire.AddComponent<LineRenderer>();
            line.width = 0.012f;
            line.color = i == 0 ? new Color(0.85f, 0.15f, 0.1f) : new Color(0.15f, 0.35f, 0.9f);
        }
        kit.SetActive(false);
        ai.defuseKit = kit;
        ai.blastBomb = BombPrefab;
    }

    /// Idle, running and kneeling (to pick up, plant or defuse), by the bomber's four bools; one per world.
    public static AnimatorController Controller => Runtime.Current.Slot<Built>().controller ??= BuildController();

    sealed class Built
    {
        public AnimatorController? controller;
    }

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("Bomber");
        foreach (var b in new[] { BomberEnemyAI.pickString, BomberEnemyAI.runString, BomberEnemyAI.plantString, BomberEnemyAI.defuseString }) c.AddBool(b);
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", HumanoidClips.Idle());
        var run = l.AddState("Run", HumanoidClips.Run(Speed));
        var kneel = l.AddState("Kneel", HumanoidClips.Crouch());
        l.defaultState = idle;
        idle.AddTransition(run).When(BomberEnemyAI.runString).Duration(0.2f);
        run.AddTransition(idle).WhenNot(BomberEnemyAI.runString).Duration(0.2f);
        foreach (var b in new[] { BomberEnemyAI.pickString, BomberEnemyAI.plantString, BomberEnemyAI.defuseString })
        {
            idle.AddTransition(kneel).When(b).Duration(0.3f);
            run.AddTransition(kneel).When(b).Duration(0.3f);
        }
        kneel.AddTransition(run).When(BomberEnemyAI.runString).Duration(0.2f);
        kneel.AddTransition(idle).WhenNot(BomberEnemyAI.pickString).WhenNot(BomberEnemyAI.plantString).WhenNot(BomberEnemyAI.defuseString).Duration(0.3f);
        return c;
    }

    // ---- the bomb ----

    /// A bomb's look: the planting view's keypad bomb at a scale, its red lamp the last child (hidden when it is
    /// defused).
    public static GameObject BombModel(string name, Transform parent, Vector3 localPosition, float scale)
    {
        var model = PlantingView.KeypadBomb(name, parent, localPosition, out _);
        model.transform.localScale = new Vector3(ModelGrowth * scale);
        return model;
    }

    // The keypad bomb grown to fill a bomb's box.
    const float ModelGrowth = 1.3f;

    /// A live bomb: it beeps, the look ray finds it (tag "Bomb") and its countdown sets it off.
    public static readonly Prefab BombPrefab = new("PlantedBomb", root => FillBomb(root));

    /// Makes a bomb of an object: collider, tag, beeper, countdown behaviour and its model under it (the planting
    /// view's bomb with its keys and display, as the hands set it down).
    public static PlantedBombBehaviour FillBomb(GameObject root, float modelScale = 1f)
    {
        root.tag = Tags.Bomb;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.3f, 0.4f) * modelScale;
        box.center = new Vector3(0f, 0.15f, 0f) * modelScale;
        var beeper = root.AddComponent<AudioSource>();
        beeper.playOnAwake = false;
        beeper.spatialBlend = 1f;
        // Takes no damage, but shots off it spark: a metal case, not a body.
        root.AddComponent<Platform.Combat.Surface>().kind = Platform.Combat.SurfaceKind.Metal;
        var bomb = root.AddComponent<PlantedBombBehaviour>();
        bomb.audioSource = beeper;
        bomb.beepSound = GameSounds.BombBeep;
        bomb.fastBeepSound = GameSounds.BombFastBeep;
        bomb.blastEffect = BombBlast.Prefab;
        var model = BombModel("Model", root.transform, Vector3.Zero, modelScale);
        // The code keyed in at the plant, over the casing.
        var code = new GameObject("Code");
        code.transform.SetParent(root.transform, false);
        code.transform.localPosition = new Vector3(0f, 0.34f, 0f) * modelScale;
        var digits = code.AddComponent<TextMesh>();
        digits.characterSize = 0.05f;
        digits.color = new Color(1f, 0.3f, 0.2f);
        bomb.showDigit = digits;
        // The lamp is the bomb's last child, so that a defusal switches it off.
        var lamp = model.transform.GetChild(model.transform.childCount - 1);
        lamp.SetParent(root.transform, true);
        return bomb;
    }
}
