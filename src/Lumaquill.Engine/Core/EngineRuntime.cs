using Lumaquill.Engine.Input;

namespace Lumaquill.Engine.Core;

public sealed class EngineRuntimeOptions
{
    /// <summary>The clock behind real time; tests pass a fake one and step it with the frames.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Persistent data folder; defaults to ~/.local/share/Lumaquill.</summary>
    public string? DataPath { get; init; }

    /// <summary>Temporary folder; defaults to a "cache" folder under the data folder's temp area.</summary>
    public string? TemporaryPath { get; init; }

    public string ApplicationIdentifier { get; init; } = "com.lumaquill.app";

    public string Version { get; init; } = "1.0.0";

    public string ProductName { get; init; } = "Lumaquill";

    /// <summary>Whether engine log lines are also written to standard output.</summary>
    public bool EchoLogToConsole { get; init; }
}

/// <summary>Points of a frame at which engine systems (UI, physics, platform) hook in.</summary>
public enum FramePhase
{
    /// <summary>Input backends have written their state; input actions raise their events here.</summary>
    Input = 0,

    /// <summary>After every component's Update and the routines and task continuations.</summary>
    AfterUpdate = 1,

    /// <summary>After before-render callbacks: UI layout and raster of changed canvases.</summary>
    PreRender = 2,

    /// <summary>Last, after deferred destroys.</summary>
    EndOfFrame = 3,
}

/// <summary>
/// One running engine: scenes, the frame loop, main-thread context, clock, log, preferences, input and the per-runtime
/// single instances. Static facades (<see cref="Time"/>, <see cref="EngineLog"/>, <see cref="Application"/>, …)
/// reach the current runtime: the one entered in this asynchronous flow (tests), else the process default (the program).
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // The flow's runtime, mirrored on each thread whenever it changes there (set, or a context switch), so the static
    // facades read a thread-static instead of walking the execution context's values on every call.
    private static readonly AsyncLocal<EngineRuntime?> s_flow = new(static change => t_flow = change.CurrentValue);
    [ThreadStatic] private static EngineRuntime? t_flow;
    private static EngineRuntime? s_process;

    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _beforeRender = new();
    private readonly List<Behaviour> _appListeners = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<(EngineObject Obj, double Due)> _pendingDestroy = new();
    private readonly List<Scene> _loadedScenes = new();
    private readonly Dictionary<FramePhase, List<Action>> _phaseCallbacks = new();
    // What each phase runs, copied at every change: callbacks added or removed while a phase runs take effect the
    // next time it runs, and a frame copies nothing.
    private readonly Dictionary<FramePhase, Action[]> _phaseRuns = new();
    // Runtime-local values by the number each one drew (single instances are read many times a frame): read without
    // the lock, written under it, the array replaced whole when it grows.
    private readonly object _localsLock = new();
    private object?[] _localSlots = new object?[64];
    private static int s_localSlots;
    private readonly Dictionary<Type, object> _services = new();
    // The services again, by a number each service type draws once: the per-frame lookups (pointer, canvases,
    // cameras) read them without the lock and the hashing. Replaced whole when it grows; written under the lock.
    private object?[] _serviceSlots = new object?[32];
    private static int s_serviceTypes;
    private bool _unregistered;
    private readonly List<(BootstrapStage Stage, string Name, Action Hook)> _bootstrap = new();
    private bool _firstSceneLoaded;
    private bool _inFrame;
    private long _liveTextures;

    public EngineRuntime(EngineRuntimeOptions? options = null)
    {
        Options = options ?? new EngineRuntimeOptions();
        Log = new EngineLogger { EchoToConsole = Options.EchoLogToConsole };
        Time = new EngineTime(Options.TimeProvider);
        MainThread = new MainThreadContext(this);
        Paths = new ApplicationPaths(Options);
        App = new ApplicationState(this);
        Preferences = new PreferencesStore(System.IO.Path.Combine(Paths.PersistentDataPath, "preferences.json"), Log);
        Input = new InputSystem(this);
        Routines = new RoutineScheduler(this);
        Waits = new FrameWaits(this);
        TemplateScene = new Scene("Templates", valid: false, loaded: false);
        PersistentScene = new Scene("DontDestroyOnLoad", valid: true, loaded: true);
        ActiveScene = new Scene("Untitled", valid: true, loaded: true);
        _loadedScenes.Add(ActiveScene);
        _loadedScenes.Add(PersistentScene);
    }

    public static EngineRuntime Current =>
        t_flow ?? s_process ?? throw new InvalidOperationException("No engine runtime is current.");

    public static EngineRuntime? CurrentOrNull => t_flow ?? s_process;

    /// <summary>Live (not destroyed) textures created while this runtime was current.</summary>
    public long LiveTextureCount => Interlocked.Read(ref _liveTextures);

    internal void CountTexture(int delta) => Interlocked.Add(ref _liveTextures, delta);

    /// <summary>Makes this the runtime of the whole process (the program's one runtime).</summary>
    public void MakeProcessDefault() => s_process = this;

    /// <summary>Makes this the runtime of the calling asynchronous flow until the scope is disposed (tests).</summary>
    public IDisposable EnterScope()
    {
        var previous = s_flow.Value;
        s_flow.Value = this;
        return new Scope(() => s_flow.Value = previous);
    }

    public EngineRuntimeOptions Options { get; }
    public EngineLogger Log { get; }
    public EngineTime Time { get; }
    public MainThreadContext MainThread { get; }

    /// <summary>Work left running on other threads by the frames; see <see cref="BackgroundWork"/>.</summary>
    public BackgroundWork Background { get; } = new();
    public ApplicationPaths Paths { get; }
    public ApplicationState App { get; }
    public PreferencesStore Preferences { get; }
    public InputSystem Input { get; }
    internal RoutineScheduler Routines { get; }
    internal FrameWaits Waits { get; }

    /// <summary>The inert scene that holds templates (neither valid nor loaded).</summary>
    public Scene TemplateScene { get; }

    /// <summary>Holds objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loadedScenes;

    /// <summary>Raised after a scene has been built and its objects awoken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public bool IsDisposed { get; private set; }

    /// <summary>Registers a start-up hook; hooks of a stage run in registration order.</summary>
    public void RegisterBootstrap(BootstrapStage stage, string name, Action hook) => _bootstrap.Add((stage, name, hook));

    /// <summary>Adds a callback run at <paramref name="phase"/> of every frame.</summary>
    public void AddFrameCallback(FramePhase phase, Action callback)
    {
        if (!_phaseCallbacks.TryGetValue(phase, out var list)) _phaseCallbacks[phase] = list = new List<Action>();
        list.Add(callback);
        _phaseRuns[phase] = list.ToArray();
    }

    public void RemoveFrameCallback(FramePhase phase, Action callback)
    {
        if (_phaseCallbacks.TryGetValue(phase, out var list) && list.Remove(callback)) _phaseRuns[phase] = list.ToArray();
    }

    /// <summary>An engine service (UI event system, physics world, resources…), created on first use.</summary>
    public T GetService<T>(Func<EngineRuntime, T> factory) where T : class
    {
        var slots = Volatile.Read(ref _serviceSlots);
        int n = ServiceSlot<T>.Number;
        if (n < slots.Length && Volatile.Read(ref slots[n]) is T known) return known;
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var created = factory(this);
            _services[typeof(T)] = created;
            KeepSlot(created);
            return created;
        }
    }

    private static class ServiceSlot<T>
    {
        public static readonly int Number = Interlocked.Increment(ref s_serviceTypes) - 1;
    }

    // Called under the services lock.
    private void KeepSlot<T>(T service) where T : class
    {
        int n = ServiceSlot<T>.Number;
        var slots = _serviceSlots;
        if (n >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(n + 1, slots.Length * 2));
            Volatile.Write(ref _serviceSlots, slots);
        }
        Volatile.Write(ref slots[n], service);
    }

    public T? TryGetService<T>() where T : class
    {
        lock (_services) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public void SetService<T>(T service) where T : class
    {
        lock (_services)
        {
            _services[typeof(T)] = service;
            KeepSlot(service);
        }
    }

    internal static int NewLocalSlot() => Interlocked.Increment(ref s_localSlots) - 1;

    internal object? GetLocal(int slot)
    {
        var slots = Volatile.Read(ref _localSlots);
        return slot < slots.Length ? Volatile.Read(ref slots[slot]) : null;
    }

    internal void SetLocal(int slot, object? value)
    {
        lock (_localsLock)
        {
            var slots = _localSlots;
            if (slot >= slots.Length)
            {
                Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
                Volatile.Write(ref _localSlots, slots);
            }
            Volatile.Write(ref slots[slot], value);
        }
    }

    /// <summary>
    /// Unloads the active scene (its objects are destroyed), creates a new one, lets <paramref name="build"/> fill it,
    /// runs the start-up hooks around the first load, and raises <see cref="SceneLoaded"/>.
    /// </summary>
    public Scene LoadScene(string name, Action<Scene>? build = null)
    {
        using var _ = MainThread.Enter();
        if (!_firstSceneLoaded) RunBootstrap(BootstrapStage.BeforeFirstSceneLoad);

        var old = ActiveScene;
        foreach (var root in old.GetRootGameObjects()) root.DestroyNow();
        old.IsLoaded = false;
        _loadedScenes.Remove(old);

        var scene = new Scene(name, valid: true, loaded: true);
        _loadedScenes.Insert(0, scene);
        ActiveScene = scene;
        build?.Invoke(scene);

        bool first = !_firstSceneLoaded;
        _firstSceneLoaded = true;
        if (first) RunBootstrap(BootstrapStage.AfterFirstSceneLoad);
        try
        {
            SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return scene;
    }

    private void RunBootstrap(BootstrapStage stage)
    {
        foreach (var (s, name, hook) in _bootstrap.ToArray())
        {
            if (s != stage) continue;
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                Log.Error($"Start-up hook '{name}' failed: {ex}");
            }
        }
    }

    internal void Register(Behaviour b)
    {
        var hooks = Behaviour.HooksOf(b.GetType());
        if (hooks.Update) _updaters.Add(b);
        if (hooks.LateUpdate) _lateUpdaters.Add(b);
        if (hooks.BeforeRender) _beforeRender.Add(b);
        if (hooks.Application) _appListeners.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        // Removal is deferred to the next sweep: lists are iterated by index during a frame.
        b.RegistrationIndex = -2;
        _unregistered = true;
    }

    internal void QueueStart(Behaviour b) => _pendingStart.Add(b);

    internal void ScheduleDestroy(EngineObject obj, float delaySeconds) =>
        _pendingDestroy.Add((obj, Time.TimeAsDouble + Math.Max(0f, delaySeconds)));

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds on the calling thread, which is the main thread.</summary>
    public void Step(float deltaTime)
    {
        if (_inFrame) throw new InvalidOperationException("Step is not re-entrant.");
        if (IsDisposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        _inFrame = true;
        using var scope = t_flow == this || s_process == this ? null : EnterScope();
        using var ctx = MainThread.Enter();
        try
        {
            Time.BeginFrame(deltaTime);
            RunPhase(FramePhase.Input);
            Input.ProcessFrame();
            RunStarts();
            Iterate(_updaters, static b => b.CallUpdate());
            RunStarts();
            Routines.Tick(endOfFrame: false);
            Waits.Tick();
            MainThread.Pump();
            RunPhase(FramePhase.AfterUpdate);
            Iterate(_lateUpdaters, static b => b.CallLateUpdate());
            Iterate(_beforeRender, static b => b.CallBeforeRender());
            App.RaiseBeforeRender();
            RunPhase(FramePhase.PreRender);
            Routines.Tick(endOfFrame: true);
            RunDestroys();
            RunPhase(FramePhase.EndOfFrame);
            Sweep();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>
    /// Runs work posted to the main thread outside a frame (the window calls it while waiting for the next frame), so
    /// an awaited transfer resumes when it completes rather than at the next frame. Returns how many items ran.
    /// </summary>
    public int RunPendingWork()
    {
        if (_inFrame) throw new InvalidOperationException("RunPendingWork runs between frames, not inside one.");
        if (IsDisposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        if (MainThread.PendingCount == 0) return 0;
        using var scope = t_flow == this || s_process == this ? null : EnterScope();
        using var ctx = MainThread.Enter();
        return MainThread.Pump();
    }

    private void RunPhase(FramePhase phase)
    {
        if (!_phaseRuns.TryGetValue(phase, out var callbacks)) return;
        foreach (var cb in callbacks)
        {
            try
            {
                cb();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void RunStarts()
    {
        // Starts queued while starting run in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Started && b.IsActiveAndEnabled) b.CallStart();
        }
        // One switched off before it started leaves too: switching it on queues it again, so a frame does not walk
        // every panel that was built and hidden at once.
        _pendingStart.RemoveAll(static b => b.Started || !b.IsActiveAndEnabled);
    }

    internal int PendingStartCount => _pendingStart.Count;

    private static void Iterate(List<Behaviour> list, Action<Behaviour> call)
    {
        // Components added during the pass wait for the next frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.RegistrationIndex == -2 || !b.Started || !b.IsActiveAndEnabled) continue;
            call(b);
        }
    }

    private void RunDestroys()
    {
        if (_pendingDestroy.Count == 0) return;
        double now = Time.TimeAsDouble;
        // A destroy set for later waits in the list every frame: finding none due allocates nothing.
        List<EngineObject>? due = null;
        int kept = 0;
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var p = _pendingDestroy[i];
            if (p.Due > now + 1e-9) _pendingDestroy[kept++] = p;
            else (due ??= new()).Add(p.Obj);
        }
        if (due is null) return;
        _pendingDestroy.RemoveRange(kept, _pendingDestroy.Count - kept);
        foreach (var obj in due)
        {
            try
            {
                obj.DestroyNow();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void Sweep()
    {
        // Nothing to take out unless something left since the last sweep.
        if (!_unregistered) return;
        _unregistered = false;
        static void Compact(List<Behaviour> l) => l.RemoveAll(static b => b.RegistrationIndex == -2);
        Compact(_updaters);
        Compact(_lateUpdaters);
        Compact(_beforeRender);
        Compact(_appListeners);
    }

    /// <summary>Application pause notification (headset taken off, app backgrounded).</summary>
    public void NotifyPause(bool paused)
    {
        using var _ = MainThread.Enter();
        foreach (var b in _appListeners.ToArray())
            if (b.RegistrationIndex != -2 && b.IsActiveAndEnabled) b.CallPause(paused);
        App.RaisePause(paused);
    }

    public void NotifyFocus(bool focused)
    {
        using var _ = MainThread.Enter();
        foreach (var b in _appListeners.ToArray())
            if (b.RegistrationIndex != -2 && b.IsActiveAndEnabled) b.CallFocus(focused);
        App.RaiseFocus(focused);
    }

    public void NotifyQuit()
    {
        using var _ = MainThread.Enter();
        foreach (var b in _appListeners.ToArray())
            if (b.RegistrationIndex != -2 && b.IsActiveAndEnabled) b.CallQuit();
        App.RaiseQuitting();
    }

    public void NotifyLowMemory()
    {
        using var _ = MainThread.Enter();
        App.RaiseLowMemory();
    }

    /// <summary>Destroys every scene object and detaches the runtime.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        using (EnterScope())
        using (MainThread.Enter())
        {
            foreach (var scene in _loadedScenes.ToArray())
                foreach (var root in scene.GetRootGameObjects())
                {
                    try
                    {
                        root.DestroyNow();
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
            foreach (var root in TemplateScene.GetRootGameObjects()) root.DestroyNow();
        }
        IsDisposed = true;
        if (s_process == this) s_process = null;
        lock (_services)
            foreach (var s in _services.Values)
                (s as IDisposable)?.Dispose();
    }

    private sealed class Scope(Action onDispose) : IDisposable
    {
        private Action? _onDispose = onDispose;

        public void Dispose()
        {
            _onDispose?.Invoke();
            _onDispose = null;
        }
    }
}
