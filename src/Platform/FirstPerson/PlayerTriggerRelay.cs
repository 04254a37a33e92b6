using BreachPoint.Engine;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Platform.FirstPerson;

/// Forwards the player's trigger entries and exits to the game, once per trigger volume even when several of the
/// player's colliders overlap it.
public sealed class PlayerTriggerRelay : Behaviour
{
    public FpsPlayer? player;

    // Each volume once, with how many of the player's colliders are in it.
    readonly List<(Collider volume, int count)> _inside = new(16);

    public override void Awake() => player = Require(player);

    /// Volumes the player is in now.
    public int insideCount => _inside.Count;

    int IndexOf(Collider volume)
    {
        for (int i = 0; i < _inside.Count; i++) if (ReferenceEquals(_inside[i].volume, volume)) return i;
        return -1;
    }

    public override void OnTriggerEnter(Collider other)
    {
        int i = IndexOf(other);
        if (i >= 0) { _inside[i] = (other, _inside[i].count + 1); return; }
        _inside.Add((other, 1));
        player?.events?.OnPlayerTrigger(other.gameObject, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        int i = IndexOf(other);
        if (i < 0) return;
        if (_inside[i].count > 1) { _inside[i] = (other, _inside[i].count - 1); return; }
        SlotList.SwapRemoveAt(_inside, i);
        if (other.gameObject is not null) player?.events?.OnPlayerTrigger(other.gameObject, false);
    }

    // While the player is switched off the engine tells only the volumes; start afresh.
    public override void OnDisable() => _inside.Clear();
}
