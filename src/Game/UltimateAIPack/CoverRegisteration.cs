using System.Collections;
using BreachPoint.Platform;
using BreachPoint.Platform.Cover;

namespace UltimateAIPack;

/// The level's list of covers: every cover registers as it starts, and one second after the registry starts the
/// covers are sorted by yaw for the cover-seeking AI. The registry of the level being played is the one in use.
public sealed class CoverRegisteration : Behaviour, ICoverRegistry
{
    /// The registry in use (in the current world).
    public static CoverRegisteration? Instance
    {
        get => Held<CoverRegisteration>.Current;
        set => Held<CoverRegisteration>.Current = value;
    }

    public GameObject? Player;
    public readonly List<Cover> unSorted = new();
    public List<Cover> angleSorted = new();

    public override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
    }

    public override void Start()
    {
        // The shown level's registry takes over from one of a hidden or earlier level.
        Instance = this;
        Player = GameObject.FindWithTag(Tags.Player);
        StartCoroutine(SortAfterADelay());
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Registration(Cover cover) => unSorted.Add(cover);

    public List<Cover> GetSortedCovers() => angleSorted;

    public List<Cover> GetUnsortedCovers() => unSorted;

    IEnumerator SortAfterADelay()
    {
        yield return new WaitForSeconds(1f);
        if (Player.Exists())
        {
            // Stable: covers of equal yaw keep the order they registered in.
            angleSorted = unSorted.OrderBy(c => c.yaw).ToList();
        }
        else Log.Debug("Player not assigned");
    }
}
