namespace BreachPoint.Mission;

/// What the end screens' stats panel shows: shots fired, shots that hit an enemy, the player's kills and how many
/// were head-shots, the play time and the health lost. Counting stops with the outcome; the clock runs only from
/// the start of play and only on scaled engine time, so a paused game adds nothing.
public sealed class MissionStats
{
    /// Trigger pulls that fired (a shotgun's pellets are one shot).
    public int shots { get; private set; }
    /// Shots that struck an enemy still standing (one per shot, however many pellets landed).
    public int hits { get; private set; }
    /// Enemies the player's hits finished.
    public int kills { get; private set; }
    /// Kills finished by a head-shot.
    public int headShotKills { get; private set; }
    /// Play time in seconds.
    public float playSeconds { get; private set; }
    /// Health the player lost.
    public float damageTaken { get; private set; }
    /// The clock is running: play has begun and no outcome is decided.
    public bool running { get; private set; }
    /// The outcome is decided and the figures hold.
    public bool stopped { get; private set; }

    bool _shotLanded;

    /// Play begins (the start or briefing panel was closed).
    public void Begin()
    {
        if (!stopped) running = true;
    }

    /// The outcome is decided: nothing more is counted.
    public void Stop()
    {
        running = false;
        stopped = true;
    }

    /// Adds a frame's scaled time while play runs.
    public void Tick(float deltaTime)
    {
        if (running && deltaTime > 0f) playSeconds += deltaTime;
    }

    /// A shot was fired; it counts as a hit when any of its pellets landed.
    public void ShotFired()
    {
        if (stopped) return;
        shots++;
        if (_shotLanded) hits++;
        _shotLanded = false;
    }

    /// A hit on an enemy still standing: a bullet or blade hit lands the shot being resolved (a blast is no shot's
    /// hit); the hit that finishes it is a kill, a head-shot kill when it struck the head.
    public void EnemyHit(bool explosion, bool headShot, bool finished)
    {
        if (stopped) return;
        if (!explosion) _shotLanded = true;
        if (!finished) return;
        kills++;
        if (headShot) headShotKills++;
    }

    public void TookDamage(float healthLost)
    {
        if (!stopped && healthLost > 0f) damageTaken += healthLost;
    }

    /// Hits over shots in whole per cent; null before the first shot.
    public int? accuracyPercent => Percent(hits, shots);

    /// Head-shot kills over kills in whole per cent; null before the first kill.
    public int? headShotPercent => Percent(headShotKills, kills);

    static int? Percent(int part, int whole) => whole <= 0 ? null : (int)MathF.Round(100f * part / whole);
}

/// The stats panel's and the mission list's texts.
public static class StatsTexts
{
    /// Shown for a share with nothing to divide by.
    public const string None = "\u2014";

    /// "64 %", or a dash.
    public static string Percent(int? value) =>
        value is { } v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %" : None;

    /// Whole seconds as m:ss ("1:42", "12:05").
    public static string Clock(float seconds)
    {
        int s = seconds > 0f ? (int)MathF.Floor(seconds) : 0;
        return (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
            + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Damage(float healthLost) =>
        ((int)MathF.Round(Math.Max(0f, healthLost))).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
