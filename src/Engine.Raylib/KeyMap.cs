/*
 * Translates keys and gamepad buttons between the engine's enums and Raylib's through arrays built
 * once at type initialisation. The forward tables are indexed by the engine's value and filled by
 * hand. The reverse key table is derived from the forward one, so a key added there can be looked
 * up both ways. Gamepad buttons are mapped only from engine to Raylib.
 */
using RKey = Raylib_cs.KeyboardKey;

namespace BreachPoint.Engine.Raylib;

/// Raylib keys for the engine's keys.
internal static class KeyMap
{
    public static readonly RKey[] ToRaylib = Build();
    /// <summary>
    /// Must stay below ToRaylib: static initialisers run in textual order, and Invert would
    /// otherwise be handed null.
    /// </summary>
    static readonly Key[] FromRaylibTable = Invert(ToRaylib);

    /// The engine's key for a raylib key code; None for keys the engine does not know.
    public static Key FromRaylib(int raylibKey) =>
        (uint)raylibKey < (uint)FromRaylibTable.Length ? FromRaylibTable[raylibKey] : Key.None;

    static Key[] Invert(RKey[] map)
    {
        int max = 0;
        foreach (var r in map) max = Math.Max(max, (int)r);
        // Sized by the highest mapped code, so a highest code of 348 gives 349 slots; codes in the
        // gaps keep Key's zero value.
        var inverse = new Key[max + 1];
        // Entry 0 is skipped, and so are unmapped keys, which would otherwise all write to slot 0.
        // If two engine keys share a Raylib key, the later one wins.
        for (int k = 1; k < map.Length; k++) if (map[k] != RKey.Null) inverse[(int)map[k]] = (Key)k;
        return inverse;
    }

    static RKey[] Build()
    {
        var m = new RKey[(int)Key.Count];
        // The three loops need both enums to number these runs consecutively: i = 2 maps Key.A + 2
        // to RKey.C.
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = RKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = RKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = RKey.F1 + i;
        m[(int)Key.Space] = RKey.Space;
        m[(int)Key.Enter] = RKey.Enter;
        m[(int)Key.Escape] = RKey.Escape;
        m[(int)Key.Tab] = RKey.Tab;
        m[(int)Key.Backspace] = RKey.Backspace;
        m[(int)Key.Delete] = RKey.Delete;
        m[(int)Key.LeftShift] = RKey.LeftShift;
        m[(int)Key.RightShift] = RKey.RightShift;
        m[(int)Key.LeftControl] = RKey.LeftControl;
        m[(int)Key.RightControl] = RKey.RightControl;
        m[(int)Key.LeftAlt] = RKey.LeftAlt;
        m[(int)Key.RightAlt] = RKey.RightAlt;
        m[(int)Key.Up] = RKey.Up;
        m[(int)Key.Down] = RKey.Down;
        m[(int)Key.Left] = RKey.Left;
        m[(int)Key.Right] = RKey.Right;
        m[(int)Key.Minus] = RKey.Minus;
        m[(int)Key.Equals] = RKey.Equal;
        m[(int)Key.Comma] = RKey.Comma;
        m[(int)Key.Period] = RKey.Period;
        m[(int)Key.Slash] = RKey.Slash;
        m[(int)Key.Backquote] = RKey.Grave;
        return m;
    }
}

/// Raylib's gamepad buttons and axes for the engine's.
internal static class PadMap
{
    public static readonly Raylib_cs.GamepadButton[] Buttons = Build();

    static Raylib_cs.GamepadButton[] Build()
    {
        // Buttons without an assignment below keep the zero value, Raylib's Unknown.
        var m = new Raylib_cs.GamepadButton[(int)PadButton.Count];
        m[(int)PadButton.South] = Raylib_cs.GamepadButton.RightFaceDown;
        m[(int)PadButton.East] = Raylib_cs.GamepadButton.RightFaceRight;
        m[(int)PadButton.West] = Raylib_cs.GamepadButton.RightFaceLeft;
        m[(int)PadButton.North] = Raylib_cs.GamepadButton.RightFaceUp;
        // Raylib numbers the shoulder pairs: 1 is the bumper, 2 the trigger.
        m[(int)PadButton.LeftBumper] = Raylib_cs.GamepadButton.LeftTrigger1;
        m[(int)PadButton.RightBumper] = Raylib_cs.GamepadButton.RightTrigger1;
        m[(int)PadButton.LeftTrigger] = Raylib_cs.GamepadButton.LeftTrigger2;
        m[(int)PadButton.RightTrigger] = Raylib_cs.GamepadButton.RightTrigger2;
        m[(int)PadButton.Back] = Raylib_cs.GamepadButton.MiddleLeft;
        m[(int)PadButton.Start] = Raylib_cs.GamepadButton.MiddleRight;
        m[(int)PadButton.LeftStick] = Raylib_cs.GamepadButton.LeftThumb;
        m[(int)PadButton.RightStick] = Raylib_cs.GamepadButton.RightThumb;
        m[(int)PadButton.DPadUp] = Raylib_cs.GamepadButton.LeftFaceUp;
        m[(int)PadButton.DPadDown] = Raylib_cs.GamepadButton.LeftFaceDown;
        m[(int)PadButton.DPadLeft] = Raylib_cs.GamepadButton.LeftFaceLeft;
        m[(int)PadButton.DPadRight] = Raylib_cs.GamepadButton.LeftFaceRight;
        return m;
    }
}
