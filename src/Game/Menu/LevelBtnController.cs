using BreachPoint.Engine.UI;

namespace BreachPoint.Menu;

/// A level button's padlock: shown while the level is locked. A locked button stays clickable; the menu ignores it.
public sealed class LevelBtnController : Behaviour
{
    public int levelNumber = 1;
    public GameObject? lockImage;
    public Button? thisButton;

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
    }
}
