using BreachPoint.Engine.UI;
using BreachPoint.Mission;

namespace BreachPoint.Menu;

/// A level button's padlock: shown while the level is locked. A locked button stays clickable; the menu ignores it.
public sealed class LevelBtnController : Behaviour
{
    public int levelNumber = 1;
    public GameObject? lockImage;
    public Button? thisButton;
    /// The small "BEST 1:42 · 64 %" line under a cleared level's name, and the name it makes room beneath.
    public Text? bestText;
    public Text? caption;

    /// How much of the button the best line takes at its bottom.
    public const float BestLineHeight = 20f;

    public override void OnEnable()
    {
        // Found every time, not only when the padlock happened to be showing: a padlock that starts hidden must
        // still be shown for a locked level.
        thisButton ??= GetComponent<Button>();
        if (lockImage is { activeSelf: true })
        {
            lockImage.SetActive(false);
            if (thisButton is not null) thisButton.interactable = true;
        }
        if (!MainMenuController.IsUnlocked(levelNumber))
        {
            if (thisButton is not null) thisButton.interactable = true;
            lockImage?.SetActive(true);
        }
        ShowBest();
    }

    void ShowBest()
    {
        if (bestText is null) return;
        string line = levelNumber <= Settings.Get(SettingKeys.LevelsCleared, 0) ? BestResults.Line(levelNumber) : "";
        bestText.text = line;
        // In the caption's own colour, a little fainter, so it reads on the highlighted first button as on the rest.
        if (caption is not null) bestText.color = caption.color.WithAlpha(0.8f);
        bestText.gameObject.SetActive(line.Length > 0);
        if (caption?.transform is RectTransform rt) rt.offsetMin = new Vector2(rt.offsetMin.X, line.Length > 0 ? BestLineHeight - 2f : 0f);
    }
}
