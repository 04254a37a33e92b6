using BreachPoint.Content.Art;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;

namespace BreachPoint.Waves;

/// What the planting view is made of, for the planting component to drive.
public sealed record PlantingViewParts(GameObject hands, GameObject heldBomb, GameObject justBomb, TextMesh justBombText,
    GameObject magicBomb, AnimationEventsReceiver keys, Animator animator);

/// The view while planting: a camera looking down at two arms holding a bomb with a keypad. The arms' animator
/// holds the bomb, types the code while "startBombPlant" is set (each key press an event that adds a digit to the
/// keypad's display) and sets the bomb down on "throwBomb"; a lone bomb with the code then rests where it was put.
public static class PlantingView
{
    /// Seconds of the typing clip: the hold of the plant button.
    public const float TypingSeconds = 5f;

    /// Key presses in one typing clip, one a second.
    public const int KeyPresses = 5;

    public const string HoldState = "Hold", TypeState = "TypeCode", PlaceState = "PlaceBomb";

    static readonly Material Sleeve = new(new Color(0.3f, 0.32f, 0.26f), "planting sleeve");
    static readonly Material Glove = new(new Color(0.12f, 0.11f, 0.1f), "planting glove");

    // The bomb's meshes carry their own colours; these say what they are made of.
    static readonly Material Painted = new(Color.white, "bomb body") { specular = 0.35f, smoothness = 0.45f };
    static readonly Material Polymer = new(Color.white, "bomb keypad") { specular = 0.2f, smoothness = 0.6f };
    static readonly Material Screen = new(new Color(0.05f, 0.16f, 0.08f), "keypad display") { emission = new Color(0.02f, 0.12f, 0.04f), unlit = true };
    static readonly Material Lamp = new(new Color(1f, 0.1f, 0.05f), "bomb lamp") { emission = new Color(1f, 0.1f, 0.05f), unlit = true };

    // Bones of the arms' rig, in the order the poses write them.
    const int RightArm = 0, RightHand = 1, LeftArm = 2, LeftHand = 3;

    public static PlantingViewParts Build(Transform parent)
    {
        var view = new GameObject("BombHands");
        view.transform.SetParent(parent, false);
        var eye = new GameObject("HandsCamera");
        eye.transform.SetParent(view.transform, false);
        eye.transform.localPosition = new Vector3(0f, 1.1f, -0.2f);
        eye.transform.localRotation = Quat.Euler(55f, 0f, 0f);
        var cam = eye.AddComponent<Camera>();
        cam.depth = 3f;
        cam.nearClipPlane = 0.03f;
        cam.farClipPlane = 120f;

        var held = KeypadBomb("HeldBomb", view.transform, new Vector3(0f, 0.42f, 0.36f), out var display, keyLabels: true);

        var rightArm = Arm(view.transform, "RightArm", 1, out var rightHand);
        var leftArm = Arm(view.transform, "LeftArm", -1, out var leftHand);

        var animator = view.AddComponent<Animator>();
        animator.BindBones([rightArm, rightHand, leftArm, leftHand]);
        animator.runtimeAnimatorController = Controller;

        var keys = view.AddComponent<AnimationEventsReceiver>();
        keys.showDigit = display;
        var click = view.AddComponent<AudioSource>();
        click.playOnAwake = false;
        keys.audioSource = click;
        keys.buttonPressSound = GameSounds.KeyPress;

        var rest = new GameObject("MagicBomb");
        rest.transform.SetParent(view.transform, false);
        rest.transform.localPosition = new Vector3(0f, 0.01f, 0.62f);

        // The same bomb set down, its code on its display.
        var lone = KeypadBomb("JustBomb", view.transform, rest.transform.localPosition, out var loneText);
        lone.transform.localScale = new Vector3(0.85f);
        lone.SetActive(false);

        view.SetActive(false);
        return new PlantingViewParts(view, held, lone, loneText, rest, keys, animator);
    }

    /// The bomb, as the hands hold it and as it lies planted: a steel case with three taped charges on its back,
    /// wires from a keypad of twelve labelled keys, the display the code appears on, and a red lamp (its last part).
    /// Its meshes are made once; every bomb shares them.
    internal static GameObject KeypadBomb(string name, Transform parent, Vector3 localPosition, out TextMesh display, bool keyLabels = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        Part(go.transform, "Casing", BombMeshes.Body, Painted);
        Part(go.transform, "Keypad", BombMeshes.Keys, Polymer);
        Part(go.transform, "Display", BombMeshes.Screen, Screen);
        var text = new GameObject("Digits");
        text.transform.SetParent(go.transform, false);
        // Just over the display's glass (higher, it would stand over the keys from the hands' view).
        text.transform.localPosition = new Vector3(0f, DisplayTop + 0.002f, DisplayZ);
        display = text.AddComponent<TextMesh>();
        display.characterSize = 0.022f;
        display.color = new Color(0.4f, 1f, 0.45f);
        if (keyLabels)
        {
            var labels = new GameObject("KeyLabels");
            labels.transform.SetParent(go.transform, false);
            for (int key = 0; key < 12; key++)
            {
                var label = new GameObject("Label" + key);
                label.transform.SetParent(labels.transform, false);
                label.transform.localPosition = KeyCentre(key) + new Vector3(0f, 0.006f, 0f);
                var t = label.AddComponent<TextMesh>();
                t.characterSize = 0.012f;
                t.color = new Color(0.1f, 0.1f, 0.1f);
                t.text = KeyNames[key];
            }
        }
        Part(go.transform, "Lamp", BombMeshes.Lamp, Lamp);
        return go;
    }

    static readonly string[] KeyNames = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "*", "0", "#"];

    // The bomb's parts, in its own space: the case's top, the keys' rows, the display's place.
    const float CaseTop = 0.1f, DisplayTop = 0.109f, DisplayZ = -0.11f;

    /// The middle of a key's top (row 0 is the far row), in the bomb's space.
    internal static Vector3 KeyCentre(int key) => new((key % 3 - 1) * 0.042f, 0.115f, -0.02f - key / 3 * 0.024f);

    static void Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var r = Primitives.Place(name, mesh, material, Vector3.Zero, Quaternion.Identity, Vector3.One, parent);
        r.castShadows = material != Screen && material != Lamp;
    }

    // One mesh per material, built on first use and shared by every bomb.
    static class BombMeshes
    {
        public static readonly Mesh Body = BuildBody();
        public static readonly Mesh Keys = BuildKeys();
        public static readonly Mesh Screen = new ShapeBuilder().Paint(Color.white)
            .Box(new Vector3(0f, DisplayTop - 0.004f, DisplayZ), new Vector3(0.13f, 0.008f, 0.018f)).Build("bomb display");
        public static readonly Mesh Lamp = new ShapeBuilder().Paint(Color.white)
            .Tube(new Vector3(0.12f, CaseTop, -0.095f), new Vector3(0.12f, CaseTop + 0.018f, -0.095f), 0.011f, 0.009f, 10)
            .Ellipsoid(new Vector3(0.12f, CaseTop + 0.018f, -0.095f), new Vector3(0.009f, 0.008f, 0.009f), 10, 6).Build("bomb lamp");

        static Mesh BuildBody()
        {
            var b = new ShapeBuilder();
            // The case: olive steel with a darker lid seam and four corner bolts.
            b.Paint(new Color(0.3f, 0.33f, 0.26f)).Box(new Vector3(0f, 0.045f, 0f), new Vector3(0.34f, 0.09f, 0.24f));
            b.Paint(new Color(0.2f, 0.22f, 0.17f)).Box(new Vector3(0f, 0.095f, 0f), new Vector3(0.33f, 0.01f, 0.23f));
            b.Paint(new Color(0.55f, 0.55f, 0.52f));
            for (int i = 0; i < 4; i++)
                b.Tube(new Vector3((i % 2 == 0 ? -1 : 1) * 0.155f, CaseTop, (i < 2 ? -1 : 1) * 0.105f),
                    new Vector3((i % 2 == 0 ? -1 : 1) * 0.155f, CaseTop + 0.004f, (i < 2 ? -1 : 1) * 0.105f), 0.007f, 0.007f, 8);
            // Three charges lying side by side on the back half, wrapped in tan paper with dark ends.
            for (int i = 0; i < 3; i++)
            {
                float z = 0.025f + i * 0.042f;
                b.Paint(new Color(0.78f, 0.62f, 0.36f)).Tube(new Vector3(-0.14f, CaseTop + 0.021f, z), new Vector3(0.14f, CaseTop + 0.021f, z), 0.021f, 0.021f, 12, caps: false);
                b.Paint(new Color(0.35f, 0.27f, 0.18f))
                    .Tube(new Vector3(-0.148f, CaseTop + 0.021f, z), new Vector3(-0.14f, CaseTop + 0.021f, z), 0.019f, 0.021f, 12)
                    .Tube(new Vector3(0.14f, CaseTop + 0.021f, z), new Vector3(0.148f, CaseTop + 0.021f, z), 0.021f, 0.019f, 12);
            }
            // Black tape bands round the bundle.
            b.Paint(new Color(0.07f, 0.07f, 0.08f));
            foreach (float x in new[] { -0.085f, 0.085f })
                b.Box(new Vector3(x, CaseTop + 0.022f, 0.067f), new Vector3(0.024f, 0.046f, 0.13f));
            // Wires from the back of the keypad up over the charges: red, blue, yellow.
            Wire(b, new Color(0.8f, 0.12f, 0.08f), -0.05f, 0.025f);
            Wire(b, new Color(0.12f, 0.3f, 0.85f), 0f, 0.067f);
            Wire(b, new Color(0.9f, 0.78f, 0.12f), 0.05f, 0.109f);
            // Where the wires enter: a small black terminal block.
            b.Paint(new Color(0.1f, 0.1f, 0.1f)).Box(new Vector3(0f, CaseTop + 0.008f, -0.004f), new Vector3(0.14f, 0.016f, 0.014f));
            return b.Build("bomb body");
        }

        // A wire in three bends from the terminal block over to a charge's top.
        static void Wire(ShapeBuilder b, Color color, float x, float chargeZ)
        {
            b.Paint(color);
            var p0 = new Vector3(x, CaseTop + 0.012f, -0.004f);
            var p1 = new Vector3(x * 1.3f, CaseTop + 0.034f, 0.004f);
            var p2 = new Vector3(x * 1.6f + 0.02f, CaseTop + 0.05f, chargeZ - 0.012f);
            var p3 = new Vector3(x * 1.6f + 0.03f, CaseTop + 0.042f, chargeZ);
            b.Tube(p0, p1, 0.0035f, 0.0035f, 6).Tube(p1, p2, 0.0035f, 0.0035f, 6).Tube(p2, p3, 0.0035f, 0.0035f, 6);
        }

        static Mesh BuildKeys()
        {
            var b = new ShapeBuilder();
            // The keypad's bezel, then twelve light grey keys on it.
            b.Paint(new Color(0.09f, 0.09f, 0.1f)).Box(new Vector3(0f, CaseTop + 0.004f, -0.0625f), new Vector3(0.15f, 0.008f, 0.115f));
            b.Paint(new Color(0.72f, 0.72f, 0.68f));
            for (int key = 0; key < 12; key++)
            {
                var c = KeyCentre(key);
                b.Box(new Vector3(c.X, c.Y - 0.004f, c.Z), new Vector3(0.032f, 0.007f, 0.018f));
            }
            return b.Build("bomb keypad");
        }
    }

    /// An arm from below the view to the bomb: a pivot at the shoulder, the sleeve, and a gloved hand at its end.
    static Transform Arm(Transform parent, string name, int side, out Transform hand)
    {
        var shoulder = new GameObject(name);
        shoulder.transform.SetParent(parent, false);
        shoulder.transform.localPosition = Shoulder(side);
        shoulder.transform.localRotation = Aim(Shoulder(side), HoldAt(side));
        Primitives.Create(PrimitiveType.Cube, "Sleeve", new Vector3(0f, 0f, ArmLength * 0.5f - 0.02f), new Vector3(0.07f, 0.07f, ArmLength), Sleeve, shoulder.transform);
        var h = new GameObject("Hand");
        h.transform.SetParent(shoulder.transform, false);
        h.transform.localPosition = new Vector3(0f, 0f, ArmLength);
        Primitives.Create(PrimitiveType.Cube, "Palm", new Vector3(0f, 0f, 0.04f), new Vector3(0.075f, 0.04f, 0.09f), Glove, h.transform);
        Primitives.Create(PrimitiveType.Cube, "Finger", new Vector3(-side * 0.02f, -0.005f, 0.11f), new Vector3(0.02f, 0.02f, 0.07f), Glove, h.transform);
        Primitives.Create(PrimitiveType.Cube, "Thumb", new Vector3(-side * 0.045f, 0f, 0.05f), new Vector3(0.02f, 0.02f, 0.045f), Glove, h.transform);
        hand = h.transform;
        return shoulder.transform;
    }

    // The arms' layout in the view's space: shoulders under the eye, the hands on the bomb's rear corners.
    const float ArmLength = 0.33f;
    static readonly Vector3 BombAt = new(0f, 0.42f, 0.36f);

    static Vector3 Shoulder(int side) => new(side * 0.21f, 0.74f, -0.1f);

    static Vector3 HoldAt(int side) => BombAt + new Vector3(side * 0.19f, 0.06f, -0.06f);

    // Where the fingertip goes to press a key (row 0 is the far row).
    static Vector3 KeyAt(int key) => BombAt + KeyCentre(key);

    // The keys pressed in turn by the typing clip.
    static int TypedKey(int press) => press switch { 0 => 4, 1 => 0, 2 => 8, 3 => 2, _ => 10 };

    static Quaternion Aim(Vector3 from, Vector3 to) => Quat.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY);

    static AnimatorController? s_controller;

    /// Hold, type the code (five key presses over the plant's five seconds) and set the bomb down.
    public static AnimatorController Controller => s_controller ??= BuildController();

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("BombHands").AddBool("startBombPlant").AddTrigger("throwBomb");
        var layer = c.AddLayer("Base");
        var hold = layer.AddState(HoldState, new AnimationClip(HoldState, 2f, true, Hold));
        var typing = new AnimationClip(TypeState, TypingSeconds, false, Type);
        for (int i = 0; i < KeyPresses; i++) typing.AddEvent((i + 0.5f) / KeyPresses, AnimationEventsReceiver.KeyPressEvent);
        var type = layer.AddState(TypeState, typing);
        var place = layer.AddState(PlaceState, new AnimationClip(PlaceState, 1f, false, Place));
        layer.defaultState = hold;
        hold.AddTransition(type).When("startBombPlant").Duration(0.15f);
        // Setting the bomb down cuts in from wherever the hands are (the button may be let go as the plant ends).
        layer.AddAnyStateTransition(place).When("throwBomb").Duration(0.1f);
        type.AddTransition(hold).WhenNot("startBombPlant").Duration(0.2f);
        place.AddTransition(hold).ExitTime(1f).Duration(0.2f);
        return c;
    }

    static void Point(PoseContext pose, int arm, int side, Vector3 at, float wrist)
    {
        pose.SetRotation(arm, Aim(Shoulder(side), at));
        pose.SetRotation(arm + 1, Quat.Euler(wrist, 0f, 0f));
    }

    // Both hands on the bomb, breathing a little.
    static void Hold(PoseContext pose, float t)
    {
        var breath = new Vector3(0f, MathF.Sin(t * MathF.Tau) * 0.006f, 0f);
        Point(pose, RightArm, 1, HoldAt(1) + breath, 20f);
        Point(pose, LeftArm, -1, HoldAt(-1) + breath, 20f);
    }

    // The left hand steadies the bomb; the right fingertip goes from key to key and presses one a second, at the
    // moment of the clip's key event (the middle of each second).
    static void Type(PoseContext pose, float t)
    {
        float s = t * KeyPresses;
        int press = Math.Min((int)s, KeyPresses - 1);
        float phase = s - press;
        var from = KeyAt(TypedKey(Math.Max(0, press - 1)));
        var to = KeyAt(TypedKey(press));
        var key = Vector3.Lerp(from, to, Mathf.Clamp01(phase * 2.5f));
        float lift = 0.045f * MathF.Min(1f, MathF.Abs(phase - 0.5f) * 4f);
        // The arm reaches in from its shoulder until its fingertip (a hand's length past the wrist) is on the key.
        var tip = key + new Vector3(0f, lift, 0f);
        var dir = Vector3.Normalize(tip - Shoulder(1));
        pose.SetPosition(RightArm, tip - dir * (ArmLength + 0.145f));
        pose.SetRotation(RightArm, Quat.LookRotation(dir, Vector3.UnitY));
        pose.SetRotation(RightHand, Quaternion.Identity);
        Point(pose, LeftArm, -1, HoldAt(-1), 20f);
    }

    // Both arms reach forward and down to set the bomb on the ground, then come back.
    static void Place(PoseContext pose, float t)
    {
        float reach = MathF.Sin(MathF.Min(t, 1f) * MathF.PI);
        for (int side = -1; side <= 1; side += 2)
        {
            var down = new Vector3(side * 0.12f, 0.12f, 0.62f);
            Point(pose, side > 0 ? RightArm : LeftArm, side, Vector3.Lerp(HoldAt(side), down, reach), 20f + reach * 30f);
        }
    }
}
