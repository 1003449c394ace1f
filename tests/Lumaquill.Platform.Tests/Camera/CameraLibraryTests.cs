/*
 * Checks the simulated passthrough cameras at three levels: lens geometry, the Java-style camera
 * service, and sessions that deliver frames. The geometry tests project one world point by
 * separate calculations and compare pixels. The service tests walk cameras and keys as an Android
 * client would, counting each released object or injecting a fault. The session tests open a
 * device, then a session or CPU pipeline, and wait for each to initialise before using it. Frames
 * arrive on another thread, so these tests use concurrent queues or wait until the session is
 * idle.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Camera;

/// <summary>
/// The lens pose can be read by two conventions that differ in axis signs and viewing direction.
/// Both must give the same pixel for the same head and point, so a sign changed on one side alone
/// shows up as a distance between them.
/// </summary>
public class LensPoseTests
{
    /// <summary>The Android road: raw characteristics, (t0, t1, -t2) and inverse(-r0, -r1, r2, r3), viewed through an OpenGL frustum.</summary>
    private static Vector2 AndroidRoad(CameraCharacteristics chars, Pose head, Vector3 world)
    {
        // The keys and the characteristics stand for Java objects that must be released, hence the
        // using declarations. The arrays they give are plain managed values and outlive them.
        using var tKey = chars.GetStaticKey(CameraKeys.LensPoseTranslation);
        using var rKey = chars.GetStaticKey(CameraKeys.LensPoseRotation);
        using var cKey = chars.GetStaticKey(CameraKeys.LensIntrinsicCalibration);
        var t = (float[])chars.get(tKey)!;
        var r = (float[])chars.get(rKey)!;
        var c = (float[])chars.get(cKey)!;
        // Negating z of the translation and x and y of the rotation changes the handedness of the
        // raw values. The inverse then turns the stored rotation into the camera's own orientation
        // in the head.
        var lens = new Pose(new Vector3(t[0], t[1], -t[2]), Quaternion.Inverse(new Quaternion(-r[0], -r[1], r[2], r[3])));
        var camera = lens.Within(head);
        // Undoing the camera's position and then its rotation gives the point in the camera's own
        // axes, which the projection below needs.
        var p = MathUtil.Rotate(Quaternion.Inverse(camera.Rotation), world - camera.Position);
        // The frustum looks along -z; camera rows (top first) meet texture rows (bottom first) without a flip.
        return new Vector2(c[2] + c[0] * p.X / -p.Z, c[3] + c[1] * p.Y / -p.Z);
    }

    /// <summary>The library road: camera in the head = (t, r⁻¹ · half turn about x), an OpenCV pinhole.</summary>
    private static Vector2 LibraryRoad(PassthroughCameraInfo info, Pose head, Vector3 world)
    {
        // The half turn about x takes the stored lens rotation to an engine camera that looks
        // along +z, so this road divides by p.Z where the Android road divides by -p.Z.
        var inHead = new Pose(info.LensTranslation!.Value, Quaternion.Normalize(Quaternion.Inverse(info.LensRotation!.Value) * SimulatedCameraSpec.HalfTurnX));
        var camera = inHead.Within(head);
        var p = MathUtil.Rotate(Quaternion.Inverse(camera.Rotation), world - camera.Position);
        Assert.True(info.TryGetFloats(CameraKeys.LensIntrinsicCalibration, out var c));
        // Engine camera frame to OpenCV: y down.
        return new Vector2(c[2] + c[0] * p.X / p.Z, c[3] + c[1] * -p.Y / p.Z);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.2f, 1.5f, 1.2f)]
    [InlineData(20f, -35f, 10f, -0.3f, 1.2f, 1.0f)]
    public void A_world_point_lands_on_the_same_pixel_through_both_roads(float pitch, float yaw, float roll, float x, float y, float z)
    {
        using var host = new TestHost();
        var head = new Pose(new Vector3(0.1f, 1.6f, 0.2f), MathUtil.Euler(pitch, yaw, roll));
        // The y input is a height around 1.5, so the first case gives the head-local point (0.2,
        // 0, 1.2) and the second (-0.3, -0.3, 1.0). Both lie in front of the head.
        var world = head.TransformPoint(new Vector3(x, y - 1.5f, z));
        var manager = new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        var info = manager.GetCameraInfo(CameraEye.Right)!;
        using var service = (AndroidCameraManager)AndroidPlatform.Current.CurrentActivity!.getSystemService("camera")!;
        using var chars = service.getCameraCharacteristics(info.Identifier);

        var a = AndroidRoad(chars, head, world);
        var b = LibraryRoad(info, head, world);

        // The limit is a thousandth of a pixel, which leaves room for float rounding only.
        Assert.True(Vector2.Distance(a, b) < 1e-3f, $"android {a}, library {b}");
        // The point must also fall inside the 1280 by 1280 image, so that the roads do not merely
        // agree on a place the camera cannot see.
        Assert.InRange(a.X, 0f, 1280f);
        Assert.InRange(a.Y, 0f, 1280f);
        // The renderer's own projection (distortion aside) agrees too.
        var spec = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        // The third calculation starts from the camera spec instead of the published keys, so it
        // ties those keys to what the renderer draws.
        var cam = spec.WorldPose(head);
        var local = MathUtil.Rotate(Quaternion.Inverse(cam.Rotation), world - cam.Position);
        var pinhole = new Vector2(spec.Fx * local.X / local.Z + spec.Cx, spec.Fy * -local.Y / local.Z + spec.Cy);
        Assert.True(Vector2.Distance(a, pinhole) < 1e-3f);
    }
}

public class AndroidCameraServiceTests
{
    [Fact]
    public void The_walk_over_tagged_keys_finds_both_passthrough_cameras_and_every_object_is_released()
    {
        using var host = new TestHost();
        var cameras = SimulatedCameras.Of();
        // These two cameras are decoys. One has no source and the other has source 1, so the walk
        // must pass over both, even though the second claims the right eye. Put in front, they
        // move the passthrough cameras to indexes 2 and 3.
        cameras.Cameras.Insert(0, new SimulatedCameraSpec { Identifier = "0", Source = null });
        cameras.Cameras.Insert(1, new SimulatedCameraSpec { Identifier = "1", Source = 1, Eye = CameraEye.Right });
        var android = AndroidPlatform.Current;
        // The release counter keeps running, so the test compares the difference from this start
        // value.
        long before = android.JavaReleases;
        // Raised by one for each Java object received. It must equal the releases at the end, so
        // any new call here that returns such an object needs both a count and a Dispose.
        int handedOut = 0;
        var found = new Dictionary<int, (string Id, int Index)>();

        using (var service = (AndroidCameraManager)android.CurrentActivity!.getSystemService("camera")!)
        {
            handedOut++;
            var ids = service.getCameraIdList();
            Assert.Equal(["0", "1", "50", "51"], ids);
            for (int i = 0; i < ids.Length; i++)
            {
                using var chars = service.getCameraCharacteristics(ids[i]);
                using var keys = chars.getKeys();
                handedOut += 2;
                int? source = null, position = null;
                for (int j = 0; j < keys.size(); j++)
                {
                    using var key = keys.get(j);
                    handedOut++;
                    string name = key.getName();
                    // Vendor values come as signed byte arrays. A value counts only if it is an
                    // array of exactly one element; otherwise source stays null and the camera is
                    // not taken.
                    if (name.Equals(CameraKeys.VendorCameraSource, StringComparison.OrdinalIgnoreCase) && chars.get(key) is sbyte[] { Length: 1 } s) source = s[0];
                    if (name.Equals(CameraKeys.VendorPosition, StringComparison.OrdinalIgnoreCase) && chars.get(key) is sbyte[] { Length: 1 } p) position = p[0];
                }
                // A camera is kept only with source 0 and a known position. The position is the
                // key, so 0 leads to camera "50" and 1 to "51".
                if (source == 0 && position is { } pos) found[pos] = (ids[i], i);
            }
            using var right = service.getCameraCharacteristics("51");
            using var mapKey = right.GetStaticKey(CameraKeys.StreamConfigurationMap);
            using var map = (StreamConfigurationMap)right.get(mapKey)!;
            handedOut += 3;
            var sizes = map.getOutputSizes(StreamConfigurationMap.YUV_420_888);
            // The largest size is expected last in the list.
            Assert.Equal((1280, 1280), (sizes[^1].getWidth(), sizes[^1].getHeight()));
            handedOut += sizes.Length;
            // Each size is a Java object of its own, so the array is released element by element.
            foreach (var size in sizes) size.Dispose();
        }

        Assert.Equal(("50", 2), found[0]);
        Assert.Equal(("51", 3), found[1]);
        // Checked after the service's using block has ended, because the service itself is among
        // the counted objects.
        Assert.Equal(handedOut, android.JavaReleases - before);
    }

    [Theory]
    [InlineData(BridgeCall.GetSystemService)]
    [InlineData(BridgeCall.GetCameraIdList)]
    [InlineData(BridgeCall.GetCameraCharacteristics)]
    [InlineData(BridgeCall.CharacteristicsGetKeys)]
    [InlineData(BridgeCall.CharacteristicsGet)]
    [InlineData(BridgeCall.KeyGetName)]
    [InlineData(BridgeCall.GetOutputSizes)]
    public void Every_camera_service_call_can_be_made_to_throw(string call)
    {
        using var host = new TestHost();
        var android = AndroidPlatform.Current;
        android.Faults.ThrowOn(call);

        // The chain goes through each call named in the test data, so whichever one is set to fail
        // is reached. The using declarations still release what was obtained before the throw.
        Assert.Throws<AndroidJavaException>(() =>
        {
            using var service = (AndroidCameraManager)android.CurrentActivity!.getSystemService("camera")!;
            using var chars = service.getCameraCharacteristics(service.getCameraIdList()[^1]);
            using var keys = chars.getKeys();
            using var key = keys.get(0);
            _ = key.getName();
            using var mapKey = chars.GetStaticKey(CameraKeys.StreamConfigurationMap);
            using var map = (StreamConfigurationMap)chars.get(mapKey)!;
            map.getOutputSizes(35);
        });
    }
}

public class CaptureSessionTests
{
    /// <summary>
    /// Gives back a device that has finished initialising. Adding the manager component is what
    /// makes PassthroughCameraManager.Instance available on the next line, and the caller has to
    /// close the device.
    /// </summary>
    private static (PassthroughCameraDevice Device, PassthroughCameraInfo Info) Open(TestHost host)
    {
        var manager = new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        var info = PassthroughCameraManager.Instance!.GetCameraInfo(CameraEye.Right)!;
        var device = manager.OpenDevice(info.Identifier)!;
        Assert.True(host.Await(device.WhenInitialized));
        Assert.True(device.IsValid);
        return (device, info);
    }

    [Fact]
    public void Hooks_run_on_the_callback_thread_with_the_result_before_its_pixels()
    {
        using var host = new TestHost();
        var (device, info) = Open(host);
        // The hooks are the point here, not the picture.
        SimulatedCameras.Of().Renderer = new UniformGreyRenderer();
        var session = device.CreateContinuousSession((1280, 1280));
        int mainThread = Environment.CurrentManagedThreadId;
        // The hooks write from the camera's thread while the test reads, so the log has to be a
        // concurrent queue.
        var log = new System.Collections.Concurrent.ConcurrentQueue<(string What, int Thread, long Ts)>();
        // The hooks are set before the wait for initialisation, so the first frame cannot arrive
        // unseen.
        session.ConfigureRequest = r => r.Set(CameraKeys.DistortionCorrectionMode, 0);
        // A missing timestamp is logged as -1, which would fail the range check below.
        session.CaptureCompleted = (request, result) => log.Enqueue(("result", Environment.CurrentManagedThreadId, result.Get<long>(CameraKeys.SensorTimestamp) ?? -1));
        session.FrameReady = (in YuvFrame f) => log.Enqueue(("pixels", Environment.CurrentManagedThreadId, f.TimestampNs));
        Assert.Equal(CameraSessionState.Initializing, session.State);

        Assert.True(host.Await(session.WhenInitialized));
        Assert.Equal("Valid", session.State.ToString());
        host.StepUntil(() => session.FramesDelivered >= 2, because: "two frames");

        var entries = log.ToArray();
        Assert.All(entries, e => Assert.NotEqual(mainThread, e.Thread));
        // The first result and the first pixels must come in this order and carry the same
        // timestamp, which is how a client pairs them.
        Assert.Equal(("result", "pixels"), (entries[0].What, entries[1].What));
        Assert.Equal(entries[0].Ts, entries[1].Ts);
        // The sensor timestamp is the exposure start on the tracking clock.
        Assert.InRange(entries[0].Ts * 1e-9, 0, SimulatedHeadset.Of().TimeInSeconds);
        // The session is closed before the device, since a device closed under a live session
        // reports a failure.
        host.Await(session.DisposeAsync());
        Assert.Equal(CameraSessionState.Invalid, session.State);
        host.Await(device.DisposeAsync());

        // The camera info still answers after its device is closed. The caller owns the returned
        // keys, and each Dispose must raise the release count by one.
        var keys = info.GetResultKeys();
        Assert.Contains(keys, k => k.Name == "android.sensor.timestamp");
        long released = SimulatedCameras.Of().KeyReleases;
        foreach (var k in keys) k.Dispose();
        Assert.Equal(released + keys.Length, SimulatedCameras.Of().KeyReleases);
    }

    /// <summary>Holds its first render until told to go on, as a picture slower than the frame rate does.</summary>
    private sealed class HeldRenderer : IPassthroughImageRenderer
    {
        public readonly ManualResetEventSlim Go = new(false);
        private int _renders;

        /// <summary>
        /// The count is raised on the rendering thread and polled by the test, so it is read with a
        /// volatile read.
        /// </summary>
        public int Renders => Volatile.Read(ref _renders);

        public void Render(SimulatedCameraSpec camera, in CameraExposure exposure, YuvBuffer into)
        {
            // Only the first render waits, as the increment returns 1 just once. The 30-second
            // limit lets a broken test end instead of blocking the thread for good.
            if (Interlocked.Increment(ref _renders) == 1) Go.Wait(TimeSpan.FromSeconds(30));
            into.Fill(128, 128, 128);
        }
    }

    [Fact]
    public void After_a_render_slower_than_the_frame_rate_only_the_newest_exposure_comes_next()
    {
        using var host = new TestHost();
        var (device, _) = Open(host);
        var held = new HeldRenderer();
        SimulatedCameras.Of().Renderer = held;
        var session = device.CreateContinuousSession((1280, 1280));
        var delivered = new System.Collections.Concurrent.ConcurrentQueue<long>();
        session.FrameReady = (in YuvFrame f) => delivered.Enqueue(f.TimestampNs);
        Assert.True(host.Await(session.WhenInitialized));
        // The steps below build a backlog only if the first render has already started and is
        // being held.
        host.StepUntil(() => held.Renders == 1, because: "the first render");
        // A third of a second of exposures queue up behind the held picture.
        for (int i = 0; i < 20; i++) host.Step();
        // The time is taken before the renderer is released, so it marks the end of the backlog.
        long now = host.Runtime.Time.RealtimeNanosecondsSinceStartup;

        held.Go.Set();
        // This waits without stepping the host, so no further step adds exposures while the camera
        // catches up. That is why exactly two frames can be expected.
        Assert.True(SpinWait.SpinUntil(() => session.IsIdle, TimeSpan.FromSeconds(30)), "the camera to catch up");

        // After the held picture only the newest exposure, started within the last period: the backlog was dropped, not drawn.
        var frames = delivered.ToArray();
        // The length of one frame in nanoseconds; a rate of 30 would give 33,333,333.
        long period = 1_000_000_000L / SimulatedCameras.Of().FrameRate;
        Assert.Equal(2, frames.Length);
        // The second frame must have started no more than one period before the last step and not
        // after it. An older exposure from the backlog would exceed the range.
        Assert.InRange(now - frames[1], 0, period);
        Assert.Equal(frames.Length, session.FramesDelivered);
        host.Await(session.DisposeAsync());
        host.Await(device.DisposeAsync());
    }

    [Fact]
    public void Failing_initialisation_and_hanging_disposal_are_reported_as_such()
    {
        using var host = new TestHost();
        var (device, _) = Open(host);
        var faults = SimulatedCameras.Of().Faults;
        // Set after the device has opened, so only the session fails. The failure arrives as a
        // false result and not as an exception.
        faults.InitializationFails = true;
        var session = device.CreateContinuousSession((1280, 1280));
        Assert.False(host.Await(session.WhenInitialized));
        Assert.Equal(CameraSessionState.Invalid, session.State);

        faults.DisposeHangs = true;
        // The task is not awaited, because it would not finish. The device must already count as
        // invalid while its closing hangs.
        var dispose = device.DisposeAsync();
        host.StepFrames(10);
        Assert.False(dispose.IsCompleted);
        Assert.False(device.IsValid);
    }

    [Fact]
    public void The_cpu_pipeline_shows_the_newest_frame_with_its_timestamp()
    {
        using var host = new TestHost();
        var (device, _) = Open(host);
        SimulatedCameras.Of().Renderer = new UniformGreyRenderer();
        var pipeline = device.CreateCpuYuvPipeline((640, 480));
        Assert.Equal("Initializing", pipeline.State);
        Assert.True(host.Await(pipeline.WhenInitialized));
        // A timestamp above 0 is the sign that a first frame has been converted and shown.
        host.StepUntil(() => pipeline.Converter.CaptureTimestamp > 0, because: "a converted frame");
        Assert.Equal((640, 480), (pipeline.Converter.Texture.Width, pipeline.Converter.Texture.Height));
        // A uniform grey of 128 without colour must come out of the conversion as green 128.
        Assert.Equal(128, pipeline.Converter.Texture.GetPixel32(10, 10).G);
        host.Await(pipeline.DisposeAsync());
    }

    [Fact]
    public void A_shown_frame_keeps_its_pixels_while_the_camera_fills_the_next_ones_in_the_buffers_it_hands_back()
    {
        using var host = new TestHost();
        var (device, _) = Open(host);
        var pipeline = device.CreateCpuYuvPipeline((64, 48));
        Assert.True(host.Await(pipeline.WhenInitialized));
        // The camera's own frames must be finished first, or one could land between the deliveries
        // made by hand. No host step follows before the final closing.
        Assert.True(SpinWait.SpinUntil(() => pipeline.Session.IsIdle, TimeSpan.FromSeconds(30)));
        // The same source buffer is refilled for each delivery, so the pipeline cannot rely on its
        // pixels after OnFrame returns.
        var frame = new YuvBuffer(64, 48);
        var texture = pipeline.Converter.Texture;
        void Deliver(byte luma, long timestamp)
        {
            // Chroma of 128 means no colour, so the luma value alone appears in the green channel
            // and identifies the frame.
            frame.Fill(luma, 128, 128);
            pipeline.OnFrame(frame.Frame(timestamp));
        }

        Deliver(200, 1);
        pipeline.Apply();
        Deliver(60, 2);
        // Frame 2 has been delivered but not applied, so the texture must still show 200.
        Assert.Equal(200, texture.GetPixel32(10, 10).G);
        pipeline.Apply();
        Assert.Equal((60, 2L), (texture.GetPixel32(10, 10).G, pipeline.Converter.CaptureTimestamp));
        // Two frames before the next is shown: neither may land in the texture's own pixels.
        Deliver(120, 3);
        Deliver(30, 4);
        // This checks the last pixel of the 64 by 48 texture, so a write that reached only part of
        // the picture would be noticed too.
        Assert.Equal(60, texture.GetPixel32(63, 47).G);
        // Apply shows the newest delivery, so the value goes from 60 straight to 30 and frame 3 is
        // skipped.
        pipeline.Apply();
        Assert.Equal((30, 4L), (texture.GetPixel32(0, 0).G, pipeline.Converter.CaptureTimestamp));
        // Buffers have changed hands several times by now. Frame 5 must still go to one that the
        // texture is not showing.
        Deliver(90, 5);
        Assert.Equal(30, texture.GetPixel32(0, 0).G);
        host.Await(pipeline.DisposeAsync());
    }
}
