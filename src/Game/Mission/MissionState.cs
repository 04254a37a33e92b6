namespace BreachPoint.Mission;

/// Where a mission stands: still in play, won or lost. The first outcome holds.
public enum MissionOutcome { Playing, Completed, Over }

/// What happened to a bomb of the mission.
public enum BombEvent { Planted, Defused, Blown }

/// The figures the end screen credits: kills, a bomb that went off or was defused, the health left, and the cash
/// each earns.
public readonly record struct MissionEnd(MissionOutcome outcome, int kills, int killReward, int bombs, int bombReward, int health,
    int healthReward)
{
    public const int CashPerKill = 60, CashPerBomb = 100;
    public const float CashPerHealthPoint = 0.5f;

    /// A won mission's figures: 60 per kill, 100 for a bomb that exploded or was defused, 0.5 per health point left.
    public static MissionEnd Rewarded(int kills, int bombs, float health) =>
        new(MissionOutcome.Completed, kills, kills * CashPerKill, bombs, bombs * CashPerBomb, (int)health, (int)(health * CashPerHealthPoint));
}

/// How the level's counters report kills: the wave handler's and the task controller's.
public interface IKillReports
{
    void SetKills(int count, int target);
}

/// How bombs, bombers and the player's planting report what happened to a bomb.
public interface IBombReports
{
    void BombPlanted();
    void SetBombDefused(bool defused);
    void SetBombBlown(bool blown);
}

/// How a countdown reports its whole seconds left (-1 when it stops).
public interface ICountdownReports
{
    void SetTimer(int seconds);
}

/// The facts of a running mission that the interface shows: outcome, kills, bombs, the countdown, the player's
/// health and throwables. The controller, the level handlers, the bombs and the bombers report here; the HUD and
/// the end screens listen. Each event is raised only when its fact changes, so reporting every frame costs nothing.
public sealed class MissionState : IKillReports, IBombReports, ICountdownReports
{
    public MissionOutcome outcome { get; private set; }
    public int kills { get; private set; }
    /// Kills the level asks for (0 when it names none).
    public int killTarget { get; private set; }
    public int bombsPlanted { get; private set; }
    public bool bombDefused { get; private set; }
    public bool bombBlown { get; private set; }
    /// Whole seconds left on the countdown; -1 while none runs.
    public int timerSeconds { get; private set; } = -1;
    public float health { get; private set; }
    public float maxHealth { get; private set; } = 1f;
    public int grenades { get; private set; }
    public int flashBangs { get; private set; }
    /// Shots, hits, kills, play time and damage taken, for the end screens' stats panel.
    public readonly MissionStats stats = new();

    /// The outcome was decided (the end screens come after their own pause).
    public event Action<MissionOutcome>? outcomeChanged;
    /// An end screen is due, with what it credits.
    public event Action<MissionEnd>? ended;
    public event Action<int, int>? killsChanged;
    public event Action<BombEvent>? bombChanged;
    public event Action<int>? timerChanged;
    public event Action<float, float>? healthChanged;
    public event Action<int, int>? throwablesChanged;

    /// Sets the outcome once; false when one was already decided.
    public bool Decide(MissionOutcome result)
    {
        if (result == MissionOutcome.Playing || outcome != MissionOutcome.Playing) return false;
        outcome = result;
        stats.Stop();
        outcomeChanged?.Invoke(result);
        return true;
    }

    /// Clears an outcome (only a scene set up again by hand does this).
    public void Reopen() => outcome = MissionOutcome.Playing;

    /// The end screen of the decided outcome is due now.
    public void End(in MissionEnd end) => ended?.Invoke(end);

    bool _killsReported;

    public void SetKills(int count, int target)
    {
        // The first report always shows the counter, even at 0 of 0.
        if (_killsReported && count == kills && target == killTarget) return;
        _killsReported = true;
        kills = count;
        killTarget = target;
        killsChanged?.Invoke(count, target);
    }

    public void BombPlanted()
    {
        bombsPlanted++;
        bombChanged?.Invoke(BombEvent.Planted);
    }

    public void SetBombDefused(bool defused)
    {
        if (defused == bombDefused) return;
        bombDefused = defused;
        if (defused) bombChanged?.Invoke(BombEvent.Defused);
    }

    public void SetBombBlown(bool blown)
    {
        if (blown == bombBlown) return;
        bombBlown = blown;
        if (blown) bombChanged?.Invoke(BombEvent.Blown);
    }

    /// The countdown's whole seconds left; -1 stops it.
    public void SetTimer(int seconds)
    {
        if (seconds < -1) seconds = -1;
        if (seconds == timerSeconds) return;
        timerSeconds = seconds;
        timerChanged?.Invoke(seconds);
    }

    public void SetHealth(float value, float max)
    {
        if (value == health && max == maxHealth) return;
        health = value;
        maxHealth = max;
        healthChanged?.Invoke(value, max);
    }

    public void SetThrowables(int grenadeCount, int flashBangCount)
    {
        if (grenadeCount == grenades && flashBangCount == flashBangs) return;
        grenades = grenadeCount;
        flashBangs = flashBangCount;
        throwablesChanged?.Invoke(grenadeCount, flashBangCount);
    }
}
