using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Ads;

/// The privacy-policy button: opens the policy page of the settings in the browser.
public sealed class PolicyUI : Behaviour
{
    public Button? button;

    /// A "PRIVACY POLICY" button under a parent, wired to open the page.
    public static PolicyUI Create(Transform parent, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var rt = Gui.Rect("PrivacyPolicy", parent, anchor, position, size ?? new Vector2(240, 44));
        var policy = rt.gameObject.AddComponent<PolicyUI>();
        policy.button = Gui.Button(rt, "PRIVACY POLICY", policy.PrivacyPolicyBtn, ButtonStyle.Secondary, Theme.FontSmall);
        return policy;
    }

    public void PrivacyPolicyBtn() => OpenPolicyPage();

    /// Opens the privacy-policy page of the settings, when one is set.
    public static void OpenPolicyPage()
    {
        var page = AdsServices.Of(Runtime.Current)?.links.privacyPolicy ?? "";
        if (page.Length == 0) Log.Warning("privacy policy: no page address is set");
        else Application.OpenURL(page);
    }
}
