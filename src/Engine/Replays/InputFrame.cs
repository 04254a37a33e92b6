namespace BreachPoint.Engine;

/// A set of keys as bits (every <see cref="Key"/> fits in 128).
public struct KeyBits : IEquatable<KeyBits>
{
    public ulong low, high;

    public readonly bool this[Key key] => (int)key < 64 ? (low & (1UL << (int)key)) != 0 : (high & (1UL << ((int)key - 64))) != 0;

    public void Read(bool[] flags)
    {
        low = high = 0;
        for (int k = 0; k < flags.Length; k++)
            if (flags[k])
            {
                if (k < 64) low |= 1UL << k;
                else high |= 1UL << (k - 64);
            }
    }

    public readonly void Write(bool[] flags)
    {
        for (int k = 0; k < flags.Length; k++) flags[k] = this[(Key)k];
    }

    public readonly bool isEmpty => (low | high) == 0;

    public readonly bool Equals(KeyBits other) => low == other.low && high == other.high;
    public override readonly bool Equals(object? obj) => obj is KeyBits b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(low, high);
    public static bool operator ==(KeyBits a, KeyBits b) => a.Equals(b);
    public static bool operator !=(KeyBits a, KeyBits b) => !a.Equals(b);
}

/// One frame's input as the host wrote it, and the real time the frame was given: what a replay stores per frame.
/// One instance is reused frame after frame (nothing is allocated per frame).
public sealed class InputFrame
{
    public double delta;
    public KeyBits keysHeld, keysPressed;
    /// Held mouse buttons in bits 0–2, presses noted since the last sample in bits 3–5.
    public int buttons;
    public Vector2 mousePosition, mouseDelta;
    public float mouseScroll;
    public bool mousePresent = true;
    public readonly List<PointerState> touches = new();
    public bool windowFocused = true;
    public bool padPresent;
    /// Held gamepad buttons as bits by <see cref="PadButton"/>.
    public int padButtons;
    public readonly float[] padAxes = new float[(int)PadAxis.Count];

    public bool SamePad(InputFrame other) =>
        padPresent == other.padPresent && padButtons == other.padButtons && padAxes.AsSpan().SequenceEqual(other.padAxes);

    public void CopyTo(InputFrame other)
    {
        other.delta = delta;
        other.keysHeld = keysHeld;
        other.keysPressed = keysPressed;
        other.buttons = buttons;
        other.mousePosition = mousePosition;
        other.mouseDelta = mouseDelta;
        other.mouseScroll = mouseScroll;
        other.mousePresent = mousePresent;
        other.touches.Clear();
        other.touches.AddRange(touches);
        other.windowFocused = windowFocused;
        other.padPresent = padPresent;
        other.padButtons = padButtons;
        Array.Copy(padAxes, other.padAxes, padAxes.Length);
    }
}
