/*
 * Times the pumpkin photo analysis and the sweep's coverage planner. PumpkinBenchPhotos renders a
 * photo with its ground truth from a simulated room; the benchmarks and the console report pass it
 * both to PumpkinPhotoAnalyzer and to RawOpenCv, a bare run of comparable OpenCV calls that serves
 * as the yardstick. The report adds outline quality against the truth, retries, allocations and
 * matches between neighbouring views. The coverage benchmarks need no photos: they work on a
 * planner built in memory and compare its JSON snapshot with the same fields written by hand.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using OpenCvSharp;

namespace Lumaquill.Bench;

/// <summary>One rendered 1280² photo of the room's pumpkin with the posed metadata and the renderer's ground truth.</summary>
public sealed record PumpkinBenchPhoto(PumpkinPhoto Photo, CameraGroundTruth Truth);

/// <summary>Renders pumpkin photos for the analysis benchmark and report.</summary>
public static class PumpkinBenchPhotos
{
    /// <summary>
    /// The report's edge test has the last pixel, 1279, written out, so a change here must be made
    /// there too.
    /// </summary>
    public const int Size = 1280;
    /// <summary>
    /// Two seconds in nanoseconds. The exposure, the photo and its capture metadata share this one
    /// value, which keeps the metadata matched to the photo.
    /// </summary>
    public const long Stamp = 2_000_000_000;
    /// <summary>
    /// The middle half of the image each way, as fractions: pixels 320 to 960 of 1280.
    /// </summary>
    public static readonly RectF Selection = new(0.25f, 0.25f, 0.5f, 0.5f);

    /// <param name="distance">camera to pumpkin centre, metres</param>
    /// <param name="yawOff">turn away from the pumpkin, degrees (the pumpkin moves towards the image's left edge)</param>
    /// <param name="azimuth">degrees round the pumpkin from the front</param>
    public static PumpkinBenchPhoto Render(float distance, float yawOff = 0f, float exposure = 1f, bool distractor = false, float smearDegrees = 0f, float azimuth = 0f, int seed = 1)
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        if (distractor)
        {
            // Both additions have colours close to the pumpkin's, so colour alone can't separate
            // them from it. The description is completed before it is handed to the room.
            var description = RoomDescription.CreateDefault();
            // An orange box on the stand beside the pumpkin and one on the wall behind it.
            description.Blocks.Add(new RoomBlockDescription { Name = "Orange box", Min = [1.36f, 0.55f, 1.92f], Max = [1.40f, 0.66f, 1.99f], Material = "paint", Colour = "#E8701C" });
            description.Blocks.Add(new RoomBlockDescription { Name = "Orange poster", Min = [0.95f, 0.7f, 2.45f], Max = [1.1f, 0.9f, 2.47f], Material = "paint", Colour = "#E06A18" });
            room.SetDescription(description);
        }
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        // Looked up after any change of description, so the camera is aimed at the pumpkin of the
        // room that gets rendered.
        var pumpkin = room.Model.Pumpkin!;
        Pose Head(float azimuthDegrees)
        {
            // The camera sits on a circle round the pumpkin, raised 20°. At azimuth 0 and 0.5 m it
            // is about 0.17 m above the centre and 0.47 m from it towards negative Z.
            float a = azimuthDegrees * MathF.PI / 180f, e = 20f * MathF.PI / 180f;
            var eye = pumpkin.Centre + new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), -MathF.Cos(a) * MathF.Cos(e)) * distance;
            var look = MathUtil.LookRotation(pumpkin.Centre - eye, Vector3.UnitY);
            // Multiplied on the right of the look rotation, so the turn is about the camera's own
            // up axis: the camera stays where it is and the pumpkin shifts in the image.
            var turn = Quaternion.CreateFromYawPitchRoll(yawOff * MathF.PI / 180f, 0f, 0f);
            return HeadTrajectory.HeadForCamera(camera, new Pose(eye, Quaternion.Normalize(look * turn)));
        }
        // The exposure takes head poses, so Head works back from the wanted camera pose. A smear
        // moves the end pose further round the same circle, still aimed at the pumpkin.
        var head = Head(azimuth);
        // A head turning during the 8 ms exposure smears the image sideways.
        var end = smearDegrees > 0 ? Head(azimuth + smearDegrees) : head;
        var renderer = new PassthroughRoomRenderer(room) { Seed = seed, ExposureScale = exposure };
        // A pixel stride of 1 stores the two chroma planes whole, one after the other; the slices
        // below rely on that.
        var frame = new YuvBuffer(Size, Size, chromaPixelStride: 1);
        renderer.Render(camera, new CameraExposure(seed, Stamp, Stamp * 1e-9, head, end, 0.008), frame);
        var truth = renderer.LastGroundTruth!;
        // Bytes in one chroma plane, 640 × 640 = 409,600 for this size. U is the first c bytes and
        // V the next c.
        int c = frame.ChromaWidth * frame.ChromaHeight;
        // The array ranges copy, so the photo owns its planes apart from the frame buffer. The
        // metadata repeats what was rendered: the true camera pose, the same timestamp, and
        // 8,000,000 ns for the 0.008 s exposure.
        var photo = new PumpkinPhoto
        {
            Width = Size, Height = Size, Y = frame.Y[..(Size * Size)], U = frame.Chroma[..c], V = frame.Chroma[c..(2 * c)], Timestamp = Stamp,
            Metadata = new JsonObject
            {
                ["poseStatus"] = "historical_estimate",
                ["cameraToWorld"] = PumpkinImageDataset.Matrix(Matrix4.TRS(truth.CameraToWorld.Position, truth.CameraToWorld.Rotation, Vector3.One)),
                ["originGeneration"] = 1,
                ["angularSpeedRadians"] = 0.05,
                ["linearSpeedMeters"] = 0.01,
                ["captureResult"] = new JsonObject
                {
                    ["resultSensorTimestampNs"] = Stamp.ToString(CultureInfo.InvariantCulture),
                    ["exposureTimeNs"] = "8000000",
                    ["intrinsics"] = new JsonArray(camera.Fx, camera.Fy, camera.Cx, camera.Cy, 0f),
                },
                ["metadataStatus"] = "timestamp_matched",
            },
        };
        return new PumpkinBenchPhoto(photo, truth);
    }

    /// <summary>The analysis's own OpenCV calls on the same photo, with no code of ours between them.</summary>
    public sealed class RawOpenCv : IDisposable
    {
        /// <summary>
        /// Y, U and V stacked in one single-channel image, the layout the I420 conversion expects:
        /// 1280 photo rows make 1920 rows here.
        /// </summary>
        private readonly Mat _i420;
        /// <summary>
        /// A view of the first h rows of _i420 without a copy, so it is valid only while _i420 is.
        /// </summary>
        private readonly Mat _luma;
        private readonly Mat _ellipse5 = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5));
        /// <summary>
        /// Created once, outside the timed runs. It keeps up to 1000 keypoints over 8 pyramid
        /// levels, each 1.2 times smaller than the one before.
        /// </summary>
        private readonly ORB _orb = ORB.Create(1000, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);

        public RawOpenCv(PumpkinPhoto photo)
        {
            // Chroma sides are rounded up, as 4:2:0 needs for odd sizes. At 1280² the three planes
            // hold 1,638,400 + 2 × 409,600 bytes, exactly 1920 rows of 1280.
            int w = photo.Width, h = photo.Height, c = (w + 1) / 2 * ((h + 1) / 2);
            _i420 = new Mat(h * 3 / 2, w, MatType.CV_8UC1);
            Marshal.Copy(photo.Y, 0, _i420.Data, w * h);
            Marshal.Copy(photo.U, 0, _i420.Data + w * h, c);
            Marshal.Copy(photo.V, 0, _i420.Data + w * h + c, c);
            _luma = Mat.FromPixelData(h, w, MatType.CV_8UC1, _i420.Data);
        }

        /// <summary>Runs one analysis's worth of calls; <paramref name="stages"/> gets each stage's milliseconds when given.</summary>
        public int Run(bool quick, Dictionary<string, double>? stages = null)
        {
            var clock = Stopwatch.StartNew();
            void Lap(string stage)
            {
                // Without a dictionary the clock simply runs on. With one, the time since the last
                // lap is added to the stage's sum, so callers who pass the same dictionary again
                // must divide by their number of runs.
                if (stages is null) return;
                stages[stage] = stages.GetValueOrDefault(stage) + clock.Elapsed.TotalMilliseconds;
                clock.Restart();
            }
            // Segmentation side and measuring side in pixels. The quick form halves both, but the
            // colour conversion below covers the full photo in either form.
            int sw = quick ? 160 : 320, fw = quick ? 640 : 1280;
            using var rgb = new Mat();
            Cv2.CvtColor(_i420, rgb, ColorConversionCodes.YUV2RGB_I420);
            Lap("conversion");
            using var small = new Mat();
            Cv2.Resize(rgb, small, new Size(sw, sw), 0, 0, InterpolationFlags.Area);
            Lap("resize");
            using var hsv = new Mat();
            Cv2.CvtColor(small, hsv, ColorConversionCodes.RGB2HSV);
            using var seed = new Mat();
            // OpenCV stores 8-bit hue in half degrees, so 0 to 27 means 0° to 54°, red through
            // orange to yellow. The saturation and value floors drop greyish and very dark pixels.
            Cv2.InRange(hsv, new Scalar(0, 120, 30), new Scalar(27, 255, 255), seed);
            Cv2.MorphologyEx(seed, seed, MorphTypes.Close, _ellipse5);
            using var labels = new Mat();
            using var stats = new Mat();
            using var centroids = new Mat();
            // This labelling, the distance map and the eroded core are made for their cost; the
            // mask below starts from the closed colour seed itself.
            Cv2.ConnectedComponentsWithStats(seed, labels, stats, centroids);
            using var seedDistance = new Mat();
            Cv2.DistanceTransform(seed, seedDistance, DistanceTypes.L2, DistanceTransformMasks.Mask3);
            using var seedCore = new Mat();
            Cv2.Erode(seed, seedCore, _ellipse5);
            // GrabCut's mask codes: 2 is probable background, 3 probable foreground, 1 certain
            // foreground. Everything starts as 2 and the colour seed becomes 3.
            using var mask = new Mat(sw, sw, MatType.CV_8UC1, Scalar.All(2));
            mask.SetTo(Scalar.All(3), seed);
            // The centre 8 × 8 pixels are set as certain foreground. GrabCut fails when it has no
            // foreground samples, so a photo with an empty colour seed still gets through.
            Cv2.Rectangle(mask, new Rect(sw / 2 - 4, sw / 2 - 4, 8, 8), Scalar.All(1), -1);
            Lap("seed");
            using (var bg = new Mat())
            using (var fg = new Mat())
            {
                // GrabCut's clustering draws from OpenCV's random generator. Seeding it before
                // each call, with the analyzer's own constant, makes repeated runs start alike.
                Cv2.SetTheRNG(PumpkinPhotoAnalyzer.GrabCutSeed);
                // Three iterations. The rectangle has no effect in mask mode.
                Cv2.GrabCut(small, mask, new Rect(1, 1, sw - 2, sw - 2), bg, fg, 3, GrabCutModes.InitWithMask);
            }
            Lap("grabcut");
            using var outline = new Mat();
            // Both foreground codes, 1 and 3, have the lowest bit set and both background codes
            // lack it, so this leaves 1 for foreground and 0 elsewhere. The next call lifts the
            // ones to 255.
            Cv2.BitwiseAnd(mask, Scalar.All(1), outline);
            outline.SetTo(Scalar.All(255), outline);
            using var distance = new Mat();
            Cv2.DistanceTransform(outline, distance, DistanceTypes.L2, DistanceTransformMasks.Mask3);
            Cv2.MinMaxLoc(distance, out _, out double max);
            // The radius is a quarter of the outline's greatest inner distance, kept within 2 to
            // 20. A distance of 40 gives 10 and a 21 × 21 kernel; 100 would give 25 and is held at
            // 20.
            int r = Math.Clamp((int)Math.Round(max * 0.25), 2, 20);
            using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(2 * r + 1, 2 * r + 1));
            using var eroded = new Mat();
            // Eroding here and dilating later with the same kernel removes parts thinner than the
            // kernel and brings the remaining body back to about its size.
            Cv2.Erode(outline, eroded, kernel);
            Cv2.ConnectedComponentsWithStats(eroded, labels, stats, centroids);
            using var chosen = new Mat();
            // Label 0 is the background, so 1 is the first component left after the erosion. If
            // nothing was left, the chosen mask is empty and the later calls run on it all the
            // same.
            Cv2.Compare(labels, Scalar.All(1), chosen, CmpTypes.EQ);
            Cv2.Dilate(chosen, chosen, kernel);
            Cv2.BitwiseAnd(chosen, outline, chosen);
            // The bounds and the pixel count are taken for their cost; their results are dropped.
            Cv2.BoundingRect(chosen);
            Cv2.CountNonZero(chosen);
            Lap("distance and components");
            using var luma = new Mat();
            Cv2.Resize(_luma, luma, new Size(fw, fw), 0, 0, InterpolationFlags.Area);
            using var bigMask = new Mat();
            // Nearest-neighbour keeps the mask at 0 and 255, with no grey values in between.
            Cv2.Resize(chosen, bigMask, new Size(fw, fw), 0, 0, InterpolationFlags.Nearest);
            // Pulls the mask in by 3 pixels at 640 or 6 at 1280, the same share of the image, so
            // the contrast at the pumpkin's outline stays out of the sharpness measure.
            using (var k = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(quick ? 7 : 13, quick ? 7 : 13)))
                Cv2.Erode(bigMask, bigMask, k);
            Cv2.Mean(luma, bigMask);
            using var blurred = new Mat();
            Cv2.GaussianBlur(luma, blurred, new Size(3, 3), 0.7);
            using var laplacian = new Mat();
            // The 64-bit output keeps negative responses, which an 8-bit image would cut to zero.
            // Their spread inside the mask, taken next, grows with sharpness.
            Cv2.Laplacian(blurred, laplacian, MatType.CV_64F);
            Cv2.MeanStdDev(laplacian, out _, out _, bigMask);
            Lap("measures");
            // The quick form ends before the features, so its 0 says nothing about how many the
            // photo has.
            if (quick) return 0;
            using var descriptors = new Mat();
            _orb.DetectAndCompute(blurred, bigMask, out var keypoints, descriptors);
            Lap("orb");
            return keypoints.Length;
        }

        public void Dispose()
        {
            // The view goes before the image whose memory it uses.
            _luma.Dispose();
            _i420.Dispose();
            _ellipse5.Dispose();
            _orb.Dispose();
        }
    }
}

/// <summary>
/// One 1280² photo of the pumpkin 0.5 m away, centred: the quick and the full analysis against the same OpenCV
/// calls made bare (targets on this machine: quick ≤ 50 ms and full ≤ 250 ms at p95, ours ≤ 1.3× the bare calls),
/// and the two-view match of neighbouring views 10° apart.
/// </summary>
[MemoryDiagnoser]
public class PumpkinAnalysisBenchmarks
{
    private PumpkinPhoto _photo = new();
    private PumpkinBenchPhotos.RawOpenCv? _raw;
    /// <summary>
    /// Full analyses of the views at 0° and 10°, kept open until cleanup because MatchNeighbours
    /// reads them on each call.
    /// </summary>
    private PumpkinScanObservation? _a;
    private PumpkinScanObservation? _b;

    [GlobalSetup]
    public void Setup()
    {
        _photo = PumpkinBenchPhotos.Render(0.5f).Photo;
        _raw = new PumpkinBenchPhotos.RawOpenCv(_photo);
        _a = PumpkinPhotoAnalyzer.Analyze(_photo, PumpkinBenchPhotos.Selection, false);
        _b = PumpkinPhotoAnalyzer.Analyze(PumpkinBenchPhotos.Render(0.5f, azimuth: 10f).Photo, PumpkinBenchPhotos.Selection, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        _a?.Dispose();
        _b?.Dispose();
    }

    [Benchmark]
    public bool Quick()
    {
        // The observation is disposed inside the timed call, so its release is part of the figure,
        // as the bare run's images are in its own.
        using var o = PumpkinPhotoAnalyzer.Analyze(_photo, PumpkinBenchPhotos.Selection, true);
        return o.Found;
    }

    [Benchmark]
    public int QuickBareOpenCv() => _raw!.Run(quick: true);

    [Benchmark]
    public int Full()
    {
        using var o = PumpkinPhotoAnalyzer.Analyze(_photo, PumpkinBenchPhotos.Selection, false);
        return o.Features;
    }

    [Benchmark]
    public int FullBareOpenCv() => _raw!.Run(quick: false);

    [Benchmark]
    public JsonObject MatchNeighbours() => PumpkinPhotoAnalyzer.Match(_a!, _b!, false);
}

/// <summary>
/// The analysis over the conditions a sweep meets: latency percentiles, the bare calls' stage split, retries,
/// outline quality against the ground truth, and the match between neighbouring views.
/// </summary>
public static class PumpkinAnalysisReport
{
    /// <summary>
    /// One row of the report. The defaults describe a centred, normally exposed and still photo, so
    /// each condition names only what differs.
    /// </summary>
    private sealed record Condition(string Name, float Distance, float YawOff = 0f, float Exposure = 1f, bool Distractor = false, float Smear = 0f);

    public static void Run(string[] args)
    {
        // A missing or unreadable count gives 10 runs.
        int repeats = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 10;
        Condition[] conditions =
        [
            new("0.3 m centred", 0.3f), new("0.5 m centred", 0.5f), new("0.8 m centred", 0.8f),
            new("0.5 m near the edge", 0.5f, YawOff: 15f), new("0.5 m touching the edge", 0.5f, YawOff: 22f),
            new("0.5 m dark", 0.5f, Exposure: 0.08f), new("0.5 m glare", 0.5f, Exposure: 4f),
            new("0.5 m orange distractors", 0.5f, Distractor: true), new("0.5 m motion smear", 0.5f, Smear: 1.5f),
        ];
        var selection = PumpkinBenchPhotos.Selection;
        Console.WriteLine($"{repeats} runs per condition; 1280² photos; times in ms");
        Console.WriteLine("| condition | quick p50 | quick p95 | full p50 | full p95 | retried | found | IoU | bounds error px | edge flag right | features | alloc quick / full KB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        // Stage sums and the four lists below gather over all conditions; the tables after the
        // loop are made from them, while each condition's row uses its own lists.
        var stagesQuick = new Dictionary<string, double>();
        var stagesFull = new Dictionary<string, double>();
        var rawQuick = new List<double>();
        var rawFull = new List<double>();
        var oursQuick = new List<double>();
        var oursFull = new List<double>();
        foreach (var c in conditions)
        {
            var (photo, truth) = PumpkinBenchPhotos.Render(c.Distance, c.YawOff, c.Exposure, c.Distractor, c.Smear);
            var quick = new List<double>();
            var full = new List<double>();
            int retried = 0;
            long allocQuick = 0, allocFull = 0;
            PumpkinScanObservation? last = null;
            // One round more than asked: round 0 warms up and its times are dropped. It still
            // counts for retries, which is why that column is out of repeats + 1.
            for (int i = 0; i < repeats + 1; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                using (var q = PumpkinPhotoAnalyzer.Analyze(photo, selection, true))
                {
                    if (i > 0) quick.Add(clock.Elapsed.TotalMilliseconds);
                    // A quick analysis that comes back with a 320-wide mask, the full form's
                    // segmentation size, is counted as retried.
                    if (q.MaskWidth == 320) retried++;
                }
                // Overwritten each round, so the table shows the last round's figure. It covers
                // managed memory on this thread, not what OpenCV allocates natively.
                allocQuick = GC.GetAllocatedBytesForCurrentThread() - before;
                before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                // Each round releases the observation before it, which leaves the last one open
                // for the quality columns after the loop.
                last?.Dispose();
                last = PumpkinPhotoAnalyzer.Analyze(photo, selection, false);
                if (i > 0) full.Add(clock.Elapsed.TotalMilliseconds);
                allocFull = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            using (var raw = new PumpkinBenchPhotos.RawOpenCv(photo))
                for (int i = 0; i < repeats; i++)
                {
                    var clock = Stopwatch.StartNew();
                    raw.Run(true, stagesQuick);
                    rawQuick.Add(clock.Elapsed.TotalMilliseconds);
                    clock.Restart();
                    // The quick and the full form run equally often, so one run count serves as
                    // the divisor for both stage tables.
                    raw.Run(false, stagesFull);
                    rawFull.Add(clock.Elapsed.TotalMilliseconds);
                }
            oursQuick.AddRange(quick);
            oursFull.AddRange(full);
            var o = last!;
            // The truth's bounds are inclusive pixel positions, so 0 and 1279 are the outermost. A
            // photo without bounds counts as not touching.
            bool truthTouches = truth.PumpkinBounds is { } tb && (tb.MinX <= 0 || tb.MinY <= 0 || tb.MaxX >= 1279 || tb.MaxY >= 1279);
            double iou = IoU(o, truth);
            double error = BoundsError(o, truth);
            Console.WriteLine($"| {c.Name} | {P(quick, 50):F0} | {P(quick, 95):F0} | {P(full, 50):F0} | {P(full, 95):F0} | {retried}/{repeats + 1} | {o.Found} | {iou:F3} | {error:F1} | {o.MaskTouchesImageEdge == truthTouches} | {o.Features} | {allocQuick / 1024} / {allocFull / 1024} |");
            o.Dispose();
        }
        // Bare runs over all conditions: 9 × 10 = 90 by default.
        int runs = rawFull.Count;
        Console.WriteLine();
        Console.WriteLine("| stage (bare OpenCV calls, mean ms) | quick | full |");
        Console.WriteLine("|---|---|---|");
        // The full form's stages include the quick form's. "orb" is missing from the quick sums
        // and shows there as 0.0.
        foreach (string stage in stagesFull.Keys)
            Console.WriteLine($"| {stage} | {stagesQuick.GetValueOrDefault(stage) / runs:F1} | {stagesFull[stage] / runs:F1} |");
        Console.WriteLine();
        Console.WriteLine("| form | ours p50 | bare OpenCV p50 | ratio | ours p95 | target p95 |");
        Console.WriteLine("|---|---|---|---|---|---|");
        // Percentiles of the pooled runs, so slow conditions weigh on the p95. The ratio compares
        // the two medians.
        Console.WriteLine($"| quick | {P(oursQuick, 50):F1} | {P(rawQuick, 50):F1} | {P(oursQuick, 50) / P(rawQuick, 50):F2} | {P(oursQuick, 95):F1} | 50 |");
        Console.WriteLine($"| full | {P(oursFull, 50):F1} | {P(rawFull, 50):F1} | {P(oursFull, 50) / P(rawFull, 50):F2} | {P(oursFull, 95):F1} | 250 |");

        Console.WriteLine();
        Console.WriteLine("| match of neighbouring views | p50 ms | passed | inliers / matches | cells |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (float step in new[] { 5f, 10f, 20f })
        {
            // Rendering and analysis stay outside the clock; only Match is timed. The printed
            // outcome is the last run's.
            using var a = PumpkinPhotoAnalyzer.Analyze(PumpkinBenchPhotos.Render(0.5f).Photo, selection, false);
            using var b = PumpkinPhotoAnalyzer.Analyze(PumpkinBenchPhotos.Render(0.5f, azimuth: step).Photo, selection, false);
            var times = new List<double>();
            JsonObject result = new();
            for (int i = 0; i < repeats; i++)
            {
                var clock = Stopwatch.StartNew();
                result = PumpkinPhotoAnalyzer.Match(a, b, false);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"| {step}° apart ({a.Features} and {b.Features} features) | {P(times, 50):F1} | {result["passed"]} | {result["inliers"]} / {result["matches"]} | {result["inlierCellsOf9"]} |");
        }
    }

    /// <summary>
    /// Nearest-rank percentile: the value at position ceil(percent × count / 100), with no
    /// interpolation. Of 10 values, p50 is the fifth smallest and p95 the largest. An empty list
    /// gives NaN.
    /// </summary>
    private static double P(List<double> values, int percent)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1)];
    }

    /// <summary>
    /// Pixels in both outlines over pixels in either, counted at photo size. An analysis that found
    /// nothing, or a truth without a mask, scores 0.
    /// </summary>
    private static double IoU(PumpkinScanObservation o, CameraGroundTruth truth)
    {
        if (!o.Found || truth.PumpkinMask is not { } gt) return 0;
        const int size = PumpkinBenchPhotos.Size;
        long both = 0, either = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The division comes before the multiplication by the width so that it yields a
                // whole mask row. With a 320 mask, photo row 1279 falls on mask row 319, and each
                // mask pixel covers 4 × 4 photo pixels.
                bool a = o.Mask[y * o.MaskHeight / size * o.MaskWidth + x * o.MaskWidth / size] != 0, b = gt[y * size + x] >= 128;
                if (a && b) both++;
                if (a || b) either++;
            }
        return either == 0 ? 0 : (double)both / either;
    }

    /// <summary>The largest difference of a bounds side from the ground truth's, photo pixels.</summary>
    private static double BoundsError(PumpkinScanObservation o, CameraGroundTruth truth)
    {
        // NaN rather than 0 here, since 0 would read as a perfect fit.
        if (!o.Found || truth.PumpkinBounds is not { } t) return double.NaN;
        const int size = PumpkinBenchPhotos.Size;
        var b = o.Bounds;
        // The truth's maximum is the last pixel inside, hence the + 1: a right side at 0.75 × 1280
        // = 960 agrees with MaxX 959.
        return new[]
        {
            Math.Abs(b.X * size - t.MinX), Math.Abs(b.Y * size - t.MinY),
            Math.Abs((b.X + b.Width) * size - (t.MaxX + 1)), Math.Abs((b.Y + b.Height) * size - (t.MaxY + 1)),
        }.Max();
    }
}

/// <summary>
/// The coverage planner's per-frame calls (no allocation expected) and its snapshot after a full 27-view sweep,
/// against the same values written directly with <see cref="System.Text.Json.Utf8JsonWriter"/> (target ≤ 3×).
/// </summary>
[MemoryDiagnoser]
public class PumpkinCoverageBenchmarks
{
    private static readonly Vector3 Pumpkin = new(1.2f, 0.67f, 2.1f);
    private PumpkinViewCoverage _coverage = new();
    private PumpkinCameraFraming _framing;
    private Vector3 _viewer;
    /// <summary>
    /// Shared by both snapshot benchmarks and reused between calls, so its growth isn't paid for
    /// each time.
    /// </summary>
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(4096);

    [GlobalSetup]
    public void Setup()
    {
        var head = Pumpkin + new Vector3(0f, 0.2f, -0.5f);
        _coverage.SetContactCentre(Pumpkin, head, 1, new JsonObject { ["schema"] = 2 });
        // A made-up camera at the head position, looking at the pumpkin with its principal point
        // in the image centre; the framing is derived from it without any photo.
        var o = new PumpkinScanObservation
        {
            PoseValid = true, MetadataMatched = true, ImageWidth = 1280, ImageHeight = 1280, Fx = 868, Fy = 868, Cx = 640, Cy = 640,
            CameraToWorld = Matrix4.TRS(head, MathUtil.LookRotation(Pumpkin - head, Vector3.UnitY), Vector3.One),
        };
        PumpkinCameraFraming.TryCreate(o, out _framing);
        // About 3 cm off the planned position, so the guides have an offset to work with.
        _viewer = head + new Vector3(0.03f, 0.01f, 0f);
    }

    [GlobalCleanup]
    public void Cleanup() => _coverage.Dispose();

    [Benchmark]
    public PumpkinGuidePrompt? PositionGuide() => _coverage.PositionGuide(_viewer);

    [Benchmark]
    public float FramingHandoff() => _coverage.FramingHandoff(_viewer);

    [Benchmark]
    public Vector3 FramingGuide()
    {
        // Returning the ring gives the benchmark a result to consume, which keeps the call from
        // being optimised away.
        _framing.Guide(_viewer, Quaternion.Identity, _coverage, Pumpkin, Pumpkin + Vector3.UnitX, out var ring, out _);
        return ring;
    }

    /// <summary>A finished sweep: 27 committed views.</summary>
    public sealed class Finished
    {
        public static PumpkinViewCoverage Make()
        {
            var c = new PumpkinViewCoverage();
            c.SetContactCentre(Pumpkin, Pumpkin + new Vector3(0f, 0.2f, -0.5f), 1, new JsonObject { ["schema"] = 2 });
            // Each view is reserved and then committed for the ring and sector the planner
            // currently asks for. The loop relies on commits moving that target on, and ends when
            // the sector turns negative.
            while (c.TargetSector >= 0)
            {
                var v = new PumpkinViewCoverage.View { Ring = c.Ring, Sector = c.TargetSector, Observation = new PumpkinScanObservation() };
                c.Reserve(v);
                c.Commit(v, "photo.png", true);
            }
            return c;
        }
    }

    private PumpkinViewCoverage? _finished;

    /// <summary>
    /// BenchmarkDotNet runs this instead of the general setup for the two named benchmarks, so it
    /// has to call Setup itself.
    /// </summary>
    [GlobalSetup(Targets = [nameof(Snapshot), nameof(SnapshotWrittenDirectly)])]
    public void SetupFinished()
    {
        Setup();
        _finished = Finished.Make();
    }

    [Benchmark]
    public int Snapshot()
    {
        // Rewinds the buffer and keeps its memory, so the count returned is this call's bytes
        // alone.
        _buffer.ResetWrittenCount();
        using var writer = new System.Text.Json.Utf8JsonWriter(_buffer);
        _finished!.Snapshot().WriteTo(writer);
        // The writer holds back its output until flushed; reading the count earlier would miss
        // bytes.
        writer.Flush();
        return _buffer.WrittenCount;
    }

    [Benchmark(Baseline = true)]
    public int SnapshotWrittenDirectly()
    {
        // The baseline for the ratio. Names, constants and values are meant to equal the
        // snapshot's, so a field added to or dropped from the snapshot must change here too.
        var c = _finished!;
        _buffer.ResetWrittenCount();
        using var w = new System.Text.Json.Utf8JsonWriter(_buffer);
        w.WriteStartObject();
        w.WriteString("id", c.Id);
        w.WriteNumber("policyVersion", 7);
        w.WriteBoolean("complete", c.Complete);
        w.WriteString("profile", "front_arc");
        w.WriteNumber("arcDegrees", 140);
        w.WriteNumber("frontAzimuthDegrees", c.FrontAzimuth);
        w.WriteString("scope", "Front camera sweep at three heights; reconstructed surface extent and coverage unverified");
        w.WriteStartArray("centre");
        w.WriteNumberValue(c.Centre.X);
        w.WriteNumberValue(c.Centre.Y);
        w.WriteNumberValue(c.Centre.Z);
        w.WriteEndArray();
        w.WriteNumber("centreResidualMeters", c.CentreResidual);
        w.WriteStartArray("objectCentre");
        w.WriteNumberValue(c.ObjectCentre.X);
        w.WriteNumberValue(c.ObjectCentre.Y);
        w.WriteNumberValue(c.ObjectCentre.Z);
        w.WriteEndArray();
        w.WritePropertyName("tracingCentre");
        // Needs the tracing centre to be present, as the finished sweep is expected to supply it.
        c.TracingCentre!.WriteTo(w);
        w.WriteBoolean("navigationCentreIsMeasuredSurface", false);
        w.WriteBoolean("tracingCentreRequired", c.RequiresTracingCentre);
        w.WriteStartArray("targetElevationDegrees");
        foreach (float e in c.TargetElevations) w.WriteNumberValue(e);
        w.WriteEndArray();
        w.WriteNumber("sectorsPerRing", 9);
        w.WriteNumber("viewpointRevision", 6);
        w.WriteString("guidancePoseReference", "historical_head_when_available");
        w.WriteNumber("azimuthToleranceDegrees", 6.0);
        w.WriteNumber("elevationToleranceDegrees", 6);
        w.WriteNumber("captureDistanceMeters", c.CaptureDistance);
        w.WriteNumber("distanceToleranceFraction", 0.12f);
        w.WriteNumber("cameraFramingMarginFraction", 0.25f);
        w.WriteBoolean("imageMatchesRequiredForCapture", false);
        w.WriteBoolean("featureCountRequiredForCapture", false);
        w.WriteNumber("nextSector", c.TargetSector);
        w.WriteString("capturePattern", "horizontal_serpentine_low_to_high");
        w.WriteString("selectionPolicy", "highlighted_target_with_distinct_viewpoints");
        w.WriteNumber("retainedSurfacePhotos", c.Views.Count);
        w.WriteNumber("coveredCells", c.CoveredCells);
        w.WriteStartArray("targetAzimuthOffsetsDegrees");
        // Sector directions relative to the front, so the list doesn't depend on which way the
        // pumpkin faces.
        for (int s = 0; s < 9; s++) w.WriteNumberValue(c.AzimuthForSector(s) - c.FrontAzimuth);
        w.WriteEndArray();
        w.WriteStartArray("filledPerRing");
        for (int r = 0; r < 3; r++) w.WriteNumberValue(c.Filled(r));
        w.WriteEndArray();
        w.WriteBoolean("reconstructionVerified", false);
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenCount;
    }
}
