/*
 * Shows one catalogue game as a small card with an icon, a title and a button. Template builds the
 * empty card through Build; whoever instantiates it sets myData and then calls SetDetail, which
 * copies the name and picture into the widgets. The button reads myData only when clicked, so it
 * can be wired before the data exists.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;
using BreachPoint.Promo;

namespace Quillon;

/// One game of the strip or the list: its name, its icon and a button that opens its store page.
public sealed class MoreGamesList : Behaviour
{
    public Text? title;
    public Image? icon;
    public Button? Download;
    public MoreGames_MainMenu.Data? myData;

    public static readonly Vector2 Size = new(400, 104);

    /// The item as a template.
    public static readonly Prefab Template = new("MoreGamesItem", Build) { uiRoot = true };

    /// <summary>
    /// Needs myData set first, otherwise it does nothing; later changes to myData show only after
    /// another call. Without a sprite the icon keeps the plain tint from Build, and white replaces
    /// that tint once there is a picture.
    /// </summary>
    public void SetDetail()
    {
        if (myData is null) return;
        if (title is not null) title.text = myData.name;
        if (icon is not null && myData.sprite is not null)
        {
            icon.sprite = myData.sprite;
            icon.color = Color.white;
        }
    }

    public void OnButtonClick()
    {
        if (myData is null) return;
        // Goes through the catalogue while there is one and otherwise opens the address directly.
        if (MoreGameData.Instance.Exists()) MoreGameData.Instance!.OpenUrl(myData.path);
        else Application.OpenURL(myData.path);
    }

    static void Build(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        rt.SetAnchors(Anchor.Centre, Anchor.Centre);
        rt.pivot = Anchor.Centre;
        rt.sizeDelta = Size;
        Gui.Image(rt, Theme.panelSolid.WithAlpha(0.94f));
        var item = go.AddComponent<MoreGamesList>();
        item.icon = Gui.Image(Gui.Rect("Icon", rt, Anchor.Left, new Vector2(10, 0), new Vector2(84, 84)), Theme.panelLight);
        item.icon.preserveAspect = true;
        item.title = Gui.Text(Gui.Rect("Title", rt, Anchor.TopLeft, new Vector2(108, -14), new Vector2(280, 34)),
            "", Theme.FontLabel, TextAnchor.UpperLeft, Theme.ink, bold: true);
        item.Download = Gui.Button(Gui.Rect("Download", rt, Anchor.BottomLeft, new Vector2(108, 12), new Vector2(150, 40)),
            "GET IT", null, ButtonStyle.Primary, Theme.FontSmall);
        item.Download.onClick.AddListener(item.OnButtonClick);
    }
}
