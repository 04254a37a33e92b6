using BreachPoint.Content.Levels;

namespace BreachPoint.Game.Tests.Levels;

public class LevelFileTests
{
    const string Minimal = """
    {
      "name": "Test", "number": 3,
      "playerStart": { "position": [0, 0, 0] },
      "materials": [ { "name": "m", "color": "#808080" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [10, 1, 10], "material": "m" } ]
    }
    """;

    [Fact]
    public void Shipped_level_files_load()
    {
        var files = Directory.GetFiles(LevelFile.ContentFolder, "level*.json");
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var level = LevelFile.Load(f);
            Assert.NotEmpty(level.boxes);
        }
        var first = LevelFile.Load(LevelFile.PathOf(1));
        Assert.Equal(1, first.number);
        Assert.Contains(first.enemies, e => e.kind == EnemyKind.target);
        Assert.Contains(first.covers, c => c.tall);
        Assert.Contains(first.covers, c => !c.tall);
    }

    [Fact]
    public void Minimal_file_takes_defaults()
    {
        var level = LevelFile.Parse(Minimal);
        Assert.Equal("Test", level.name);
        Assert.Equal("waves", level.kind);
        Assert.Single(level.boxes);
        Assert.True(level.boxes[0].collider);
        Assert.Null(level.tasks);
    }

    [Theory]
    [InlineData("\"name\": \"Test\",", "", "name", "missing")]
    [InlineData("\"number\": 3", "\"number\": \"three\"", "number", "expected a whole number, found text")]
    [InlineData("\"size\": [10, 1, 10]", "\"size\": [10, 1]", "boxes[0].size", "three numbers")]
    [InlineData("\"size\": [10, 1, 10]", "\"size\": [10, 0, 10]", "boxes[0].size", "greater than zero")]
    [InlineData("\"material\": \"m\" }", "\"material\": \"stone\" }", "boxes[0].material", "unknown material 'stone'")]
    [InlineData("\"color\": \"#808080\"", "\"color\": \"grey\"", "materials[0].color", "not a colour")]
    [InlineData("\"number\": 3", "\"number\": 3, \"colour\": 1", "colour", "unknown field")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"robot\", \"position\": [0,0,0] } ]", "enemies[0].kind", "unknown enemy kind 'robot'")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"patrol\", \"position\": [0,0,0] } ]", "enemies[0].route", "needs a route")]
    [InlineData("\"number\": 3", "\"number\": 3, \"waves\": [ { \"count\": 2, \"spawnPoints\": [\"Nowhere\"] } ]", "waves[0].spawnPoints[0]", "unknown spawn point")]
    [InlineData("\"number\": 3", "\"number\": 3, \"tasks\": { \"isKillEnemies\": \"yes\" }", "tasks.isKillEnemies", "expected true or false")]
    [InlineData("\"number\": 3", "\"number\": 3, \"tasks\": { \"gunType\": \"Laser\" }", "tasks.gunType", "not a gun")]
    public void Bad_files_name_the_field_and_the_reason(string find, string replace, string field, string reason)
    {
        var json = Minimal.Replace(find, replace);
        Assert.NotEqual(Minimal, json);
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, "broken.json"));
        Assert.Equal(field, e.field);
        Assert.Contains(reason, e.reason);
        Assert.StartsWith("broken.json: " + field, e.Message);
    }

    [Fact]
    public void Missing_file_and_broken_json_are_reported_not_thrown_raw()
    {
        var missing = Assert.Throws<LevelFormatException>(() => LevelFile.Load("/no/such/level99.json"));
        Assert.Contains("not found", missing.reason);
        var broken = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("{ \"name\": ", "x.json"));
        Assert.Contains("not valid JSON", broken.reason);
    }
}
