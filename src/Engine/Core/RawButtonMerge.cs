namespace BreachPoint.Engine;

/// Merges a host's polled mouse buttons with presses reported on a side channel (raw device events), so that a
/// click shorter than a frame still counts, and counts once.
/// The side channel may report a press a poll before the polled state and the pointer's position catch up with
/// it. Such a press is held back one poll: if the polled state then shows the button, the press is the polled one;
/// if it still shows nothing, it was a tap between two polls and counts then, at the position it was made.
public sealed class RawButtonMerge
{
    readonly bool[] _waiting = new bool[3];

    /// Writes one button of this poll into the input state.
    /// held, pressed and released are the polled state; raw says the side channel reported a press since the last
    /// poll; pointerInside whether the pointer is over the window (a raw press elsewhere is not ours).
    public void Sample(InputState input, MouseButton button, bool held, bool pressed, bool released, bool raw, bool pointerInside)
    {
        int b = (int)button;
        if ((uint)b >= (uint)_waiting.Length) return;
        input.SetMouseButton(button, held);
        bool seen = held || pressed || released;
        if (pressed) input.PressMouseButton(button);
        else if (_waiting[b] && !seen && pointerInside) input.PressMouseButton(button);
        _waiting[b] = raw && !seen;
    }

    /// Forgets held-back presses (the window lost the focus).
    public void Clear() => Array.Clear(_waiting);
}
