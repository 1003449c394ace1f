/*
 * Compares the marker detector and its pose solver with the known truth of a rendered frame, with
 * images built by hand and with OpenCV's own results. The first class sends images through Detect
 * and reads the observation: ids, pixel measures and a pose, or a rejection text. The second class
 * needs no images. It projects the tag's corners from a chosen rotation and translation and asks
 * Solve or Ippe to recover them. OpenCvPose serves both classes by returning OpenCV's answer in
 * the engine's axes, so that the poses can be compared directly.
 */
using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Lumaquill.Tests.Markers;

public class OpenCvMarkerDetectorTests(MarkerDetectionFixture frames) : IClassFixture<MarkerDetectionFixture>
{
    /// <summary>
    /// The shortest of the four edges, matching what the detector reports as sidePixels. The
    /// remainder closes the ring: for i = 3 the edge runs from corner 3 back to corner 0.
    /// </summary>
    private static float Side(Vector2[] c) => Enumerable.Range(0, 4).Min(i => Vector2.Distance(c[i], c[(i + 1) % 4]));

    [Fact]
    public void A_tag_facing_the_camera_at_forty_centimetres_is_found_with_its_id_size_and_pose()
    {
        var f = frames.Facing;
        // The first argument selects the comparison family. The second turns on the evidence
        // arrays checked at the end, and without it detectedIds stays null.
        using var detector = new OpenCvMarkerDetector(false, true, false);

        var o = detector.Detect(f.Gray, f.Calibration, null, f.BlackSquareMeters, estimatePose: true);

        Assert.True(o.Usable, o.rejection);
        Assert.Equal(f.TagId, o.target!.markerId);
        Assert.Equal(f.BlackSquareMeters, o.target.blackSquareMeters);
        Assert.Equal(Side(f.Truth.TagCorners!), o.sidePixels, 1.0);
        var truth = f.Truth.TagInCamera!.Value;
        Assert.True(Vector3.Distance(truth.Position, o.cameraPose.Position) < 0.002f, $"{o.cameraPose.Position} vs {truth.Position}");
        // Position and angle are checked apart because a small planar tag can be placed well and
        // still be tilted wrongly.
        Assert.True(MathUtil.Angle(truth.Rotation, o.cameraPose.Rotation) < 1.5f, $"{MathUtil.Angle(truth.Rotation, o.cameraPose.Rotation)}°");
        Assert.InRange(o.rms, 0, 0.6);
        Assert.InRange(o.viewAngle, 8f, 18f);
        Assert.Equal((f.Calibration.fx + f.Calibration.fy) / 2, o.focalPixels);
        Assert.Equal(4, o.cameraRays!.Length);
        Assert.All(o.cameraRays, r => Assert.Equal(1f, r.Length(), 4));
        // Evidence: what the detector saw and what it solved.
        Assert.Equal([f.TagId], o.detectedIds!);
        Assert.Equal(1, o.eligibleCandidateCount);
        // Flat arrays: 4 corners × (x, y) = 8, 4 corners × (x, y, z) = 12, and a 3 × 3 rotation =
        // 9.
        Assert.Equal(8, o.pixelCorners!.Length);
        Assert.Equal(12, o.objectCorners!.Length);
        Assert.Equal(9, o.nativeRotation!.Length);
    }

    [Fact]
    public void The_refined_pose_agrees_with_opencvs_own_ippe_square_on_the_same_corners()
    {
        var f = frames.Facing;
        using var detector = new OpenCvMarkerDetector(false, true, false);
        var o = detector.Detect(f.Gray, f.Calibration, null, f.BlackSquareMeters, estimatePose: true);
        // The corners are read back from the evidence in x, y pairs, so both solvers work on the
        // same detected points. Detection error then cancels out, which allows 0.5 mm here against
        // 2 mm for the comparison with the truth.
        var corners = Enumerable.Range(0, 4).Select(i => new Point2f((float)o.pixelCorners![2 * i], (float)o.pixelCorners[2 * i + 1])).ToArray();

        var opencv = OpenCvPose(OpenCvMarkerDetector.Corners(f.BlackSquareMeters), corners, f.Calibration);

        Assert.True(Vector3.Distance(opencv.Position, o.cameraPose.Position) < 0.0005f, $"{o.cameraPose.Position} vs {opencv.Position}");
        Assert.True(MathUtil.Angle(opencv.Rotation, o.cameraPose.Rotation) < 0.5f);
    }

    /// <summary>
    /// IPPE_SQUARE expects the four corners of a centred square in a set order, so objectCorners
    /// should come from OpenCvMarkerDetector.Corners, with the pixels in the same order. The
    /// rotation vector is turned into a matrix before the change to engine axes.
    /// </summary>
    internal static Pose OpenCvPose(Vector3[] objectCorners, Point2f[] pixels, MarkerCalibration c)
    {
        using var objectPoints = Mat.FromArray(objectCorners.Select(p => new Point3f(p.X, p.Y, p.Z)).ToArray());
        using var imagePoints = Mat.FromArray(pixels);
        using var k = Mat.FromArray(new double[,] { { c.fx, 0, c.cx }, { 0, c.fy, c.cy }, { 0, 0, 1 } });
        // An empty matrix tells OpenCV that the lens has no distortion, which covers both a null
        // and an empty array.
        using var dist = c.distortion is { Length: > 0 } ? Mat.FromArray(c.distortion) : new Mat();
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objectPoints, imagePoints, k, dist, rvec, tvec, false, SolvePnPMethod.IPPE_SQUARE);
        using var rmat = new Mat();
        Cv2.Rodrigues(rvec, rmat);
        rmat.GetArray(out double[] r);
        tvec.GetArray(out double[] t);
        return MarkerGeometry.CvToEngine(r, t);
    }

    /// <summary>
    /// One value lies just above the upper bound of 0.2 and one below the lower bound of 0.01. NaN
    /// is its own case: comparisons with it are false, so a check that only asks "too small or too
    /// large" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.2001f)]
    [InlineData(0.005f)]
    [InlineData(float.NaN)]
    public void An_unsupported_tag_size_is_refused_before_anything_else(float size)
    {
        using var detector = new OpenCvMarkerDetector(false, false, false);
        // The image is null, so the size must be refused before the image is looked at.
        Assert.Equal("Choose a supported tag size before scanning.", detector.Detect(null, frames.Facing.Calibration, null, size, true).rejection);
    }

    /// <summary>
    /// Both bounds belong to the accepted range. The rendered tag has another real size, which does
    /// not matter here because no pose is estimated.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.01f)]
    public void The_largest_and_smallest_sizes_are_accepted(float size)
    {
        var f = frames.Facing;
        using var detector = new OpenCvMarkerDetector(false, false, false);
        var o = detector.Detect(f.Gray, f.Calibration, null, size, false);
        Assert.Null(o.rejection);
        Assert.Equal(size, o.target!.blackSquareMeters);
    }

    [Fact]
    public void Each_failure_is_a_user_text_in_the_order_of_the_checks()
    {
        var f = frames.Facing;
        using var detector = new OpenCvMarkerDetector(false, false, false);
        using var comparison = new OpenCvMarkerDetector(true, false, false);
        var otherId = OpenCvMarkerDetector.Target(5, f.BlackSquareMeters);
        // The calibration belongs to the fixture shared by the whole class, so the flag is cleared
        // on a clone. Clearing it on the shared object would make other tests fail.
        var badCalibration = f.Calibration.Clone();
        badCalibration.validated = false;

        // A comparison detector refuses any expected target, even though frame and calibration are
        // good.
        Assert.Equal("Comparison is single-target evidence only, never a saved binding", comparison.Detect(f.Gray, f.Calibration, otherId, 0.1f, true).rejection);
        Assert.Equal("Getting ready to scan...", detector.Detect(f.Gray, badCalibration, null, 0.1f, true).rejection);
        // A thousand bytes cannot hold a 1280 × 1280 frame. A short buffer gives the same text as
        // a calibration that is not validated.
        Assert.Equal("Getting ready to scan...", detector.Detect(f.Gray[..1000], f.Calibration, null, 0.1f, true).rejection);
        Assert.Equal("Keep the whole tag visible", detector.Detect(new byte[1280 * 1280], f.Calibration, null, 0.1f, true).rejection);
        // A foreign tag in view is not the expected one.
        Assert.Equal("Use the expected tag", detector.Detect(f.Gray, f.Calibration, otherId, 0.1f, true).rejection);
        // The comparison family does not know AprilTags.
        var foreign = comparison.Detect(f.Gray, f.Calibration, null, 0.1f, true);
        Assert.Equal("Keep the whole tag visible", foreign.rejection);
        Assert.True(foreign.nonpersistableComparison);
    }

    [Fact]
    public void Without_pose_estimation_only_the_image_measures_are_filled()
    {
        var f = frames.Facing;
        using var detector = new OpenCvMarkerDetector(false, false, false);

        var o = detector.Detect(f.Gray, f.Calibration, OpenCvMarkerDetector.Target(f.TagId, f.BlackSquareMeters), 0.05f, estimatePose: false);

        Assert.True(o.Usable);
        // The target's size wins over the 0.05 passed in the call.
        Assert.Equal(f.BlackSquareMeters, o.target!.blackSquareMeters);
        Assert.True(o.sidePixels > 100 && o.borderPixels > 100);
        Assert.Equal(default, o.cameraPose);
        Assert.Equal(0, o.rms);
        // Infinity stands for "no second solution", so a comparison of the two errors cannot
        // prefer a pose that does not exist.
        Assert.Equal(double.PositiveInfinity, o.alternateRms);
        Assert.Null(o.cameraRays);
        Assert.Null(o.detectedIds);
    }

    [Fact]
    public void A_refinement_more_than_eight_pixels_from_the_coarse_corners_is_discarded()
    {
        var f = frames.Facing;
        var truth = f.Truth.TagCorners!;
        using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.DictAprilTag_36h11);
        using var border = new ArucoDetector(dictionary, OpenCvMarkerDetector.BorderParameters(), new RefineParameters());
        using var image = Mat.FromPixelData(1280, 1280, MatType.CV_8UC1, f.Gray);
        // Moves the four true corners sideways by d pixels to act as coarse corners: 3 is within
        // the limit of 8, and 9 is beyond it.
        Point2f[] Shifted(float d) => truth.Select(c => new Point2f(c.X + d, c.Y)).ToArray();

        var near = OpenCvMarkerDetector.RefineSelectedInCrop(image, f.TagId, Shifted(3f), border, 8);
        var far = OpenCvMarkerDetector.RefineSelectedInCrop(image, f.TagId, Shifted(9f), border, 8);
        // The corners are not shifted here, so the id alone makes this one fail.
        var wrongId = OpenCvMarkerDetector.RefineSelectedInCrop(image, f.TagId + 1, Shifted(0f), border, 8);

        Assert.NotNull(near);
        // The result must lie near the truth and not near the shifted input: corners merely handed
        // back would be 3 px off and fail the limit of 1.5.
        for (int i = 0; i < 4; i++)
        {
            float error = Vector2.Distance(new Vector2(near![i].X, near[i].Y), truth[i]);
            // AprilTag refinement sits within about a pixel of the true corner on this render.
            Assert.True(error < 1.5f, $"corner {i} is {error} px from the truth: {near[i]} vs {truth[i]}");
        }
        Assert.Null(far);
        Assert.Null(wrongId);
    }

    [Fact]
    public void Of_two_equidistant_tags_with_one_id_the_one_with_the_lower_x_sum_wins()
    {
        // The same tag at two integer offsets mirrored about the image centre (640, 640): identical detections, equal distances.
        var image = new byte[1280 * 1280];
        Array.Fill(image, (byte)230);
        var tag = OpenCvMarkerDetector.Generate(7, 200, OpenCvMarkerDetector.AprilTagFamily);
        void Paste(int x0, int y0)
        {
            for (int y = 0; y < 200; y++) Array.Copy(tag, y * 200, image, (y0 + y) * 1280 + x0, 200);
        }
        Paste(140, 541);
        // 1081 - 140 = 941, so the tags cover columns 140 to 339 and 941 to 1140. Their centres,
        // 239.5 and 1040.5, are each 400.5 from 640, and the rows are the same.
        Paste(1081 - 140, 541);
        using var detector = new OpenCvMarkerDetector(false, true, false);

        var o = detector.Detect(image, frames.Facing.Calibration, null, 0.1f, false);

        Assert.True(o.Usable, o.rejection);
        Assert.Equal([7, 7], o.eligibleCandidateIds!);
        // The first number is the x of the first corner, near 140 for the left tag. The right tag
        // starts at 941, so the range tells the two apart.
        Assert.InRange(o.pixelCorners![0], 130, 150);
    }

    /// <summary>
    /// A negative result means that the first tag wins. The other tag's x values add up to 10 + 20
    /// + 20 + 10 = 60, so moving one corner by -1 gives 59 and wins, while +1 on a y gives 61 and
    /// loses. A NaN sum sorts below any number, as in float.CompareTo, which keeps the order
    /// defined.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0f, 0f, -1)]
    [InlineData(3, 2, 0f, 0f, 1)]
    [InlineData(2, 2, -1f, 0f, -1)]
    [InlineData(2, 2, 0f, 1f, 1)]
    [InlineData(2, 2, float.NaN, 0f, -1)]
    [InlineData(2, 2, 0f, 0f, 0)]
    public void Ties_go_to_the_lower_id_then_the_lower_x_then_y_sums(int id, int otherId, float dx, float dy, int expected)
    {
        float[] other = [10, 10, 20, 10, 20, 20, 10, 20];
        var mine = other.ToArray();
        mine[0] += dx;
        mine[1] += dy;
        Assert.Equal(expected, OpenCvMarkerDetector.CompareCenterTie(id, mine, otherId, other));
    }

    [Fact]
    public void Fields_left_at_their_defaults_are_opencvs_own_defaults()
    {
        var p = OpenCvMarkerDetector.MainParameters();
        var b = OpenCvMarkerDetector.BorderParameters();

        Assert.Equal((3, 23, 10), (p.AdaptiveThreshWinSizeMin, p.AdaptiveThreshWinSizeMax, p.AdaptiveThreshWinSizeStep));
        // The two passes differ on purpose here and in the refinement settings: the main pass has
        // constant 3 with contour refinement, 40 iterations and 0.01, while the border pass has
        // OpenCV's 7, 30 and 0.1 with AprilTag refinement.
        Assert.Equal((3.0, 7.0), (p.AdaptiveThreshConstant, b.AdaptiveThreshConstant));
        Assert.Equal((0.03, 4.0, 0.03, 0.05, 3), (p.MinMarkerPerimeterRate, p.MaxMarkerPerimeterRate, p.PolygonalApproxAccuracyRate, p.MinCornerDistanceRate, p.MinDistanceToBorder));
        Assert.Equal((CornerRefineMethod.Contour, 5, 40, 0.01), (p.CornerRefinementMethod, p.CornerRefinementWinSize, p.CornerRefinementMaxIterations, p.CornerRefinementMinAccuracy));
        Assert.Equal((CornerRefineMethod.AprilTag, 5, 30, 0.1), (b.CornerRefinementMethod, b.CornerRefinementWinSize, b.CornerRefinementMaxIterations, b.CornerRefinementMinAccuracy));
        Assert.Equal((1, 4, 0.13, 0.35, 5.0, 0.6), (b.MarkerBorderBits, b.PerspectiveRemovePixelPerCell, b.PerspectiveRemoveIgnoredMarginPerCell, b.MaxErroneousBitsInBorderRate, b.MinOtsuStdDev, b.ErrorCorrectionRate));
        Assert.False(b.DetectInvertedMarker);
        Assert.False(b.UseAruco3Detection);
        // The crop pass's AprilTag quad search: its cost on noisy crops hangs on these, so they stay OpenCV's.
        foreach (var q in new[] { p, b })
        {
            Assert.Equal((0f, 0f, 5, 10, 10f, 5, false), (q.AprilTagQuadDecimate, q.AprilTagQuadSigma, q.AprilTagMinClusterPixels, q.AprilTagMaxNmaxima, q.AprilTagMaxLineFitMse, q.AprilTagMinWhiteBlackDiff, q.AprilTagDeglitch != 0));
            // The angle is held in radians: 10° is about 0.1745.
            Assert.Equal(10 * Math.PI / 180, q.AprilTagCriticalRad, 1e-6);
        }
    }
}

public class PlanarPoseTests
{
    /// <summary>
    /// The focal lengths differ and the principal point is off the image centre, so swapped axes
    /// would show in the results. The distortion follows OpenCV's order k1, k2, p1, p2, k3.
    /// </summary>
    private static MarkerCalibration Lens(bool distorted) => new()
    {
        width = 1280, height = 1280, fx = 868, fy = 869, cx = 638.5, cy = 641.25, identity = "test", validated = true,
        distortion = distorted ? [-0.012, 0.004, 0.0003, -0.0002, 0.001] : [],
    };

    /// <summary>
    /// Moves each corner into camera space and then through the lens, giving the pixels an ideal
    /// detector would report. They are narrowed to float, whose step near 640 is about 0.00006 px,
    /// so a recovered pose is checked with a small tolerance.
    /// </summary>
    private static Vector2[] Project(MarkerCalibration c, Vector3[] corners, double[] r, double[] t)
    {
        var lens = new PinholeLens(c);
        return corners.Select(p =>
        {
            var (x, y, z) = PlanarPose.Transform(r, t, p);
            var (u, v) = lens.Project(x, y, z);
            return new Vector2((float)u, (float)v);
        }).ToArray();
    }

    /// <summary>
    /// Builds a row-major matrix from a rotation vector, whose length is the angle in radians. The
    /// same three numbers go straight to OpenCV below, so both sides must read them alike.
    /// </summary>
    private static double[] Rotation(double rx, double ry, double rz)
    {
        var m = new double[9];
        PlanarPose.Exp(rx, ry, rz, m);
        return m;
    }

    /// <summary>
    /// Each row holds a rotation vector, a translation in metres and the distance allowed from
    /// OpenCV's position.
    /// </summary>
    public static TheoryData<double, double, double, double, double, double, double> Poses => new()
    {
        // OpenCV axes: a tag facing the camera has its z axis pointing back, a half turn about x. Squarely facing,
        // OpenCV's own IPPE lands 5 µm off the exact pose (ours is exact there); elsewhere both agree to 1 µm.
        { Math.PI, 0, 0, 0.0, 0.0, 0.4, 1e-5 },
        { Math.PI * 0.8, 0.4, 0.1, 0.05, -0.03, 0.55, 1e-6 },
        { Math.PI, 0.9, 0.3, -0.1, 0.08, 0.3, 1e-6 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Both_ippe_solutions_hold_opencvs_best_on_exact_corners_and_the_lens_matches_project_points(double rx, double ry, double rz, double tx, double ty, double tz, double openCvTolerance)
    {
        var c = Lens(distorted: true);
        var corners = OpenCvMarkerDetector.Corners(0.1f);
        var r = Rotation(rx, ry, rz);
        double[] t = [tx, ty, tz];
        var pixels = Project(c, corners, r, t);

        // Our projection is OpenCV's.
        using var rvec = Mat.FromArray(new[] { rx, ry, rz });
        using var tvec = Mat.FromArray(t);
        using var k = Mat.FromArray(new double[,] { { c.fx, 0, c.cx }, { 0, c.fy, c.cy }, { 0, 0, 1 } });
        using var dist = Mat.FromArray(c.distortion!);
        using var objectPoints = Mat.FromArray(corners.Select(p => new Point3d(p.X, p.Y, p.Z)).ToArray());
        using var projected = new Mat();
        Cv2.ProjectPoints(objectPoints, rvec, tvec, k, dist, projected);
        projected.GetArray(out Point2d[] cv);
        for (int i = 0; i < 4; i++) Assert.True(Math.Abs(cv[i].X - pixels[i].X) < 1e-3 && Math.Abs(cv[i].Y - pixels[i].Y) < 1e-3);

        var observation = new MarkerObservation();
        // Solve reports through the observation it is given: pose, error and alternate on success,
        // a rejection text otherwise.
        OpenCvMarkerDetector.Solve(corners, pixels, c, observation);
        var best = OpenCvMarkerDetectorTests.OpenCvPose(corners, pixels.Select(p => new Point2f(p.X, p.Y)).ToArray(), c);
        var truth = MarkerGeometry.CvToEngine(r, t);

        Assert.Null(observation.rejection);
        Assert.True(Vector3.Distance(best.Position, observation.cameraPose.Position) < openCvTolerance, $"{observation.cameraPose.Position} vs OpenCV {best.Position}");
        // The limit against the true pose is the same for each row. Only the limit against OpenCV
        // varies, because OpenCV is itself slightly off in the first row.
        Assert.True(Vector3.Distance(truth.Position, observation.cameraPose.Position) < 1e-6f);
        Assert.True(MathUtil.Angle(truth.Rotation, observation.cameraPose.Rotation) < 0.01f);
        Assert.InRange(observation.rms, 0, 1e-3);
        // The planar ambiguity's other solution, when the camera sees its front, fits worse.
        if (observation.alternate is { } alt && MathUtil.Angle(alt.Rotation, observation.cameraPose.Rotation) > 0.5f)
        {
            // The two solutions run together when the tag squarely faces the camera, and their
            // errors then cannot be ranked. The half-degree condition leaves that case out.
            Assert.True(observation.alternateRms > observation.rms);
            Assert.True(MathUtil.Angle(alt.Rotation, truth.Rotation) > 1f);
        }
    }

    [Fact]
    public void Ippe_gives_both_reflections_of_the_plane_and_the_second_is_the_mirrored_normal()
    {
        var corners = OpenCvMarkerDetector.Corners(0.1f);
        var r = Rotation(Math.PI * 0.85, 0.3, 0);
        double[] t = [0.02, -0.01, 0.5];
        // Ippe takes normalised image points, x / z and y / z, so no focal length, centre or
        // distortion enters this test.
        var image = corners.Select(p =>
        {
            var (x, y, z) = PlanarPose.Transform(r, t, p);
            return (x / z, y / z);
        }).ToArray();
        // The caller provides the memory for both solutions, and the return value says how many
        // were filled.
        Span<double> r1 = stackalloc double[9], t1 = stackalloc double[3], r2 = stackalloc double[9], t2 = stackalloc double[3];

        Assert.Equal(2, PlanarPose.Ippe(corners, image, r1, t1, r2, t2));

        // The better fit comes first. The points are exact, so the first solution must be the pose
        // they were made from.
        for (int i = 0; i < 9; i++) Assert.Equal(r[i], r1[i], 6);
        for (int i = 0; i < 3; i++) Assert.Equal(t[i], t1[i], 6);
        // Both normals lie symmetric about the line of sight to the tag centre.
        var sight = Vector3.Normalize(new Vector3((float)t1[0], (float)t1[1], (float)t1[2]));
        // Elements 2, 5 and 8 are the third column of a row-major matrix, which is the tag's z
        // axis, its normal, seen in camera space.
        var n1 = new Vector3((float)r1[2], (float)r1[5], (float)r1[8]);
        var n2 = new Vector3((float)r2[2], (float)r2[5], (float)r2[8]);
        Assert.Equal(Vector3.Dot(n1, sight), Vector3.Dot(n2, sight), 4);
        // Equal dot products alone would also hold if the same solution came back twice, so the
        // normals must differ as well.
        Assert.True(Vector3.Distance(n1, n2) > 0.1f);
    }

    [Fact]
    public void A_skew_below_the_threshold_leaves_the_pixels_alone()
    {
        var c = Lens(distorted: false);
        var corners = OpenCvMarkerDetector.Corners(0.1f);
        var pixels = Project(c, corners, Rotation(Math.PI * 0.9, 0.2, 0), [0, 0, 0.4]);
        var plain = new MarkerObservation();
        var tiny = new MarkerObservation();
        var skewed = c.Clone();
        // A skew this small must count as none. It is set on a clone, so the plain solve keeps a
        // calibration without skew.
        skewed.skew = 1e-13;

        OpenCvMarkerDetector.Solve(corners, pixels, c, plain);
        OpenCvMarkerDetector.Solve(corners, pixels, skewed, tiny);

        // Compared without a tolerance: a correction that ran at all could change the last bits of
        // the pose or of the rays.
        Assert.Equal(plain.cameraPose, tiny.cameraPose);
        Assert.Equal(plain.cameraRays, tiny.cameraRays);
    }
}
