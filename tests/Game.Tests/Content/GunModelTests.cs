/*
 * Checks the gun models against a list of the materials and moving parts each gun must have, then
 * how they are shared. Expected supplies that list by gun number, and GunMeshes.Get gives the
 * models of the current runtime, so each test opens a TestWorld first. GunModels.Build places
 * copies of a model in the scene, and the second test compares the meshes of those copies with the
 * model's own.
 */
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Content;

/// Every gun of the table has a model made of its own parts and materials, built once and shared.
public class GunModelTests
{
    /// <summary>
    /// The numbers come from the gun table, so a gun added there gets a case at once and fails in
    /// Expected until its parts are listed.
    /// </summary>
    public static TheoryData<int> TableGuns() => [.. GunTable.From(GameContent.Default).guns.Select(g => g.number)];

    // What each gun is made of, and what moves on it.
    static (Func<GunMaterials, Material[]> materials, GunPartRole[] moving) Expected(int number) => number switch
    {
        1 => (m => [m.steel, m.wood, m.polymer], [GunPartRole.Slide, GunPartRole.Magazine]),
        2 => (m => [m.bright, m.steel, m.polymer], []),
        3 => (m => [m.steel, m.wood, m.polymer, m.brass], [GunPartRole.Pump, GunPartRole.Shell]),
        4 => (m => [m.steel, m.polymer], [GunPartRole.Magazine, GunPartRole.Bolt]),
        5 => (m => [m.steel, m.wood, m.bright], [GunPartRole.Magazine, GunPartRole.Bolt]),
        6 => (m => [m.steel, m.polymer], [GunPartRole.Magazine, GunPartRole.Bolt]),
        7 => (m => [m.paint, m.steel, m.polymer, m.glass, m.bright], [GunPartRole.Magazine, GunPartRole.Bolt]),
        8 => (m => [m.steel, m.wood, m.polymer, m.paint, m.glass], [GunPartRole.Rocket]),
        _ => throw new ArgumentOutOfRangeException(nameof(number)),
    };

    [Theory]
    [MemberData(nameof(TableGuns))]
    public void A_gun_has_its_parts_in_its_materials_within_a_triangle_budget_and_held_by_gloved_hands(int number)
    {
        using var world = new TestWorld();
        var guns = GunMeshes.Get();
        var model = guns.Model(number);
        var (materials, moving) = Expected(number);
        // The hands are left out, so their materials can't stand in for one the gun itself lacks.
        // Materials beyond the expected ones are allowed.
        var used = model.parts.Where(p => p.role is not (GunPartRole.Hands or GunPartRole.SupportHand)).SelectMany(p => p.meshes.Select(m => m.material)).ToHashSet();
        Assert.All(materials(guns.materials), m => Assert.Contains(m, used));
        Assert.All(moving, role => Assert.NotNull(model.Part(role)));
        // One mesh per material in each part.
        Assert.All(model.parts, p => Assert.Equal(p.meshes.Length, p.meshes.Select(m => m.material).Distinct().Count()));
        Assert.InRange(model.triangleCount, 300, 9000);
        var hands = model.Part(GunPartRole.Hands)!.meshes.Select(m => m.material).ToList();
        // The order counts as well: glove first, then sleeve. The support hand below must match
        // it.
        Assert.Equal([guns.materials.glove, guns.materials.sleeve], hands);
        // Long guns and the pistol are held with both hands; the knife in one.
        var support = model.Part(GunPartRole.SupportHand);
        Assert.Equal(number != 2, support is not null);
        if (support is not null) Assert.Equal(hands, support.meshes.Select(m => m.material).ToList());
        // Metal shines, polymer has a broad low sheen, wood is matte and grained.
        Assert.True(guns.materials.steel.specular >= 0.7f && guns.materials.polymer.specular <= 0.3f && guns.materials.polymer.smoothness <= 0.3f);
        Assert.True(guns.materials.wood.specular <= 0.15f && guns.materials.wood.mainTexture is not null);
    }

    [Fact]
    public void Models_are_built_once_per_runtime_and_every_placed_copy_shares_their_meshes()
    {
        using var world = new TestWorld();
        var guns = GunMeshes.Get();
        var first = guns.Model(5);
        Assert.Same(first, guns.Model(5));
        var a = GunModels.Build(world.Create("A").transform, WeaponStats.AK47);
        var b = GunModels.Build(world.Create("B").transform, WeaponStats.AK47, hands: false);
        // Passing true includes inactive children, so hidden parts are compared too.
        var meshesA = a.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.mesh).ToHashSet();
        var meshesB = b.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.mesh).ToList();
        // The copy without hands has fewer meshes, so its meshes must all be found in the full
        // copy, not the other way round.
        Assert.All(meshesB, m => Assert.Contains(m, meshesA));
        Assert.All(first.parts.SelectMany(p => p.meshes), m => Assert.Contains(m.mesh, meshesA));
        Assert.Null(b.GetComponent<GunView>()!.hands);
        Assert.NotNull(a.GetComponent<GunView>()!.hands);

        // A second runtime, opened while the first still exists, must build models of its own.
        using var other = new TestWorld();
        Assert.NotSame(first, GunMeshes.Get().Model(5));
    }
}
