using Lumaquill.Engine.Core;
using Sentry;

namespace Lumaquill.Diagnostics;

/// <summary>
/// The crash-reporting client's start-up configuration: when consent is already stored as on, the client starts
/// before the first scene with these options and the diagnostics sink adopts it instead of starting a second one.
/// </summary>
public sealed class LumaquillSentryOptionsConfiguration
{
    public const string ReleasePrefix = "lumaquill@";
    public const int MaxBreadcrumbs = 80;
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The SDK's own diagnostic output stays off; <see cref="LumaquillSentryDiagnosticLogger"/> is not installed.</summary>
    public static bool ShouldEnableSdkDiagnostics => false;

    /// <summary>Whether the last <see cref="Configure"/> found consent stored as on.</summary>
    public bool Enabled { get; private set; }

    /// <summary>Fills <paramref name="options"/> from the stored consent, the settings and the running application. Main thread.</summary>
    public void Configure(SentryOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Enabled = ReadStoredConsent();
        var versionCode = LumaquillSentryConfig.GetAndroidVersionCode();
        options.Dsn = LumaquillSentryConfig.Dsn;
        options.Release = BuildRelease(Application.Version, versionCode);
        options.Distribution = versionCode.Length > 0 ? versionCode : null;
        options.Environment = LumaquillSentryConfig.GetEnvironmentName();
        options.CacheDirectoryPath = Path.Combine(Application.PersistentDataPath, LumaquillDiagnosticsContext.CacheDirectoryName);
        ApplyFixedOptions(options);
    }

    /// <summary>"lumaquill@" + version, then "+" + the version code when there is one.</summary>
    public static string BuildRelease(string? version, string? versionCode) =>
        ReleasePrefix + (version ?? string.Empty) + (string.IsNullOrEmpty(versionCode) ? string.Empty : "+" + versionCode);

    /// <summary>
    /// The start-up hook: starts the client when consent is stored as on and an address is configured. A client
    /// that cannot start leaves reporting off; the sink tries again when the user opts in.
    /// </summary>
    public static bool StartAtApplicationStart()
    {
        try
        {
            if (SentryClientGate.IsRunning) return false;
            var configuration = new LumaquillSentryOptionsConfiguration();
            var options = new SentryOptions();
            configuration.Configure(options);
            if (!configuration.Enabled || string.IsNullOrWhiteSpace(options.Dsn)) return false;
            SentryClientGate.Start(options);
            return SentryClientGate.IsRunning;
        }
        catch (Exception ex)
        {
            // The exception text may quote the address; its type is enough to tell what went wrong.
            EngineLog.Warning($"Crash reporting did not start ({ex.GetType().Name}).");
            return false;
        }
    }

    internal static bool ReadStoredConsent()
    {
        try
        {
            return Preferences.HasKey(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey)
                && string.Equals(Preferences.GetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey), LumaquillDiagnostics.EnabledValue, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Options shared by both ways the client starts.</summary>
    internal static void ApplyFixedOptions(SentryOptions options)
    {
        options.SendDefaultPii = false;
        options.IsEnvironmentUser = false;
        options.MaxBreadcrumbs = MaxBreadcrumbs;
        options.SampleRate = 1.0f;
        options.TracesSampleRate = 0.0;
        options.ProfilesSampleRate = 0.0;
        options.CaptureFailedRequests = false;
        options.ShutdownTimeout = ShutdownTimeout;
        options.Debug = ShouldEnableSdkDiagnostics;
        options.DiagnosticLevel = SentryLevel.Debug;
        options.DiagnosticLogger = ShouldEnableSdkDiagnostics ? new LumaquillSentryDiagnosticLogger() : null;

        // One user per process: a single scope shared by every thread, so worker-thread breadcrumbs carry the tags.
        options.IsGlobalModeEnabled = true;

        // Only events leave the device, and only to the configured address.
        options.AutoSessionTracking = false;
        options.SendClientReports = false;
        options.EnableSpotlight = false;
        options.EnableLogs = false;
        options.DetectStartupTime = StartupTimeDetectionMode.None;
        options.DisableSentryHttpMessageHandler = true;
        options.DisableDiagnosticSourceIntegration();
        options.DisableSystemDiagnosticsMetricsIntegration();

        // The diagnostics front owns these hooks; the SDK's own would send every such exception a second time.
        options.DisableAppDomainUnhandledExceptionCapture();
        options.DisableUnobservedTaskExceptionCapture();

        options.SetBeforeSend(SentryEventSanitizer.SanitizeEventBeforeSend);
        options.SetBeforeBreadcrumb(SentryEventSanitizer.SanitizeBreadcrumbBeforeSend);
    }
}
