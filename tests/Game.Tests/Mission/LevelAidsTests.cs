/*
 * Checks what a level lends to play: its hint volumes, its hurdles and the pool that the
 * terrorists' bullets come from. The tests on shipped levels build the mission, step until its
 * opening screen is ready, confirm it through the UI's own handler and then act. The tests on
 * small JSON levels skip the mission and call LevelFile.Parse, LevelBuilder.Build and
 * LevelAidsPlacement.Place in that order, since placement works on the built level. Waits are
 * counted in frames with a limit, so a state that fails to come ends the test instead of hanging
 * it.
 */
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
using BreachPoint.Enemies;
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Flow;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Mission;

/// What the shipped levels carry for play to run well: the hint volumes met in play (the pop-up, its READ button
/// and the hint menu's GOT IT), and the scripted terrorists' pooled shots.
public class LevelAidsTests
{
    static GameTestWorld Mission(int level, PlayerType side) => GameTestWorld.Mission(level, side);

    /// <summary>
    /// otherSide names the volume that belongs to the opposing side of the same level, and is null
    /// where a row has no such volume to check. Level 1 has one for each side, so its two rows swap
    /// the names.
    /// </summary>
    [Theory]
    [InlineData(1, PlayerType.Terrorist, "PlantHint", "PLANT THE BOMB", "DefuseHint")]
    [InlineData(1, PlayerType.CounterTerrorist, "DefuseHint", "DEFUSE THE BOMB", "PlantHint")]
    [InlineData(2, PlayerType.Terrorist, "CoverHint", "TAKE COVER", null)]
    [InlineData(3, PlayerType.Terrorist, "RemoteHint", "PLANT, THEN SET IT OFF", null)]
    [InlineData(4, PlayerType.CounterTerrorist, "GrenadeHint", "GRENADES", null)]
    [InlineData(6, PlayerType.Terrorist, "PipeHint", "WATER PIPES", null)]
    public void A_new_players_hint_shows_once_on_entering_its_volume_and_READ_holds_it_until_GOT_IT(
        int level, PlayerType side, string volumeName, string title, string? otherSide)
    {
        using var world = Mission(level, side);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        // Levels 1 and 2 open with a typed briefing to confirm, the later ones in the table with a
        // start button. Waiting for the wrong one would run into the frame limit.
        if (level <= 2)
        {
            world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 900, "the briefing typed");
            ui.OnBriefingConfirmed();
        }
        else
        {
            world.StepUntil(() => ui.startMissionBtn!.activeInHierarchy, 600, "the start button");
            ui.OnStartMissionPressed();
        }
        world.StepUntil(() => ui.hudParent!.activeInHierarchy, 300, "play");

        var hints = gc.levels[level - 1]!.transform.Find("Hints")!;
        var volume = hints.Find(volumeName)!.gameObject;
        var hint = volume.GetComponent<HintsDetector>()!;
        Assert.Equal(title, hint.hintsTitle);
        Assert.False(string.IsNullOrWhiteSpace(hint.hintsDescription));
        Assert.True(volume.activeInHierarchy);
        // The opposing side's volume stays in the tree, but switched off and without a detector,
        // so walking through it can show nothing.
        if (otherSide is not null)
        {
            var other = hints.Find(otherSide)!.gameObject;
            Assert.False(other.activeSelf);
            Assert.Null(other.GetComponent<HintsDetector>());
        }

        // Walk in: the pop-up shows the hint, its title fading in, and the volume is spent.
        var rig = gc.kit!;
        // The character is off while the position is written and on again afterwards, so the
        // player is put there in one move instead of walking. X and Z come from the volume, while
        // Y is the start's height plus 0.1 rather than the volume's centre.
        rig.character!.enabled = false;
        rig.transform.position = volume.transform.position with { Y = gc.startPoint!.position.Y + 0.1f };
        rig.character.enabled = true;
        world.StepUntil(() => ui.hintsPopUp!.activeInHierarchy, 30, "the hint pop-up");
        Assert.Equal(title, ui.hintTitleText!.text);
        Assert.Equal(hint.hintsDescription, ui.hintsDescriptionText!.text);
        Assert.False(volume.activeSelf);
        var fade = ui.hintTitleText.GetComponent<FadeInController>()!;
        // Read as soon as the pop-up appears, the alpha must still be below its target. After 1.5
        // seconds it must equal the target exactly, so a fade that only comes near it fails.
        Assert.True(ui.hintTitleText.color.a < fade.targetAlpha);
        world.StepSeconds(1.5);
        Assert.Equal(fade.targetAlpha, ui.hintTitleText.color.a);

        // READ (H): play stops and the menu holds the hint; the pop-up outlasts its time while play is stopped.
        world.input.PressKey(Key.H);
        world.Step();
        Assert.True(ui.hintMenu!.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        // Being visible is not enough: the menu must also be the stack's top modal. The
        // gameplayInput check after GOT IT is the other half of this.
        Assert.Same(ui.hintMenu.GetComponent<UiScreen>(), ScreenStack.For(world.runtime).topModal);
        Assert.Equal(title, ui.hintMenuTitleText!.text);
        Assert.Equal(hint.hintsDescription, ui.hintMenuText!.text);
        // At 60 steps to the second this is twice hintsShowTime. With timeScale at 0 none of it
        // may count against the pop-up, so a timer running on unscaled time would fail here.
        world.Step((int)(ui.hintsShowTime * 120));
        Assert.True(ui.hintsPopUp!.activeInHierarchy);

        // GOT IT (Enter): play goes on with the HUD, and the pop-up leaves at its time.
        world.input.PressKey(Key.Enter);
        world.Step();
        Assert.False(ui.hintMenu.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ui.hudParent!.activeInHierarchy);
        Assert.True(ScreenStack.For(world.runtime).gameplayInput);
        // The limit is the full show time plus 10 frames, counted from when play resumes. It holds
        // whether the timer carries on from before READ or starts again.
        world.StepUntil(() => !ui.hintsPopUp.activeInHierarchy, (int)(ui.hintsShowTime * 60) + 10, "the pop-up gone");

        // Back to the same place: no second showing.
        rig.character.enabled = false;
        rig.transform.position = gc.startPoint.position;
        rig.character.enabled = true;
        // The steps spent at the start make the return a fresh entry into the place and not one
        // long stay.
        world.Step(5);
        rig.character.enabled = false;
        rig.transform.position = volume.transform.position with { Y = gc.startPoint.position.Y + 0.1f };
        rig.character.enabled = true;
        world.Step(10);
        Assert.False(ui.hintsPopUp.activeInHierarchy);
    }

    /// <summary>
    /// "Both" names no side and is there for either player, while the other two carry a side and
    /// only the matching one may be active. The expected names follow the order of the children
    /// under Hints, because the lists are compared in sequence.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.Terrorist, new[] { "Both", "Planting" })]
    [InlineData(PlayerType.CounterTerrorist, new[] { "Both", "Defusing" })]
    public void A_levels_hints_are_the_sides_own_on_a_layer_shots_pass_and_its_hurdles_carry_their_component(PlayerType side, string[] shown)
    {
        using var world = new GameTestWorld();
        // The volumes stand in a row at x 0 and z 3, 5 and 7. The ray further down runs from z 1
        // to z 11 at their mid height, so it crosses those left active. The hurdle spans x 3.5 to
        // 4.5, out of the ray's way, so it cannot be the cause of a hit.
        var data = LevelFile.Parse("""
        {
          "name": "Aids", "number": 9,
          "playerStart": { "position": [0, 0, 0] },
          "materials": [ { "name": "m", "color": "#808080" } ],
          "boxes": [ { "center": [0, -0.5, 0], "size": [20, 1, 20], "material": "m" } ],
          "hints": [
            { "name": "Both", "center": [0, 1, 3], "size": [4, 2, 1], "title": "A", "text": "a" },
            { "name": "Planting", "center": [0, 1, 5], "size": [4, 2, 1], "title": "B", "text": "b", "side": "terrorist" },
            { "name": "Defusing", "center": [0, 1, 7], "size": [4, 2, 1], "title": "C", "text": "c", "side": "counter-terrorist" }
          ],
          "hurdles": [ { "center": [4, 1, 4], "size": [1, 2, 1] } ]
        }
        """, GameContent.Default);
        // Nothing walks in this test, so the navigation bake is left out.
        var level = LevelBuilder.Build(data, GameContent.Default, bakeNavigation: false);
        LevelAidsPlacement.Place(level, side);
        world.Step();
        var hints = level.transform.Find("Hints")!;
        var active = Enumerable.Range(0, hints.childCount).Select(hints.GetChild).Where(h => h.gameObject.activeSelf).ToList();
        Assert.Equal(shown, active.Select(h => h.name));
        Assert.All(active, h => Assert.NotNull(h.GetComponent<HintsDetector>()));
        // A shot along the row of volumes passes them all.
        Assert.False(Physics.Raycast(new Vector3(0, 1, 1), Vector3.UnitZ, out _, 10f));
        Assert.NotNull(level.transform.Find("Hurdles")!.GetChild(0).GetComponent<HurdleBehaviour>());
    }

    [Fact]
    public void A_hints_action_words_show_the_keys_the_player_has_bound()
    {
        using var world = new GameTestWorld();
        var bindings = new ControlBindings();
        Assert.True(bindings.Bind(PlayerAction.Use, Key.U));
        // The binding has to be saved before Place is called. No step runs between placement and
        // the reading of the text, so the key names must be in it by then.
        bindings.Save(world.runtime.services.settings);
        var data = LevelFile.Parse("""
        {
          "name": "Keys", "number": 9,
          "playerStart": { "position": [0, 0, 0] },
          "materials": [ { "name": "m", "color": "#808080" } ],
          "boxes": [ { "center": [0, -0.5, 0], "size": [20, 1, 20], "material": "m" } ],
          "hints": [ { "name": "Plant", "center": [0, 1, 3], "size": [4, 2, 1], "title": "A", "text": "Hold {Use} (or {Jump}); {Nothing} and {9} stay." } ]
        }
        """, GameContent.Default);
        var level = LevelBuilder.Build(data, GameContent.Default, bakeNavigation: false);
        LevelAidsPlacement.Place(level, PlayerType.Terrorist);
        var hint = level.transform.Find("Hints")!.GetChild(0).GetComponent<HintsDetector>()!;
        // {Use} gives the newly bound U and {Jump} its unchanged Space. Braces that name no action
        // stay as written, and {9} is a case of its own because .NET's Enum.TryParse accepts
        // digits too.
        Assert.Equal("Hold U (or Space); {Nothing} and {9} stay.", hint.hintsDescription);
    }

    [Fact]
    public void The_embassy_terrorists_shots_come_from_the_levels_pool_and_go_back_to_it()
    {
        using var world = Mission(5, PlayerType.Terrorist);
        var gc = GameController.instance!;
        var level = gc.levels[4]!.transform;
        var pool = level.Find("ShotPool")!.GetComponent<ObjectPool>()!;
        // Passing true takes in terrorists that are still inactive, so one that appears only later
        // is held to the shared pool as well.
        var terrorists = level.GetComponentsInChildren<TerroristController>(true);
        Assert.NotEmpty(terrorists);
        Assert.All(terrorists, t => Assert.Same(pool, t.bulletPool));
        var ui = gc.ui!;
        world.StepUntil(() => ui.startMissionBtn!.activeInHierarchy, 600, "the start button");
        ui.OnStartMissionPressed();

        // One terrorist fires burst after burst at the player: a few bullets, each flying again and again.
        var shooter = terrorists[0];
        int index = shooter.bulletPoolIndex;
        int shots = 0, burst = shooter.FireBurst;
        shooter.getAlert();
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            world.Step();
            // FireBurst counts down as shots leave, so a fall is added to the total, while a rise
            // only moves the mark for the next comparison. Going from 5 to 3 adds 2, and going
            // from 0 to 5 adds nothing.
            if (shooter.FireBurst < burst) shots += burst - shooter.FireBurst;
            burst = shooter.FireBurst;
        }
        // Bullets are kept as children of the pool, so the child count gives the number built.
        int built = pool.transform.childCount;
        Assert.True(shots >= 20, $"{shots} shots");
        // Each bullet must serve three shots or more on average: 20 shots allow 6 bullets at most,
        // and a new bullet for each shot fails. Asking for more than 0 rules out bullets made
        // somewhere other than under the pool.
        Assert.True(built > 0 && built * 3 <= shots, $"{built} bullets for {shots} shots");
        Assert.All(pool.GetComponentsInChildren<PoolIndexController>(true), p => Assert.Equal(index, p.objectPoolIndex));

        // Once the shooting stops every bullet is back within its flight time.
        foreach (var t in terrorists) t.damageHit(1000f, Vector3.UnitZ, Vector3.Zero, null, true, false, false);
        world.StepSeconds(3);
        // As many free bullets as were built means that none is still flying or lost, and the
        // unchanged child count shows that none was replaced. All the terrorists were killed, not
        // just the shooter, so no other can fire during the wait.
        Assert.Equal(built, pool.FreeCount(index));
        Assert.Equal(built, pool.transform.childCount);
    }
}
