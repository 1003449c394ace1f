using System.Collections;
using System.Globalization;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Device;
using Lumaquill.Shell;

namespace Lumaquill.TraceCamera;

/// <summary>Android's view of memory at one moment; unavailable when it cannot be read.</summary>
public readonly record struct MemoryPressureSnapshot(bool IsAvailable, bool SystemReportsLowMemory, long AvailableBytes, long ThresholdBytes, long TotalPssBytes)
{
    public static MemoryPressureSnapshot Unavailable => new(false, false, -1, -1, -1);
}

// Memory pressure: free what can be freed at every signal, and stop the camera only when the pressure is sustained
// while Android itself reports low memory or nearly so. A warm-stopped camera is released at the first signal.
public sealed partial class StartCameraViewer
{
    public const float LowMemorySignalResetSeconds = 10f;
    public const int EmergencyLowMemorySignalsBeforeStop = 2;
    public const float EmergencyLowMemoryMinimumSeconds = 2f;
    public const int LowMemorySignalsBeforeStop = 4;
    public const float LowMemoryMinimumSustainedSeconds = 12f;
    public const float MemoryRecoveryMinimumIntervalSeconds = 10f;
    public const float LowMemoryWarningIntervalSeconds = 5f;

    private int _lowMemorySignalCount;
    private double _firstLowMemorySignalRealtime = -1;
    private double _lastLowMemorySignalRealtime = -1;
    private double _lastLowMemoryWarningRealtime = -999;
    private RoutineHandle? _memoryRecoveryCoroutine;
    private double _lastMemoryRecoveryRealtime = -999;
    private bool _lowMemoryRestartBlocked;

    public int LowMemorySignalCount => _lowMemorySignalCount;

    /// <summary>The engine's unloading of unused assets; tests count the calls.</summary>
    internal Func<Task> UnloadUnusedAssets { get; set; } = Resources.UnloadUnusedAssetsAsync;

    private void ResetLowMemoryWindow()
    {
        _lowMemorySignalCount = 0;
        _firstLowMemorySignalRealtime = -1;
        _lastLowMemorySignalRealtime = -1;
        _lastLowMemoryWarningRealtime = -999;
    }

    /// <summary>The engine's low-memory signal.</summary>
    internal void HandleLowMemory()
    {
        if (!_desiredRendering && !_isRendering)
        {
            if (_isWarmStopped)
            {
                CrashBreadcrumbLogger.RecordMemorySnapshot("ptc reclaim warm camera after low memory");
                CancelWarmStopDispose();
                Stop(stopStartup: true, keepDesired: false, "ptc_low_memory_reclaim_warm_camera", allowAsyncDispose: true);
                RecordLifecycleBreadcrumb("ptc_low_memory_reclaimed_warm_camera");
                return;
            }
            if (_cameraLifecycleState is not (CameraLifecycleState.Starting or CameraLifecycleState.Running)) return;
        }

        double now = Now;
        if (_lastLowMemorySignalRealtime < 0 || now - _lastLowMemorySignalRealtime > LowMemorySignalResetSeconds)
        {
            _lowMemorySignalCount = 1;
            _firstLowMemorySignalRealtime = now;
        }
        else _lowMemorySignalCount++;
        _lastLowMemorySignalRealtime = now;
        double sustained = Math.Max(0, now - _firstLowMemorySignalRealtime);

        var snapshot = CaptureMemoryPressureSnapshot();
        long released = ReleaseReclaimableTextureCacheMemory();
        StartMemoryRecoveryIfNeeded();
        bool stop = ShouldStopForLowMemory(_lowMemorySignalCount, sustained, snapshot.IsAvailable, snapshot.SystemReportsLowMemory, snapshot.AvailableBytes, snapshot.ThresholdBytes);
        CrashBreadcrumbLogger.RecordMemorySnapshot(stop ? "ptc sustained low memory stop" : "ptc low memory signal tolerated");
        RecordLowMemoryBreadcrumb(stop ? "ptc_low_memory_sustained_stop" : "ptc_low_memory_signal_tolerated", snapshot, sustained, released, stop);
        if (stop)
        {
            _desiredRendering = false;
            _wasRenderingBeforePause = false;
            _lowMemoryRestartBlocked = true;
            _startDeferredUntilForeground = false;
            CancelScheduledResume();
            Stop(stopStartup: true, keepDesired: false, "ptc_low_memory_stop", allowAsyncDispose: true);
            RaiseSystemStop(CameraSystemStopReason.SustainedLowMemory);
            return;
        }
        if (_lowMemorySignalCount == 1 || now - _lastLowMemoryWarningRealtime >= LowMemoryWarningIntervalSeconds)
        {
            _lastLowMemoryWarningRealtime = now;
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                "StartCameraViewer: low-memory signal {0} received; trace camera remains active while reclaimable memory is released.", _lowMemorySignalCount), this);
        }
    }

    /// <summary>
    /// Two signals over 2 s stop when Android reports low memory at or under its threshold; four over 12 s stop unless
    /// Android shows plenty of memory (not low, more than 1.5 × the threshold available).
    /// </summary>
    public static bool ShouldStopForLowMemory(int signalCount, double sustainedSeconds, bool hasSystemSnapshot, bool systemReportsLowMemory, long availableBytes, long thresholdBytes)
    {
        if (signalCount < EmergencyLowMemorySignalsBeforeStop) return false;
        bool emergency = sustainedSeconds >= EmergencyLowMemoryMinimumSeconds && hasSystemSnapshot && systemReportsLowMemory
            && thresholdBytes > 0 && availableBytes >= 0 && availableBytes <= thresholdBytes;
        if (emergency) return true;
        return signalCount >= LowMemorySignalsBeforeStop && sustainedSeconds >= LowMemoryMinimumSustainedSeconds
            && (!hasSystemSnapshot || systemReportsLowMemory
                || (thresholdBytes > 0 && availableBytes >= 0 && availableBytes <= thresholdBytes + thresholdBytes / 2));
    }

    /// <summary>The activity manager's memory information and the process's total PSS, through the bridge.</summary>
    public MemoryPressureSnapshot CaptureMemoryPressureSnapshot()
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
            EngineLog.Warning("StartCameraViewer: could not read Android memory-pressure details. " + ex.GetType().Name + ": " + ex.Message, this);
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
            LumaquillDiagnostics.CaptureHandledException(ex, "Precision camera could not trim unused stencil texture memory.", LifecycleData());
            return 0;
        }
    }

    private void StartMemoryRecoveryIfNeeded()
    {
        if (_memoryRecoveryCoroutine is { IsRunning: true } || !IsActiveAndEnabled) return;
        double now = Now;
        if (now - _lastMemoryRecoveryRealtime < MemoryRecoveryMinimumIntervalSeconds) return;
        _lastMemoryRecoveryRealtime = now;
        _memoryRecoveryCoroutine = StartRoutine(MemoryRecoveryRoutine());
    }

    private IEnumerator MemoryRecoveryRoutine()
    {
        yield return null;
        yield return UnloadUnusedAssets();
        _memoryRecoveryCoroutine = null;
        CrashBreadcrumbLogger.RecordMemorySnapshot("ptc low memory recovery completed");
        RecordLifecycleBreadcrumb("ptc_low_memory_recovery_completed");
    }

    private void RecordLowMemoryBreadcrumb(string name, MemoryPressureSnapshot snapshot, double sustainedSeconds, long releasedBytes, bool stopped)
    {
        var c = CultureInfo.InvariantCulture;
        var data = LifecycleData();
        data["low_memory_signal_count"] = _lowMemorySignalCount.ToString(c);
        data["low_memory_sustained_seconds"] = sustainedSeconds.ToString("F1", c);
        data["system_memory_snapshot_available"] = Bool(snapshot.IsAvailable);
        data["system_reports_low_memory"] = Bool(snapshot.SystemReportsLowMemory);
        data["system_available_memory_bytes"] = snapshot.AvailableBytes.ToString(c);
        data["system_low_memory_threshold_bytes"] = snapshot.ThresholdBytes.ToString(c);
        data["process_total_pss_bytes"] = snapshot.TotalPssBytes.ToString(c);
        data["released_texture_cache_bytes"] = releasedBytes.ToString(c);
        data["camera_stopped"] = Bool(stopped);
        LumaquillDiagnostics.AddBreadcrumb(BreadcrumbCategory, name, stopped ? LumaquillDiagnosticBreadcrumbLevel.Error : LumaquillDiagnosticBreadcrumbLevel.Warning, data);
    }
}
