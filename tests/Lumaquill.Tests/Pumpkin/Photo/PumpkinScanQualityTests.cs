using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using OpenCvSharp;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinScanQualityTests
{
    /// <summary>An acceptable photo of a 1280 × 1280 camera: a centred outline 512 px across, well lit and posed.</summary>
    private static PumpkinScanObservation Good() => new()
    {
        Found = true, PoseValid = true, MetadataMatched = true, MotionAvailable = true, ExposureSeconds = 0.008,
        ImageWidth = 1280, ImageHeight = 1280, Bounds = new RectF(0.3f, 0.3f, 0.4f, 0.4f), Mean = 120,
    };

    private static readonly Dictionary<string, Action<PumpkinScanObservation>> Cases = new()
    {
        ["good"] = _ => { },
        ["no pose"] = o => o.PoseValid = false,
        ["unmatched"] = o => o.MetadataMatched = false,
        ["no exposure"] = o => o.ExposureSeconds = 0,
        ["no motion"] = o => o.MotionAvailable = false,
        ["not found"] = o => o.Found = false,
        ["touches edge"] = o => o.MaskTouchesImageEdge = true,
        ["left 0.005"] = o => o.Bounds = new RectF(0.005f, 0.2f, 0.5f, 0.5f),
        ["left 0.01"] = o => o.Bounds = new RectF(0.01f, 0.25f, 0.5f, 0.5f),
        ["left 0.03"] = o => o.Bounds = new RectF(0.03f, 0.25f, 0.5f, 0.5f),
        ["left 0.035"] = o => o.Bounds = new RectF(0.035f, 0.25f, 0.5f, 0.5f),
        ["right 0.989"] = o => o.Bounds = new RectF(0.489f, 0.25f, 0.5f, 0.5f),
        ["right 0.991"] = o => o.Bounds = new RectF(0.491f, 0.25f, 0.5f, 0.5f),
        ["bottom 0.964"] = o => o.Bounds = new RectF(0.25f, 0.464f, 0.5f, 0.5f),
        ["bottom 0.966"] = o => o.Bounds = new RectF(0.25f, 0.466f, 0.5f, 0.5f),
        ["250 px high"] = o => o.Bounds = new RectF(0.3f, 0.4f, 0.4f, 250f / 1280f),
        ["260 px high"] = o => o.Bounds = new RectF(0.3f, 0.4f, 0.4f, 260f / 1280f),
        ["310 px high"] = o => o.Bounds = new RectF(0.3f, 0.4f, 0.4f, 310f / 1280f),
        ["320 px high"] = o => o.Bounds = new RectF(0.3f, 0.4f, 0.4f, 320f / 1280f),
        ["0.9 wide"] = o => o.Bounds = new RectF(0.05f, 0.05f, 0.9f, 0.5f),
        ["0.88 wide"] = o => o.Bounds = new RectF(0.06f, 0.06f, 0.88f, 0.88f),
        ["right of centre"] = o => o.Bounds = new RectF(0.6f, 0.3f, 0.3f, 0.4f),
        ["left of centre"] = o => o.Bounds = new RectF(0.1f, 0.3f, 0.3f, 0.4f),
        ["below centre"] = o => o.Bounds = new RectF(0.3f, 0.6f, 0.4f, 0.3f),
        ["above centre"] = o => o.Bounds = new RectF(0.3f, 0.1f, 0.4f, 0.3f),
        ["0.17 off centre"] = o => o.Bounds = new RectF(0.47f, 0.3f, 0.4f, 0.4f),
        ["mean 14.9"] = o => o.Mean = 14.9,
        ["mean 15"] = o => o.Mean = 15,
        ["dark 0.81"] = o => o.DarkFraction = 0.81,
        ["dark 0.8"] = o => o.DarkFraction = 0.8,
        ["clipped 0.36"] = o => o.ClippedFraction = 0.36,
        ["clipped 0.35"] = o => o.ClippedFraction = 0.35,
    };

    [Theory]
    [InlineData("good", null, PumpkinMove.None)]
    [InlineData("no pose", "Waiting for camera tracking", PumpkinMove.None)]
    [InlineData("unmatched", "Waiting for camera tracking", PumpkinMove.None)]
    [InlineData("no exposure", "Waiting for camera tracking", PumpkinMove.None)]
    [InlineData("no motion", "Waiting for camera tracking", PumpkinMove.None)]
    [InlineData("not found", "Finding the pumpkin's outline", PumpkinMove.None)]
    [InlineData("left 0.005", "Step back a little", PumpkinMove.Back)]
    [InlineData("left 0.01", null, PumpkinMove.None)]
    [InlineData("right 0.991", "Step back a little", PumpkinMove.Back)]
    [InlineData("right 0.989", null, PumpkinMove.None)]
    [InlineData("250 px high", "Step a little closer", PumpkinMove.Closer)]
    [InlineData("260 px high", null, PumpkinMove.None)]
    [InlineData("mean 14.9", "Turn on a room light", PumpkinMove.None)]
    [InlineData("mean 15", null, PumpkinMove.None)]
    [InlineData("dark 0.81", "Turn on a room light", PumpkinMove.None)]
    [InlineData("dark 0.8", null, PumpkinMove.None)]
    [InlineData("clipped 0.36", "Soften the light", PumpkinMove.None)]
    [InlineData("clipped 0.35", null, PumpkinMove.None)]
    public void The_sweep_check_gives_the_first_problem_in_order(string situation, string? title, PumpkinMove move) =>
        Checked(situation, continuous: true, title, move);

    [Theory]
    [InlineData("good", null, PumpkinMove.None)]
    [InlineData("touches edge", "Move back a little", PumpkinMove.Back)]
    [InlineData("not found", "Look at the pumpkin", PumpkinMove.None)]
    [InlineData("left 0.03", "Move back a little", PumpkinMove.Back)]
    [InlineData("left 0.035", "Look left", PumpkinMove.Left)]
    [InlineData("bottom 0.966", "Move back a little", PumpkinMove.Back)]
    [InlineData("bottom 0.964", "Look down", PumpkinMove.Down)]
    [InlineData("310 px high", "Move closer", PumpkinMove.Closer)]
    [InlineData("320 px high", null, PumpkinMove.None)]
    [InlineData("0.9 wide", "Move back a little", PumpkinMove.Back)]
    [InlineData("0.88 wide", null, PumpkinMove.None)]
    [InlineData("right of centre", "Look right", PumpkinMove.Right)]
    [InlineData("left of centre", "Look left", PumpkinMove.Left)]
    [InlineData("below centre", "Look down", PumpkinMove.Down)]
    [InlineData("above centre", "Look up", PumpkinMove.Up)]
    [InlineData("0.17 off centre", null, PumpkinMove.None)]
    [InlineData("mean 14.9", "Turn on a room light", PumpkinMove.None)]
    [InlineData("dark 0.8", null, PumpkinMove.None)]
    [InlineData("clipped 0.36", "Soften the light", PumpkinMove.None)]
    [InlineData("unmatched", "Wait for camera tracking", PumpkinMove.None)]
    [InlineData("no pose", "Wait for camera tracking", PumpkinMove.None)]
    [InlineData("no exposure", "Waiting for the camera", PumpkinMove.None)]
    [InlineData("no motion", "Waiting for the camera", PumpkinMove.None)]
    public void The_manual_check_gives_the_first_problem_in_order(string situation, string? title, PumpkinMove move) =>
        Checked(situation, continuous: false, title, move);

    private static void Checked(string situation, bool continuous, string? title, PumpkinMove move)
    {
        var o = Good();
        Cases[situation](o);
        var prompt = PumpkinScanQuality.Check(o, continuous);
        Assert.Equal(title, prompt?.Title);
        if (prompt is null) return;
        Assert.Equal(move, prompt.Move);
        Assert.Equal(-1f, prompt.Progress);
        if (!continuous) Assert.Equal(prompt.Text, PumpkinScanQuality.Reject(o));
    }

    [Theory]
    [InlineData(false, 10, 9, null)]
    [InlineData(true, 59, 9, true)]
    [InlineData(true, 60, 3, true)]
    [InlineData(true, 60, 4, false)]
    public void Metrics_keep_their_key_order_and_judge_detail_only_after_full_analysis(bool detail, int features, int cells, bool? limited)
    {
        using var o = Good();
        o.DetailAnalyzed = detail;
        o.Features = features;
        o.FeatureCells = cells;
        o.Iso = 800;

        var m = o.Metrics();

        Assert.Equal(
        [
            "policyVersion", "segmentationRevision", "found", "maskTouchesImageEdge", "selectionExpanded", "bounds", "objectPixelWidth",
            "objectPixelHeight", "detailAnalysisWidth", "detailAnalysisHeight", "meanLuminance", "darkFraction", "clippedFraction",
            "blurredLaplacianVariance", "maskedOrbFeatures", "featureCellsOf9", "detailAnalyzed", "limitedSurfaceDetail",
            "featureCountRequiredForCapture", "lightingReviewNeeded", "iso", "segmentation", "maskIsReconstructionGroundTruth",
        ], m.Select(kv => kv.Key));
        Assert.Equal(limited, m["limitedSurfaceDetail"]?.GetValue<bool>());
        Assert.Equal(7, m["policyVersion"]!.GetValue<int>());
        Assert.Equal(512f, m["objectPixelWidth"]!.GetValue<float>(), 3);
        Assert.False(m["lightingReviewNeeded"]!.GetValue<bool>());
        Assert.Equal(800, m["iso"]!.GetValue<int>());
    }

    [Fact]
    public void An_observation_releases_its_descriptors_once_and_guides_from_the_head_when_known()
    {
        var o = Good();
        o.CameraToWorld = Matrix4.Translate(new Vector3(1, 2, 3));
        o.Descriptors = new Mat(4, 32, MatType.CV_8UC1);
        Assert.Equal(new Vector3(1, 2, 3), o.GuidancePosition);
        o.ViewerPosition = new Vector3(0, 1.6f, 0);
        Assert.Equal(new Vector3(0, 1.6f, 0), o.GuidancePosition);
        Assert.Equal(new Vector3(1, 2, 3), o.Position);
        o.Dispose();
        o.Dispose();
        Assert.Null(o.Descriptors);
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(15, false)]
    [InlineData(17, false)]
    [InlineData(-1, false)]
    public void ReadMatrix_takes_exactly_16_row_major_numbers_or_gives_the_identity(int count, bool read)
    {
        JsonNode? token = count < 0 ? JsonValue.Create("matrix") : new JsonArray(Enumerable.Range(1, count).Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
        var m = PumpkinScanQuality.ReadMatrix(token);
        if (read) Assert.Equal((2f, 5f, 4f), (m[0, 1], m[1, 0], m[0, 3]));
        else Assert.Equal(Matrix4.Identity, m);
        Assert.Equal(Matrix4.Identity, PumpkinScanQuality.ReadMatrix(null));
    }

    private static PumpkinScanObservation Posed(Matrix4 cameraToWorld)
    {
        var o = Good();
        o.CameraToWorld = cameraToWorld;
        (o.Fx, o.Fy, o.Cx, o.Cy) = (868, 868, 600, 660);
        return o;
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.151f, true)]
    [InlineData(1.99f, true)]
    [InlineData(2.1f, false)]
    [InlineData(-0.5f, false)]
    public void The_outline_quad_stands_at_the_drawing_centre_between_15_cm_and_2_m(float depth, bool created)
    {
        var camera = Matrix4.TRS(new Vector3(1, 1.5f, 0), MathUtil.Euler(0, 90, 0), Vector3.One);
        var centre = camera.MultiplyPoint3x4(new Vector3(0.02f, -0.01f, depth));

        Assert.Equal(created, PumpkinOutlineGeometry.TryCreate(Posed(camera), centre, out var plane));

        if (!created)
        {
            Assert.Equal(default, plane);
            return;
        }
        Assert.True(Vector3.Distance(new Vector3(depth / 868f, depth / 868f, 1f), plane.Scale) < 1e-6f, $"{plane.Scale}");
        Assert.Equal(new Vector2(1280, 1280), plane.Size);
        var expected = camera.MultiplyPoint3x4(new Vector3((640 - 600) * depth / 868f, (660 - 640) * depth / 868f, depth));
        Assert.True(Vector3.Distance(expected, plane.Position) < 1e-5f, $"{expected} vs {plane.Position}");
        Assert.True(Quaternion.Dot(camera.Rotation, plane.Rotation) > 0.99999f);
    }

    [Fact]
    public void An_outline_quad_needs_a_found_posed_matched_photo_with_intrinsics()
    {
        var centre = new Vector3(0, 0, 0.5f);
        foreach (var spoil in new Action<PumpkinScanObservation>[] { o => o.Found = false, o => o.PoseValid = false, o => o.MetadataMatched = false, o => o.Fx = 0, o => o.ImageHeight = 0 })
        {
            var o = Posed(Matrix4.Identity);
            spoil(o);
            Assert.False(PumpkinOutlineGeometry.TryCreate(o, centre, out _));
        }
    }

    [Fact]
    public void The_contour_marks_set_pixels_on_the_border_or_beside_an_unset_one_bottom_row_first()
    {
        var full = Enumerable.Repeat((byte)255, 4 * 3).ToArray();
        var contour = PumpkinOutlineGeometry.Contour(full, 4, 3);
        // Only the two middle pixels of the middle row are inside.
        Assert.Equal(10, contour.Count(c => c == PumpkinOutlineGeometry.ContourColour));
        Assert.Equal(default, contour[1 + 4 * 1]);
        Assert.Equal(default, contour[2 + 4 * 1]);

        var top = new byte[4 * 3];
        top[1] = 255;
        var flipped = PumpkinOutlineGeometry.Contour(top, 4, 3);
        Assert.Equal(PumpkinOutlineGeometry.ContourColour, flipped[1 + 4 * 2]);
        Assert.Equal(1, flipped.Count(c => c.A != 0));
    }

    private static PumpkinOutlineGeometry Quad(float yawDegrees = 0) => new()
    {
        Position = new Vector3(0, 1, 1), Scale = new Vector3(0.001f, 0.001f, 1), Size = new Vector2(8, 8), Rotation = MathUtil.Euler(0, yawDegrees, 0),
    };

    private static byte[] Mask(params int[] set)
    {
        var m = new byte[64];
        foreach (int i in set) m[i] = 255;
        return m;
    }

    [Fact]
    public void The_stabilizer_shows_a_new_pixel_on_its_second_frame_and_hides_a_vanished_one_on_its_second()
    {
        var stabilizer = new PumpkinOutlineStabilizer();
        Assert.Equal(Mask(9), stabilizer.Update(Mask(9), 8, 8, Quad()));
        Assert.Equal(Mask(9), stabilizer.Update(Mask(9), 8, 8, Quad()));

        Assert.Equal(Mask(9), stabilizer.Update(Mask(20), 8, 8, Quad()));
        Assert.Equal(Mask(20), stabilizer.Update(Mask(20), 8, 8, Quad()));

        stabilizer.Clear();
        Assert.Equal(Mask(30), stabilizer.Update(Mask(30), 8, 8, Quad()));
    }

    [Theory]
    [InlineData(30f, 8, true)]
    [InlineData(20f, 8, false)]
    [InlineData(0f, 4, true)]
    public void A_turn_of_25_degrees_or_a_new_mask_size_starts_the_stabilizer_afresh(float yaw, int size, bool reset)
    {
        var stabilizer = new PumpkinOutlineStabilizer();
        stabilizer.Update(new byte[64], 8, 8, Quad());
        var full = Enumerable.Repeat((byte)255, size * size).ToArray();

        var shown = stabilizer.Update(full, size, size, Quad(yaw));

        // Afresh, the mask shows as given; carried over from an empty frame, nothing shows yet.
        Assert.Equal(reset ? size * size : 0, shown.Count(b => b == 255));
    }
}
