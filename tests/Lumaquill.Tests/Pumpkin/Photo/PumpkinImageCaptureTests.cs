using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinImageCaptureTests
{
    private static string Saved(int count, string reason, bool enough) =>
        $"{count} images saved locally ({reason}). Dataset only; no model generated. "
        + (enough ? "Ready for a local reconstruction attempt." : "More views are needed for the reconstruction trial.");

    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void A_stopped_dataset_lists_every_image_and_says_whether_there_are_enough(int views, bool enough)
    {
        using var rig = new ImageCaptureRig();
        rig.Start();
        Assert.True(rig.Capture.IsCapturing);
        Assert.Equal(PumpkinImageCapture.CapturingText, rig.Capture.Message);

        rig.Walk(views);
        rig.Stop();

        Assert.Equal(Saved(views, "stopped by user", enough), rig.Capture.Message);
        Assert.False(rig.Capture.IsBusy);
        var manifest = rig.Manifest();
        Assert.Equal("stopped_by_user", (string)manifest["stopReason"]!);
        Assert.True((bool)manifest["cameraDisposed"]!);
        Assert.Null(manifest["error"]);
        Assert.Equal(views, (int)manifest["acceptedFrames"]!);
        Assert.Equal(views, (int)manifest["writtenFrames"]!);
        Assert.Equal(enough, (bool)manifest["enoughImagesForAttempt"]!);
        var frames = manifest["frames"]!.AsArray().Select(f => f!.AsObject()).ToList();
        Assert.Equal(Enumerable.Range(0, views).Select(PumpkinImageDataset.ImageName), frames.Select(f => (string)f["image"]!));
        foreach (var f in frames)
        {
            byte[] png = File.ReadAllBytes(Path.Combine(rig.Capture.DatasetPath!, (string)f["image"]!));
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(png)), (string)f["sha256"]!);
            Assert.Equal(0.2, (double)f["quality"]!["motionScreenWindowSeconds"]!);
            Assert.False((bool)f["quality"]!["featureOverlapMeasured"]!);
        }
        // Each view held still long enough and some frames after acceptance were too close in time.
        Assert.True((int)manifest["rejections"]!["move_then_briefly_hold_still"]! > 0);
        Assert.True(manifest["rejections"]!.AsObject().ContainsKey("exposure_spacing"));
        Assert.Null(manifest["sourceCounts"]);
        Assert.Equal(0, rig.Source.Frames.Count);
        Assert.Equal(rig.Source.Taken, rig.Source.Returned);
    }

    [Fact]
    public void Sixty_images_end_the_capture_with_the_frame_limit()
    {
        using var rig = new ImageCaptureRig();
        rig.Start();

        rig.Walk(60);
        rig.Host.StepUntil(() => !rig.Capture.IsBusy, maxFrames: 2000);

        Assert.Equal(Saved(60, "frame limit reached", true), rig.Capture.Message);
        Assert.Equal(60, (int)rig.Manifest()["writtenFrames"]!);
        Assert.Equal(60, Directory.GetFiles(Path.Combine(rig.Capture.DatasetPath!, "images"), "*.png").Length);
    }

    [Fact]
    public void Rejection_messages_change_on_the_first_and_every_thirtieth_rejection_only()
    {
        using var rig = new ImageCaptureRig();
        rig.Start();
        rig.Messages.Clear();

        for (int i = 0; i < 61; i++) rig.Feed(rig.Frame(ImageCaptureRig.View(0), evidence: false));

        const string waiting = "0/60 images. Waiting: missing calibration pose or provenance. Keep skin textured, sharp and overlapping.";
        Assert.Equal([waiting, waiting, waiting], rig.Messages);
        rig.Stop();
        Assert.Equal(61, (int)rig.Manifest()["rejections"]!["missing_calibration_pose_or_provenance"]!);
    }

    public static TheoryData<string, string> Screens => new()
    {
        { "no evidence", "missing_calibration_pose_or_provenance" },
        { "unmapped", "missing_calibration_pose_or_provenance" },
        { "bad pose", "missing_calibration_pose_or_provenance" },
        { "invalid calibration", "missing_calibration_pose_or_provenance" },
        { "flat image", "blur_texture_or_exposure_screen" },
        { "too soon after the first", "exposure_spacing" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Frames_that_fail_a_screen_are_counted_under_its_reason(string kind, string reason)
    {
        using var rig = new ImageCaptureRig();
        rig.Start();
        var view = ImageCaptureRig.View(0);
        if (kind == "too soon after the first") rig.Walk(1);
        else rig.Hold(view, 4); // fills the pose window so that only the screen under test decides

        var frame = kind switch
        {
            "no evidence" => rig.Frame(view, evidence: false),
            "unmapped" => rig.Frame(view, identity: new MarkerCaptureIdentity(1, 1, 1, "scripted-48", false)),
            "bad pose" => rig.Frame(new Pose(view.Position, new Quaternion(0, 0, 0, 2))),
            "flat image" => rig.Frame(view, gray: new byte[ImageCaptureRig.Side * ImageCaptureRig.Side]),
            "invalid calibration" => rig.Frame(view),
            _ => rig.Frame(view),
        };
        if (kind == "invalid calibration") frame.calibration!.validated = false;
        int accepted = rig.Capture.AcceptedFrames;
        rig.Feed(frame);
        rig.Stop();

        Assert.Equal(accepted, rig.Capture.AcceptedFrames);
        Assert.True((int)rig.Manifest()["rejections"]![reason]! >= 1, rig.Manifest()["rejections"]!.ToJsonString());
    }

    public static TheoryData<string, MarkerCaptureIdentity, double> Changes => new()
    {
        { "camera restarted", new MarkerCaptureIdentity(2, 1, 1, "scripted-48", true), 0 },
        { "clock resynchronised to a new offset", new MarkerCaptureIdentity(1, 2, 1, "scripted-48", true), 0.005 },
        { "intrinsics changed", new MarkerCaptureIdentity(1, 1, 2, "scripted-48-b", true), 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_camera_restart_clock_resync_or_new_calibration_ends_the_dataset_and_says_how_to_go_on(string _, MarkerCaptureIdentity changed, double offset)
    {
        using var rig = new ImageCaptureRig();
        rig.Start();
        rig.Walk(2);

        rig.Feed(rig.Frame(ImageCaptureRig.View(2), identity: changed, clockOffset: offset));
        rig.Host.StepUntil(() => !rig.Capture.IsBusy, maxFrames: 2000);

        Assert.Equal(Saved(2, "source clock or calibration changed", false) + PumpkinImageCapture.ChangedText, rig.Capture.Message);
        Assert.Contains("Capture images to go on", rig.Capture.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clock_that_settles_again_on_its_offset_keeps_the_dataset_going()
    {
        // A stale frame under a moving head invalidates the clock; it comes back with a new generation, same offset.
        using var rig = new ImageCaptureRig();
        rig.Start();
        rig.Walk(2);

        for (int k = 2; k < 12; k++)
        {
            var again = new MarkerCaptureIdentity(1, k, 1, "scripted-48", true);
            int before = rig.Capture.AcceptedFrames;
            for (int i = 0; i < 20 && rig.Capture.AcceptedFrames == before; i++)
                rig.Feed(rig.Frame(ImageCaptureRig.View(k), identity: again, clockOffset: 0.0004));
        }

        Assert.True(rig.Capture.IsCapturing, rig.Capture.Message);
        Assert.Equal(12, rig.Capture.AcceptedFrames);
    }

    [Theory]
    [InlineData("recentre", "tracking_origin_changed")]
    [InlineData("origin updated", "tracking_origin_changed")]
    [InlineData("rig moved", "tracking_origin_changed")]
    [InlineData("tracking lost", "tracking_lost")]
    [InlineData("focus lost", "application_focus_lost")]
    [InlineData("paused", "application_paused")]
    public void A_tracking_change_mid_capture_keeps_and_lists_the_images_written(string cause, string reason)
    {
        using var rig = new ImageCaptureRig();
        rig.Start();
        rig.Walk(3);

        var headset = SimulatedHeadset.Of();
        switch (cause)
        {
            case "recentre": headset.Recenter(); break;
            case "origin updated": headset.ChangeTrackingOrigin(); break;
            case "rig moved": rig.Rig.Transform.Position += new Vector3(0f, 0f, 0.001f); break;
            case "tracking lost": headset.SetHeadTracked(false); break;
            case "focus lost": rig.Host.Runtime.NotifyFocus(false); break;
            case "paused": rig.Host.Runtime.NotifyPause(true); break;
        }
        rig.Host.StepUntil(() => !rig.Capture.IsBusy, maxFrames: 2000);

        Assert.Equal(Saved(3, reason.Replace('_', ' '), false), rig.Capture.Message);
        var manifest = rig.Manifest();
        Assert.Equal(reason, (string)manifest["stopReason"]!);
        Assert.Equal(3, manifest["frames"]!.AsArray().Count);
        Assert.All(manifest["frames"]!.AsArray(), f => Assert.True(File.Exists(Path.Combine(rig.Capture.DatasetPath!, (string)f!["image"]!))));
    }

    [Fact]
    public void A_slow_writer_holds_two_images_and_rejects_a_third_until_one_finishes()
    {
        using var rig = new ImageCaptureRig();
        var pending = new List<TaskCompletionSource<JsonObject>>();
        var records = new List<JsonObject>();
        rig.Capture.WriteImage = (_, index, _, record) =>
        {
            var write = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            var copy = (JsonObject)record.DeepClone();
            copy["image"] = PumpkinImageDataset.ImageName(index);
            records.Add(copy);
            pending.Add(write);
            return write.Task;
        };
        rig.Start();
        rig.Walk(2);

        rig.Hold(ImageCaptureRig.View(2), 10);
        Assert.Equal(2, rig.Capture.AcceptedFrames);
        Assert.Contains("write backpressure", rig.Capture.Message);

        pending[0].SetResult(records[0]);
        rig.Host.Step();
        rig.Walk(1, first: 3);
        Assert.Equal(3, rig.Capture.AcceptedFrames);

        foreach (var (write, record) in pending.Zip(records).Skip(1)) write.TrySetResult(record);
        rig.Stop();
        var manifest = rig.Manifest();
        Assert.Equal(3, (int)manifest["writtenFrames"]!);
        Assert.True((int)manifest["rejections"]!["write_backpressure"]! >= 1);
    }

    [Fact]
    public void A_failed_write_stops_the_capture_and_lands_in_the_manifest_error()
    {
        using var rig = new ImageCaptureRig();
        rig.Capture.WriteImage = (_, _, _, _) => Task.FromException<JsonObject>(new IOException("disk full"));
        rig.Start();

        rig.Walk(1);
        rig.Host.StepUntil(() => !rig.Capture.IsBusy, maxFrames: 2000);

        Assert.Equal("Capture ended with an error: Image write: disk full", rig.Capture.Message);
        var manifest = rig.Manifest();
        Assert.Equal("image_write_failed: disk full", (string)manifest["stopReason"]!);
        Assert.Equal("Image write: disk full", (string)manifest["error"]!);
        Assert.Equal(1, (int)manifest["acceptedFrames"]!);
        Assert.Equal(0, (int)manifest["writtenFrames"]!);
        Assert.False(MarkerCameraLease.RestartRequired);
    }

    [Fact]
    public void A_camera_held_elsewhere_refuses_the_start_and_writes_no_folder()
    {
        using var rig = new ImageCaptureRig();
        var other = new object();
        Assert.True(MarkerCameraLease.Acquire(other));

        rig.Start();

        Assert.Equal(Saved(0, "camera start failed: Camera is busy. Stop the other camera capture first.", false), rig.Capture.Message);
        Assert.False(rig.Capture.IsBusy);
        Assert.False(Directory.Exists(rig.Root));
        Assert.Same(other, MarkerCameraLease.Owner);
        Assert.Empty(rig.Sources);
    }

    [Fact]
    public void A_close_that_hangs_is_left_behind_and_the_next_start_asks_for_a_restart()
    {
        using var rig = new ImageCaptureRig();
        var hang = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Script = s => s.Stop = hang.Task;
        rig.Start();
        rig.Walk(1);

        var stop = rig.Capture.StopAsync("stopped_by_user");
        Assert.Same(stop, rig.Capture.StopAsync("reset_by_user"));
        rig.Host.Await(stop, maxFrames: 2000);

        Assert.Equal("Capture ended with an error: Camera disposal timed out; restart required.", rig.Capture.Message);
        Assert.True(MarkerCameraLease.RestartRequired);
        var manifest = rig.Manifest();
        Assert.False((bool)manifest["cameraDisposed"]!);
        Assert.Equal(1, (int)manifest["writtenFrames"]!);

        rig.Start();
        Assert.Equal(Saved(0, "camera start failed: Camera cleanup failed; restart the app.", false), rig.Capture.Message);

        hang.SetException(new InvalidOperationException("device gone"));
        rig.Host.StepUntil(() => rig.Host.Logged(LogType.Warning, "[PumpkinImages] Late camera disposal: device gone"), maxFrames: 200);
    }

    [Fact]
    public void A_camera_that_never_opens_times_out_and_still_leaves_an_empty_manifest()
    {
        using var rig = new ImageCaptureRig();
        rig.Script = s => s.Start = new TaskCompletionSource().Task;
        rig.Start();

        Assert.Equal(Saved(0, "camera start failed: Camera startup timed out.", false), rig.Capture.Message);
        var manifest = rig.Manifest();
        Assert.Empty(manifest["frames"]!.AsArray());
        Assert.True((bool)manifest["cameraDisposed"]!);
        Assert.Null(MarkerCameraLease.Owner);
        Assert.False(MarkerCameraLease.RestartRequired);
    }

    [Theory]
    [InlineData("two rigs", PumpkinImageCapture.TrackingSpaceText)]
    [InlineData("no active rig", PumpkinImageCapture.TrackingSpaceText)]
    [InlineData("scaled rig", PumpkinImageCapture.UnitScaleText)]
    public void The_capture_needs_one_unit_scale_tracking_space(string setup, string error)
    {
        using var rig = new ImageCaptureRig();
        switch (setup)
        {
            case "two rigs": new GameObject("Second rig").AddComponent<HeadsetRig>(); break;
            case "no active rig": rig.Rig.GameObject.SetActive(false); break;
            case "scaled rig": rig.Rig.Transform.LocalScale = new Vector3(1f, 1f, 1.01f); break;
        }

        rig.Start();

        Assert.Equal(Saved(0, "camera start failed: " + error, false), rig.Capture.Message);
        Assert.Empty(rig.Sources);
    }

    [Fact]
    public void The_capture_ends_after_three_minutes()
    {
        using var rig = new ImageCaptureRig();
        rig.Start();
        rig.Walk(1);

        rig.Host.StepSeconds(181, 0.5f);
        rig.Host.StepUntil(() => !rig.Capture.IsBusy, maxFrames: 2000);

        Assert.Equal(Saved(1, "time limit reached", false), rig.Capture.Message);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_trace_camera_comes_back_after_a_clean_stop_unless_the_user_toggled_it(bool toggledMeanwhile, bool back)
    {
        using var rig = new ImageCaptureRig(toggle: true);
        rig.Toggle!.ToggleWindow(true);
        rig.Host.StepUntil(() => rig.Toggle.IsRendering(), maxFrames: 2000);

        rig.Start();
        Assert.Same(rig.Capture, MarkerCameraLease.Owner);
        if (toggledMeanwhile) rig.Toggle.ToggleWindow(false);
        rig.Walk(1);
        rig.Stop();

        Assert.Null(MarkerCameraLease.Owner);
        if (back) rig.Host.StepUntil(() => rig.Toggle.IsRendering(), maxFrames: 2000, because: "the trace camera comes back");
        else
        {
            rig.Host.StepFrames(30);
            Assert.False(rig.Toggle.MarkerCameraRequested);
        }
    }

    [Fact]
    public void A_stop_during_the_start_gives_the_start_up()
    {
        using var rig = new ImageCaptureRig();
        rig.Script = s => s.Start = new TaskCompletionSource().Task;
        var start = rig.Capture.StartAsync(null);
        rig.Host.StepUntil(() => rig.Sources.Count == 1, maxFrames: 200);

        rig.Stop("exit_to_flat");
        rig.Host.Await(start);

        Assert.Equal(Saved(0, "exit to flat", false), rig.Capture.Message);
        Assert.False(rig.Capture.IsCapturing);
        Assert.Equal(1, rig.Source.Stops);
        Assert.Equal("exit_to_flat", (string)rig.Manifest()["stopReason"]!);
    }
}
