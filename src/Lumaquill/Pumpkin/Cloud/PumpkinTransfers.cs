namespace Lumaquill.Pumpkin;

/// <summary>Runs one transfer per item with a bounded number of workers; the first failure stops the batch.</summary>
public static class PumpkinTransfers
{
    public static async Task RunAsync<T>(IReadOnlyList<T> items, int concurrency, Func<T, CancellationToken, Task> transfer,
        CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(transfer);
        if (concurrency is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(concurrency), concurrency, "Use 1 to 8 workers.");

        using var batch = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        int next = -1;
        var workers = new Task[Math.Min(concurrency, items.Count)];
        for (int w = 0; w < workers.Length; w++) workers[w] = Worker();

        try
        {
            await Task.WhenAll(workers);
        }
        catch
        {
            // Reported below from the workers themselves, so the lowest-numbered worker's error wins.
        }

        Exception? error = workers.Select(t => t.Exception?.InnerException).FirstOrDefault(e => e is not null and not OperationCanceledException);
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        if (workers.Any(t => t.IsCanceled || t.IsFaulted)) throw new OperationCanceledException(cancellation.IsCancellationRequested ? cancellation : batch.Token);
        return;

        async Task Worker()
        {
            try
            {
                while (true)
                {
                    batch.Token.ThrowIfCancellationRequested();
                    int index = Interlocked.Increment(ref next);
                    if (index >= items.Count) return;
                    await transfer(items[index], batch.Token);
                }
            }
            catch
            {
                try
                {
                    batch.Cancel();
                }
                catch (ObjectDisposedException)
                {
                }
                throw;
            }
        }
    }
}

/// <summary>The upload percentage of several concurrent file uploads; safe from any thread.</summary>
public sealed class PumpkinUploadProgress
{
    private readonly IReadOnlyDictionary<string, long> sizes;
    private readonly Dictionary<string, long> sent = new(StringComparer.Ordinal);
    private readonly HashSet<string> completed = new(StringComparer.Ordinal);
    private readonly long total;

    public PumpkinUploadProgress(IReadOnlyDictionary<string, long> sizes)
    {
        this.sizes = sizes ?? throw new ArgumentNullException(nameof(sizes));
        foreach (long size in sizes.Values) total += size;
    }

    /// <summary>Bytes sent so far for one file: never goes down, never passes the file's size.</summary>
    public void Report(string path, long bytes)
    {
        long size = sizes[path];
        lock (sent)
        {
            long value = Math.Max(sent.GetValueOrDefault(path), Math.Min(bytes, size));
            sent[path] = Math.Max(0, value);
        }
    }

    public void Complete(string path)
    {
        long size = sizes[path];
        lock (sent)
        {
            sent[path] = size;
            completed.Add(path);
        }
    }

    /// <summary>0 to 99 while uploading; 100 only once every file has completed.</summary>
    public int Percent
    {
        get
        {
            lock (sent)
            {
                if (total <= 0) return 0;
                if (sizes.Keys.All(completed.Contains)) return 100;
                long sum = 0;
                foreach (long value in sent.Values) sum += value;
                return (int)Math.Min(99, Math.Floor(sum * 100.0 / total));
            }
        }
    }
}
