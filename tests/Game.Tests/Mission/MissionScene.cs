/*
 * Builds a playable mission in code, without the shipped scene, for tests that need direct hold of
 * its parts. The constructor stores the side, level and settings first, then instantiates a prefab
 * whose Build method makes and wires the objects, and finally types out and confirms the briefing
 * unless told not to. Tests then drive the public fields and step the world through StepUntil. The
 * side and level number live in static variables, so the tests belong in the collection declared
 * here, which does not run in parallel with others.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using KS;

namespace BreachPoint.Game.Tests.Mission;

/// Tests that use the game's static state (the menu's choices, the controller's instance) run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MissionCollection
{
    /// <summary>
    /// Test classes name this constant in their Collection attribute; it must match the definition
    /// above for them to share the collection.
    /// </summary>
    public const string Name = "Mission statics";
}

/// A small gameplay scene: a floor, the player kit, the mission controller, the HUD canvas, one level tree with its
/// start point, a bomb spot with its bomb, and the planting component.
sealed class MissionScene : IDisposable
{
    public readonly TestWorld world;
    /// <summary>
    /// These fields are filled by Build or right after it, so they are null until the prefab has
    /// been instantiated.
    /// </summary>
    public GameController gc = null!;
    public UIController ui = null!;
    public HudCanvas.Parts parts = null!;
    public FpsRig rig = null!;
    public LevelHandler level = null!;
    public TriggerObjectBehaviour spot = null!;
    public PlantedBombBehaviour bomb = null!;
    public PlantBomb plant = null!;
    int _trees;
    readonly HudKeys? _keys;
    /// <summary>
    /// Two separate clip objects, so a test can tell the slow beep from the fast one by reference.
    /// </summary>
    public AudioClip beep = AudioClip.Create("beep", 100, 1, 44100), fastBeep = AudioClip.Create("fast", 100, 1, 44100);

    public static readonly Vector3 Start = new(0, 0.1f, 0);
    public static readonly Vector3 SpotPosition = new(0, 0, 10);

    /// <summary>
    /// The settings callback runs after the grenade and flash counts are stored, so it can override
    /// them, and before the prefab is instantiated, so the components start with its values. With
    /// begin false the scene is left with its briefing unconfirmed.
    /// </summary>
    public MissionScene(PlayerType side = PlayerType.Terrorist, int levelNumber = 1, int grenades = 0, int flashes = 0, Action? settings = null,
        double frameSeconds = 1.0 / 60.0, bool begin = true, HudKeys? keys = null)
    {
        _keys = keys;
        world = new TestWorld(frameSeconds: frameSeconds);
        GlobalVariables.playerType = side;
        GlobalVariables.currentLevelNumber = levelNumber;
        Settings.Set(SettingKeys.Grenades, grenades);
        Settings.Set(SettingKeys.Flashbang, flashes);
        settings?.Invoke();
        // Build reads this count, so it is set before instantiation. The level number needs a tree
        // at its index less one: level 1 still gets two trees, level 5 gets five.
        _trees = Math.Max(2, levelNumber);
        new Prefab("Mission", Build).Instantiate();
        level = (LevelHandler)gc.levelHandler!;
        world.Step(2);
        if (!begin) return;
        // The briefing is typed out, then confirmed: play begins.
        world.StepUntil(() => ui.okMsgButton!.gameObject.activeSelf, 2000, "the briefing typed");
        ui.OnBriefingConfirmed();
        world.Step();
    }

    /// <summary>
    /// The order matters: HudCanvas.Build takes the controller and the rig, so both are made before
    /// it, and the controller and the planting component get their ui only afterwards.
    /// </summary>
    void Build(GameObject root)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        // The box is one unit thick and centred at -0.5, which puts its top at height 0, just
        // under the player's start at 0.1.
        floor.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);

        var player = new GameObject("Player");
        rig = FpsRig.Build(player, null, new FpsRigOptions { desktopBindings = false, ownedWeapons = [1, 2, 5], gunModels = false });

        var gcGo = new GameObject("GameController");
        gc = gcGo.AddComponent<GameController>();
        gc.kit = rig;
        gc.weapons = rig.weapons;
        gc.weaponInventory = rig.inventory;
        gc.mainPlayer = rig.transform;
        gc.playerCharacter = rig.player;
        gc.music = gcGo.AddComponent<AudioSource>();

        var plantGo = new GameObject("PlantBomb");
        plant = plantGo.AddComponent<PlantBomb>();
        plant.gc = gc;
        plant.playerObject = player;
        gc.plantBomb = plant;

        parts = HudCanvas.Build(gc, rig, _keys);
        ui = parts.ui;
        gc.ui = ui;
        gc.input = parts.touch;
        gc.painFaid = parts.pain;
        gc.falseEffectObj = parts.flash;
        plant.ui = ui;

        var levels = new GameObject[_trees];
        for (int n = 0; n < levels.Length; n++)
        {
            var tree = new GameObject("Level" + (n + 1));
            var start = new GameObject("PlayerStart");
            start.transform.SetParent(tree.transform, false);
            start.transform.position = Start;
            var handler = tree.AddComponent<LevelHandler>();
            handler.playerPosition = start.transform;
            // One wave of one enemy, so a single OnEnemyDead call clears the level.
            handler.numberOfWaves = [1];
            levels[n] = tree;
        }
        gc.levels = levels;

        var spotGo = new GameObject("BombSpot") { tag = Tags.BombPlant };
        spotGo.transform.position = SpotPosition;
        spotGo.AddComponent<BoxCollider>().isTrigger = true;
        spot = spotGo.AddComponent<TriggerObjectBehaviour>();
        var marker = new GameObject("Marker");
        marker.transform.SetParent(spotGo.transform, false);
        spot.bombCollider = marker;
        var bombGo = new GameObject("Bomb") { tag = Tags.Bomb };
        bombGo.transform.SetParent(spotGo.transform, false);
        bombGo.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.3f, 0.5f);
        var beeper = bombGo.AddComponent<AudioSource>();
        beeper.playOnAwake = false;
        bomb = bombGo.AddComponent<PlantedBombBehaviour>();
        bomb.audioSource = beeper;
        bomb.beepSound = beep;
        bomb.fastBeepSound = fastBeep;
        var light = new GameObject("Light");
        light.transform.SetParent(bombGo.transform, false);
        // The bomb stays hidden until it is planted; the spot keeps the reference through which it
        // is reached.
        bombGo.SetActive(false);
        spot.Bomb = bombGo;
    }

    /// Steps frames until the condition holds (at most the bound).
    public int StepUntil(Func<bool> condition, int maxFrames, string what) => world.StepUntil(condition, maxFrames, what);

    /// Puts the player at a distance from a point along x.
    public void PlacePlayer(Vector3 from, float distance)
    {
        // Distance 3 from the spot at (0, 0, 10) gives (3, 0.1, 10): the height comes from Start,
        // not from the given point. The sync lets physics queries see the new place without a
        // step.
        rig.transform.position = new Vector3(from.X + distance, Start.Y, from.Z);
        Physics.SyncTransforms();
    }

    /// Plants the bomb at the spot directly (as the planting sequence ends).
    public void PlantNow()
    {
        // SetBombPositionAndText takes no argument, so the spot has to be handed to the controller
        // beforehand.
        gc.triggerBombPoint = spot;
        plant.SetBombPositionAndText();
    }

    /// <summary>
    /// The static side and level number are left as they are; the next scene's constructor
    /// overwrites them.
    /// </summary>
    public void Dispose() => world.Dispose();
}
