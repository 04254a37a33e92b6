using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

/// Keeps the elements anchored to the top or bottom edge of the screen clear of what overlays take there (a banner
/// strip): they move in by the reserved height while it is taken, and back when it is given up. Edge elements are
/// found at any depth below containers that span the full height (a full-screen group such as the touch controls);
/// a container with its own safe area keeps its own. A child added later, or placed again by its panel's own layout
/// (on a new window size), is moved clear as well.
public sealed class SafeArea : Behaviour
{
    // The shift given to each edge element and where that left it; an element found elsewhere was placed anew.
    readonly List<(RectTransform rt, float shift, Vector2 at)> _moved = new(64);
    ScreenStack _stack = null!;

    public override void Awake() => _stack = ScreenStack.For(Runtime.Current);

    public override void LateUpdate() => Keep(transform, _stack.reservedTop, _stack.reservedBottom);

    void Keep(Transform t, float top, float bottom)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt) continue;
            float want;
            if (rt.anchorMin.Y >= 1f && rt.anchorMax.Y >= 1f) want = -top;
            else if (rt.anchorMin.Y <= 0f && rt.anchorMax.Y <= 0f) want = bottom;
            else
            {
                // A full-height group: its own edge elements sit on the screen's edges too.
                if (rt.anchorMin.Y <= 0f && rt.anchorMax.Y >= 1f && rt.GetComponent<SafeArea>() is null) Keep(rt, top, bottom);
                continue;
            }
            int at = IndexOf(rt);
            float shift = 0f;
            if (at >= 0 && _moved[at].at == rt.anchoredPosition) shift = _moved[at].shift;
            if (shift == want && at >= 0) continue;
            rt.anchoredPosition += new Vector2(0f, want - shift);
            if (at >= 0) _moved[at] = (rt, want, rt.anchoredPosition);
            else _moved.Add((rt, want, rt.anchoredPosition));
        }
    }

    int IndexOf(RectTransform rt)
    {
        for (int i = 0; i < _moved.Count; i++) if (ReferenceEquals(_moved[i].rt, rt)) return i;
        return -1;
    }
}
