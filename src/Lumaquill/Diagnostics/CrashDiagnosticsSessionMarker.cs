/*
 * Judges from a JSON record left on disk how the previous run ended, then replaces that record
 * with one for the current run. Start must come first, because it reads the old record before
 * writing over it, and the two Mark methods do nothing until it has run. All three change the
 * shared _currentState and then write it out whole. An unclean record goes through
 * DetermineMemoryPressure, then ClassifyPreviousSessionOutcome, and the result is handed to the
 * event sink or, after a reboot while paused, only noted as a breadcrumb.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Lumaquill.Engine.Core;

namespace Lumaquill.Diagnostics;

/// <summary>
/// Keeps "diagnostics_session.json", the state of the current run, so the next run can tell how this one ended.
/// At start it classifies a previous run that did not shut down cleanly and reports the probable cause. Main thread
/// only; never throws.
/// </summary>
public sealed partial class CrashDiagnosticsSessionMarker
{
    /// <summary>
    /// Counted in chars after decoding. ReadBreadcrumbTail asks for four times as many bytes, since
    /// one UTF-8 character takes at most four.
    /// </summary>
    public const int MaxBreadcrumbTailChars = 4000;
    private const long MaxSessionStateBytes = 1024 * 1024;
    public const string ProbableLowMemoryOsKillEvent = "probable_low_memory_os_kill";
    public const string ProbableNativeCrashOrOsKillEvent = "probable_native_crash_or_os_kill";
    public const string PreviousPausedSessionAfterDeviceRebootEvent = "previous_paused_session_after_device_reboot";
    public const string PreviousPausedSessionWithoutCleanShutdownEvent = "previous_paused_session_without_clean_shutdown";
    public const string DiagnosticsPreviousPhaseKey = "diagnostics.previous_phase";
    public const string DiagnosticsMemoryPressureKey = "diagnostics.memory_pressure";
    public const string DiagnosticsCleanShutdownKey = "diagnostics.clean_shutdown";
    public const string MemoryPressureNone = "none";
    public const string MemoryPressurePossible = "possible";
    public const string MemoryPressureSevere = "severe";
    public const double SevereMemoryMbThreshold = 5000.0;
    public const double SevereSystemMemoryPercentThreshold = 70.0;

    // How this engine's own log lines name its low-memory notice (ApplicationState.LowMemory).
    private const string EngineLowMemoryNoticeName = "LowMemory";

    /// <summary>
    /// An empty path turns off both reading the old record and writing the new one; the state in
    /// memory is still kept.
    /// </summary>
    private readonly string _sessionStatePath;
    private readonly string _breadcrumbLogPath;
    private readonly Func<string>? _memorySummaryProvider;
    private readonly Action<string, IReadOnlyDictionary<string, string>>? _diagnosticEventSink;
    /// <summary>
    /// A null result, or an exception, rules out the reboot outcome, since there is then no boot
    /// time to compare.
    /// </summary>
    private readonly Func<DateTime?> _currentBootTimeUtcProvider;
    /// <summary>
    /// Changed in place by the Mark methods, and CurrentState hands out this same instance, so a
    /// holder sees later changes.
    /// </summary>
    private SessionState? _currentState;

    /// <summary>
    /// Finds "name = value unit" pairs, such as "alloc = 5200 MB", which gives alloc, 5200 and MB.
    /// The unit is optional and the number is taken as it stands, without conversion. The leading
    /// word boundary keeps "heap_alloc=1" from matching, because an underscore counts as a word
    /// character.
    /// </summary>
    [GeneratedRegex("""(?i)\b(?<name>alloc|reserved|system|system_percent|systemPercent|memory_percent|memoryPercent)\s*=\s*(?<value>\d+(?:\.\d+)?)\s*(?<unit>MB|%)?""", RegexOptions.CultureInvariant)]
    private static partial Regex MemoryMetricPattern();

    public CrashDiagnosticsSessionMarker(
        string? sessionStatePath,
        string? breadcrumbLogPath,
        Func<string>? memorySummaryProvider,
        Action<string, IReadOnlyDictionary<string, string>>? diagnosticEventSink,
        Func<DateTime?>? currentBootTimeUtcProvider)
    {
        _sessionStatePath = sessionStatePath ?? string.Empty;
        _breadcrumbLogPath = breadcrumbLogPath ?? string.Empty;
        _memorySummaryProvider = memorySummaryProvider;
        _diagnosticEventSink = diagnosticEventSink;
        _currentBootTimeUtcProvider = currentBootTimeUtcProvider ?? GetCurrentDeviceBootTimeUtc;
    }

    /// <summary>The current run's record as last written; none before <see cref="Start"/>.</summary>
    public SessionState? CurrentState => _currentState;

    /// <summary>
    /// The old record has to be read before PersistCurrentState, which writes to the same path. An
    /// exception from the event sink also ends up in the catch here, so the new record is still
    /// made.
    /// </summary>
    public void Start()
    {
        try
        {
            if (TryReadPreviousUncleanSession(out var previous, out var data, out var tail))
                ReportPreviousSession(previous, data, tail);
        }
        catch (Exception)
        {
            // A report that cannot be made must not stop the new record.
        }

        var now = UtcNow();
        // Written as not clean from the outset, so a run that dies before its first heartbeat is
        // still recognised as unclean by the next one.
        _currentState = new SessionState
        {
            SessionId = Guid.NewGuid().ToString("N"),
            StartedUtc = FormatUtc(now),
            LastHeartbeatUtc = FormatUtc(now),
            CleanShutdown = false,
            Phase = "started",
            MemorySummary = ReadMemorySummary(),
        };
        PersistCurrentState();
    }

    /// <summary>
    /// The phase given here is what the next run judges by: "low_memory" and "paused" steer the
    /// classification, and other values count as a crash unless there are signs of low memory.
    /// </summary>
    public void MarkHeartbeat(string? phase)
    {
        var state = _currentState;
        if (state is null) return;
        state.LastHeartbeatUtc = FormatUtc(UtcNow());
        // A heartbeat after MarkCleanShutdown reopens the session, so the clean mark holds only if
        // it is the last one made.
        state.CleanShutdown = false;
        state.Phase = string.IsNullOrEmpty(phase) ? "heartbeat" : phase;
        state.MemorySummary = ReadMemorySummary();
        PersistCurrentState();
    }

    /// <summary>
    /// The next Start finds CleanShutdown true and reports nothing for this run.
    /// </summary>
    public void MarkCleanShutdown()
    {
        var state = _currentState;
        if (state is null) return;
        state.LastHeartbeatUtc = FormatUtc(UtcNow());
        state.CleanShutdown = true;
        state.Phase = "clean_shutdown";
        state.MemorySummary = ReadMemorySummary();
        PersistCurrentState();
    }

    /// <summary>Now minus the time since the device booted; none when the uptime cannot be read.</summary>
    public static DateTime? GetCurrentDeviceBootTimeUtc()
    {
        try
        {
            // With an uptime of 3,600,000 ms at 12:00 the result is 11:00.
            return UtcNow() - TimeSpan.FromMilliseconds(Environment.TickCount64);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// The order of the tests decides: signs of low memory win even over a paused phase, and a
    /// phase other than "paused", null included, then counts as a crash or kill. Only paused
    /// sessions reach the reboot test. With a last heartbeat at 10:00, a boot at 10:05 gives the
    /// reboot outcome and a boot at 09:00 gives the one without clean shutdown.
    /// </summary>
    public static string ClassifyPreviousSessionOutcome(string? previousPhase, string memoryPressure, string? breadcrumbTail, DateTime? bootTimeUtc, string? previousLastHeartbeatUtc)
    {
        if (string.Equals(previousPhase, "low_memory", StringComparison.OrdinalIgnoreCase)
            || string.Equals(memoryPressure, MemoryPressureSevere, StringComparison.Ordinal)
            || ContainsLowMemoryBreadcrumb(breadcrumbTail))
            return ProbableLowMemoryOsKillEvent;
        if (!string.Equals(previousPhase, "paused", StringComparison.OrdinalIgnoreCase))
            return ProbableNativeCrashOrOsKillEvent;
        // The boot must be strictly later than the heartbeat. A missing boot time or a heartbeat
        // that cannot be parsed falls through to the more general outcome below.
        if (bootTimeUtc is { } boot && TryParseUtc(previousLastHeartbeatUtc, out var lastHeartbeat) && boot > lastHeartbeat)
            return PreviousPausedSessionAfterDeviceRebootEvent;
        return PreviousPausedSessionWithoutCleanShutdownEvent;
    }

    public static string DetermineMemoryPressure(string? previousPhase, string? previousMemorySummary, string? breadcrumbTail)
    {
        if (string.Equals(previousPhase, "low_memory", StringComparison.OrdinalIgnoreCase) || HasSevereMemoryMetric(previousMemorySummary))
            return MemoryPressureSevere;
        // Breadcrumbs alone give only "possible", yet ClassifyPreviousSessionOutcome looks at the
        // tail itself, so such a run is still reported as a low-memory kill.
        return ContainsLowMemoryBreadcrumb(breadcrumbTail) ? MemoryPressurePossible : MemoryPressureNone;
    }

    public static bool ContainsLowMemoryBreadcrumb(string? tail)
    {
        if (string.IsNullOrWhiteSpace(tail)) return false;
        // A plain search ignoring case, so a mention anywhere in the tail counts, however old. The
        // engine's spelling has neither underscore nor space and needs its own test.
        return tail.Contains("low_memory", StringComparison.OrdinalIgnoreCase)
            || tail.Contains("low memory", StringComparison.OrdinalIgnoreCase)
            || tail.Contains(EngineLowMemoryNoticeName, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Whether a memory summary shows severe pressure: a percentage of 70 or more, or alloc or reserved of 5000 MB or
    /// more. The "system" figure is the device's total memory, not a usage, so it never counts.
    /// </summary>
    public static bool HasSevereMemoryMetric(string? summary)
    {
        if (string.IsNullOrWhiteSpace(summary)) return false;
        foreach (Match m in MemoryMetricPattern().Matches(summary))
        {
            if (!double.TryParse(m.Groups["value"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) continue;
            var name = m.Groups["name"].Value;
            var unit = m.Groups["unit"].Value;
            // Either sign is enough: "system=82%" counts through its unit and "memory_percent=71"
            // through its name.
            bool percent = unit == "%" || name.Contains("percent", StringComparison.OrdinalIgnoreCase);
            if (percent)
            {
                if (value >= SevereSystemMemoryPercentThreshold) return true;
                // A percentage below the limit must not go on to be compared with the megabyte
                // limit.
                continue;
            }
            // A figure without a unit is read as megabytes, so "alloc=5000" is already severe.
            if ((name.Equals("alloc", StringComparison.OrdinalIgnoreCase) || name.Equals("reserved", StringComparison.OrdinalIgnoreCase))
                && value >= SevereMemoryMbThreshold)
                return true;
        }
        return false;
    }

    public static bool TryParseUtc(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Text without an offset is taken as UTC, and text with one is converted: 02:00 at +02:00
        // becomes 00:00. On failure the out value stays at its default.
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
            return false;
        utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }

    /// <summary>
    /// When this returns false the out parameters may be null and must not be used. That covers no
    /// path, no file, no bytes from the bounded read, bad JSON, and a record that was closed
    /// cleanly.
    /// </summary>
    private bool TryReadPreviousUncleanSession(out SessionState previous, out Dictionary<string, string> data, out string tail)
    {
        previous = null!;
        data = null!;
        tail = string.Empty;
        if (_sessionStatePath.Length == 0 || !File.Exists(_sessionStatePath)) return false;
        SessionState? state;
        try
        {
            // A marker is a few hundred bytes; anything far larger is not one, and a FIFO would block the start.
            if (StoredFiles.ReadBounded(_sessionStatePath, MaxSessionStateBytes) is not { } bytes) return false;
            state = JsonSerializer.Deserialize(bytes, SessionStateJson.Default.SessionState);
        }
        catch (Exception)
        {
            return false;
        }
        // The JSON text "null" deserializes without an error to a null state, hence the first
        // test.
        if (state is null || state.CleanShutdown) return false;

        previous = state;
        // The sanitized copies are for the report only; previous keeps the raw values, so the
        // phase is compared exactly as it was stored.
        data = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["previous_session_id"] = DiagnosticsSanitizer.SanitizeDataValue(state.SessionId),
            ["previous_started_utc"] = DiagnosticsSanitizer.SanitizeDataValue(state.StartedUtc),
            ["previous_last_heartbeat_utc"] = DiagnosticsSanitizer.SanitizeDataValue(state.LastHeartbeatUtc),
            ["previous_phase"] = DiagnosticsSanitizer.SanitizeDataValue(state.Phase),
            ["previous_memory"] = DiagnosticsSanitizer.SanitizeDataValue(state.MemorySummary),
        };
        tail = ReadBreadcrumbTail();
        // The key is left out when there is no tail. The raw tail goes back to the caller, which
        // searches it for signs of low memory.
        if (tail.Length > 0) data["previous_breadcrumbs"] = DiagnosticsSanitizer.SanitizeLongDataValue(tail);
        return true;
    }

    private void ReportPreviousSession(SessionState previous, Dictionary<string, string> data, string tail)
    {
        var now = UtcNow();
        DateTime? boot;
        try
        {
            boot = _currentBootTimeUtcProvider();
        }
        catch (Exception)
        {
            boot = null;
        }

        // Pressure comes first because the outcome depends on it.
        var pressure = DetermineMemoryPressure(previous.Phase, previous.MemorySummary, tail);
        var outcome = ClassifyPreviousSessionOutcome(previous.Phase, pressure, tail, boot, previous.LastHeartbeatUtc);
        data["diagnostics.kind"] = DiagnosticsSanitizer.SanitizeDataValue(outcome);
        data[DiagnosticsPreviousPhaseKey] = DiagnosticsSanitizer.SanitizeDataValue(previous.Phase);
        data[DiagnosticsMemoryPressureKey] = DiagnosticsSanitizer.SanitizeDataValue(pressure);
        // Fixed, since only records without a clean shutdown get this far.
        data[DiagnosticsCleanShutdownKey] = "false";
        data["diagnostics_session_outcome"] = outcome;
        data["current_started_utc"] = DiagnosticsSanitizer.SanitizeDataValue(FormatUtc(now));
        if (boot is { } b) data["current_boot_utc"] = FormatUtc(b);

        if (string.Equals(outcome, PreviousPausedSessionAfterDeviceRebootEvent, StringComparison.OrdinalIgnoreCase))
        {
            // A reboot while paused is the user's doing, not a fault worth a report.
            CrashBreadcrumbLogger.RecordBreadcrumb("diagnostics session outcome " + outcome);
            return;
        }
        _diagnosticEventSink?.Invoke(outcome, data);
    }

    private string ReadBreadcrumbTail()
    {
        try
        {
            if (_breadcrumbLogPath.Length == 0) return string.Empty;
            // Flushing comes before the file is looked at, so that what the logger writes out then
            // can be part of the tail.
            CrashBreadcrumbLogger.Flush();
            if (!File.Exists(_breadcrumbLogPath)) return string.Empty;
            // Only the tail is read: a log grown huge (by another program or by hand) must not cost its size in memory.
            var bytes = StoredFiles.ReadTail(_breadcrumbLogPath, MaxBreadcrumbTailChars * 4);
            // The byte cut can fall inside a character, which decodes to replacement characters at
            // the start; these are trimmed. Up to 16,000 bytes were read, so plain ASCII may give
            // 16,000 chars, of which the last 4,000 are kept.
            var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFFFD');
            return text.Length > MaxBreadcrumbTailChars ? text[^MaxBreadcrumbTailChars..] : text;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// A missing provider, a null result and an exception all give "unavailable", which holds no
    /// metric and so never reads as severe.
    /// </summary>
    private string ReadMemorySummary()
    {
        try
        {
            return _memorySummaryProvider?.Invoke() ?? "unavailable";
        }
        catch (Exception)
        {
            return "unavailable";
        }
    }

    /// <summary>
    /// A failed write is dropped without notice. The state in memory keeps its change, and the next
    /// mark tries again with the whole record.
    /// </summary>
    private void PersistCurrentState()
    {
        var state = _currentState;
        if (state is null || _sessionStatePath.Length == 0) return;
        try
        {
            DiagnosticsFiles.ReplaceAtomically(_sessionStatePath, JsonSerializer.Serialize(state, SessionStateJson.Default.SessionState));
        }
        catch (Exception)
        {
        }
    }

    private static DateTime UtcNow() =>
        (EngineRuntime.CurrentOrNull?.Time.UtcNow ?? DateTimeOffset.UtcNow).UtcDateTime;

    /// <summary>
    /// The round-trip format keeps full precision and ends in Z, so TryParseUtc reads back the same
    /// instant. A value of unspecified kind is treated as local time by ToUniversalTime.
    /// </summary>
    private static string FormatUtc(DateTime utc) =>
        DateTime.SpecifyKind(utc.ToUniversalTime(), DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>One run's record in "diagnostics_session.json".</summary>
    public sealed class SessionState
    {
        /// <summary>
        /// Stored under camelCase names, such as "sessionId", and matched without regard to case
        /// when read.
        /// </summary>
        public string SessionId { get; set; } = string.Empty;
        public string StartedUtc { get; set; } = string.Empty;
        public string LastHeartbeatUtc { get; set; } = string.Empty;
        /// <summary>
        /// Missing from the stored JSON it stays false, so the run counts as unclean.
        /// </summary>
        public bool CleanShutdown { get; set; }
        public string Phase { get; set; } = string.Empty;
        public string MemorySummary { get; set; } = string.Empty;
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(CrashDiagnosticsSessionMarker.SessionState))]
internal sealed partial class SessionStateJson : JsonSerializerContext;
