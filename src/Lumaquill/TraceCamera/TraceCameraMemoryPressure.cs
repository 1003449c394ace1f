using System.Collections;
using System.Globalization;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Device;
using Lumaquill.Shell;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The trace camera's answer to memory pressure: free what can be freed at every signal (the scene's unused stencil
/// textures, then the engine's unused assets), and ask the camera to stop only when the pressure is sustained while
/// Android itself reports low memory or nearly so. The viewer builds it when it wakes; of the viewer it sees the
/// lifecycle state, its breadcrumb data and the two stops it may ask for.
/// </summary>
public sealed class TraceCameraMemoryPressure(StartCameraViewer viewer)
{
    private int _lowMemorySignalCount;
    private double _firstLowMemorySignalRealtime = -1;
    private double _lastLowMemorySignalRealtime = -1;
    private double _lastLowMemoryWarningRealtime = -999;
    private RoutineHandle? _memoryRecoveryCoroutine;
    private double _lastMemoryRecoveryRealtime = -999;

    public int SignalCount => _lowMemorySignalCount;

    /// <summary>The engine's unloading of unused assets; tests count the calls.</summary>
    public Func<Task> UnloadUnusedAssets { get; set; } = Resources.UnloadUnusedAssetsAsync;

    /// <summary>Forgets the signals so far: a start or stop by the user opens a new window.</summary>
    public void Reset()
    {
        _lowMemorySignalCount = 0;
        _firstLowMemorySignalRealtime = -1;
        _lastLowMemorySignalRealtime = -1;
        _lastLowMemoryWarningRealtime = -999;
    }

    /// <summary>The engine's low-memory signal.</summary>
    public void Handle()
    {
        if (!viewer.IsDesired && !viewer.IsRendering)
        {
            if (viewer.IsWarmStopped)
            {
                viewer.ReclaimWarmCameraForLowMemory();
                return;
            }
            if (viewer.LifecycleState is not (StartCameraViewer.CameraLifecycleState.Starting or StartCameraViewer.CameraLifecycleState.Running)) return;
        }

        double now = Time.RealtimeSinceStartupAsDouble;
        if (_lastLowMemorySignalRealtime < 0 || now - _lastLowMemorySignalRealtime > StartCameraViewer.LowMemorySignalResetSeconds)
        {
            _lowMemorySignalCount = 1;
            _firstLowMemorySignalRealtime = now;
        }
        else _lowMemorySignalCount++;
        _lastLowMemorySignalRealtime = now;
        double sustained = Math.Max(0, now - _firstLowMemorySignalRealtime);

        var snapshot = CaptureSnapshot();
        long released = ReleaseReclaimableTextureCacheMemory();
        StartMemoryRecoveryIfNeeded();
        bool stop = StartCameraViewer.ShouldStopForLowMemory(_lowMemorySignalCount, sustained, snapshot.IsAvailable, snapshot.SystemReportsLowMemory, snapshot.AvailableBytes, snapshot.ThresholdBytes);
        CrashBreadcrumbLogger.RecordMemorySnapshot(stop ? "ptc sustained low memory stop" : "ptc low memory signal tolerated");
        RecordLowMemoryBreadcrumb(stop ? "ptc_low_memory_sustained_stop" : "ptc_low_memory_signal_tolerated", snapshot, sustained, released, stop);
        if (stop)
        {
            viewer.StopForLowMemory();
            return;
        }
        if (_lowMemorySignalCount == 1 || now - _lastLowMemoryWarningRealtime >= StartCameraViewer.LowMemoryWarningIntervalSeconds)
        {
            _lastLowMemoryWarningRealtime = now;
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                "StartCameraViewer: low-memory signal {0} received; trace camera remains active while reclaimable memory is released.", _lowMemorySignalCount), viewer);
        }
    }

    /// <summary>The activity manager's memory information and the process's total PSS, through the bridge.</summary>
    public MemoryPressureSnapshot CaptureSnapshot()
    {
        try
        {
            if (AndroidPlatform.Current.CurrentActivity is null) throw new InvalidOperationException("The current activity is not available.");
            var info = new ActivityManager.MemoryInfo();
            ActivityManager.getMemoryInfo(info);
            var debug = new AndroidDebug.MemoryInfo();
            AndroidDebug.getMemoryInfo(debug);
            long pss = Math.Max(0L, debug.getTotalPss()) * 1024L;
            return new MemoryPressureSnapshot(true, info.lowMemory, info.availMem, info.threshold, pss);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("StartCameraViewer: could not read Android memory-pressure details. " + ex.GetType().Name + ": " + ex.Message, viewer);
            return MemoryPressureSnapshot.Unavailable;
        }
    }

    public long ReleaseReclaimableTextureCacheMemory()
    {
        try
        {
            return SceneController.Instance is { } controller ? controller.ReleaseUnusedHighQualityTextureMemory() : 0;
        }
        catch (Exception ex)
        {
            LumaquillDiagnostics.CaptureHandledException(ex, "Precision camera could not trim unused stencil texture memory.", viewer.LifecycleData());
            return 0;
        }
    }

    private void StartMemoryRecoveryIfNeeded()
    {
        if (_memoryRecoveryCoroutine is { IsRunning: true } || !viewer.IsActiveAndEnabled) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now - _lastMemoryRecoveryRealtime < StartCameraViewer.MemoryRecoveryMinimumIntervalSeconds) return;
        _lastMemoryRecoveryRealtime = now;
        _memoryRecoveryCoroutine = viewer.StartRoutine(MemoryRecoveryRoutine());
    }

    private IEnumerator MemoryRecoveryRoutine()
    {
        yield return null;
        yield return UnloadUnusedAssets();
        _memoryRecoveryCoroutine = null;
        CrashBreadcrumbLogger.RecordMemorySnapshot("ptc low memory recovery completed");
        viewer.RecordLifecycleBreadcrumb("ptc_low_memory_recovery_completed");
    }

    private void RecordLowMemoryBreadcrumb(string name, MemoryPressureSnapshot snapshot, double sustainedSeconds, long releasedBytes, bool stopped)
    {
        var c = CultureInfo.InvariantCulture;
        var data = viewer.LifecycleData();
        data["low_memory_signal_count"] = _lowMemorySignalCount.ToString(c);
        data["low_memory_sustained_seconds"] = sustainedSeconds.ToString("F1", c);
        data["system_memory_snapshot_available"] = StartCameraViewer.Bool(snapshot.IsAvailable);
        data["system_reports_low_memory"] = StartCameraViewer.Bool(snapshot.SystemReportsLowMemory);
        data["system_available_memory_bytes"] = snapshot.AvailableBytes.ToString(c);
        data["system_low_memory_threshold_bytes"] = snapshot.ThresholdBytes.ToString(c);
        data["process_total_pss_bytes"] = snapshot.TotalPssBytes.ToString(c);
        data["released_texture_cache_bytes"] = releasedBytes.ToString(c);
        data["camera_stopped"] = StartCameraViewer.Bool(stopped);
        LumaquillDiagnostics.AddBreadcrumb(StartCameraViewer.BreadcrumbCategory, name, stopped ? LumaquillDiagnosticBreadcrumbLevel.Error : LumaquillDiagnosticBreadcrumbLevel.Warning, data);
    }
}
