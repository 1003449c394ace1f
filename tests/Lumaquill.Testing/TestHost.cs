using Lumaquill.Engine.Core;
using Microsoft.Extensions.Time.Testing;

namespace Lumaquill.Testing;

/// <summary>
/// A headless engine for one test: its own runtime (so single instances start empty), a fake clock stepped with the
/// frames, a throw-away data folder, and the main-thread context installed on the test thread. Tests stay synchronous
/// and step frames until what they wait for has happened.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private readonly IDisposable _scope;
    private readonly IDisposable _context;
    private readonly List<(LogType Type, string Message)> _log = new();

    public TestHost(string? dataPath = null, DateTimeOffset? start = null)
    {
        Clock = new FakeTimeProvider(start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        DataPath = dataPath ?? TempFolder.NewPath();
        OwnsDataPath = dataPath is null;
        Directory.CreateDirectory(DataPath);
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            TimeProvider = Clock,
            DataPath = DataPath,
            TemporaryPath = Path.Combine(DataPath, "tmp"),
        });
        _scope = Runtime.EnterScope();
        _context = Runtime.MainThread.Enter();
        Runtime.Log.MessageLogged += (message, _, type) =>
        {
            lock (_log) _log.Add((type, message));
        };
    }

    public EngineRuntime Runtime { get; }

    public FakeTimeProvider Clock { get; }

    public string DataPath { get; }

    private bool OwnsDataPath { get; }

    /// <summary>Every message logged so far, in order.</summary>
    public IReadOnlyList<(LogType Type, string Message)> Log
    {
        get
        {
            lock (_log) return _log.ToArray();
        }
    }

    public bool Logged(LogType type, string contains) => Log.Any(l => l.Type == type && l.Message.Contains(contains, StringComparison.Ordinal));

    /// <summary>Loads a fresh scene built by <paramref name="build"/> (start-up hooks run around the first one).</summary>
    public Scene LoadScene(Action<Scene>? build = null, string name = "Main") => Runtime.LoadScene(name, build);

    /// <summary>
    /// When set, the host waits for it to hold before it moves the clock and again before it runs the frame: work on
    /// real threads (loopback transfers) then never sees the fake clock overtake it, and what a timer set off has
    /// finished before the frame looks. Waits at most <see cref="SettleTimeout"/> of real time.
    /// </summary>
    public Func<bool>? Settled { get; set; }

    public TimeSpan SettleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>What <see cref="Settled"/> waits on, as a time-out reports it (the last state seen).</summary>
    public Func<string>? SettleState { get; set; }

    /// <summary>
    /// Waits until <see cref="Settled"/> holds and the runtime's background work has ended; fails after
    /// <see cref="SettleTimeout"/>.
    /// </summary>
    public void Settle()
    {
        var settled = Settled;
        var background = Runtime.Background;
        if ((settled is null || settled()) && background.Running == 0) return;
        var real = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (background.Running > 0 || (settled is not null && !settled()))
        {
            if (real.Elapsed > SettleTimeout)
                throw new TimeoutException($"Background work did not settle within {SettleTimeout.TotalSeconds:0} s of real time"
                    + (SettleState is { } state ? "; last seen: " + state() : "."));
            spin.SpinOnce(sleep1Threshold: 8);
        }
    }

    /// <summary>
    /// Makes the engine's context current again on the main thread. The test framework wraps the current context
    /// around each test method and, once a synchronous test returns, waits for every continuation posted through that
    /// wrapper: one posted after the last frame (a loopback reply landing late) waits for a pump that never comes, and
    /// the test never ends. Work begun after this call posts to the engine directly.
    /// </summary>
    public void UseMainThreadContext()
    {
        var main = Runtime.MainThread;
        if (main.IsMainThread && SynchronizationContext.Current != main) SynchronizationContext.SetSynchronizationContext(main);
    }

    /// <summary>Runs one frame; the fake clock advances by the same time first.</summary>
    public void Step(float deltaTime = DefaultDelta)
    {
        UseMainThreadContext();
        Settle();
        Clock.Advance(TimeSpan.FromSeconds(deltaTime));
        Settle();
        Runtime.Step(deltaTime);
        SettleBackground();
    }

    // What the frame left running on other threads ends before the test looks.
    private void SettleBackground()
    {
        var background = Runtime.Background;
        if (background.Running == 0) return;
        var real = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (background.Running > 0)
        {
            if (real.Elapsed > SettleTimeout)
                throw new TimeoutException($"The runtime's background work did not end within {SettleTimeout.TotalSeconds:0} s of real time.");
            spin.SpinOnce(sleep1Threshold: 8);
        }
    }

    public void StepFrames(int frames, float deltaTime = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>Steps frames covering <paramref name="seconds"/> of time.</summary>
    public void StepSeconds(double seconds, float deltaTime = DefaultDelta)
    {
        int frames = (int)Math.Ceiling(seconds / deltaTime - 1e-6);
        StepFrames(Math.Max(1, frames), deltaTime);
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>. Work on worker threads
    /// gets a short real pause between frames so that it can post its result back.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = DefaultDelta, string? because = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step(deltaTime);
            if (!condition() && Runtime.MainThread.PendingCount == 0 && Runtime.Waits.Count == 0)
                SpinWait.SpinUntil(() => condition() || Runtime.MainThread.PendingCount > 0, 5);
        }
        if (condition() || Overtime(condition, deltaTime)) return;
        throw new TimeoutException($"Condition not met after {maxFrames} frames{(because is null ? "" : ": " + because)}.");
    }

    /// <summary>How long, in real time, a wait that ran out of frames still waits for work on other threads.</summary>
    public static readonly TimeSpan OvertimeLimit = TimeSpan.FromMinutes(2);

    // Frames with engine waits pending go by without a pause, so on a busy machine the frames can run out before a
    // worker thread has run at all. Past the frames, every frame gives other threads a real pause first (the engine
    // clock then moves at most about fifty frames a second), until the condition holds or the overtime ends.
    private bool Overtime(Func<bool> condition, float deltaTime)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (real.Elapsed < OvertimeLimit)
        {
            if (condition()) return true;
            if (Runtime.MainThread.PendingCount == 0) SpinWait.SpinUntil(() => condition() || Runtime.MainThread.PendingCount > 0, 20);
            if (condition()) return true;
            Step(deltaTime);
        }
        return condition();
    }

    /// <summary>Steps frames until the task finishes and returns its result (rethrowing its failure).</summary>
    public T Await<T>(Task<T> task, int maxFrames = 600, float deltaTime = DefaultDelta)
    {
        StepUntilWithRealWait(() => task.IsCompleted, maxFrames, deltaTime);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 600, float deltaTime = DefaultDelta)
    {
        StepUntilWithRealWait(() => task.IsCompleted, maxFrames, deltaTime);
        task.GetAwaiter().GetResult();
    }

    private void StepUntilWithRealWait(Func<bool> done, int maxFrames, float deltaTime)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Step(deltaTime);
            // Real I/O (loopback HTTP, files) completes on other threads; give it a moment without burning frames.
            if (!done() && Runtime.MainThread.PendingCount == 0 && Runtime.Waits.Count == 0)
                SpinWait.SpinUntil(() => done() || Runtime.MainThread.PendingCount > 0, 20);
        }
        if (!done() && !Overtime(done, deltaTime)) throw new TimeoutException($"Task not finished after {maxFrames} frames.");
    }

    /// <summary>Lays out and rasters the canvas, then writes its texture as a PNG file.</summary>
    public void SaveCanvasPng(Lumaquill.Engine.UI.Canvas canvas, string path) => Lumaquill.Engine.UI.CanvasPng.Save(canvas, path);

    public void Dispose()
    {
        try
        {
            // Files still being written, by the test's last calls or by the teardown itself, end before the folder goes.
            try
            {
                SettleBackground();
            }
            finally
            {
                Runtime.Dispose();
            }
            SettleBackground();
        }
        finally
        {
            _context.Dispose();
            _scope.Dispose();
            if (OwnsDataPath) TempFolder.Delete(DataPath);
        }
    }
}
