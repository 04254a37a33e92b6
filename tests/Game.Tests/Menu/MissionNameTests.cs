/*
 * Checks the labels on the mission buttons, first in the built menu against the shipped level
 * files, then through MissionNames.Label with throwaway files whose names are missing, malformed
 * or unreadable.
 */
using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Menu;

namespace BreachPoint.Game.Tests.Menu;

/// The mission buttons carry the names of their level files.
public sealed class MissionNameTests
{
    [Fact]
    public void Each_mission_button_shows_its_number_and_the_name_of_its_level_file()
    {
        using var m = new MenuWorld();
        for (int n = 1; n <= BreachPoint.Flow.GameScenes.MenuLevelCount; n++)
        {
            var name = LevelFile.Load(LevelFile.PathOf(n), BreachPoint.Content.Catalog.GameContent.Default).name;
            // The label is searched for with inactive objects included, so a button on a hidden
            // panel is still checked.
            var label = m.Level(n).thisButton!.GetComponentInChildren<Text>(includeInactive: true)!;
            Assert.Equal($"{n}  {name.ToUpperInvariant()}", label.text);
        }
    }

    /// <summary>
    /// The rows show that a name is trimmed and upper-cased, and that a missing format or an odd
    /// kind does not lose it.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 2, "name": "Dockside" }""", "4  DOCKSIDE")]
    [InlineData("""{ "name": "  Mill  ", "kind": "nonsense" }""", "4  MILL")]
    [InlineData("""{ "name": "" }""", "MISSION 4")]
    [InlineData("""{ "name": 7 }""", "MISSION 4")]
    [InlineData("""{ "name": "a\u0007b" }""", "MISSION 4")]
    [InlineData("""[ "name" ]""", "MISSION 4")]
    [InlineData("""{ "name": "Dock""", "MISSION 4")]
    [InlineData(null, "MISSION 4")]
    public void A_level_file_whose_name_cannot_be_read_lists_by_its_number(string? json, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), $"breachpoint-name-{Guid.NewGuid():N}.json");
        try
        {
            // The null row writes nothing, so Label is given a path with no file; File.Delete then
            // passes over it silently.
            if (json is not null) File.WriteAllText(path, json);
            Assert.Equal(expected, MissionNames.Label(4, path));
        }
        finally { File.Delete(path); }
    }
}
