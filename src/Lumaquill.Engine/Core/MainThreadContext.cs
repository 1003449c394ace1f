using System.Collections.Concurrent;

namespace Lumaquill.Engine.Core;

/// <summary>
/// The main thread's synchronization context: every <c>await</c> in application code resumes here, and work posted
/// from any thread runs at the task pump of the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly EngineRuntime _runtime;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId = -1;

    internal MainThreadContext(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Managed ID of the thread that runs frames (the first thread that entered).</summary>
    public int MainThreadId => _mainThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Whether the calling code runs with this context current.</summary>
    public bool IsCurrent => Current == this;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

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

    /// <summary>Runs the work queued before this call; work it queues waits for the next pump.</summary>
    internal void Pump()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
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
