using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;

namespace BreachPoint;

/// Level files from anywhere: checked without a window, or played in the gameplay scene.
public static class LevelTools
{
    /// Validates a level file against the game's content and prints the outcome: every error on the error
    /// writer and exit code 1, or one line on the output writer and exit code 0.
    public static int Check(string path, TextWriter output, TextWriter error)
    {
        ContentRegistry content;
        try { content = GameContent.Default; }
        catch (ContentFormatException e)
        {
            foreach (var line in e.lines) error.WriteLine($"error: {line}");
            error.WriteLine("error: the game's own content is broken; the level was not checked.");
            return Program.ExitFailure;
        }
        try
        {
            var level = LevelFile.Load(path, content);
            output.WriteLine($"{Path.GetFileName(path)}: good (level {level.number} \"{ContentErrors.Quote(level.name)}\", " +
                $"{level.boxes.Count} boxes, {level.enemies.Count} enemies)");
            return Program.ExitOk;
        }
        catch (LevelFormatException e)
        {
            foreach (var line in e.lines) error.WriteLine($"error: {line}");
            error.WriteLine($"{e.errors.Count} error(s) in {Path.GetFileName(path)}.");
            return Program.ExitFailure;
        }
    }
}
