using BreachPoint.Content.Art;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Menu;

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
    static readonly Material Casing = new(new Color(0.22f, 0.24f, 0.2f), "planting bomb casing");
    static readonly Material Charge = new(new Color(0.75f, 0.6f, 0.3f), "planting bomb charge");
    static readonly Material Pad = new(new Color(0.08f, 0.08f, 0.09f), "keypad");
    static readonly Material KeyCap = new(new Color(0.7f, 0.7f, 0.66f), "keypad key");
    static readonly Material Screen = new(new Color(0.05f, 0.16f, 0.08f), "keypad display") { emission = new Color(0.02f, 0.12f, 0.04f), unlit = true };
    static readonly Material Wire = new(new Color(0.8f, 0.15f, 0.1f), "bomb wire");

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

        var held = KeypadBomb("HeldBomb", view.transform, new Vector3(0f, 0.42f, 0.36f), out var display);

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

        var lone = Bomber.BombModel("JustBomb", view.transform, rest.transform.localPosition, 0.7f);
        var code = new GameObject("Code");
        code.transform.SetParent(lone.transform, false);
        code.transform.localPosition = new Vector3(0f, 0.36f, 0f);
        var loneText = code.AddComponent<TextMesh>();
        loneText.characterSize = 0.045f;
        loneText.color = new Color(1f, 0.3f, 0.2f);
        lone.SetActive(false);

        view.SetActive(false);
        return new PlantingViewParts(view, held, lone, loneText, rest, keys, animator);
    }

    /// A bomb for the hands: casing, charges, wires, a keypad of twelve keys and the display the code appears on.
    internal static GameObject KeypadBomb(string name, Transform parent, Vector3 localPosition, out TextMesh display)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        Primitives.Create(PrimitiveType.Cube, "Casing", new Vector3(0f, 0.05f, 0f), new Vector3(0.34f, 0.1f, 0.24f), Casing, go.transform);
        Primitives.Create(PrimitiveType.Cylinder, "ChargeA", new Vector3(-0.1f, 0.13f, 0.07f), new Vector3(0.08f, 0.06f, 0.08f), Charge, go.transform);
        Primitives.Create(PrimitiveType.Cylinder, "ChargeB", new Vector3(0.1f, 0.13f, 0.07f), new Vector3(0.08f, 0.06f, 0.08f), Charge, go.transform);
        Primitives.Create(PrimitiveType.Cube, "Wire", new Vector3(0f, 0.105f, 0.07f), new Vector3(0.2f, 0.012f, 0.012f), Wire, go.transform);
        Primitives.Create(PrimitiveType.Cube, "Keypad", new Vector3(0f, 0.104f, -0.055f), new Vector3(0.15f, 0.008f, 0.11f), Pad, go.transform);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 3; col++)
                Primitives.Create(PrimitiveType.Cube, "Key" + (row * 3 + col), new Vector3((col - 1) * 0.042f, 0.111f, -0.02f - row * 0.024f),
                    new Vector3(0.032f, 0.008f, 0.018f), KeyCap, go.transform);
        Primitives.Create(PrimitiveType.Cube, "Display", new Vector3(0f, 0.104f, -0.105f), new Vector3(0.15f, 0.01f, 0.03f), Screen, go.transform);
        var text = new GameObject("Digits");
        text.transform.SetParent(go.transform, false);
        text.transform.localPosition = new Vector3(0f, 0.13f, -0.105f);
        display = text.AddComponent<TextMesh>();
        display.characterSize = 0.036f;
        display.color = new Color(0.4f, 1f, 0.45f);
        return go;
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
    static Vector3 KeyAt(int key) => BombAt + new Vector3((key % 3 - 1) * 0.042f, 0.115f, -0.02f - key / 3 * 0.024f);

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
