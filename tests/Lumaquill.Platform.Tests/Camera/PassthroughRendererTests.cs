using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;
using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Lumaquill.Platform.Tests.Camera;

public class PassthroughRendererTests
{
    private static (YuvBuffer Frame, CameraGroundTruth Truth) Render(TestHost host, Pose head, int seed = 1, float noise = 2f, int size = 1280, Pose? headEnd = null)
    {
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var renderer = new PassthroughRoomRenderer(SimulatedRoom.Of()) { Seed = seed, NoiseSigma = noise };
        var frame = new YuvBuffer(size, size, lumaRowStride: size + 64);
        renderer.Render(camera, new CameraExposure(3, 123_000_000, 0.123, head, headEnd ?? head, 0.008), frame);
        return (frame, renderer.LastGroundTruth!);
    }

    private static Mat Luma(YuvBuffer f) => Mat.FromPixelData(f.Height, f.Width, MatType.CV_8UC1, f.Y, f.YRowStride);

    /// <summary>An OpenCV pose of the tag (x right, y down, z forward) in the engine camera frame, +z into the print.</summary>
    private static Pose CvToEngine(double[] r, double[] t)
    {
        var forward = new Vector3((float)-r[2], (float)r[5], (float)-r[8]);
        var up = new Vector3((float)r[1], (float)-r[4], (float)r[7]);
        return new Pose(new Vector3((float)t[0], (float)-t[1], (float)t[2]), MathUtil.LookRotation(forward, up));
    }

    [Fact]
    public void The_aruco_detector_finds_the_tag_and_ippe_recovers_its_pose_at_forty_centimetres()
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of().Model;
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var head = HeadTrajectory.StillAtTag(room, camera, 0.4f).At(0.5);

        var (frame, truth) = Render(host, head, noise: 2f);

        using var gray = Luma(frame);
        using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.DictAprilTag_36h11);
        var parameters = new DetectorParameters { CornerRefinementMethod = CornerRefineMethod.Subpix, CornerRefinementWinSize = 5, CornerRefinementMinAccuracy = 0.01, CornerRefinementMaxIterations = 100 };
        using var detector = new ArucoDetector(dictionary, parameters, new RefineParameters());
        detector.DetectMarkers(gray, out var corners, out var ids, out _);
        Assert.Equal([room.Tag!.Id], ids);
        Assert.NotNull(truth.TagCorners);
        // Each axis within 0.3 px: the edges' integration in linear light before the camera's transfer curve pulls
        // a detected corner about a quarter pixel into the black square, as on a real camera.
        var deltas = string.Join("; ", Enumerable.Range(0, 4).Select(i => (new Vector2(corners[0][i].X, corners[0][i].Y) - truth.TagCorners![i]).ToString()));
        for (int i = 0; i < 4; i++)
        {
            var d = new Vector2(corners[0][i].X, corners[0][i].Y) - truth.TagCorners![i];
            Assert.True(MathF.Abs(d.X) < 0.3f && MathF.Abs(d.Y) < 0.3f, $"corner {i}: detected {corners[0][i]}, truth {truth.TagCorners[i]}; all {deltas}");
        }

        float h = room.Tag.BlackSquareMeters / 2f;
        using var objectPoints = Mat.FromArray(new Point3f(-h, h, 0), new Point3f(h, h, 0), new Point3f(h, -h, 0), new Point3f(-h, -h, 0));
        using var imagePoints = Mat.FromArray(corners[0]);
        using var k = Mat.FromArray(new double[,] { { camera.Fx, camera.Skew, camera.Cx }, { 0, camera.Fy, camera.Cy }, { 0, 0, 1 } });
        var d5 = camera.Distortion;
        using var dist = Mat.FromArray(new double[] { d5[0], d5[1], d5[3], d5[4], d5[2] });
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objectPoints, imagePoints, k, dist, rvec, tvec, false, SolvePnPMethod.IPPE_SQUARE);
        using var rmat = new Mat();
        Cv2.Rodrigues(rvec, rmat);
        rmat.GetArray(out double[] r);
        tvec.GetArray(out double[] t);
        var measured = CvToEngine(r, t);

        var expected = truth.TagInCamera!.Value;
        Assert.Equal(0.4f, expected.Position.Length(), 2);
        Assert.True(Vector3.Distance(measured.Position, expected.Position) < 1e-3f, $"position {measured.Position} vs {expected.Position}");
        Assert.True(MathUtil.Angle(measured.Rotation, expected.Rotation) < 0.2f, $"rotation off by {MathUtil.Angle(measured.Rotation, expected.Rotation)}°: measured {MathUtil.ToEuler(measured.Rotation)} {measured.Position}, truth {MathUtil.ToEuler(expected.Rotation)} {expected.Position}; corners {deltas}");
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("the head, 1 mm to the side", false)]
    [InlineData("the room's place, by a recentre after a turn", false)]
    [InlineData("the exposure", false)]
    [InlineData("the room, its tag moved", false)]
    public void A_still_view_is_drawn_once_and_whatever_changes_the_picture_draws_it_anew(string change, bool reused)
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var head = HeadTrajectory.StillAtTag(room.Model, camera, 0.4f).At(0.5);
        var renderer = new PassthroughRoomRenderer(room);
        renderer.Render(camera, new CameraExposure(1, 100_000_000, 0.1, head, head, 0.008), new YuvBuffer(320, 320, lumaRowStride: 384));
        switch (change)
        {
            case "the head, 1 mm to the side":
                head = new Pose(head.Position + new Vector3(0.001f, 0f, 0f), head.Rotation);
                break;
            case "the room's place, by a recentre after a turn":
                var headset = SimulatedHeadset.Of();
                headset.SetHeadPose(headset.HeadPose.Position, MathUtil.Euler(0f, 30f, 0f));
                host.Step();
                headset.Recenter();
                host.Step();
                break;
            case "the exposure":
                renderer.ExposureScale = 0.7f;
                break;
            case "the room, its tag moved":
                var description = RoomDescription.CreateDefault();
                description.Tag!.Position[0] += 0.01f;
                room.SetDescription(description);
                break;
        }

        // The second frame, and the same frame from a renderer that has seen nothing before.
        var exposure = new CameraExposure(2, 133_000_000, 0.133, head, head, 0.008);
        var second = new YuvBuffer(320, 320, lumaRowStride: 384);
        renderer.Render(camera, exposure, second);
        var fresh = new PassthroughRoomRenderer(room) { ExposureScale = renderer.ExposureScale };
        var expected = new YuvBuffer(320, 320, lumaRowStride: 384);
        fresh.Render(camera, exposure, expected);

        Assert.Equal(reused ? 1 : 0, renderer.StillFramesReused);
        Assert.True(expected.Y.AsSpan().SequenceEqual(second.Y), "luma");
        Assert.True(expected.Chroma.AsSpan().SequenceEqual(second.Chroma), "chroma");
        var truth = renderer.LastGroundTruth!;
        Assert.Equal((133_000_000L, 2L), (truth.TimestampNs, truth.FrameIndex));
        Assert.Equal(fresh.LastGroundTruth!.CameraToWorld, truth.CameraToWorld);
        Assert.Equal(fresh.LastGroundTruth.TagCorners, truth.TagCorners);
    }

    [Fact]
    public void Two_renders_with_one_seed_are_byte_identical_and_another_seed_differs()
    {
        using var host = new TestHost();
        var head = new Pose(new Vector3(0.3f, 1.5f, 0.8f), MathUtil.Euler(25f, 20f, 0f));
        var moving = new Pose(head.Position + new Vector3(0.02f, 0f, 0f), MathUtil.Euler(25f, 23f, 0f));

        var a = Render(host, head, seed: 7, size: 320, headEnd: moving).Frame;
        var b = Render(host, head, seed: 7, size: 320, headEnd: moving).Frame;
        var c = Render(host, head, seed: 8, size: 320, headEnd: moving).Frame;

        Assert.Equal(a.Y, b.Y);
        Assert.Equal(a.Chroma, b.Chroma);
        Assert.NotEqual(a.Y, c.Y);
    }

    [Fact]
    public void The_pumpkin_is_orange_where_its_mask_says_and_its_bounds_hold_the_mask()
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of().Model;
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var head = HeadTrajectory.WalkAroundPumpkin(room, camera).At(0);

        var (frame, truth) = Render(host, head, size: 320);

        Assert.NotNull(truth.PumpkinMask);
        var (minX, minY, maxX, maxY) = truth.PumpkinBounds!.Value;
        Assert.InRange(truth.PumpkinCentre!.Value.X, minX, maxX);
        var rgba = new byte[320 * 320 * 4];
        YuvConversion.ToRgbaBottomUp(frame.Frame(0), rgba);
        var hues = new List<int>();
        var saturations = new List<int>();
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                if (truth.PumpkinMask![y * 320 + x] < 255) continue;
                int o = ((319 - y) * 320 + x) * 4;
                using var px = new Mat(1, 1, MatType.CV_8UC3, new Scalar(rgba[o + 2], rgba[o + 1], rgba[o]));
                using var hsv = new Mat();
                Cv2.CvtColor(px, hsv, ColorConversionCodes.BGR2HSV);
                var v = hsv.At<Vec3b>(0, 0);
                hues.Add(v.Item0);
                saturations.Add(v.Item1);
            }
        Assert.True(hues.Count > 200, $"only {hues.Count} pumpkin pixels");
        hues.Sort();
        saturations.Sort();
        Assert.InRange(hues[hues.Count / 2], 8, 20);
        Assert.True(saturations[saturations.Count / 2] >= 120, $"saturation {saturations[saturations.Count / 2]}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_known_colour_survives_the_yuv_round_trip(int chromaPixelStride)
    {
        var (y, u, v) = YuvConversion.FromRgb(200, 120, 40);
        var buffer = new YuvBuffer(6, 4, lumaRowStride: 8, chromaPixelStride: chromaPixelStride);
        buffer.Fill(y, u, v);
        var rgba = new byte[6 * 4 * 4];

        YuvConversion.ToRgbaBottomUp(buffer.Frame(0), rgba);

        Assert.InRange(rgba[0], 198, 202);
        Assert.InRange(rgba[1], 118, 122);
        Assert.InRange(rgba[2], 38, 42);
        // Full range: black and white stay at the ends.
        Assert.Equal((0, 128, 128), ((int)YuvConversion.FromRgb(0, 0, 0).Y, (int)YuvConversion.FromRgb(0, 0, 0).U, (int)YuvConversion.FromRgb(0, 0, 0).V));
        Assert.Equal(255, YuvConversion.FromRgb(255, 255, 255).Y);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 5)]
    public void A_frame_turns_to_rgba_as_each_pixel_does_on_its_own(int chromaPixelStride, int shortLuma)
    {
        // Odd width, padded rows, random planes: the vector lanes, their tail and a short luma plane.
        var buffer = new YuvBuffer(37, 6, lumaRowStride: 48, chromaPixelStride: chromaPixelStride, shortLumaBytes: shortLuma);
        var random = new Random(3);
        random.NextBytes(buffer.Y);
        random.NextBytes(buffer.Chroma);
        var rgba = new byte[37 * 6 * 4];

        YuvConversion.ToRgbaBottomUp(buffer.Frame(0), rgba);

        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 37; col++)
            {
                int yi = row * buffer.YRowStride + col;
                var expected = YuvConversion.ToRgb(yi < buffer.YSize ? buffer.Y[yi] : (byte)0, buffer.Chroma[buffer.UIndex(col / 2, row / 2)], buffer.Chroma[buffer.VIndex(col / 2, row / 2)]);
                int o = ((5 - row) * 37 + col) * 4;
                Assert.Equal((expected.R, expected.G, expected.B, (byte)255), (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]));
            }
    }

    [Fact]
    public void The_tag_leaves_the_view_for_the_lost_stretch_of_its_trajectory()
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of().Model;
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var path = HeadTrajectory.TagLost(room, camera);
        Assert.NotNull(Render(host, path.At(0.5), size: 160).Truth.TagCorners is { } c && c.All(p => p.X is > 0 and < 160) ? c : null);
        var lost = Render(host, path.At(1.3), size: 160).Truth.TagCorners;
        Assert.True(lost is null || lost.Any(p => p.X is < 0 or > 160), "the tag is still in view while lost");
    }

    [Theory]
    [InlineData("pumpkin", 1280, 0)]
    [InlineData("tag at 30 cm", 1280, 0)]
    [InlineData("tag at 1.5 m", 1280, 0)]
    [InlineData("tag at 40 cm, odd size, short luma plane", 333, 700)]
    public void Runs_of_pixels_on_one_face_in_vector_lanes_draw_the_bytes_pixel_at_a_time_draws(string view, int size, int shortLuma)
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var head = view switch
        {
            "pumpkin" => HeadTrajectory.WalkAroundPumpkin(room.Model, camera).At(1.0),
            "tag at 1.5 m" => HeadTrajectory.StillAtTag(room.Model, camera, 1.5f).At(0.5),
            "tag at 30 cm" => HeadTrajectory.StillAtTag(room.Model, camera, 0.3f).At(0.5),
            _ => HeadTrajectory.StillAtTag(room.Model, camera, 0.4f).At(0.5),
        };
        (YuvBuffer Frame, CameraGroundTruth Truth) Draw(bool pixelAtATime)
        {
            var renderer = new PassthroughRoomRenderer(room) { PixelAtATime = pixelAtATime };
            var frame = new YuvBuffer(size, size, lumaRowStride: size + 16, shortLumaBytes: shortLuma);
            renderer.Render(camera, new CameraExposure(5, 5, 0.0, head, head, 0.008), frame);
            return (frame, renderer.LastGroundTruth!);
        }

        var (lanes, truth) = Draw(false);
        var (reference, referenceTruth) = Draw(true);

        Assert.True(reference.Y.AsSpan().SequenceEqual(lanes.Y), "luma");
        Assert.True(reference.Chroma.AsSpan().SequenceEqual(lanes.Chroma), "chroma");
        Assert.Equal(referenceTruth.PumpkinMask, truth.PumpkinMask);
        Assert.Equal((referenceTruth.PumpkinCentre, referenceTruth.PumpkinBounds), (truth.PumpkinCentre, truth.PumpkinBounds));
    }

    [Theory]
    [InlineData("pumpkin")]
    [InlineData("tag at 40 cm")]
    public void The_pixel_corner_shortcut_draws_what_casting_every_sample_draws(string view)
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var head = view == "pumpkin" ? HeadTrajectory.WalkAroundPumpkin(room.Model, camera).At(1.0) : HeadTrajectory.StillAtTag(room.Model, camera, 0.4f).At(0.5);
        YuvBuffer Draw(bool everyRay, out CameraGroundTruth truth)
        {
            var renderer = new PassthroughRoomRenderer(room) { NoiseSigma = 0f, SampleEveryRay = everyRay };
            var frame = new YuvBuffer(400, 400);
            renderer.Render(camera, new CameraExposure(1, 1, 0.0, head, head, 0.008), frame);
            truth = renderer.LastGroundTruth!;
            return frame;
        }

        var fast = Draw(false, out var fastTruth);
        var reference = Draw(true, out var referenceTruth);

        int worst = 0, off = 0;
        for (int i = 0; i < fast.Y.Length; i++)
        {
            int d = Math.Abs(fast.Y[i] - reference.Y[i]);
            worst = Math.Max(worst, d);
            if (d > 1) off++;
        }
        // Only rounding separates the two: the same rays, the same faces, the same pattern samples.
        Assert.True(worst <= 2 && off < 10, $"largest difference {worst}, {off} pixels off by more than one");
        if (view != "pumpkin") return;
        Assert.NotNull(referenceTruth.PumpkinMask);
        int maskOff = fastTruth.PumpkinMask!.Zip(referenceTruth.PumpkinMask!).Count(p => p.First != p.Second);
        Assert.True(maskOff < 20, $"{maskOff} pixels of the pumpkin mask differ");
    }
}

