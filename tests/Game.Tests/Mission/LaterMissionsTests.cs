/*
 * Plays the later shipped levels from start to outcome, mostly with the Autopilot at the controls:
 * the loop lets the pilot act, steps the world and stops at a win, a loss or the time cap. The
 * great-wave test has no pilot and instead kills soldiers itself to bring the last wave out. The
 * airfield test starts no mission and only reads the level file. Level numbers count from 1 and
 * gc.levels from 0, so level 7 is levels[6].
 */
using BreachPoint.Content.Levels;
using BreachPoint.Enemies;
using BreachPoint.Engine;
using BreachPoint.Mission;
using BreachPoint.Pilot;
using BreachPoint.Platform;
using BreachPoint.Platform.Cover;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Mission;

/// Levels 7 to 10 played headless: the rail yard's waves on both sides and its great last wave.
public class LaterMissionsTests
{
    [Theory]
    [InlineData(PlayerType.CounterTerrorist)]
    [InlineData(PlayerType.Terrorist)]
    public void The_autopilot_wins_the_rail_yard_on_either_side(PlayerType side)
    {
        // Both sides play the same level but win differently: the terrorist by his bomb's blast,
        // the counter-terrorist by defusing the enemy's.
        using var world = GameTestWorld.Mission(7, side);
        // The terrorist holds his bomb while its long fuse burns, as the briefing tells him to.
        var pilot = new Autopilot(world.runtime) { holdAfterPlant = true };
        var gc = GameController.instance!;
        world.StepUntil(() => { pilot.Step(); return gc.isGameComplete || gc.isGameOver; }, 60 * 150, $"the end of the mission (autopilot: {pilot.phase})");
        Assert.True(gc.isGameComplete, $"lost: HP {gc.playerHP} at {gc.kit!.transform.position}, kills {gc.levelHandler!.totalKilledEnemy}, phase {pilot.phase}");
        if (side == PlayerType.Terrorist) Assert.True(gc.isBombBlast);
        else Assert.True(gc.isBombDefuse);
        var waves = (KS.LevelHandler)gc.levelHandler!;
        Assert.Equal(3, waves.numberOfWaves.Count);
        Assert.True(waves.numberOfWaves.Sum() > 12, "more soldiers than the first levels' waves");
    }

    [Fact]
    public void The_rail_yards_last_wave_puts_thirty_soldiers_in_the_field_at_once_and_they_fight_from_cover()
    {
        using var world = GameTestWorld.Mission(7, PlayerType.Terrorist);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        var waves = (KS.LevelHandler)gc.levelHandler!;
        // The briefing can be confirmed only once its button is up, and with no autopilot here the
        // test has to do it.
        world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 600, "the briefing typed");
        ui.OnBriefingConfirmed();
        var player = gc.kit!.player;
        int last = waves.numberOfWaves.Count - 1;
        // Soldiers in all waves but the last. Were those waves 5 and 7, this would be 12 and the
        // kills below would stop at 11.
        int before = waves.numberOfWaves.Take(last).Sum();
        // The earlier waves fall as they come, down to the last soldier, which lets the great wave out.
        // The player is kept alive: the soldiers are counted here, not his survival.
        void Unhurt() { gc.playerHP = 100f; player.hitPoints = player.maxHitPoints; }
        // Kills at most one soldier per check, and none once currentWave reaches the last index or
        // a single early soldier remains. currentWave moves past that index when the last wave is
        // out, which ends the wait.
        world.StepUntil(() =>
        {
            Unhurt();
            var living = Living(waves);
            if (waves.currentWave < last && living.Count > 0 && waves.totalKilledEnemy < before - 1) WaveScene.Kill(living[0]);
            return waves.currentWave > last;
        }, 60 * 120, "the last wave out");
        // Thirty from the great wave and at least one survivor of the earlier ones make 31.
        var field = Living(waves);
        Assert.True(field.Count >= 31, $"{field.Count} soldiers alive at once");
        // Each of the great wave from a spawn point of its own.
        Assert.True(gc.levels[6]!.transform.Find("SpawnPoints")!.childCount >= waves.numberOfWaves[last]);
        // And they go to ground behind the yard's covers as they close in.
        world.StepUntil(() => { Unhurt(); return Living(waves).Count(a => a.GetComponent<UltimateMotor>()!.IsInCover) >= 3; }, 60 * 60, "soldiers in cover");
    }

    /// <summary>
    /// Leaves out destroyed soldiers as well as dead ones. The pattern also fails on a missing
    /// CharacterHealth, so a soldier without one is not counted.
    /// </summary>
    static List<UltimateAI> Living(KS.LevelHandler waves) =>
        waves.enemiesUltimateAI.Where(a => a.Exists() && a.GetComponent<CharacterHealth>() is { isDead: false }).ToList();

    [Fact]
    public void The_oil_platform_offers_remote_detonation_and_the_autopilot_clears_it_by_remote()
    {
        using var world = GameTestWorld.Mission(8, PlayerType.Terrorist);
        var pilot = new Autopilot(world.runtime) { detonateFrom = 9f };
        var gc = GameController.instance!;
        bool offered = false;
        // The button is up only for part of the mission, so the offer is latched as it is seen,
        // before the pilot acts and may use it up.
        world.StepUntil(() => { offered |= gc.ui!.detonateButton!.activeInHierarchy; pilot.Step(); return gc.isGameComplete || gc.isGameOver; }, 60 * 240, $"the end of the mission (autopilot: {pilot.phase})");
        Assert.True(gc.isGameComplete, $"lost: HP {gc.playerHP}, phase {pilot.phase}");
        Assert.True(offered);
        // The gunmen by the separators went up with them.
        Assert.All(gc.levels[7]!.GetComponentsInChildren<TerroristController>().Where(t => t.name.StartsWith("FlareWatch", StringComparison.Ordinal)), t => Assert.False(t.canTakeDamage));
    }

    [Fact]
    public void The_airfield_holds_patrols_of_every_kind_and_every_simple_gunner()
    {
        // Sorting and removing duplicates turns each comparison into one of whole sets: a listed
        // behaviour missing from the level fails, and so does one in the level that is not listed.
        var level = LevelFile.Load(LevelFile.PathOf(9), BreachPoint.Content.Catalog.GameContent.Default);
        Assert.Equal(EnemyKinds.PatrolBehaviours.OrderBy(b => b), level.enemies.Where(e => e.kind == "patrol").Select(e => e.behaviour).Distinct().OrderBy(b => b));
        Assert.Equal(EnemyKinds.SimpleBehaviours.OrderBy(b => b), level.enemies.Where(e => e.kind == "simple").Select(e => e.behaviour).Distinct().OrderBy(b => b));
    }

    [Fact]
    public void The_autopilot_puts_out_the_old_towns_fire_and_frees_its_four_hostages()
    {
        using var world = GameTestWorld.Mission(10, PlayerType.Terrorist);
        var pilot = new Autopilot(world.runtime);
        var gc = GameController.instance!;
        var hostage = gc.levels[9]!.GetComponent<HostageLevelController>()!;
        Assert.Equal(4, hostage.hostages.Length);
        Assert.Equal(4, hostage.breakablePipObjs.Length);
        world.StepUntil(() => { pilot.Step(); return gc.isGameComplete || gc.isGameOver; }, 60 * 90, $"the end of the hostage level (autopilot: {pilot.phase})");
        Assert.True(gc.isGameComplete, $"lost: burnt {hostage.isBurnt}, phase {pilot.phase}");
        Assert.True(hostage.isRescued && !hostage.isBurnt);
        Assert.All(hostage.fireObjs, f => Assert.False(f.activeSelf));
        // The win must also be saved as progress, with level 10 recorded as cleared.
        Assert.Equal(10, Settings.Get(SettingKeys.LevelsCleared, 0));
    }
}
