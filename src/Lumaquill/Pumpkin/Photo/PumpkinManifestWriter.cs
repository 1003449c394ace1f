using System.Text.Json.Nodes;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The one way a photo session writes its scan manifest: each write takes a deep copy when it is asked for (on the
/// main thread, so the copy is never half-edited) and the copies reach the file one after another, in order, on a
/// worker. Writes never share the manifest's temporary file at the same time, and the file ends as the last copy.
/// </summary>
public sealed class PumpkinManifestWriter
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;
    private int written;

    /// <summary>Writes that reached the file so far.</summary>
    public int Written => Volatile.Read(ref written);

    /// <summary>The manifest as the last queued write holds it, or none before the first.</summary>
    public JsonObject? LastSnapshot { get; private set; }

    /// <summary>Completes when every write queued so far has ended, whatever their outcome.</summary>
    public Task Idle
    {
        get
        {
            lock (gate) return tail.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>Queues a copy of <paramref name="manifest"/> as it is now; the task fails with that write's error only.</summary>
    public Task Enqueue(string folder, JsonObject manifest)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(manifest);
        var snapshot = (JsonObject)manifest.DeepClone();
        lock (gate)
        {
            LastSnapshot = snapshot;
            // A failed write does not stop the ones after it: each copy is whole on its own.
            var next = tail.ContinueWith(_ =>
            {
                PumpkinPhotoStore.Persist(folder, snapshot);
                Interlocked.Increment(ref written);
            }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            tail = next;
            return next;
        }
    }
}
