using System.Collections;
using Lumaquill.Engine.Core;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The trace camera's releases in flight: each is watched once per frame against its deadline, or waited for on the
/// spot (boundedly) where it cannot be watched. The viewer builds it when it wakes; of the viewer it sees its
/// routines, whether it is active, and the two answers it gives: a release timed out, or the last one ended.
/// </summary>
public sealed class CameraReleaseWatch(StartCameraViewer viewer)
{
    private readonly List<StartCameraViewer.DisposeOperation> _operations = new();
    private int _active;

    /// <summary>How long a release may block the main thread when it cannot be watched.</summary>
    public TimeSpan BlockingWait { get; set; } = TimeSpan.FromSeconds(StartCameraViewer.CameraDisposeTimeoutSeconds);

    public int ActiveCount => _active;

    public IEnumerable<Task> Watched => _operations.Select(static o => o.Task);

    public void Track(Task task, string description, bool allowAsyncDispose)
    {
        if (!allowAsyncDispose || !viewer.IsAlive() || !viewer.IsActiveAndEnabled)
        {
            if (!task.IsCompleted && !WaitBounded(task))
            {
                // Counted as clean, a later start could reopen a camera that is still closing.
                viewer.HandleDisposeTimeout(description);
                ObserveLate(task, description);
                return;
            }
            ObserveResult(task, description);
            return;
        }
        var operation = new StartCameraViewer.DisposeOperation(task, description, Time.RealtimeSinceStartupAsDouble + StartCameraViewer.CameraDisposeTimeoutSeconds);
        _operations.Add(operation);
        _active++;
        operation.Watch = viewer.StartRoutine(WatchDisposeOperation(operation));
    }

    // Routines end when the object goes inactive; a release still watched then is watched again on return, against
    // its first deadline, so that the count of pending releases never outlives them.
    public void ResumeWatches()
    {
        foreach (var operation in _operations)
            if (operation.Watch is not { IsRunning: true }) operation.Watch = viewer.StartRoutine(WatchDisposeOperation(operation));
    }

    private bool WaitBounded(Task task)
    {
        try
        {
            return task.Wait(BlockingWait);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    private IEnumerator WatchDisposeOperation(StartCameraViewer.DisposeOperation operation)
    {
        // Never finishes within the stop that started it: the stop completes when the last release ends.
        yield return null;
        while (!operation.Task.IsCompleted && Time.RealtimeSinceStartupAsDouble < operation.Deadline) yield return null;
        if (operation.Task.IsCompleted) ObserveResult(operation.Task, operation.Description);
        else
        {
            viewer.HandleDisposeTimeout(operation.Description);
            ObserveLate(operation.Task, operation.Description);
        }
        _operations.Remove(operation);
        _active = Math.Max(0, _active - 1);
        viewer.CompleteStopIfNoPendingDispose();
    }

    private void ObserveResult(Task task, string description)
    {
        if (task.IsFaulted)
            EngineLog.Warning("StartCameraViewer: error completing " + description + " disposal: " + (task.Exception?.GetBaseException().Message ?? "unknown error"), viewer);
    }

    private static void ObserveLate(Task task, string description)
    {
        var log = EngineRuntime.Current.Log;
        _ = task.ContinueWith(
            t => log.Warning("StartCameraViewer: timed-out " + description + " disposal later failed: " + (t.Exception?.GetBaseException().Message ?? "unknown error")),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void WaitAllSynchronously()
    {
        if (_operations.Count > 0)
        {
            foreach (var operation in _operations.ToArray())
            {
                if (operation.Task.IsCompleted || WaitBounded(operation.Task)) ObserveResult(operation.Task, operation.Description);
                else
                {
                    viewer.HandleDisposeTimeout(operation.Description);
                    ObserveLate(operation.Task, operation.Description);
                }
            }
        }
        _operations.Clear();
        _active = 0;
        viewer.CompleteStopIfNoPendingDispose();
    }
}
