using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using OpenCvSharp;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinPhotoAnalyzerTests
{
    private static readonly RectF Middle = new(0.25f, 0.25f, 0.5f, 0.5f);

    private static float AngleDegrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    // Without the colour seed GrabCut from the rectangle reaches IoU 0.2 to 0.5 on these views; seeded it stays above 0.94.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void A_centred_pumpkin_is_found_close_to_its_true_outline_with_the_ray_through_its_centre(float distance)
    {
        using var host = new TestHost();
        const int size = 320;
        var (photo, truth) = PumpkinPhotoFixture.Render(PumpkinPhotoFixture.Head(distance), size);

        using var o = PumpkinPhotoAnalyzer.Analyze(photo, Middle, quick: false);

        Assert.True(o.Found);
        Assert.False(o.MaskTouchesImageEdge);
        Assert.Equal((320, 320), (o.MaskWidth, o.MaskHeight));
        double iou = PumpkinPhotoFixture.IoU(o, truth, size);
        Assert.True(iou >= 0.9, $"IoU {iou:F3}");
        var (minX, minY, maxX, maxY) = truth.PumpkinBounds!.Value;
        Assert.InRange(o.Bounds.X * size, minX - 4, minX + 4);
        // The green stem on top is in the true bounds but no part of the orange outline: up to its height lower.
        Assert.InRange(o.Bounds.Y * size, minY - 4, minY + 26);
        Assert.InRange((o.Bounds.X + o.Bounds.Width) * size, maxX - 4, maxX + 5);
        Assert.InRange((o.Bounds.Y + o.Bounds.Height) * size, maxY - 4, maxY + 5);
        Assert.True(o.DetailAnalyzed);
        Assert.Equal((320, 320), (o.FeatureWidth, o.FeatureHeight));
        Assert.InRange(o.Mean, 60, 200);
        Assert.True(o.Sharpness > 0);
        Assert.Equal(o.Features, o.Keypoints!.Length);
        Assert.Equal(o.Features, o.Descriptors!.Rows);
        Assert.Same(photo.AnalyzedRgb, photo.AnalyzedRgb);
        Assert.Equal(size * size * 3, photo.AnalyzedRgb!.Length);
        // The ray from the camera through the outline's centre passes the pumpkin's centre within a couple of degrees.
        var toCentre = PumpkinPhotoFixture.PumpkinCentre - truth.CameraToWorld.Position;
        Assert.True(AngleDegrees(o.Ray, toCentre) < 2f, $"ray {o.Ray} vs {Vector3.Normalize(toCentre)}");
        Assert.Equal(1f, o.Ray.Length(), 4);
    }

    [Fact]
    public void The_quick_image_is_made_from_the_planes_in_rgb_order()
    {
        using var host = new TestHost();
        var (photo, truth) = PumpkinPhotoFixture.Render(PumpkinPhotoFixture.Head(0.5f), 320);

        var rgb = PumpkinPhotoAnalyzer.PreviewRgb(photo, 160, 160);

        var centre = truth.PumpkinCentre!.Value / 2;
        using var pixel = new Mat(1, 1, MatType.CV_8UC3);
        int at = ((int)centre.Y * 160 + (int)centre.X) * 3;
        pixel.Set(0, 0, new Vec3b(rgb[at], rgb[at + 1], rgb[at + 2]));
        using var hsv = new Mat();
        Cv2.CvtColor(pixel, hsv, ColorConversionCodes.RGB2HSV);
        Assert.InRange(hsv.At<Vec3b>(0, 0).Item0, 8, 20);
        Assert.True(rgb[at] > rgb[at + 1] && rgb[at + 1] > rgb[at + 2], "the pumpkin's centre is orange in R, G, B order");
        Assert.Null(photo.AnalyzedRgb);
    }

    [Fact]
    public void Outlines_repeat_byte_for_byte_across_runs_and_threads()
    {
        using var host = new TestHost();
        var (photo, _) = PumpkinPhotoFixture.Render(PumpkinPhotoFixture.Head(0.6f, azimuth: 30f), 320);
        PumpkinPhoto Copy() => new() { Width = photo.Width, Height = photo.Height, Y = photo.Y, U = photo.U, V = photo.V, Timestamp = photo.Timestamp, Metadata = photo.Metadata };

        byte[] Run() { using var o = PumpkinPhotoAnalyzer.Analyze(Copy(), Middle, quick: false); return o.Mask; }
        var first = Run();
        var second = Run();
        // Another thread's OpenCV generator has had other use; seeding before GrabCut makes that irrelevant.
        var threads = Enumerable.Range(0, 2).Select(_ => Task.Run(() => { Cv2.SetTheRNG(99); using var m = new Mat(8, 8, MatType.CV_8UC1); Cv2.Randu(m, 0, 255); return Run(); })).ToArray();
        Task.WaitAll(threads);

        Assert.NotEmpty(first);
        Assert.Equal(first, second);
        Assert.All(threads, t => Assert.Equal(first, t.Result));
    }

    [Fact]
    public void An_outline_touching_the_edge_is_found_flagged_and_left_unmeasured_with_the_forward_ray()
    {
        using var host = new TestHost();
        var (photo, truth) = PumpkinPhotoFixture.Render(PumpkinPhotoFixture.Head(0.5f, yawOff: 20f), 320);

        using var o = PumpkinPhotoAnalyzer.Analyze(photo, Middle, quick: false);

        Assert.True(o.Found);
        Assert.True(o.MaskTouchesImageEdge);
        Assert.True(o.SelectionExpanded);
        Assert.Equal((0.0, 0.0, 0, 0, false), (o.Mean, o.Sharpness, o.Features, o.FeatureCells, o.Descriptors is not null));
        var forward = MathUtil.Rotate(truth.CameraToWorld.Rotation, Vector3.UnitZ);
        Assert.True(AngleDegrees(o.Ray, forward) < 0.01f);
    }

    public static TheoryData<string, bool> Shapes => new()
    {
        { "disc", true },
        { "grey disc", true },
        { "tiny disc", false },
        { "3:1 ellipse", false },
        { "ring", false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Outlines_need_a_large_compact_filled_shape(string shape, bool found)
    {
        var photo = DrawnPhoto.Draw(320, m =>
        {
            var centre = new Point(160, 160);
            switch (shape)
            {
                case "disc": Cv2.Circle(m, centre, 70, DrawnPhoto.Orange, -1); break;
                case "grey disc": Cv2.Circle(m, centre, 70, new Scalar(200, 200, 195), -1); break;
                case "tiny disc": Cv2.Circle(m, centre, 4, DrawnPhoto.Orange, -1); break;
                case "3:1 ellipse": Cv2.Ellipse(m, centre, new Size(120, 40), 0, 0, 360, DrawnPhoto.Orange, -1); break;
                case "ring": Cv2.Circle(m, centre, 90, DrawnPhoto.Orange, 14); break;
            }
        });

        using var o = PumpkinPhotoAnalyzer.Analyze(photo, Middle, quick: false);

        Assert.Equal(found, o.Found);
        if (found) Assert.InRange(o.Bounds.Width * 320, 138, 144);
        else Assert.Equal((0, 0, default(RectF)), (o.Mask.Length, o.Features, o.Bounds));
    }

    [Fact]
    public void Without_saturated_colour_there_is_no_seed_and_grabcut_starts_from_the_rectangle()
    {
        var photo = DrawnPhoto.Draw(320, m => Cv2.Circle(m, new Point(160, 160), 70, new Scalar(200, 200, 195), -1));
        using var rgb = Mat.FromPixelData(320, 320, MatType.CV_8UC3, PumpkinPhotoStore.ToRgb(photo));
        using var labels = new Mat(320, 320, MatType.CV_8UC1, Scalar.All(7));

        bool seeded = PumpkinPhotoAnalyzer.SeedColour(rgb, labels, new Rect(1, 1, 318, 318), new Rect(80, 80, 160, 160));

        Assert.False(seeded);
        Assert.Equal(320 * 320, Cv2.CountNonZero(labels.InRange(Scalar.All(7), Scalar.All(7))));

        var orange = DrawnPhoto.Draw(320, m => Cv2.Circle(m, new Point(160, 160), 70, DrawnPhoto.Orange, -1));
        using var orangeRgb = Mat.FromPixelData(320, 320, MatType.CV_8UC3, PumpkinPhotoStore.ToRgb(orange));
        Assert.True(PumpkinPhotoAnalyzer.SeedColour(orangeRgb, labels, new Rect(1, 1, 318, 318), new Rect(80, 80, 160, 160)));
        Assert.Equal(0, labels.At<byte>(1, 100));
        Assert.Equal(1, labels.At<byte>(160, 160));
        Assert.Equal(3, labels.At<byte>(160, 100));
        Assert.Equal(2, labels.At<byte>(20, 20));
    }

    [Theory]
    [InlineData("large, centred", 200, 640, 500, 160)]
    [InlineData("near the edge", 258, 16, 600, 320)]
    [InlineData("250 px across", 125, 640, 640, 320)]
    public void The_quick_form_keeps_a_usable_160_px_outline_and_otherwise_returns_the_320_px_retry(string situation, int radius, int x, int y, int width)
    {
        var photo = DrawnPhoto.Draw(1280, m => Cv2.Circle(m, new Point(x + (situation == "near the edge" ? radius : 0), y), radius, DrawnPhoto.Orange, -1));

        using var o = PumpkinPhotoAnalyzer.Analyze(photo, Middle, quick: true);

        Assert.True(o.Found, situation);
        Assert.Equal((width, width), (o.MaskWidth, o.MaskHeight));
        Assert.False(o.DetailAnalyzed);
        Assert.Equal((640, 640), (o.FeatureWidth, o.FeatureHeight));
        Assert.Null(o.Descriptors);
        // Only the retry converts the whole photo.
        Assert.Equal(width == 320, photo.AnalyzedRgb is not null);
        if (situation == "250 px across") Assert.True(o.Bounds.Width * 1280 < 260);
    }

    [Fact]
    public void Exposure_follows_the_light_and_sharpness_falls_as_blur_grows()
    {
        using var host = new TestHost();
        var head = PumpkinPhotoFixture.Head(0.5f);
        PumpkinScanObservation Lit(float exposure) => PumpkinPhotoAnalyzer.Analyze(PumpkinPhotoFixture.Render(head, 320, exposure).Photo, Middle, quick: true);
        using var dark = Lit(0.06f);
        using var normal = Lit(1f);
        using var glare = Lit(5f);

        Assert.Equal((true, true, true), (dark.Found, normal.Found, glare.Found));
        Assert.True(dark.Mean < 25 && dark.DarkFraction > 0.5, $"dark: {dark.Mean:F1}, {dark.DarkFraction:F2}");
        Assert.True(normal.Mean is > 60 and < 200 && normal.DarkFraction < 0.01 && normal.ClippedFraction < 0.01);
        Assert.True(glare.Mean > normal.Mean + 50 && glare.ClippedFraction > 0.02, $"glare: {glare.Mean:F1}, {glare.ClippedFraction:F2}");

        double previous = double.MaxValue;
        foreach (double sigma in new[] { 0.0, 1.0, 2.5 })
        {
            var photo = DrawnPhoto.Draw(320, m =>
            {
                using var speckle = new Mat(320, 320, MatType.CV_8UC3);
                Cv2.Randn(speckle, Scalar.All(0), Scalar.All(25));
                using var disc = new Mat(320, 320, MatType.CV_8UC1, Scalar.All(0));
                Cv2.Circle(disc, new Point(160, 160), 80, Scalar.All(255), -1);
                Cv2.Circle(m, new Point(160, 160), 80, DrawnPhoto.Orange, -1);
                Cv2.Add(m, speckle, m, disc);
                if (sigma > 0) Cv2.GaussianBlur(m, m, new Size(0, 0), sigma);
            });
            using var o = PumpkinPhotoAnalyzer.Analyze(photo, Middle, quick: true);
            Assert.True(o.Found);
            Assert.True(o.Sharpness < previous * 0.7, $"sigma {sigma}: {o.Sharpness:F1} after {previous:F1}");
            previous = o.Sharpness;
        }
    }

    public static TheoryData<string> MetadataCases => new() { "none", "no capture result", "no intrinsics", "other timestamp", "unavailable pose", "complete" };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void The_camera_is_read_from_the_metadata_and_missing_parts_leave_it_unposed(string situation)
    {
        var camera = new Pose(new Vector3(1f, 1.2f, 1.5f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f));
        using var host = new TestHost();
        var m = PumpkinPhotoFixture.Metadata(PumpkinPhotoFixture.Camera, camera, 1280);
        switch (situation)
        {
            case "none": m = null; break;
            case "no capture result": m.Remove("captureResult"); break;
            case "no intrinsics": m["captureResult"]!.AsObject().Remove("intrinsics"); break;
            case "other timestamp": m["captureResult"]!["resultSensorTimestampNs"] = "1"; break;
            case "unavailable pose": m["poseStatus"] = "unavailable"; m["cameraToWorld"] = null; m.Remove("cameraToHead"); m.Remove("originGeneration"); break;
        }
        var photo = new PumpkinPhoto { Width = 1280, Height = 1280, Timestamp = PumpkinPhotoFixture.Stamp, Metadata = m };

        using var o = PumpkinPhotoAnalyzer.ReadTracking(photo);

        bool complete = situation is "complete" or "other timestamp";
        Assert.Equal(complete, o.PoseValid);
        Assert.Equal(situation is "complete" or "no intrinsics" or "unavailable pose", o.MetadataMatched);
        Assert.Equal(situation != "none", o.MotionAvailable);
        Assert.Equal(situation switch { "none" => 0, "unavailable pose" => -1, _ => 3 }, o.Origin);
        Assert.Equal(situation is "none" or "no capture result" ? (0, 0.0) : (400, 0.008), (o.Iso, o.ExposureSeconds));
        Assert.Equal((1280, 1280, PumpkinPhotoFixture.Stamp), (o.ImageWidth, o.ImageHeight, o.Timestamp));
        Assert.False(o.Found);
        if (situation is "none" or "no capture result" or "no intrinsics")
        {
            Assert.Equal(Vector3.Zero, o.Ray);
            Assert.Equal(0, o.Fx);
        }
        else
        {
            Assert.Equal(PumpkinPhotoFixture.Camera.Fx, o.Fx, 3);
            // The forward ray of the camera pose, or of the identity when the pose is unavailable.
            var forward = situation == "unavailable pose" ? Vector3.UnitZ : MathUtil.Rotate(camera.Rotation, Vector3.UnitZ);
            Assert.True(AngleDegrees(o.Ray, forward) < 0.01f);
        }
        if (situation is "none" or "unavailable pose") Assert.Null(o.ViewerPosition);
        else
        {
            // The head: the camera pose with the camera's place in the head taken off.
            var spec = PumpkinPhotoFixture.Camera;
            var head = Matrix4.TRS(camera.Position, camera.Rotation, Vector3.One) * Matrix4.TRS(spec.PositionInHead, spec.RotationInHead, Vector3.One).Inverse;
            Assert.True(Vector3.Distance(head.Translation, o.ViewerPosition!.Value) < 1e-4f);
        }
    }

    [Fact]
    public void A_photo_without_size_or_planes_fails_to_the_caller()
    {
        Assert.Throws<InvalidDataException>(() => PumpkinPhotoAnalyzer.Analyze(new PumpkinPhoto(), Middle, quick: true));
        Assert.Throws<InvalidDataException>(() => PumpkinPhotoAnalyzer.Analyze(new PumpkinPhoto { Width = 64, Height = 64, Y = new byte[10] }, Middle, quick: false));
    }

    public static TheoryData<float, float, int> CellPoints => new()
    {
        // bounds (0.25, 0.25, 0.5, 0.5) in a 600 × 300 image: thirds at x 150/250/350/450, y 75/125/175/225
        { 150f, 75f, 0 },
        { 249.9f, 124.9f, 0 },
        { 250.5f, 75f, 1 },
        { 350.5f, 175.5f, 8 },
        { 449.9f, 224.9f, 8 },
        { 10f, 10f, 0 },
        { 599f, 299f, 8 },
        { 10f, 150f, 3 },
    };

    [Theory]
    [MemberData(nameof(CellPoints))]
    public void A_point_falls_in_its_third_of_the_bounds_and_outside_points_in_the_nearest(float x, float y, int cell)
    {
        var bounds = new RectF(0.25f, 0.25f, 0.5f, 0.5f);
        Assert.Equal(1, PumpkinPhotoAnalyzer.Cells([new Vector2(x, y)], bounds, 600, 300));
        // The cell is the one a second point known to lie in that cell shares.
        var centre = new Vector2(150 + (cell % 3 + 0.5f) * 100, 75 + (cell / 3 + 0.5f) * 50);
        Assert.Equal(1, PumpkinPhotoAnalyzer.Cells([new Vector2(x, y), centre], bounds, 600, 300));
    }

    [Fact]
    public void Cells_count_distinct_cells()
    {
        var bounds = new RectF(0f, 0f, 1f, 1f);
        Assert.Equal(0, PumpkinPhotoAnalyzer.Cells([], bounds, 90, 90));
        Assert.Equal(1, PumpkinPhotoAnalyzer.Cells([new(1, 1), new(29, 29)], bounds, 90, 90));
        Assert.Equal(9, PumpkinPhotoAnalyzer.Cells(Enumerable.Range(0, 9).Select(i => new Vector2(i % 3 * 30 + 5, i / 3 * 30 + 5)).ToArray(), bounds, 90, 90));
    }

    [Fact]
    public void Quick_observations_do_not_match()
    {
        using var a = new PumpkinScanObservation { Features = 100 };
        using var b = new PumpkinScanObservation { Features = 100 };

        var result = PumpkinPhotoAnalyzer.Match(a, b, sameView: false);

        Assert.Equal("""{"passed":false,"inliers":0,"scope":"masked ORB correspondences; RANSAC fundamental matrix, not measured surface overlap"}""", result.ToJsonString());
    }

    /// <summary>
    /// Pairs from two views of points on a sphere (inliers of one fundamental matrix), placed in the first view's
    /// cells, followed by pairs whose second point is moved far off its epipolar line.
    /// </summary>
    private static (List<Point2f> A, List<Point2f> B) Correspondences(int pairs, int inliers, int cells)
    {
        var random = new Random(11);
        var a = new List<Point2f>();
        var b = new List<Point2f>();
        var turn = Quaternion.CreateFromYawPitchRoll(0.35f, 0.05f, 0.02f);
        var shift = new Vector3(-0.25f, 0.02f, 0.05f);
        Point2f Project(Vector3 p) => new(320 + 500 * p.X / p.Z, 320 + 500 * p.Y / p.Z);
        for (int i = 0; i < pairs; i++)
        {
            // The first view's point: a cell of the top row of the 640² image's thirds, then a depth.
            int cell = i % cells;
            float u = (cell + 0.1f + 0.8f * (float)random.NextDouble()) * 640f / 3, v = (0.1f + 0.8f * (float)random.NextDouble()) * 640f / 3;
            float depth = 0.4f + 0.3f * (float)random.NextDouble();
            var p = new Vector3((u - 320) / 500 * depth, (v - 320) / 500 * depth, depth);
            var q = Vector3.Transform(p, turn) + shift;
            var seen = Project(q);
            if (i >= inliers) seen = new Point2f(seen.X + (i % 2 == 0 ? 60 : -60), seen.Y + 45);
            a.Add(new Point2f(u, v));
            b.Add(seen);
        }
        return (a, b);
    }

    [Theory]
    [InlineData(30, 20, 3, false, 20)]
    [InlineData(40, 24, 2, false, 24)]
    [InlineData(40, 24, 3, true, 24)]
    public void Matches_pass_with_24_inliers_half_the_pairs_and_three_cells(int pairs, int inliers, int cells, bool passed, int found)
    {
        var (a, b) = Correspondences(pairs, inliers, cells);
        var result = new JsonObject { ["passed"] = false, ["inliers"] = 0, ["scope"] = PumpkinPhotoAnalyzer.MatchScope };

        PumpkinPhotoAnalyzer.Verify(result, a, b, sameView: false, new RectF(0f, 0f, 1f, 1f), 640);

        Assert.Equal(passed, result["passed"]!.GetValue<bool>());
        Assert.InRange(result["inliers"]!.GetValue<int>(), found, found + 1);
        Assert.Equal(pairs, result["matches"]!.GetValue<int>());
        Assert.Equal(cells, result["inlierCellsOf9"]!.GetValue<int>());
        Assert.Equal(["passed", "inliers", "scope", "matches", "inlierCellsOf9"], result.Select(kv => kv.Key));
    }

    [Fact]
    public void Two_full_photos_of_one_view_match_through_their_features()
    {
        var photo = DrawnPhoto.Draw(640, m =>
        {
            Cv2.Circle(m, new Point(320, 320), 180, DrawnPhoto.Orange, -1);
            var random = new Random(3);
            for (int i = 0; i < 400; i++)
            {
                double a = random.NextDouble() * Math.PI * 2, r = Math.Sqrt(random.NextDouble()) * 160;
                Cv2.Circle(m, new Point(320 + r * Math.Cos(a), 320 + r * Math.Sin(a)), 2 + random.Next(4), new Scalar(120 + random.Next(100), 50 + random.Next(40), 10), -1);
            }
        });
        using var a = PumpkinPhotoAnalyzer.Analyze(photo, Middle, quick: false);
        using var b = PumpkinPhotoAnalyzer.Analyze(photo, Middle, quick: false);
        Assert.True(a.Features >= 24, $"{a.Features} features");

        var result = PumpkinPhotoAnalyzer.Match(a, b, sameView: true);

        Assert.True(result["passed"]!.GetValue<bool>(), result.ToJsonString());
        Assert.Equal(PumpkinPhotoAnalyzer.SameViewText, result["sameViewVerification"]!.GetValue<string>());
        Assert.InRange(result["matches"]!.GetValue<int>(), 24, a.Features);
    }
}
