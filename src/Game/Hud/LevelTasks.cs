/*
 * Shows a level's tasks twice: as a list of sentences before play and as rows of running counts
 * during it. The figures come from an ILevelTasks controller: the pop-up asks it for its content
 * at Start, while the in-play panel receives it through ShowTasks or looks it up, then reads the
 * counts on each update. When a task is met, a coroutine plays the row's mark, hides the row and
 * restacks the rest. ElementAnimation provides motion that replays whenever it is enabled. Both
 * displays publish the first live instance through a static field.
 */
using System.Collections;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;

namespace BreachPoint.Hud;

/// The in-play task panel: one row per active task with its count of done over required, and a short animation and
/// sound when a task is met.
public sealed class LevelTaskUIHandler : Behaviour, ITaskPanel
{
    /// <summary>
    /// Held from the first OnEnable until that panel is destroyed; disabling the panel does not
    /// release it.
    /// </summary>
    static LevelTaskUIHandler? _instance;

    /// <summary>
    /// Registers a reset because a static field would otherwise carry a panel over into the next
    /// run.
    /// </summary>
    static LevelTaskUIHandler() => Runtime.RegisterStaticReset(() => _instance = null);

    /// The first panel enabled.
    public static LevelTaskUIHandler? instance => _instance.Exists() ? _instance : null;

    public GameObject? bombPlantUiObj, totalEnemiesUiObj, headShotsUiObj, specialGunObj, grenadeUiOBj;
    public Text? bombPlantText, totalEnemiesText, headShotText, specialGunNameText, specialGunKillCountText, grenadeText;
    public ILevelTasks? levelController;

    /// The panel's slide-in and each row's task-met animation; each plays when it is enabled.
    public Behaviour? animController;
    public Behaviour? bombTaskAnim, totalEnemiesTaskAnim, headShotTaskAnim, specialGunTaskAnim, grenadeTaskAnim;

    public Image? gunImage;
    public Sprite? knifeSprite, m1911Sprite, ak47Sprite, mp4Sprite, mp5Sprite, sniperSprite, shotGunSprite, rocketLauncherSprite;

    public AudioClip[] achievementSound = [];
    public AudioSource? audioSource;
    /// <summary>
    /// Index of the achievement sound picked last.
    /// </summary>
    public int val;

    public const float TaskMetDelay = 0.5f;
    public const float TaskMetShown = 1.5f;

    public override void OnEnable()
    {
        // A second panel does not take over while the first one lives.
        if (!_instance.Exists()) _instance = this;
    }

    public override void OnDestroy()
    {
        // Only the holder clears the field, so destroying a spare panel leaves the published one
        // in place.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// Keeps a controller that ShowTasks supplied before Start ran.
    /// </summary>
    public override void Start() => levelController ??= FindObjectOfType<ILevelTasks>();

    void ITaskPanel.ShowTasks(ILevelTasks tasks, bool isBombPlant, bool isTotalEnemies, bool isHeadShot, bool isSpecialGun, bool isGrenade)
    {
        // Stored first, so that later updates read this controller. The call only chooses the
        // rows; the counts are written by UpdateTaskUI.
        levelController = tasks;
        SetLevelTaskUI(isBombPlant, isTotalEnemies, isHeadShot, isSpecialGun, isGrenade);
    }

    public void ShowTaskPanelAnim()
    {
        // The slide starts on the change to enabled, so calling this while it is still running
        // does not restart it.
        if (animController is not null) animController.enabled = true;
    }

    public void SetLevelTaskUI(bool isBombPlant, bool isTotalEnemies, bool isHeadShot, bool isSpecialGun, bool isGrenade)
    {
        bombPlantUiObj?.SetActive(isBombPlant);
        totalEnemiesUiObj?.SetActive(isTotalEnemies);
        headShotsUiObj?.SetActive(isHeadShot);
        specialGunObj?.SetActive(isSpecialGun);
        grenadeUiOBj?.SetActive(isGrenade);
        // Runs after the switches so that stacking works from the new visibility.
        Restack();
    }

    void Restack() => TaskPanels.Stack(TaskPanels.RowStep, bombPlantUiObj, totalEnemiesUiObj, headShotsUiObj, specialGunObj, grenadeUiOBj);

    public void UpdateTaskUI()
    {
        UpdatePlantBombUI();
        UpdateTotalEnemiesUI();
        UpdateHeadShotUI();
        UpdateSpecialGunUI();
        UpdateGrenadeUI();
    }

    /// The counts, or none when there is no controller yet (it is looked up again then, and nothing is written).
    bool Counts(out LevelTaskCounts counts)
    {
        // A destroyed component held through an interface is still a non-null reference, hence the
        // separate IsDestroyed test.
        if (levelController is null || levelController is EngineObject { IsDestroyed: true })
        {
            // A controller found here serves from the next call on; this call still reports false.
            levelController = FindObjectOfType<ILevelTasks>();
            counts = default;
            return false;
        }
        counts = levelController.taskCounts;
        return true;
    }

    public void UpdatePlantBombUI()
    {
        // The text changes only for an active task, for example "1/3" after one of three bombs;
        // otherwise the old text stays.
        if (Counts(out var c) && c.isBombPlant && bombPlantText is not null) bombPlantText.text = c.plantedBombCount + "/" + c.totalLevelBombs;
    }

    public void UpdateTotalEnemiesUI()
    {
        if (Counts(out var c) && c.isShootEnemies && totalEnemiesText is not null) totalEnemiesText.text = c.killedEnemies + "/" + c.totalEnemiesCount;
    }

    public void UpdateHeadShotUI()
    {
        if (Counts(out var c) && c.isHeadShotKill && headShotText is not null) headShotText.text = c.KilledByHeadShots + "/" + c.headShotCount;
    }

    public void UpdateSpecialGunUI()
    {
        if (!Counts(out var c) || !c.isSpecialGunKill) return;
        if (specialGunNameText is not null) specialGunNameText.text = c.specialGunName;
        if (specialGunKillCountText is not null) specialGunKillCountText.text = c.specialGunKilled + "/" + c.specialGunCount;
        // Comes last because Counts has by then confirmed a live controller for SetGunImage to
        // read.
        SetGunImage();
    }

    public void UpdateGrenadeUI()
    {
        if (Counts(out var c) && c.isKillWithGrenade && grenadeText is not null) grenadeText.text = c.killedWithGrenade + "/" + c.grenadeKillCount;
    }

    /// The picture of the gun the task counts, by its weapon number.
    public void SetGunImage()
    {
        if (gunImage is null || levelController is null) return;
        var sprite = GunSprite(levelController.taskCounts.SpecialGunId);
        // A number without a picture, or a sprite that was not assigned, keeps the picture already
        // shown.
        if (sprite is not null) gunImage.sprite = sprite;
    }

    /// Weapon numbers: 1 M1911, 2 knife, 3 shotgun, 4 MP5, 5 AK47, 6 M4, 7 sniper, 8 rocket launcher; others have no picture.
    public Sprite? GunSprite(int weaponNumber) => weaponNumber switch
    {
        1 => m1911Sprite,
        2 => knifeSprite,
        3 => shotGunSprite,
        4 => mp5Sprite,
        5 => ak47Sprite,
        6 => mp4Sprite,
        7 => sniperSprite,
        8 => rocketLauncherSprite,
        _ => null,
    };

    public void ShowTaskCompletedAnim(string taskName)
    {
        // The coroutine waits before it does anything visible, so the sound below is heard at once
        // and a second one accompanies the mark. An unknown task name gets only the first sound.
        StartCoroutine(TaskMet(taskName));
        PlayAchievementSound();
    }

    /// <summary>
    /// The mark appears after 0.5 s and the row goes 1.5 s later, about 2 s in total. Each call has
    /// its own coroutine, so tasks met close together overlap without waiting for each other.
    /// </summary>
    IEnumerator TaskMet(string taskName)
    {
        yield return Wait.Seconds(TaskMetDelay);
        var (anim, row) = taskName switch
        {
            TaskNames.Bomb => (bombTaskAnim, bombPlantUiObj),
            TaskNames.TotalEnemies => (totalEnemiesTaskAnim, totalEnemiesUiObj),
            TaskNames.Head => (headShotTaskAnim, headShotsUiObj),
            TaskNames.SpecialGun => (specialGunTaskAnim, specialGunObj),
            TaskNames.Grenade => (grenadeTaskAnim, grenadeUiOBj),
            _ => (null, null),
        };
        // Stops only when both are missing; a row without a mark is still hidden, and a mark
        // without a row still plays.
        if (row is null && anim is null) yield break;
        if (anim is not null)
        {
            // The object must be active as well as enabled for OnEnable to run and start the
            // slide.
            anim.gameObject.SetActive(true);
            anim.enabled = true;
        }
        PlayAchievementSound();
        yield return Wait.Seconds(TaskMetShown);
        // The count updates do not bring the row back; only SetLevelTaskUI shows it again.
        row?.SetActive(false);
        Restack();
    }

    public void PlayAchievementSound()
    {
        if (achievementSound.Length == 0 || audioSource is null) return;
        val = Content.Art.GameSounds.PickIndex(achievementSound.Length);
        audioSource.PlayOneShot(achievementSound[val], 1f);
    }
}

/// The start-of-level pop-up that lists the level's tasks before play.
public sealed class ShowLevelTasksInUI : Behaviour, ITaskPopUp
{
    static ShowLevelTasksInUI? _instance;

    static ShowLevelTasksInUI() => Runtime.RegisterStaticReset(() => _instance = null);

    public static ShowLevelTasksInUI? instance => _instance.Exists() ? _instance : null;

    public GameObject? plantbombObj, totalEnemiesObj, headShotObj, gunPropertiesObj, grenadePropertiesObj;
    public Text? plantBombText, totalEnemiesText, headShotText, gunPropertiesText, grenadePropertiesText;

    public override void OnEnable()
    {
        if (!_instance.Exists()) _instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// The pop-up cannot fill itself: its captions are written only by SetTaskUI. Without a
    /// controller in the scene nothing happens here.
    /// </summary>
    public override void Start() => FindObjectOfType<ILevelTasks>()?.SetPopUi();

    /// <summary>
    /// Each flag is paired with its number: isBombPlant with a bombCount of 3 shows "plant 3
    /// bombs.", while a false flag hides that line and its number is ignored.
    /// </summary>
    public void SetTaskUI(bool isBombPlant, int bombCount, bool isTotalEnemies, int enemiesCount, bool isHeadShot, int headShotCount,
        bool isGunProperties, int gunKillCount, string gunName, bool isGrenade, int grenadeCount)
    {
        Row(plantbombObj, plantBombText, isBombPlant, "plant " + bombCount + " bombs.");
        Row(totalEnemiesObj, totalEnemiesText, isTotalEnemies, "kill " + enemiesCount + " enemies.");
        Row(headShotObj, headShotText, isHeadShot, "kill " + headShotCount + " with headShot.");
        Row(gunPropertiesObj, gunPropertiesText, isGunProperties, "Kill " + gunKillCount + " with " + gunName);
        Row(grenadePropertiesObj, grenadePropertiesText, isGrenade, "kill " + grenadeCount + " with grenade.");
        TaskPanels.Stack(TaskPanels.LineStep, plantbombObj, totalEnemiesObj, headShotObj, gunPropertiesObj, grenadePropertiesObj);
    }

    static void Row(GameObject? row, Text? text, bool shown, string caption)
    {
        row?.SetActive(shown);
        // A hidden row keeps its previous caption.
        if (shown && text is not null) text.text = caption;
    }
}

/// Slides a canvas element from a start to an end position after a delay each time it is enabled, with an optional
/// turn; the task panel's slide-in and its rows' task-met marks.
public sealed class ElementAnimation : Behaviour
{
    public Vector2 startPosition, endPosition;
    public float delay;
    /// <summary>
    /// At zero or less the element jumps to its end on the first update, without waiting for the
    /// delay.
    /// </summary>
    public float seconds = 0.35f;
    /// Degrees turned about the view axis over the slide.
    public float rotation;

    float _elapsed;

    public override void OnEnable()
    {
        // Starting from zero lets the same element replay, and placing it now keeps it at the
        // start position during the delay.
        _elapsed = 0f;
        Place(0f);
    }

    public override void Update()
    {
        _elapsed += Time.deltaTime;
        // Clamping holds t at 0 until the delay has passed. With a delay of 0.5 and 0.35 seconds,
        // an elapsed 0.675 gives t = 0.5.
        float t = seconds > 0f ? Mathf.Clamp01((_elapsed - delay) / seconds) : 1f;
        // Eases out, fast first and slow at the end: t = 0.5 is already 0.75 of the way.
        Place(1f - (1f - t) * (1f - t));
        // Switching itself off at the end position is what allows a later enable to play it again.
        if (t >= 1f) enabled = false;
    }

    void Place(float t)
    {
        if (transform is not RectTransform rt) return;
        rt.anchoredPosition = Vector2.Lerp(startPosition, endPosition, t);
        // With no rotation set, the element's own orientation is left alone; otherwise it is
        // replaced, so 180 degrees stands at 90 when the eased t is 0.5.
        if (rotation != 0f) rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * t * Mathf.Deg2Rad);
    }
}
