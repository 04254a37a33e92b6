/*
 * Builds the shipped practice level into a physics and navigation world and compares the result
 * with the data it came from, then checks the box meshes by themselves. Rays test the ground, a
 * wall and its surface kind, and a path query tests that the yard is walkable. The world is
 * stepped after the build and before any ray or path query.
 */
using BreachPoint.Platform.Combat;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
using BreachPoint.Content.Practice;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;

namespace BreachPoint.Game.Tests.Levels;

public class LevelBuilderTests
{
    [Fact]
    public void The_compound_builds_with_solid_walls_targets_and_a_walkable_grid()
    {
        using var world = new GameTestWorld();
        var data = LevelFile.Load(LevelFile.PracticePath, GameContent.Default);
        var level = LevelBuilder.Build(data, GameContent.Default);
        world.Step(2);

        var targets = level.GetComponentsInChildren<PracticeTarget>();
        Assert.Equal(data.TargetCount(), targets.Length);
        Assert.Equal(data.enemies.Count, level.enemies.Count);
        Assert.Equal(data.spawnPoints.Count, level.spawnPoints.Count);
        Assert.Equal(data.playerStart.position, level.playerStart.position);

        // From the start, a ray down finds the ground; beside the gate a ray out of the yard hits the wall.
        var start = level.playerStart.position + Vector3.UnitY;
        // The ray starts 1 m above the player's start, so ground level with the start is hit at
        // about 1 m; the range leaves 0.1 m either way.
        Assert.True(Physics.Raycast(start, -Vector3.UnitY, out var ground, 5f));
        Assert.InRange(ground.distance, 0.9f, 1.1f);
        // Going towards negative z from -17, a hit at 2.7 to 2.8 m puts the wall's near face at
        // about z = -19.75.
        Assert.True(Physics.Raycast(new Vector3(-10f, 1f, -17f), -Vector3.UnitZ, out var wall, 40f));
        Assert.Equal("WallSouthWest", wall.collider!.gameObject.name);
        Assert.InRange(wall.distance, 2.7f, 2.8f);
        Assert.Equal(SurfaceKind.Stone, Surfaces.Of(wall.collider));
        var crate = level.GetComponentsInChildren<Collider>().First(c => c.gameObject.name.StartsWith("Crate", StringComparison.Ordinal));
        Assert.Equal(SurfaceKind.Wood, Surfaces.Of(crate));

        // Every target carries a head and a body collider with the enemy tags.
        foreach (var t in targets)
        {
            var tags = t.GetComponentsInChildren<Collider>().Select(c => c.gameObject.tag).ToHashSet();
            Assert.Contains(Tags.EnemyHead, tags);
            Assert.Contains(Tags.EnemyBody, tags);
        }

        // The player can walk from the start into building A through its door.
        var path = new NavPath(64);
        // Reaching the goal is not enough: the status must be Complete, and a length above 20 m
        // shows the path goes round the walls and not through them.
        Assert.True(Navigation.CalculatePath(data.playerStart.position, new Vector3(-12f, 0.1f, 12f), path));
        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.True(path.length > 20f, $"the path goes round the walls ({path.length:0.0} m)");
    }

    [Fact]
    public void Box_meshes_repeat_their_texture_per_metre_and_face_outwards()
    {
        var mesh = BoxMeshes.Get(new Vector3(4f, 2f, 1f), 0.5f);
        Assert.Equal(new Vector3(4f, 2f, 1f), mesh.bounds.size);
        var uv = mesh.uv;
        float spanU = uv.Max(v => v.X) - uv.Min(v => v.X);
        // The 4 m side is the longest, so it sets the widest span: 4 × 0.5 = 2 repeats, compared
        // to three decimals.
        Assert.Equal(2f, spanU, 3);     // the 4 m side at 0.5 repeats per metre
        var v3 = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the triangle faces. The box is centred
            // on the origin, so a triangle facing outwards points the same way as its own centre,
            // and the dot product is positive.
            var face = Vector3.Cross(v3[t[i + 1]] - v3[t[i]], v3[t[i + 2]] - v3[t[i]]);
            var centre = (v3[t[i]] + v3[t[i + 1]] + v3[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"triangle {i / 3} faces inwards");
        }
        // Asking again with the same size and repeat must return the very same mesh, not an equal
        // copy.
        Assert.Same(mesh, BoxMeshes.Get(new Vector3(4f, 2f, 1f), 0.5f));
    }
}

static class LevelDataCounts
{
    /// <summary>
    /// Counts the placed enemies that should become PracticeTarget components, leaving out other
    /// kinds.
    /// </summary>
    public static int TargetCount(this LevelData d) => d.enemies.Count(e => e.kind == "target");
}
