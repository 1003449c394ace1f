/*
 * Stands between the diagnostics front and the process-wide Sentry client. Initialize stores the
 * context and passes the consent to SetEnabled, which either closes the client or has StartClient
 * adopt a running one or start its own, then tag the scope. The reporting methods drop their input
 * unless IsEnabled holds, and pass names, hints and data through DiagnosticsSanitizer on the way.
 * Starts, closes and the running check go through SentryClientGate, so closing here ends reporting
 * for the whole process.
 */
using Lumaquill.Engine.Core;
using Sentry;

namespace Lumaquill.Diagnostics;

/// <summary>
/// The crash-reporting sink: starts and closes the Sentry client with the user's consent, sets its options and scope
/// tags, and turns breadcrumbs, handled exceptions, diagnostic events and the user into client calls. Holds no lock;
/// the client is safe for concurrent use. Exceptions of the client reach the front, which swallows them.
/// </summary>
public sealed class SentryDiagnosticsSink : ILumaquillDiagnosticsSink
{
    public const string DiagnosticsKindTag = "diagnostics.kind";
    public const string HandledExceptionKind = "handled_exception";
    public const string HintExtra = "hint";
    public const string SessionOutcomeFingerprint = "diagnostics-session-outcome";
    public const string ApiEnvironmentTag = "lumaquill.api_environment";
    public const string InstallIdTag = "lumaquill.install_id";
    public const string AppVersionTag = "app.version";
    public const string AppReleaseTag = "app.release";
    public const string DeviceModelTag = "device.model";
    public const string DeviceOsTag = "device.os";
    public const string EngineVersionTag = "engine.version";
    internal const string PreviousBreadcrumbsKey = "previous_breadcrumbs";

    /// <summary>
    /// An event whose sanitised name equals one of these, ignoring case, gets a fixed fingerprint.
    /// </summary>
    private static readonly string[] SessionOutcomeNames =
    [
        "probable_low_memory_os_kill",
        "probable_native_crash_or_os_kill",
        "previous_paused_session_without_clean_shutdown",
        "previous_paused_session_after_device_reboot",
    ];

    /// <summary>
    /// Data entries under these keys are set as tags as well as extras.
    /// </summary>
    private static readonly string[] SessionTagKeys =
    [
        "diagnostics.previous_phase",
        "diagnostics.memory_pressure",
        "diagnostics.clean_shutdown",
    ];

    /// <summary>
    /// Null until Initialize; kept after Close so that a later opt-in can start the client again.
    /// </summary>
    private LumaquillDiagnosticsContext? _context;
    private string _appVersion = string.Empty;
    /// <summary>
    /// True while this sink holds a client, whether started or adopted. Volatile, like the consent
    /// flag below, because reporting threads read it without a lock.
    /// </summary>
    private volatile bool _initialized;
    private volatile bool _requestedEnabled;

    /// <summary>Whether the running client was started by the start-up configuration and taken over.</summary>
    internal bool AdoptedRunningClient { get; private set; }

    /// <summary>
    /// Consent alone is not enough: without an address the client never starts, and the gate check
    /// also notices a client closed elsewhere.
    /// </summary>
    public bool IsEnabled => _initialized && _requestedEnabled && SentryClientGate.IsRunning;

    public void Initialize(LumaquillDiagnosticsContext context, bool enabled)
    {
        // Must be set before SetEnabled, because StartClient returns at once without a context.
        _context = context;
        _appVersion = ReadApplicationVersion();
        SetEnabled(enabled);
    }

    /// <summary>
    /// Repeating true while a client is held changes nothing; after a start that failed or had no
    /// address, it tries again.
    /// </summary>
    public void SetEnabled(bool enabled)
    {
        _requestedEnabled = enabled;
        if (!enabled)
        {
            // Opting out stops the client whoever started it.
            if (!_initialized && SentryClientGate.IsRunning) SentryClientGate.Close();
            // Returns at once when the sink held no client, so this and the line above never both
            // close the gate.
            Close();
            return;
        }
        if (!_initialized) StartClient();
    }

    public void AddBreadcrumb(string category, string message, LumaquillDiagnosticBreadcrumbLevel level, IReadOnlyDictionary<string, string>? data)
    {
        if (!IsEnabled) return;
        SentrySdk.AddBreadcrumb(
            DiagnosticsSanitizer.SanitizeMessage(message),
            DiagnosticsSanitizer.SanitizeDataValue(category),
            "default",
            ToMutable(DiagnosticsSanitizer.SanitizeData(data)),
            MapLevel(level));
    }

    public void CaptureHandledException(Exception exception, string hint, IReadOnlyDictionary<string, string>? data)
    {
        if (!IsEnabled || exception is null) return;
        // The callback works on a copy of the scope, so the tag and extras stay with this one
        // event.
        SentrySdk.CaptureException(exception, scope =>
        {
            scope.SetTag(DiagnosticsKindTag, HandledExceptionKind);
            AddScopeData(scope, hint, data);
        });
    }

    public void CaptureDiagnosticEvent(string name, IReadOnlyDictionary<string, string>? data)
    {
        if (!IsEnabled) return;
        SentrySdk.CaptureMessage(DiagnosticsSanitizer.SanitizeMessage(name), scope => ConfigureDiagnosticEventScope(scope, name, data), SentryLevel.Warning);
    }

    /// <summary>
    /// A user passed while reporting is off is not remembered here. An identifier with an empty
    /// hash replaces the previous user with a blank one.
    /// </summary>
    public void SetUserContext(string? rawUserIdentifier)
    {
        if (!IsEnabled) return;
        var hash = DiagnosticsSanitizer.HashIdentifier(rawUserIdentifier);
        SentrySdk.ConfigureScope(scope => scope.User = hash.Length == 0
            ? new SentryUser()
            : new SentryUser { Id = SentryEventSanitizer.UserIdPrefix + hash });
    }

    public void Close()
    {
        if (!_initialized) return;
        // Cleared before the gate closes, so other threads see IsEnabled as false while the client
        // is still shutting down.
        _initialized = false;
        AdoptedRunningClient = false;
        SentryClientGate.Close();
    }

    /// <summary>
    /// A value outside the known levels counts as Info.
    /// </summary>
    internal static BreadcrumbLevel MapLevel(LumaquillDiagnosticBreadcrumbLevel level) => level switch
    {
        LumaquillDiagnosticBreadcrumbLevel.Debug => BreadcrumbLevel.Debug,
        LumaquillDiagnosticBreadcrumbLevel.Info => BreadcrumbLevel.Info,
        LumaquillDiagnosticBreadcrumbLevel.Warning => BreadcrumbLevel.Warning,
        LumaquillDiagnosticBreadcrumbLevel.Error => BreadcrumbLevel.Error,
        LumaquillDiagnosticBreadcrumbLevel.Fatal => BreadcrumbLevel.Fatal,
        _ => BreadcrumbLevel.Info,
    };

    internal static SentryOptions BuildOptions(LumaquillDiagnosticsContext context)
    {
        var options = new SentryOptions
        {
            Dsn = context.Dsn,
            Release = context.Release,
            Distribution = string.IsNullOrEmpty(context.Distribution) ? null : context.Distribution,
            Environment = context.Environment,
            CacheDirectoryPath = context.CacheDirectoryPath,
        };
        LumaquillSentryOptionsConfiguration.ApplyFixedOptions(options);
        return options;
    }

    private void StartClient()
    {
        var context = _context;
        if (context is null || !context.HasDsn()) return;
        var options = BuildOptions(context);
        if (SentryClientGate.IsRunning)
        {
            // Init is not repeated: the running client keeps the options it was started with and
            // gains only the scope tags below.
            AdoptedRunningClient = true;
            _initialized = true;
        }
        else
        {
            SentryClientGate.Start(options);
            // Read back from the client rather than assumed, so a start that leaves it disabled
            // keeps the flag false and the next opt-in retries.
            _initialized = SentryClientGate.IsRunning;
        }
        if (_initialized) ConfigureScope(context);
    }

    private void ConfigureScope(LumaquillDiagnosticsContext context)
    {
        // Only the hash of the install identifier goes into the tag.
        var installHash = DiagnosticsSanitizer.HashIdentifier(context.InstallId);
        var appVersion = _appVersion;
        SentrySdk.ConfigureScope(scope =>
        {
            scope.SetTag(ApiEnvironmentTag, context.ApiEnvironment);
            scope.SetTag(InstallIdTag, installHash);
            scope.SetTag(AppVersionTag, appVersion);
            scope.SetTag(AppReleaseTag, context.Release);
            scope.SetTag(DeviceModelTag, DiagnosticsSanitizer.SanitizeDataValue(context.DeviceModel));
            scope.SetTag(DeviceOsTag, DiagnosticsSanitizer.SanitizeDataValue(context.OperatingSystem));
            scope.SetTag(EngineVersionTag, DiagnosticsSanitizer.SanitizeDataValue(context.EngineVersion));
        });
    }

    private static void ConfigureDiagnosticEventScope(Scope scope, string name, IReadOnlyDictionary<string, string>? data)
    {
        var kind = DiagnosticsSanitizer.SanitizeDataValue(name);
        scope.SetTag(DiagnosticsKindTag, kind);
        foreach (var outcome in SessionOutcomeNames)
        {
            if (!string.Equals(kind, outcome, StringComparison.OrdinalIgnoreCase)) continue;
            // One group per outcome at the service, whatever the stack or message.
            scope.Fingerprint = [SessionOutcomeFingerprint, kind];
            break;
        }
        // Keys missing from the data set no tag, so an event carries only what the caller knew.
        if (data is not null)
            foreach (var key in SessionTagKeys)
                if (data.TryGetValue(key, out var value))
                    scope.SetTag(key, DiagnosticsSanitizer.SanitizeDataValueForKey(key, value));
        // No hint is passed, as the name already travels as the message and the kind tag.
        AddScopeData(scope, null, data);
    }

    /// <summary>
    /// Extras are written in order, so a later entry whose key sanitises to the same text replaces
    /// the earlier one, the hint included.
    /// </summary>
    private static void AddScopeData(Scope scope, string? hint, IReadOnlyDictionary<string, string>? data)
    {
        if (!string.IsNullOrEmpty(hint)) scope.SetExtra(HintExtra, DiagnosticsSanitizer.SanitizeDataValue(hint));
        if (data is null) return;
        foreach (var (rawKey, value) in data)
        {
            var key = DiagnosticsSanitizer.SanitizeKey(rawKey);
            if (key.Length == 0) continue;
            // Compared after sanitising and ignoring case; this one entry takes the long-value
            // path instead of the per-key rules.
            scope.SetExtra(key, string.Equals(key, PreviousBreadcrumbsKey, StringComparison.OrdinalIgnoreCase)
                ? DiagnosticsSanitizer.SanitizeLongDataValue(value)
                : DiagnosticsSanitizer.SanitizeDataValueForKey(key, value));
        }
    }

    /// <summary>
    /// A dictionary that is already mutable is passed on as the same instance; anything else is
    /// copied with case-sensitive keys.
    /// </summary>
    private static IDictionary<string, string>? ToMutable(IReadOnlyDictionary<string, string>? data) =>
        data switch
        {
            null => null,
            IDictionary<string, string> d => d,
            _ => new Dictionary<string, string>(data, StringComparer.Ordinal),
        };

    /// <summary>
    /// Empty when no runtime is current or the read fails. Initialize keeps the result, so a later
    /// opt-in needs no second read.
    /// </summary>
    private static string ReadApplicationVersion()
    {
        try
        {
            return EngineRuntime.CurrentOrNull is null ? string.Empty : Application.Version ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }
}

/// <summary>The one crash-reporting client of the process: every start and close goes through here.</summary>
internal static class SentryClientGate
{
    private static int s_starts;

    /// <summary>How many times this process started the client (tests check that adoption starts nothing).</summary>
    public static int Starts => Volatile.Read(ref s_starts);

    /// <summary>
    /// Asks the SDK itself, not the counter, which does not go down on close.
    /// </summary>
    public static bool IsRunning => SentrySdk.IsEnabled;

    public static void Start(SentryOptions options)
    {
        SentrySdk.Init(options);
        // Counted only after Init returns, so a start that throws is left out; interlocked so that
        // concurrent starts are not lost.
        Interlocked.Increment(ref s_starts);
    }

    public static void Close() => SentrySdk.Close();
}
