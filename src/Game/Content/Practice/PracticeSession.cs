using BreachPoint.Ads;
using BreachPoint.Content.Art;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Levels;
using BreachPoint.Hud;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Content.Practice;

/// Plays a level as a practice round: builds it, puts the player at its start with every gun, wires the kit's
/// reports to the targets, and keeps the magazines and throwables topped up so the range never runs dry.
public sealed class PracticeSession : Behaviour
{
    public LevelRoot level = null!;
    public FpsRig rig = null!;
    public PracticeRange range = null!;
    public PracticeHud hud = null!;
    public PauseMenu pause = null!;

    /// The level's practice targets in the file's order.
    public readonly List<PracticeTarget> targets = new();

    /// Shown a moment after the player's death, with restart and the main menu.
    public Dialog deathPanel = null!;

    /// Seconds between the player's death and the death panel.
    public const float DeathPanelDelay = 1f;

    float _deadFor;

    public const int GrenadeStock = 5;
    public const int FlashBangStock = 3;

    float _restockTimer;

    /// Builds the practice range; if its file is missing or bad, shows the error instead and returns null.
    public static PracticeSession? Range(ContentRegistry content, Action home, Action restart)
        => Begin(LevelFile.PracticePath, "The practice range", content, home, restart);

    /// Builds level number n; if its file is missing or bad, shows the error instead and returns null.
    public static PracticeSession? Begin(int levelNumber, ContentRegistry content, Action home, Action restart)
        => Begin(LevelFile.PathOf(levelNumber), $"Level {levelNumber}", content, home, restart);

    /// Builds the level of a file; if it is missing or bad, shows every error instead and returns null.
    public static PracticeSession? Begin(string path, string title, ContentRegistry content, Action home, Action restart)
        => Begin(path, title, content, home, restart, out _);

    /// As above, with the file's first error when it could not be built.
    public static PracticeSession? Begin(string path, string title, ContentRegistry content, Action home, Action restart, out string? error)
    {
        error = null;
        LevelData data;
        try
        {
            data = LevelFile.Load(path, content);
        }
        catch (LevelFormatException e)
        {
            foreach (var line in e.lines) Log.Error($"{title} could not be loaded: {line}");
            ErrorScreen.Show($"{title} could not be loaded", e.Message, home);
            error = e.lines.FirstOrDefault() ?? e.Message;
            return null;
        }
        return Begin(data, content, home, restart);
    }

    public static PracticeSession Begin(LevelData data, ContentRegistry content, Action home, Action restart)
    {
        GameSounds.place = Acoustic.ForLevel(0);
        GameSounds.Prepare(0, GameSounds.place);
        var level = LevelBuilder.Build(data, content);
        var session = level.gameObject.AddComponent<PracticeSession>();
        session.level = level;
        session.targets.AddRange(level.GetComponentsInChildren<PracticeTarget>());

        var range = level.gameObject.AddComponent<PracticeRange>();
        session.range = range;

        var player = new GameObject("Player");
        player.transform.position = level.playerStart.position;
        var guns = GunTable.From(content);
        var rig = FpsRig.Build(player, range, new FpsRigOptions
        {
            guns = guns.guns,
            grenade = guns.grenade,
            flashBang = guns.flashBang,
            ownedWeapons = [.. guns.guns.Select(g => g.number)],
            grenades = GrenadeStock,
            flashBangs = FlashBangStock,
        });
        rig.controller.SetLook(data.playerStart.yaw, 0f);
        session.rig = rig;
        range.viewer = rig.cameraPivot;

        GameSounds.Give(rig, guns.guns);

        session.hud = PracticeHud.Create(rig.player, rig.inventory, range, rig.controller);
        session.pause = PauseMenu.Create(restart, home);
        session.pause.sensitivityChanged = rig.controller.ReadSensitivity;
        session.hud.screen.pauseScreen = session.pause;
        session.deathPanel = Dialog.Create("DeathPanel", "YOU ARE DOWN", "The round is over. Start the range again or go back to the main menu.",
            Theme.LayerPopup, Theme.shade, ("RESTART", restart), ("MAIN MENU", home));
        session.deathPanel.holdsPause = true;
        session.pause.opened += _ =>
        {
            if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnGamePause();
        };
        Log.Info($"practice on level {data.number} \"{data.name}\"");
        return session;
    }

    public override void Update()
    {
        if (!rig.player.isAlive && !deathPanel.isOpen && _deadFor < DeathPanelDelay)
        {
            _deadFor += Time.deltaTime;
            if (_deadFor >= DeathPanelDelay) deathPanel.Open();
        }

        // A practice range never runs dry: an empty gun gets a fresh reserve, and spent throwables come back.
        var weapons = rig.weapons;
        for (int i = 0; i < weapons.Length; i++)
        {
            var w = weapons[i];
            if (w.stats.kind != WeaponKind.Melee && w.bulletsToReload == 0 && w.bulletsLeft == 0 && !w.isReloading)
                w.AddAmmo(w.stats.reserve);
        }
        _restockTimer += Time.deltaTime;
        if (_restockTimer >= 4f)
        {
            _restockTimer = 0f;
            if (rig.grenade.bulletsLeft < GrenadeStock) rig.grenade.bulletsLeft++;
            if (rig.flashBang.bulletsLeft < FlashBangStock) rig.flashBang.bulletsLeft++;
        }
    }
}
