using Lumaquill.Configuration;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Configuration;

public sealed class AppSettingsTests : IDisposable
{
    private readonly string _dir = new TempFolder("settings-").Path;

    private AppSettings Load(string json, params (string Key, string Value)[] overrides)
    {
        File.WriteAllText(Path.Combine(_dir, AppSettings.FileName), json);
        return AppSettings.Load(_dir, overrides.Select(o => new KeyValuePair<string, string>(o.Key, o.Value)));
    }

    [Theory]
    [InlineData("""{ "authRequestTimeoutSeconds": "abc" }""", "authRequestTimeoutSeconds", "not a number")]
    [InlineData("""{ "authRequestTimeoutSeconds": -5 }""", "authRequestTimeoutSeconds", "not a number")]
    [InlineData("""{ "simulatedQuestUserId": "12ab" }""", "simulatedQuestUserId", "64-bit")]
    [InlineData("""{ "simulatedQuestSignIn": "sometimes" }""", "simulatedQuestSignIn", "none of")]
    [InlineData("""{ "productionWebsiteBaseUrl": "lumaquill.com" }""", "productionWebsiteBaseUrl", "http or https")]
    [InlineData("""{ "probeUrl": true }""", "probeUrl", "absolute")]
    [InlineData("""{ "probeTimeoutSeconds": 0 }""", "probeTimeoutSeconds", "whole number of seconds")]
    [InlineData("""{ "probeTimeoutSeconds": 2.5 }""", "probeTimeoutSeconds", "whole number of seconds")]
    public void A_value_of_the_wrong_kind_is_reported_and_the_default_applies(string json, string key, string why)
    {
        var settings = Load(json);

        var warning = Assert.Single(settings.Warnings);
        Assert.Contains($"'{key}'", warning);
        Assert.Contains(why, warning);
        Assert.Equal(SettingKeys.DefaultOf(key), settings.GetString(key));
    }

    [Fact]
    public void Good_values_from_the_file_and_the_command_line_are_kept_and_unknown_keys_reported()
    {
        var settings = Load("""{ "authRequestTimeoutSeconds": 12.5, "simulatedQuestSignIn": "Initialize-Fails", "probeUrl": "ftp://probe.test/", "colour": "red" }""",
            ("simulatedQuestUserId", "77"), ("authRequestTimeoutSeconds", "soon"));

        Assert.Equal(2, settings.Warnings.Count);
        Assert.Contains(settings.Warnings, w => w.Contains("Unknown setting 'colour'"));
        // The command line overrides the file's good value with a bad one: reported, and the default applies, not the file's.
        Assert.Contains(settings.Warnings, w => w.Contains("'authRequestTimeoutSeconds' = 'soon'"));
        Assert.Equal(30d, settings.GetDouble(SettingKeys.AuthRequestTimeoutSeconds));
        Assert.Equal("Initialize-Fails", settings.GetString(SettingKeys.SimulatedQuestSignIn));
        Assert.Equal("77", settings.GetString(SettingKeys.SimulatedQuestUserId));
        Assert.Equal("ftp://probe.test/", settings.GetString(SettingKeys.ProbeUrl));
    }

    public void Dispose() => TempFolder.Delete(_dir);
}
