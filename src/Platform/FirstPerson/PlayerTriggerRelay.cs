using BreachPoint.Engine;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Platform.FirstPerson;

/// Forwards the player's trigger entries and exits to the game, once per trigger volume even when several of the
/// player's colliders overlap it.
public sealed class PlayerTriggerRelay : Behaviour
{
    public FpsPlayer? player;

    readonly List<Collider> _inside = new(16);
    readonly List<int> _counts = new(16);

    public override void Awake() => player ??= GetComponent<FpsPlayer>();

    /// Volumes the player is in now.
    public int insideCount => _inside.Count;

    public override void OnTriggerEnter(Collider other)
    {
        int i = _inside.IndexOf(other);
        if (i >= 0) { _counts[i]++; return; }
        _inside.Add(other);
        _counts.Add(1);
        player?.events?.OnPlayerTrigger(other.gameObject, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        int i = _inside.IndexOf(other);
        if (i < 0) return;
        if (--_counts[i] > 0) return;
        int last = _inside.Count - 1;
        _inside[i] = _inside[last];
        _counts[i] = _counts[last];
        _inside.RemoveAt(last);
        _counts.RemoveAt(last);
        if (other.gameObject is not null) player?.events?.OnPlayerTrigger(other.gameObject, false);
    }

    // While the player is switched off the engine tells only the volumes; start afresh.
    public override void OnDisable()
    {
        _inside.Clear();
        _counts.Clear();
    }
}
