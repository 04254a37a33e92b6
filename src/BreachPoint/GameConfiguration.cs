using System.Globalization;
using System.Reflection;
using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Promo;
using Microsoft.Extensions.Configuration;

namespace BreachPoint;

/// A setting that could not be read: the file, a value or an override was wrong.
public sealed class ConfigurationException(string message, Exception? inner = null) : Exception(message, inner);

/// The game's settings: appsettings.json next to the executable, then environment variables that start with
/// BREACHPOINT_ (sections joined by a double underscore: BREACHPOINT_Ads__Enabled=false), then --set KEY=VALUE
/// on the command line (sections joined by a colon: --set Ads:Enabled=false). Later sources win. Every key of
/// every source must be a known setting with a value of its type; the first that is not stops the start.
public sealed record GameConfiguration(AdsOptions ads, LinkOptions links)
{
    public PromoOptions promo { get; init; } = new();

    /// The top-level sections and the options each binds to.
    static readonly (string name, Type type)[] Sections = [("Ads", typeof(AdsOptions)), ("Links", typeof(LinkOptions)), ("Promo", typeof(PromoOptions))];

    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "BREACHPOINT_";

    public static GameConfiguration Load(IReadOnlyList<string> overrides, string? folder = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(folder ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddInMemoryCollection(EnvironmentSettings(Environment.GetEnvironmentVariables()));
        foreach (var o in overrides)
            if (o.IndexOf('=') <= 0) throw new ConfigurationException($"--set expects KEY=VALUE, not '{o}'.");
        builder.AddCommandLine(overrides.Select(o => "--" + o).ToArray());

        IConfigurationRoot root;
        try { root = builder.Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            throw new ConfigurationException($"{FileName} could not be read: {e.Message}", e);
        }
        if (!File.Exists(Path.Combine(folder ?? AppContext.BaseDirectory, FileName)))
            Log.Warning($"{FileName} is missing; adverts have no app key and the game opens no outside pages");

        foreach (var child in root.GetChildren())
        {
            var known = Array.Find(Sections, s => string.Equals(s.name, child.Key, StringComparison.OrdinalIgnoreCase));
            if (known.type is null)
                throw new ConfigurationException($"setting {child.Path} is unknown (the sections are {string.Join(", ", Sections.Select(s => s.name))}).");
            CheckSection(child, known.type);
        }
        AdsOptions ads = new();
        LinkOptions links = new();
        PromoOptions promo = new();
        // Each call names its options type, so the binding is generated at build time rather than reflected.
        Bind("Ads", () => root.GetSection("Ads").Bind(ads, Strict));
        Bind("Links", () => root.GetSection("Links").Bind(links, Strict));
        Bind("Promo", () => root.GetSection("Promo").Bind(promo, Strict));
        var config = new GameConfiguration(ads, links) { promo = promo };
        config.Validate();
        return config;
    }

    /// The BREACHPOINT_ variables that are settings: a section path (Ads__Enabled) or a section's own name. The
    /// game's other variables (BREACHPOINT_DATA_DIR) share the prefix and are left alone.
    static IEnumerable<KeyValuePair<string, string?>> EnvironmentSettings(System.Collections.IDictionary variables)
    {
        foreach (System.Collections.DictionaryEntry v in variables)
        {
            if (v.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = name[EnvironmentPrefix.Length..];
            if (key.Contains("__", StringComparison.Ordinal) || Array.Exists(Sections, s => string.Equals(s.name, key, StringComparison.OrdinalIgnoreCase)))
                yield return new(key.Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal), v.Value as string);
        }
    }

    /// A section holds only the keys of its options, each a section or a value as the option is.
    static void CheckSection(IConfigurationSection section, Type type)
    {
        if (section.Value is { } v)
            throw new ConfigurationException($"setting {section.Path} is a section, not a value ('{Log.Excerpt(v, 40)}').");
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToArray();
        foreach (var child in section.GetChildren())
        {
            var p = Array.Find(properties, p => string.Equals(p.Name, child.Key, StringComparison.OrdinalIgnoreCase));
            if (p is null)
                throw new ConfigurationException($"setting {child.Path} is unknown (the settings of {section.Path} are " +
                    $"{string.Join(", ", properties.Select(x => char.ToUpperInvariant(x.Name[0]) + x.Name[1..]))}).");
            if (p.PropertyType == typeof(string) || p.PropertyType.IsValueType) CheckValue(child, p.PropertyType);
            else CheckSection(child, p.PropertyType);
        }
    }

    static void CheckValue(IConfigurationSection key, Type type)
    {
        if (key.GetChildren().Any()) throw new ConfigurationException($"setting {key.Path} is a value, not a section.");
        if (key.Value is not { } text) throw new ConfigurationException($"setting {key.Path} has no value (null).");
        var culture = CultureInfo.InvariantCulture;
        string? wrong =
            type == typeof(bool) ? (bool.TryParse(text.Trim(), out _) ? null : "is not true or false")
            : type == typeof(float) ? (float.TryParse(text, NumberStyles.Float, culture, out _) ? null : "is not a number")
            : type == typeof(int) ? (int.TryParse(text, NumberStyles.Integer, culture, out _) ? null : "is not a whole number")
            : type == typeof(string) ? null
            : $"is not a setting of type {type.Name}";
        if (wrong is not null) throw new ConfigurationException($"setting {key.Path}: '{Log.Excerpt(text, 40)}' {wrong}.");
    }

    static void Strict(BinderOptions o) => o.ErrorOnUnknownConfiguration = true;

    static void Bind(string section, Action bind)
    {
        try { bind(); }
        catch (InvalidOperationException e)
        {
            throw new ConfigurationException($"setting {section}: {e.InnerException?.Message ?? e.Message}", e);
        }
    }

    void Validate()
    {
        Choice("Ads:Preview", ads.preview, AdsOptions.Previews);
        Choice("Promo:Preview", promo.preview, PromoOptions.Previews);
        foreach (var (name, address) in new[]
        {
            ("StorePage", links.storePage), ("DeveloperPage", links.developerPage), ("PrivacyPolicy", links.privacyPolicy),
            ("Geolocation", links.geolocation), ("Catalogue", links.catalogue), ("Fallback", links.fallback),
        })
        {
            if (address.Length == 0) continue;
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
            if (!(seconds >= 0f && seconds <= 3600f))
                throw new ConfigurationException($"setting Ads:Network:{name} must be between 0 and 3600 seconds, not {seconds}.");
        }
    }

    static void Choice(string name, string value, IReadOnlyList<string> allowed)
    {
        if (value.Length > 0 && !allowed.Contains(value, StringComparer.OrdinalIgnoreCase))
            throw new ConfigurationException($"setting {name}: '{Log.Excerpt(value, 40)}' is not one of {string.Join(", ", allowed)} (or empty).");
    }
}
