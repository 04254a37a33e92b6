using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// The executable's settings: appsettings.json, overridden by BREACHPOINT_ variables and by --set.
public sealed class ConfigurationTests(ITestOutputHelper output)
{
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
        var r = Run(["--set", "Links:Geolocation="]);
        Assert.Equal(0, r.exitCode);
        Assert.Contains("Enabling data collection.", r.stdout);
    }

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
        var r = Run(["--set", "Ads:Analytics:Collect=true", "--set", "Links:Geolocation="], new() { ["BREACHPOINT_Ads__Analytics__Collect"] = "false" });
        Assert.Contains("Enabling data collection.", r.stdout);
    }

    [Theory]
    [InlineData("Ads:Enabled", "--set expects KEY=VALUE")]
    [InlineData("Ads:Enabled=perhaps", "setting Ads")]
    [InlineData("Ads:Network:LoadSeconds=-1", "Ads:Network:LoadSeconds must be between 0 and 3600")]
    [InlineData("Ads:NoSuchSetting=1", "NoSuchSetting")]
    [InlineData("Links:PrivacyPolicy=file:///etc/passwd", "Links:PrivacyPolicy must be an http or https address")]
    public void A_bad_setting_exits_with_code_2_and_names_it(string setting, string message)
    {
        var r = Run(["--set", setting]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
    }
}
