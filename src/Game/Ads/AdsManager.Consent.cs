using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;
using Popup = BreachPoint.Ads.DialogBox;

namespace BreachPoint.Ads;

/// The consent check, the age gate and the other pop-ups of the ad manager.
public sealed partial class AdsManager
{
    /// The countries whose players are asked their age before any data is collected, compared exactly.
    public static readonly IReadOnlyList<string> ConsentCountries =
    [
        "BE", "EL", "LT", "PT", "BG", "ES", "LU", "RO", "CZ", "FR", "HU", "SI", "DK", "HR", "MT", "SK",
        "DE", "IT", "NL", "FI", "EE", "CY", "AT", "SE", "IE", "LV", "PL", "UK", "CH", "NO", "IS", "LI",
    ];

    // Pop-up names; an answer is recorded by the name of the pop-up that was answered.
    public const string AgePopUpName = "AgePopUp";
    public const string IPPermissionPopUpName = "IPPermission";
    public const string RateUsPopUpName = "RateUsPopUp";

    /// Whether analytics may collect: null until it is known (the consent check has not decided yet).
    public bool? collectionAllowed { get; private set; }

    /// Whether the consent check has finished (with or without a country).
    public bool consentChecked { get; private set; }

    /// Whether a country code is one that the age gate is shown for. Services send the ISO codes GR and GB for
    /// the two countries listed as EL and UK.
    public static bool IsConsentCountry(string? code)
    {
        if (code is null) return false;
        string listed = code switch { "GR" => "EL", "GB" => "UK", _ => code };
        foreach (var c in ConsentCountries)
            if (string.Equals(c, listed, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- consent ----

    /// Decides at start-up whether analytics may collect: a stored answer stands; otherwise, with a geolocation
    /// address set, the consent check decides; without one, collection follows the settings.
    void StartCollection()
    {
        if (_services?.options.analytics.collect != true) { AllowCollection(false, "switched off in the settings"); return; }
        if (Settings.Get(SettingKeys.ConsentReceived, "false") == "true")
        {
            bool given = Settings.Get(SettingKeys.UserConsent, "") == bool.TrueString;
            AllowCollection(given, given ? "consent given earlier" : "consent refused earlier");
        }
        else if (string.IsNullOrEmpty(links?.geolocation)) AllowCollection(true, "no consent check is set up");
        else Log.Info("Data collection waits for the consent check.");
        if (!string.IsNullOrEmpty(links?.geolocation)) StartCoroutine(CheckConsent());
        else consentChecked = true;
    }

    /// Looks the player's country up and then runs the consent decision. A failed or malformed answer keeps the
    /// country known before (none on a first run) and is only logged.
    public System.Collections.IEnumerator CheckConsent()
    {
        var url = links?.geolocation;
        if (!string.IsNullOrEmpty(url))
        {
            var request = Runtime.Current.services.web.GetText(url, null, GeoLocation.MaxAnswerBytes);
            yield return request;
            if (GeoLocation.CountryOf(request, out var reason) is { } code)
            {
                countryCode = code;
                Log.Debug($"Country: {code}");
            }
            else Log.Warning($"consent check: {reason}");
        }
        consentChecked = true;
        StartConsent();
    }

    /// The consent decision: the age pop-up for a listed country that has not answered yet.
    public void StartConsent()
    {
        if (!IsConsentCountry(countryCode))
        {
            // Outside the listed countries (or not known) nobody is asked; collection follows the settings.
            if (collectionAllowed is null) AllowCollection(_services?.options.analytics.collect == true, "no consent is needed");
            return;
        }
        if (Settings.Get(SettingKeys.ConsentReceived, "false") == "false")
        {
            ShowAgePopUp();
            Log.Debug("asking consent");
        }
    }

    public void AskConsent() => ShowAgePopUp();

    /// Stores the player's answer; collection follows it from now on.
    public void SetConsent(bool _consent)
    {
        Settings.Set(SettingKeys.UserConsent, _consent ? bool.TrueString : bool.FalseString);
        Settings.Set(SettingKeys.ConsentReceived, "true");
        Log.Debug("Consent Received");
        AllowCollection(_consent && _services?.options.analytics.collect == true, _consent ? "consent given" : "consent refused");
    }

    public void IPPermissionResult(bool permission)
    {
        Settings.Set(SettingKeys.IPPermission, permission ? "true" : "false");
        Settings.Set(SettingKeys.PermissionGranted, "true");
    }

    void AllowCollection(bool allowed, string why)
    {
        bool wasOn = collectionAllowed == true;
        collectionAllowed = allowed;
        if (_services?.analytics is not { } analytics) return;
        analytics.SetAnalyticsCollectionEnabled(allowed);
        Log.Info(allowed ? "Enabling data collection." : $"Data collection is off: {why}.");
        // The session's login is sent once collection first comes on.
        if (allowed && !wasOn && analyticsInitialized) analytics.LogEvent(Platform.Analytics.AnalyticsNames.EventLogin);
    }

    // ---- pop-ups ----

    public Popup? ShowAgePopUp() => ShowPopUp(AgePopUpName, "Age Verification", "Yes", "No", "Are you under 16?", null);

    public Popup? ShowIPPermissionPopUp()
    {
        if (Settings.Get(SettingKeys.IPPermission, "false") == "true")
        {
            Log.Debug("IPPermission has been set, No need to show this pop up any more");
            return null;
        }
        return ShowPopUp(IPPermissionPopUpName, "User Permissions..!", "Yes", "No",
            "We are collecting your ip address for analytics purpose, Do you want us to allow this?", null);
    }

    public Popup? ShowRateUsPopUp()
    {
        if (Settings.Get(SettingKeys.RateUsClicked, "false") == "true")
        {
            Log.Debug("User has rated this app, No need to show this pop up any more");
            return null;
        }
        return ShowPopUp(RateUsPopUpName, "Will you Rate Us?", "Yes", "No", "You might have liked our game, tap on YES and give us a review.", null);
    }

    /// A pop-up with any texts: one button with a body when there is no negative caption, one button without a
    /// body when there is no instruction, else two buttons.
    public Popup ShowPopUp(string popUpName, string heading, string positiveButtonText, string negativeButtonText, string instruction, Sprite? image)
    {
        var box = CreatePopUp();
        if (negativeButtonText.Length == 0 && instruction.Length > 0) box.SetPopUpDetails(popUpName, heading, positiveButtonText, instruction, image);
        else if (instruction.Length == 0) box.SetPopUpDetails(popUpName, heading, positiveButtonText, image);
        else box.SetPopUpDetails(popUpName, heading, positiveButtonText, negativeButtonText, instruction, image, "");
        box.Open();
        return box;
    }

    /// A fresh pop-up under the registered canvas; with none (or one gone with its scene) it stands on its own
    /// and outlives scene loads, so a question asked during loading is still there in the menu.
    Popup CreatePopUp()
    {
        var go = (DialogBox ?? Popup.Template).Instantiate(Vector3.Zero, Quaternion.Identity);
        var box = go.GetComponent<Popup>() ?? go.AddComponent<Popup>();
        if (CanvasObj.Exists() && CanvasObj!.scene is { isLoaded: true }) go.transform.SetParent(CanvasObj.transform, false);
        else DontDestroyOnLoad(go);
        return box;
    }

    /// What a pressed pop-up button means, by the pop-up's name.
    internal void PopUpAnswered(string popUpName, bool positive)
    {
        switch (popUpName)
        {
            case RateUsPopUpName when positive:
                RateUs();
                break;
            case AgePopUpName:
                // "Are you under 16?": yes refuses consent, no gives it.
                SetConsent(!positive);
                break;
            case IPPermissionPopUpName:
                IPPermissionResult(positive);
                break;
        }
    }

    /// Opens the game's own store page; the question is not asked again once the page has opened.
    void RateUs()
    {
        var store = links?.storePage ?? "";
        if (store.Length > 0 && Application.OpenURL(store + Application.identifier)) Settings.Set(SettingKeys.RateUsClicked, "true");
        else Log.Warning("rate us: the store page could not be opened; the question stays open");
    }
}
