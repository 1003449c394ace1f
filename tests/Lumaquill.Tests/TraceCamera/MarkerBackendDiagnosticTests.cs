/*
 * Drives the marker backend diagnostic of the trace camera viewer from start to drained stop and
 * checks the JSON status it reports. DiagnosticRig sets up the scene, the launch extras and a
 * scripted frame source; a test then queues frames, switches the diagnostic and steps the host
 * until the status meets a condition. Starting and stopping only set the work going, so results
 * hold once operationComplete is true. MarkerCameraLease is static state shared with the viewer,
 * which is why its owner and restart flag are checked beside the status.
 */
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Tests.Markers;
using Lumaquill.TraceCamera;

namespace Lumaquill.Tests.TraceCamera;

public class MarkerBackendDiagnosticTests
{
    private const string Session = "00112233445566778899aabbccddeeff";

    /// <summary>The trace camera in a scene with one camera rig, a scripted frame source and, when asked, a validation launch.</summary>
    private sealed class DiagnosticRig : IDisposable
    {
        /// <summary>
        /// The app identifier decides whether the guarded calls are allowed at all, and the extras
        /// decide whether a start has the evidence it needs. A null mode leaves out session and
        /// trial as well, not just the mode.
        /// </summary>
        public DiagnosticRig(string? mode = "diagnostic", bool validationBuild = true)
        {
            Fixture = new TraceCameraFixture();
            if (validationBuild) Host.Runtime.App.Identifier = MarkerValidationConfiguration.Package;
            if (mode is not null)
            {
                var extras = Host.Runtime.App.LaunchExtras;
                extras[MarkerValidationConfiguration.SessionExtra] = Session;
                extras[MarkerValidationConfiguration.TrialExtra] = "1";
                extras[MarkerValidationConfiguration.ModeExtra] = mode;
            }
            new GameObject("Rig").AddComponent<HeadsetRig>();
            // The factory hands out the rig's one Source whatever it is asked for, so a test can
            // queue frames or replace Stop beforehand and inspect the same object afterwards.
            Viewer.MarkerDiagnosticSourceFactory = _ => Source;
            // The earlier condition is kept in a local because the lambda replaces it; reading
            // Host.Settled inside the lambda would make it call itself without end. The host now
            // settles only when backend detection has settled and the earlier condition, if there
            // was one, holds.
            var settled = Host.Settled;
            Host.Settled = () => Viewer.MarkerBackendDetectionSettled && (settled?.Invoke() ?? true);
        }

        public TraceCameraFixture Fixture { get; }
        public Lumaquill.Testing.TestHost Host => Fixture.Host;
        public StartCameraViewer Viewer => Fixture.Viewer;
        public ScriptedFrameSource Source { get; } = new();

        /// <summary>
        /// Reads and parses a new snapshot on every access, so two reads may show different
        /// moments. Keep the result in a local when several values must belong together.
        /// </summary>
        public JsonObject Status => JsonNode.Parse(Viewer.ReadMarkerBackendDiagnostic())!.AsObject();

        public string State => (string)Status["state"]!;

        public void Feed(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var frame = Source.Frame();
                // Moves each frame on by its index, so Feed(3) adds 0, 1 and 2 ns and frames with
                // the same base time still count as distinct captures.
                frame.captureNs += i;
                Source.Frames.Enqueue(frame);
            }
        }

        public void StepUntilComplete() =>
            Host.StepUntil(() => (bool)Status["operationComplete"]!, maxFrames: 2000, because: Viewer.ReadMarkerBackendDiagnostic());

        /// <summary>
        /// Take the path first, then signal quit, then read the file, which holds one JSON object
        /// per line. As this tells the runtime that the app is quitting, call it after the live
        /// checks.
        /// </summary>
        public List<JsonObject> Evidence()
        {
            string path = MarkerValidationEvidence.Current!.OutputPath!;
            Host.Runtime.NotifyQuit();
            return File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        }

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void An_ordinary_build_refuses_the_guarded_operations_while_the_clock_probe_answers_with_the_camera_off()
    {
        using var rig = new DiagnosticRig(validationBuild: false);
        var viewer = rig.Viewer;

        // Turning the diagnostic off is refused just like turning it on, and so is reading it: the
        // package check comes before any look at the run's state.
        Assert.Equal(StartCameraViewer.BackendPackageText, Assert.Throws<InvalidOperationException>(() => viewer.SetMarkerBackendDiagnostic(true)).Message);
        Assert.Equal(StartCameraViewer.BackendPackageText, Assert.Throws<InvalidOperationException>(() => viewer.SetMarkerBackendDiagnostic(false)).Message);
        Assert.Equal(StartCameraViewer.BackendPackageText, Assert.Throws<InvalidOperationException>(viewer.ReadMarkerBackendDiagnostic).Message);
        Assert.Equal(StartCameraViewer.TracePackageText, Assert.Throws<InvalidOperationException>(() => viewer.SetMarkerClockDiagnosticTrace(true)).Message);
        Assert.False(MarkerValidationEvidence.Enabled);
        Assert.False(rig.Viewer.IsStarting);

        var probe = JsonNode.Parse(viewer.ReadMarkerClockDiagnostic())!.AsObject();
        Assert.Null(probe["error"]);
        // The time travels as a JSON string; the cast to string would throw on a JSON number.
        Assert.Equal("0", (string?)probe["captureNs"]);
        Assert.False((bool)probe["sameImage"]!);
        Assert.Equal(0, (double)probe["returnedPoseSeconds"]!);
        // With no capture the rotation is four zeros, not the identity, which would end in 1.
        // Don't use it as a rotation.
        Assert.Equal("""{"position_m":[0,0,0],"rotation_xyzw":[0,0,0,0]}""", probe["traceCameraPose"]!.ToJsonString());
        Assert.Equal("Stopped", (string?)probe["lifecycle"]);
        Assert.Equal(["schema", "package", "version", "buildGuid", "frame"], probe.Select(p => p.Key).Take(5).ToArray());
    }

    /// <summary>
    /// The rig has the validation package here, so the package check passes and the refusal comes
    /// from the evidence check. The null row covers a launch with no extras.
    /// </summary>
    [Theory]
    [InlineData("comparison")]
    [InlineData("performance")]
    [InlineData(null)]
    public void A_start_without_detailed_non_comparison_evidence_is_refused_and_changes_nothing(string? mode)
    {
        using var rig = new DiagnosticRig(mode);

        var error = Assert.Throws<InvalidOperationException>(() => rig.Viewer.SetMarkerBackendDiagnostic(true));

        Assert.Equal(StartCameraViewer.EvidenceText, error.Message);
        Assert.Equal("Stopped", rig.State);
        // The generation rises only with an accepted start: it stays 0 here and is 1 after the
        // first good start in the next test.
        Assert.Equal(0, (int)rig.Status["generation"]!);
        Assert.Null(MarkerCameraLease.Owner);
    }

    [Fact]
    public void A_run_counts_each_frame_records_it_and_refuses_a_second_start_until_it_has_drained()
    {
        using var rig = new DiagnosticRig();
        rig.Fixture.StartAndRun();
        // Queued before the start, so the three frames are waiting when the run begins to read.
        rig.Feed(3);

        var started = JsonNode.Parse(rig.Viewer.SetMarkerBackendDiagnostic(true))!.AsObject();
        Assert.Equal(1, (int)started["generation"]!);
        Assert.False((bool)started["operationComplete"]!);
        Assert.True((bool)started["ownsCameraLease"]!);
        // A start is refused while the current run is incomplete, even though no stop has been
        // asked for yet.
        Assert.Equal(StartCameraViewer.DrainingText, Assert.Throws<InvalidOperationException>(() => rig.Viewer.SetMarkerBackendDiagnostic(true)).Message);
        // Waits for the worker to go idle as well as for the count, so that the refusal totals
        // below are read after the last frame's work is over.
        rig.Host.StepUntil(() => (long)rig.Status["validatedFrameCaptures"]! == 3 && !(bool)rig.Status["workerActive"]!, maxFrames: 2000);

        var running = rig.Status;
        Assert.Equal("Searching", (string?)running["state"]);
        // StartAndRun had the viewer running; the diagnostic takes over the camera, and rendering
        // is still off after the run has stopped.
        Assert.False(rig.Viewer.IsRendering);
        Assert.Equal(3, (long)running["distinctCaptureTimestamps"]!);
        // Each of the three frames must end as a refusal, but which of the two kinds it is does
        // not matter, so only the sum is fixed.
        Assert.Equal(3, (long)running["detectorRefusals"]! + (long)running["qualityRefusals"]!);
        Assert.Equal(0, (long)running["qualityAcceptedObservations"]!);
        Assert.Equal(3, rig.Source.Returned);
        var latest = running["latestFrame"]!.AsObject();
        Assert.Equal("captureNs", latest.First().Key);
        Assert.Equal("nonpersistable", latest.Last().Key);
        // One luma byte per pixel: 1280 * 1280 = 1,638,400 bytes, with the centre at 1280 / 2 =
        // 640 on both axes.
        Assert.Equal(1280 * 1280, (int)latest["lumaBytes"]!);
        Assert.Equal("[640,640]", latest["imageCenter"]!.ToJsonString());

        rig.Viewer.SetMarkerBackendDiagnostic(false);
        rig.StepUntilComplete();
        var stopped = rig.Status;
        Assert.Equal("Stopped", (string?)stopped["state"]);
        Assert.Null(stopped["error"]);
        Assert.True((bool)stopped["sourceDisposed"]!);
        Assert.False((bool)stopped["ownsCameraLease"]!);
        Assert.Null(MarkerCameraLease.Owner);
        Assert.False(rig.Viewer.IsRendering);

        var lines = rig.Evidence();
        var types = lines.Select(l => (string)l["type"]!).ToList();
        Assert.Equal(3, types.Count(t => t == "backend_diagnostic_frame"));
        // The scan's own record comes before the diagnostic's record at both ends of the run.
        Assert.True(types.IndexOf("scan_started") < types.IndexOf("backend_diagnostic_started"));
        Assert.True(types.IndexOf("scan_stopped") < types.IndexOf("backend_diagnostic_stopped"));
        var stop = lines.Single(l => (string?)l["type"] == "backend_diagnostic_stopped");
        Assert.True((bool)stop["disposed"]!);
        Assert.Equal(3, (long)lines.Last(l => (string?)l["type"] == "interval")["counters"]!["WorkerFinished"]!);
    }

    [Fact]
    public void Going_to_the_background_mid_run_ends_it_stopped_without_error()
    {
        using var rig = new DiagnosticRig();
        rig.Viewer.SetMarkerBackendDiagnostic(true);
        rig.Host.StepUntil(() => rig.State == "Searching");

        // The pause alone must end the run; nothing calls SetMarkerBackendDiagnostic(false) here.
        rig.Host.Runtime.NotifyPause(true);
        rig.StepUntilComplete();

        Assert.Equal("Stopped", rig.State);
        Assert.Null(rig.Status["error"]);
        Assert.Null(MarkerCameraLease.Owner);
        Assert.False(MarkerCameraLease.RestartRequired);
    }

    [Fact]
    public void Two_camera_rigs_end_the_run_in_error_with_the_lease_released_clean()
    {
        using var rig = new DiagnosticRig();
        // DiagnosticRig already added one HeadsetRig, so this makes two. The start call itself
        // does not throw: the failure shows up in the status after stepping.
        new GameObject("Second rig").AddComponent<HeadsetRig>();

        rig.Viewer.SetMarkerBackendDiagnostic(true);
        rig.StepUntilComplete();

        var status = rig.Status;
        Assert.Equal("Error", (string?)status["state"]);
        Assert.Contains("Exactly one actual camera rig tracking space is required", (string?)status["error"]);
        Assert.True((bool)status["sourceDisposed"]!);
        Assert.Null(MarkerCameraLease.Owner);
        // A run that fails but still disposes its source needs no restart; compare the next test,
        // where disposal does not succeed.
        Assert.False(MarkerCameraLease.RestartRequired);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_source_that_fails_or_never_finishes_its_stop_requires_a_restart(bool hangs)
    {
        using var rig = new DiagnosticRig();
        // The task of a TaskCompletionSource that nobody completes stays pending for good, while
        // the other one has failed before it is awaited. Both must lead to the same end state.
        rig.Source.Stop = hangs ? new TaskCompletionSource().Task : Task.FromException(new IOException("camera stuck"));
        rig.Viewer.SetMarkerBackendDiagnostic(true);
        rig.Host.StepUntil(() => rig.State == "Searching");

        rig.Viewer.SetMarkerBackendDiagnostic(false);
        // Steps of 0.1 over at most 2000 frames allow 200 seconds of stepped time, enough for the
        // wait on a hanging stop to run out.
        rig.Host.StepUntil(() => (bool)rig.Status["operationComplete"]!, maxFrames: 2000, deltaTime: 0.1f);

        var status = rig.Status;
        Assert.Equal("RestartRequired", (string?)status["state"]);
        Assert.Contains("\nCamera cleanup: ", (string?)status["error"]);
        Assert.False((bool)status["sourceDisposed"]!);
        Assert.True((bool)status["restartRequired"]!);
        // The owner is null just as after a normal stop, so only RestartRequired tells the two
        // endings apart.
        Assert.Null(MarkerCameraLease.Owner);
        Assert.True(MarkerCameraLease.RestartRequired);
    }
}
