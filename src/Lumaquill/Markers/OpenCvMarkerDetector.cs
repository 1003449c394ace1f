/*
 * Turns one 8-bit grey frame and a camera calibration into a MarkerObservation that is filled in
 * stage by stage. Detect validates its input, runs the full-frame detector, picks one eligible
 * tag, has RefineSelectedInCrop sharpen its corners with the second detector, then measures
 * margins and optionally calls Solve. Each stage needs the result of the one before it, so a
 * failure writes a rejection text and returns with the later fields left unset. The mode flags
 * chosen in the constructor decide the dictionary, the accepted ids and how much evidence is
 * recorded. Solve can also be called alone with known corners, since it keeps no instance state.
 */
using System.Diagnostics;
using System.Numerics;
using Lumaquill.Engine.Maths;
using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Lumaquill.Markers;

/// <summary>Stopwatch ticks of the stages of one detection: the full-frame pass, the crop refinement, undistortion and pose.</summary>
public readonly record struct MarkerDetectionTimings(long FullFrame, long Refinement, long Undistortion, long Pose);

/// <summary>
/// Finds one printed tag in one grey image and measures its pose: a full-frame ArUco pass, the tag nearest the image
/// centre, a second pass with AprilTag corner refinement in a crop around it, and a planar-square pose with its
/// reprojection errors. Every expected failure is a <see cref="MarkerObservation.rejection"/> text, never an exception.
/// One detection at a time per instance; owns native objects until disposed.
/// </summary>
public sealed class OpenCvMarkerDetector : IDisposable
{
    /// <summary>
    /// Applied to squared pixel distances, scaled by the distance but by at least 1: at a squared
    /// distance of 10000 two tags tie within 0.01, and below 1 the margin stays at 0.000001.
    /// </summary>
    public const double CenterDistanceRelativeTolerance = 1e-6;

    public const string ComparisonOnlyText = "Comparison is single-target evidence only, never a saved binding";
    public const string UnsupportedSizeText = "Choose a supported tag size before scanning.";
    public const string NotReadyText = "Getting ready to scan...";
    public const string ExpectedTagText = "Use the expected tag";
    public const string WholeTagText = "Keep the whole tag visible";
    public const string DifferentTagText = "This stencil uses a different tag";
    public const string RefinementFailedText = "Tag detected. Keep the print flat and try a slightly different angle.";
    public const string ViewAngleText = "Try a slightly different viewing angle.";

    /// <summary>
    /// This and the next constant are the family values to pass to Generate so that the picture
    /// matches the dictionary the constructor picks for each mode.
    /// </summary>
    public const int AprilTagFamily = (int)PredefinedDictionaryType.DictAprilTag_36h11;
    public const int ComparisonFamily = (int)PredefinedDictionaryType.Dict6X6_50;

    /// <summary>
    /// Caps the stored ids and centres only; the eligible count keeps rising past it, so a count
    /// above 32 shows that the lists were cut.
    /// </summary>
    private const int MaximumStoredCandidates = 32;

    /// <summary>
    /// Both detectors are built from this one dictionary, so the crop pass decodes the same ids as
    /// the full-frame pass.
    /// </summary>
    private readonly Dictionary dictionary;
    private readonly DetectorParameters parameters;
    private readonly ArucoDetector detector;
    private readonly DetectorParameters borderParameters;
    private readonly ArucoDetector borderDetector;
    private readonly bool comparison;
    /// <summary>
    /// Gates the evidence arrays on the observation, and through pixelCorners also the native
    /// rotation and translation that Solve stores.
    /// </summary>
    private readonly bool captureEvidence;
    private bool _disposed;

    /// <param name="accelerateKnownTargets">Reserved; every caller passes false.</param>
    public OpenCvMarkerDetector(bool nonpersistableComparison, bool captureValidationEvidence, bool accelerateKnownTargets)
    {
        comparison = nonpersistableComparison;
        captureEvidence = captureValidationEvidence;
        dictionary = CvAruco.GetPredefinedDictionary(comparison ? PredefinedDictionaryType.Dict6X6_50 : PredefinedDictionaryType.DictAprilTag_36h11);
        parameters = MainParameters();
        detector = new ArucoDetector(dictionary, parameters, new RefineParameters());
        borderParameters = BorderParameters();
        borderDetector = new ArucoDetector(dictionary, borderParameters, new RefineParameters());
    }

    /// <summary>The full-frame pass: OpenCV's defaults but for a lower threshold constant and contour refinement.</summary>
    public static DetectorParameters MainParameters() => new()
    {
        AdaptiveThreshConstant = 3,
        CornerRefinementMethod = CornerRefineMethod.Contour,
        CornerRefinementWinSize = 5,
        CornerRefinementMaxIterations = 40,
        CornerRefinementMinAccuracy = 0.01,
    };

    /// <summary>The crop pass: OpenCV's defaults with AprilTag corner refinement.</summary>
    public static DetectorParameters BorderParameters() => new() { CornerRefinementMethod = CornerRefineMethod.AprilTag };

    public bool Comparison => comparison;

    /// <summary>Where the time of the last <see cref="Detect"/> went (Stopwatch ticks); zero for the stages it did not reach.</summary>
    public MarkerDetectionTimings LastTimings { get; private set; }

    /// <summary>
    /// A null version string becomes empty, so callers need no null check.
    /// </summary>
    public static string NativeVersion => Cv2.GetVersionString() ?? string.Empty;

    /// <summary>The four tag-frame corners in ArUco order (top-left, top-right, bottom-right, bottom-left), the order IPPE-square needs.</summary>
    public static Vector3[] Corners(float blackSquareMeters)
    {
        // The origin is the tag centre, with x to the right and y up in the plane z = 0. A 0.1 m
        // square gives h = 0.05, so the first corner is (-0.05, 0.05, 0).
        float h = blackSquareMeters / 2f;
        return [new(-h, h, 0), new(h, h, 0), new(h, -h, 0), new(-h, -h, 0)];
    }

    public static SavedMarkerBinding Target(int id, float blackSquareMeters) => new() { markerId = id, blackSquareMeters = blackSquareMeters };

    /// <summary>The picture of tag <paramref name="id"/> of dictionary <paramref name="family"/>, <paramref name="pixels"/> square, rows top first, with a one-bit border.</summary>
    public static byte[] Generate(int id, int pixels, int family)
    {
        using var dict = CvAruco.GetPredefinedDictionary((PredefinedDictionaryType)family);
        using var image = new Mat();
        dict.GenerateImageMarker(id, pixels, image, 1);
        var bytes = new byte[pixels * pixels];
        // The flat copy needs rows without padding between them, so a Mat with gaps is cloned into
        // a packed one first.
        using (var packed = image.IsContinuous() ? image : image.Clone())
            System.Runtime.InteropServices.Marshal.Copy(packed.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Throws only for a null calibration or a disposed instance among its own checks; unusable
    /// sizes and images come back as rejections. The size is checked before the image, so an
    /// unsupported size is reported even when no frame has arrived yet.
    /// </summary>
    public MarkerObservation Detect(byte[]? gray, MarkerCalibration calibration, SavedMarkerBinding? expected, float blackSquareMeters, bool estimatePose)
    {
        ArgumentNullException.ThrowIfNull(calibration);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Cleared before any early return, so a rejected call does not show the times of the
        // previous one.
        LastTimings = default;
        var o = new MarkerObservation { nonpersistableComparison = comparison };
        if (comparison && expected is not null)
        {
            o.rejection = ComparisonOnlyText;
            return o;
        }
        // Comparison mode uses a fixed 0.1 m. Otherwise the expected binding's size wins, and the
        // blackSquareMeters argument counts only when nothing is expected.
        float size = comparison ? 0.1f : expected?.blackSquareMeters ?? blackSquareMeters;
        // Both limits are inclusive. The finite test is needed because NaN would pass both range
        // comparisons.
        if (!comparison && (!float.IsFinite(size) || size < 0.01f || size > 0.2f || (expected is not null && !expected.IsValid())))
        {
            o.rejection = UnsupportedSizeText;
            return o;
        }
        // The buffer must hold exactly one byte per pixel, because the Mat below reads width ×
        // height bytes from it unchecked. The product is taken as long so that large dimensions
        // cannot overflow int and match by accident.
        if (gray is null || !calibration.IsValid || (long)calibration.width * calibration.height != gray.Length)
        {
            o.rejection = NotReadyText;
            return o;
        }

        int width = calibration.width, height = calibration.height;
        // The Mat wraps the managed array without copying it, so the array must not move while
        // native code reads it. The Mat is declared inside the try block and is therefore disposed
        // before the finally block unpins the array.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(gray, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var image = Mat.FromPixelData(height, width, MatType.CV_8UC1, handle.AddrOfPinnedObject());
            long started = Stopwatch.GetTimestamp();
            detector.DetectMarkers(image, out Point2f[][] corners, out int[] ids, out _);
            long fullFrame = Stopwatch.GetTimestamp() - started;
            // Written after each stage rather than once at the end, so an early return still
            // leaves the times of the stages that ran.
            LastTimings = new MarkerDetectionTimings(fullFrame, 0, 0, 0);
            if (captureEvidence)
            {
                o.detectedIds = ids.ToArray();
                o.eligibleCandidateIds = [];
                o.eligibleCandidateCenters = [];
            }

            // Highest accepted id: 49 is the last one in the 50-tag comparison dictionary, while
            // only ids 0 to 19 of the AprilTag family are eligible.
            int maxId = comparison ? 49 : 19;
            int chosen = -1;
            double bestD2 = double.PositiveInfinity;
            // Holds a squared centre distance per detection for the second loop. The stack is used
            // only up to 64 entries (512 bytes), so a frame with many detections cannot exhaust
            // it.
            Span<double> d2s = ids.Length <= 64 ? stackalloc double[ids.Length] : new double[ids.Length];
            List<int>? storedIds = captureEvidence ? new() : null;
            List<double>? storedCentres = captureEvidence ? new() : null;
            for (int i = 0; i < ids.Length; i++)
            {
                // NaN marks a detection as ineligible until it has passed all the checks below.
                d2s[i] = double.NaN;
                int id = ids[i];
                if (id < 0 || id > maxId || (expected is not null && id != expected.markerId) || corners[i].Length != 4) continue;
                double mx = 0, my = 0;
                foreach (var c in corners[i])
                {
                    mx += c.X;
                    my += c.Y;
                }
                mx /= 4;
                my /= 4;
                // Squared distance from the mean of the corners to the image centre. In a 640 ×
                // 480 image, a tag centred at (330, 240) gives 10² + 0² = 100.
                double d2 = (mx - width / 2.0) * (mx - width / 2.0) + (my - height / 2.0) * (my - height / 2.0);
                // Math.Min returns NaN once it meets one, so a non-finite distance must be dropped
                // before it can spoil bestD2.
                if (!double.IsFinite(d2)) continue;
                d2s[i] = d2;
                bestD2 = Math.Min(bestD2, d2);
                if (captureEvidence)
                {
                    o.eligibleCandidateCount++;
                    if (storedIds!.Count < MaximumStoredCandidates)
                    {
                        storedIds.Add(id);
                        // Centres are stored as x, y pairs, so this list is twice as long as the
                        // id list and entry i starts at index 2i.
                        storedCentres!.Add(mx);
                        storedCentres.Add(my);
                    }
                }
            }
            if (captureEvidence)
            {
                o.eligibleCandidateIds = storedIds!.ToArray();
                o.eligibleCandidateCenters = storedCentres!.ToArray();
            }
            // A second loop is needed because ties are judged against the final minimum. Comparing
            // neighbours during the first loop would let the choice depend on the order in which
            // the detector returned the tags.
            for (int i = 0; i < ids.Length; i++)
            {
                // With a best of 100, a candidate at 100.00005 is within the margin of about
                // 0.0001 and goes to the tie-break, while one at 100.001 is skipped. NaN is tested
                // explicitly because a comparison with it is false and would let the entry
                // through.
                if (double.IsNaN(d2s[i]) || d2s[i] - bestD2 > CenterDistanceRelativeTolerance * Math.Max(1, d2s[i])) continue;
                if (chosen < 0 || CompareCenterTie(ids[i], Flat(corners[i]), ids[chosen], Flat(corners[chosen])) < 0) chosen = i;
            }
            if (chosen < 0)
            {
                // Tags that decoded but failed the filter ask for the expected tag; no decoded tag
                // at all asks for the whole tag to be visible.
                o.rejection = ids.Length > 0 ? ExpectedTagText : WholeTagText;
                return o;
            }

            int chosenId = ids[chosen];
            if (comparison)
            {
                o.comparisonId = chosenId;
            }
            else
            {
                o.target = Target(chosenId, size);
                // The id already matches here, so this compares the complete binding. The target
                // is cleared on a mismatch so that the rejected observation does not carry one.
                if (expected is not null && !expected.SameTarget(o.target))
                {
                    o.target = null;
                    o.rejection = DifferentTagText;
                    return o;
                }
            }

            started = Stopwatch.GetTimestamp();
            var refined = RefineSelectedInCrop(image, chosenId, corners[chosen], borderDetector, 8);
            long refinement = Stopwatch.GetTimestamp() - started;
            LastTimings = new MarkerDetectionTimings(fullFrame, refinement, 0, 0);
            // The target or comparison id set above stays on the observation, so the caller can
            // still tell which tag was seen although no refined corners exist.
            if (refined is null)
            {
                o.rejection = RefinementFailedText;
                return o;
            }

            float border = float.PositiveInfinity, side = float.PositiveInfinity;
            for (int i = 0; i < 4; i++)
            {
                var c = refined[i];
                // Smallest distance from a corner to an image edge, with the last pixel at width -
                // 1. In a 640-pixel-wide image a corner at x = 630 gives 9, and a corner outside
                // the image makes the value negative.
                border = MathF.Min(border, MathF.Min(MathF.Min(c.X, c.Y), MathF.Min(width - 1 - c.X, height - 1 - c.Y)));
                // The remainder joins the last corner back to the first, so all four edges are
                // measured and the shortest is kept.
                var n = refined[(i + 1) % 4];
                side = MathF.Min(side, MathF.Sqrt((c.X - n.X) * (c.X - n.X) + (c.Y - n.Y) * (c.Y - n.Y)));
            }
            o.borderPixels = border;
            o.sidePixels = side;

            var objectCorners = Corners(size);
            var pixels = new Vector2[4];
            for (int i = 0; i < 4; i++) pixels[i] = new Vector2(refined[i].X, refined[i].Y);
            // Must come before Solve, which takes a non-null pixelCorners as the sign to store the
            // native pose as well.
            if (captureEvidence)
            {
                o.objectCorners = objectCorners.SelectMany(p => new double[] { p.X, p.Y, p.Z }).ToArray();
                o.pixelCorners = Flat(refined).Select(f => (double)f).ToArray();
            }
            if (estimatePose)
            {
                Solve(objectCorners, pixels, calibration, o, out long undistortion, out long pose);
                LastTimings = new MarkerDetectionTimings(fullFrame, refinement, undistortion, pose);
            }
            return o;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// Lays the corners out as x, y pairs in eight floats, the form CompareCenterTie indexes;
    /// corners beyond the fourth are ignored and missing ones stay 0.
    /// </summary>
    private static float[] Flat(Point2f[] corners)
    {
        var f = new float[8];
        for (int i = 0; i < 4 && i < corners.Length; i++)
        {
            f[2 * i] = corners[i].X;
            f[2 * i + 1] = corners[i].Y;
        }
        return f;
    }

    /// <summary>Orders two equidistant candidates: lower id, then lower x sum, then lower y sum, then coordinate by coordinate.</summary>
    internal static int CompareCenterTie(int id, float[] corners, int otherId, float[] otherCorners)
    {
        // A negative result means the first candidate wins, which is how Detect replaces its
        // current choice.
        if (id != otherId) return id < otherId ? -1 : 1;
        double sx = 0, sy = 0, ox = 0, oy = 0;
        for (int i = 0; i < 4; i++)
        {
            sx += corners[2 * i];
            sy += corners[2 * i + 1];
            ox += otherCorners[2 * i];
            oy += otherCorners[2 * i + 1];
        }
        int c = sx.CompareTo(ox);
        if (c != 0) return Math.Sign(c);
        c = sy.CompareTo(oy);
        if (c != 0) return Math.Sign(c);
        for (int i = 0; i < 8; i++)
        {
            // CompareTo orders not-a-number below every number.
            c = corners[i].CompareTo(otherCorners[i]);
            if (c != 0) return Math.Sign(c);
        }
        return 0;
    }

    /// <summary>Re-detects <paramref name="id"/> in a padded crop around its coarse corners; the refined corners within 8 px of the coarse ones, or null.</summary>
    internal static Point2f[]? RefineSelectedInCrop(Mat image, int id, Point2f[] original, ArucoDetector refinement, int minimumPadding)
    {
        // Starting from infinities makes the first corner set all four bounds.
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var c in original)
        {
            minX = MathF.Min(minX, c.X);
            minY = MathF.Min(minY, c.Y);
            maxX = MathF.Max(maxX, c.X);
            maxY = MathF.Max(maxY, c.Y);
        }
        // The padding is 12 % of the longer side of the bounding box, rounded up, but not below
        // the minimum. A 110-pixel tag gets 14 pixels; a 50-pixel tag would get 6 and so gets the
        // minimum of 8 that Detect passes.
        int pad = Math.Max(minimumPadding, (int)Math.Ceiling(0.12 * Math.Max(maxX - minX, maxY - minY)));
        int x0 = Math.Max(0, (int)Math.Floor(minX) - pad), y0 = Math.Max(0, (int)Math.Floor(minY) - pad);
        // The right and bottom ends are exclusive, hence the extra 1: maxX = 199.5 with a padding
        // of 14 gives 215, so column 214 is the last one included. Clamping keeps the rectangle
        // inside the image, as the sub-matrix constructor requires.
        int x1 = Math.Min(image.Cols, (int)Math.Ceiling(maxX) + pad + 1), y1 = Math.Min(image.Rows, (int)Math.Ceiling(maxY) + pad + 1);
        // Corners lying wholly outside the image can leave nothing after clamping, which counts as
        // a failed refinement.
        if (x1 <= x0 || y1 <= y0) return null;
        using var view = new Mat(image, new Rect(x0, y0, x1 - x0, y1 - y0));
        using var crop = view.Clone();
        refinement.DetectMarkers(crop, out Point2f[][] corners, out int[] ids, out _);
        Point2f[]? best = null;
        double bestDisplacement = double.PositiveInfinity;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] != id || corners[i].Length != 4 || original.Length != 4) continue;
            var shifted = new Point2f[4];
            double displacement = 0;
            for (int k = 0; k < 4; k++)
            {
                // The crop has its own origin, so its offset is added back to get full-frame
                // pixels.
                shifted[k] = new Point2f(corners[i][k].X + x0, corners[i][k].Y + y0);
                double dx = shifted[k].X - original[k].X, dy = shifted[k].Y - original[k].Y;
                // Keeps the largest squared shift of the four corners, paired by index, so one
                // corner that jumped is enough to disqualify a detection.
                displacement = Math.Max(displacement, dx * dx + dy * dy);
            }
            // 64 is 8 pixels squared: a worst shift of (5, 6) gives 61 and passes, (6, 6) gives 72
            // and fails. If the id appears twice in the crop, the smaller worst shift wins.
            if (displacement <= 64 && displacement < bestDisplacement)
            {
                best = shifted;
                bestDisplacement = displacement;
            }
        }
        return best;
    }

    /// <summary>The camera matrix without its skew (the pixels are corrected for it instead).</summary>
    internal static Mat CameraMatrix(MarkerCalibration calibration)
    {
        // Starts from the identity so that the bottom-right element is already 1 and the skew
        // element stays 0. The caller owns the returned Mat and must dispose it.
        var k = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        k.Set(0, 0, calibration.fx);
        k.Set(1, 1, calibration.fy);
        k.Set(0, 2, calibration.cx);
        k.Set(1, 2, calibration.cy);
        return k;
    }

    /// <summary>
    /// Pose of four tag-frame corners seen at four pixels: the corner rays, both planar-square solutions refined by
    /// Levenberg–Marquardt, the best by reprojection rms as <see cref="MarkerObservation.cameraPose"/> and the other as
    /// the alternate, and the view angle.
    /// </summary>
    public static void Solve(Vector3[] objectCorners, Vector2[] pixelCorners, MarkerCalibration calibration, MarkerObservation result) =>
        Solve(objectCorners, pixelCorners, calibration, result, out _, out _);

    /// <summary>
    /// Writes its outcome into result: rays and focal length first, then either a pose or a
    /// rejection. On a rejection for lack of a usable solution, the rays and focal length therefore
    /// remain set.
    /// </summary>
    private static void Solve(Vector3[] objectCorners, Vector2[] pixelCorners, MarkerCalibration calibration, MarkerObservation result, out long undistortionTicks, out long poseTicks)
    {
        // Both times are zeroed first so that every early return has assigned them.
        undistortionTicks = poseTicks = 0;
        long started = Stopwatch.GetTimestamp();
        ArgumentNullException.ThrowIfNull(calibration);
        ArgumentNullException.ThrowIfNull(result);
        if (objectCorners is not { Length: 4 } || pixelCorners is not { Length: 4 })
        {
            result.rejection = ViewAngleText;
            return;
        }
        Span<(double U, double V)> pixels = stackalloc (double, double)[4];
        for (int i = 0; i < 4; i++)
        {
            double x = pixelCorners[i].X, y = pixelCorners[i].Y;
            // Removes the sideways shift that skew adds in proportion to the height above or below
            // the principal point. With skew 2, fy 1000 and y 100 pixels below cy, x drops by 0.2.
            // The refinement and the residuals below use these corrected pixels too, matching a
            // camera matrix without skew.
            if (Math.Abs(calibration.skew) > 1e-12) x -= calibration.skew * (y - calibration.cy) / calibration.fy;
            pixels[i] = (x, y);
        }

        Span<(double U, double V)> normalised = stackalloc (double, double)[4];
        using (var k = CameraMatrix(calibration))
        using (var src = Mat.FromArray(new Point2d(pixels[0].U, pixels[0].V), new Point2d(pixels[1].U, pixels[1].V), new Point2d(pixels[2].U, pixels[2].V), new Point2d(pixels[3].U, pixels[3].V)))
        using (var dist = calibration.distortion is { Length: > 0 } d ? Mat.FromArray(d) : new Mat())
        using (var dst = new Mat())
        {
            // Without an output projection matrix the results are normalised coordinates on the
            // plane at depth 1, not pixels. With no distortion, cx = 320 and fx = 800, the pixel x
            // = 400 becomes 0.1. An empty distortion Mat means no distortion.
            Cv2.UndistortPoints(src, dst, k, dist);
            dst.GetArray(out Point2d[] undistorted);
            for (int i = 0; i < 4; i++) normalised[i] = (undistorted[i].X, undistorted[i].Y);
        }
        var rays = new Vector3[4];
        // Image y grows downwards, so it is negated to give rays with y up and z forward.
        for (int i = 0; i < 4; i++)
            rays[i] = MathUtil.Normalize(new Vector3((float)normalised[i].U, (float)-normalised[i].V, 1f));
        result.cameraRays = rays;
        result.focalPixels = (calibration.fx + calibration.fy) / 2;
        undistortionTicks = Stopwatch.GetTimestamp() - started;
        started = Stopwatch.GetTimestamp();

        var lens = new PinholeLens(calibration);
        // Room for two candidate poses: solution s has its rotation at s × 9 and its translation
        // at s × 3.
        Span<double> rotations = stackalloc double[18];
        Span<double> translations = stackalloc double[6];
        int count = PlanarPose.Ippe(objectCorners, normalised, rotations[..9], translations[..3], rotations[9..], translations[3..]);

        Span<int> accepted = stackalloc int[2];
        Span<double> rmsOf = stackalloc double[2];
        Span<double> maxOf = stackalloc double[2];
        int acceptedCount = 0;
        for (int s = 0; s < count; s++)
        {
            var r = rotations.Slice(s * 9, 9);
            var t = translations.Slice(s * 3, 3);
            // Refines in place: r and t are slices of the shared buffers, so the pose read after
            // the loop is the refined one.
            PlanarPose.Refine(lens, objectCorners, pixels, r, t);
            // Keeps a solution only if it is finite, lies in front of the camera and shows its
            // front: the tag normal (the third rotation column) must point against the line of
            // sight. For t = (0, 0, 0.5) and r[8] = -1 the product is -0.5 and passes. The negated
            // comparisons also reject NaN.
            if (!AllFinite(r) || !AllFinite(t) || !(t[2] > 0) || !(r[2] * t[0] + r[5] * t[1] + r[8] * t[2] < 0)) continue;
            var (rms, max) = PlanarPose.Residual(lens, objectCorners, pixels, r, t);
            // Remembers the original slot, because a rejected first solution shifts the accepted
            // index: if only solution 1 survives, accepted[0] is 1 and its rotation is read from
            // offset 9.
            accepted[acceptedCount] = s;
            rmsOf[acceptedCount] = rms;
            maxOf[acceptedCount] = max;
            acceptedCount++;
        }
        if (acceptedCount == 0)
        {
            result.rejection = ViewAngleText;
            poseTicks = Stopwatch.GetTimestamp() - started;
            return;
        }
        int best = 0;
        // On equal rms the first solution is kept. The alternate is set only when both solutions
        // survive.
        if (acceptedCount == 2 && rmsOf[1] < rmsOf[0]) best = 1;
        if (acceptedCount == 2)
        {
            int other = 1 - best;
            result.alternate = MarkerGeometry.CvToEngine(rotations.Slice(accepted[other] * 9, 9), translations.Slice(accepted[other] * 3, 3));
            result.alternateRms = rmsOf[other];
        }
        var bestR = rotations.Slice(accepted[best] * 9, 9);
        var bestT = translations.Slice(accepted[best] * 3, 3);
        var pose = MarkerGeometry.CvToEngine(bestR, bestT);
        result.cameraPose = pose;
        if (result.pixelCorners is not null)
        {
            result.nativeRotation = bestR.ToArray();
            result.nativeTranslation = bestT.ToArray();
        }
        result.rms = rmsOf[best];
        result.maxResidual = maxOf[best];

        // Compares the tag's -Z axis with the direction from the tag back to the camera, which
        // sits at the origin of the pose's frame. The angle is 0 when the two coincide.
        var n = MathUtil.Rotate(pose.Rotation, -Vector3.UnitZ);
        var w = MathUtil.Normalize(-pose.Position);
        float lengths = n.Length() * w.Length();
        // Rounding can push the cosine just past 1, where Acos returns NaN, hence the clamp. The
        // factor converts radians to degrees, so a cosine of 0.5 gives 60. Vectors of nearly zero
        // length give 0 instead of a division by zero.
        result.viewAngle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(n, w) / lengths, -1f, 1f)) * 57.29578f;
        poseTicks = Stopwatch.GetTimestamp() - started;
    }

    private static bool AllFinite(ReadOnlySpan<double> values)
    {
        foreach (double v in values)
            if (!double.IsFinite(v)) return false;
        return true;
    }

    public void Dispose()
    {
        // A repeated call does nothing, so the native objects are released once.
        if (_disposed) return;
        _disposed = true;
        // The detectors go before the dictionary they were built from.
        borderDetector.Dispose();
        detector.Dispose();
        dictionary.Dispose();
    }
}
