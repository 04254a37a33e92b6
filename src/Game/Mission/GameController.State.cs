using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Mission;

/// The controller's view of the mission's facts: each one has a single source (the kit's health, the mission model's
/// outcome, bombs and throwables) and the controller's named fields read and write it.
public sealed partial class GameController
{
    /// The mission's facts, which the HUD and the end screens watch.
    public readonly MissionState mission = new();

    /// Where the level's counters, bombs, bombers and countdowns report (the model, through its small interfaces).
    public IKillReports killReports => mission;
    public IBombReports bombReports => mission;
    public ICountdownReports countdownReports => mission;

    /// Health of a controller that has no kit body to read (a scene built without the player).
    public const float HealthWithoutKit = 100f;

    float _healthWithoutKit = HealthWithoutKit;

    FpsPlayer? body => playerCharacter.Exists() ? playerCharacter : null;

    /// The most health the player has: the kit's maximum.
    public float maxPlayerHP => body?.maxHitPoints ?? HealthWithoutKit;

    /// The player's health: the kit's hit points, within 0 and the kit's maximum. Setting it sets the kit's.
    public float playerHP
    {
        get => body is { } p ? Mathf.Clamp(p.hitPoints, 0f, p.maxHitPoints) : _healthWithoutKit;
        set
        {
            float hp = Mathf.Clamp(value, 0f, maxPlayerHP);
            if (body is { } p) p.hitPoints = hp;
            else _healthWithoutKit = hp;
            mission.SetHealth(hp, maxPlayerHP);
        }
    }

    public bool isGameComplete
    {
        get => mission.outcome == MissionOutcome.Completed;
        set => SetOutcome(MissionOutcome.Completed, value);
    }

    public bool isGameOver
    {
        get => mission.outcome == MissionOutcome.Over;
        set => SetOutcome(MissionOutcome.Over, value);
    }

    void SetOutcome(MissionOutcome outcome, bool value)
    {
        if (value) mission.Decide(outcome);
        else if (mission.outcome == outcome) mission.Reopen();
    }

    /// A bomb of this mission has exploded.
    public bool isBombBlast
    {
        get => mission.bombBlown;
        set => mission.SetBombBlown(value);
    }

    /// A bomb of this mission has been defused.
    public bool isBombDefuse
    {
        get => mission.bombDefused;
        set => mission.SetBombDefused(value);
    }

    public int grenadeCount
    {
        get => mission.grenades;
        set => mission.SetThrowables(value, mission.flashBangs);
    }

    public int flashCount
    {
        get => mission.flashBangs;
        set => mission.SetThrowables(mission.grenades, value);
    }
}
