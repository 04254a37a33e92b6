using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;

namespace BreachPoint.Hud;

/// Builds the task panel of the HUD and the task list of the start pop-up.
public static class TaskPanels
{
    public const float RowHeight = 34f;
    public const float PanelWidth = 300f;
    public const float RowStep = RowHeight + 4f;

    /// The task rows' captions.
    public const string BombCaption = TaskCaptions.Bomb, EnemiesCaption = TaskCaptions.Enemies, HeadShotsCaption = TaskCaptions.HeadShots,
        GrenadeCaption = TaskCaptions.Grenade;
    public const float LineStep = 34f;

    static readonly Color RowFill = new(0.08f, 0.1f, 0.13f, 0.66f);
    static readonly Color MetMark = new(0.35f, 0.85f, 0.4f);

    /// The panel at the left edge under the top bar: a row per task (caption, count, a tick that slides in when met).
    public static LevelTaskUIHandler BuildTaskPanel(Transform hud)
    {
        var panel = Gui.Rect("TaskPanel", hud, new Vector2(0f, 1f), new Vector2(-PanelWidth, -150f), new Vector2(PanelWidth, 5 * (RowHeight + 4f)));
        var handler = panel.gameObject.AddComponent<LevelTaskUIHandler>();
        var slide = panel.gameObject.AddComponent<ElementAnimation>();
        slide.startPosition = new Vector2(-PanelWidth, -150f);
        slide.endPosition = new Vector2(16f, -150f);
        slide.enabled = false;
        handler.animController = slide;
        // Heard from outside the HUD: the last task's chime goes on when the HUD hides for the end screen.
        var chimes = new GameObject("TaskMetSound");
        chimes.transform.SetParent(hud.root, false);
        handler.audioSource = chimes.AddComponent<Engine.Audio.AudioSource>();
        handler.audioSource.playOnAwake = false;
        handler.audioSource.ignoreListenerPause = true;
        handler.achievementSound = Content.Art.GameSounds.TaskMet;

        handler.bombPlantUiObj = Row(panel, 0, BombCaption, out handler.bombPlantText, out handler.bombTaskAnim);
        handler.totalEnemiesUiObj = Row(panel, 1, EnemiesCaption, out handler.totalEnemiesText, out handler.totalEnemiesTaskAnim);
        handler.headShotsUiObj = Row(panel, 2, HeadShotsCaption, out handler.headShotText, out handler.headShotTaskAnim);
        handler.specialGunObj = Row(panel, 3, "", out handler.specialGunKillCountText, out handler.specialGunTaskAnim);
        handler.grenadeUiOBj = Row(panel, 4, GrenadeCaption, out handler.grenadeText, out handler.grenadeTaskAnim);

        var gunRow = (RectTransform)handler.specialGunObj.transform;
        handler.specialGunNameText = Gui.Text(Gui.Rect("Name", gunRow, new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(150f, RowHeight)),
            "", 18, TextAnchor.MiddleLeft, Theme.ink);
        handler.gunImage = Gui.Image(Gui.Rect("Gun", gunRow, new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(54f, 24f)), Theme.ink);
        handler.gunImage.preserveAspect = true;
        handler.gunImage.color = Color.white;
        handler.m1911Sprite = GunPicture(1, "M1911");
        handler.knifeSprite = GunPicture(2, "knife");
        handler.shotGunSprite = GunPicture(3, "ShotGun");
        handler.mp5Sprite = GunPicture(4, "MP5");
        handler.ak47Sprite = GunPicture(5, "AK47");
        handler.mp4Sprite = GunPicture(6, "M4");
        handler.sniperSprite = GunPicture(7, "Sniper");
        handler.rocketLauncherSprite = GunPicture(8, "RocketLauncher");
        foreach (var row in new[] { handler.bombPlantUiObj, handler.totalEnemiesUiObj, handler.headShotsUiObj, handler.specialGunObj, handler.grenadeUiOBj })
            row.SetActive(false);
        return handler;
    }

    /// <summary>
    /// Returns the row's object and hands back the two parts that change in play: the count text,
    /// and the tick's animation as a plain Behaviour.
    /// </summary>
    static GameObject Row(RectTransform panel, int i, string caption, out Text count, out Behaviour met)
    {
        var row = Gui.Rect("Row" + i, panel, new Vector2(0f, 1f), new Vector2(0f, -i * RowStep), new Vector2(PanelWidth, RowHeight), new Vector2(0f, 1f));
        Gui.Image(row, RowFill);
        if (caption.Length > 0) Gui.Text(Gui.Rect("Caption", row, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(190f, RowHeight)), caption, 18, TextAnchor.MiddleLeft, Theme.ink);
        count = Gui.Text(Gui.Rect("Count", row, new Vector2(1f, 0.5f), new Vector2(-76f, 0f), new Vector2(70f, RowHeight)), "0/0", 20, TextAnchor.MiddleRight, Theme.accent, bold: true);
        // The tick waits hidden until its task is met, then slides in at the row's right end.
        var tick = Gui.Rect("Met", row, new Vector2(1f, 0.5f), new Vector2(60f, 0f), new Vector2(30f, 26f));
        Gui.Text(tick, "OK", 16, TextAnchor.MiddleCenter, MetMark, bold: true);
        // The start equals the position the tick was created at, and the end lies 22 inside the
        // row's right edge. Both the object is inactive and the animation disabled, so showing the
        // tick takes two switches.
        var anim = tick.gameObject.AddComponent<ElementAnimation>();
        anim.startPosition = new Vector2(60f, 0f);
        anim.endPosition = new Vector2(-22f, 0f);
        anim.rotation = 360f;
        anim.enabled = false;
        tick.gameObject.SetActive(false);
        met = anim;
        return row.gameObject;
    }

    /// The task list of the start pop-up: a line per task, shown by the task controller.
    public static ShowLevelTasksInUI BuildTaskList(Transform popUp, Vector2 position)
    {
        // The factor 34 repeats LineStep; change both together or the five lines no longer fill
        // the list's height.
        var list = Gui.Rect("Tasks", popUp, new Vector2(0.5f, 0.5f), position, new Vector2(520f, 5 * 34f));
        var show = list.gameObject.AddComponent<ShowLevelTasksInUI>();
        show.plantbombObj = Line(list, 0, out show.plantBombText);
        show.totalEnemiesObj = Line(list, 1, out show.totalEnemiesText);
        show.headShotObj = Line(list, 2, out show.headShotText);
        show.gunPropertiesObj = Line(list, 3, out show.gunPropertiesText);
        show.grenadePropertiesObj = Line(list, 4, out show.grenadePropertiesText);
        return show;
    }

    /// <summary>
    /// The text sits on the line's own object, so hiding the line hides its text too. Lines are 32
    /// high in steps of 34, which leaves a gap of 2.
    /// </summary>
    static GameObject Line(RectTransform list, int i, out Text text)
    {
        var line = Gui.Rect("Task" + i, list, new Vector2(0f, 1f), new Vector2(0f, -i * LineStep), new Vector2(520f, 32f), new Vector2(0f, 1f));
        text = Gui.Text(line, "", 24, TextAnchor.MiddleLeft, Theme.ink);
        line.gameObject.SetActive(false);
        return line.gameObject;
    }

    /// Puts the shown rows one under the other from the top, in their order, so hidden ones leave no gaps.
    public static void Stack(float step, params GameObject?[] rows)
    {
        // Counts shown rows only. With a step of 38 and the second of three rows hidden, the
        // others land at 0 and -38.
        int n = 0;
        foreach (var row in rows)
        {
            // activeSelf is the row's own switch, so rows can be stacked while their panel is
            // still hidden. Null entries and objects without a RectTransform take no slot.
            if (row is null || !row.activeSelf || row.transform is not RectTransform rt) continue;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -n * step);
            n++;
        }
    }

    /// The gun's own model seen from its side, made once per runtime.
    public static Sprite GunPicture(int weaponNumber, string name)
        => Sprite.Create(GunMeshes.Get().Picture(weaponNumber, 108, 48), name: name);
}
