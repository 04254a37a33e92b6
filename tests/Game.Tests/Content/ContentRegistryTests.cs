/*
 * Checks the registry that maps names in level files to the code that builds things. Most tests
 * take the small level OneEnemy, put a kind or further sections into its text, parse it against a
 * registry and build it in a headless world, then look at the objects placed. Parsing and building
 * must be given the same registry, since the first validates names and the second looks up their
 * builders. The others test the registry's own rules and the gun names taken from the gun table.
 */
using BreachPoint.Content;
using BreachPoint.Engine;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Levels;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Game.Tests.Content;

public class ContentRegistryTests
{
    /// <summary>
    /// A template: tests replace KIND and insert sections before "enemies" by plain text
    /// replacement. If that key or the "yaw": 90 text were written differently here, those
    /// replacements would silently do nothing.
    /// </summary>
    const string OneEnemy = """
    {
      "name": "Test", "number": 3,
      "playerStart": { "position": [0, 0, 0] },
      "materials": [ { "name": "m", "color": "#808080", "pattern": "brick" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [10, 1, 10], "material": "m" } ],
      "enemies": [ { "name": "Sentry", "kind": "KIND", "position": [2, 0, 3], "yaw": 90 } ]
    }
    """;

    /// The game's content plus one enemy kind of the test's own.
    static ContentRegistry WithTurret(List<EnemyData> placed)
    {
        // A new registry is needed because the shared default one is frozen and refuses further
        // entries.
        var r = new ContentRegistry();
        GameContent.Register(r);
        r.Register("turret", new EnemyKindEntry((data, parent) =>
        {
            // Runs when the level is built and not when it is parsed, so the list shows what was
            // really placed.
            placed.Add(data);
            var go = new GameObject("Turret " + data.name);
            // Passing false keeps the local pose, so the position from the file counts relative to
            // the parent.
            go.transform.SetParent(parent, false);
            go.transform.localPosition = data.position;
            return go;
        }));
        return r;
    }

    [Fact]
    public void A_new_enemy_kind_is_one_registration_read_and_placed_from_the_same_list()
    {
        using var world = new TestWorld();
        var placed = new List<EnemyData>();
        var content = WithTurret(placed);
        var json = OneEnemy.Replace("KIND", "turret");

        // The game's own registry does not know it; the one with the registration reads and builds it.
        var refused = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, GameContent.Default));
        // The error names the field by its path, with the index of the enemy in the array.
        Assert.Equal("enemies[0].kind", refused.field);
        var level = LevelBuilder.Build(LevelFile.Parse(json, content), content, bakeNavigation: false);

        var enemy = Assert.Single(level.enemies);
        Assert.Equal("Turret Sentry", enemy.name);
        Assert.Equal(new Vector3(2, 0, 3), enemy.transform.position);
        // Single also proves that the builder ran just once for the one enemy.
        Assert.Equal("Sentry", Assert.Single(placed).name);
        Assert.Contains("turret", content.Kind<EnemyKindEntry>().names);
    }

    [Fact]
    public void Unknown_names_list_what_is_registered()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(OneEnemy.Replace("KIND", "robot"), GameContent.Default));
        // Reads the names from the registry itself, so kinds added later are covered without
        // changing the test.
        foreach (var kind in GameContent.Default.Kind<EnemyKindEntry>().names) Assert.Contains(kind, e.reason);
    }

    /// <summary>
    /// A null component marks a kind that is recognised by the placement data kept on its object
    /// and not by a component type.
    /// </summary>
    [Theory]
    [InlineData("target", typeof(BreachPoint.Content.Practice.PracticeTarget))]
    [InlineData("patrol", typeof(BreachPoint.Enemies.ShipEnemy))]
    [InlineData("simple", typeof(BreachPoint.Enemies.EnemyBase))]
    [InlineData("terrorist", typeof(BreachPoint.Enemies.TerroristController))]
    [InlineData("bomber", typeof(BreachPoint.Enemies.BomberEnemyAI))]
    [InlineData("cover", null)]
    public void Registered_enemy_kinds_build_what_the_code_that_defines_them_registers(string kind, Type? component)
    {
        using var world = new TestWorld();
        // Only the patrol enemy is given a route to follow. The route R itself is put into the
        // level for all the kinds, where the others leave it unused.
        var json = OneEnemy.Replace("KIND", kind).Replace("\"yaw\": 90", kind == "patrol" ? "\"yaw\": 90, \"route\": \"R\"" : "\"yaw\": 90")
            .Replace("\"enemies\"", "\"routes\": [ { \"name\": \"R\", \"points\": [[0, 0, 0], [3, 0, 0]] } ], \"enemies\"");
        var level = LevelBuilder.Build(LevelFile.Parse(json, GameContent.Default), GameContent.Default, bakeNavigation: false);
        var enemy = Assert.Single(level.enemies);
        if (component is null) Assert.Equal(kind, enemy.GetComponent<EnemyPlacement>()!.data.kind);
        else Assert.NotNull(enemy.GetComponent(component));
    }

    [Fact]
    public void Props_and_pickups_are_placed_by_their_kinds()
    {
        using var world = new TestWorld();
        var json = OneEnemy.Replace("KIND", "target").Replace("\"enemies\"",
            "\"props\": [ { \"kind\": \"crate\", \"position\": [1, 0, 1] } ], \"pickups\": [ { \"kind\": \"bomb\", \"position\": [-1, 0, 1] } ], \"enemies\"");
        var level = LevelBuilder.Build(LevelFile.Parse(json, GameContent.Default), GameContent.Default, bakeNavigation: false);
        var crate = Assert.Single(level.props);
        Assert.NotNull(crate.GetComponent<Engine.Physics.BoxCollider>());
        // The file puts the crate at y = 0 but its object ends up at 0.5, so the prop's builder
        // raises it above the given point.
        Assert.Equal(0.5f, crate.transform.position.Y, 3);
        Assert.Equal("bomb", Assert.Single(level.pickups).GetComponent<PickupPlacement>()!.data.kind);
    }

    [Fact]
    public void A_name_registered_twice_or_after_freezing_is_a_loud_error()
    {
        var r = new ContentRegistry();
        // Never called here, since the test only registers entries and builds nothing.
        PlaceThing place = (d, parent) => new GameObject(d.name);
        r.Register("box", new PropKindEntry(place));
        Assert.Throws<InvalidOperationException>(() => r.Register("box", new PropKindEntry(place)));
        r.Freeze();
        // "other" and "late" are names not used before in this test, so the refusal comes from
        // freezing and not from a duplicate.
        Assert.Throws<InvalidOperationException>(() => r.Register("other", new PropKindEntry(place)));
        Assert.Throws<InvalidOperationException>(() => GameContent.Default.Register("late", new PropKindEntry(place)));
        // Looking up an unknown name throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => r.Kind<PropKindEntry>()["nothing"]);
    }

    [Fact]
    public void Level_gun_names_are_the_gun_tables_names()
    {
        var guns = GameContent.Default.Kind<GunEntry>();
        // Compares the sequences, so the registry must also keep the order of the gun table.
        Assert.Equal(GunTable.Load(GunTable.DefaultPath).guns.Select(g => g.name), guns.names);
        // "none" is accepted for initialGun, while gunType names a gun from the table.
        var level = LevelFile.Parse(OneEnemy.Replace("KIND", "target").Replace("\"enemies\"", "\"tasks\": { \"gunType\": \"Sniper\", \"initialGun\": \"none\" }, \"enemies\""), GameContent.Default);
        Assert.Equal("Sniper", level.tasks!.gunType);
    }
}
