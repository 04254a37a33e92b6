/*
 * Checks what AdsManager promises to those who ask for rewarded videos, with RewardCaller noting
 * each result it is told. A caller either passes its handler to ShowRewardedVideo, whose return
 * value says whether the request was taken, or adds it to OnRewardedVideoCallBack and then asks,
 * in which case a refusal comes through the event. The manager holds the reward type and value
 * while a video is pending, reports once when it ends and then drops the handlers. A request meant
 * to succeed must wait for UntilVideo first.
 */
using BreachPoint.Ads;
using BreachPoint.Engine;

namespace BreachPoint.Game.Tests.Ads;

/// Rewarded videos: each caller hears once about its own video, with what it asked for, and about nobody else's.
public sealed class RewardedVideoTests
{
    /// <summary>
    /// Each caller gets a game object of its own, so one can be destroyed without touching the
    /// others.
    /// </summary>
    static RewardCaller Caller(string name = "Caller") => new GameObject(name).AddComponent<RewardCaller>();

    [Fact]
    public void With_no_video_nothing_is_stored_shown_or_subscribed_and_the_waiting_caller_hears_it_failed()
    {
        using var rig = new AdsRig(o => o.network.rewardedFill = false);
        rig.world.Step(20);
        var m = rig.manager;
        // Marker values: a refused request must not overwrite them, so Gold and 7 have to be there
        // at the end.
        m._rewardType = RewardType.Gold;
        m._rewardValue = 7;
        int subscribers = rig.net.rewardedSubscriberCount;

        var old = Caller("Old pattern");
        m.OnRewardedVideoCallBack += old.OnReward;
        // The refusal reaches the old caller through the event with what it asked for, Cash and
        // 100, and not with the stored Gold and 7.
        m.ShowRewardedVideo(RewardType.Cash, 100);
        var fresh = Caller("Handler passed in");
        // With a handler passed in, false is the whole answer: the handler is not called and not
        // kept.
        Assert.False(m.ShowRewardedVideo(RewardType.Cash, 100, fresh.OnReward));
        rig.world.Step(5);

        Assert.Equal((RewardType.Gold, 7), (m._rewardType, m._rewardValue));
        Assert.Equal(RewardVideoResults.Completed, m._rewardVideoResults);
        Assert.Equal(subscribers, rig.net.rewardedSubscriberCount);
        Assert.Equal(0, rig.net.rewardedShowRequests);
        Assert.Null(rig.net.showing);
        Assert.Equal([(RewardVideoResults.Failed, RewardType.Cash, 100)], old.calls);
        Assert.Empty(fresh.calls);

        // Neither is called by a later video.
        rig.options.network.rewardedFill = true;
        // The network follows the changed option while running, so a video turns up without a new
        // rig.
        rig.UntilVideo();
        var later = Caller("Later");
        Assert.True(m.ShowRewardedVideo(RewardType.Coins, 3, later.OnReward));
        rig.WatchVideo();
        Assert.Single(old.calls);
        Assert.Empty(fresh.calls);
        Assert.Equal([(RewardVideoResults.Completed, RewardType.Coins, 3)], later.calls);
    }

    public enum Ending { Watched, Skipped, ShowFails }

    [Theory]
    [InlineData(Ending.Watched, RewardVideoResults.Completed)]
    [InlineData(Ending.Skipped, RewardVideoResults.Skipped)]
    [InlineData(Ending.ShowFails, RewardVideoResults.Failed)]
    public void The_caller_is_told_once_how_its_video_ended_and_taken_off_the_event(Ending ending, RewardVideoResults expected)
    {
        // ShowFails lets the video load and fails only when it is shown, so UntilVideo below still
        // succeeds.
        using var rig = new AdsRig(o => o.network.failShows = ending == Ending.ShowFails);
        rig.UntilVideo();
        var c = Caller();
        // True means the request was taken, not that a reward is due: in the ShowFails case it is
        // true as well, and Failed arrives some frames later.
        Assert.True(rig.manager.ShowRewardedVideo(RewardType.Cash, 100, c.OnReward));
        Assert.True(rig.manager.rewardedVideoPending);
        if (ending == Ending.Watched) rig.WatchVideo();
        else if (ending == Ending.Skipped) rig.SkipVideo();
        else rig.world.Step(2);
        rig.world.Step(2);

        Assert.Equal([(expected, RewardType.Cash, 100)], c.calls);
        Assert.False(rig.manager.rewardedVideoPending);
        Assert.Equal(expected, rig.manager._rewardVideoResults);

        // A second video pays someone else only.
        rig.options.network.failShows = false;
        rig.UntilVideo();
        var next = Caller("Next");
        rig.manager.ShowRewardedVideo(RewardType.Grenades, 2, next.OnReward);
        rig.WatchVideo();
        // Still one entry after someone else's video, which shows that the handler was taken off
        // the event.
        Assert.Single(c.calls);
        Assert.Equal([(RewardVideoResults.Completed, RewardType.Grenades, 2)], next.calls);
    }

    [Fact]
    public void A_handler_left_on_the_event_by_a_skipped_video_is_not_credited_by_the_next_callers_video()
    {
        using var rig = new AdsRig();
        var m = rig.manager;
        rig.UntilVideo();
        var first = Caller("First");
        // The designed pattern: add, then ask; this handler never takes itself off.
        m.OnRewardedVideoCallBack += first.OnReward;
        m.ShowRewardedVideo(RewardType.Cash, 100);
        rig.SkipVideo();
        rig.world.Step();

        rig.UntilVideo();
        var second = Caller("Second");
        m.OnRewardedVideoCallBack += second.OnReward;
        m.ShowRewardedVideo(RewardType.Cash, 50);
        rig.WatchVideo();

        // The first caller hears only of its own skip. Had its handler stayed on, the second video
        // would have credited it with a Completed it did not earn.
        Assert.Equal([(RewardVideoResults.Skipped, RewardType.Cash, 100)], first.calls);
        Assert.Equal([(RewardVideoResults.Completed, RewardType.Cash, 50)], second.calls);
    }

    [Fact]
    public void A_handler_added_twice_is_called_once()
    {
        using var rig = new AdsRig();
        rig.UntilVideo();
        var c = Caller();
        rig.manager.OnRewardedVideoCallBack += c.OnReward;
        rig.manager.OnRewardedVideoCallBack += c.OnReward;
        // The same handler is now given three times, twice on the event and once as an argument,
        // and is still called once.
        rig.manager.ShowRewardedVideo(RewardType.Cash, 100, c.OnReward);
        rig.WatchVideo();
        Assert.Single(c.calls);
    }

    [Fact]
    public void A_second_request_while_a_video_plays_is_refused_and_leaves_the_first_untouched()
    {
        using var rig = new AdsRig();
        rig.UntilVideo();
        var first = Caller("First");
        var second = Caller("Second");
        Assert.True(rig.manager.ShowRewardedVideo(RewardType.Cash, 100, first.OnReward));
        rig.world.Step();
        // Refused by the return value alone; the next two lines ask again through the event, and
        // that request is the one answered with Failed, Gold and 9.
        Assert.False(rig.manager.ShowRewardedVideo(RewardType.Gold, 9, second.OnReward));
        rig.manager.OnRewardedVideoCallBack += second.OnReward;
        rig.manager.ShowRewardedVideo(RewardType.Gold, 9);
        Assert.Equal((RewardType.Cash, 100), (rig.manager._rewardType, rig.manager._rewardValue));
        rig.WatchVideo();
        Assert.Equal([(RewardVideoResults.Completed, RewardType.Cash, 100)], first.calls);
        // One entry only: joining the event while another's video plays does not bring that
        // video's result.
        Assert.Equal([(RewardVideoResults.Failed, RewardType.Gold, 9)], second.calls);
        Assert.Equal(1, rig.net.rewardedShowRequests);
    }

    [Fact]
    public void A_handler_whose_object_is_gone_is_skipped_and_a_failing_one_does_not_stop_the_others()
    {
        using var rig = new AdsRig();
        // Makes the runtime count an exception and carry on, where it would otherwise throw it
        // into the test.
        rig.world.runtime.throwOnComponentError = false;
        rig.UntilVideo();
        var gone = Caller("Gone");
        var last = Caller("Last");
        var calls = new List<string>();
        rig.manager.OnRewardedVideoCallBack += gone.OnReward;
        // Stands between the other two on purpose of order: the last caller can only be reached if
        // delivery goes on after the exception.
        rig.manager.OnRewardedVideoCallBack += (_, _, _) => { calls.Add("thrower"); throw new InvalidOperationException("a broken screen"); };
        rig.manager.OnRewardedVideoCallBack += last.OnReward;
        rig.manager.ShowRewardedVideo(RewardType.Cash, 100);
        rig.world.Step();
        // Destroyed while the video plays, after its handler was accepted, so the check for a
        // living target has to happen at delivery.
        EngineObject.Destroy(gone.gameObject);
        int errors = rig.world.runtime.errorCount;
        rig.WatchVideo();

        Assert.Empty(gone.calls);
        Assert.Equal(["thrower"], calls);
        Assert.Single(last.calls);
        // One more error, from the thrower alone; the destroyed caller is passed over without
        // adding one.
        Assert.Equal(errors + 1, rig.world.runtime.errorCount);
    }

    [Fact]
    public void A_handler_taken_off_while_its_video_plays_is_not_called()
    {
        using var rig = new AdsRig();
        rig.UntilVideo();
        var c = Caller();
        rig.manager.ShowRewardedVideo(RewardType.Cash, 100, c.OnReward);
        rig.world.Step();
        // A handler passed as an argument can be taken off like any other, so a screen that closes
        // early can withdraw.
        rig.manager.OnRewardedVideoCallBack -= c.OnReward;
        rig.WatchVideo();
        Assert.Empty(c.calls);
    }

    [Fact]
    public void A_video_shown_for_nobody_pays_nobody()
    {
        using var rig = new AdsRig();
        rig.UntilVideo();
        var c = Caller();
        rig.manager.OnRewardedVideoCallBack += c.OnReward;
        // This call names no reward, so the waiting handler is not told of the video, though it
        // was added to the event beforehand.
        rig.manager.ShowRewardedVideosNew();
        rig.WatchVideo();
        Assert.Empty(c.calls);
        Assert.False(rig.manager.rewardedVideoPending);
    }
}
