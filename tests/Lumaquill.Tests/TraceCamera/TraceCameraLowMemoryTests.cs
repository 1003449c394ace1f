/*
 * Checks when low-memory signals stop the trace camera and what they do otherwise. The stop rule
 * is tested first as a pure function of counts, seconds and memory figures, then through a running
 * viewer whose device readings are overridden. Signals are sent through the runtime and the fake
 * clock is stepped between them, so the spacing of the signals decides which rule applies. A
 * tolerated signal still leaves breadcrumbs and can trigger an unload of unused assets.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Device;
using Lumaquill.TraceCamera;
using static Lumaquill.TraceCamera.StartCameraViewer;

namespace Lumaquill.Tests.TraceCamera;

public class TraceCameraLowMemoryTests
{
    private const long Threshold = 1_000_000_000;

    /// <summary>
    /// Two ways lead to a stop. The emergency way takes two signals over 2 s with a readable state
    /// reporting low memory at or below a known threshold. The sustained way takes four signals
    /// over 12 s, unless a readable state shows plenty: not low, and above one and a half times the
    /// threshold. With a threshold of 1,000,000,000, exactly 1,500,000,000 available bytes still
    /// stops and one byte more does not.
    /// </summary>
    [Theory]
    // count, sustained s, snapshot, system low, available, threshold → stop
    [InlineData(1, 30.0, true, true, 0L, Threshold, false)] // one signal never stops
    [InlineData(2, 2.0, true, true, Threshold, Threshold, true)] // emergency: at the threshold
    [InlineData(2, 1.9, true, true, 0L, Threshold, false)] // window too short
    [InlineData(2, 5.0, true, true, Threshold + 1, Threshold, false)] // reports low but above the threshold
    [InlineData(2, 5.0, true, true, 0L, 0L, false)] // no threshold
    [InlineData(2, 5.0, true, true, -1L, Threshold, false)] // unknown available memory
    [InlineData(3, 20.0, false, false, -1L, -1L, false)] // sustained needs four signals
    [InlineData(4, 11.9, false, false, -1L, -1L, false)] // and twelve seconds
    [InlineData(4, 12.0, false, false, -1L, -1L, true)] // unreadable memory state: the sustained rule alone
    [InlineData(4, 12.0, true, true, Threshold * 3, Threshold, true)] // Android says low
    [InlineData(4, 12.0, true, false, Threshold + Threshold / 2, Threshold, true)] // nearly low
    [InlineData(4, 12.0, true, false, Threshold + Threshold / 2 + 1, Threshold, false)] // plenty
    [InlineData(40, 200.0, true, false, Threshold * 4, Threshold, false)] // plenty, however many signals
    public void The_stop_rule(int count, double sustained, bool snapshot, bool low, long available, long threshold, bool stop) =>
        Assert.Equal(stop, ShouldStopForLowMemory(count, sustained, snapshot, low, available, threshold));

    /// <summary>
    /// Returns a camera already rendering, with the device figures set before the start. The caller
    /// owns the fixture and must dispose it. The process size is given in kilobytes, so 2048 is
    /// expected as 2,097,152 bytes in the breadcrumb data.
    /// </summary>
    private static TraceCameraFixture Running(long available, long threshold = Threshold)
    {
        var f = new TraceCameraFixture();
        var device = DeviceInfo.Current;
        device.AvailableMemoryBytesOverride = available;
        device.LowMemoryThresholdBytes = threshold;
        device.TotalPssKbOverride = 2048;
        f.StartAndRun();
        return f;
    }

    [Fact]
    public void Two_signals_three_seconds_apart_under_real_pressure_stop_the_camera_for_memory()
    {
        // Half the threshold satisfies the emergency rule's memory condition, which leaves only
        // the count and the time to decide.
        using var f = Running(available: Threshold / 2);
        f.Host.Runtime.NotifyLowMemory();
        Assert.True(f.Viewer.IsRendering);
        Assert.True(f.Host.Logged(LogType.Warning,
            "StartCameraViewer: low-memory signal 1 received; trace camera remains active while reclaimable memory is released."));
        var tolerated = f.DataOf("ptc_low_memory_signal_tolerated");
        Assert.Equal("True", tolerated["system_reports_low_memory"]);
        Assert.Equal((Threshold / 2).ToString(), tolerated["system_available_memory_bytes"]);
        Assert.Equal((2048L * 1024).ToString(), tolerated["process_total_pss_bytes"]);
        Assert.Equal("False", tolerated["camera_stopped"]);
        // Index 22 is the last of the 23 lifecycle keys, so the memory figures must be appended
        // after them and not mixed in.
        Assert.Equal("memory", tolerated.Keys.ElementAt(22)); // lifecycle data first

        // The window runs from the first signal to the second, so it is 3.0 s long and passes the
        // two-second minimum.
        f.Host.StepSeconds(3);
        f.Host.Runtime.NotifyLowMemory();
        Assert.False(f.Viewer.IsRendering);
        Assert.False(f.Viewer.IsDesired);
        Assert.Equal(1, f.StoppedBySystem);
        Assert.Equal(CameraSystemStopReason.SustainedLowMemory, f.Viewer.LastSystemStopReason);
        var stopped = f.DataOf("ptc_low_memory_sustained_stop");
        Assert.Equal("2", stopped["low_memory_signal_count"]);
        Assert.Equal("3.0", stopped["low_memory_sustained_seconds"]);
        Assert.Equal("True", stopped["camera_stopped"]);
        Assert.Contains("ptc_low_memory_stop", f.Breadcrumbs);

        // Blocked from coming back by itself after a pause.
        f.StepUntilStopped();
        f.Host.Runtime.NotifyPause(true);
        f.Host.Runtime.NotifyPause(false);
        // A resume normally restarts a wanted camera after one second, so two seconds are enough
        // to show that this one stays off.
        f.Host.StepSeconds(2);
        Assert.False(f.Viewer.IsRendering);
    }

    [Fact]
    public void Signals_too_close_together_wait_for_a_two_second_window()
    {
        using var f = Running(available: Threshold / 2);
        f.Host.Runtime.NotifyLowMemory();
        // Signals fall at 0, 1 and 2.5 s. The second meets the count but its window is 1 s; the
        // third closes a 2.5 s window and stops the camera.
        f.Host.StepSeconds(1);
        f.Host.Runtime.NotifyLowMemory();
        Assert.True(f.Viewer.IsRendering);
        f.Host.StepSeconds(1.5);
        f.Host.Runtime.NotifyLowMemory();
        Assert.False(f.Viewer.IsRendering);
        Assert.Equal(CameraSystemStopReason.SustainedLowMemory, f.Viewer.LastSystemStopReason);
    }

    [Fact]
    public void With_plenty_of_memory_signals_never_stop_and_unloads_and_warnings_are_spaced()
    {
        using var f = Running(available: Threshold * 4);
        int unloads = 0;
        // The unload is replaced by a counter whose task ends on the next frame, so each recovery
        // can complete while the loop goes on.
        f.Viewer.UnloadUnusedAssets = () =>
        {
            unloads++;
            return EngineTask.NextFrame();
        };
        // Four frames of 0.25 s make one second, so the twelve signals arrive at 0 to 11 s. That
        // passes the sustained rule's count, and four times the threshold is what keeps the camera
        // running.
        for (int i = 0; i < 12; i++)
        {
            f.Host.Runtime.NotifyLowMemory();
            f.Host.StepFrames(4, 0.25f);
        }
        Assert.True(f.Viewer.IsRendering);
        Assert.Equal(12, f.Viewer.LowMemorySignalCount);
        var warnings = f.Host.Log.Where(l => l.Type == LogType.Warning && l.Message.StartsWith("StartCameraViewer: low-memory signal", StringComparison.Ordinal))
            .Select(l => l.Message).ToList();
        // Signal 1, then at most once every 5 s: signals 6 and 11.
        Assert.Equal(3, warnings.Count);
        // Signal 6 arrives at 5 s, the first moment at which a second warning is allowed.
        Assert.Contains("signal 6 ", warnings[1]);
        Assert.Equal(2, unloads); // at 0 s and 10 s
        Assert.Equal(2, f.Breadcrumbs.Count(b => b == "ptc_low_memory_recovery_completed"));
    }

    [Fact]
    public void Signals_more_than_ten_seconds_apart_never_grow_a_window()
    {
        using var f = Running(available: Threshold / 2);
        // Each 11 s pause exceeds the ten-second gap, so the count starts again at 1. Memory is
        // below the threshold here, so a count that carried over would stop the camera at the
        // second signal.
        for (int i = 0; i < 4; i++)
        {
            f.Host.Runtime.NotifyLowMemory();
            Assert.Equal(1, f.Viewer.LowMemorySignalCount);
            f.Host.StepSeconds(11);
        }
        Assert.True(f.Viewer.IsRendering);
    }

    [Fact]
    public void A_signal_releases_a_warm_stopped_camera_at_once_without_a_notice()
    {
        // Memory is plentiful, so the release below comes from the warm stop and not from the stop
        // rule.
        using var f = Running(available: Threshold * 4);
        f.Viewer.StopCamera();
        Assert.True(f.Viewer.IsWarmStopped);
        f.Host.Runtime.NotifyLowMemory();
        Assert.False(f.Viewer.IsWarmStopped);
        Assert.Null(f.Viewer.RightEye!.Device);
        Assert.Contains("ptc_low_memory_reclaim_warm_camera", f.Breadcrumbs);
        Assert.Contains("ptc_low_memory_reclaimed_warm_camera", f.Breadcrumbs);
        // Nobody was watching a warm-stopped camera, so its loss raises no system stop event.
        Assert.Equal(0, f.StoppedBySystem);

        // Stopped and not wanted: nothing at all.
        f.StepUntilStopped();
        int before = f.Breadcrumbs.Count;
        f.Host.Runtime.NotifyLowMemory();
        Assert.Equal(before, f.Breadcrumbs.Count);
    }

    [Fact]
    public void Unreadable_memory_state_is_an_unavailable_snapshot_with_a_warning()
    {
        using var f = Running(available: Threshold * 4);
        // One failing bridge call is enough: the snapshot becomes unavailable as a whole, although
        // the available memory is set to a readable value.
        AndroidPlatform.Current.Faults.ThrowOn(BridgeCall.GetTotalPss);
        var snapshot = f.Viewer.CaptureMemoryPressureSnapshot();
        Assert.Equal(MemoryPressureSnapshot.Unavailable, snapshot);
        Assert.True(f.Host.Logged(LogType.Warning, "StartCameraViewer: could not read Android memory-pressure details. AndroidJavaException: "));
    }
}
