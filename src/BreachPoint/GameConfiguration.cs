/*
 * Builds one settings object at startup and refuses to hand it out if anything in it is malformed.
 * Load layers the sources, binds each top-level section onto a fresh options object through Bind,
 * then runs Validate on the result before returning it. Bad overrides, unreadable sources,
 * unbindable values and failed checks surface as ConfigurationException, so a caller has one type
 * to catch. A missing settings file only logs a warning.
 */
using BreachPoint.Ads;
using BreachPoint.Engine;
using Microsoft.Extensions.Configuration;

namespace BreachPoint;

/// A setting that could not be read: the file, a value or an override was wrong.
public sealed class ConfigurationException(string message, Exception? inner = null) : Exception(message, inner);

/// The game's settings: appsettings.json next to the executable, then environment variables that start with
/// BREACHPOINT_ (sections joined by a double underscore: BREACHPOINT_Ads__Enabled=false), then --set KEY=VALUE
/// on the command line (sections joined by a colon: --set Ads:Enabled=false). Later sources win.
public sealed record GameConfiguration(AdsOptions ads, LinkOptions links)
{
    public BreachPoint.Promo.PromoOptions promo { get; init; } = new();

    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "BREACHPOINT_";

    public static GameConfiguration Load(IReadOnlyList<string> overrides, string? folder = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(folder ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix);
        // The equals sign must come after at least one character: "=false" has it at index 0 and
        // is refused, while "Ads:Enabled=" passes with an empty value.
        foreach (var o in overrides)
            if (o.IndexOf('=') <= 0) throw new ConfigurationException($"--set expects KEY=VALUE, not '{o}'.");
        // The prefix gives each pair the --KEY=VALUE form that the command line provider parses.
        // Adding this source last is what lets it override the others.
        builder.AddCommandLine(overrides.Select(o => "--" + o).ToArray());

        IConfigurationRoot root;
        // Sources are read here, not when they are added, so malformed JSON throws at this call.
        try { root = builder.Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            throw new ConfigurationException($"{FileName} could not be read: {e.Message}", e);
        }
        if (!File.Exists(Path.Combine(folder ?? AppContext.BaseDirectory, FileName)))
            Log.Warning($"{FileName} is missing; adverts have no app key and the game opens no outside pages");

        var config = new GameConfiguration(Bind<AdsOptions>(root, "Ads"), Bind<LinkOptions>(root, "Links")) { promo = Bind<BreachPoint.Promo.PromoOptions>(root, "Promo") };
        config.Validate();
        return config;
    }

    static T Bind<T>(IConfiguration root, string section) where T : new()
    {
        var value = new T();
        // Binding onto an existing instance keeps its defaults for absent keys. A key with no
        // matching property throws, so a misspelt setting stops loading.
        try { root.GetSection(section).Bind(value, o => o.ErrorOnUnknownConfiguration = true); }
        catch (InvalidOperationException e)
        {
            // A failed conversion carries its specific cause in the inner exception; an unknown
            // key has none, so the outer message is used.
            throw new ConfigurationException($"setting {section}: {e.InnerException?.Message ?? e.Message}", e);
        }
        return value;
    }

    void Validate()
    {
        foreach (var (name, address) in new[]
        {
            ("StorePage", links.storePage), ("DeveloperPage", links.developerPage), ("PrivacyPolicy", links.privacyPolicy),
            ("Geolocation", links.geolocation), ("Catalogue", links.catalogue), ("Fallback", links.fallback),
        })
        {
            // An empty address counts as not set and is allowed.
            if (address.Length == 0) continue;
            // Parsing alone is not enough, since file and ftp addresses are absolute too.
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                throw new ConfigurationException($"setting Links:{name} must be an http or https address, not '{address}'.");
        }
        var n = ads.network;
        foreach (var (name, seconds) in new[]
        {
            ("LoadSeconds", n.loadSeconds), ("InterstitialCloseSeconds", n.interstitialCloseSeconds),
            ("RewardedVideoSeconds", n.rewardedVideoSeconds), ("RewardedRetrySeconds", n.rewardedRetrySeconds),
        })
        {
            // Written as a negated range so that NaN, which fails both comparisons, is rejected; 0
            // and 3600 themselves pass.
            if (!(seconds >= 0f && seconds <= 3600f))
                throw new ConfigurationException($"setting Ads:Network:{name} must be between 0 and 3600 seconds, not {seconds}.");
        }
    }
}
