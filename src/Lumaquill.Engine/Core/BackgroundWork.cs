namespace Lumaquill.Engine.Core;

/// <summary>
/// Work that a runtime's components left running on other threads after the frame that asked for it, such as a file
/// written behind a request. The application never waits for it; a host that steps a fake clock (tests) waits after
/// each frame until it has ended, so that what a frame set off is done, on disk too, before anything looks.
/// </summary>
public sealed class BackgroundWork
{
    private int _running;

    /// <summary>Counts <paramref name="work"/> until it ends, however it ends.</summary>
    public Task<T> Track<T>(Task<T> work)
    {
        Track((Task)work);
        return work;
    }

    /// <inheritdoc cref="Track{T}(Task{T})"/>
    public Task Track(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _running);
        work.ContinueWith(static (_, self) => Interlocked.Decrement(ref ((BackgroundWork)self!)._running), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return work;
    }

    /// <summary>Tracked work that has not ended.</summary>
    public int Running => Volatile.Read(ref _running);
}
