/*
 * Builds the smallest level on which tasks can be counted and gives the tests access to its parts.
 * The constructor goes in order: world, floor, player, controller wired to the player, then the
 * level tree, and one step to start it all. The tests act on tasks and gc and read Outcome;
 * disposing the scene disposes the world.
 */
using BreachPoint.Platform.Ui;
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Enemies;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Mission;

/// A small task level: the game installed, a floor, the player kit, the mission controller and one level tree with
/// its conditions and task controller. Enemies are added under the level tree.
sealed class TaskScene : IDisposable
{
    public readonly GameTestWorld world;
    public readonly GameController gc;
    public readonly FpsRig rig;
    public readonly GameObject level;
    /// <summary>
    /// Assigned by the level's build callback, which has run by the time the constructor returns.
    /// </summary>
    public LevelController tasks = null!;

    public TaskScene(Action<LevelWithConditions>? conditions = null, GunType gun = GunType.none, bool meta = true, int levelNumber = 3)
    {
        world = new GameTestWorld();
        GlobalVariables.currentLevelNumber = levelNumber;
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f));
        var player = new GameObject("Player");
        rig = FpsRig.Build(player, null, new FpsRigOptions { desktopBindings = false, ownedWeapons = [1, 2, 3, 4, 5, 6, 7], gunModels = false });
        var controller = new GameObject("GameController");
        gc = controller.AddComponent<GameController>();
        gc.mainPlayer = player.transform;
        gc.playerCharacter = rig.player;
        gc.weaponInventory = rig.inventory;
        level = new Prefab("Level", root =>
        {
            // Conditions and gun are written before LevelController is added, so it finds them
            // complete. With meta false both arguments are ignored.
            if (meta)
            {
                var m = root.AddComponent<LevelMeta>();
                m.gunType = gun;
                conditions?.Invoke(m.levelConditions);
            }
            tasks = root.AddComponent<LevelController>();
            tasks.gc = gc;
        }).Instantiate();
        world.Step();
    }

    public GameObject player => rig.gameObject;

    public static BoxCollider Box(string name, Vector3 center, Vector3 size, string tag = "Untagged", Transform? parent = null)
    {
        var go = new GameObject(name) { tag = tag };
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after the parent, so center is a world position even under a moved parent.
        go.transform.position = center;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// The task panel with its rows and texts, as the HUD would carry it.
    public LevelTaskUIHandler Panel() => TaskPanels.BuildTaskPanel(Gui.Canvas("HUD").transform);

    /// <summary>
    /// Completion is tested first: with both flags set this reads "complete".
    /// </summary>
    public string Outcome => gc.isGameComplete ? "complete" : gc.isGameOver ? "over" : "playing";

    public void Dispose() => world.Dispose();
}
