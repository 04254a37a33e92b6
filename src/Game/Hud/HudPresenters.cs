using BreachPoint.Mission;

namespace BreachPoint.Hud;

/// One panel of the HUD that shows a fact of the mission model: it subscribes once and redraws only when told.
public abstract class MissionPresenter
{
    protected readonly UIController ui;
    MissionState? _mission;

    protected MissionPresenter(UIController ui) => this.ui = ui;

    public void Watch(MissionState mission)
    {
        Unwatch();
        _mission = mission;
        Subscribe(mission);
    }

    public void Unwatch()
    {
        if (_mission is null) return;
        Unsubscribe(_mission);
        _mission = null;
    }

    protected abstract void Subscribe(MissionState mission);
    protected abstract void Unsubscribe(MissionState mission);
}

/// The health bar and its percentage.
public sealed class HealthPresenter(UIController ui) : MissionPresenter(ui)
{
    protected override void Subscribe(MissionState m) => m.healthChanged += Show;
    protected override void Unsubscribe(MissionState m) => m.healthChanged -= Show;
    void Show(float health, float max) => ui.PlayerHealth(health, max);
}

/// The grenade and flash-bang counters.
public sealed class ThrowablesPresenter(UIController ui) : MissionPresenter(ui)
{
    protected override void Subscribe(MissionState m) => m.throwablesChanged += Show;
    protected override void Unsubscribe(MissionState m) => m.throwablesChanged -= Show;

    void Show(int grenades, int flashBangs)
    {
        ui.updateGrenadeCounter(grenades);
        ui.updateFlashCounter(flashBangs);
    }
}

/// The wave kill counter, "kills / total"; a task level's panel counts its kills instead.
public sealed class KillsPresenter(UIController ui) : MissionPresenter(ui)
{
    protected override void Subscribe(MissionState m) => m.killsChanged += Show;
    protected override void Unsubscribe(MissionState m) => m.killsChanged -= Show;

    void Show(int kills, int target)
    {
        if (ui.gc?.levelHandler is null) return;
        ui.ShowKillCount(HudTexts.Pad2(kills) + " / " + HudTexts.Pad2(target));
    }
}

/// The end screens' stats blocks, filled once the outcome is decided (the figures hold from then on).
public sealed class StatsPresenter(UIController ui) : MissionPresenter(ui)
{
    MissionState? _mission;

    protected override void Subscribe(MissionState m)
    {
        _mission = m;
        m.outcomeChanged += Show;
    }

    protected override void Unsubscribe(MissionState m) => m.outcomeChanged -= Show;

    void Show(MissionOutcome _)
    {
        if (_mission is not null) ui.ShowStats(_mission.stats);
    }
}

/// The reward screen of a won mission and the game-over screen, when the model says an end is due.
public sealed class EndScreenPresenter(UIController ui) : MissionPresenter(ui)
{
    protected override void Subscribe(MissionState m) => m.ended += Show;
    protected override void Unsubscribe(MissionState m) => m.ended -= Show;

    void Show(MissionEnd end)
    {
        if (end.outcome == MissionOutcome.Over)
        {
            ui.showGameOver();
            return;
        }
        // The reward sequence runs on the mission controller, where it always ran.
        var runner = (Behaviour?)ui.gc ?? ui;
        runner.StartCoroutine(ui.showMissionCompleteUI(end.kills, end.killReward, end.bombs, end.bombReward, end.health, end.healthReward));
    }
}
