/*
 * Checks how a level's environment block turns into a sky, lamp lights, falling weather and
 * shadows. The tests parse a small JSON level or load a shipped one, build it with LevelBuilder
 * inside a TestWorld, and then read the scene objects and the static RenderSettings or the
 * runtime's renderer. Tests of wrong values stop at the parser and search the errors carried by
 * its exception. Every build skips the navigation bake, since nothing here walks.
 */
using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform;
using BreachPoint.Platform.Effects;

namespace BreachPoint.Game.Tests.Levels;

public class LevelLightingTests
{
    /// <summary>
    /// ENV stands where the environment's fields go, so the text is not valid JSON until Parse
    /// replaces it. The two lamps matter: one has no colour and one has its own, and the tests
    /// count both.
    /// </summary>
    const string Minimal = """
    {
      "name": "Test", "number": 3,
      "playerStart": { "position": [0, 0, 0] },
      "environment": { ENV },
      "materials": [ { "name": "m", "color": "#808080" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [10, 1, 10], "material": "m" } ],
      "lamps": [ { "position": [0, 3, 0] }, { "position": [3, 3, 0], "color": "#ff8040" } ]
    }
    """;

    static ContentRegistry Content => GameContent.Default;

    /// <summary>
    /// Replace is case-sensitive, so the "environment" key survives. An empty argument leaves an
    /// empty object, and the level's defaults then decide.
    /// </summary>
    static LevelData Parse(string environment) => LevelFile.Parse(Minimal.Replace("ENV", environment), Content);

    /// <summary>
    /// The night row pairs a white skyTop with the name, showing that a name wins over colours.
    /// </summary>
    [Theory]
    [InlineData("\"sky\": \"day\"", SkyKind.Day, false)]
    [InlineData("\"sky\": \"dusk\"", SkyKind.Dusk, true)]
    [InlineData("\"sky\": \"night\", \"skyTop\": \"#ffffff\"", SkyKind.Night, true)]
    [InlineData("\"sky\": \"snow\"", SkyKind.Snow, false)]
    // Not named: by the colours.
    [InlineData("", SkyKind.Day, false)]
    [InlineData("\"skyTop\": \"#070b1c\", \"skyBottom\": \"#1f2b4a\"", SkyKind.Night, true)]
    [InlineData("\"skyTop\": \"#3b4a7a\", \"skyBottom\": \"#f0a46a\"", SkyKind.Dusk, true)]
    public void The_sky_is_as_named_or_read_from_the_colours_and_lamps_shine_after_sunset(string environment, SkyKind sky, bool lampsShine)
    {
        var level = Parse(environment);
        Assert.Equal(sky, level.environment.skyKind);
        using var world = new TestWorld();
        var root = LevelBuilder.Build(level, Content, bakeNavigation: false);
        // The sky is static state, so it is read only after Build has applied the level.
        Assert.Equal(sky, RenderSettings.sky);
        var points = root.GetComponentsInChildren<Light>(true).Where(l => l.type == LightType.Point).ToList();
        // Two is the number of lamps in Minimal. A daytime sky must create no point lights at all.
        Assert.Equal(lampsShine ? 2 : 0, points.Count);
        if (!lampsShine) return;
        // Each under its glowing box, in the lamp's colour.
        Assert.All(points, p => Assert.True(p.transform.position.Y < 3f && p.range >= 6f));
        // Only the second lamp sets this colour, so finding it shows that the lamp's own colour
        // reached its light.
        Assert.Contains(points, p => p.color == Color.FromHex("#ff8040"));
    }

    /// <summary>
    /// Rain and snow both come from a SnowFall component and differ by their object's name. The
    /// names are joined, so an empty string means no weather, and two snowfalls would give
    /// "SnowfallSnowfall" and fail.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "")]
    [InlineData(3, "")]
    [InlineData(4, "Snowfall")]
    [InlineData(5, "")]
    [InlineData(6, "")]
    [InlineData(7, "Rainfall")]
    [InlineData(8, "")]
    public void Snow_falls_only_on_the_snowy_level_and_rain_on_the_rail_yard(int number, string falling)
    {
        using var world = new TestWorld();
        var root = LevelBuilder.Build(LevelFile.Load(LevelFile.PathOf(number), Content), Content, bakeNavigation: false);
        Assert.Equal(falling, string.Concat(root.GetComponentsInChildren<SnowFall>(true).Select(f => f.gameObject.name)));
    }

    /// <summary>
    /// An empty name is an error here, unlike a missing one, which falls back to the colours.
    /// </summary>
    [Theory]
    [InlineData("\"sky\": \"Sunset\"", "'Sunset' is not one of day, dusk, night, snow")]
    [InlineData("\"sky\": \"\"", "'' is not one of day, dusk, night, snow")]
    [InlineData("\"sky\": 3", "expected text")]
    public void A_wrong_sky_names_the_field_and_the_reason(string environment, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => Parse(environment));
        Assert.Contains(e.errors, x => x.field == "environment.sky" && x.reason.Contains(reason));
    }

    [Fact]
    public void A_wrong_weather_names_the_field()
    {
        var e = Assert.Throws<LevelFormatException>(() => Parse("\"weather\": \"hail\""));
        Assert.Contains(e.errors, x => x.field == "environment.weather" && x.reason.Contains("'hail' is not one of rain"));
    }

    [Fact]
    public void Every_shipped_level_names_its_sky_and_its_lamps_light_the_night()
    {
        foreach (var f in Directory.GetFiles(LevelFile.ContentFolder, "level*.json"))
        {
            var level = LevelFile.Load(f, Content);
            Assert.True(level.environment.sky is not null, $"{Path.GetFileName(f)} names no sky");
            // Levels with dark lamps or none have no lights to count, but their sky name has
            // already been checked.
            if (!level.environment.lampsShine || level.lamps.Count == 0) continue;
            // Declared inside the loop, so each level gets its own world, disposed before the next
            // one is built.
            using var world = new TestWorld();
            var root = LevelBuilder.Build(level, Content, bakeNavigation: false);
            // Lights are counted by their parent's name, which keeps point lights from other
            // sources out of the total.
            int points = root.GetComponentsInChildren<Light>(true).Count(l => l.type == LightType.Point && l.transform.parent!.name.StartsWith("Lamp", StringComparison.Ordinal));
            Assert.Equal(level.lamps.Count, points);
        }
    }

    [Fact]
    public void The_shadow_choice_reaches_the_renderer_when_a_level_is_built()
    {
        using var world = new TestWorld();
        Assert.True(world.runtime.render.shadows);
        Settings.Set(SettingKeys.Shadows, 0);
        LevelBuilder.Build(Parse(""), Content, bakeNavigation: false);
        // Build carried the stored setting to the renderer, which had shadows on before.
        Assert.False(world.runtime.render.shadows);
        Settings.Set(SettingKeys.Shadows, 1);
        // Applying the lighting alone must also pick up the setting, with no level built again.
        LevelBuilder.ApplyLighting(new EnvironmentData());
        Assert.True(world.runtime.render.shadows);
        Assert.True(PlayerSettings.decalsOn);
    }
}
