using BreachPoint.Ads;
using BreachPoint.Content.Art;
using BreachPoint.Content.Levels;
using BreachPoint.Hud;
using BreachPoint.Platform.FirstPerson;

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

    public const int GrenadeStock = 5;
    public const int FlashBangStock = 3;

    float _restockTimer;

    /// Builds level number n; if its file is missing or bad, shows the error instead and returns null.
    public static PracticeSession? Begin(int levelNumber, Action home, Action restart)
    {
        LevelData data;
        var path = LevelFile.PathOf(levelNumber);
        try
        {
            data = LevelFile.Load(path);
        }
        catch (LevelFormatException e)
        {
            Log.Error($"level {levelNumber} could not be loaded: {e.Message}");
            ErrorScreen.Show($"Level {levelNumber} could not be loaded", e.Message, home);
            return null;
        }
        return Begin(data, home, restart);
    }

    public static PracticeSession Begin(LevelData data, Action home, Action restart)
    {
        var level = LevelBuilder.Build(data);
        var session = level.gameObject.AddComponent<PracticeSession>();
        session.level = level;

        var range = level.gameObject.AddComponent<PracticeRange>();
        session.range = range;

        var player = new GameObject("Player");
        player.transform.position = level.playerStart.position;
        var rig = FpsRig.Build(player, range, new FpsRigOptions
        {
            ownedWeapons = [1, 2, 3, 4, 5, 6, 7, 8],
            grenades = GrenadeStock,
            flashBangs = FlashBangStock,
        });
        rig.controller.SetLook(data.playerStart.yaw, 0f);
        session.rig = rig;
        range.viewer = rig.cameraPivot;

        for (int n = 1; n <= 8; n++) rig.shooter.fireClips[n] = GameSounds.ForWeapon(n);
        rig.shooter.reloadClip = GameSounds.Reload;
        rig.shooter.emptyClip = GameSounds.Empty;
        rig.controller.footstepClip = GameSounds.Footstep;
        rig.effects.blastClip = GameSounds.Explosion;

        session.hud = PracticeHud.Create(rig.player, rig.inventory, range, rig.controller);
        session.pause = PauseMenu.Create(restart, home);
        session.pause.sensitivityChanged = rig.controller.ReadSensitivity;
        session.pause.pausedChanged = paused =>
        {
            if (paused && AdsManager.Instance.Exists()) AdsManager.Instance!.OnGamePause();
            if (rig.bindings is not null) rig.bindings.active = !paused;
            Input.cursorLocked = !paused;   // at once, not on the bindings' next update
        };
        Log.Info($"practice on level {data.number} \"{data.name}\"");
        return session;
    }

    public override void Update()
    {
        // A practice range never runs dry: an empty gun gets a fresh reserve, and spent throwables come back.
        var weapons = rig.weapons;
        for (int i = 0; i < weapons.Length; i++)
        {
            var w = weapons[i];
            if (w.spec.kind != WeaponKind.Melee && w.bulletsToReload == 0 && w.bulletsLeft == 0 && !w.isReloading)
                w.AddAmmo(w.spec.reserve);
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
