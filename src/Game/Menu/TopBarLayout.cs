using BreachPoint.Engine.UI;

namespace BreachPoint.Menu;

/// Lays out the menu's bar for the width of the window: the tabs share the room between the logo and the score,
/// and on a narrow window (800×600) the logo gives its room up, so that no tab runs under the score or the cash.
public sealed class TopBarLayout : Behaviour
{
    public RectTransform bar = null!;
    public RectTransform logo = null!;
    public RectTransform[] tabs = [];
    public Text scoreLabel = null!, score = null!;

    /// Left edge of the logo and of the tabs when the logo is hidden; where the tabs start after the logo.
    public float edge = 40f, afterLogo = 300f;
    /// Right edge of the score texts from the bar's right edge.
    public float scoreRight = 250f;
    public float tabWidth = 128f, tabGap = 10f, minTabWidth = 96f;

    float _laidOutFor = -1f;

    public override void LateUpdate()
    {
        float width = bar.rect.width;
        if (width == _laidOutFor || tabs.Length == 0) return;
        _laidOutFor = width;
        Layout(width);
    }

    void Layout(float width)
    {
        // The score texts' own boxes, so no tab runs into them whatever the numbers grow to.
        float scoreText = MathF.Max(scoreLabel.rectTransform.rect.width, score.rectTransform.rect.width);
        float right = width - scoreRight - scoreText - tabGap;
        int n = tabs.Length;
        float step = (right - afterLogo) / n;
        bool showLogo = step >= minTabWidth + tabGap;
        logo.gameObject.SetActive(showLogo);
        float left = showLogo ? afterLogo : edge;
        step = MathF.Min(tabWidth + tabGap, (right - left) / n);
        float w = step - tabGap;
        for (int i = 0; i < n; i++)
        {
            tabs[i].anchoredPosition = new Vector2(left + i * step, tabs[i].anchoredPosition.Y);
            tabs[i].sizeDelta = new Vector2(w, tabs[i].sizeDelta.Y);
            // The underline of the open tab.
            if (tabs[i].Find("Hover") is RectTransform mark) mark.sizeDelta = new Vector2(w - 16f, mark.sizeDelta.Y);
        }
    }
}
