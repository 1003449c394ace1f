/*
 * Checks how the trace camera starts, stops and releases its device across warm stops, slow or
 * hanging releases, pause, focus, the marker lease and failed starts. Each test builds its own
 * fixture, sets faults on the simulated cameras, calls the viewer and then steps the fake clock
 * past or just short of a limit. States, event counts and breadcrumbs are then compared, since a
 * stop can end as a normal stop, a system stop or a block on restarts. Setting a fault before or
 * after the start decides which phase it hits.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.TraceCamera;
using static Lumaquill.TraceCamera.StartCameraViewer;

namespace Lumaquill.Tests.TraceCamera;

public class TraceCameraLifecycleTests
{
    [Fact]
    public void Start_opens_the_right_camera_at_its_largest_size_and_shows_its_frames()
    {
        using var f = new TraceCameraFixture();
        f.StartAndRun();

        // The simulated sizes are 16x12, 32x32 and 24x24, so 32x32 proves a choice by size, not by
        // position. Only the right eye gets a device.
        var eye = f.Viewer.RightEye!;
        Assert.Equal((32, 32), eye.Resolution);
        Assert.Equal("PrecisionCameraComposite_32x32", eye.RT!.Name);
        Assert.Equal(16, eye.RT.DepthBits);
        Assert.Null(f.Viewer.LeftEye!.Device);
        Assert.Equal(1, f.Started);
        Assert.Equal(CameraLifecycleState.Running, f.Viewer.LifecycleState);
        Assert.True(eye.Config!.CameraCanvas!.ActiveSelf);
        Assert.True(f.Host.Logged(LogType.Log, "StartCameraViewer: using CPU YUV camera capture for Right at 32x32."));
        Assert.Contains("ptc_capture_cpu_selected", f.Breadcrumbs);
        // The exact list, not just membership: an extra or reordered breadcrumb in a normal start
        // fails here.
        Assert.Equal(["ptc_start_requested", "ptc_capture_cpu_selected", "ptc_capture_pipeline_ready", "ptc_start_completed"], f.Breadcrumbs);

        // Rendering can begin before frames arrive, so the texture shown in the window is checked
        // only after two observed frames.
        f.Host.StepUntil(() => eye.Capture!.ObservedFrameCount >= 2, because: "frames reach the window");
        Assert.Same(eye.RT, eye.Config.RawImage!.Texture);

        // The key order is part of the check. The low-memory tests rely on the same list, with
        // memory last at index 22.
        var data = f.DataOf("ptc_start_completed");
        Assert.Equal(
            ["camera_generation", "camera_lifecycle_state", "desired_rendering", "warm_stopped", "active_dispose_operations",
             "dispose_timeout_restart_blocked", "left_eye_enabled", "right_eye_enabled", "has_left_session", "has_right_session",
             "left_session_state", "right_session_state", "left_capture_pipeline", "right_capture_pipeline",
             "left_capture_frames_observed", "right_capture_frames_observed", "left_capture_fps", "right_capture_fps",
             "left_last_frame_age_seconds", "right_last_frame_age_seconds", "has_left_render_texture", "has_right_render_texture", "memory"],
            data.Keys);
        Assert.Equal("True", data["desired_rendering"]);
        Assert.Equal("Valid", data["right_session_state"]);
        // The left eye was never opened, so its state reads none and its frame age is -1.00, not
        // zero, which would mean a fresh frame.
        Assert.Equal("none", data["left_session_state"]);
        Assert.Equal("-1.00", data["left_last_frame_age_seconds"]);
    }

    [Fact]
    public void Stop_then_start_within_three_seconds_shows_the_same_session_again()
    {
        using var f = new TraceCameraFixture();
        f.StartAndRun();
        // Device, capture and generation are kept from before the stop, so the restart can be
        // shown to reuse the same objects and not equal new ones.
        var device = f.Viewer.RightEye!.Device;
        var capture = f.Viewer.RightEye.Capture;
        int generation = f.Viewer.SessionGeneration;

        f.Viewer.StopCamera();
        // A warm stop hides the window and raises CameraStopped at once, while the device stays
        // open for the three-second grace.
        Assert.True(f.Viewer.IsWarmStopped);
        Assert.Equal(1, f.Stopped);
        Assert.False(f.Viewer.RightEye.Config!.CameraCanvas!.ActiveSelf);
        f.Host.StepSeconds(2.5);

        // No stepping follows this call: a warm restart is rendering as soon as StartCamera
        // returns.
        f.Start();
        Assert.True(f.Viewer.IsRendering);
        Assert.Equal(2, f.Started);
        Assert.Same(device, f.Viewer.RightEye.Device);
        Assert.Same(capture, f.Viewer.RightEye.Capture);
        Assert.Equal(generation + 1, f.Viewer.SessionGeneration); // the warm stop's step only
        Assert.Single(f.Breadcrumbs, "ptc_start_completed");
        Assert.Contains("ptc_warm_restart_completed", f.Breadcrumbs);
        Assert.True(f.Viewer.RightEye.Config.CameraCanvas.ActiveSelf);

        // The grace of the first stop does not end the shown camera.
        f.Host.StepSeconds(2);
        // By now 4.5 s have passed since StopCamera, beyond the three-second grace, so a timer
        // left over from the first stop would already have released the camera.
        Assert.True(f.Viewer.IsRendering);
        Assert.DoesNotContain("ptc_warm_stop_dispose", f.Breadcrumbs);
    }

    [Fact]
    public void A_warm_stop_left_for_three_seconds_releases_the_camera_and_a_later_start_opens_it_anew()
    {
        using var f = new TraceCameraFixture();
        f.StartAndRun();
        var device = f.Viewer.RightEye!.Device;
        // A release lasting half a second opens a gap in which the device is already detached but
        // the stop has not yet completed.
        f.Faults.DisposeDelaySeconds = 0.5;

        f.Viewer.StopCamera();
        // 2.9 s is just inside the grace and the next 0.2 s brings it to 3.1 s, so the release
        // must fall between the two checks.
        f.Host.StepSeconds(2.9);
        Assert.NotNull(f.Viewer.RightEye.Device);
        f.Host.StepSeconds(0.2);
        Assert.Contains("ptc_warm_stop_dispose", f.Breadcrumbs);
        Assert.Null(f.Viewer.RightEye.Device);
        Assert.Null(f.Viewer.RightEye.RT);
        Assert.Equal(1, f.Stopped); // the hard stop's event waits for its release
        f.StepUntilStopped();
        // One event came from the warm stop and the second from the hard stop that followed when
        // the grace ran out.
        Assert.Equal(2, f.Stopped);
        Assert.False(device!.IsValid);

        f.StartAndRun();
        Assert.NotSame(device, f.Viewer.RightEye.Device);
        Assert.Equal(2, f.Breadcrumbs.Count(b => b == "ptc_start_completed"));
    }

    [Fact]
    public void A_release_that_never_ends_blocks_restarts_for_good_and_tells_the_system_stop_once()
    {
        using var f = new TraceCameraFixture();
        f.StartAndRun();
        // Set only after the camera runs, so the start itself is unaffected and the hang meets the
        // first release.
        f.Faults.DisposeHangs = true;

        var handOver = f.Viewer.StopForMarkerCaptureAsync();
        // 9.5 s stays short of the ten-second limit: the hand-over is still pending, and neither
        // warning nor block may have appeared.
        f.Host.StepSeconds(9.5);
        Assert.False(handOver.IsCompleted);
        Assert.Equal(CameraLifecycleState.Stopping, f.Viewer.LifecycleState);
        Assert.False(f.Host.Logged(LogType.Warning, "timed out waiting"));

        // Awaiting steps the host on past the limit. The result is false because the camera was
        // not given up, so a marker scanner must not take it.
        Assert.False(f.Host.Await(handOver));
        Assert.True(f.Host.Logged(LogType.Warning,
            "StartCameraViewer: timed out waiting for Right camera resources disposal; blocking precision camera restart for this session."));
        Assert.True(f.Viewer.IsRestartRequired);
        Assert.Equal(CameraLifecycleState.RestartRequired, f.Viewer.LifecycleState);
        Assert.Equal(1, f.StoppedBySystem);
        Assert.Equal(CameraSystemStopReason.DisposeTimeout, f.Viewer.LastSystemStopReason);
        Assert.Equal(0, f.Stopped); // a stop that ends in the block raises no CameraStopped
        Assert.Contains("marker_exclusive_camera_handoff", f.Breadcrumbs);
        Assert.Contains("ptc_dispose_timeout", f.Breadcrumbs);
        // Reading the notice clears it, so the second call returns false and the user would be
        // told once.
        Assert.True(f.Viewer.TryConsumeSystemStopNotice());
        Assert.False(f.Viewer.TryConsumeSystemStopNotice());

        // Later starts go straight back to the block without opening anything or telling again.
        f.Faults.DisposeHangs = false;
        // The fault is cleared first, to show that the block does not depend on the release still
        // hanging: it stays for the rest of the session.
        f.Start();
        f.Host.StepSeconds(1);
        Assert.Equal(CameraLifecycleState.RestartRequired, f.Viewer.LifecycleState);
        Assert.Contains("ptc_start_blocked_dispose_timeout", f.Breadcrumbs);
        Assert.Null(f.Viewer.RightEye!.Device);
        Assert.Equal(1, f.StoppedBySystem);
        // Once blocked, a hand-over also reports failure, though the viewer holds no device.
        Assert.False(f.Host.Await(f.Viewer.StopForMarkerCaptureAsync()));
    }

    [Fact]
    public void A_start_waits_for_an_earlier_release_and_gives_up_into_the_block_after_ten_seconds()
    {
        using var f = new TraceCameraFixture();
        f.StartAndRun();
        f.Faults.DisposeHangs = true;
        f.Viewer.StopForMarkerCaptureAsync();
        // The hand-over begins at 0 s and the start comes at 1 s. After 8 more seconds the release
        // is 9 s old and the start still waits.
        f.Host.StepSeconds(1);
        f.Start();
        f.Host.StepSeconds(8);
        Assert.True(f.Viewer.IsStarting);
        Assert.False(f.Viewer.IsRestartRequired);

        // Now the release is 10.5 s old but the start only 9.5 s, so the limit counts from the
        // release and not from the waiting start.
        f.Host.StepSeconds(1.5);
        Assert.True(f.Viewer.IsRestartRequired);
        Assert.Equal(1, f.StoppedBySystem);
        Assert.Null(f.Viewer.RightEye!.Device);
    }

    [Fact]
    public void A_release_of_a_few_frames_completes_the_stop_when_it_ends_not_at_the_stop()
    {
        using var f = new TraceCameraFixture();
        f.StartAndRun();
        f.Faults.DisposeDelaySeconds = 0.5;

        var handOver = f.Viewer.StopForMarkerCaptureAsync();
        // Checked before a frame is stepped: the stop has been asked for and one release is being
        // watched, but the event must not come yet.
        Assert.Equal(0, f.Stopped);
        Assert.Equal(1, f.Viewer.ActiveDisposeOperations);
        Assert.True(f.Host.Await(handOver));
        Assert.Equal(1, f.Stopped);
        Assert.Equal(CameraLifecycleState.Stopped, f.Viewer.LifecycleState);
        // The breadcrumbs of the start are skipped, which leaves the whole stop sequence to
        // compare: the hand-over first, the completion last.
        Assert.Equal(["marker_exclusive_camera_handoff", "ptc_stop_completed"], f.Breadcrumbs.SkipWhile(b => b != "marker_exclusive_camera_handoff"));
        Assert.False(f.Viewer.IsDesired);
        Assert.False(f.Viewer.IsRendering);
    }

    [Fact]
    public void The_hand_over_of_a_camera_that_never_started_is_free_and_silent()
    {
        using var f = new TraceCameraFixture();
        var handOver = f.Viewer.StopForMarkerCaptureAsync();
        // The task must be complete without stepping a frame, so reading Result on the next line
        // cannot wait. With no camera opened there is nothing to release and no event to raise.
        Assert.True(handOver.IsCompleted);
        Assert.True(handOver.Result);
        Assert.Empty(f.Breadcrumbs);
        Assert.Equal(0, f.Stopped);
    }

    [Fact]
    public void A_scanner_holding_the_lease_makes_start_do_nothing()
    {
        using var f = new TraceCameraFixture();
        var scanner = new object();
        // The lease is static and so outlives this fixture. It is released below both to let the
        // second start through and to leave nothing held for later tests.
        Assert.True(MarkerCameraLease.Acquire(scanner));
        f.Start();
        f.Host.StepFrames(5);
        Assert.False(f.Viewer.IsStarting);
        // The refused start is not remembered: IsDesired stays false, so the later release of the
        // lease does not start the camera by itself.
        Assert.False(f.Viewer.IsDesired);
        Assert.Empty(f.Breadcrumbs);
        MarkerCameraLease.Release(scanner, disposed: true);

        f.StartAndRun();
        // A running trace camera does not take the lease itself, so the owner stays null.
        Assert.Null(MarkerCameraLease.Owner);
    }

    [Fact]
    public void A_failed_camera_start_is_a_system_stop()
    {
        using var f = new TraceCameraFixture();
        f.Faults.InitializationFails = true;
        f.Start();
        // The system stop is raised while releases may still be under way, which is why the render
        // texture is checked only after StepUntilStopped.
        f.Host.StepUntil(() => f.StoppedBySystem == 1);

        Assert.Equal(CameraSystemStopReason.StartupFailed, f.Viewer.LastSystemStopReason);
        Assert.True(f.Host.Logged(LogType.Error, "Could not open Right camera!"));
        // A failed start also withdraws the wish for the camera, so a later resume has nothing to
        // bring back.
        Assert.False(f.Viewer.IsDesired);
        f.StepUntilStopped();
        Assert.Null(f.Viewer.RightEye!.RT);
        Assert.True(f.Viewer.TryConsumeSystemStopNotice());
    }

    [Fact]
    public void Missing_eye_bindings_fail_the_start_with_the_configuration_error()
    {
        using var f = new TraceCameraFixture();
        // Both the eye's Config and the viewer's own field are cleared, so that neither can supply
        // a binding. The failure ends as a system stop, like a camera that will not open.
        f.Viewer.RightEye!.Config = null;
        f.Viewer._rightEyeConfig = null;
        f.Start();
        f.Host.StepUntil(() => f.StoppedBySystem == 1);
        Assert.True(f.Host.Logged(LogType.Error, "StartCameraViewer: missing eye configuration."));
    }

    [Fact]
    public void A_pause_during_the_start_stops_it_and_the_resume_starts_again_a_second_later()
    {
        using var f = new TraceCameraFixture();
        f.Start();
        Assert.True(f.Viewer.IsStarting);

        f.Host.Runtime.NotifyPause(true);
        Assert.Contains("ptc_pause_stop", f.Breadcrumbs);
        // A pause stops the camera but keeps the wish for it. That flag is what lets the resume
        // schedule a start without a new call.
        Assert.True(f.Viewer.IsDesired);
        f.StepUntilStopped();
        Assert.False(f.Viewer.IsRendering);

        f.Host.Runtime.NotifyPause(false);
        Assert.Contains("ptc_resume_restart_scheduled", f.Breadcrumbs);
        // 0.9 s after the resume is just short of the one-second delay, and 0.2 s more passes it.
        f.Host.StepSeconds(0.9);
        Assert.False(f.Viewer.IsStarting || f.Viewer.IsRendering);
        f.Host.StepSeconds(0.2);
        Assert.True(f.Viewer.IsStarting || f.Viewer.IsRendering);
        f.Host.StepUntil(() => f.Viewer.IsRendering);
        // The interrupted first start never reached rendering, so it raised no CameraStarted and
        // the count is one.
        Assert.Equal(1, f.Started);
    }

    [Fact]
    public void A_start_while_unfocused_waits_for_focus_and_a_stop_meanwhile_cancels_it()
    {
        using var f = new TraceCameraFixture();
        f.Host.Runtime.NotifyFocus(false);
        f.Start();
        // A deferred start already counts as starting, although no device is opened while the
        // focus is away.
        Assert.True(f.Viewer.IsStarting);
        Assert.True(f.Viewer.IsStartDeferredUntilForeground);
        Assert.Contains("ptc_start_deferred_unfocused", f.Breadcrumbs);
        f.Host.StepFrames(3);
        Assert.Null(f.Viewer.RightEye!.Device);

        f.Host.Runtime.NotifyFocus(true);
        // 1.1 s passes the one-second delay that follows the return of focus.
        f.Host.StepSeconds(1.1);
        Assert.Contains("ptc_start_after_foreground_delay", f.Breadcrumbs);
        f.Host.StepUntil(() => f.Viewer.IsRendering);

        // Lose focus while running, stop meanwhile: focus brings nothing back.
        f.Host.Runtime.NotifyFocus(false);
        f.StepUntilStopped();
        // Losing focus has already released the camera, so this call only has the pending return
        // to cancel. The two seconds below exceed the restart delay and would reveal a start that
        // survived it.
        f.Viewer.StopCamera();
        f.Host.Runtime.NotifyFocus(true);
        f.Host.StepSeconds(2);
        Assert.False(f.Viewer.IsRendering);
        Assert.False(f.Viewer.IsStarting);
    }

    [Fact]
    public void A_generation_change_during_the_eye_start_releases_the_half_opened_eye()
    {
        using var f = new TraceCameraFixture();
        f.Start();
        // Stops at the moment the device exists but the start has not completed, which is the
        // window in which a half-opened eye could be left behind.
        f.Host.StepUntil(() => f.Viewer.RightEye!.Device is not null);
        // Disabled, not destroyed: the start routine runs on and finds its generation no longer active.
        f.Viewer.Enabled = false;
        f.Host.StepUntil(() => f.Breadcrumbs.Contains("ptc_generation_mismatch"));

        Assert.Null(f.Viewer.RightEye!.Device);
        Assert.Null(f.Viewer.RightEye.RT);
        // The abandoned start raises no CameraStarted, so listeners never see a camera that was
        // not shown.
        Assert.Equal(0, f.Started);
        Assert.False(f.Viewer.IsRendering);
    }

    /// <summary>
    /// Both ways take the frame loop away from the viewer, by destroying its object or making it
    /// inactive. It then cannot watch a release over later frames and waits on the spot, bounded by
    /// the fixture's 50 ms.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_release_that_outlasts_the_on_the_spot_wait_counts_as_a_time_out(bool destroy)
    {
        using var f = new TraceCameraFixture();
        f.StartAndRun();
        f.Faults.DisposeHangs = true;
        // Measures real time, because the wait blocks the calling thread and the fake clock is not
        // stepped here.
        var stamp = System.Diagnostics.Stopwatch.StartNew();
        if (destroy) EngineObject.DestroyImmediate(f.Viewer.GameObject);
        else
        {
            f.Viewer.GameObject.SetActive(false);
            // Reading Result without stepping the host works because an inactive viewer settles
            // the hand-over before returning. False means the release timed out.
            Assert.False(f.Viewer.StopForMarkerCaptureAsync().Result);
        }

        Assert.True(f.Host.Logged(LogType.Warning, "StartCameraViewer: timed out waiting for Right camera resources disposal"));
        Assert.True(f.Viewer.IsRestartRequired);
        Assert.Equal(1, f.StoppedBySystem);
        Assert.Equal(CameraSystemStopReason.DisposeTimeout, f.Viewer.LastSystemStopReason);
        // A release that timed out is no longer counted, even though it still hangs, so waiting
        // for zero operations cannot last forever.
        Assert.Equal(0, f.Viewer.ActiveDisposeOperations);
        // Bounded: a few of the test's 50 ms waits, never a hang.
        Assert.True(stamp.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Releases_watched_when_the_object_goes_inactive_are_watched_again_on_return()
    {
        using var f = new TraceCameraFixture();
        f.StartAndRun();
        // The release takes 2 s and the object is inactive for 1 s of that, so it is still
        // unfinished when the object returns and must be watched again.
        f.Faults.DisposeDelaySeconds = 2;
        f.Viewer.StopForMarkerCaptureAsync();
        Assert.Equal(1, f.Viewer.ActiveDisposeOperations);
        f.Viewer.GameObject.SetActive(false);
        f.Host.StepSeconds(1);
        f.Viewer.GameObject.SetActive(true);
        f.StepUntilStopped();
        Assert.False(f.Viewer.IsRestartRequired);
        // Exactly one event: the interrupted watch must neither lose the stop nor report it a
        // second time.
        Assert.Equal(1, f.Stopped);
    }
}
