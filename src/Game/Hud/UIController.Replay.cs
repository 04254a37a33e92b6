namespace BreachPoint.Hud;

/// The end screens' WATCH REPLAY: shown once the mission's replay is written; what it does is given by whoever
/// wrote it.
public sealed partial class UIController
{
    /// WATCH REPLAY on the win and lose panels (hidden until a replay is there to watch).
    public readonly List<GameObject> watchReplayButtons = new(2);

    /// Plays the mission's replay; null while there is none.
    public Action? watchReplay;

    /// Offers the replay on the end screens.
    public void OfferReplay(Action watch)
    {
        watchReplay = watch;
        foreach (var b in watchReplayButtons) b.SetActive(true);
    }

    public void OnWatchReplay() => watchReplay?.Invoke();
}
