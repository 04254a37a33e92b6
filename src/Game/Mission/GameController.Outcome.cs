using System.Collections;
using BreachPoint.Ads;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Mission;

/// How a mission was lost.
public enum GameOverCause { Killed, BombWentOff, BombDefused, TaskMissed, HostagesBurnt }

public static class GameOverCauses
{
    /// The line under the game-over title.
    public static string Text(GameOverCause cause, string missedTask = "") => cause switch
    {
        GameOverCause.BombWentOff => "The bomb went off",
        GameOverCause.BombDefused => "The enemy defused the bomb",
        GameOverCause.TaskMissed => "Task missed: " + missedTask,
        GameOverCause.HostagesBurnt => "The hostages burnt",
        _ => "You were killed",
    };
}
/// The outcomes: damage to the player, hits and head-shots, mission complete and game over, the rewarded video.
public sealed partial class GameController
{
    // ---- damage and hits ----

    public void takePlayerDamage(float damageVal) => TakeDamage(damageVal, kitApplies: false);

    /// Damage to the player: health = clamp(health − damage, 0, the kit's maximum); at 0 the player dies.
    void TakeDamage(float damageVal, bool kitApplies)
    {
        // A dead player or a finished mission takes no more hits (each would run the death branch again).
        if (playerHP <= 0f || isGameOver || isGameComplete) return;
        StartPainFlash();
        float hp = Mathf.Clamp(playerHP - damageVal, 0f, maxPlayerHP);
        mission.stats.TookDamage(playerHP - hp);
        if (kitApplies) mission.SetHealth(hp, maxPlayerHP);
        else playerHP = hp;
        if (hp > 0f) return;
        if (playerCharacter is not null) playerCharacter.isAlive = false;
        if (playerType == PlayerType.Terrorist && plantedBomb.Exists() && !isBombBlast && levelHandler is not null)
            levelHandler.TerroristPlayerFailed();
        else setGameOver();
    }

    // Each hit hides the pain overlay again 0.5 s of game time after it (its own timer, as a sequence per hit
    // would): the hide times wait in order here, so being hit allocates nothing.
    const float PainFlashSeconds = 0.5f;
    readonly Queue<double> _painFlashEnds = new(32);

    void StartPainFlash()
    {
        painFaid?.SetActive(true);
        _painFlashEnds.Enqueue(Time.timeAsDouble + PainFlashSeconds);
    }

    void PainFlashStep()
    {
        while (_painFlashEnds.Count > 0 && Time.timeAsDouble >= _painFlashEnds.Peek() - 1e-6)
        {
            _painFlashEnds.Dequeue();
            painFaid?.SetActive(false);
        }
    }

    /// A hit of the player's weapons on a cover-fighting enemy's head or body.
    public void hitEnemy(int damage, GameObject enemyObj, Vector3 direction) => hitEnemy(damage, enemyObj, direction, false, null, enemyObj.transform.position, 0);

    void hitEnemy(int damage, GameObject enemyObj, Vector3 direction, bool explosion, Collider? collider, Vector3 point, int weaponNumber,
        Vector3? origin = null)
    {
        // A blast that reaches a head is not a head-shot.
        if (enemyObj.CompareTag(Tags.EnemyHead) && !explosion)
        {
            Log.Debug("HeadShot");
            ui?.headShotEffect?.SetActive(true);
            headShots++;
        }
        var receiver = collider is not null ? Damage.ReceiverOf(collider) : enemyObj.GetComponentInParent<IDamageable>();
        if (receiver is null || !receiver.canTakeDamage) return;
        receiver.TakeDamage(new DamageInfo(damage, explosion ? DamageKind.Explosion : DamageKind.Bullet, point, direction, weaponNumber,
            mainPlayer?.gameObject, collider) { origin = origin });
    }

    public void AddHeadShot()
    {
        ui?.headShotEffect?.SetActive(true);
        headShots++;
    }

    public void hitPipe() { }

    // ---- outcomes ----

    /// The one place a mission's results are written to the store.
    void KeepBestResults(MissionOutcome outcome) =>
        BestResults.Record(GlobalVariables.currentLevelNumber, mission.stats, outcome == MissionOutcome.Completed);

    public void setMissionCompleted()
    {
        // Only the first outcome counts, and it is credited once.
        if (isGameOver || isGameComplete) return;
        isGameComplete = true;
        if (kitInput is { } i) i.fireHold = false;
        if (playerCharacter is not null) playerCharacter.isAlive = false;
        ui?.timerObj?.SetActive(false);
        StartCoroutine(MusicFadeOut());
        // The kills of the level's own counter: the wave handler's, else the task controller's.
        int kills = levelHandler is not null ? levelHandler.totalKilledEnemy : LevelController.instance?.killedEnemies ?? 0;
        int bomb = isBombDefuse || isBombBlast ? 1 : 0;
        // The end screen listens: it credits what the model says.
        mission.End(MissionEnd.Rewarded(kills, bomb, playerHP));
    }

    /// The mission is lost by the player's death.
    public void setGameOver() => setGameOver(GameOverCause.Killed);

    /// The enemy's defusal has run out its pause: the mission is lost.
    public void EnemyDefusedBomb() => setGameOver(GameOverCause.BombDefused);

    /// The mission is lost; a missed task names the task as its row reads.
    public void setGameOver(GameOverCause cause, string missedTask = "")
    {
        if (isGameComplete || isGameOver) return;
        isGameOver = true;
        gameOverCause = GameOverCauses.Text(cause, missedTask);
        if (kitInput is { } i) i.fireHold = false;
        StartCoroutine(GameOverSequence());
    }

    IEnumerator GameOverSequence()
    {
        yield return Wait.Seconds(1f);
        if (music is not null) music.volume = 0f;
        if (GlobalVariables.currentLevelNumber == 5) Settings.Set(SettingKeys.isLevel5FailedOnce, 1);
        Invoke(nameof(freezeGame), 1.5f);
        mission.End(new MissionEnd(MissionOutcome.Over, 0, 0, 0, 0, 0, 0));
    }

    public void freezeGame() => Time.timeScale = 0f;

    // ---- rewarded video ----

    public const int DoubleRewardAmount = 100;

    OnRewardedVideo? _rewardHandler;
    AdsManager? _rewardSource;
    bool _rewardCredited;

    /// Whether a double-reward video has been asked for and not yet answered.
    public bool rewardPending => _rewardSource is not null;

    public void doubleRewardOnClick()
    {
        var ads = AdsManager.Instance;
        if (!ads.Exists() || _rewardCredited || !isGameComplete) return;
        // Subscribe only when a video can be shown, and never twice.
        if (!ads!.HasRewardedVideo()) return;
        ForgetRewardedVideo();
        _rewardHandler ??= AdsManager_Instance_OnRewardedVideoCallBack;
        // The manager adds the handler only for a video that can play and calls it once with that video's outcome,
        // so a video closed early never leaves it to be credited by another caller's video.
        if (!ads.ShowRewardedVideo(RewardType.Cash, DoubleRewardAmount, _rewardHandler)) return;
        _rewardSource = ads;
    }

    public void AdsManager_Instance_OnRewardedVideoCallBack(RewardVideoResults _result, RewardType _rewardType, int _valueOfReward)
    {
        bool ours = _rewardSource is not null;
        ForgetRewardedVideo();
        if (!ours || _rewardCredited) return;
        if (_result != RewardVideoResults.Completed || _rewardType != RewardType.Cash) return;
        _rewardCredited = true;
        // The wallet gains what the screen shows as added: the reward earned, once more.
        long earned = Math.Max(0, ui?.totalRewardEarned ?? 0);
        doubltTheReward();
        Wallet.AddDollars((int)Math.Min(int.MaxValue, earned));
    }

    void ForgetRewardedVideo()
    {
        if (_rewardSource is not null && _rewardHandler is not null) _rewardSource.OnRewardedVideoCallBack -= _rewardHandler;
        _rewardSource = null;
    }

    public void doubltTheReward() => ui?.doubleReward();

    public void checkForBanner()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.ShowBannerTop();
        checkCounter++;
        if (checkCounter > 10) CancelInvoke(nameof(checkForBanner));
    }
}
