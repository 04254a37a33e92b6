/*
 * Checks who is asked for consent, what each answer writes to Settings and does to collection, how
 * pop-ups are laid out, and how a country code is read from a web answer. ConsentTests opens
 * pop-ups through the manager, presses a button through its onClick, steps a frame and reads the
 * stored text. GeoLocationTests puts a fake responder in place before the manager starts, so the
 * manager's own start-up check runs against canned answers. Settings and AdsManager.Instance are
 * static, and both classes sit in one test collection, so their tests do not run side by side.
 */
using BreachPoint.Engine.Services;
using System.Text;
using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Analytics;

namespace BreachPoint.Game.Tests.Ads;

/// The consent check and its pop-ups: who is asked, what the answers store, how the pop-ups are laid out.
[Collection(nameof(AdsStatics))]
public sealed class ConsentTests
{
    /// <summary>
    /// Single fails on two open boxes of one name as well as on none. Boxes marked removed are left
    /// out, as they can still be found after closing.
    /// </summary>
    static DialogBox Popup(string name) =>
        EngineObject.FindObjectsOfType<DialogBox>().Single(d => d.popUpName == name && !d.removed);

    static DialogBox[] Popups() => EngineObject.FindObjectsOfType<DialogBox>().Where(d => !d.removed).ToArray();

    /// <summary>
    /// The position is relative to the anchors, so 0 means on the anchor and not at the screen's
    /// edge.
    /// </summary>
    static float X(Component c) => ((RectTransform)c.transform).anchoredPosition.X;

    /// <summary>
    /// Codes are matched by exact text: "DE" is asked and "de" is not. An unknown country (null) is
    /// treated like one that is not listed.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("EL", true)]
    [InlineData("UK", true)]
    [InlineData("GR", true)]       // the ISO code of the country listed as EL
    [InlineData("GB", true)]       // the ISO code of the country listed as UK
    [InlineData("LI", true)]
    [InlineData("de", false)]
    [InlineData("US", false)]
    [InlineData(null, false)]
    public void A_listed_country_without_an_answer_is_asked_its_age(string? code, bool asked)
    {
        using var rig = new AdsRig();
        // Has to be set before StartConsent, which decides by it whether to ask.
        rig.manager.countryCode = code;
        rig.manager.StartConsent();
        rig.world.Step();
        Assert.Equal(asked ? 1 : 0, Popups().Length);
        if (!asked) return;
        var age = Popup(AdsManager.AgePopUpName);
        Assert.Equal("Age Verification", age.headingText!.text);
        Assert.Equal("Are you under 16?", age.instructionText!.text);
    }

    [Fact]
    public void A_player_who_answered_before_is_not_asked_again()
    {
        using var rig = new AdsRig();
        // This key alone silences the question; no stored UserConsent is needed for that.
        Settings.Set(SettingKeys.ConsentReceived, "true");
        rig.manager.countryCode = "FR";
        rig.manager.StartConsent();
        rig.world.Step();
        Assert.Empty(Popups());
    }

    // "Are you under 16?": yes refuses consent, no gives it; Esc answers nothing.
    [Theory]
    [InlineData("yes", "False", true)]
    [InlineData("no", "True", true)]
    [InlineData("esc", null, false)]
    public void The_age_answer_is_stored_and_decides_collection(string press, string? consent, bool received)
    {
        using var rig = new AdsRig();
        var box = rig.manager.ShowAgePopUp()!;
        rig.world.Step();
        // Invoking onClick runs the same handlers as a click without placing a pointer. Escape
        // goes through the real input state and needs a frame while the key is down.
        if (press == "yes") box.positiveButton!.onClick.Invoke();
        else if (press == "no") box.negativeButton!.onClick.Invoke();
        else { rig.world.input.SetKey(Key.Escape, true); rig.world.Step(); rig.world.input.SetKey(Key.Escape, false); }
        rig.world.Step();
        // Escape closes the box too, but stores nothing, so the question remains open.
        Assert.Empty(Popups());
        // The answer is stored as "True" or "False" and the receipt as "true", and both are
        // compared as text, so the capitals matter. For Escape the empty default shows that the
        // key was not written.
        Assert.Equal(consent ?? "", Settings.Get(SettingKeys.UserConsent, ""));
        Assert.Equal(received ? "true" : "false", Settings.Get(SettingKeys.ConsentReceived, "false"));
        var analytics = (LocalAnalytics)rig.services.analytics;
        if (consent == "False") Assert.False(analytics.collectionEnabled, "no collection once consent is refused");
        if (consent == "True") Assert.True(analytics.collectionEnabled);
    }

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void The_ip_permission_answer_is_stored_and_a_yes_is_not_asked_again(bool yes, string stored)
    {
        using var rig = new AdsRig();
        var box = rig.manager.ShowIPPermissionPopUp()!;
        rig.world.Step();
        (yes ? box.positiveButton! : box.negativeButton!).onClick.Invoke();
        rig.world.Step();
        Assert.Equal(stored, Settings.Get(SettingKeys.IPPermission, ""));
        // Set to "true" after a no as well, so this key says that the question was answered; the
        // answer itself is in IPPermission.
        Assert.Equal("true", Settings.Get(SettingKeys.PermissionGranted, ""));
        // Opened only now, so the line can come from the second call alone.
        using var log = Log.Capture();
        // Null means the box was not shown. Only a stored yes stops it: after a no the second call
        // builds a new box.
        Assert.Equal(yes, rig.manager.ShowIPPermissionPopUp() is null);
        Assert.Equal(yes, log.Contains("IPPermission has been set, No need to show this pop up any more"));
    }

    [Fact]
    public void Rate_us_yes_opens_the_store_page_and_is_not_asked_again()
    {
        using var rig = new AdsRig();
        // Set after the rig was built, which works because the link is read when the button is
        // pressed.
        rig.services.links.storePage = "https://store.example/details?id=";
        var box = rig.manager.ShowRateUsPopUp()!;
        rig.world.Step();
        Assert.Equal("Will you Rate Us?", box.headingText!.text);
        box.positiveButton!.onClick.Invoke();
        rig.world.Step();
        Assert.Equal("true", Settings.Get(SettingKeys.RateUsClicked, ""));
        var opened = Assert.Single(rig.world.launcher.started);
        // The address is the store page with the application identifier put straight behind it, so
        // the setting must end where the identifier begins. It is the last argument of the started
        // process.
        Assert.Equal("https://store.example/details?id=" + Application.identifier, opened.ArgumentList[^1]);

        using var log = Log.Capture();
        Assert.Null(rig.manager.ShowRateUsPopUp());
        Assert.True(log.Contains("User has rated this app, No need to show this pop up any more"));
    }

    [Theory]
    [InlineData("no", false)]
    [InlineData("yes-without-store", false)]
    public void Rate_us_stays_open_when_the_page_did_not_open(string press, bool stored)
    {
        using var rig = new AdsRig();
        var box = rig.manager.ShowRateUsPopUp()!;
        rig.world.Step();
        (press == "no" ? box.negativeButton! : box.positiveButton!).onClick.Invoke();
        rig.world.Step();
        // A key that was never written reads as "false" and counts as not stored. With no store
        // page set, even a yes starts no process and stores nothing, so the next call shows the
        // box again.
        Assert.Equal(stored, Settings.Get(SettingKeys.RateUsClicked, "false") == "true");
        Assert.Empty(rig.world.launcher.started);
        Assert.NotNull(rig.manager.ShowRateUsPopUp());
    }

    // Layouts of ShowPopUp by which texts are given: (negative, instruction) → shown parts and button places.
    [Theory]
    [InlineData("No", "Body", true, true, 150f)]
    [InlineData("", "Body", false, true, 0f)]
    [InlineData("", "", false, false, 0f)]
    [InlineData("No", "", false, false, 0f)]
    public void A_pop_up_without_picture_is_laid_out_by_its_texts(string negative, string instruction, bool twoButtons, bool body, float positiveX)
    {
        using var rig = new AdsRig();
        var box = rig.manager.ShowPopUp("Test", "Heading", "OK", negative, instruction, null);
        rig.world.Step();
        Assert.Equal("Test", box.gameObject.name);
        Assert.False(box.displayImage!.gameObject.activeSelf, "no picture");
        // With no picture the heading is centred; with one it keeps the template's place, as the
        // picture test below checks.
        Assert.Equal(0f, X(box.headingText!));
        // A negative text is not enough for a second button: "No" with an empty instruction gives
        // the heading and one centred button. With a body as well, the two buttons stand at 150
        // and -150.
        Assert.Equal(twoButtons, box.negativeButton!.gameObject.activeSelf);
        Assert.Equal(body, box.instructionText!.gameObject.activeSelf);
        if (body) Assert.Equal(0f, X(box.instructionText));
        Assert.Equal(positiveX, X(box.positiveButton!));
        if (twoButtons) Assert.Equal(-150f, X(box.negativeButton));
        Assert.False(box.bottomLineText!.gameObject.activeSelf, "no bottom line");
        Assert.Equal("OK", box.positiveButton!.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_pop_up_with_a_picture_shows_it_at_its_size_and_moves_nothing()
    {
        using var rig = new AdsRig();
        // The expected places are read from an untouched copy of the template and not written as
        // numbers, so moving parts in the template does not break the test.
        var template = DialogBox.Template.Instantiate().GetComponent<DialogBox>()!;
        float headingX = X(template.headingText!), positiveX = X(template.positiveButton!);
        // The copy carries a DialogBox too, so it is cleared away before the box under test is
        // made.
        EngineObject.Destroy(template.gameObject);
        // Width and height differ, so swapping them would be noticed in the size check.
        var picture = BreachPoint.Engine.Rendering.Sprite.Create(new BreachPoint.Engine.Rendering.Texture2D(64, 48));
        var box = rig.manager.ShowPopUp("Pic", "Heading", "Yes", "No", "Body", picture);
        rig.world.Step();
        Assert.True(box.displayImage!.gameObject.activeSelf);
        Assert.Same(picture, box.displayImage.sprite);
        Assert.Equal(new Vector2(64, 48), ((RectTransform)box.displayImage.transform).sizeDelta);
        Assert.Equal(headingX, X(box.headingText!));
        Assert.Equal(positiveX, X(box.positiveButton!));
    }

    [Fact]
    public void Pop_ups_stand_under_the_registered_canvas_and_stop_gameplay_input()
    {
        using var rig = new AdsRig();
        var canvas = BreachPoint.Platform.Ui.Gui.Canvas("Menu");
        // Has to come before the pop-ups are asked for, as each takes its parent when it is shown.
        rig.manager.SetCanvas(canvas.gameObject);
        var first = rig.manager.ShowRateUsPopUp()!;
        var second = rig.manager.ShowIPPermissionPopUp()!;
        rig.world.Step();
        Assert.True(first.transform.IsChildOf(canvas.transform) && second.transform.IsChildOf(canvas.transform));
        var stack = BreachPoint.Platform.Ui.ScreenStack.For(rig.world.runtime);
        // The box opened last is on top, and gameplay input stays off while the boxes are open.
        Assert.Same(second, stack.topModal);
        Assert.False(stack.gameplayInput);
    }

    [Fact]
    public void An_auto_destroying_pop_up_goes_after_two_seconds()
    {
        using var rig = new AdsRig();
        var box = rig.manager.ShowPopUp("Toast", "Saved", "OK", "", "", null);
        // Set before the first step, so the whole waiting time is counted.
        box.autoDestroy = true;
        // The box is looked at after 1.5 seconds and after 2.5 in all, half a second to each side
        // of the limit.
        rig.world.StepSeconds(1.5);
        Assert.False(box.removed);
        rig.world.StepSeconds(1.0);
        Assert.True(box.removed);
    }

    [Fact]
    public void Without_a_canvas_a_pop_up_outlives_the_scene_it_was_asked_in()
    {
        using var rig = new AdsRig(place: false);
        var scenes = rig.world.runtime.scenes;
        scenes.Register("Boot", 1, _ => AdsManager.Place());
        scenes.Register("Menu", 2, _ => AdsManager.Place());
        scenes.LoadScene("Boot");
        rig.world.Step();
        // SetCanvas was not called, so the box has no scene canvas to hang under, which would go
        // with the scene.
        AdsManager.Instance!.ShowAgePopUp();
        scenes.LoadScene("Menu");
        rig.world.Step(3);
        Assert.Equal("Menu", scenes.activeScene.name);
        // Exactly one: the box survived the load, and the second scene's Place did not bring
        // another.
        Assert.Single(Popups());
    }
}

/// The geolocation lookup against a fake web service: what a real answer, an error and junk lead to.
[Collection(nameof(AdsStatics))]
public sealed class GeoLocationTests
{
    /// <summary>
    /// A full answer without a status field: only countryCode is needed from it, and the missing
    /// status must not count as a failure.
    /// </summary>
    const string Realistic = """
        {"ipVersion":4,"ipAddress":"81.2.69.142","latitude":52.52,"longitude":13.405,"countryName":"Germany",
         "countryCode":"DE","timeZone":"+01:00","zipCode":"10115","cityName":"Berlin","regionName":"Berlin",
         "isProxy":false,"continent":"Europe","continentCode":"EU"}
        """;

    /// <summary>
    /// Answers by path alone, so each row of the theory picks its case by path. A path not listed
    /// gives a 404 and so reads as a failed lookup.
    /// </summary>
    static WebAnswer Route(Uri address) => address.AbsolutePath switch
    {
        "/de" => Json(Realistic),
        "/gb" => Json("""{"status":"success","country":"United Kingdom","countryCode":"GB","query":"81.2.69.160"}"""),
        "/us" => Json("""{"status":"success","countryCode":"US"}"""),
        "/fail" => Json("""{"status":"fail","message":"reserved range","countryCode":"DE"}"""),
        "/error" => WebAnswer.Fail("HTTP 500 Internal Server Error", 500),
        "/empty" => Json(""),
        "/malformed" => Json("<html>countryCode: \"DE\"</html>"),
        "/lower" => Json("""{"countryCode":"de"}"""),
        "/long" => Json("""{"countryCode":"DEU"}"""),
        "/surrogate" => Json("""{"countryCode":"\ud800E"}"""),
        _ => WebAnswer.Fail("HTTP 404 Not Found", 404),
    };

    static WebAnswer Json(string body) => new(Encoding.UTF8.GetBytes(body));

    static string Url(string path) => "http://127.0.0.1:8090" + path;

    /// A rig whose web service is the fake one, set before the manager starts its check.
    static AdsRig Rig(string path, Action? before = null) => new(links: new LinkOptions { geolocation = Url(path) }, before: () =>
    {
        // Runs after the services are installed and before the manager is placed. The rig is still
        // being constructed then, so the runtime is reached through its static Current.
        Runtime.Current.services.web.responder = Route;
        before?.Invoke();
    });

    /// Runs frames until the consent check has finished.
    static void UntilChecked(AdsRig rig)
    {
        // The flag has to turn true after a failed lookup as well, or the error rows would wait in
        // vain. The extra frame lets a pop-up asked for by the check appear.
        rig.world.StepUntil(() => rig.manager.consentChecked, 30, "the consent check");
        rig.world.Step();
    }

    [Theory]
    [InlineData("/de", "DE", true)]
    [InlineData("/gb", "GB", true)]
    [InlineData("/us", "US", false)]
    [InlineData("/fail", null, false)]
    [InlineData("/error", null, false)]
    [InlineData("/empty", null, false)]
    [InlineData("/malformed", null, false)]
    [InlineData("/lower", null, false)]
    [InlineData("/long", null, false)]
    [InlineData("/surrogate", null, false)]
    public void The_start_up_check_reads_the_country_and_asks_only_a_listed_one(string path, string? country, bool asked)
    {
        // Opened before the rig, since the refusal can be logged during the rig's first frame.
        using var log = Log.Capture();
        using var rig = Rig(path);
        UntilChecked(rig);
        Assert.Equal(country, rig.manager.countryCode);
        bool shown = EngineObject.FindObjectsOfType<DialogBox>().Any(d => d.popUpName == AdsManager.AgePopUpName);
        Assert.Equal(asked, shown);
        if (country is null) Assert.True(log.Contains("consent check:"), "a refused answer is logged");
        // In a listed country nothing is collected before the answer; elsewhere collection starts.
        Assert.Equal(!asked, ((LocalAnalytics)rig.services.analytics).collectionEnabled);
    }

    [Fact]
    public void A_refusal_given_earlier_keeps_collection_off_without_asking_again()
    {
        // The stored answers must be there before the manager starts, hence the callback; written
        // after the rig is built they could come too late for the check.
        using var rig = Rig("/de", () =>
        {
            Settings.Set(SettingKeys.ConsentReceived, "true");
            Settings.Set(SettingKeys.UserConsent, "False");
        });
        UntilChecked(rig);
        Assert.Empty(EngineObject.FindObjectsOfType<DialogBox>());
        // Nobody is asked here and collection is still off, so the stored "False" decides and not
        // the absence of a question.
        Assert.False(((LocalAnalytics)rig.services.analytics).collectionEnabled);
    }

    /// <summary>
    /// A status may be missing, but "fail" refuses the answer even beside a good code. The code
    /// must be a string of two letters in an object, so 7, "D1" and an array holding the same words
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("""{"countryCode":"FR"}""", "FR")]
    [InlineData("""{"status":"success","countryCode":"IT"}""", "IT")]
    [InlineData("""{"status":"fail","countryCode":"IT"}""", null)]
    [InlineData("""{"countryCode":7}""", null)]
    [InlineData("""["countryCode","DE"]""", null)]
    [InlineData("""{"country":"DE"}""", null)]
    [InlineData("""{"countryCode":"D1"}""", null)]
    [InlineData("countryCode\":\"DE", null)]
    [InlineData("   ", null)]
    // Broken text (a lone surrogate) is refused, not thrown.
    [InlineData("""{"countryCode":"\ud800E"}""", null)]
    [InlineData("""{"countryCode":"D\udc00"}""", null)]
    [InlineData("""{"status":"\ud800","countryCode":"DE"}""", null)]
    [InlineData("""{"status":"fail","message":"\ud800","countryCode":"DE"}""", null)]
    public void An_answer_gives_a_code_only_when_it_is_a_successful_json_answer(string answer, string? code)
    {
        Assert.Equal(code, GeoLocation.Parse(answer, out var reason));
        // The reason is empty exactly when a code is returned, so a caller can log it whenever the
        // code is null.
        Assert.Equal(code is null, reason.Length > 0);
    }
}
