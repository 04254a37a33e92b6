/*
 * Drives an AdsManager through a headless world and a simulated ad network, and checks what
 * reaches the network, the screen and the analytics file. Tests that need the ad layer build an
 * AdsRig, which applies their options, installs the services and, unless told otherwise, places a
 * manager and runs one frame. They then step the world until an advert is ready, call the manager,
 * step again so the request takes effect, and read the network's counters. The placement hooks are
 * found by reflection, so the methods of AdsPlacement decide which cases the hook theories run.
 */
using System.Text.Json;
using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Platform.Ads;
using BreachPoint.Platform.Analytics;

namespace BreachPoint.Game.Tests.Ads;

/// The ad manager's life across scenes, its start-up, hooks, banners, interstitial cycle and analytics.
public sealed class AdsManagerTests
{
    /// <summary>
    /// One row for each method of AdsPlacement, so an operation added there joins both hook
    /// theories by itself.
    /// </summary>
    public static TheoryData<string> Hooks => new(typeof(AdsPlacement).GetMethods().Select(m => m.Name));

    /// <summary>
    /// The null argument list only fits hooks without parameters, and looking up by name alone
    /// needs names without overloads. An exception inside a hook arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    static void Call(AdsManager m, string hook) => typeof(AdsPlacement).GetMethod(hook)!.Invoke(m, null);

    [Fact]
    public void The_ten_hooks_are_the_placement_operations_in_order()
    {
        // The list is compared with its order, so adding, renaming or moving an operation fails
        // here first.
        Assert.Equal(["OnLoading", "OnHomeButton", "OnNextButton", "OnReplayButton", "OnGamePause", "OnGameFail", "OnGameComplete", "OnMoreGames", "OnExitScreen", "OnSettingsScreen"],
            typeof(AdsPlacement).GetMethods().Select(m => m.Name));
    }

    [Fact]
    public void A_second_scene_with_a_manager_keeps_the_first_and_removes_its_own_copy()
    {
        // With place: false the rig's own manager stays null; the two scenes place theirs, which
        // is the case under test.
        using var rig = new AdsRig(place: false);
        var scenes = rig.world.runtime.scenes;
        scenes.Register("First", 1, _ => AdsManager.Place());
        scenes.Register("Second", 2, _ => AdsManager.Place());
        scenes.LoadScene("First");
        rig.world.Step();
        var first = AdsManager.Instance!;
        Assert.NotNull(first);

        scenes.LoadScene("Second");
        rig.world.Step(2);
        Assert.Equal("Second", scenes.activeScene.name);
        Assert.Same(first, AdsManager.Instance);
        // A reference to a destroyed engine object can still be the same reference, so being alive
        // is checked apart from being the same.
        Assert.True(first.Exists(), "the first manager survived the load");
        Assert.Single(EngineObject.FindObjectsOfType<AdsManager>());

        // Only the survivor listens to the network: one closed interstitial asks for one more.
        rig.world.StepUntil(first.HasInterstitial, 60, "an interstitial");
        // Counted just before the advert is shown, so the loads of the start-up drop out. A second
        // listener would make the difference 2 instead of 1.
        int loads = rig.net.interstitialLoadRequests;
        first.OnGamePause();
        rig.world.Step();
        rig.CloseAdvert();
        rig.world.Step(2);
        Assert.Equal(loads + 1, rig.net.interstitialLoadRequests);
        // Two is the count with a single manager alive; subscriptions left behind by the removed
        // copy would raise it.
        Assert.Equal(2, rig.net.rewardedSubscriberCount);
    }

    [Fact]
    public void Start_up_initialises_every_unit_checks_the_integration_and_asks_for_an_interstitial_and_a_bottom_banner()
    {
        // The capture must open before the rig, because the lines looked for are logged while the
        // rig installs the layer and runs its first frame.
        using var log = BreachPoint.Engine.Log.Capture();
        using var rig = new AdsRig();
        Assert.True(rig.net.IsInitialised(AdUnit.Interstitial) && rig.net.IsInitialised(AdUnit.Banner) && rig.net.IsInitialised(AdUnit.RewardedVideo));
        Assert.True(log.Contains("Ad network integration"));
        Assert.True(log.Contains("Enabling data collection."));
        Assert.Equal(1, rig.net.interstitialLoadRequests);
        // The interstitial is counted when it is requested, so it shows after the first frame, but
        // a banner exists only once loaded and has to be waited for.
        rig.world.StepUntil(() => rig.net.banner is not null, 60, "the start-up banner");
        Assert.Equal(BannerPosition.Bottom, rig.net.bannerPosition);
        Assert.False(rig.net.bannerVisible, "the start-up banner is loaded, not shown");
        Assert.True(rig.manager.analyticsInitialized);
    }

    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_hook_with_no_interstitial_ready_asks_the_network_to_show_nothing(string hook)
    {
        using var rig = new AdsRig(o => o.network.interstitialFill = false);
        // These steps let the start-up request run its course, so the hook meets a network with
        // nothing to give and not a load still under way.
        rig.world.Step(20);
        Call(rig.manager, hook);
        rig.world.Step();
        // Zero requests means the manager looks for a ready advert itself and does not leave the
        // refusal to the network.
        Assert.Equal(0, rig.net.interstitialShowRequests);
        Assert.Null(rig.net.showing);
    }

    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_hook_with_an_interstitial_ready_shows_it_over_the_game(string hook)
    {
        using var rig = new AdsRig();
        rig.UntilInterstitial();
        Call(rig.manager, hook);
        rig.world.Step();
        Assert.IsType<InterstitialScreen>(rig.net.showing);
        Assert.True(rig.manager.adOnScreen);
        Assert.True(rig.world.runtime.time.paused);
    }

    [Fact]
    public void Each_closed_interstitial_asks_for_exactly_one_more_and_the_next_hook_shows_it()
    {
        using var rig = new AdsRig();
        // The start-up has already made one request, so loads run one ahead of shows: after round
        // 1 they stand at 2 and 1, after round 3 at 4 and 3.
        for (int round = 1; round <= 3; round++)
        {
            rig.UntilInterstitial();
            rig.manager.OnHomeButton();
            rig.manager.OnReplayButton();   // already showing: nothing more
            rig.world.Step();
            rig.CloseAdvert();
            rig.world.Step(2);
            Assert.Equal(round + 1, rig.net.interstitialLoadRequests);
            Assert.Equal(round, rig.net.interstitialShowRequests);
        }
    }

    [Fact]
    public void A_failed_interstitial_load_is_not_asked_for_again()
    {
        using var rig = new AdsRig(o => o.network.failLoads = true);
        // Sixty steps leave room for a retry to show up; the count stays at the single request of
        // the start-up.
        rig.world.Step(60);
        Assert.Equal(1, rig.net.interstitialLoadRequests);
        Assert.False(rig.manager.HasInterstitial());
    }

    [Fact]
    public void ShowBannerBottom_shows_at_the_top_and_ShowBannerAd_shows_the_bottom_banner_of_the_start_up()
    {
        using var rig = new AdsRig();
        rig.world.StepUntil(() => rig.net.banner is not null, 60, "the start-up banner");
        // Needs no step: the banner is already loaded, so showing it takes effect within the call.
        rig.manager.ShowBannerAd();
        Assert.True(rig.net.bannerVisible);
        Assert.Equal(BannerPosition.Bottom, rig.net.bannerPosition);

        rig.manager.ShowBannerBottom();
        // The wait is on the position, because the bottom banner is already visible and would
        // satisfy a wait for visibility at once.
        rig.world.StepUntil(() => rig.net.banner?.position == BannerPosition.Top, 60, "the new banner");
        Assert.True(rig.net.bannerVisible);

        rig.manager.HideBanner();
        rig.world.Step();
        // Hiding removes the banner altogether, so the next show has to wait for a new one to
        // load.
        Assert.Null(rig.net.banner);
        rig.manager.ShowBannerTop();
        rig.world.StepUntil(() => rig.net.bannerVisible, 60, "the top banner");
        Assert.Equal(BannerPosition.Top, rig.net.bannerPosition);
        rig.manager.HideBannerAd();
        rig.world.Step();
        Assert.Null(rig.net.banner);
    }

    /// <summary>
    /// Reads the file afresh on each call, one JSON object to a line. No file counts as no lines,
    /// which covers a run with collection off. Clone frees each element from the document it was
    /// parsed in.
    /// </summary>
    static List<JsonElement> AnalyticsLines(AdsRig rig)
    {
        var path = ((LocalAnalytics)rig.services.analytics).path;
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];
    }

    [Fact]
    public void SetEventWithParam_logs_one_event_named_after_the_screen_with_one_integer_parameter()
    {
        using var rig = new AdsRig();
        rig.manager.SetEventWithParam("Shop", "GunBought", 5);
        var line = AnalyticsLines(rig).Last();
        Assert.Equal("Shop", line.GetProperty("event").GetString());
        var p = line.GetProperty("params").EnumerateObject().ToList();
        // Assert.Single also proves that no further parameter was written beside the one asked
        // for.
        Assert.Equal("GunBought", Assert.Single(p).Name);
        Assert.Equal(5, p[0].Value.GetInt32());
        Assert.Equal(2, AnalyticsLines(rig).Count);   // the login of the start-up, then this
    }

    [Theory]
    [InlineData(true, new[] { "login", "LevelStart" })]
    [InlineData(false, new string[0])]
    public void Analytics_lines_are_written_only_while_collection_is_on(bool collect, string[] events)
    {
        using var rig = new AdsRig(o => o.analytics.collect = collect);
        rig.manager.SetEvent("LevelStart");
        Assert.Equal(events, AnalyticsLines(rig).Select(l => l.GetProperty("event").GetString()));
        // Looked at only while collecting, since otherwise there is no first line to index.
        if (collect) Assert.Equal("Google", AnalyticsLines(rig)[0].GetProperty("user").GetProperty(AnalyticsNames.UserPropertySignUpMethod).GetString());
    }

    [Fact]
    public void With_adverts_off_there_is_no_network_and_every_advert_call_does_nothing()
    {
        using var rig = new AdsRig(o => o.enabled = false);
        // Without a network rig.net is null as well, so this test has to look at the services, the
        // manager and the scene instead.
        Assert.Null(rig.services.mediation);
        var caller = new GameObject("Caller").AddComponent<RewardCaller>();
        foreach (var hook in typeof(AdsPlacement).GetMethods()) hook.Invoke(rig.manager, null);
        rig.manager.ShowBannerTop();
        rig.manager.ShowBannerBottom();
        rig.manager.HideBanner();
        Assert.False(rig.manager.HasInterstitial());
        Assert.False(rig.manager.HasRewardedVideo());
        // The refusal is told by the return value alone; the handler passed in stays uncalled,
        // even after the thirty steps below.
        Assert.False(rig.manager.ShowRewardedVideo(RewardType.Cash, 100, caller.OnReward));
        rig.world.Step(30);
        Assert.Empty(caller.calls);
        // Inactive objects are included, so a screen or strip that was built but kept hidden would
        // fail the test too.
        Assert.Empty(EngineObject.FindObjectsOfType<AdScreen>(includeInactive: true));
        Assert.Empty(EngineObject.FindObjectsOfType<BannerStrip>(includeInactive: true));
    }

    [Fact]
    public void Without_an_ad_layer_no_manager_is_placed()
    {
        // A bare world on which AdsServices.Install was never called; Place answers null there and
        // leaves Instance unset.
        using var world = new BreachPoint.Engine.Testing.TestWorld();
        Assert.Null(AdsManager.Place());
        Assert.Null(AdsManager.Instance);
    }
}
