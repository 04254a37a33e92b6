namespace BreachPoint.Platform.Ui;

/// Keeps the child elements anchored to the top or bottom edge clear of what overlays take there (a banner strip):
/// they move in by the reserved height while it is taken, and back when it is given up.
public sealed class SafeArea : Behaviour
{
    float _top, _bottom;
    ScreenStack _stack = null!;

    public override void Awake() => _stack = ScreenStack.For(Runtime.Current);

    public override void LateUpdate()
    {
        var stack = _stack;
        float top = stack.reservedTop, bottom = stack.reservedBottom;
        if (top == _top && bottom == _bottom) return;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not Engine.UI.RectTransform rt) continue;
            if (rt.anchorMin.Y >= 1f && rt.anchorMax.Y >= 1f) rt.anchoredPosition -= new Vector2(0f, top - _top);
            else if (rt.anchorMin.Y <= 0f && rt.anchorMax.Y <= 0f) rt.anchoredPosition += new Vector2(0f, bottom - _bottom);
        }
        _top = top;
        _bottom = bottom;
    }
}
