using BreachPoint.Ads;
using BreachPoint.Content;
using BreachPoint.Content.Art;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Levels;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Enemies;
using BreachPoint.Flow;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform.Cameras;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Waves;

namespace BreachPoint.Setup;

/// The gameplay scene of the missions: the chosen level's tree (in its place among the levels), the
/// player with the kit, the mission controller, the HUD canvas, the planting view and the bomber's camera. Wave
/// levels get the wave handler, task levels their conditions and task controller, the hostage level its script.
/// The side, the main gun and the level come from the launch's <see cref="GameSession"/>.
public sealed class WaveMission : IGameMode
{
    /// The levels by number; tree n − 1 is level n: 1, 2 and 7 wave levels, 3 to 5, 8 and 9 task levels, 6 and 10 the
    /// hostage levels.
    public static readonly int[] Levels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    public void BuildLevel(Scene scene, GameLaunch launch, int level)
    {
        var session = launch.session;
        session.currentLevelNumber = level;
        if (!Levels.Contains(level))
        {
            ErrorScreen.Show($"Level {level} is not in the game yet", $"The missions built so far are levels {string.Join(" and ", Levels)}.", Home);
            launch.levelFailure ??= $"Level {level} is not in the game yet";
            return;
        }
        // The enemies' tuning at the chosen difficulty comes with the registry the level is built from.
        var content = launch.ContentFor(session.difficulty);
        // Only the chosen level is read and built: a broken file of another level blocks nothing.
        LevelData chosen;
        try
        {
            chosen = LevelFile.Load(LevelFile.PathOf(level), content);
            if (chosen.kind == "waves") LevelFile.CheckWaveMission(chosen, content);
        }
        catch (LevelFormatException e)
        {
            foreach (var line in e.lines) Log.Error($"Level {level} could not be loaded: {line}");
            ErrorScreen.Show($"Level {level} could not be loaded", e.Message, Home);
            launch.levelFailure ??= $"Level {level} could not be loaded: {e.lines.FirstOrDefault() ?? e.Message}";
            return;
        }
        session.issuedGrenades = chosen.tasks?.grenades ?? 0;
        session.issuedFlashBangs = chosen.tasks?.flashBangs ?? 0;
        // From here the mission is a run of its own: a seed and clocks a replay can start again from.
        Replays.MissionReplays.Begin(Runtime.Current, launch);
        new Prefab("Mission", root => Build(root, chosen, content, session)).Instantiate();
        Log.Info($"mission on level {level} \"{chosen.name}\" as {session.playerType}, gun {session.BigGunId}, {session.difficulty}");
    }

    static void Build(GameObject root, LevelData chosenData, ContentRegistry content, GameSession session)
    {
        int chosen = session.currentLevelNumber;
        // Shots and blasts are made for the chosen level's place before anything takes its clips.
        GameSounds.place = Acoustic.ForLevel(chosen);
        GameSounds.Prepare(chosen, GameSounds.place);
        // Tree n − 1 is level n; the other levels' places stay empty.
        var trees = new GameObject[Levels.Length];
        HostageLevelController? hostage = null;
        var level = LevelBuilder.Build(chosenData, content);
        level.transform.SetParent(root.transform, false);
        switch (chosenData.kind)
        {
            case "tasks": TaskLevel.Equip(level, content); break;
            case "hostage": hostage = TaskLevel.EquipHostage(level, content); break;
            default: WaveLevel.Equip(level, content).enemyDamageScale = DifficultyTable.Shipped[session.difficulty].damageToPlayer; break;
        }
        // Shown by the controller when it wakes.
        level.gameObject.SetActive(false);
        trees[chosen - 1] = level.gameObject;
        var start = chosenData.playerStart;

        var guns = GunTable.From(content);
        int big = session.BigGunId;
        var owned = new List<int> { 1, 2 };
        if (big >= 3 && guns.guns.Any(g => g.number == big)) owned.Add(big);
        // The player is a root of its own: the kit's rays skip everything under the player's root.
        var player = new GameObject("Player");
        player.transform.position = start.position;
        var rig = FpsRig.Build(player, null, new FpsRigOptions
        {
            guns = guns.guns,
            grenade = guns.grenade,
            flashBang = guns.flashBang,
            ownedWeapons = [.. owned],
            // The HUD's keys and the movement controller drive the kit here; the kit's own bindings would act twice.
            desktopBindings = false,
        });
        rig.controller.SetLook(start.yaw, 0f);
        GameSounds.Give(rig, guns.guns);
        // The rocket launcher fires the missions' own rocket: it blasts cover soldiers itself, the rest through the kit.
        PlayerRocketLauncher.Arm(rig, GameSounds.Explosion);
        player.AddComponent<HitDirectionMark>().view = rig.cameraPivot;

        var gcGo = new GameObject("GameController");
        gcGo.transform.SetParent(root.transform, false);
        var gc = gcGo.AddComponent<GameController>();
        gc.kit = rig;
        gc.weapons = rig.weapons;
        gc.weaponInventory = rig.inventory;
        gc.mainPlayer = rig.transform;
        gc.playerCharacter = rig.player;
        gc.levels = trees;
        if (level.GetComponent<LevelController>() is { } tasks) tasks.gc = gc;
        gc.startPoint = trees[chosen - 1].GetComponent<LevelRoot>()!.playerStart;
        gc.missionGrenades = session.issuedGrenades;
        gc.missionFlashBangs = session.issuedFlashBangs;
        gc.bombExplosionTime = chosenData.bombExplosionTime;
        gc.music = gcGo.AddComponent<AudioSource>();
        gc.music.clip = GameSounds.MusicFor(chosen);
        gc.music.loop = true;
        gc.music.playOnAwake = false;
        gc.flashSound = GameSounds.FlashBang;
        gc.mainGunIndex = owned[^1] - 1;

        var plant = gcGo.AddComponent<PlantBomb>();
        plant.gc = gc;
        plant.playerObject = player;
        plant.fpsStuffToBeDisable = [rig.viewModelView.gameObject];
        gc.plantBomb = plant;
        var view = PlantingView.Build(root.transform);
        plant.animatedBombWitghHands = view.hands;
        plant.BombwithInAnimatedHands = view.heldBomb;
        plant.justBomb = view.justBomb;
        plant.justBombText = view.justBombText;
        plant.magicBomb = view.magicBomb;
        plant.eventsReceiver = view.keys;

        var camera = new GameObject("BomberCamera");
        camera.transform.SetParent(root.transform, false);
        var bomberView = camera.AddComponent<Camera>();
        bomberView.depth = 10f;
        bomberView.farClipPlane = 200f;
        var follow = camera.AddComponent<SmoothFollow>();
        follow.distance = 3.6f;
        follow.height = 2.4f;
        camera.SetActive(false);
        gc.bomberEnemyCam = camera;

        var hud = HudCanvas.Build(gc, rig);
        gc.ui = hud.ui;
        gc.input = hud.touch;
        gc.painFaid = hud.pain;
        gc.falseEffectObj = hud.flash;
        plant.ui = hud.ui;
        if (chosenData.kind != "waves")
        {
            // The wave kill counter has nothing to count here; the task panel counts instead.
            hud.ui.killCount?.SetActive(false);
            // A task level's bomb is the player's own: its countdown only warns.
            if (hud.ui.timerObj?.GetComponent<TimerController>() is { } countdown)
                countdown.terroristText = countdown.counterText = "STAY CLEAR OF THE BOMB";
            if (hud.ui.levelStartTitle is { } title) title.text = chosenData.name.ToUpperInvariant();
            if (hud.ui.levelStartText is { } text) text.text = chosenData.briefing;
        }
        if (hostage is not null) hostage.timer = hud.ui.timerObj?.GetComponent<TimerController>();
    }

    /// Back to the main menu, through the ad manager when there is one.
    public static void Home() => GameScenes.Home();

    /// The gameplay scene again.
    public static void Restart()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnReplayButton();
        Scenes.LoadScene(GameScenes.Gameplay);
    }
}
