/*
 * Runs a SimulatedAdNetwork inside a TestWorld and turns its callbacks into plain lists that tests
 * can inspect. Every callback appends a short name to events, so order and counts can be checked,
 * while reward placements and errors also go to lists of their own. The constructor configures,
 * builds, subscribes and initialises in that order. Afterwards a test drives time through Until or
 * UntilEvent, because the network runs on the world's runtime.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Ads;

namespace BreachPoint.Platform.Tests.Ads;

/// A headless world with the local ad network initialised for every unit, recording the events it raises.
sealed class NetworkRig : IDisposable
{
    public readonly TestWorld world = new();
    /// <summary>
    /// The delays are fractions of a second, one second at most, so that loads, closes and retries
    /// fit inside the default limit of 240 frames.
    /// </summary>
    public readonly AdNetworkOptions options = new() { loadSeconds = 0.1f, interstitialCloseSeconds = 0.5f, rewardedVideoSeconds = 1f, rewardedRetrySeconds = 0.5f };
    public readonly SimulatedAdNetwork net;
    public readonly List<string> events = new();
    public readonly List<RewardPlacement> rewards = new();
    public readonly List<AdError> errors = new();

    public NetworkRig(Action<AdNetworkOptions>? configure = null, string appKey = "test-key")
    {
        // Runs before the network is built, so changes made by a test are in place when the
        // network receives the options.
        configure?.Invoke(options);
        net = new SimulatedAdNetwork(world.runtime, options);
        net.InterstitialAdReadyEvent += () => events.Add("InterstitialReady");
        // The error is stored before the name is added, so once a test sees the name in events the
        // matching error is already in errors. The other failure handlers and the reward handler
        // keep the same order.
        net.InterstitialAdLoadFailedEvent += e => { errors.Add(e); events.Add("InterstitialLoadFailed"); };
        net.InterstitialAdShowSucceededEvent += () => events.Add("InterstitialShowSucceeded");
        net.InterstitialAdShowFailedEvent += e => { errors.Add(e); events.Add("InterstitialShowFailed"); };
        net.InterstitialAdClickedEvent += () => events.Add("InterstitialClicked");
        net.InterstitialAdOpenedEvent += () => events.Add("InterstitialOpened");
        net.InterstitialAdClosedEvent += () => events.Add("InterstitialClosed");
        net.BannerAdLoadedEvent += () => events.Add("BannerLoaded");
        net.BannerAdLoadFailedEvent += e => { errors.Add(e); events.Add("BannerLoadFailed"); };
        net.BannerAdClickedEvent += () => events.Add("BannerClicked");
        net.RewardedVideoAdOpenedEvent += () => events.Add("RewardedOpened");
        net.RewardedVideoAdClosedEvent += () => events.Add("RewardedClosed");
        net.RewardedVideoAvailabilityChangedEvent += a => events.Add(a ? "RewardedAvailable" : "RewardedUnavailable");
        net.RewardedVideoAdStartedEvent += () => events.Add("RewardedStarted");
        net.RewardedVideoAdEndedEvent += () => events.Add("RewardedEnded");
        net.RewardedVideoAdRewardedEvent += p => { rewards.Add(p); events.Add("Rewarded"); };
        net.RewardedVideoAdShowFailedEvent += e => { errors.Add(e); events.Add("RewardedShowFailed"); };
        // Comes after the subscriptions so that an event raised during Init is recorded too.
        net.Init(appKey, AdUnit.Interstitial, AdUnit.Banner, AdUnit.RewardedVideo);
    }

    /// <summary>
    /// Names are matched exactly. A misspelt name gives 0 and no error.
    /// </summary>
    public int Count(string e) => events.Count(x => x == e);

    public void Until(Func<bool> condition, string what, int frames = 240) => world.StepUntil(condition, frames, what);

    /// Steps until the event has been raised (once more than it had been).
    public void UntilEvent(string e, int frames = 240)
    {
        // Names recorded earlier are part of this count. If BannerLoaded is already there once,
        // the wait ends only when it is there twice, so use Count to check for something that has
        // already happened.
        int before = Count(e);
        world.StepUntil(() => Count(e) > before, frames, e);
    }

    public void Dispose() => world.Dispose();
}
