/*
 * Plays shipped levels headlessly and checks what their scripted enemies leave behind and how the
 * patrols are marked on the HUD. InPlay brings a level to the point where the player has control,
 * and the tests then act on the live objects found through GameController.instance. One test kills
 * every terrorist of a level and follows the height of the bodies over 23 s. The other turns the
 * player's view and counts the markers that show.
 */
using BreachPoint.Pilot;
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;
using EnemyType = BreachPoint.Enemies.Enemies;

namespace BreachPoint.Game.Tests.Enemies;

/// The task-level enemies as the shipped levels place them: the bodies the scripted terrorists leave and the
/// patrols' off-screen markers.
[Collection(MissionCollection.Name)]
public class ShippedEnemyTests
{
    /// A shipped level in play: the start panel passed and the HUD up.
    static GameTestWorld InPlay(int level, PlayerType side)
    {
        var world = MissionPlayTests.Mission(level, side);
        var pilot = new Autopilot(world.runtime);
        var ui = GameController.instance!.ui!;
        world.Step();
        // The pilot has to act on each frame to get past the start panel, so it is stepped inside
        // the condition. A start panel that is missing counts as passed.
        world.StepUntil(() => { pilot.Step(); return ui.levelStartParent is not { activeInHierarchy: true } && ui.hudParent!.activeInHierarchy; },
            60 * 10, "the HUD in play");
        // Keys that the pilot still holds would otherwise go on steering the player during the
        // test.
        world.input.ReleaseAll();
        return world;
    }

    /// <summary>
    /// Height of the highest rigid body's position, not of the mesh. Max throws on an empty
    /// sequence, so a body without rigid bodies fails the test here.
    /// </summary>
    static float Top(GameObject body) => body.GetComponentsInChildren<Rigidbody>().Max(r => r.position.Y);

    [Theory]
    [InlineData(3, PlayerType.Terrorist, new[] { EnemyType.Ranger })]
    [InlineData(4, PlayerType.CounterTerrorist, new[] { EnemyType.rocketLauncher, EnemyType.CustomCover })]
    [InlineData(5, PlayerType.Terrorist, new[] { EnemyType.Chief, EnemyType.Commandor, EnemyType.Soldier, EnemyType.Ranger, EnemyType.Roof, EnemyType.Tactical, EnemyType.TacticalExpert })]
    public void A_killed_terrorist_of_each_kind_leaves_a_body_that_falls_and_stays(int level, PlayerType side, EnemyType[] kinds)
    {
        using var world = InPlay(level, side);
        var gc = GameController.instance!;
        var terrorists = gc.levels[level - 1]!.GetComponentsInChildren<TerroristController>();
        // Both sides are sorted and repeats dropped, so the number of each kind is free, but a
        // kind added to the level or taken out of it fails the test.
        Assert.Equal(kinds.OrderBy(k => k), terrorists.Select(t => t.TypeOfEnemies).Distinct().OrderBy(k => k));
        var player = gc.mainPlayer!;
        var bodies = new List<(string name, GameObject body, float top)>();
        foreach (var t in terrorists)
        {
            var dir = Vector3.Normalize(t.transform.position - player.position);
            t.damageHit(1000f, dir, player.position, player.gameObject, true, false, false);
            Assert.True(t.deadRagdoll.Exists(), $"{t.name} left no body");
            // The height is taken before any frame is stepped, so it is that of the figure as it
            // stood.
            bodies.Add((t.name, t.deadRagdoll!, Top(t.deadRagdoll!)));
        }
        world.StepSeconds(3);
        // Fallen: the highest part of each body is well below where the standing figure's head was.
        var fallen = bodies.Select(b => Top(b.body)).ToList();
        // A body whose highest part began at 1.6 must now have it below 1.0.
        for (int i = 0; i < bodies.Count; i++)
            Assert.True(fallen[i] < bodies[i].top - 0.6f, $"{bodies[i].name}: top {bodies[i].top} -> {fallen[i]}");
        world.StepSeconds(20);
        // Still there, where it fell, and nothing will clear it away.
        for (int i = 0; i < bodies.Count; i++)
        {
            var (name, body, _) = bodies[i];
            Assert.True(body.Exists() && body.activeInHierarchy, $"{name}'s body is gone");
            // Compares with the height after the first 3 s: a body that sinks through the floor or
            // is thrown up later falls outside the 0.3 band.
            Assert.InRange(Top(body), fallen[i] - 0.3f, fallen[i] + 0.3f);
            Assert.Null(body.GetComponent<BodyRemoval>());
        }
    }

    [Fact]
    public void The_harbours_patrols_are_marked_at_the_screen_edge_while_out_of_view()
    {
        using var world = InPlay(3, PlayerType.Terrorist);
        var gc = GameController.instance!;
        var marks = gc.ui!.hudParent!.GetComponentInChildren<OffScreenIndicator>();
        Assert.NotNull(marks);
        world.Step(2);
        var patrols = gc.levels[2]!.GetComponentsInChildren<ShipEnemy>();
        Assert.Equal(2, patrols.Length);
        // Has tells whether a patrol is tracked, which holds in view or out of it; Shown below
        // counts the images that are active now.
        Assert.All(patrols, p => Assert.True(marks!.Has(p.transform), $"{p.name} has no marker"));
        int Shown() => marks!.GetComponentsInChildren<Engine.UI.Image>().Count(i => i.gameObject.activeInHierarchy);

        // Facing the quay both are in view; turned to the gate, both are behind and marked.
        var player = gc.mainPlayer!;
        var kit = gc.kit!;
        var centre = (patrols[0].transform.position + patrols[1].transform.position) * 0.5f - player.position;
        // Yaw is zero along +Z and grows towards +X, hence X before Z: a midpoint 5 m along both
        // axes gives 45 degrees.
        float yaw = MathF.Atan2(centre.X, centre.Z) * Mathf.Rad2Deg;
        kit.controller.SetLook(yaw, 0f);
        world.Step(2);
        Assert.Equal(0, Shown());
        kit.controller.SetLook(yaw + 180f, 0f);
        world.Step(2);
        Assert.Equal(2, Shown());

        // A killed patrol loses its marker.
        patrols[0].getDamage(1000f, null, false);
        world.Step(2);
        Assert.False(marks!.Has(patrols[0].transform));
        Assert.Equal(1, marks.count);
        // The player still faces away, so the surviving patrol keeps the one marker on screen.
        Assert.Equal(1, Shown());
    }
}
