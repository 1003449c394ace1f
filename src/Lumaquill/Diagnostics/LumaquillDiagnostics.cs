using System.Collections.Concurrent;
using Lumaquill.Engine.Core;

namespace Lumaquill.Diagnostics;

/// <summary>
/// The diagnostics front every subsystem reports through: breadcrumbs, handled exceptions, named events and the
/// signed-in user. Nothing reaches the sink until the user has opted in. Callable from any thread; never throws,
/// except that a failure of the one-time initialisation reaches the call that triggered it.
/// </summary>
public static class LumaquillDiagnostics
{
    public const string CrashDiagnosticsEnabledPlayerPrefsKey = "CrashDiagnosticsEnabled";
    public const string EnabledValue = "true";
    public const string DisabledValue = "false";
    public const float HeartbeatSeconds = 60f;
    public const int MaxPendingBackgroundHandledExceptions = 16;
    public const string LifecycleObjectName = "LumaquillDiagnosticsLifecycle";

    private static readonly RuntimeLocal<FrontState> s_state = new();
    private static readonly object s_stateGate = new();
    private static readonly UnhandledExceptionEventHandler s_unhandledHandler = HandleUnhandledException;
    private static readonly EventHandler<UnobservedTaskExceptionEventArgs> s_unobservedHandler = HandleUnobservedTaskException;

    /// <summary>A handled exception from another thread, waiting for the main thread.</summary>
    public sealed record PendingHandledException(Exception Exception, string Hint, IReadOnlyDictionary<string, string>? Data);

    /// <summary>Raised after <see cref="SetCrashDiagnosticsEnabled"/> changed the consent.</summary>
    public static event Action<bool>? CrashDiagnosticsEnabledChanged
    {
        add
        {
            var s = State;
            if (s is null) return;
            lock (s.SyncRoot) s.EnabledChanged += value;
        }
        remove
        {
            var s = State;
            if (s is null) return;
            lock (s.SyncRoot) s.EnabledChanged -= value;
        }
    }

    public static bool IsCrashDiagnosticsEnabled
    {
        get
        {
            var s = State;
            return s is not null && ReadConsent(s);
        }
    }

    internal static bool IsInitialized => State?.Initialized ?? false;

    internal static LumaquillDiagnosticsSetup CurrentSetup => State?.Setup ?? new LumaquillDiagnosticsSetup();

    internal static CrashDiagnosticsSessionMarker? SessionMarker => State?.SessionMarker;

    internal static int PendingBackgroundHandledExceptionCount => State is { } s ? Volatile.Read(ref s.PendingCount) : 0;

    internal static void Configure(LumaquillDiagnosticsSetup setup)
    {
        var s = State ?? throw new InvalidOperationException("No engine runtime is current.");
        s.Setup = setup;
    }

    public static void SetCrashDiagnosticsEnabled(bool enabled)
    {
        var s = State;
        if (s is null) return;
        bool previous = ReadConsent(s);
        if (enabled && !previous)
        {
            // Nothing recorded before the opt-in may be sent later.
            CrashBreadcrumbLogger.ClearPersistedBreadcrumbs();
        }
        try
        {
            Preferences.SetString(CrashDiagnosticsEnabledPlayerPrefsKey, enabled ? EnabledValue : DisabledValue);
            Preferences.Save();
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"LumaquillDiagnostics: could not store the crash diagnostics choice ({ex.Message}).");
        }
        s.CachedEnabled = enabled;
        s.HasCachedEnabled = true;

        if (s.Initialized)
        {
            Swallow(() => s.Sink.SetEnabled(enabled));
            Swallow(() => AddBreadcrumb("diagnostics", enabled ? "crash diagnostics enabled" : "crash diagnostics disabled", LumaquillDiagnosticBreadcrumbLevel.Info, null));
            MarkSessionPhase(enabled ? "diagnostics_enabled" : "diagnostics_disabled");
        }

        if (enabled == previous) return;
        Action<bool>? handlers;
        lock (s.SyncRoot) handlers = s.EnabledChanged;
        if (handlers is null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
            Swallow(() => h(enabled));
    }

    public static void AddBreadcrumb(string? message) =>
        AddBreadcrumb("app", message, LumaquillDiagnosticBreadcrumbLevel.Info, null);

    public static void AddBreadcrumb(string? category, string? message, LumaquillDiagnosticBreadcrumbLevel level, IReadOnlyDictionary<string, string>? data = null)
    {
        var s = State;
        if (s is null) return;
        EnsureInitialized(s);
        if (!ReadConsent(s)) return;
        Swallow(() => s.Sink.AddBreadcrumb(
            DiagnosticsSanitizer.SanitizeDataValue(category),
            DiagnosticsSanitizer.SanitizeMessage(message),
            level,
            DiagnosticsSanitizer.SanitizeData(data)));
    }

    public static void CaptureHandledException(Exception? exception, string? hint = null, IReadOnlyDictionary<string, string>? data = null)
    {
        if (exception is null) return;
        var s = State;
        if (s is null) return;
        if (!CanUseEngineApisOnCurrentThread(s))
        {
            QueueBackgroundHandledException(s, exception, hint, data);
            return;
        }
        EnsureInitialized(s);
        if (!ReadConsent(s)) return;
        Swallow(() => s.Sink.CaptureHandledException(
            exception,
            DiagnosticsSanitizer.SanitizeDataValue(hint),
            DiagnosticsSanitizer.SanitizeData(data)));
    }

    public static void CaptureDiagnosticEvent(string? name, IReadOnlyDictionary<string, string>? data = null)
    {
        var s = State;
        if (s is null) return;
        EnsureInitialized(s);
        if (!ReadConsent(s)) return;
        Swallow(() => s.Sink.CaptureDiagnosticEvent(DiagnosticsSanitizer.SanitizeMessage(name), DiagnosticsSanitizer.SanitizeData(data)));
    }

    public static void SetUserContext(string? rawUserIdentifier)
    {
        var s = State;
        if (s is null) return;
        EnsureInitialized(s);
        if (!ReadConsent(s)) return;
        Swallow(() => s.Sink.SetUserContext(rawUserIdentifier));
    }

    /// <summary>Start-up hook: records the calling thread as the main thread and initialises.</summary>
    public static void Bootstrap()
    {
        var s = State;
        if (s is null) return;
        CaptureCurrentThreadAsMainThread(s);
        EnsureInitialized(s);
    }

    public static void EnsureInitialized()
    {
        var s = State;
        if (s is not null) EnsureInitialized(s);
    }

    public static void MarkSessionPhase(string? phase)
    {
        var marker = State?.SessionMarker;
        if (marker is null) return;
        Swallow(() => marker.MarkHeartbeat(phase));
    }

    /// <summary>Sends the handled exceptions other threads queued; the lifecycle component calls it every frame.</summary>
    public static void DrainPendingBackgroundHandledExceptions()
    {
        var s = State;
        if (s is null) return;
        while (s.Pending.TryDequeue(out var entry))
        {
            Interlocked.Decrement(ref s.PendingCount);
            CaptureHandledException(entry.Exception, entry.Hint, entry.Data);
        }
    }

    internal static void HandleApplicationQuit()
    {
        var s = State;
        if (s is null) return;
        var marker = s.SessionMarker;
        if (marker is not null) Swallow(marker.MarkCleanShutdown);
        Swallow(s.Sink.Close);
    }

    internal static void HandleLowMemory()
    {
        MarkSessionPhase("low_memory");
        AddBreadcrumb("memory", "low memory warning", LumaquillDiagnosticBreadcrumbLevel.Warning,
            new Dictionary<string, string>(StringComparer.Ordinal) { ["memory"] = CrashBreadcrumbLogger.BuildMemorySummary() });
    }

    internal static void HandleUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        try
        {
            if (EngineRuntime.CurrentOrNull is null) return;
            var data = new Dictionary<string, string>(StringComparer.Ordinal) { ["is_terminating"] = e.IsTerminating ? "True" : "False" };
            if (e.ExceptionObject is Exception ex) CaptureHandledException(ex, "appdomain_unhandled_exception", data);
            else CaptureDiagnosticEvent("appdomain_unhandled_non_exception", data);
        }
        catch (Exception)
        {
            // The process may be going down; nothing more can be done here.
        }
        finally
        {
            CrashBreadcrumbLogger.Flush();
        }
    }

    internal static void HandleUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        try
        {
            if (EngineRuntime.CurrentOrNull is not null)
                CaptureHandledException(e.Exception, "unobserved_task_exception");
            e.SetObserved();
        }
        catch (Exception)
        {
        }
    }

    private static FrontState? State
    {
        get
        {
            var rt = EngineRuntime.CurrentOrNull;
            if (rt is null) return null;
            var s = s_state.Value;
            if (s is not null) return s;
            lock (s_stateGate) return Create(rt);
        }
    }

    // Apart from the getter, which runs every frame: its closure is made only when the state is.
    private static FrontState Create(EngineRuntime rt) => s_state.GetOrCreate(() => new FrontState(rt));

    // Before start-up has recorded the main thread, the engine's own frame thread (when it has one) stands in, so
    // that a worker never initialises the front or touches the preferences store.
    private static bool CanUseEngineApisOnCurrentThread(FrontState s)
    {
        if (s.HasMainThreadId) return Environment.CurrentManagedThreadId == s.MainThreadId;
        int engineMain = s.Runtime.MainThread.MainThreadId;
        return engineMain < 0 || Environment.CurrentManagedThreadId == engineMain;
    }

    private static void CaptureCurrentThreadAsMainThread(FrontState s)
    {
        if (s.HasMainThreadId) return;
        s.MainThreadId = Environment.CurrentManagedThreadId;
        s.HasMainThreadId = true;
    }

    private static bool ReadConsent(FrontState s)
    {
        if (!CanUseEngineApisOnCurrentThread(s)) return s.HasCachedEnabled && s.CachedEnabled;
        try
        {
            bool enabled = Preferences.HasKey(CrashDiagnosticsEnabledPlayerPrefsKey)
                && string.Equals(Preferences.GetString(CrashDiagnosticsEnabledPlayerPrefsKey), EnabledValue, StringComparison.OrdinalIgnoreCase);
            s.CachedEnabled = enabled;
            s.HasCachedEnabled = true;
            return enabled;
        }
        catch (Exception)
        {
            return s.HasCachedEnabled && s.CachedEnabled;
        }
    }

    private static void QueueBackgroundHandledException(FrontState s, Exception exception, string? hint, IReadOnlyDictionary<string, string>? data)
    {
        if (Interlocked.Increment(ref s.PendingCount) > MaxPendingBackgroundHandledExceptions)
        {
            Interlocked.Decrement(ref s.PendingCount);
            return;
        }
        Dictionary<string, string>? copy = null;
        if (data is { Count: > 0 })
        {
            copy = new Dictionary<string, string>(data.Count, StringComparer.OrdinalIgnoreCase);
            foreach (var (k, v) in data)
                if (k is not null) copy[k] = v;
        }
        s.Pending.Enqueue(new PendingHandledException(exception, hint ?? string.Empty, copy));
    }

    private static void EnsureInitialized(FrontState s)
    {
        if (s.Initialized || !CanUseEngineApisOnCurrentThread(s)) return;
        lock (s.SyncRoot)
        {
            if (s.Initialized) return;
            var context = LumaquillDiagnosticsContext.CreateDefault();
            var sink = s.Setup.CreateSink?.Invoke() ?? NullDiagnosticsSink.Instance;
            s.Sink = sink;
            sink.Initialize(context, ReadConsent(s));
            s.SessionMarker = new CrashDiagnosticsSessionMarker(
                context.SessionStatePath,
                context.BreadcrumbLogPath,
                CrashBreadcrumbLogger.BuildMemorySummary,
                (name, data) => CaptureDiagnosticEvent(name, data),
                null);
            s.Initialized = true;
            s.SessionMarker.Start();
            RegisterApplicationHooks(s);
            if (!s.LifecycleObject.IsAlive())
            {
                var go = new GameObject(LifecycleObjectName) { HideFlags = HideFlags.HideAndDontSave };
                go.DontDestroyOnLoad();
                go.AddComponent<LumaquillDiagnosticsLifecycle>().Runtime = s.Runtime;
                s.LifecycleObject = go;
            }
        }
    }

    private static void RegisterApplicationHooks(FrontState s)
    {
        s.Runtime.App.LowMemory -= s.LowMemoryHandler;
        s.Runtime.App.LowMemory += s.LowMemoryHandler;
        AppDomain.CurrentDomain.UnhandledException -= s_unhandledHandler;
        AppDomain.CurrentDomain.UnhandledException += s_unhandledHandler;
        TaskScheduler.UnobservedTaskException -= s_unobservedHandler;
        TaskScheduler.UnobservedTaskException += s_unobservedHandler;
    }

    private static void Swallow(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
            // Diagnostics never disturb the caller.
        }
    }

    private sealed class FrontState
    {
        public FrontState(EngineRuntime runtime)
        {
            Runtime = runtime;
            LowMemoryHandler = () =>
            {
                using var _ = runtime.EnterScope();
                HandleLowMemory();
            };
        }

        public readonly EngineRuntime Runtime;
        public readonly object SyncRoot = new();
        public readonly ConcurrentQueue<PendingHandledException> Pending = new();
        public readonly Action LowMemoryHandler;
        public int PendingCount;
        public volatile bool Initialized;
        public volatile ILumaquillDiagnosticsSink Sink = NullDiagnosticsSink.Instance;
        public CrashDiagnosticsSessionMarker? SessionMarker;
        public GameObject? LifecycleObject;
        public volatile int MainThreadId;
        public volatile bool HasMainThreadId;
        public volatile bool CachedEnabled;
        public volatile bool HasCachedEnabled;
        public Action<bool>? EnabledChanged;
        public LumaquillDiagnosticsSetup Setup = new();
    }
}
