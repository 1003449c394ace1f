/*
 * Checks how the Sentry options are filled from stored consent, settings and device information,
 * without starting a client. The main test prepares these sources, runs Configure on fresh options
 * and compares the result. The others cover the release text, the empty default address and the
 * logger's formatting.
 */
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Testing;
using Sentry;

namespace Lumaquill.Tests.Diagnostics;

public sealed class LumaquillSentryOptionsConfigurationTests
{
    /// <summary>
    /// The code is added after a plus sign only when it is not empty, and a null version is treated
    /// like an empty one: null with "7" gives "lumaquill@+7".
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "311", "lumaquill@1.4.2+311")]
    [InlineData("1.4.2", "", "lumaquill@1.4.2")]
    [InlineData("", "", "lumaquill@")]
    [InlineData(null, "7", "lumaquill@+7")]
    public void Release_names_the_version_and_the_code_when_there_is_one(string? version, string code, string expected) =>
        Assert.Equal(expected, LumaquillSentryOptionsConfiguration.BuildRelease(version, code));

    [Theory]
    [InlineData(null, false, null)]
    [InlineData("TRUE", true, 311L)]
    [InlineData("false", false, null)]
    [InlineData("yes", false, 7L)]
    public void Configure_reads_consent_settings_and_fixed_options(string? consent, bool enabled, long? versionCode)
    {
        using var host = new TestHost();
        Lumaquill.Platform.Device.DeviceInfo.Current.PackageVersionCode = versionCode;
        // The spaces around the address are deliberate; Configure has to trim them.
        AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.CrashReportingDsn] = " http://k@127.0.0.1:9/1 " });
        // Consent, settings and version code must be in place before Configure runs, because it
        // reads them at that moment.
        if (consent is not null) host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, consent);
        var configuration = new LumaquillSentryOptionsConfiguration();
        var options = new SentryOptions();

        configuration.Configure(options);

        Assert.Equal(enabled, configuration.Enabled);
        Assert.Equal("http://k@127.0.0.1:9/1", options.Dsn);
        Assert.Equal("production", options.Environment);
        Assert.Equal(Path.Combine(host.DataPath, "sentry-cache"), options.CacheDirectoryPath);
        // A version code that cannot be read leaves release and distribution without one.
        Assert.Equal(versionCode is null ? "lumaquill@1.0.0" : $"lumaquill@1.0.0+{versionCode}", options.Release);
        // A null version code stays null here, so the distribution is expected to be unset, not an
        // empty string.
        Assert.Equal(versionCode?.ToString(System.Globalization.CultureInfo.InvariantCulture), options.Distribution);
        Assert.False(options.SendDefaultPii);
        Assert.Equal(80, options.MaxBreadcrumbs);
        Assert.Equal(0.0, options.TracesSampleRate);
        Assert.False(options.CaptureFailedRequests);
        Assert.Equal(TimeSpan.FromSeconds(1), options.ShutdownTimeout);
        Assert.False(options.Debug);
        Assert.Null(options.DiagnosticLogger);
        Assert.False(options.AutoSessionTracking);
        Assert.True(options.IsGlobalModeEnabled);
    }

    [Fact]
    public void The_address_is_empty_by_default_so_nothing_is_built_in()
    {
        using var host = new TestHost();
        Assert.Equal("", SettingKeys.DefaultOf(SettingKeys.CrashReportingDsn));
        Assert.Equal("", LumaquillSentryConfig.Dsn);
        // With no address configured, the start at application start reports false and leaves the
        // client off.
        Assert.False(LumaquillSentryOptionsConfiguration.StartAtApplicationStart());
    }

    /// <summary>
    /// Formatting falls back to the raw message when it cannot be done: "{2}" with a single
    /// argument would make string.Format throw, so the template comes back as it was. Without
    /// arguments, braces are left alone.
    /// </summary>
    [Theory]
    [InlineData("", new object[] { 1 }, "")]
    [InlineData("plain {0}", new object[0], "plain {0}")]
    [InlineData("sent {0} of {1}", new object[] { 3, 4 }, "sent 3 of 4")]
    [InlineData("broken {2}", new object[] { 1 }, "broken {2}")]
    public void The_uninstalled_logger_formats_and_discards(string message, object[] args, string expected)
    {
        var logger = new LumaquillSentryDiagnosticLogger();
        Assert.Equal(expected, LumaquillSentryDiagnosticLogger.Format(message, args));
        // Even the highest level is off, so the Log call below only has to return without
        // throwing.
        Assert.False(logger.IsEnabled(SentryLevel.Fatal));
        logger.Log(SentryLevel.Error, message, null, args);
    }
}
