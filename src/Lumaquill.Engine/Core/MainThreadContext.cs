using System.Collections.Concurrent;

namespace Lumaquill.Engine.Core;

/// <summary>
/// The main thread's synchronization context: every <c>await</c> in application code resumes here. Work posted from
/// any thread runs at the next task pump: the frame's, or the window's while it waits for the next frame. A pump also
/// runs work posted while it runs (a released slot's next waiter, a joined caller), up to
/// <see cref="PostedDuringPumpBudget"/> items, so a chain of continuations finishes in one frame and a flood that keeps
/// posting cannot hold the frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly EngineRuntime _runtime;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ManualResetEventSlim _posted = new(false);
    private int _mainThreadId = -1;

    /// <summary>Items posted while a pump runs that the same pump still runs; the rest wait for the next one.</summary>
    public const int PostedDuringPumpBudget = 256;

    internal MainThreadContext(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Managed ID of the thread that runs frames (the first thread that entered).</summary>
    public int MainThreadId => _mainThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Whether the calling code runs with this context current.</summary>
    public bool IsCurrent => Current == this;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    /// <summary>
    /// Blocks until work is posted or <paramref name="timeout"/> passes (the window's wait between frames); true when
    /// work is waiting.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty) return true;
        _posted.Reset();
        // A post between the check and the reset has set the event again or is visible in the queue.
        if (!_queue.IsEmpty) return true;
        return _posted.Wait(timeout) || !_queue.IsEmpty;
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="action"/> on the main thread at the next pump (now, when already there and inside a frame).</summary>
    public void Run(Action action) => Post(static s => ((Action)s!)(), action);

    /// <summary>Installs this context on the calling thread, which becomes the main thread, until disposed.</summary>
    public IDisposable Enter()
    {
        if (_mainThreadId == -1) _mainThreadId = Environment.CurrentManagedThreadId;
        var previous = Current;
        if (previous == this) return NoopScope.Instance;
        SetSynchronizationContext(this);
        return new RestoreScope(previous);
    }

    /// <summary>
    /// Runs the work queued before this call and up to <see cref="PostedDuringPumpBudget"/> items posted while it runs;
    /// returns how many ran.
    /// </summary>
    internal int Pump()
    {
        int n = _queue.Count + PostedDuringPumpBudget;
        int ran = 0;
        for (; ran < n && _queue.TryDequeue(out var item); ran++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex);
            }
        }
        return ran;
    }

    private sealed class RestoreScope(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SetSynchronizationContext(previous);
    }

    private sealed class NoopScope : IDisposable
    {
        public static readonly NoopScope Instance = new();
        public void Dispose() { }
    }
}
