using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>A photo camera on the simulated right camera of a fresh runtime, polled every frame as the session polls it.</summary>
internal sealed class PhotoCameraRig : IDisposable
{
    private readonly Action _poll;

    public PhotoCameraRig(bool rig = true)
    {
        Host = new TestHost();
        new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        Cameras = SimulatedCameras.Of();
        Cameras.Renderer = new UniformGreyRenderer();
        Rig = rig ? new GameObject("Headset Rig") : null;
        Camera = new PumpkinPhotoCamera(Rig?.Transform);
        _poll = Camera.Poll;
        Host.Runtime.AddFrameCallback(FramePhase.Input, _poll);
        // The clock waits for the camera thread, so frames are never older than the fake time says.
        Host.Settled = () => Camera.Session is not { } s || s.IsIdle;
    }

    public TestHost Host { get; }
    public SimulatedCameras Cameras { get; }
    public GameObject? Rig { get; }
    public PumpkinPhotoCamera Camera { get; }

    public void Open() => Host.Await(Camera.OpenAsync(CancellationToken.None));

    /// <summary>Opens and waits until the clock mapping is ready, so photos can be posed.</summary>
    public void OpenReady()
    {
        Open();
        Host.StepUntil(() => Camera.Clock.Ready, because: "the clock mapping");
    }

    public PumpkinPhoto Capture() => Host.Await(Camera.CaptureAsync(CancellationToken.None));

    public void Dispose()
    {
        Host.Settled = null;
        try
        {
            Host.Await(Camera.CloseAsync());
        }
        catch (Exception)
        {
            // A test that broke the camera on purpose may fail its close too.
        }
        Host.Dispose();
    }
}

public class PumpkinPhotoCameraTests
{
    [Theory]
    [InlineData(1280, 1280, "1280x960 1280x1280 640x640", "1280x1280")]
    [InlineData(1280, 960, "1280x960 1280x1280 640x640", "1280x960")]
    [InlineData(0, 0, "1280x960 1280x1280 640x640", "1280x1280")]
    [InlineData(0, 0, "640x480 480x640", "640x480")]
    [InlineData(1280, 1280, "", null)]
    public void The_stream_takes_the_largest_sensor_shaped_size_keeping_the_cameras_order_for_ties(int sensorW, int sensorH, string sizes, string? expected)
    {
        var list = sizes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => s.Split('x')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        var chosen = PumpkinPhotoCamera.ChooseResolution(list, new MarkerSensorRect(0, 0, sensorW, sensorH));
        Assert.Equal(expected, chosen is { } c ? $"{c.Width}x{c.Height}" : null);
    }

    /// <summary>A camera fed by hand: a 5 × 3 stream, its planes in pinned buffers the test lays out.</summary>
    private static PumpkinPhotoCamera Fed(TestHost host)
    {
        _ = host;
        return new PumpkinPhotoCamera(null) { Resolution = (5, 3) };
    }

    [Theory]
    [InlineData(8, 21, 13, 2, null)]
    [InlineData(8, 20, 13, 2, PumpkinPhotoCamera.IncompletePlanesText)]
    [InlineData(8, 21, 12, 2, PumpkinPhotoCamera.IncompletePlanesText)]
    [InlineData(4, 100, 13, 2, PumpkinPhotoCamera.IncompletePlanesText)]
    [InlineData(8, 21, 13, 0, PumpkinPhotoCamera.IncompletePlanesText)]
    [InlineData(5, 15, 7, 1, null)]
    [InlineData(5, 14, 7, 1, PumpkinPhotoCamera.IncompletePlanesText)]
    [InlineData(5, 15, 6, 1, PumpkinPhotoCamera.IncompletePlanesText)]
    public void Planes_are_complete_up_to_their_last_byte_and_copied_without_padding(int yStride, int ySize, int uvSize, int pixelStride, string? failure)
    {
        using var host = new TestHost();
        var camera = Fed(host);
        int uvStride = pixelStride == 2 ? 8 : 4;
        var y = GC.AllocateArray<byte>(128, pinned: true);
        var chroma = GC.AllocateArray<byte>(128, pinned: true);
        for (int i = 0; i < 128; i++)
        {
            y[i] = (byte)i;
            chroma[i] = (byte)(200 - i);
        }
        IntPtr yp = Marshal.UnsafeAddrOfPinnedArrayElement(y, 0), up = Marshal.UnsafeAddrOfPinnedArrayElement(chroma, 0);
        IntPtr vp = pixelStride == 2 ? up + 1 : up + 64;

        var capture = camera.CaptureAsync(CancellationToken.None);
        camera.OnPixels(yp, ySize, up, vp, uvSize, yStride, uvStride, pixelStride, 77);

        if (failure is not null)
        {
            Assert.Equal(failure, Assert.Throws<InvalidOperationException>(() => host.Await(capture)).Message);
            return;
        }
        var photo = host.Await(capture);
        Assert.Equal((5, 3, 77L), (photo.Width, photo.Height, photo.Timestamp));
        Assert.Equal(Enumerable.Range(0, 3).SelectMany(r => Enumerable.Range(0, 5).Select(c => (byte)(r * yStride + c))), photo.Y);
        int step = Math.Max(1, pixelStride);
        Assert.Equal(Enumerable.Range(0, 2).SelectMany(r => Enumerable.Range(0, 3).Select(c => chroma[r * uvStride + c * step])), photo.U);
        int vBase = pixelStride == 2 ? 1 : 64;
        Assert.Equal(Enumerable.Range(0, 2).SelectMany(r => Enumerable.Range(0, 3).Select(c => chroma[vBase + r * uvStride + c * step])), photo.V);
        Assert.Equal("unavailable", photo.Metadata!["metadataStatus"]!.GetValue<string>());
    }

    private static CaptureResult Result(long ts) => new(new Dictionary<string, object> { [CameraKeys.SensorTimestamp] = ts });

    [Fact]
    public void Only_the_24_newest_results_are_kept_and_a_result_without_a_timestamp_is_ignored()
    {
        using var host = new TestHost();
        var camera = Fed(host);
        var stamps = Enumerable.Range(1, 25).Select(i => (long)i * 1000).OrderBy(t => (t * 7919) % 25).ToArray();
        foreach (long ts in stamps) camera.OnMetadata(new CaptureRequestBuilder(), Result(ts));
        camera.OnMetadata(new CaptureRequestBuilder(), new CaptureResult(new Dictionary<string, object> { [CameraKeys.SensorExposureTime] = 5L }));

        Assert.Equal(Enumerable.Range(2, 24).Select(i => (long)i * 1000), camera.ResultTimestamps);
    }

    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void A_result_found_by_the_last_lookup_is_matched_and_a_later_one_is_not(int lookupsBeforeResult, bool matched)
    {
        using var host = new TestHost();
        var camera = Fed(host);
        var pixels = GC.AllocateArray<byte>(64, pinned: true);
        IntPtr p = Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0);

        var capture = camera.CaptureAsync(CancellationToken.None);
        camera.OnPixels(p, 64, p, p, 64, 5, 3, 1, 5000);
        host.StepUntil(() => camera.MatchLookups >= lookupsBeforeResult);
        Assert.Equal(lookupsBeforeResult, camera.MatchLookups);
        camera.OnMetadata(new CaptureRequestBuilder(), Result(5000));
        var photo = host.Await(capture);

        Assert.Equal(matched ? "timestamp_matched" : "unavailable", photo.Metadata!["metadataStatus"]!.GetValue<string>());
        Assert.Equal(matched, photo.Metadata["captureResult"] is JsonObject);
        Assert.Equal(20, camera.MatchLookups);
    }

    [Fact]
    public void A_capture_times_out_its_late_frame_is_dropped_and_the_next_capture_gets_the_next_frame()
    {
        using var host = new TestHost();
        var camera = Fed(host);
        var pixels = GC.AllocateArray<byte>(64, pinned: true);
        IntPtr p = Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0);

        var first = camera.CaptureAsync(CancellationToken.None);
        host.StepSeconds(7.9);
        Assert.False(first.IsCompleted);
        host.StepSeconds(0.2);
        Assert.Equal(PumpkinPhotoCamera.NoImageText, Assert.Throws<TimeoutException>(() => first.GetAwaiter().GetResult()).Message);

        camera.OnPixels(p, 64, p, p, 64, 5, 3, 1, 1);
        var second = camera.CaptureAsync(CancellationToken.None);
        host.StepFrames(3);
        Assert.False(second.IsCompleted);
        camera.OnPixels(p, 64, p, p, 64, 5, 3, 1, 2);
        Assert.Equal(2, host.Await(second).Timestamp);
    }

    [Fact]
    public void Close_cancels_the_waiting_capture_and_later_captures_fail_as_closed()
    {
        using var host = new TestHost();
        var camera = Fed(host);
        var waiting = camera.CaptureAsync(CancellationToken.None);
        host.Await(camera.CloseAsync());
        Assert.ThrowsAny<OperationCanceledException>(() => host.Await(waiting));
        var after = camera.CaptureAsync(CancellationToken.None);
        Assert.Equal(nameof(PumpkinPhotoCamera), Assert.Throws<ObjectDisposedException>(() => after.GetAwaiter().GetResult()).ObjectName);
    }

    [Fact]
    public void A_second_capture_while_one_waits_fails_at_once_and_the_first_still_gets_its_photo()
    {
        using var rig = new PhotoCameraRig();
        rig.Open();
        var first = rig.Camera.CaptureAsync(CancellationToken.None);
        var second = rig.Camera.CaptureAsync(CancellationToken.None);

        Assert.True(second.IsFaulted);
        Assert.Equal(PumpkinPhotoCamera.BusyText, second.Exception!.InnerException!.Message);
        var photo = rig.Host.Await(first);
        Assert.Equal((1280, 1280), (photo.Width, photo.Height));
        Assert.Equal(1280 * 1280, photo.Y.Length);
        Assert.Equal(640 * 640, photo.U.Length);
    }

    private static readonly string[] PoseKeys =
    [
        "captureNs", "poseStatus", "cameraToWorld", "poseSeconds", "originGeneration", "trackingToWorld", "clockGeneration",
        "clockSpreadSeconds", "requestedPoseSeconds", "returnedPoseSeconds", "ageMilliseconds", "angularSpeedRadians",
        "linearSpeedMeters", "trackingFlagsScope", "headPoseTrackingSpace", "cameraToHead",
    ];

    private static readonly string[] CameraKeysInOrder =
    [
        "captureResult", "metadataStatus", "width", "height", "sensorRect", "cameraId", "cameraCharacteristics", "clockContract",
        "pixelConvention", "imageOrientation", "timestampSemantics", "physicalAccuracyVerified", "calibrationStatus",
    ];

    private static Matrix4 Matrix(JsonNode? node) => Matrix4.FromRows(node!.AsArray().Select(n => n!.GetValue<float>()).ToArray());

    [Fact]
    public void A_moving_head_gives_the_camera_pose_at_exposure_with_its_speeds_and_every_key_in_order()
    {
        using var rig = new PhotoCameraRig();
        var room = SimulatedRoom.Of();
        var renderer = new PassthroughRoomRenderer(room) { Supersampling = 1, NoiseSigma = 0f };
        rig.Cameras.Renderer = renderer;
        var spec = rig.Cameras.Camera(CameraEye.Right)!;
        using var drive = HeadTrajectory.WalkAroundPumpkin(room.Model, spec).Drive(rig.Host.Runtime);
        long releasedBefore = rig.Cameras.KeyReleases;
        rig.OpenReady();
        Assert.Equal(releasedBefore + 5, rig.Cameras.KeyReleases);

        for (int i = 0; i < 2; i++)
        {
            var photo = rig.Capture();
            var m = photo.Metadata!;
            Assert.Equal(PoseKeys.Concat(CameraKeysInOrder), m.Select(kv => kv.Key));
            Assert.Equal("historical_estimate", m["poseStatus"]!.GetValue<string>());
            Assert.True(renderer.TryGetGroundTruth(photo.Timestamp, out var truth));
            var pose = Matrix(m["cameraToWorld"]);
            Assert.True(Vector3.Distance(truth.CameraToWorld.Position, pose.Translation) < 0.001f, $"{truth.CameraToWorld.Position} vs {pose.Translation}");
            Assert.True(MarkerGeometry.AngleDegrees(truth.CameraToWorld.Rotation, pose.Rotation) < 0.1f);
            // Once round a 0.6 m circle in 8 s.
            Assert.InRange(m["linearSpeedMeters"]!.GetValue<double>(), 0.42, 0.52);
            Assert.InRange(m["angularSpeedRadians"]!.GetValue<double>(), 0.7, 0.87);
            Assert.Equal(photo.Timestamp * 1e-9, m["poseSeconds"]!.GetValue<double>(), 9);

            var result = m["captureResult"]!.AsObject();
            Assert.Equal(photo.Timestamp.ToString(), result["resultSensorTimestampNs"]!.GetValue<string>());
            Assert.Equal([0, 0, 1280, 1280], result["crop"]!.AsArray().Select(n => n!.GetValue<int>()));
            Assert.Equal((0, 0, 0), (result["distortionCorrection"]!.GetValue<int>(), result["videoStabilization"]!.GetValue<int>(), result["opticalStabilization"]!.GetValue<int>()));
            Assert.Equal(400, result["sensitivityIso"]!.GetValue<int>());
            Assert.Equal("8000000", result["exposureTimeNs"]!.GetValue<string>());
            Assert.Equal("capture_result", result["intrinsicsSource"]!.GetValue<string>());
            Assert.Equal("51", m["cameraId"]!.GetValue<string>());
        }
    }

    [Fact]
    public void A_recentre_counts_an_origin_generation_and_leaves_poses_unavailable_until_the_clock_is_ready_again()
    {
        using var rig = new PhotoCameraRig();
        rig.OpenReady();
        var before = rig.Capture().Metadata!;
        Assert.Equal("historical_estimate", before["poseStatus"]!.GetValue<string>());
        int generation = before["originGeneration"]!.GetValue<int>();

        SimulatedHeadset.Of().Recenter();
        var during = rig.Capture().Metadata!;

        Assert.Equal(generation + 1, during["originGeneration"]!.GetValue<int>());
        Assert.Equal("unavailable", during["poseStatus"]!.GetValue<string>());
        Assert.Null(during["cameraToWorld"]);
        Assert.False(during.ContainsKey("requestedPoseSeconds"));
        rig.Host.StepUntil(() => rig.Camera.Clock.Ready);
        var after = rig.Capture().Metadata!;
        Assert.Equal("historical_estimate", after["poseStatus"]!.GetValue<string>());
        Assert.Equal(generation + 1, after["originGeneration"]!.GetValue<int>());
    }

    [Fact]
    public void Without_a_tracking_transform_the_metadata_names_the_clock_and_no_pose()
    {
        using var rig = new PhotoCameraRig(rig: false);
        rig.OpenReady();
        var m = rig.Capture().Metadata!;

        Assert.True(m.ContainsKey("trackingToWorld"));
        Assert.Null(m["trackingToWorld"]);
        Assert.True(m.ContainsKey("clockGeneration") && m.ContainsKey("clockSpreadSeconds"));
        Assert.False(m.ContainsKey("requestedPoseSeconds") || m.ContainsKey("headPoseTrackingSpace") || m.ContainsKey("poseUnavailableReason"));
        Assert.Equal("unavailable", m["poseStatus"]!.GetValue<string>());
    }

    [Fact]
    public void A_camera_without_a_sensor_rectangle_takes_the_largest_size_and_reports_an_empty_sensor()
    {
        using var rig = new PhotoCameraRig();
        rig.Cameras.Faults.MissingKeys.Add(CameraKeys.PreCorrectionActiveArraySize);
        rig.Open();
        var m = rig.Capture().Metadata!;
        Assert.Equal([0, 0, 0, 0], m["sensorRect"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal((1280, 1280), (m["width"]!.GetValue<int>(), m["height"]!.GetValue<int>()));
    }

    [Fact]
    public void An_unreadable_capture_result_is_warned_at_once_then_at_most_once_a_second_and_leaves_photos_unmatched()
    {
        using var rig = new PhotoCameraRig();
        rig.Cameras.Faults.UnreadableResultKey = CameraKeys.SensorExposureTime;
        rig.Open();
        rig.Host.StepSeconds(2.5);

        var warnings = rig.Host.Log.Where(l => l.Type == LogType.Warning && l.Message.StartsWith(PumpkinPhotoCamera.MetadataWarning, StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, warnings.Length);
        Assert.DoesNotContain("more since the last report", warnings[0].Message);
        Assert.Matches(@"\(\d+ more since the last report\)$", warnings[1].Message);
        Assert.Equal("unavailable", rig.Capture().Metadata!["metadataStatus"]!.GetValue<string>());
    }

    [Fact]
    public void Close_disposes_the_session_before_the_device_so_the_release_is_clean()
    {
        using var rig = new PhotoCameraRig();
        rig.Open();
        rig.Capture();

        rig.Host.Await(rig.Camera.CloseAsync());

        var order = rig.Cameras.Disposals;
        Assert.True(Array.IndexOf(order.ToArray(), "session started") < Array.IndexOf(order.ToArray(), "device started"), string.Join(", ", order));
        Assert.DoesNotContain("device failed", order);
    }

    [Theory]
    [InlineData("unsupported", PumpkinPhotoCamera.UnavailableText)]
    [InlineData("initialisation fails", PumpkinPhotoCamera.OpenFailedText)]
    [InlineData("permission refused", MarkerCameraPermission.DeniedMessage)]
    public void Open_fails_with_the_text_the_session_shows(string situation, string text)
    {
        using var rig = new PhotoCameraRig();
        switch (situation)
        {
            case "unsupported": rig.Cameras.Support = PassthroughCameraSupport.Unsupported; break;
            case "initialisation fails": rig.Cameras.Faults.InitializationFails = true; break;
            default:
                AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, false);
                AndroidPlatform.Current.Permissions.SetAnswer(AndroidPermission.HeadsetCamera, PermissionOutcome.Denied);
                break;
        }
        var open = rig.Camera.OpenAsync(CancellationToken.None);
        Assert.Equal(text, Assert.ThrowsAny<Exception>(() => rig.Host.Await(open)).Message);
    }
}
