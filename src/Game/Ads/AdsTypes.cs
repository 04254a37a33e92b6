namespace BreachPoint.Ads;

/// What a rewarded video pays in; the numbers are fixed.
public enum RewardType { Cash = 0, Gold = 1, Coins = 2, Grenades = 3 }

/// How a rewarded video ended; the numbers are fixed.
public enum RewardVideoResults { Completed = 0, Skipped = 1, Failed = 2 }

/// The callback of a rewarded video.
public delegate void OnRewardedVideo(RewardVideoResults _result, RewardType _rewardType, int _valueOfReward);

/// The screen hooks at which an interstitial may be shown.
public interface AdsPlacement
{
    void OnLoading();
    void OnHomeButton();
    void OnNextButton();
    void OnReplayButton();
    void OnGamePause();
    void OnGameFail();
    void OnGameComplete();
    void OnMoreGames();
    void OnExitScreen();
    void OnSettingsScreen();
}
