using BreachPoint.Content.Art;
using BreachPoint.Content.Levels;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Waves;

namespace BreachPoint.Game.Tests.Mission;

/// The shipped bomb spots are objects to read from afar, and their rules are as they were.
public class BombSpotLookTests
{
    [Theory]
    [InlineData(1)]   // waves
    [InlineData(2)]   // waves
    [InlineData(3)]   // tasks
    public void Every_shipped_bomb_spot_is_a_painted_target_with_a_glowing_band_its_trigger_as_the_level_gives_it(int level)
    {
        using var world = GameTestWorld.Mission(level, PlayerType.Terrorist);
        var tree = GameController.instance!.levels[level - 1]!;
        var data = tree.GetComponent<LevelRoot>()!.data;
        var group = tree.transform.Find("PlayerBombSpots")!;
        Assert.Equal(data.bombSpots.Count, group.childCount);
        for (int i = 0; i < group.childCount; i++)
        {
            var spot = group.GetChild(i);
            var file = data.bombSpots.Single(s => s.name == spot.name);
            var trigger = spot.GetComponent<SphereCollider>()!;
            Assert.True(trigger.isTrigger && trigger.enabled, spot.name);
            Assert.Equal(file.radius, trigger.radius);
            Assert.Equal(Tags.BombPlant, spot.gameObject.tag);

            var marker = spot.GetComponent<TriggerObjectBehaviour>()!.bombCollider!;
            Assert.True(marker.activeSelf);
            Assert.Same(ProceduralTextures.BombSpotMark, marker.transform.Find("Paint")!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
            var band = marker.transform.Find("Ring")!.GetComponent<MeshRenderer>()!;
            Assert.True(band.sharedMaterial!.hasEmission);
            // The band lies on the spot's edge: where to stand reads as it did.
            Assert.InRange(band.mesh!.bounds.extents.X, file.radius, file.radius + 0.1f);
            Assert.NotNull(marker.GetComponent<SpotGlow>());
            // Looks only: nothing of the marker is solid, and it takes no part in the triggers.
            Assert.Empty(marker.GetComponentsInChildren<Collider>(true));

            // Its bomb is the keypad bomb the hands set down, the lamp (switched off by a defusal) its last part.
            var bomb = spot.GetComponent<TriggerObjectBehaviour>()!.Bomb!;
            Assert.False(bomb.activeSelf);
            Assert.NotNull(bomb.transform.Find("Model/Keypad"));
            Assert.Equal("Lamp", bomb.transform.GetChild(bomb.transform.childCount - 1).name);
        }
    }
}
