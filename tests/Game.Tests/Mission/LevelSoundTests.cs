using BreachPoint.Content.Art;
using BreachPoint.Enemies;
using BreachPoint.Engine;
using BreachPoint.Mission;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Game.Tests.Mission;

/// A mission's kit and enemies sound of the chosen level's place, and the level plays its own song.
public class LevelSoundTests
{
    [Theory]
    // level, side, what the ground at the start is made of (the outpost's tiled court, the pass's snow, the mill's boards)
    [InlineData(1, PlayerType.Terrorist, SurfaceKind.Stone)]
    [InlineData(4, PlayerType.CounterTerrorist, SurfaceKind.Snow)]
    [InlineData(6, PlayerType.CounterTerrorist, SurfaceKind.Wood)]
    [InlineData(8, PlayerType.Terrorist, SurfaceKind.Metal)]
    public void The_kit_and_the_enemies_sound_of_the_levels_place_and_the_level_plays_its_own_song(int level, PlayerType side, SurfaceKind ground)
    {
        using var world = GameTestWorld.Mission(level, side);
        world.Step(2);
        var gc = GameController.instance!;
        var place = Acoustic.ForLevel(level);
        Assert.Equal(place, GameSounds.place);
        Assert.Same(GameSounds.MusicFor(level), gc.music!.clip);
        var kit = gc.kit!;
        foreach (var w in kit.weapons)
        {
            int n = w.stats.number;
            Assert.Same(GameSounds.ForWeapon(n, place), kit.shooter.fireClips[n]);
            Assert.Same(GameSounds.ReloadFor(n), kit.shooter.reloadClips[n]);
        }
        Assert.Same(GameSounds.ExplosionIn(place), kit.effects.blastClip);
        Assert.Same(GameSounds.GrenadeThrow, kit.thrower.throwClip);
        foreach (var kind in Enum.GetValues<SurfaceKind>())
            Assert.Same(GameSounds.FootstepOn(kind), kit.controller.footstepClips[(int)kind]);
        // The first steps sound of the level's own ground.
        var under = kit.controller.GroundUnderFeet();
        Assert.True(ground == Surfaces.Of(under), $"{under?.gameObject.name} at {kit.transform.position}: {Surfaces.Of(under)}");
        // The enemies' rifles of the shown level carry the same place.
        var tree = gc.levels[level - 1]!;
        var rifles = tree.GetComponentsInChildren<TerroristController>(true).SelectMany(t => t.FireSound)
            .Concat(tree.GetComponentsInChildren<EnemyBase>(true).Select(e => e.fireSound)).ToArray();
        if (level == 4) Assert.NotEmpty(rifles);
        Assert.All(rifles, c => Assert.Same(GameSounds.ForWeapon(0, place), c));
        // Every level its own song.
        Assert.Equal(10, Enumerable.Range(1, 10).Select(GameSounds.MusicFor).Append(GameSounds.MenuMusic).Distinct().Count() - 1);
    }
}
