using System.Globalization;
using System.Text;
using Lumaquill.Engine.Core;

namespace Lumaquill.Diagnostics;

/// <summary>
/// Keeps "crash_breadcrumbs.log", the last 80 application-state breadcrumbs and engine error lines, each stamped with
/// the current camera, depth grid, stencil, controls page, image, memory and hand-tracking state, so the next run (and
/// support) can see what was going on when a crash or kill happened. Written whatever the consent; every entry is
/// also forwarded to <see cref="LumaquillDiagnostics"/>, which applies the consent gate. Never throws. The file is
/// written by a writer thread of its own, a few milliseconds behind (a frame's burst of breadcrumbs is one write);
/// an unhandled exception, the process's exit and every reader of the log wait for it with <see cref="Flush"/>.
/// </summary>
public static class CrashBreadcrumbLogger
{
    public const int MaxEntries = 80;
    public const int MaxMessageChars = 2000;
    public const int PreviewImageBreadcrumbDimensionThreshold = 512;
    public const long LargeImageBreadcrumbBytesThreshold = 4_194_304;
    public const double PreviewImageBreadcrumbMinSeconds = 15.0;

    private const string Separator = " | ";
    private const double BytesPerMib = 1_048_576d;

    private static readonly RuntimeLocal<LoggerState> s_state = new();
    private static readonly object s_stateGate = new();

    // Same-thread re-entry while an entry is being built, written or forwarded (a sink or hook that logs an error).
    [ThreadStatic]
    private static bool t_appending;

    public static string CurrentHandTrackingFrequency => State?.HandTrackingFrequency ?? "unknown";

    internal static string LogPath => State?.LogPath ?? string.Empty;

    /// <summary>Waits until every breadcrumb recorded so far, in any runtime, is in the log file.</summary>
    public static void Flush() => LogWriter.FlushAll();

    public static void Bootstrap() => EnsureInitialized();

    public static void EnsureInitialized()
    {
        var s = State;
        if (s is not null) EnsureInitialized(s);
    }

    public static void RecordBreadcrumb(string? message)
    {
        var s = State;
        if (s is null) return;
        EnsureInitialized(s);
        AppendEntry(s, "breadcrumb", message, null);
    }

    public static void RecordCameraState(bool isOn)
    {
        var s = State;
        if (s is null) return;
        s.CameraState = isOn ? "on" : "off";
        RecordBreadcrumb("camera " + s.CameraState);
    }

    public static void RecordDepthGridState(bool isEnabled, bool isActive)
    {
        var s = State;
        if (s is null) return;
        var state = "enabled=" + (isEnabled ? "True" : "False") + ",active=" + (isActive ? "True" : "False");
        if (string.Equals(state, s.DepthGridState, StringComparison.Ordinal)) return;
        s.DepthGridState = state;
        RecordBreadcrumb("depth grid " + state);
    }

    public static void RecordStencil(string? stencilId)
    {
        var s = State;
        if (s is null) return;
        s.CurrentStencil = string.IsNullOrEmpty(stencilId) ? "none" : "present";
        RecordBreadcrumb("stencil " + s.CurrentStencil);
    }

    public static void RecordControlsPage(string? pageName)
    {
        var s = State;
        if (s is null) return;
        s.ActiveControlsPage = string.IsNullOrEmpty(pageName) ? "unknown" : pageName;
        RecordBreadcrumb("controls page " + s.ActiveControlsPage);
    }

    public static void RecordImageInfo(int width, int height, long estimatedBytes)
    {
        var s = State;
        if (s is null) return;
        s.LastImageWidth = Math.Max(0, width);
        s.LastImageHeight = Math.Max(0, height);
        s.LastTextureMemoryEstimateBytes = Math.Max(0L, estimatedBytes);
        if (ShouldRecordImageBreadcrumb(s, s.LastImageWidth, s.LastImageHeight, s.LastTextureMemoryEstimateBytes))
            RecordBreadcrumb(Inv($"image {s.LastImageWidth}x{s.LastImageHeight}"));
    }

    public static void RecordActiveStencilCount(int count)
    {
        var s = State;
        if (s is null) return;
        s.ActiveStencilCount = Math.Max(0, count);
        RecordBreadcrumb(Inv($"active stencils {s.ActiveStencilCount}"));
    }

    public static void RecordFullResTextureCacheStats(int count, long bytes)
    {
        var s = State;
        if (s is null) return;
        s.FullResTextureCacheCount = Math.Max(0, count);
        s.FullResTextureCacheBytes = Math.Max(0L, bytes);
        RecordBreadcrumb(Inv($"hq texture cache {s.FullResTextureCacheCount}"));
    }

    public static void RecordMemorySnapshot(string? reason) => RecordBreadcrumb("memory " + reason);

    public static void RecordHandTrackingFrequency(string? frequency)
    {
        var s = State;
        if (s is null) return;
        s.HandTrackingFrequency = string.IsNullOrEmpty(frequency) ? "unknown" : frequency;
        RecordBreadcrumb("hand tracking frequency " + s.HandTrackingFrequency);
    }

    /// <summary>"alloc=…MB,reserved=…MB,monoUsed=…MB,monoHeap=…MB,tex=…MB,system=…MB", or "unavailable".</summary>
    public static string BuildMemorySummary()
    {
        try
        {
            long managedUsed = MemoryStats.ManagedAllocatedBytes;
            long managedHeap = MemoryStats.ManagedHeapBytes;
            long? texture = ReadTextureBytes();
            long allocated = managedUsed + (texture ?? 0L);
            long reserved = MemoryStats.ProcessWorkingSetBytes;
            long systemMb = Application.SystemMemorySizeMb;
            var tex = texture is { } t ? Mib(t) : "unknown";
            return $"alloc={Mib(allocated)}MB,reserved={Mib(reserved)}MB,monoUsed={Mib(managedUsed)}MB,monoHeap={Mib(managedHeap)}MB,tex={tex}MB,system={systemMb.ToString(CultureInfo.InvariantCulture)}MB";
        }
        catch (Exception)
        {
            return "unavailable";
        }
    }

    public static void ClearPersistedBreadcrumbs()
    {
        var s = State;
        if (s is null) return;
        try
        {
            EnsureInitialized(s);
            lock (s.SyncRoot)
            {
                s.Entries.Clear();
                s.Writer.Discard();
                if (s.LogPath.Length > 0) DiagnosticsFiles.TryDelete(s.LogPath);
            }
        }
        catch (Exception)
        {
        }
    }

    internal static void HandleLogMessageReceived(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        var s = State;
        if (s is null || t_appending) return;
        AppendEntry(s, type.ToString(), condition, stackTrace);
    }

    private static LoggerState? State
    {
        get
        {
            var rt = EngineRuntime.CurrentOrNull;
            if (rt is null) return null;
            var s = s_state.Value;
            if (s is not null) return s;
            lock (s_stateGate) return s_state.GetOrCreate(() => new LoggerState(rt));
        }
    }

    private static void EnsureInitialized(LoggerState s)
    {
        if (s.Initialized) return;
        lock (s.SyncRoot)
        {
            if (s.Initialized) return;
            try
            {
                s.LogPath = Path.Combine(s.Runtime.Paths.PersistentDataPath, LumaquillDiagnosticsContext.BreadcrumbLogFileName);
                s.Runtime.Log.MessageLogged -= s.LogHandler;
                s.Runtime.Log.MessageLogged += s.LogHandler;
            }
            catch (Exception)
            {
            }
            s.Initialized = true;
        }
    }

    private static void AppendEntry(LoggerState s, string type, string? message, string? stackTrace)
    {
        if (t_appending) return;
        t_appending = true;
        try
        {
            var now = s.Runtime.Time.UtcNow.UtcDateTime;
            bool hasStack = !string.IsNullOrEmpty(stackTrace);
            var line = BuildLine(s, now, type, message, hasStack ? stackTrace : null);
            lock (s.SyncRoot)
            {
                while (s.Entries.Count >= MaxEntries) s.Entries.Dequeue();
                s.Entries.Enqueue(line);
                PersistEntries(s);
            }
            Forward(s, type, message, hasStack ? stackTrace : null);
        }
        catch (Exception)
        {
        }
        finally
        {
            t_appending = false;
        }
    }

    private static string BuildLine(LoggerState s, DateTime utcNow, string type, string? message, string? stackTrace)
    {
        var sb = new StringBuilder(256);
        sb.Append(utcNow.ToString("o", CultureInfo.InvariantCulture));
        sb.Append(Separator).Append(DiagnosticsSanitizer.SanitizeMessage(type));
        sb.Append(Separator).Append(DiagnosticsSanitizer.SanitizeMessage(Cut(message)));
        sb.Append(Separator).Append("camera=").Append(DiagnosticsSanitizer.SanitizeMessage(s.CameraState));
        sb.Append(Separator).Append("depthGrid=").Append(DiagnosticsSanitizer.SanitizeMessage(s.DepthGridState));
        sb.Append(Separator).Append("stencil=").Append(DiagnosticsSanitizer.SanitizeMessage(s.CurrentStencil));
        sb.Append(Separator).Append("controlsPage=").Append(DiagnosticsSanitizer.SanitizeMessage(s.ActiveControlsPage));
        sb.Append(Separator).Append(Inv($"image={s.LastImageWidth}x{s.LastImageHeight}"));
        sb.Append(Separator).Append("textureEstimateMB=").Append(Mib(s.LastTextureMemoryEstimateBytes));
        sb.Append(Separator).Append(Inv($"activeStencils={s.ActiveStencilCount}"));
        sb.Append(Separator).Append(Inv($"hqCache={s.FullResTextureCacheCount}/")).Append(Mib(s.FullResTextureCacheBytes)).Append("MB");
        sb.Append(Separator).Append("handTrackingFrequency=").Append(DiagnosticsSanitizer.SanitizeMessage(s.HandTrackingFrequency));
        sb.Append(Separator).Append("memory=").Append(BuildMemorySummary());
        if (stackTrace is not null) sb.Append(Separator).Append("stack=").Append(DiagnosticsSanitizer.SanitizeMessage(Cut(stackTrace)));
        return sb.ToString();
    }

    private static void PersistEntries(LoggerState s)
    {
        if (s.LogPath.Length == 0) return;
        var sb = new StringBuilder(s.Entries.Count * 256);
        foreach (var line in s.Entries) sb.Append(line).Append('\n');
        s.Writer.Queue(s.LogPath, sb.ToString());
    }

    private static void Write(string path, string text)
    {
        // An error logged by the write itself is not recorded again.
        t_appending = true;
        try
        {
            // The log has to outlive the process (a native crash, a kill), which the kernel's copy does; waiting for
            // the device held the recording frame for milliseconds on every breadcrumb.
            DiagnosticsFiles.ReplaceAtomically(path, text, toDevice: false);
        }
        catch (Exception)
        {
        }
        finally
        {
            t_appending = false;
        }
    }

    /// <summary>
    /// Writes the newest text of the log off the recording thread; a text queued while one is being written replaces
    /// any still waiting, so the file always ends as the newest entries.
    /// </summary>
    private sealed class LogWriter
    {
        private static readonly List<WeakReference<LogWriter>> s_all = new();
        private static readonly TimeSpan s_flushLimit = TimeSpan.FromSeconds(5);
        private static bool s_hooked;

        private readonly object _gate = new();
        private readonly BackgroundWork _background;
        private string? _path, _text;
        private bool _running;

        public LogWriter(BackgroundWork background)
        {
            _background = background;
            lock (s_all)
            {
                s_all.RemoveAll(w => !w.TryGetTarget(out _));
                s_all.Add(new WeakReference<LogWriter>(this));
                if (s_hooked) return;
                s_hooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
                AppDomain.CurrentDomain.UnhandledException += (_, _) => FlushAll();
            }
        }

        public void Queue(string path, string text)
        {
            lock (_gate)
            {
                _path = path;
                _text = text;
                if (_running) return;
                _running = true;
            }
            // Counted as the runtime's background work: a host stepping a fake clock waits for the file as for any other.
            var drain = new Task(static w => ((LogWriter)w!).Drain(), this, TaskCreationOptions.DenyChildAttach);
            _background.Track(drain);
            drain.Start(TaskScheduler.Default);
        }

        private void Drain()
        {
            while (true)
            {
                string path, text;
                lock (_gate)
                {
                    if (_text is null)
                    {
                        _running = false;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                    (path, text) = (_path!, _text);
                    _text = null;
                }
                Write(path, text);
            }
        }

        /// <summary>Drops a text not yet written and waits for one being written.</summary>
        public void Discard()
        {
            lock (_gate) _text = null;
            Wait();
        }

        private void Wait()
        {
            var until = DateTime.UtcNow + s_flushLimit;
            lock (_gate)
            {
                while (_running)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return;
                }
            }
        }

        public static void FlushAll()
        {
            LogWriter[] writers;
            lock (s_all) writers = s_all.Select(w => w.TryGetTarget(out var t) ? t : null).OfType<LogWriter>().ToArray();
            foreach (var w in writers) w.Wait();
        }
    }

    private static void Forward(LoggerState s, string type, string? message, string? stackTrace)
    {
        try
        {
            bool isError = type.Equals("Exception", StringComparison.OrdinalIgnoreCase)
                || type.Equals("Error", StringComparison.OrdinalIgnoreCase)
                || type.Equals("Assert", StringComparison.OrdinalIgnoreCase);
            var data = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["camera"] = s.CameraState,
                ["depth_grid"] = s.DepthGridState,
                ["stencil"] = s.CurrentStencil,
                ["controls_page"] = s.ActiveControlsPage,
                ["image"] = Inv($"{s.LastImageWidth}x{s.LastImageHeight}"),
                ["texture_estimate_mb"] = Mib(s.LastTextureMemoryEstimateBytes),
                ["active_stencils"] = s.ActiveStencilCount.ToString(CultureInfo.InvariantCulture),
                ["hq_cache"] = Inv($"{s.FullResTextureCacheCount}/") + Mib(s.FullResTextureCacheBytes) + "MB",
                ["hand_tracking_frequency"] = s.HandTrackingFrequency,
                ["memory"] = BuildMemorySummary(),
            };
            if (stackTrace is not null) data["stack"] = Cut(stackTrace);
            LumaquillDiagnostics.AddBreadcrumb(
                "crash_logger." + DiagnosticsSanitizer.SanitizeDataValue(type),
                message,
                isError ? LumaquillDiagnosticBreadcrumbLevel.Error : LumaquillDiagnosticBreadcrumbLevel.Info,
                data);
        }
        catch (Exception)
        {
        }
    }

    private static bool ShouldRecordImageBreadcrumb(LoggerState s, int width, int height, long estimatedBytes)
    {
        bool preview = width < PreviewImageBreadcrumbDimensionThreshold
            && height < PreviewImageBreadcrumbDimensionThreshold
            && estimatedBytes < LargeImageBreadcrumbBytesThreshold;
        if (!preview) return true;
        var now = s.Runtime.Time.UtcNow.UtcDateTime;
        lock (s.SyncRoot)
        {
            if ((now - s.LastPreviewImageBreadcrumbUtc).TotalSeconds < PreviewImageBreadcrumbMinSeconds) return false;
            s.LastPreviewImageBreadcrumbUtc = now;
            return true;
        }
    }

    private static string Cut(string? value) =>
        value is null ? string.Empty : value.Length > MaxMessageChars ? value[..MaxMessageChars] : value;

    private static string Mib(long bytes) => (bytes / BytesPerMib).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static long? ReadTextureBytes()
    {
        try
        {
            return MemoryStats.TextureBytes;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private sealed class LoggerState
    {
        public LoggerState(EngineRuntime runtime)
        {
            Runtime = runtime;
            Writer = new LogWriter(runtime.Background);
            // The engine raises log events on the logging thread, where this runtime may not be current.
            LogHandler = (condition, stackTrace, type) =>
            {
                using var _ = runtime.EnterScope();
                HandleLogMessageReceived(condition, stackTrace, type);
            };
        }

        public readonly EngineRuntime Runtime;
        public readonly object SyncRoot = new();
        public readonly Queue<string> Entries = new(MaxEntries);
        public readonly LogMessageHandler LogHandler;
        public readonly LogWriter Writer;
        public volatile bool Initialized;
        public string LogPath = string.Empty;
        public volatile string CameraState = "unknown";
        public volatile string DepthGridState = "unknown";
        public volatile string CurrentStencil = "none";
        public volatile string ActiveControlsPage = "unknown";
        public volatile string HandTrackingFrequency = "unknown";
        public int LastImageWidth;
        public int LastImageHeight;
        public long LastTextureMemoryEstimateBytes;
        public int ActiveStencilCount;
        public int FullResTextureCacheCount;
        public long FullResTextureCacheBytes;
        public DateTime LastPreviewImageBreadcrumbUtc = DateTime.MinValue;
    }
}
