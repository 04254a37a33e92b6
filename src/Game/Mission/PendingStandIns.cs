// stand-ins until the real classes land
using BreachPoint.Mission;

namespace KS
{
    public sealed class LevelHandler : Behaviour
    {
        public Transform? playerPosition;
        public int totalKilledEnemy;
        public override void OnEnable() { if (GameController.instance is { } gc) gc.levelHandler = this; }
        public void LevelStartDescription() { }
        public void OnLevelStart() { }
        public void TerroristPlayerFailed() { }
        public void SetEnemyDamage(float value) { }
        public void OnLevelBorderCross() { }
        public void AlertAllEnemies() { }
    }
}

namespace UltimateAIPack
{
    public sealed class UltimateMotor : Behaviour
    {
        public bool IsAlive = true;
    }
}

namespace BreachPoint.Ads
{
    public enum RewardType { Cash = 0, Gold = 1, Coins = 2, Grenades = 3 }

    public enum RewardVideoResults { Completed = 0, Skipped = 1, Failed = 2 }

    public delegate void OnRewardedVideo(RewardVideoResults _result, RewardType _rewardType, int _valueOfReward);

    public sealed class AdsManager : Behaviour
    {
        public static AdsManager? Instance;
        OnRewardedVideo? _handlers;
        public event OnRewardedVideo? OnRewardedVideoCallBack { add => _handlers += value; remove => _handlers -= value; }
        public bool HasRewardedVideo() => true;
        public void ShowRewardedVideo(RewardType rewardType, int rewardAmount) { }
        public void ShowBannerTop() { }
        public void OnGamePause() { }
        public void OnReplayButton() { }
        public void OnHomeButton() { }
        public void LoadScene(string sceneName) => Scenes.LoadScene(sceneName);
    }
}

namespace BreachPoint.Enemies
{
    public sealed class TerroristController : Behaviour
    {
        public void MakeEnemyFlash() { }
        public void damageHit(float damage, Vector3 attackDir, Vector3 attackerPos, GameObject attacker, bool isPlayer, bool isExplosion, bool isHeadShot) { }
    }
}

namespace BreachPoint.Mission
{
    public sealed class LevelController : Behaviour
    {
        public void pickupBomb() { }
        public void enablePlantBomb() { }
        public void activateCertainEnemies(GameObject player, GameObject[] enemies) { }
        public void playerEnterInRange(GameObject player) { }
    }

    public sealed class LevelTaskUIHandler : Behaviour
    {
        public static LevelTaskUIHandler? instance;
        public void ShowTaskPanelAnim() { }
    }

    public sealed class HostageLevelController : Behaviour
    {
        public void fireMolotove() { }
    }
}

namespace BreachPoint.Menu
{
    public sealed class AnimationEventsReceiver : Behaviour
    {
        public void EmptyString() { }
        public string GetBombDigits() => "";
    }
}
