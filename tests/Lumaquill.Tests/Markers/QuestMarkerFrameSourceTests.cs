using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Markers;

/// <summary>Writes a luma pattern that shows each row's place (rows 7 apart, columns 1 apart) and marks the stride padding.</summary>
internal sealed class RowPatternRenderer : IPassthroughImageRenderer
{
    public const byte Padding = 0xEE;

    public static byte Expected(int row, int col) => (byte)((row * 7 + col) & 0xFF);

    public void Render(SimulatedCameraSpec camera, in CameraExposure exposure, YuvBuffer into)
    {
        Array.Fill(into.Y, Padding);
        for (int r = 0; r < into.Height; r++)
            for (int c = 0; c < into.Width; c++)
            {
                long i = (long)r * into.YRowStride + c;
                if (i < into.YSize) into.Y[i] = Expected(r, c);
            }
    }
}

/// <summary>Holds the camera's callback thread inside a frame until released.</summary>
internal sealed class GatedRenderer : IPassthroughImageRenderer
{
    public readonly ManualResetEventSlim Entered = new();
    public readonly ManualResetEventSlim Release = new();

    public void Render(SimulatedCameraSpec camera, in CameraExposure exposure, YuvBuffer into)
    {
        Entered.Set();
        Release.Wait(TimeSpan.FromSeconds(30));
        into.Fill(128, 128, 128);
    }
}

/// <summary>A frame source on the simulated right camera of a fresh runtime, polled every frame as the flow polls it.</summary>
internal sealed class FrameSourceRig : IDisposable
{
    private readonly Action _poll;

    public FrameSourceRig(bool provenance = false, IPassthroughImageRenderer? renderer = null, bool settle = true)
    {
        Host = new TestHost();
        new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        Cameras = SimulatedCameras.Of();
        Cameras.Renderer = renderer ?? new UniformGreyRenderer();
        Rig = new GameObject("Headset Rig");
        Source = new QuestMarkerFrameSource(Rig.Transform, provenance);
        _poll = Source.Poll;
        Host.Runtime.AddFrameCallback(FramePhase.Input, _poll);
        // The clock waits for the camera thread, so frames are never older than the fake time says.
        if (settle) Host.Settled = () => Source.Session is not { } s || s.IsIdle;
    }

    public TestHost Host { get; }
    public SimulatedCameras Cameras { get; }
    public CameraFaults Faults => Cameras.Faults;
    public GameObject Rig { get; }
    public QuestMarkerFrameSource Source { get; }

    public void Start() => Host.Await(Source.StartAsync(CancellationToken.None));

    /// <summary>Steps one frame and lets the camera thread finish what it was given.</summary>
    public void Step()
    {
        Host.Step();
        Host.Settle();
    }

    /// <summary>Steps until a frame is taken (or refused, when <paramref name="refusalEnds"/>); null after <paramref name="frames"/>.</summary>
    public MarkerFrame? Take(int frames = 12, bool refusalEnds = false)
    {
        string? before = Source.LastRejection;
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (Source.TryTakeFrame(out var frame)) return frame;
            if (refusalEnds && Source.LastRejection != before) return null;
        }
        return null;
    }

    public long Count(string counter) => Source.CaptureCounts[counter]?.GetValue<long>() ?? 0;

    public void Dispose()
    {
        Host.Settled = null;
        try
        {
            Host.Await(Source.StopAsync());
        }
        catch (Exception)
        {
            // A test that broke the camera on purpose may fail its stop too.
        }
        Host.Dispose();
    }
}

public class QuestMarkerFrameSourceTests
{
    [Theory]
    [InlineData(true, false, true, QuestMarkerFrameSource.CameraAccessMessage)]
    [InlineData(true, true, true, null)]
    [InlineData(false, true, false, QuestMarkerFrameSource.UnsupportedHeadsetMessage)]
    [InlineData(true, false, false, null)]
    public void Unavailable_reason_names_the_headset_or_the_declined_camera_access(bool supported, bool permission, bool declined, string? expected) =>
        Assert.Equal(expected, QuestMarkerFrameSource.UnavailableReason(supported, permission, declined));

    [Fact]
    public void A_still_head_before_the_tag_gives_frames_posed_as_the_renderer_saw_them()
    {
        using var rig = new FrameSourceRig();
        var room = SimulatedRoom.Of();
        var renderer = new PassthroughRoomRenderer(room) { Supersampling = 1, NoiseSigma = 0f };
        rig.Cameras.Renderer = renderer;
        var camera = rig.Cameras.Camera(CameraEye.Right)!;
        using var drive = HeadTrajectory.StillAtTag(room.Model, camera).Drive(rig.Host.Runtime);

        rig.Start();
        Assert.True(rig.Host.Logged(LogType.Log, "[MarkerClock] clockStartup=ready; "));
        Assert.StartsWith("ZORVIK 4.2.4; direct image exposure ns to OVR seconds;", rig.Source.Diagnostics);

        for (int i = 0; i < 2; i++)
        {
            using var frame = rig.Take();
            Assert.NotNull(frame);
            Assert.True(renderer.TryGetGroundTruth(frame!.captureNs, out var truth));
            var seen = truth.CameraToWorld;
            Assert.True(Vector3.Distance(seen.Position, frame.cameraToWorld.Position) < 0.001f, $"{seen.Position} vs {frame.cameraToWorld.Position}");
            Assert.True(MarkerGeometry.AngleDegrees(seen.Rotation, frame.cameraToWorld.Rotation) < 0.1f);
            Assert.InRange(frame.ageMilliseconds, 0, 150);
            Assert.Equal(frame.captureNs * 1e-9, frame.poseSeconds, 9);
            Assert.Equal(camera.Fx, frame.calibration!.fx, 3);
            Assert.Equal(rig.Source.Identity, frame.identity);
            // The tag's black square is in the picture: the luma spans dark print and light wall.
            Assert.True(frame.gray!.Max() - frame.gray!.Min() > 100);
            Assert.Contains("; matchedResult=true; physicalAccuracyUnverified=true", rig.Source.Diagnostics);
        }
    }

    [Theory]
    [InlineData(ResultOrder.BeforePixels, true, 0)]
    [InlineData(ResultOrder.AfterPixels, true, 0)]
    [InlineData(ResultOrder.Missing, false, 1)]
    public void Results_before_or_after_their_pixels_make_frames_and_pixels_without_one_are_dropped(ResultOrder order, bool framed, long minimumUnmatched)
    {
        using var rig = new FrameSourceRig(provenance: true);
        rig.Faults.ResultOrder = order;
        rig.Start();

        using var frame = rig.Take();

        Assert.Equal(framed, frame is not null);
        Assert.True(rig.Count("Capture") >= 1);
        Assert.True(rig.Count("Unmatched") >= minimumUnmatched);
        if (framed) Assert.True(frame!.evidence!["result_matched"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_repeated_or_earlier_timestamp_is_refused_as_stale_and_starts_a_new_clock_generation(bool duplicate)
    {
        using var rig = new FrameSourceRig();
        if (duplicate) rig.Faults.DuplicateTimestamps = true;
        else rig.Faults.OutOfOrderTimestamps = true;
        rig.Start();
        using (var first = rig.Take()) Assert.NotNull(first);
        int generation = rig.Source.Identity.clockGeneration;

        Assert.Null(rig.Take(refusalEnds: true));

        Assert.Equal(QuestMarkerFrameSource.StaleFrame, rig.Source.LastRejection);
        Assert.NotEqual(generation, rig.Source.Identity.clockGeneration);
    }

    [Theory]
    [InlineData(1.5f, false, null, false)]
    [InlineData(1f, true, null, false)]
    [InlineData(1f, false, "CONTROL_ZOOM_RATIO", true)]
    [InlineData(1f, false, null, true)]
    public void Zoom_other_than_one_or_a_crop_that_is_not_the_sensor_is_refused(float zoom, bool halfCrop, string? missingKey, bool accepted)
    {
        using var rig = new FrameSourceRig(provenance: true);
        rig.Faults.ZoomRatio = zoom;
        if (halfCrop) rig.Faults.CropRegion = new CameraRect(0, 0, 640, 640);
        if (missingKey is not null) rig.Faults.MissingKeys.Add(missingKey);
        rig.Start();

        using var frame = rig.Take();

        Assert.Equal(accepted, frame is not null);
        if (!accepted)
        {
            Assert.Equal(QuestMarkerFrameSource.MetadataNotEstablished, rig.Source.LastRejection);
            Assert.True(rig.Count("MetadataRejected") >= 1);
        }
        else Assert.Equal(missingKey is null ? 1.0 : null, frame!.evidence!["zoom_ratio"]?.GetValue<double>());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1344, 0, true)]
    [InlineData(1344, 1, false)]
    [InlineData(0, 1, false)]
    public void Luma_rows_are_copied_by_their_stride_and_a_short_plane_is_an_invalid_frame(int stride, int shortBytes, bool framed)
    {
        using var rig = new FrameSourceRig(provenance: true, renderer: new RowPatternRenderer());
        rig.Faults.LumaRowStride = stride;
        rig.Faults.ShortLumaBytes = shortBytes;
        rig.Start();

        using var frame = rig.Take();

        Assert.Equal(framed, frame is not null);
        if (framed)
        {
            var gray = frame!.gray!;
            Assert.Equal(QuestMarkerFrameSource.BufferBytes, gray.Length);
            foreach (int r in (int[])[0, 1, 640, 1279])
                foreach (int c in (int[])[0, 1, 1279])
                    Assert.Equal(RowPatternRenderer.Expected(r, c), gray[r * 1280 + c]);
        }
        else Assert.True(rig.Count("InvalidFrame") >= 1);
    }

    [Fact]
    public void Three_held_frames_exhaust_the_buffers_and_frames_of_an_earlier_run_never_rejoin_the_pool()
    {
        using var rig = new FrameSourceRig(provenance: true);
        rig.Start();
        var held = new List<MarkerFrame>();
        for (int i = 0; i < 3; i++) held.Add(rig.Take() ?? throw new InvalidOperationException("no frame " + i));

        for (int i = 0; i < 4; i++) rig.Step();

        Assert.False(rig.Source.TryTakeFrame(out _));
        Assert.Equal(QuestMarkerFrameSource.BuffersExhausted, rig.Source.LastRejection);
        Assert.True(rig.Count("BufferExhausted") >= 1);
        held[0].Dispose();
        using (var next = rig.Take()) Assert.NotNull(next);

        rig.Host.Await(rig.Source.StopAsync());
        rig.Start();
        Assert.Equal(QuestMarkerFrameSource.BufferCount, rig.Source.FreeBuffers);
        held[1].Dispose();
        held[2].Dispose();
        Assert.Equal(QuestMarkerFrameSource.BufferCount, rig.Source.FreeBuffers);
    }

    [Fact]
    public void Without_provenance_nothing_is_counted_per_source_and_frames_carry_no_evidence()
    {
        using var rig = new FrameSourceRig();
        rig.Start();
        using var frame = rig.Take();
        Assert.NotNull(frame);
        Assert.Null(frame!.evidence);
        Assert.Empty(rig.Source.CaptureCounts);
    }

    [Fact]
    public void Provenance_records_the_capture_and_its_pose_and_reports_unread_keys_as_null()
    {
        using var rig = new FrameSourceRig(provenance: true);
        rig.Faults.MissingKeys.Add(CameraKeys.SensorRollingShutterSkew);
        rig.Faults.MissingKeys.Add(CameraKeys.CropRegion);
        rig.Start();

        using var frame = rig.Take();

        var e = frame!.evidence!;
        Assert.Null(e["rolling_shutter_skew_ns"]);
        Assert.Equal("8000000", e["exposure_time_ns"]!.GetValue<string>());
        Assert.True(JsonNode.DeepEquals(e["sensor_rect"], e["crop_rect"]));
        Assert.Equal("[0,0,1280,1280]", e["crop_rect"]!.ToJsonString());
        Assert.Equal("fixed full sensor, matching arrays, 1x maximum zoom", e["crop_source"]!.GetValue<string>());
        Assert.Equal(frame.captureNs.ToString(System.Globalization.CultureInfo.InvariantCulture), e["result_sensor_timestamp_ns"]!.GetValue<string>());
        Assert.Equal("capture_result", e["intrinsics_source"]!.GetValue<string>());
        Assert.True(e["position_tracked"]!.GetValue<bool>());
        Assert.NotNull(e["converted_head_pose"]!["position_m"]);
        Assert.Equal(frame.generation, e["frame_generation"]!.GetValue<int>());
        Assert.True(rig.Count("Capture") >= 1);
    }

    [Fact]
    public void A_lost_head_pose_refuses_the_frame_as_unposed()
    {
        using var rig = new FrameSourceRig();
        rig.Start();
        SimulatedHeadset.Of().SetHeadTracked(false);

        Assert.Null(rig.Take(refusalEnds: true));

        Assert.Equal(QuestMarkerFrameSource.PoseUnavailable, rig.Source.LastRejection);
    }

    public static TheoryData<string, Type, string> StartFailures => new()
    {
        { "unsupported", typeof(NotSupportedException), QuestMarkerFrameSource.UnavailableMessage },
        { "no intrinsics", typeof(NotSupportedException), QuestMarkerFrameSource.UnavailableMessage },
        { "no timestamp key", typeof(NotSupportedException), QuestMarkerFrameSource.UnavailableMessage },
        { "zoomable sensor", typeof(NotSupportedException), QuestMarkerFrameSource.UnavailableMessage },
        { "clock never ready", typeof(NotSupportedException), QuestMarkerFrameSource.UnavailableMessage },
        { "device fails", typeof(InvalidOperationException), QuestMarkerFrameSource.TryAgainMessage },
        { "permission denied", typeof(UnauthorizedAccessException), MarkerCameraPermission.DeniedMessage },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_start_that_cannot_scan_fails_with_its_text(string condition, Type error, string message)
    {
        using var rig = new FrameSourceRig();
        var android = AndroidPlatform.Current;
        switch (condition)
        {
            case "unsupported": rig.Cameras.Support = PassthroughCameraSupport.Unsupported; break;
            case "no intrinsics": rig.Faults.MissingKeys.Add(CameraKeys.LensIntrinsicCalibration); break;
            case "no timestamp key": rig.Faults.MissingKeys.Add("android.sensor.timestamp"); break;
            case "zoomable sensor": rig.Faults.ExtraKeys[CameraKeys.MaxDigitalZoom] = 4f; break;
            case "clock never ready": android.Faults.ThrowOn(BridgeCall.NanoTime); break;
            case "device fails": rig.Faults.InitializationFails = true; break;
            case "permission denied":
                android.Permissions.SetGranted(AndroidPermission.HeadsetCamera, false);
                android.Permissions.SetAnswer(AndroidPermission.HeadsetCamera, PermissionOutcome.Denied);
                break;
        }

        var ex = Assert.ThrowsAny<Exception>(rig.Start);

        Assert.IsType(error, ex);
        Assert.Equal(message, ex.Message);
        if (condition == "clock never ready")
        {
            var line = rig.Host.Log.Single(l => l.Message.StartsWith("[MarkerClock] ", StringComparison.Ordinal)).Message;
            Assert.StartsWith("[MarkerClock] clockStartup=timeout; elapsedMs=", line);
            Assert.Contains("; accepted=0; rejected=", line);
            Assert.Contains("; reason=invalid_android_bracket; ", line);
            Assert.DoesNotContain("attempts=0;", line);
        }
    }

    [Fact]
    public void Stopping_while_a_callback_runs_delivers_nothing_more_and_disposes_session_then_device_then_the_clock_handle()
    {
        var gate = new GatedRenderer();
        using var rig = new FrameSourceRig(provenance: true, renderer: gate, settle: false);
        rig.Start();
        // Frames until an exposure is queued (engine time), then real time for the camera thread to take it up.
        rig.Host.StepUntil(() => gate.Entered.IsSet || rig.Source.Session is { IsIdle: false }, maxFrames: 600);
        Assert.True(gate.Entered.Wait(TimeSpan.FromMinutes(2)), "the camera thread did not take up the queued exposure");
        long releases = AndroidPlatform.Current.JavaReleases;

        var stop = rig.Source.StopAsync();
        long captures = rig.Count("Capture");
        gate.Release.Set();
        rig.Host.Await(stop);

        Assert.Equal(captures, rig.Count("Capture"));
        Assert.False(rig.Source.TryTakeFrame(out _));
        Assert.Equal(0, rig.Source.FreeBuffers);
        Assert.Equal(["session started", "session ended", "device started", "device ended"], rig.Cameras.Disposals);
        Assert.Equal(releases + 1, AndroidPlatform.Current.JavaReleases);
    }
}
