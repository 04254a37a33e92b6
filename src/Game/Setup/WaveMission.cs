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

/// The gameplay scene of the missions: every level as its own tree (the controller shows the chosen one), the
/// player with the kit, the mission controller, the HUD canvas, the planting view and the bomber's camera. Wave
/// levels get the wave handler, task levels their conditions and task controller, the hostage level its script.
/// The side and the main gun come from <see cref="GlobalVariables"/>.
public sealed class WaveMission : IGameMode
{
    /// The levels by number; tree n − 1 is level n: 1 and 2 wave levels, 3 to 5 task levels, 6 the hostage level.
    public static readonly int[] Levels = [1, 2, 3, 4, 5, 6];

    public void BuildLevel(Scene scene, GameLaunch launch, int level)
    {
        GlobalVariables.currentLevelNumber = level;
        if (!Levels.Contains(level))
        {
            ErrorScreen.Show($"Level {level} is not in the game yet", $"The missions built so far are levels {string.Join(" and ", Levels)}.", Home);
            launch.levelFailure ??= $"Level {level} is not in the game yet";
            return;
        }
        var data = new List<LevelData>(Levels.Length);
        foreach (int n in Levels)
        {
            try
            {
                var file = LevelFile.Load(LevelFile.PathOf(n), launch.content);
                if (file.kind == "waves") LevelFile.CheckWaveMission(file, launch.content);
                data.Add(file);
            }
            catch (LevelFormatException e)
            {
                foreach (var line in e.lines) Log.Error($"Level {n} could not be loaded: {line}");
                ErrorScreen.Show($"Level {n} could not be loaded", e.Message, Home);
                launch.levelFailure ??= $"Level {n} could not be loaded: {e.lines.FirstOrDefault() ?? e.Message}";
                return;
            }
        }
        new Prefab("Mission", root => Build(root, data, launch.content, level)).Instantiate();
        Log.Info($"mission on level {level} \"{data[level - 1].name}\" as {GlobalVariables.playerType}, gun {GlobalVariables.BigGunId}");
    }

    static void Build(GameObject root, List<LevelData> data, ContentRegistry content, int chosen)
    {
        // Shots and blasts are made for the chosen level's place before anything takes its clips.
        GameSounds.place = Acoustic.ForLevel(chosen);
        GameSounds.Prepare(chosen, GameSounds.place);
        var trees = new GameObject[data.Count];
        HostageLevelController? hostage = null;
        for (int i = 0; i < data.Count; i++)
        {
            var level = LevelBuilder.Build(data[i], content);
            level.transform.SetParent(root.transform, false);
            switch (data[i].kind)
            {
                case "tasks": TaskLevel.Equip(level, content); break;
                case "hostage": hostage = TaskLevel.EquipHostage(level, content); break;
                default: WaveLevel.Equip(level, content); break;
            }
            // Shown by the controller: only the chosen tree is ever enabled, so its controllers are the ones found.
            level.gameObject.SetActive(false);
            trees[i] = level.gameObject;
        }
        var chosenData = data[chosen - 1];
        var start = chosenData.playerStart;

        var guns = GunTable.From(content);
        int big = GlobalVariables.BigGunId;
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
        foreach (var tree in trees)
            if (tree.GetComponent<LevelController>() is { } tasks) tasks.gc = gc;
        gc.startPoint = trees[chosen - 1].GetComponent<LevelRoot>()!.playerStart;
        gc.missionGrenades = chosenData.tasks?.grenades ?? 0;
        gc.missionFlashBangs = chosenData.tasks?.flashBangs ?? 0;
        gc.bombExplosionTime = data[chosen - 1].bombExplosionTime;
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
