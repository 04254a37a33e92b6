namespace BreachPoint.Promo;

/// The cross-promotion settings ("Promo" in the configuration).
public sealed class PromoOptions
{
    /// Shows one promotion screen as soon as the catalogue is ready ("panel", "banner", "strip", "list"), to look
    /// at it; empty in normal play.
    public string preview { get; set; } = "";

    /// The values preview may take (in any letter case), besides empty.
    public static readonly IReadOnlyList<string> Previews = ["panel", "banner", "strip", "list"];

    /// Puts the settings into a world, where the catalogue reads them.
    public static void Install(Runtime runtime, PromoOptions options)
    {
        if (runtime.GetSystem<Holder>() is null) runtime.AddSystem(new Holder(options));
    }

    public static PromoOptions? Of(Runtime runtime) => runtime.GetSystem<Holder>()?.options;

    sealed class Holder(PromoOptions options) : IRuntimeSystem
    {
        public readonly PromoOptions options = options;
    }
}
