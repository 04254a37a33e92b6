using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Ads;

namespace BreachPoint.Game.Tests.Ads;

/// A headless world with the ad layer installed on a quick local network, and (unless asked otherwise) a
/// manager placed and started.
sealed class AdsRig : IDisposable
{
    public readonly TestWorld world = new();
    public readonly AdsOptions options = new()
    {
        appKey = "test-key",
        network = new AdNetworkOptions { loadSeconds = 0.1f, interstitialCloseSeconds = 0.5f, rewardedVideoSeconds = 1f, rewardedRetrySeconds = 0.5f },
    };
    public readonly AdsServices services;
    public readonly AdsManager manager = null!;

    public AdsRig(Action<AdsOptions>? configure = null, bool place = true, LinkOptions? links = null, Action? before = null)
    {
        configure?.Invoke(options);
        services = AdsServices.Install(world.runtime, options, links);
        before?.Invoke();
        if (!place) return;
        manager = AdsManager.Place()!;
        world.Step();
    }

    public SimulatedAdNetwork net => (SimulatedAdNetwork)services.mediation!;

    public void UntilInterstitial() => world.StepUntil(manager.HasInterstitial, 60, "an interstitial ready");

    public void UntilVideo() => world.StepUntil(manager.HasRewardedVideo, 60, "a rewarded video available");

    /// Lets the advert on screen run out and closes it as a player would.
    public void CloseAdvert()
    {
        var screen = net.showing ?? throw new InvalidOperationException("no advert on screen");
        world.StepUntil(() => screen is not InterstitialScreen i || i.canClose, 120, "the close button");
        screen.PressClose();
        world.Step();
    }

    /// Watches the rewarded video on screen to the end, then closes it.
    public void WatchVideo()
    {
        var screen = (RewardedVideoScreen)(net.showing ?? throw new InvalidOperationException("no video on screen"));
        world.StepUntil(() => screen.watchedToEnd, 120, "the end of the video");
        world.Step();
        screen.PressClose();
        world.Step();
    }

    public void SkipVideo()
    {
        world.Step();
        net.showing!.PressClose();
        world.Step();
    }

    public void Dispose() => world.Dispose();
}

/// A caller of rewarded videos that keeps what it was told.
public sealed class RewardCaller : Behaviour
{
    public readonly List<(RewardVideoResults result, RewardType type, int value)> calls = new();

    public void OnReward(RewardVideoResults result, RewardType type, int value) => calls.Add((result, type, value));
}
