/*
 * Renders simulated camera frames of a tag and measures the marker detector against plain OpenCV
 * detection with an IPPE-square pose, once as a BenchmarkDotNet pair and once as a printed
 * Markdown report. Both routes start in Render, which turns a set of conditions into gray pixels,
 * a matching calibration and the ground truth. The same frame then goes to OpenCvMarkerDetector
 * and to RawOpenCv, which borrows its parameters and object corners from the former. The report
 * additionally reads the detector's LastTimings after each call and before the next, then sums the
 * samples up with Percentile.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;
using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Lumaquill.Bench;

/// <summary>One rendered 1280² frame of the simulated right camera with what it shows.</summary>
public sealed record MarkerBenchFrame(byte[] Gray, MarkerCalibration Calibration, CameraGroundTruth Truth, float BlackSquareMeters);

/// <summary>Renders tag frames for the detection benchmark and report.</summary>
public static class MarkerBenchFrames
{
    /// <summary>
    /// Render turns these into a factor on the renderer's exposure: 0.3 for Dark, 2.5 for Bright
    /// and 1 for Normal.
    /// </summary>
    public enum Exposure
    {
        Dark,
        Normal,
        Bright,
    }

    /// <summary>
    /// Places the camera at the given distance and angle from the tag, renders the luma plane,
    /// optionally blurs it, and pairs the pixels with a calibration built from the very camera that
    /// rendered them. Each call builds its own host and disposes it on return, so no room settings
    /// are carried over through it.
    /// </summary>
    public static MarkerBenchFrame Render(float sizeMeters, float distance, float angleDegrees, float noise, float blurPixels, Exposure exposure, bool distortion, int seed)
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        var description = RoomDescription.CreateDefault();
        // The size has to reach the room before room.Model is read below, because the head pose is
        // worked out from that model and the renderer draws the same room.
        description.Tag!.BlackSquareMeters = sizeMeters;
        room.SetDescription(description);
        var spec = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        // Without distortion the camera keeps its intrinsics and its place on the head but gets
        // five zero coefficients. This one object feeds the head pose, the rendering and the
        // calibration, so pixels and calibration describe the same lens.
        var camera = distortion ? spec : new SimulatedCameraSpec
        {
            Identifier = spec.Identifier, Eye = spec.Eye, Fx = spec.Fx, Fy = spec.Fy, Cx = spec.Cx, Cy = spec.Cy,
            PositionInHead = spec.PositionInHead, RotationInHead = spec.RotationInHead, Distortion = [0f, 0f, 0f, 0f, 0f],
        };
        // The conditions are stated for the camera, while the exposure below takes head poses, so
        // the wanted camera pose is converted back through the camera's mounting.
        var head = HeadTrajectory.HeadForCamera(camera, HeadTrajectory.CameraFacingTag(room.Model, distance, angleDegrees, 0f));
        var renderer = new PassthroughRoomRenderer(room)
        {
            NoiseSigma = noise,
            Seed = seed,
            ExposureScale = exposure switch { Exposure.Dark => 0.3f, Exposure.Bright => 2.5f, _ => 1f },
        };
        var frame = new YuvBuffer(1280, 1280);
        // The seed varies more than the noise: seed 3 also passes 3 and 1,000,003,000 - 2,997 =
        // 1,000,000,003 as the first two exposure arguments. The same head pose is given twice.
        renderer.Render(camera, new CameraExposure(seed, 1_000_000_000L + seed, 1.0, head, head, 0.008), frame);
        var gray = new byte[1280 * 1280];
        // Rows are copied one at a time because the source advances by YRowStride, while the
        // result must be packed: row y starts at y * 1280, as the Mats built over it without a
        // step expect.
        for (int y = 0; y < 1280; y++) Array.Copy(frame.Y, y * frame.YRowStride, gray, y * 1280, 1280);
        if (blurPixels > 0)
        {
            using var m = Mat.FromPixelData(1280, 1280, MatType.CV_8UC1, gray);
            using var blurred = new Mat();
            // An empty Size makes OpenCV derive the kernel from sigma, so blurPixels is the
            // Gaussian's sigma in pixels. The noise is already in the image here and is smoothed
            // along with it.
            Cv2.GaussianBlur(m, blurred, new Size(0, 0), blurPixels);
            blurred.GetArray(out byte[] b);
            gray = b;
        }
        var calibration = MarkerCameraProfile.FullSensorCalibration(new MarkerSensorRect(0, 0, 1280, 1280),
            [camera.Fx, camera.Fy, camera.Cx, camera.Cy, camera.Skew], camera.Distortion, camera.Identifier)!;
        return new MarkerBenchFrame(gray, calibration, renderer.LastGroundTruth!, sizeMeters);
    }

    /// <summary>OpenCV alone: the same full-frame detector and IPPE-square on its corners.</summary>
    public sealed class RawOpenCv : IDisposable
    {
        private readonly Dictionary _dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.DictAprilTag_36h11);
        private readonly ArucoDetector _detector;

        /// <summary>
        /// Parameters come from OpenCvMarkerDetector, so changing them there moves this baseline
        /// too.
        /// </summary>
        public RawOpenCv() => _detector = new ArucoDetector(_dictionary, OpenCvMarkerDetector.MainParameters(), new RefineParameters());

        /// <summary>
        /// Returns null when no marker is found. Otherwise only the first marker is posed, without
        /// a check of its id. A miss skips the pose step, so timing one covers detection alone.
        /// </summary>
        public Pose? Detect(MarkerBenchFrame f)
        {
            using var image = Mat.FromPixelData(1280, 1280, MatType.CV_8UC1, f.Gray);
            _detector.DetectMarkers(image, out Point2f[][] corners, out int[] ids, out _);
            if (ids.Length == 0) return null;
            return Pnp(corners[0], f);
        }

        /// <summary>
        /// Solves the pose from four given corners without detecting anything, which lets the
        /// report feed it another detector's corners. IPPE_SQUARE depends on point order:
        /// corners[i] must be the image of point i from OpenCvMarkerDetector.Corners.
        /// </summary>
        public static Pose Pnp(Point2f[] corners, MarkerBenchFrame f)
        {
            var c = f.Calibration;
            using var objectPoints = Mat.FromArray(OpenCvMarkerDetector.Corners(f.BlackSquareMeters).Select(p => new Point3f(p.X, p.Y, p.Z)).ToArray());
            using var imagePoints = Mat.FromArray(corners);
            using var k = Mat.FromArray(new double[,] { { c.fx, 0, c.cx }, { 0, c.fy, c.cy }, { 0, 0, 1 } });
            // An empty Mat tells SolvePnP to assume no lens distortion; it covers both null and
            // zero-length coefficients.
            using var dist = c.distortion is { Length: > 0 } ? Mat.FromArray(c.distortion) : new Mat();
            using var rvec = new Mat();
            using var tvec = new Mat();
            Cv2.SolvePnP(objectPoints, imagePoints, k, dist, rvec, tvec, false, SolvePnPMethod.IPPE_SQUARE);
            using var rmat = new Mat();
            // SolvePnP yields a rotation vector, whereas CvToEngine is given a 3×3 matrix, read
            // out here as nine doubles.
            Cv2.Rodrigues(rvec, rmat);
            rmat.GetArray(out double[] r);
            tvec.GetArray(out double[] t);
            return MarkerGeometry.CvToEngine(r, t);
        }

        public void Dispose()
        {
            // The detector goes first because it was built from the dictionary.
            _detector.Dispose();
            _dictionary.Dispose();
        }
    }
}

/// <summary>`Detect` on a 1280² frame of the tag at 0.4 m against OpenCV's detector with IPPE-square alone.</summary>
[MemoryDiagnoser]
public class MarkerDetectionBenchmarks
{
    private MarkerBenchFrame _frame = null!;
    private OpenCvMarkerDetector _detector = null!;
    private MarkerBenchFrames.RawOpenCv _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A 100 mm tag at 0.4 m and 20°, noise sigma 2, no blur, seed 1: the values most report
        // rows vary from. Rendering happens once here, so it stays out of the measured time.
        _frame = MarkerBenchFrames.Render(0.1f, 0.4f, 20f, 2f, 0f, MarkerBenchFrames.Exposure.Normal, true, 1);
        _detector = new OpenCvMarkerDetector(false, false, false);
        _raw = new MarkerBenchFrames.RawOpenCv();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _detector.Dispose();
        _raw.Dispose();
    }

    /// <summary>
    /// The 0.1 must equal the size passed to Render, because a square's solved distance scales with
    /// its assumed size: claiming 0.05 would halve it.
    /// </summary>
    [Benchmark]
    public MarkerObservation Detect() => _detector.Detect(_frame.Gray, _frame.Calibration, null, 0.1f, true);

    /// <summary>
    /// As the baseline, this is what BenchmarkDotNet divides Detect's time by.
    /// </summary>
    [Benchmark(Baseline = true)]
    public Pose? OpenCvDetectAndIppe() => _raw.Detect(_frame);
}

/// <summary>
/// The detection report: renders a grid of conditions with the simulated camera and prints, per condition, the
/// detection rate and rejections, corner and pose errors against ground truth, agreement with OpenCV's IPPE-square,
/// stage latencies, allocations, and our overhead over OpenCV alone.
/// </summary>
public static class MarkerDetectionReport
{
    private sealed record Condition(string Name, float Size, float Distance, float Angle, float Noise, float Blur, MarkerBenchFrames.Exposure Exposure, bool Distortion);

    /// <summary>
    /// Reads seeds from args[1] and repeats from args[2], falling back to 2 and 5 when absent or
    /// unparsable; args[0] is not read. The 29 conditions then give 58 frames and 290 timed
    /// detector calls.
    /// </summary>
    public static void Run(string[] args)
    {
        int seeds = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 2;
        int repeats = args.Length > 2 && int.TryParse(args[2], out int r) ? r : 5;
        var conditions = new List<Condition>();
        var normal = MarkerBenchFrames.Exposure.Normal;
        foreach (float size in new[] { 0.025f, 0.05f, 0.1f })
            foreach (float d in new[] { 0.1f, 0.2f, 0.3f, 0.45f, 0.6f, 0.85f })
                conditions.Add(new($"{size * 1000:0} mm @ {d:0.00} m", size, d, 20f, 2f, 0f, normal, true));
        // From here on each row changes one factor and holds the rest at 100 mm, 0.4 m, 20°, noise
        // 2, no blur, normal exposure and distortion on.
        foreach (float a in new[] { 0f, 40f, 55f, 70f }) conditions.Add(new($"angle {a:0}°", 0.1f, 0.4f, a, 2f, 0f, normal, true));
        foreach (float n in new[] { 0f, 5f }) conditions.Add(new($"noise σ {n:0}", 0.1f, 0.4f, 20f, n, 0f, normal, true));
        foreach (float b in new[] { 1f, 2f }) conditions.Add(new($"blur {b:0} px", 0.1f, 0.4f, 20f, 2f, b, normal, true));
        conditions.Add(new("dark", 0.1f, 0.4f, 20f, 2f, 0f, MarkerBenchFrames.Exposure.Dark, true));
        conditions.Add(new("bright", 0.1f, 0.4f, 20f, 2f, 0f, MarkerBenchFrames.Exposure.Bright, true));
        conditions.Add(new("no distortion", 0.1f, 0.4f, 20f, 2f, 0f, normal, false));

        using var detector = new OpenCvMarkerDetector(false, true, false);
        using var raw = new MarkerBenchFrames.RawOpenCv();
        // These lists span the whole run and take samples from usable detections only, whereas
        // allocated and calls count every detector call.
        var total = new List<double>();
        var fullFrame = new List<double>();
        var refine = new List<double>();
        var undistort = new List<double>();
        var pose = new List<double>();
        var rawTimes = new List<double>();
        var remainder = new List<double>();
        long allocated = 0;
        int calls = 0;
        var table = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        table.AppendLine("| condition | frames | detected | rejections | corner px (mean/max) | pose mm | pose ° | vs IPPE mm | tag px | detect ms p50 | crop ms p50 | OpenCV ms p50 | overhead |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var c in conditions)
        {
            int detected = 0;
            var rejections = new Dictionary<string, int>();
            var corner = new List<double>();
            var poseMm = new List<double>();
            var poseDeg = new List<double>();
            var ippeMm = new List<double>();
            // Takes every call's time, usable or not; rowCrop and rowRaw take usable ones only.
            var times = new List<double>();
            var rowCrop = new List<double>();
            var rowRaw = new List<double>();
            var sides = new List<double>();
            for (int seed = 1; seed <= seeds; seed++)
            {
                // Rendered once per seed and outside the timed region; the repeats all read this
                // frame.
                var f = MarkerBenchFrames.Render(c.Size, c.Distance, c.Angle, c.Noise, c.Blur, c.Exposure, c.Distortion, seed);
                MarkerObservation? o = null;
                for (int k = 0; k < repeats; k++)
                {
                    // Alternate which of the two runs first, so neither always finds the frame warm in the cache.
                    double rawMs = k % 2 == 1 ? TimeRaw(raw, f) : 0;
                    // The counter is read outside the timestamps so it adds nothing to the
                    // latency. It sees managed allocations of this thread only, not OpenCV's
                    // native memory.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    o = detector.Detect(f.Gray, f.Calibration, null, c.Size, true);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    calls++;
                    var lt = detector.LastTimings;
                    times.Add(ms);
                    if (k % 2 == 0) rawMs = TimeRaw(raw, f);
                    if (o.Usable)
                    {
                        total.Add(ms);
                        fullFrame.Add(Ms(lt.FullFrame));
                        refine.Add(Ms(lt.Refinement));
                        undistort.Add(Ms(lt.Undistortion));
                        pose.Add(Ms(lt.Pose));
                        // What the four stages leave unexplained: a 10.0 ms call whose stages sum
                        // to 9.4 ms adds 0.6.
                        remainder.Add(ms - Ms(lt.FullFrame + lt.Refinement + lt.Undistortion + lt.Pose));
                        rawTimes.Add(rawMs);
                        rowCrop.Add(Ms(lt.Refinement));
                        rowRaw.Add(rawMs);
                    }
                }
                // Accuracy is judged once per frame, on the last repeat's result. A rejected frame
                // is counted under its reason, which must not be null as it is the dictionary key,
                // and adds nothing to the error lists.
                if (!o!.Usable)
                {
                    rejections[o.rejection!] = rejections.GetValueOrDefault(o.rejection!) + 1;
                    continue;
                }
                detected++;
                sides.Add(o.sidePixels);
                var truthCorners = f.Truth.TagCorners;
                // pixelCorners is flat x, y pairs, so corner 3 sits at indices 6 and 7. Without
                // true corners only the corner column loses its samples.
                if (truthCorners is not null)
                    for (int i = 0; i < 4; i++)
                        corner.Add(Vector2.Distance(new Vector2((float)o.pixelCorners![2 * i], (float)o.pixelCorners[2 * i + 1]), truthCorners[i]));
                var truth = f.Truth.TagInCamera!.Value;
                poseMm.Add(Vector3.Distance(truth.Position, o.cameraPose.Position) * 1000);
                poseDeg.Add(MathUtil.Angle(truth.Rotation, o.cameraPose.Rotation));
                // IPPE gets the detector's own corners, so this difference comes from the pose
                // step and not from corner placement.
                var ippe = MarkerBenchFrames.RawOpenCv.Pnp(Enumerable.Range(0, 4).Select(i => new Point2f((float)o.pixelCorners![2 * i], (float)o.pixelCorners[2 * i + 1])).ToArray(), f);
                ippeMm.Add(Vector3.Distance(ippe.Position, o.cameraPose.Position) * 1000);
            }
            string rej = rejections.Count == 0 ? "—" : string.Join("; ", rejections.Select(kv => $"{kv.Value}× \"{kv.Key}\""));
            // Pose columns show the row's worst frame, tag size its mean, and a dash stands for no
            // samples. The 1e-9 floor keeps the overhead division defined; medians of 12 and 10 ms
            // print 1.20×.
            table.AppendLine(string.Format(inv, "| {0} | {1} | {2} | {3} | {4} | {5} | {6} | {7} | {8} | {9:F1} | {10:F1} | {11:F1} | {12} |",
                c.Name, seeds, detected, rej,
                corner.Count == 0 ? "—" : string.Format(inv, "{0:F2}/{1:F2}", corner.Average(), corner.Max()),
                poseMm.Count == 0 ? "—" : string.Format(inv, "{0:F2}", poseMm.Max()),
                poseDeg.Count == 0 ? "—" : string.Format(inv, "{0:F2}", poseDeg.Max()),
                ippeMm.Count == 0 ? "—" : string.Format(inv, "{0:F3}", ippeMm.Max()),
                sides.Count == 0 ? "—" : string.Format(inv, "{0:F0}", sides.Average()),
                Percentile(times, 0.5), Percentile(rowCrop, 0.5), Percentile(rowRaw, 0.5),
                rowRaw.Count == 0 ? "—" : string.Format(inv, "{0:F2}×", Percentile(times, 0.5) / Math.Max(1e-9, Percentile(rowRaw, 0.5)))));
            Console.Out.Flush();
        }
        Console.WriteLine(table.ToString());
        Console.WriteLine("| stage (detections that succeeded) | p50 ms | p95 ms | max ms |");
        Console.WriteLine("|---|---|---|---|");
        // Each percentile is taken per list, so the stage medians need not add up to the total's.
        // Max needs the empty check because it throws on an empty list, while Percentile returns
        // 0.
        foreach (var (name, list) in new[] { ("Detect total", total), ("full-frame detection", fullFrame), ("crop refinement", refine), ("undistortion", undistort), ("pose", pose), ("outside those stages", remainder), ("OpenCV detect + IPPE-square", rawTimes) })
            Console.WriteLine(string.Format(inv, "| {0} | {1:F2} | {2:F2} | {3:F2} |", name, Percentile(list, 0.5), Percentile(list, 0.95), list.Count == 0 ? 0 : list.Max()));
        double ratio = Percentile(total, 0.5) / Math.Max(1e-9, Percentile(rawTimes, 0.5));
        // The rate is the inverse of the mean usable call, so 25 ms gives 40.0 Hz; rendering is
        // not in it.
        Console.WriteLine(string.Format(inv, "overhead over OpenCV alone (p50): {0:F2}× (target ≤ 1.1×); sustained rate: {1:F1} Hz (target ≥ 15 Hz); managed allocation per call: {2:N0} B",
            ratio, 1000.0 / Math.Max(1e-9, total.Count == 0 ? 0 : total.Average()), calls == 0 ? 0 : allocated / calls));
    }

    private static double TimeRaw(MarkerBenchFrames.RawOpenCv raw, MarkerBenchFrame f)
    {
        long t0 = Stopwatch.GetTimestamp();
        raw.Detect(f);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Expects Stopwatch ticks, not TimeSpan ticks: at a frequency of 10,000,000, 25,000 ticks are
    /// 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Nearest rank on a sorted copy, without interpolation. For ten values, 0.5 picks index 4, the
    /// fifth smallest, and 0.95 picks index 9, the largest. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
