/*
 * Shows a pop-up that passes a storage-permission request on to the permission service of the
 * running world. The template's Build lays out the panel and fills the public fields, Start then
 * attaches the button handlers, and SetDetails can replace the default texts. Allow sends the
 * request and closes the dialog, while Not now and Back close it without asking. The callbacks
 * object is held outside the dialog, so it outlives the instance that created it.
 */
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Permissions;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Ads;

/// Asks the operating system for the storage permission. The answer is only logged; the dialog goes away as soon
/// as the request is made.
public sealed class PermissionDialog : UiScreen
{
    public const string STORAGE_PERMISSION = "android.permission.WRITE_EXTERNAL_STORAGE";

    public Button? GrantPermission;
    public Button? DismissButton;
    public Text? heading;
    public Text? description;

    // Made once per world and reused for later requests.
    static PermissionCallbacks? _callbacks
    {
        get => Held<PermissionCallbacks>.Current;
        set => Held<PermissionCallbacks>.Current = value;
    }

    public static readonly Prefab Template = new("PermissionDialog", Build) { uiRoot = true };

    public PermissionDialog() => holdsPause = true;

    /// <summary>
    /// Looked up on each use, and falls back to the desktop permissions when the world has no
    /// AdsServices, so the dialog also works without the ad layer.
    /// </summary>
    static IPermissionService Service => AdsServices.Of(Runtime.Current)?.permissions ?? DesktopPermissions.instance;

    public override void Start()
    {
        // Clearing first means one press runs its handler once, and drops listeners added before
        // Start.
        GrantPermission?.onClick.RemoveAllListeners();
        GrantPermission?.onClick.AddListener(OnGrantButtonPress);
        DismissButton?.onClick.RemoveAllListeners();
        DismissButton?.onClick.AddListener(Dismiss);
    }

    public void SetDetails(string permisisonName, string _heading, string _descrption)
    {
        // The name only labels the object; the request uses STORAGE_PERMISSION whatever is passed
        // here.
        gameObject.name = permisisonName;
        if (heading is not null) heading.text = _heading;
        if (description is not null) description.text = _descrption;
    }

    /// Whether the storage permission is granted; the desktop grants it without asking.
    public bool CheckPermissions() => Service.HasUserAuthorizedPermission(STORAGE_PERMISSION);

    public void OnGrantButtonPress()
    {
        // Handlers are attached only on creation, since adding them at each press would log one
        // answer several times. They capture nothing of the dialog, so an answer may arrive after
        // it is destroyed.
        if (_callbacks is null)
        {
            _callbacks = new PermissionCallbacks();
            _callbacks.PermissionGranted += _ => Log.Debug("Permisison Allowed");
            _callbacks.PermissionDenied += _ => Log.Debug("Permisison Denied");
            _callbacks.PermissionDeniedAndDontAskAgain += _ => Log.Debug("Permisison Denied Don't ask again");
        }
        Service.RequestUserPermission(STORAGE_PERMISSION, _callbacks);
        Dismiss();
    }

    public override void OnBack() => Dismiss();

    void Dismiss()
    {
        Close();
        Destroy(gameObject);
    }

    static void Build(GameObject go)
    {
        var root = (RectTransform)go.transform;
        root.SetAnchors(Vector2.Zero, Vector2.One);
        root.Stretch();
        go.AddComponent<Canvas>().sortingOrder = Theme.LayerPopup;
        go.AddComponent<CanvasScaler>();
        Gui.Backdrop(root, Theme.shade);
        var panel = Gui.Rect("Panel", root, Anchor.Centre, Vector2.Zero, Theme.DialogSize);
        Gui.Image(panel, Theme.panelSolid, raycastTarget: true);
        var dialog = go.AddComponent<PermissionDialog>();
        var column = new Column(panel, Theme.Margin);
        dialog.heading = Gui.Text(column.Next("Heading", new Vector2(700, Theme.TitleHeight)), "Storage permission", Theme.FontHeading, TextAnchor.MiddleCenter, Theme.accent, bold: true);
        dialog.description = Gui.Text(column.Next("Description", new Vector2(700, 150)), "The game needs to save files on this device.", Theme.FontLabel, TextAnchor.MiddleCenter, Theme.ink);
        // No handler is given here because Start attaches it. With a width of 240 centred at 150,
        // this button spans 30 to 270 and its mirror -270 to -30, leaving a gap of 60.
        dialog.GrantPermission = Gui.Button(Gui.Rect("GrantPermission", panel, Anchor.Bottom, new Vector2(150, Theme.Margin), DialogBox.ButtonSize, Anchor.Bottom), "Allow", null, ButtonStyle.Primary);
        dialog.DismissButton = Gui.Button(Gui.Rect("DismissButton", panel, Anchor.Bottom, new Vector2(-150, Theme.Margin), DialogBox.ButtonSize, Anchor.Bottom), "Not now", null, ButtonStyle.Secondary);
        dialog.focused = dialog.GrantPermission;
    }
}
