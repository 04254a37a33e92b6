using BreachPoint.Engine.UI;
using BreachPoint.Mission;

namespace BreachPoint.Hud;

/// The stats block each end screen carries: accuracy, head-shot share, time and damage taken.
public sealed class StatsPanel
{
    public Text? accuracy, headShots, time, damage;

    /// Writes the figures as the panel shows them.
    public void Show(MissionStats stats)
    {
        if (accuracy is not null) accuracy.text = StatsTexts.Percent(stats.accuracyPercent);
        if (headShots is not null) headShots.text = StatsTexts.Percent(stats.headShotPercent);
        if (time is not null) time.text = StatsTexts.Clock(stats.playSeconds);
        if (damage is not null) damage.text = StatsTexts.Damage(stats.damageTaken);
    }
}

public sealed partial class UIController
{
    /// The stats blocks of the end screens (game over, reward, level cleared, hostages rescued).
    public readonly List<StatsPanel> statsPanels = [];

    /// Fills every end screen's stats block with the mission's figures.
    public void ShowStats(MissionStats stats)
    {
        foreach (var panel in statsPanels) panel.Show(stats);
    }
}
