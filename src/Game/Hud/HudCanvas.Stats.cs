using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The end screens' stats block: two columns of caption over figure.
public static partial class HudCanvas
{
    /// Height of the block an end panel leaves room for.
    public const float StatsHeight = 110f;

    static readonly Vector2 StatsCell = new(200, 48);

    /// A stats block whose top sits <paramref name="top"/> below the panel's top edge; the controller fills it.
    static void Stats(UIController ui, RectTransform panel, float top)
    {
        var block = Gui.Rect("Stats", panel, new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(2 * StatsCell.X + 20, StatsHeight));
        Gui.Image(block, Theme.panelSolid.WithAlpha(0.5f));
        var stats = new StatsPanel
        {
            accuracy = StatsCellOf(block, "Accuracy", "ACCURACY", 0, 0),
            headShots = StatsCellOf(block, "HeadShots", "HEAD-SHOTS", 1, 0),
            time = StatsCellOf(block, "Time", "TIME", 0, 1),
            damage = StatsCellOf(block, "Damage", "DAMAGE TAKEN", 1, 1),
        };
        ui.statsPanels.Add(stats);
    }

    static Text StatsCellOf(RectTransform block, string name, string caption, int column, int row)
    {
        var cell = Gui.Rect(name, block, new Vector2(0, 1), new Vector2(10 + column * StatsCell.X, -5 - row * (StatsCell.Y + 4)), StatsCell);
        Label(cell, "Caption", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(StatsCell.X, 20), caption, Theme.FontSmall, TextAnchor.MiddleCenter, Theme.textDim, true);
        return Label(cell, "Value", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(StatsCell.X, 28), StatsTexts.None, Theme.FontLabel, TextAnchor.MiddleCenter, Theme.ink, true);
    }
}
