/*
 * Drives the local ad network frame by frame through a NetworkRig, which gives access to the
 * network, its test world and the recorded events, errors and rewards. A test sets options when it
 * builds the rig, loads an advert, steps until it has arrived, shows it, and then checks the
 * screen, the pause and the events. Interstitials and banners load on request, while rewarded
 * videos load by themselves, so their events can turn up in any test. A full-screen advert pauses
 * the game until it is closed; a banner does not.
 */
using BreachPoint.Engine;
using BreachPoint.Platform.Ads;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Tests.Ads;

/// The local ad network: loads that take time and follow the fill and failure settings, adverts that show on
/// screen as pausing modal screens, and the events it reports.
public sealed class AdNetworkTests
{
    public enum Setting { Fill, NoFill, FailLoads }

    static void Apply(AdNetworkOptions o, Setting s)
    {
        // With FailLoads the fills stay true, so the failure comes from failLoads alone; with
        // NoFill it is the other way round. Fill leaves both causes out.
        o.interstitialFill = o.bannerFill = o.rewardedFill = s != Setting.NoFill;
        o.failLoads = s == Setting.FailLoads;
    }

    [Theory]
    [InlineData(Setting.Fill, true, 0)]
    [InlineData(Setting.NoFill, false, AdError.NoFill)]
    [InlineData(Setting.FailLoads, false, AdError.ShowFailed)]
    public void An_interstitial_load_takes_the_load_time_then_is_ready_or_fails_as_set(Setting setting, bool ready, int errorCode)
    {
        using var rig = new NetworkRig(o => Apply(o, setting));
        rig.net.LoadInterstitial();
        // Three steps are fewer than the load takes, so an advert that is ready at once is caught
        // here.
        rig.world.Step(3);
        Assert.False(rig.net.IsInterstitialReady(), "ready before the load time passed");
        rig.UntilEvent(ready ? "InterstitialReady" : "InterstitialLoadFailed", 20);
        Assert.Equal(ready, rig.net.IsInterstitialReady());
        // The code is compared just for failed loads, so the 0 in the Fill row is a filler. Single
        // also rules out a second error for the same load.
        if (!ready) Assert.Equal(errorCode, rig.errors.Single().code);
    }

    [Theory]
    [InlineData(Setting.Fill, true)]
    [InlineData(Setting.NoFill, false)]
    [InlineData(Setting.FailLoads, false)]
    public void A_rewarded_video_loads_by_itself_once_initialised(Setting setting, bool available)
    {
        using var rig = new NetworkRig(o => Apply(o, setting));
        // A fixed number of steps, not a wait for an event, because two of the three settings must
        // produce none.
        rig.world.Step(20);
        Assert.Equal(available, rig.net.IsRewardedVideoAvailable());
        Assert.Equal(available ? 1 : 0, rig.Count("RewardedAvailable"));
    }

    [Fact]
    public void Without_an_app_key_nothing_is_initialised_and_loads_fail()
    {
        using var rig = new NetworkRig(appKey: "");
        rig.net.LoadInterstitial();
        rig.net.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        rig.world.Step(20);
        Assert.False(rig.net.IsInitialised(AdUnit.Interstitial));
        Assert.False(rig.net.IsRewardedVideoAvailable());
        Assert.All(rig.errors, e => Assert.Equal(AdError.NotInitialised, e.code));
        // Assert.All passes on an empty list, so this count is what proves that both loads failed,
        // one error for the interstitial and one for the banner.
        Assert.Equal(2, rig.errors.Count);
    }

    [Fact]
    public void The_integration_check_writes_every_unit_to_the_log()
    {
        using var rig = new NetworkRig();
        // Capture starts after the rig is built, so lines written during set-up cannot satisfy the
        // check.
        using var log = Log.Capture();
        rig.net.ValidateIntegration();
        foreach (var unit in new[] { "Interstitial: initialised", "Banner: initialised", "RewardedVideo: initialised", "App key: set" })
            Assert.True(log.Contains(unit), unit);
    }

    [Fact]
    public void An_interstitial_covers_the_game_holds_the_pause_and_closes_only_after_its_countdown()
    {
        using var rig = new NetworkRig();
        rig.net.LoadInterstitial();
        rig.UntilEvent("InterstitialReady");
        rig.net.ShowInterstitial();
        rig.world.Step();
        var screen = Assert.IsType<InterstitialScreen>(rig.net.showing);
        var stack = ScreenStack.For(rig.world.runtime);
        Assert.Same(screen, stack.topModal);
        Assert.True(rig.world.runtime.time.paused, "the world runs under the advert");
        Assert.False(stack.gameplayInput);
        Assert.False(rig.net.IsInterstitialReady(), "a shown interstitial is used up");
        // The filter drops the events of the rewarded video, which loads by itself meanwhile.
        // Opened must come before ShowSucceeded.
        Assert.Equal(["InterstitialReady", "InterstitialOpened", "InterstitialShowSucceeded"], rig.events.Where(e => e.StartsWith("Interstitial")));

        // Neither the button nor Esc closes it during the countdown.
        screen.PressClose();
        PressEscape(rig);
        Assert.True(screen.isOpen);
        // PressEscape has stepped two frames by now, so this also checks that the text still
        // counts.
        Assert.Equal("CLOSE IN 1", screen.closeText);

        rig.Until(() => screen.canClose, "countdown over", 60);
        screen.PressClose();
        // The steps let the closed screen be destroyed and the pause released before both are
        // checked.
        rig.world.Step(2);
        Assert.Null(rig.net.showing);
        Assert.True(screen.IsDestroyed);
        Assert.False(rig.world.runtime.time.paused);
        // Closing was asked for three times, twice too early; only the last may be reported.
        Assert.Equal(1, rig.Count("InterstitialClosed"));
    }

    [Fact]
    public void Esc_closes_an_interstitial_once_its_countdown_is_over()
    {
        using var rig = new NetworkRig();
        rig.net.LoadInterstitial();
        rig.UntilEvent("InterstitialReady");
        rig.net.ShowInterstitial();
        rig.world.Step();
        var screen = (InterstitialScreen)rig.net.showing!;
        // Esc is ignored during the countdown, so pressing it sooner would leave the advert open.
        rig.Until(() => screen.canClose, "countdown over", 60);
        PressEscape(rig);
        rig.world.Step();
        Assert.False(screen.isOpen);
        Assert.Equal(1, rig.Count("InterstitialClosed"));
    }

    [Theory]
    [InlineData(false, "no interstitial loaded")]
    [InlineData(true, "shows set to fail")]
    public void A_show_that_cannot_play_reports_a_failure_and_puts_nothing_on_screen(bool loaded, string why)
    {
        // The flag picks the cause: false shows with nothing loaded, true loads an advert first
        // and then makes the show itself fail.
        using var rig = new NetworkRig(o => o.failShows = loaded);
        if (loaded)
        {
            rig.net.LoadInterstitial();
            rig.UntilEvent("InterstitialReady");
        }
        rig.net.ShowInterstitial();
        rig.world.Step();
        Assert.Null(rig.net.showing);
        Assert.False(rig.world.runtime.time.paused, why);
        Assert.Equal(1, rig.Count("InterstitialShowFailed"));
        // A failed show must not have announced an opening first, or a listener would wait for a
        // close that never comes.
        Assert.Equal(0, rig.Count("InterstitialOpened"));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_then_closes()
    {
        using var rig = new NetworkRig(o => { o.placementName = "Bonus"; o.rewardName = "Cash"; o.rewardAmount = 100; });
        rig.Until(rig.net.IsRewardedVideoAvailable, "a video");
        rig.net.ShowRewardedVideo();
        rig.world.Step();
        // The screen is kept because its final state is checked after the reward.
        var screen = Assert.IsType<RewardedVideoScreen>(rig.net.showing);
        Assert.True(rig.world.runtime.time.paused);
        Assert.False(rig.net.IsRewardedVideoAvailable(), "the video on screen is not offered again");

        rig.UntilEvent("Rewarded", 90);
        Assert.True(screen.watchedToEnd);
        // The placement, name and amount from the options must come back unchanged, in one single
        // reward.
        Assert.Equal(new RewardPlacement("Bonus", "Cash", 100), rig.rewards.Single());
        // The reward is paid at the end of the video, while the screen stays up until the player
        // closes it.
        Assert.Equal(0, rig.Count("RewardedClosed"));
        Assert.Equal("CLOSE  X", screen.closeText);

        screen.PressClose();
        rig.world.Step();
        // This is the full event list in order, so an extra or repeated event fails too. It is
        // compared before the wait for the next video, whose arrival would add another
        // RewardedAvailable.
        Assert.Equal(["RewardedAvailable", "RewardedUnavailable", "RewardedOpened", "RewardedStarted", "RewardedEnded", "Rewarded", "RewardedClosed"], rig.events);
        rig.Until(rig.net.IsRewardedVideoAvailable, "the next video");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_closed_early_by_button_or_Esc_pays_nothing(bool escape)
    {
        using var rig = new NetworkRig();
        rig.Until(rig.net.IsRewardedVideoAvailable, "a video");
        rig.net.ShowRewardedVideo();
        // Long enough to be well into the video but short of its end.
        rig.world.Step(30);
        var screen = (RewardedVideoScreen)rig.net.showing!;
        if (escape) PressEscape(rig);
        else screen.PressClose();
        // More steps than the 90 a full viewing is allowed above, so a reward paid late, after the
        // early close, would still be caught.
        rig.world.Step(120);
        Assert.False(screen.watchedToEnd);
        Assert.Empty(rig.rewards);
        Assert.Equal(1, rig.Count("RewardedClosed"));
        Assert.False(rig.world.runtime.time.paused);
    }

    [Fact]
    public void Time_under_an_advert_stands_still_but_the_countdown_runs_in_real_time()
    {
        using var rig = new NetworkRig();
        rig.Until(rig.net.IsRewardedVideoAvailable, "a video");
        rig.net.ShowRewardedVideo();
        rig.world.Step();
        double before = rig.world.runtime.time.time;
        rig.UntilEvent("Rewarded", 90);
        // Compared exactly, since a paused clock must not move at all. The reward arriving shows
        // that the countdown does not depend on it.
        Assert.Equal(before, rig.world.runtime.time.time);
    }

    [Fact]
    public void Adverts_draw_over_every_panel_of_the_game_and_a_full_screen_one_over_the_banner()
    {
        using var rig = new NetworkRig();
        rig.net.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        rig.net.LoadInterstitial();
        // The two loads are independent, so both have to be in before either is shown.
        rig.Until(() => rig.net.banner is not null && rig.net.IsInterstitialReady(), "both loaded");
        rig.net.DisplayBanner();
        rig.net.ShowInterstitial();
        rig.world.Step();
        // The order belongs to the canvas that holds the advert, and a higher one draws on top.
        // The chain to keep is game panels, then banner, then full-screen advert.
        int banner = rig.net.banner!.GetComponentInParent<BreachPoint.Engine.UI.Canvas>()!.sortingOrder;
        int advert = rig.net.showing!.GetComponentInParent<BreachPoint.Engine.UI.Canvas>()!.sortingOrder;
        foreach (int panel in new[] { Theme.LayerHud, Theme.LayerMenu, Theme.LayerPopup, Theme.LayerLoading, Theme.LayerError })
            Assert.True(banner > panel, $"banner at {banner} under a game panel at {panel}");
        Assert.True(advert > banner, $"advert at {advert} under the banner at {banner}");
    }

    [Theory]
    [InlineData(BannerPosition.Top, 1f)]
    [InlineData(BannerPosition.Bottom, 0f)]
    public void A_banner_is_a_strip_at_the_asked_edge_shown_only_when_displayed(BannerPosition position, float anchorY)
    {
        using var rig = new NetworkRig();
        rig.net.LoadBanner(BannerSize.Standard, position);
        rig.UntilEvent("BannerLoaded");
        var banner = rig.net.banner!;
        Assert.False(rig.net.bannerVisible, "a loaded banner waits to be displayed");
        // The anchors run from x = 0 to x = 1 at one height, so the strip spans the full width and
        // sits at the edge: y = 1 is the top and 0 the bottom.
        Assert.Equal(new Vector2(0, anchorY), banner.strip.anchorMin);
        Assert.Equal(new Vector2(1, anchorY), banner.strip.anchorMax);

        rig.net.DisplayBanner();
        Assert.True(rig.net.bannerVisible);
        // The banner stays off the screen stack; as a modal there it would pause the game.
        Assert.Null(ScreenStack.For(rig.world.runtime).top);
        Assert.False(rig.world.runtime.time.paused, "a banner does not pause the game");

        rig.net.HideBanner();
        Assert.False(rig.net.bannerVisible);
        rig.net.DestroyBanner();
        // The second call must do no harm when the banner has already been given up.
        rig.net.DestroyBanner();
        rig.world.Step();
        Assert.Null(rig.net.banner);
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void A_banner_loaded_again_elsewhere_keeps_the_shown_one_until_the_new_one_arrives()
    {
        using var rig = new NetworkRig();
        rig.net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        // Asked for while the load is still running; the wish must be remembered until the banner
        // arrives.
        rig.net.DisplayBanner();
        rig.UntilEvent("BannerLoaded");
        var first = rig.net.banner!;
        Assert.True(rig.net.bannerVisible, "display asked before the load ends shows it when it arrives");

        rig.net.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        // One step is too short for the new load, so the old banner must still be the current one
        // and visible.
        rig.world.Step();
        Assert.Same(first, rig.net.banner);
        Assert.True(rig.net.bannerVisible);
        rig.UntilEvent("BannerLoaded");
        rig.world.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(BannerPosition.Top, rig.net.bannerPosition);
        // Being shown carries over to the replacement without a second DisplayBanner.
        Assert.True(rig.net.bannerVisible);
    }

    [Fact]
    public void Adverts_survive_a_scene_load()
    {
        using var rig = new NetworkRig();
        rig.world.runtime.scenes.Register("Next", 1, _ => new GameObject("Thing"));
        rig.net.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        rig.net.DisplayBanner();
        rig.net.LoadInterstitial();
        rig.UntilEvent("InterstitialReady");
        // Both adverts are up before the scene changes, so objects tied to the old scene would be
        // lost with it.
        rig.net.ShowInterstitial();
        rig.world.Step();
        rig.world.runtime.scenes.LoadScene("Next");
        // The load has to go through although the advert holds the pause.
        rig.world.Step(2);
        Assert.Equal("Next", rig.world.runtime.scenes.activeScene.name);
        Assert.NotNull(rig.net.showing);
        Assert.True(rig.net.bannerVisible);
    }

    /// <summary>
    /// Holds Esc down for one frame and releases it in the next, so a call moves the world on by
    /// two steps. The release script stays installed, which keeps the key up in later steps.
    /// </summary>
    static void PressEscape(NetworkRig rig)
    {
        rig.world.host.script = (_, input) => input.SetKey(Key.Escape, true);
        rig.world.Step();
        rig.world.host.script = (_, input) => input.SetKey(Key.Escape, false);
        rig.world.Step();
    }
}
