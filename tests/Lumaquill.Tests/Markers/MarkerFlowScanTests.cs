/*
 * Drives a stencil's marker flow through set-up, camera start, scanning, preview, saving and
 * recalibration, and checks its state, message and camera lease along the way. In the scripted
 * tests a frame is queued, the host steps a fake clock, the flow takes the frame and hands it to a
 * detector delegate, and the frame's release callback raises Returned. The headset tests replace
 * that source with simulated cameras and the real detector. Detection runs on a worker, so tests
 * wait by stepping the host until a counter or state changes, and detectors that count their calls
 * do so through Interlocked.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Markers;

/// <summary>A frame source that hands out the frames a test gives it, with starts and stops the test controls.</summary>
internal sealed class ScriptedFrameSource : IMarkerFrameSource
{
    /// <summary>
    /// Shared by the frames and by the default Identity below. The two must agree, because the flow
    /// does not detect a frame whose calibration differs from the identity it carries.
    /// </summary>
    public static readonly MarkerCalibration Calibration =
        MarkerCameraProfile.FullSensorCalibration(new MarkerSensorRect(0, 0, 1280, 1280), [868f, 868f, 638.5f, 641.25f, 0f], [0f, 0f, 0f, 0f, 0f], "scripted")!;

    /// <summary>
    /// Handed out first in, first out. A frame leaves the queue when the flow takes it, so whatever
    /// is left here has not been touched by the flow.
    /// </summary>
    public readonly Queue<MarkerFrame> Frames = new();
    /// <summary>
    /// Completed by default, so a scan gets going at once. A test puts in a faulted task for a
    /// start that fails, or the task of an unfinished TaskCompletionSource for one that hangs.
    /// </summary>
    public Task Start = Task.CompletedTask;
    public Task Stop = Task.CompletedTask;
    public int Taken;
    /// <summary>
    /// Raised by the release callback of a frame, with Interlocked because the release may not come
    /// from the test's thread. Waiting for this to rise is how a test knows that the flow has
    /// finished with a frame.
    /// </summary>
    public int Returned;
    public int Stops;
    public int Starts;

    /// <summary>Where the camera was for the frames made from now on.</summary>
    public Pose CameraToWorld = Pose.Identity;

    /// <summary>
    /// Settable so that a test can change the camera in the middle of a scan. Frames copy the value
    /// when they are made, so those already queued keep the identity they were given.
    /// </summary>
    public MarkerCaptureIdentity Identity { get; set; } = new(1, 1, 1, Calibration.NumericIdentity(), true);
    public string? LastRejection { get; set; }

    /// <summary>The start the test gave, ended by the flow's cancellation as a camera start is.</summary>
    public Task StartAsync(CancellationToken token)
    {
        // Counted before the wait, so a start that later fails or is cancelled still counts.
        // WaitAsync gives up only this wait on cancellation; the Start task itself is left as it
        // was and can serve a second start.
        Starts++;
        return Start.WaitAsync(token);
    }

    /// <summary>
    /// Nothing to fetch here: frames arrive only when a test queues them.
    /// </summary>
    public void Poll() { }

    /// <summary>A frame of this source's identity (or of <paramref name="calibration"/>, when given) captured now.</summary>
    public MarkerFrame Frame(MarkerCalibration? calibration = null) => new(calibration ?? Calibration, Identity)
    {
        gray = new byte[1280 * 1280],
        captureNs = EngineRuntime.Current.Time.RealtimeNanosecondsSinceStartup,
        cameraToWorld = CameraToWorld,
        release = _ => Interlocked.Increment(ref Returned),
    };

    /// <summary>
    /// An empty queue yields false and a null frame and leaves Taken alone, so Taken counts frames
    /// really handed over and not the flow's attempts.
    /// </summary>
    public bool TryTakeFrame(out MarkerFrame? frame)
    {
        frame = Frames.Count > 0 ? Frames.Dequeue() : null;
        if (frame is null) return false;
        Taken++;
        return true;
    }

    public Task StopAsync()
    {
        // Counted when the stop is asked for, not when it ends, so the count is right even if the
        // Stop task never completes.
        Stops++;
        return Stop;
    }

    /// <summary>
    /// Must read the same engine clock that stamps captureNs in Frame. With the clock 50,000,000 ns
    /// past the capture the age is 50 ms, and it grows only as the host steps.
    /// </summary>
    public double AgeMilliseconds(long timestampNs) => (EngineRuntime.Current.Time.RealtimeNanosecondsSinceStartup - timestampNs) * 1e-6;
}

public class MarkerFlowScanTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// 0.0125f times 1000 is exactly 12.5 in single precision and goes to the even 12, while 13.5
    /// goes to the even 14. Carried out in double precision, the first product would lie slightly
    /// above 12.5 and round to 13, so the type of the multiplication matters.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 100)]
    [InlineData(0.05f, 50)]
    [InlineData(0.0125f, 12)]
    [InlineData(0.0135f, 14)]
    [InlineData(0.0126f, 13)]
    public void Tag_millimetres_round_the_single_precision_product_with_halves_to_even(float meters, int millimeters) =>
        Assert.Equal(millimeters, MarkerFlowController.Millimeters(meters));

    /// <summary>
    /// Three refusals or acceptances are told apart by size and by the number of Changed events:
    /// before the set-up 50 is ignored, in it 75 is ignored without an event, and 50 is taken with
    /// exactly one.
    /// </summary>
    [Fact]
    public void Tag_size_is_chosen_only_in_the_set_up_and_only_among_the_printed_sizes()
    {
        using var rig = new FlowRig();
        var flow = rig.Flow;
        int changes = 0;
        flow.Changed += () => changes++;
        flow.SelectTagSize(50);
        Assert.Equal(100, flow.TagSizeMillimeters);

        flow.ShowSetup();
        Assert.Equal(MarkerFlowState.Setup, flow.State);
        // Cleared after the set-up is shown, so that events raised by ShowSetup do not count
        // towards the selections that follow.
        changes = 0;
        flow.SelectTagSize(75);
        Assert.Equal((100, 0), (flow.TagSizeMillimeters, changes));
        flow.SelectTagSize(50);
        Assert.Equal((50, 1), (flow.TagSizeMillimeters, changes));
        Assert.Equal("Look directly at the tag. Move closer until its corners are clear.", flow.ScanDistanceInstruction);
        // Showing the set-up a second time must keep the chosen size and not fall back to 100.
        flow.ShowSetup();
        Assert.Equal(50, flow.TagSizeMillimeters);
    }

    /// <summary>
    /// The first value picks the arm of the switch in the test below, so the two lists of names
    /// must stay in step. A name without an arm would leave the rig unchanged and let the scan
    /// start normally.
    /// </summary>
    public static TheoryData<string, MarkerFlowState, string> StartFailures => new()
    {
        { "never starts", MarkerFlowState.RecoverableError, MarkerFlowController.TryAgainText },
        { "permission denied", MarkerFlowState.PermissionRequired, MarkerCameraPermission.DeniedMessage },
        { "permission dismissed", MarkerFlowState.RecoverableError, MarkerCameraPermission.DismissedMessage },
        { "not supported", MarkerFlowState.Unsupported, QuestMarkerFrameSource.UnavailableMessage },
        { "camera held", MarkerFlowState.RecoverableError, MarkerFlowController.TryAgainText },
        { "restart required", MarkerFlowState.RecoverableError, MarkerFlowController.RestartText },
        { "stop never finishes", MarkerFlowState.RecoverableError, MarkerFlowController.RestartText },
    };

    /// <summary>
    /// A failing start has to end in the right state and text, and must also leave the camera lease
    /// as it should be: free, still with its other owner, or marked as needing a restart.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_start_that_fails_shows_its_text_and_lets_go_of_the_camera(string condition, MarkerFlowState state, string message)
    {
        using var rig = new FlowRig();
        var other = new object();
        switch (condition)
        {
            // A task nobody completes: only the flow's own time limit can end this start, which
            // the check for at least 8 s of engine time below relies on.
            case "never starts": rig.Source.Start = new TaskCompletionSource().Task; break;
            case "permission denied": rig.Source.Start = Task.FromException(new UnauthorizedAccessException(MarkerCameraPermission.DeniedMessage)); break;
            case "permission dismissed": rig.Source.Start = Task.FromException(new InvalidOperationException(MarkerCameraPermission.DismissedMessage)); break;
            case "not supported": rig.Source.Start = Task.FromException(new NotSupportedException(QuestMarkerFrameSource.UnavailableMessage)); break;
            case "camera held": Assert.True(MarkerCameraLease.Acquire(other)); break;
            case "restart required":
                // Releasing with false is what leaves the lease without an owner but with
                // RestartRequired set. The scan then has to report the restart instead of trying
                // the camera.
                Assert.True(MarkerCameraLease.Acquire(other));
                MarkerCameraLease.Release(other, false);
                break;
            case "stop never finishes":
                // The start fails at once, yet the message is the restart text and not the usual
                // retry: the stop that follows never completes, so the camera cannot be counted as
                // given back.
                rig.Source.Start = Task.FromException(new InvalidOperationException("boom"));
                rig.Source.Stop = new TaskCompletionSource().Task;
                break;
        }
        double started = rig.Host.Runtime.Time.RealtimeSinceStartupAsDouble;

        rig.Scan();
        // Scan returns as soon as the state leaves Preparing, while the message may still be
        // missing. This second wait lets the failure finish, for up to 200 steps of 0.125 s, or 25
        // s of engine time.
        rig.Host.StepUntil(() => rig.Flow.State != MarkerFlowState.Preparing && rig.Flow.Message is not null, maxFrames: 200, deltaTime: 0.125f);

        Assert.Equal((state, message), (rig.Flow.State, rig.Flow.Message));
        bool heldByOther = condition == "camera held";
        // When another object held the lease, the failed scan must not take it away or release it
        // on that object's behalf.
        Assert.Equal(heldByOther ? other : null, MarkerCameraLease.Owner);
        Assert.Equal(condition is "restart required" or "stop never finishes", MarkerCameraLease.RestartRequired);
        // Seconds as doubles: a difference of exactly 8 s can round a hair below it.
        if (condition == "never starts") Assert.True(rig.Host.Runtime.Time.RealtimeSinceStartupAsDouble - started >= 8.0 - 1e-6);
        // Left out where the lease itself turned the scan down. In the other cases the source was
        // asked to start, and it has to be stopped exactly once even though the start failed.
        if (!heldByOther && condition != "restart required") Assert.Equal(1, rig.Source.Stops);
        // The failed operation stays, so starting again retries it.
        Assert.True(rig.Flow.OwnsPlacement);
    }

    /// <summary>
    /// The first start stops at the question about existing pins; the second, made from that state,
    /// counts as the answer and goes on to search.
    /// </summary>
    [Fact]
    public void A_first_placement_over_two_pins_asks_first_and_a_second_start_from_there_scans()
    {
        using var rig = new FlowRig();
        var anchors = rig.Stencil.GetCurrentAnchors();
        Assert.Single(anchors);
        // Adds the same anchor again to get a count of two without placing a second one. This
        // works only while GetCurrentAnchors returns the stencil's own list; with a copy, the flow
        // would see a single pin.
        anchors.Add(anchors[0]);

        rig.Scan();
        Assert.Equal(MarkerFlowState.ExistingPinsConfirmation, rig.Flow.State);
        rig.Scan();
        Assert.Equal(MarkerFlowState.Searching, rig.Flow.State);
    }

    /// <summary>
    /// The detector is held open so that a second detection would have every chance to begin while
    /// the first is running.
    /// </summary>
    [Fact]
    public void One_detection_runs_at_a_time_and_every_frame_goes_back_to_the_source()
    {
        using var rig = new FlowRig();
        using var release = new ManualResetEventSlim();
        int detections = 0;
        rig.Flow.DetectorOverride = (gray, calibration, expected, size) =>
        {
            Interlocked.Increment(ref detections);
            // The time limit keeps the worker from blocking for ever if an assertion fails before
            // release is set.
            release.Wait(TimeSpan.FromSeconds(30));
            return new MarkerObservation { rejection = "Keep the whole tag visible" };
        };
        rig.Scan();
        for (int i = 0; i < 3; i++) rig.Source.Frames.Enqueue(rig.Source.Frame());

        rig.Host.StepUntil(() => Volatile.Read(ref detections) == 1);
        // Ten more steps with two frames still queued: Taken staying at 1 shows that the flow
        // leaves them in the source while it is busy, and does not take them to drop them.
        rig.Host.StepFrames(10);
        Assert.Equal(1, rig.Source.Taken);

        release.Set();
        // Released, the detector no longer blocks, so the two queued frames follow. Taken and
        // Returned must both reach 3, since a rejected frame has to be given back as well.
        rig.Host.StepUntil(() => rig.Source.Taken == 3 && rig.Source.Returned == 3, maxFrames: 600);
        Assert.Equal(3, detections);
        Assert.Equal(MarkerFlowState.Searching, rig.Flow.State);
    }

    /// <summary>
    /// The frame carries another calibration but the source's usual identity. It must be taken and
    /// returned without the detector being called, and the scan must carry on searching.
    /// </summary>
    [Fact]
    public void A_frame_whose_calibration_is_not_its_identity_is_never_detected()
    {
        using var rig = new FlowRig();
        int detections = 0;
        rig.Flow.DetectorOverride = (_, _, _, _) =>
        {
            Interlocked.Increment(ref detections);
            return new MarkerObservation { rejection = "x" };
        };
        rig.Scan();
        var other = MarkerCameraProfile.FullSensorCalibration(new MarkerSensorRect(0, 0, 1280, 1280), [900f, 900f, 640f, 640f, 0f], null, "other")!;
        rig.Source.Frames.Enqueue(rig.Source.Frame(other));

        rig.Host.StepUntil(() => rig.Source.Returned == 1);

        Assert.Equal(0, detections);
        Assert.Equal(MarkerFlowState.Searching, rig.Flow.State);
    }

    /// <summary>
    /// What decides between the two texts is whether an observation ever had a target. The seen
    /// case sets one along with a rejection, so a tag that was recognised but not usable still
    /// counts as seen.
    /// </summary>
    [Theory]
    [InlineData(false, MarkerFlowController.TagNotFoundText)]
    [InlineData(true, MarkerFlowController.NotStableText)]
    public void A_scan_ends_after_45_seconds_and_says_whether_it_ever_saw_the_tag(bool seen, string text)
    {
        using var rig = new FlowRig();
        rig.Flow.DetectorOverride = (_, _, _, _) => seen
            ? new MarkerObservation { target = new SavedMarkerBinding(), rejection = "Keep the whole tag visible" }
            : new MarkerObservation { rejection = "Keep the whole tag visible" };
        rig.Scan();
        rig.Source.Frames.Enqueue(rig.Source.Frame());
        rig.Host.StepUntil(() => rig.Source.Returned == 1);

        // Steps to 44.5 s after the scan began, whatever the preparation and first frame took. If
        // the scan started at 10.0 s and the clock reads 10.3 s, this steps 44.2 s. The next full
        // second then crosses the 45 s limit.
        rig.Host.StepSeconds(44.5 - rig.Host.Runtime.Time.RealtimeSinceStartupAsDouble + rig.Flow.ScanStartedSeconds, 0.25f);
        Assert.Equal(MarkerFlowState.Searching, rig.Flow.State);
        rig.Host.StepSeconds(1.0, 0.25f);
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.RecoverableError);

        // The text after a seen tag may have more added to it, so only its beginning is compared;
        // the text for a tag not found must match in full.
        Assert.StartsWith(text, rig.Flow.Message);
        if (!seen) Assert.Equal(text, rig.Flow.Message);
        Assert.Null(MarkerCameraLease.Owner);
    }

    /// <summary>
    /// Runs the whole path through rendered pictures and the real detector, and compares the
    /// measured marker with the tag's pose in the simulated room, allowing 5 mm.
    /// </summary>
    [Fact]
    public void A_still_head_before_the_room_tag_reaches_a_preview_at_the_tag_and_releases_the_camera()
    {
        using var rig = new FlowRig();
        var (cameras, room) = rig.UseHeadsetCamera();
        cameras.Renderer = new PassthroughRoomRenderer(room) { Supersampling = 1 };
        using var drive = HeadTrajectory.StillAtTag(room.Model, cameras.Camera(CameraEye.Right)!).Drive(rig.Host.Runtime);
        // The fake clock waits for the camera thread and the detection, so no frame ages while it is drawn or read.
        CameraSettle.Install(rig.Host, () => rig.Flow.ScanWorkSettled);

        rig.Scan();
        Assert.Equal(MarkerFlowState.Searching, rig.Flow.State);
        double start = rig.Host.Runtime.Time.RealtimeSinceStartupAsDouble;
        rig.Host.StepUntil(() => rig.Flow.State is not (MarkerFlowState.Searching or MarkerFlowState.Stabilizing), maxFrames: 4000,
            because: rig.Flow.ScanDiagnostics);
        double seconds = rig.Host.Runtime.Time.RealtimeSinceStartupAsDouble - start;

        Assert.True(rig.Flow.State == MarkerFlowState.PlacementPreview, $"{rig.Flow.State}: {rig.Flow.Message} ({rig.Flow.ScanDiagnostics})");
        // The model keeps the tag in room coordinates, so it has to be carried into the world
        // before it can be compared with MarkerWorld.
        var truth = room.Model.Tag!.RoomPose.Within(room.WorldFromRoom);
        Assert.True(Vector3.Distance(truth.Position, rig.Flow.MarkerWorld.Position) < 0.005f, $"{rig.Flow.MarkerWorld.Position} vs {truth.Position}");
        Assert.Null(MarkerCameraLease.Owner);
        Assert.False(MarkerCameraLease.RestartRequired);
        Assert.True(rig.Flow.TryGetSceneTarget(out _));
        output.WriteLine($"time to stable: {seconds:0.00} s of engine time, {rig.Flow.ScanDiagnostics}");
    }

    /// <summary>
    /// Operation, condition and whether the operation should act. The rows marked true matter as
    /// much as the others: they show that a refusal comes from the condition and not from a rig on
    /// which the operation could never work.
    /// </summary>
    public static TheoryData<string, string, bool> Guards => new()
    {
        { "StartScan", "ready", true },
        { "StartScan", "not selected", false },
        { "StartScan", "cannot process selection", false },
        { "StartScan", "another flow active", false },
        { "StartScan", "pumpkin model loading", false },
        { "StartScan", "save busy", false },
        { "StartScan", "already searching", false },
        { "Rescan", "another flow active", false },
        { "BeginRecalibration", "no binding", false },
        { "BeginRecalibration", "bound", true },
        { "BeginRecalibration", "searching over a bound stencil", false },
        { "RecoverTracking", "save busy", false },
        { "SelectTagSize", "setup", true },
        { "SelectTagSize", "not setup", false },
        { "SelectTagSize", "setup with a pumpkin scan tag", false },
        { "SelectTagSize", "open placement in setup", false },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Each_operation_acts_only_when_its_guards_allow(string operation, string condition, bool acts)
    {
        using var rig = new FlowRig();
        var flow = rig.Flow;
        switch (condition)
        {
            case "not selected": rig.Stencil.IsSelected = false; break;
            case "cannot process selection": rig.Stencil.SetRuntimeTexture(null); break;
            // Active is static, so giving it another stencil's flow is enough to make this rig's
            // flow see a competitor.
            case "another flow active": MarkerFlowController.Active = rig.Stencils.Place("other", new Vector3(1f, 1.5f, 1f), Quaternion.Identity).MarkerFlow; break;
            case "pumpkin model loading": rig.Stencil.PumpkinSurface!.loading = new CancellationTokenSource(); break;
            case "save busy":
                // This transaction is busy, unlike the one in the open placement case further
                // down, which merely exists and must by that alone block a change of size.
                flow.transaction = OpenPlacements.Busy(out _, out _);
                break;
            case "already searching":
                rig.Scan();
                break;
            case "bound":
            case "searching over a bound stencil":
                rig.Stencil.MarkerBinding = OpenCvMarkerDetector.Target(3, 0.1f);
                // With a binding alone recalibration is allowed. The scan started here is what
                // makes the same request be refused.
                if (condition != "bound") rig.Scan();
                break;
            case "setup":
                flow.ShowSetup();
                break;
            case "setup with a pumpkin scan tag":
                Lumaquill.Tests.Pumpkin.PumpkinSurfaceKit.Select(rig.Stencil.PumpkinSurface!,
                    new Lumaquill.Pumpkin.PumpkinTagReference(OpenCvMarkerDetector.Target(3, 0.05f), Pose.Identity), 0.2f);
                flow.ShowSetup();
                break;
            case "open placement in setup":
                flow.ShowSetup();
                flow.transaction = new MarkerPlacementTransaction<MarkerRuntimeSnapshot, Lumaquill.Platform.Anchors.OVRSpatialAnchor>(
                    new FakeCommitBackend<MarkerRuntimeSnapshot, Lumaquill.Platform.Anchors.OVRSpatialAnchor>(x => x?.Clone(), OpenPlacements.Pin), null, null);
                break;
        }
        // Read after the condition is set up, because some conditions scan already and have raised
        // Starts. Only a further start shows that the operation acted.
        int starts = rig.Source.Starts;
        int size = flow.TagSizeMillimeters;

        switch (operation)
        {
            case "StartScan": flow.StartScan(); break;
            case "Rescan": flow.Rescan(); break;
            case "BeginRecalibration": flow.BeginRecalibration(); break;
            case "RecoverTracking": flow.RecoverTracking(); break;
            // Asks for a size other than the current one, 50 from 100 but 25 from 50. Asking for
            // the size already set would look like a refusal.
            case "SelectTagSize": flow.SelectTagSize(size == 50 ? 25 : 50); break;
        }
        // A start reaches the source asynchronously, so a few frames must pass before Starts can
        // be judged.
        rig.Host.StepFrames(3);

        bool acted = operation == "SelectTagSize" ? flow.TagSizeMillimeters != size : rig.Source.Starts > starts;
        Assert.Equal(acts, acted);
    }

    /// <summary>
    /// The detector returns a perfectly good observation, so only the lost selection can explain
    /// why there is no group, no event and no sign of a detection.
    /// </summary>
    [Fact]
    public void Deselecting_while_a_detection_runs_drops_its_result_without_a_state_change()
    {
        using var rig = new FlowRig();
        using var release = new ManualResetEventSlim();
        int detections = 0;
        rig.Flow.DetectorOverride = (_, _, _, size) =>
        {
            Interlocked.Increment(ref detections);
            release.Wait(TimeSpan.FromSeconds(30));
            return rig.Seen(size);
        };
        rig.Scan();
        rig.Source.Frames.Enqueue(rig.Source.Frame());
        rig.Host.StepUntil(() => Volatile.Read(ref detections) == 1);
        rig.Stencil.IsSelected = false;
        int changes = 0;
        // Subscribed after the deselection, so that only events caused by the late result are
        // counted.
        rig.Flow.Changed += () => changes++;

        release.Set();
        rig.Host.StepUntil(() => rig.Source.Returned == 1);

        Assert.Equal((MarkerFlowState.Searching, 0, 0), (rig.Flow.State, rig.Flow.Groups, changes));
        Assert.False(rig.Flow.DetectedDuringScan);
    }

    /// <summary>
    /// Three causes set the progress back to zero groups but keep the scan alive in Searching, and
    /// each gives its own reason as the message.
    /// </summary>
    [Theory]
    [InlineData("camera identity", MarkerQualityAccumulator.NotReadyText)]
    [InlineData("late frames", MarkerFlowController.LateFramesText)]
    [InlineData("gap", MarkerQualityAccumulator.KeepInViewText)]
    public void Progress_is_reset_when_the_camera_changes_or_the_tag_is_gone_too_long(string cause, string reason)
    {
        using var rig = new FlowRig();
        rig.Scan();
        // Eight frames are enough to reach Stabilizing but not the preview, so there is progress
        // to lose.
        rig.Feed(8);
        Assert.Equal(MarkerFlowState.Stabilizing, rig.Flow.State);

        // No frames come during this time, so the gap passes the profile's limit by 0.1 s.
        if (cause == "gap") rig.Host.StepSeconds(rig.Flow.Profile.maxGapSeconds + 0.1, 0.05f);
        else if (cause == "late frames")
        {
            // A frame too old to pose: the source refused it and its clock starts again.
            rig.Source.LastRejection = QuestMarkerFrameSource.StaleFrame;
            // The identity changes here as well. It is the stale-frame rejection set beside it
            // that makes the flow speak of late frames and not of a camera that is not ready.
            rig.Source.Identity = new MarkerCaptureIdentity(1, 2, 1, ScriptedFrameSource.Calibration.NumericIdentity(), true);
        }
        else rig.Source.Identity = new MarkerCaptureIdentity(2, 1, 1, ScriptedFrameSource.Calibration.NumericIdentity(), true);
        rig.Host.Step();

        Assert.Equal((MarkerFlowState.Searching, reason, 0), (rig.Flow.State, rig.Flow.Message, rig.Flow.Groups));
    }

    /// <summary>
    /// Unlike the resets above, these causes end the scan and give the camera back, but the open
    /// transaction stays so that a new start continues it.
    /// </summary>
    [Theory]
    [InlineData("rig moved")]
    [InlineData("input subsystem")]
    [InlineData("recentre")]
    [InlineData("tracking lost")]
    [InlineData("pause")]
    public void A_scan_stops_when_tracking_cannot_be_trusted_and_starting_again_retries_the_same_operation(string cause)
    {
        using var rig = new FlowRig();
        rig.Scan();
        rig.Feed(3);
        var headset = SimulatedHeadset.Of(rig.Host.Runtime);
        switch (cause)
        {
            case "rig moved": GameObject.FindObjectOfType<HeadsetRig>()!.Transform.Position += new Vector3(0.5f, 0f, 0f); break;
            case "input subsystem": headset.ChangeTrackingOrigin(); break;
            case "recentre": headset.Recenter(); break;
            case "tracking lost": headset.SetHeadTracked(false); break;
            case "pause": rig.Host.Runtime.NotifyPause(true); break;
        }
        // The camera is let go asynchronously, so the lease becoming free marks the end of the
        // stop.
        rig.Host.StepUntil(() => MarkerCameraLease.Owner is null);
        Assert.Equal((MarkerFlowState.RecoverableError, MarkerFlowController.PausedText), (rig.Flow.State, rig.Flow.Message));
        Assert.True(rig.Flow.OwnsPlacement);
        // A frame of the old origin that was still on its way is never used.
        Assert.Equal(0, rig.Flow.Groups);

        // Tracking and pause have to be put right before the retry; the other causes are single
        // events with nothing to undo.
        if (cause == "tracking lost") headset.SetHeadTracked(true);
        if (cause == "pause") rig.Host.Runtime.NotifyPause(false);
        // Taken before the retry to prove that the same entry pose is kept. A fresh entry could
        // record a stencil pose the scan had already altered, and there would be no way back to
        // the true start.
        var entry = rig.Flow.transaction!.Entry;
        rig.Scan();
        Assert.Equal(MarkerFlowState.Searching, rig.Flow.State);
        Assert.Equal(entry!.rootPose, rig.Flow.transaction!.Entry!.rootPose);
        Assert.Equal(2, rig.Source.Starts);
    }

    /// <summary>
    /// The trace viewer is rendering from the camera first, so the scan has to make it stop and
    /// wait for its release before taking the lease.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scan_takes_the_camera_from_the_trace_camera_and_fails_when_it_cannot_let_go(bool hangs)
    {
        using var rig = new FlowRig();
        var cameras = SimulatedCameras.Of();
        cameras.Renderer = null;
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        var viewer = GameObject.FindObjectOfType<Lumaquill.TraceCamera.StartCameraViewer>()!;
        viewer.StartCamera(null, null, Vector2.Zero, null);
        rig.Host.StepUntil(() => viewer.IsRendering);
        cameras.Faults.DisposeHangs = hangs;
        // The fake clock never overtakes a release that is only busy on real threads (a loaded machine).
        rig.Host.Settled = () => cameras.DisposalsInFlight == 0 && (hangs || viewer.WatchedReleases.All(t => t.IsCompleted));

        rig.Flow.StartScan();
        rig.Host.StepUntil(() => rig.Flow.State != MarkerFlowState.Preparing, maxFrames: 2000, deltaTime: 0.05f);

        Assert.False(viewer.IsRendering);
        if (hangs) Assert.Equal((MarkerFlowState.RecoverableError, MarkerFlowController.RestartText), (rig.Flow.State, rig.Flow.Message));
        else Assert.Equal((MarkerFlowState.Searching, (object?)rig.Flow), (rig.Flow.State, MarkerCameraLease.Owner));
    }

    /// <summary>
    /// Follows one stencil through placing, saving, drift and recalibration, with the distance to
    /// the card's centre as the measure. Both placements have to come within 5 mm.
    /// </summary>
    [Fact]
    public void On_the_headset_camera_a_placement_lands_on_the_card_is_saved_with_it_and_recalibrating_after_drift_brings_it_back()
    {
        using var rig = new FlowRig();
        var (cameras, room) = rig.UseHeadsetCamera();
        cameras.Renderer = new PassthroughRoomRenderer(room) { Supersampling = 1 };
        using var drive = HeadTrajectory.StillAtTag(room.Model, cameras.Camera(CameraEye.Right)!).Drive(rig.Host.Runtime);
        CameraSettle.Install(rig.Host, () => rig.Flow.ScanWorkSettled);
        var card = room.Model.Tag!.RoomPose.Within(room.WorldFromRoom);
        void ScanOnCamera(MarkerFlowState result)
        {
            rig.Host.StepUntil(() => rig.Flow.State is not (MarkerFlowState.Preparing or MarkerFlowState.Searching or MarkerFlowState.Stabilizing),
                maxFrames: 4000, because: rig.Flow.ScanDiagnostics);
            Assert.Equal(result, rig.Flow.State);
        }

        rig.Flow.StartScan();
        ScanOnCamera(MarkerFlowState.PlacementPreview);
        // Gives the stencil one step to take up the previewed pose before its distance is
        // measured.
        rig.Host.Step();
        float placed = Vector3.Distance(card.Position, rig.Stencil.Transform.Position);
        rig.Flow.ContinueToAdjust();
        rig.Flow.Commit();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.Idle);

        var record = rig.Stencil.SavedStencilPose;
        Assert.Equal(room.Model.Tag.Id, record.MarkerBinding!.markerId);
        Assert.Equal(0.1f, record.MarkerBinding.blackSquareMeters, 5);
        Assert.Single(record.Anchors!);
        Assert.True(record.Anchors![0].isCenter);

        // The pin drifts and carries the stencil with it; the tag, measured again, puts the stencil back.
        var pin = rig.Stencil.GetCurrentAnchors()[0].Anchor!;
        // The shift is about 94 mm long (the root of 0.08² + 0.05²). The next check asks for more
        // than 90 mm, which holds only if the stencil really followed its pin.
        pin.Transform.Position += new Vector3(0.08f, -0.05f, 0f);
        Assert.True(Vector3.Distance(card.Position, rig.Stencil.Transform.Position) > 0.09f);
        rig.Flow.BeginRecalibration();
        ScanOnCamera(MarkerFlowState.RecalibrationPreview);
        rig.Flow.ContinueToAdjust();
        float recalibrated = Vector3.Distance(card.Position, rig.Stencil.Transform.Position);

        output.WriteLine($"stencil centre from the card centre: {placed * 1000:0.0} mm placed, {recalibrated * 1000:0.0} mm recalibrated");
        Assert.True(placed < 0.005f, $"{placed}");
        Assert.True(recalibrated < 0.005f, $"{recalibrated}");
    }
    /// <summary>
    /// The room's picture as a slow machine draws it: each picture drawn anew holds the camera thread until the
    /// headset clock is <paramref name="seconds"/> past its exposure (a still view's kept picture costs nothing).
    /// </summary>
    private sealed class SlowPictures(PassthroughRoomRenderer inner, EngineRuntime runtime, double seconds) : IPassthroughImageRenderer
    {
        /// <summary>
        /// The time the camera thread is waiting for, or long.MinValue when it is not waiting,
        /// which makes Waiting false at any clock reading. One thread writes it and another reads
        /// it, hence Interlocked.
        /// </summary>
        private long _until = long.MinValue;

        /// <summary>
        /// The camera thread waits for a time the clock has not reached (the test steps it on). Once reached, the
        /// picture is due: the host waits for the thread to hand it over rather than step past it in real time.
        /// </summary>
        public bool Waiting => runtime.Time.RealtimeNanosecondsSinceStartup < Interlocked.Read(ref _until);

        public void Render(SimulatedCameraSpec camera, in CameraExposure exposure, YuvBuffer into)
        {
            // The inner renderer raises this count when it reuses a kept picture, so comparing it
            // before and after the call tells whether the picture was newly drawn and has to be
            // slow.
            long reused = inner.StillFramesReused;
            inner.Render(camera, exposure, into);
            if (inner.StillFramesReused != reused) return;
            // Counted from the exposure and not from now: at 0.4 s the picture is due 400,000,000
            // ns after its timestamp, and time already spent drawing is not added on top.
            long done = exposure.TimestampNs + (long)(seconds * 1e9);
            Interlocked.Exchange(ref _until, done);
            try
            {
                while (runtime.Time.RealtimeNanosecondsSinceStartup < done) Thread.Sleep(1);
            }
            finally
            {
                // Cleared even if the wait is interrupted; a value left behind could make Waiting
                // true with no thread waiting.
                Interlocked.Exchange(ref _until, long.MinValue);
            }
        }
    }

    /// <summary>
    /// Checks that slow pictures do not make the scan fail as long as the view stays the same, so
    /// that later frames can reuse the kept picture at no cost.
    /// </summary>
    [Fact]
    public void A_camera_whose_pictures_take_far_longer_than_a_frame_to_draw_still_finds_the_card_while_the_head_holds_still()
    {
        using var rig = new FlowRig();
        var (cameras, room) = rig.UseHeadsetCamera();
        // The window's camera: 2 × 2 supersampling, and a picture that takes 0.4 s, far past the 150 ms a frame may be old.
        var slow = new SlowPictures(new PassthroughRoomRenderer(room), rig.Host.Runtime, 0.4);
        cameras.Renderer = slow;
        // Held as still as a desktop's head is without input (no sway).
        SimulatedHeadset.Of().SetHeadPose(HeadTrajectory.StillAtTag(room.Model, cameras.Camera(CameraEye.Right)!).At(0).Within(room.WorldFromRoom));
        // The second condition prevents a standstill. The camera thread waits for the fake clock,
        // so a host that waited for all scan work would never step it. The clock may therefore
        // move while the thread waits, provided that no detection is running.
        CameraSettle.Install(rig.Host, () => rig.Flow.ScanWorkSettled || (slow.Waiting && rig.Flow.DetectionSettled));
        var card = room.Model.Tag!.RoomPose.Within(room.WorldFromRoom);

        rig.Flow.StartScan();
        rig.Host.StepUntil(() => rig.Flow.State is not (MarkerFlowState.Preparing or MarkerFlowState.Searching or MarkerFlowState.Stabilizing),
            maxFrames: 4000, because: rig.Flow.ScanDiagnostics);

        Assert.True(rig.Flow.State == MarkerFlowState.PlacementPreview, $"{rig.Flow.State}: {rig.Flow.Message} ({rig.Flow.ScanDiagnostics})");
        rig.Host.Step();
        float placed = Vector3.Distance(card.Position, rig.Stencil.Transform.Position);
        Assert.True(placed < 0.005f, $"{placed}");
    }
}
