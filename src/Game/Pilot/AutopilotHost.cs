using System.Globalization;
using BreachPoint.Mission;

namespace BreachPoint.Pilot;

/// Lets the autopilot play the mission in a window or headless: each frame, after the inner host has sampled the
/// window (headless: nothing), the autopilot writes its keys as a player's would be. When the mission is decided it
/// logs the outcome and the figures, and the run ends a few seconds later (the end screen shown).
public sealed class AutopilotHost(IHost inner) : IHost
{
    /// Seconds the end screen is left up before the run ends.
    public const double EndLingerSeconds = 8.0;

    Autopilot? _pilot;
    double _quitAt = double.NaN;

    /// The last line logged about the outcome (empty while the mission runs).
    public string result { get; private set; } = "";

    public bool closeRequested => inner.closeRequested;

    public double NextFrameDelta() => inner.NextFrameDelta();

    public void SampleInput(Runtime runtime, InputState input)
    {
        inner.SampleInput(runtime, input);
        if (!double.IsNaN(_quitAt))
        {
            if (runtime.time.unscaledTime >= _quitAt) runtime.Quit();
            return;
        }
        if (GameController.instance is not { kit: not null } gc) return;
        (_pilot ??= new Autopilot(runtime)).Step();
        if (_pilot.phase != "ended") return;
        result = Describe(gc, runtime.time.time);
        Log.Info(result);
        _quitAt = runtime.time.unscaledTime + EndLingerSeconds;
    }

    public void Render(Runtime runtime) => inner.Render(runtime);

    static string Describe(GameController gc, double seconds)
    {
        var m = gc.mission;
        string outcome = gc.isGameComplete ? "won" : "lost" + (gc.gameOverCause.Length > 0 ? $" ({gc.gameOverCause})" : "");
        return string.Create(CultureInfo.InvariantCulture,
            $"autopilot: level {GlobalVariables.currentLevelNumber} as {gc.playerType} {outcome}; kills {m.kills}, head-shots {gc.headShots}, bombs planted {m.bombsPlanted}, health {gc.playerHP:0}, {seconds:0.0} s of game time; shots {m.stats.shots}, hits {m.stats.hits}, accuracy {StatsTexts.Percent(m.stats.accuracyPercent)}, head-shot kills {StatsTexts.Percent(m.stats.headShotPercent)}, play time {StatsTexts.Clock(m.stats.playSeconds)}, damage taken {StatsTexts.Damage(m.stats.damageTaken)}");
    }
}
