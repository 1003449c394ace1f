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

// Memory pressure as the camera's lifecycle meets it: the two stops it can ask for. The counting, the policy and the
// releases are TraceCameraMemoryPressure's.
public sealed partial class StartCameraViewer
{
    public const float LowMemorySignalResetSeconds = 10f;
    public const int EmergencyLowMemorySignalsBeforeStop = 2;
    public const float EmergencyLowMemoryMinimumSeconds = 2f;
    public const int LowMemorySignalsBeforeStop = 4;
    public const float LowMemoryMinimumSustainedSeconds = 12f;
    public const float MemoryRecoveryMinimumIntervalSeconds = 10f;
    public const float LowMemoryWarningIntervalSeconds = 5f;

    public int LowMemorySignalCount => MemoryPressure.SignalCount;

    /// <summary>The engine's unloading of unused assets; tests count the calls.</summary>
    internal Func<Task> UnloadUnusedAssets
    {
        get => MemoryPressure.UnloadUnusedAssets;
        set => MemoryPressure.UnloadUnusedAssets = value;
    }

    /// <summary>The engine's low-memory signal.</summary>
    internal void HandleLowMemory() => MemoryPressure.Handle();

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
    public MemoryPressureSnapshot CaptureMemoryPressureSnapshot() => MemoryPressure.CaptureSnapshot();

    public long ReleaseReclaimableTextureCacheMemory() => MemoryPressure.ReleaseReclaimableTextureCacheMemory();

    // A warm-stopped camera is released at the first signal.
    internal void ReclaimWarmCameraForLowMemory()
    {
        CrashBreadcrumbLogger.RecordMemorySnapshot("ptc reclaim warm camera after low memory");
        CancelWarmStopDispose();
        Stop(stopStartup: true, keepDesired: false, "ptc_low_memory_reclaim_warm_camera", allowAsyncDispose: true);
        RecordLifecycleBreadcrumb("ptc_low_memory_reclaimed_warm_camera");
    }

    // Sustained pressure: the camera stops and stays stopped until the user starts it again.
    internal void StopForLowMemory()
    {
        _desiredRendering = false;
        _wasRenderingBeforePause = false;
        _lowMemoryRestartBlocked = true;
        _startDeferredUntilForeground = false;
        CancelScheduledResume();
        Stop(stopStartup: true, keepDesired: false, "ptc_low_memory_stop", allowAsyncDispose: true);
        RaiseSystemStop(CameraSystemStopReason.SustainedLowMemory);
    }
}
