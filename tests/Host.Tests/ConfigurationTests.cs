/*
 * Runs the executable for five headless frames under different settings, and tells from the exit
 * code and the output which value took effect or was refused. Tests go through Run, which adds the
 * shared options; the settings file test calls the executable itself, since it has to supply a
 * changed appsettings.json. The environment overrides the file and --set overrides both. A refused
 * setting ends the run with code 2 and is named on standard error.
 */
using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// The executable's settings: appsettings.json, overridden by BREACHPOINT_ variables and by --set.
public sealed class ConfigurationTests(ITestOutputHelper output)
{
    /// <summary>
    /// The data folder is gone once this returns, so callers can judge only the captured result,
    /// not files the run wrote.
    /// </summary>
    RunResult Run(string[] extra, Dictionary<string, string?>? environment = null)
    {
        using var dir = new TempDir();
        var r = Executable.Run(["--headless", "--frames", "5", "--data-dir", dir.path, .. extra], environment: environment);
        output.WriteLine(r.ToString());
        return r;
    }

    [Fact]
    public void The_shipped_settings_start_the_ad_network_with_an_app_key()
    {
        var r = Run(["--verbose"]);
        Assert.Equal(0, r.exitCode);
        Assert.Contains("App key: set", r.stdout);
        // A geolocation service is named (a local one in tests): nothing is collected before the consent check.
        Assert.Contains("Data collection waits for the consent check.", r.stdout);
    }

    [Fact]
    public void Without_a_consent_check_collection_starts_at_once()
    {
        // Nothing follows the equals sign, so the address is set to empty: with no geolocation
        // service there is no consent check to wait for.
        var r = Run(["--set", "Links:Geolocation="]);
        Assert.Equal(0, r.exitCode);
        Assert.Contains("Enabling data collection.", r.stdout);
    }

    /// <summary>
    /// One row switches adverts off by argument and the other by variable. The double underscore
    /// stands for the colon in a key, so BREACHPOINT_Ads__Enabled sets Ads:Enabled.
    /// </summary>
    [Theory]
    [InlineData("--set Ads:Enabled=false", null)]
    [InlineData("", "BREACHPOINT_Ads__Enabled")]
    public void Adverts_can_be_switched_off_on_the_command_line_or_by_environment(string args, string? variable)
    {
        var r = Run([.. args.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--verbose"], variable is null ? null : new() { [variable] = "false" });
        Assert.Equal(0, r.exitCode);
        Assert.Contains("Adverts are off", r.stdout);
        Assert.DoesNotContain("Ad network integration", r.stdout);
    }

    [Fact]
    public void The_command_line_wins_over_the_environment()
    {
        // The two sources give the same key opposite values, and the message appears only if true
        // wins. The geolocation address is emptied so that the consent check does not hold
        // collection back.
        var r = Run(["--set", "Ads:Analytics:Collect=true", "--set", "Links:Geolocation="], new() { ["BREACHPOINT_Ads__Analytics__Collect"] = "false" });
        Assert.Contains("Enabling data collection.", r.stdout);
    }

    [Theory]
    [InlineData("Ads:Enabled", "--set expects KEY=VALUE")]
    [InlineData("Ads:Enabled=perhaps", "setting Ads")]
    [InlineData("Ads:Network:LoadSeconds=-1", "Ads:Network:LoadSeconds must be between 0 and 3600")]
    [InlineData("Ads:NoSuchSetting=1", "NoSuchSetting")]
    [InlineData("Links:PrivacyPolicy=file:///etc/passwd", "Links:PrivacyPolicy must be an http or https address")]
    // The message names the setting, not only the type it could not be read as.
    [InlineData("Ads:Enabled=maybe", "setting Ads:Enabled: 'maybe' is not true or false")]
    [InlineData("Ads:Network:LoadSeconds=soon", "setting Ads:Network:LoadSeconds: 'soon' is not a number")]
    // Misspelt sections and keys, and a value where a section belongs, are refused rather than ignored.
    [InlineData("Adds:Enabled=false", "setting Adds is unknown")]
    [InlineData("Ads=off", "setting Ads is a section")]
    [InlineData("Ads:Network=off", "setting Ads:Network is a section")]
    [InlineData("Ads:Enabled:Really=true", "setting Ads:Enabled is a value")]
    [InlineData("Ads:Preview=popup", "setting Ads:Preview: 'popup' is not one of interstitial, rewarded, banner-top, banner-bottom")]
    [InlineData("Promo:Preview=poster", "setting Promo:Preview: 'poster' is not one of panel, banner, strip, list")]
    public void A_bad_setting_exits_with_code_2_and_names_it(string setting, string message)
    {
        var r = Run(["--set", setting]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
    }

    /// <summary>
    /// "Banner-Top" is accepted although the listed choice is "banner-top", so case does not
    /// matter. Rows with exit code 0 have an empty message, which any output contains; the exit
    /// code alone decides them.
    /// </summary>
    [Theory]
    [InlineData("BREACHPOINT_Adds__Enabled", "false", 2, "setting Adds is unknown")]
    [InlineData("BREACHPOINT_Ads__Preview", "Banner-Top", 0, "")]
    // The game's other variables share the prefix but are no settings.
    [InlineData("BREACHPOINT_REQUIRE_WINDOW_TESTS", "1", 0, "")]
    public void Settings_from_the_environment_are_checked_like_the_others(string variable, string value, int exit, string message)
    {
        var r = Run([], new() { [variable] = value });
        Assert.Equal(exit, r.exitCode);
        Assert.Contains(message, r.stderr);
    }

    /// <summary>
    /// The Prevue row also gives Preview a valid value, so the unknown key is the only thing to
    /// complain about.
    /// </summary>
    [Theory]
    [InlineData("\"Catalogue\": \"\"", "\"Catalogue\": null", "setting Links:Catalogue has no value (null)")]
    [InlineData("\"Enabled\": true", "\"Enabled\": \"maybe\"", "setting Ads:Enabled: 'maybe' is not true or false")]
    [InlineData("\"Preview\": \"\",", "\"Preview\": \"rewarded\", \"Prevue\": 1,", "setting Ads:Prevue is unknown")]
    [InlineData("\"Collect\": true", "\"Collect\": { \"On\": true }", "setting Ads:Analytics:Collect is a value")]
    public void A_bad_settings_file_exits_with_code_2_and_names_the_key(string find, string replace, string message)
    {
        var shipped = File.ReadAllText(Path.Combine(Executable.RepositoryRoot, "src", "BreachPoint", "appsettings.json"));
        var json = shipped.Replace(find, replace);
        // If the shipped file no longer holds the text to find, Replace changes nothing; this
        // reports the stale row itself instead of a puzzling exit code 0.
        Assert.NotEqual(shipped, json);
        using var dir = new TempDir();
        var r = Executable.RunWithSettings(json, ["--headless", "--frames", "5", "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
        // Lines of a .NET stack trace start this way: the user is to get a message, not an
        // unhandled exception.
        Assert.DoesNotContain("   at ", r.stderr);
    }
}
