using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// The 27 viewpoints of a contact sweep around the room's pumpkin with its tag card, one rendered 1280² photo from
/// each (in the planner's serpentine order), and the work of one background sweep save on them: the quick analysis
/// in the region round the projected centre, the tag detection, the photo write, the record rewrite and the
/// manifest write.
/// </summary>
public sealed class PumpkinSweepScene : IDisposable
{
    public const float TagSize = 0.05f;

    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.4, 0.0, 0.55], "max": [0.3, 1.28, 0.95], "material": "wood", "colour": "#8C6139" } ],
          "tag": { "id": 3, "blackSquareMeters": 0.05, "marginMeters": 0.01, "position": [-0.2, 1.317, 0.6], "rotationEuler": [0, 0, 0] },
          "pumpkin": { "position": [0.06, 1.28, 0.72], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    // The controller tip on the pumpkin's front, the head 0.3 m back and above, as a user touches it.
    private static readonly Vector3 Tip = new(0.06f, 1.38f, 0.6f);
    private static readonly Vector3 TouchHead = new(0.02f, 1.6f, 0.3f);

    private readonly TestHost host = new();
    private readonly JsonObject manifest;
    private long stamp = 5_000_000_000;

    /// <summary>The viewpoints in capture order, each with its photo.</summary>
    public IReadOnlyList<(Vector3 Eye, PumpkinPhoto Photo)> Views { get; }

    public string Folder { get; }

    public PumpkinSweepScene(int size = 1280)
    {
        if (!RoomDescription.TryParse(Room, out var room, out string? error)) throw new InvalidOperationException(error);
        SimulatedRoom.Of().SetDescription(room!);
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var renderer = new PassthroughRoomRenderer(SimulatedRoom.Of());

        using var coverage = new PumpkinViewCoverage { RequiresTracingCentre = true };
        coverage.SetContactCentre(Tip, TouchHead, 1, new JsonObject { ["schema"] = 2 });
        var views = new List<(Vector3, PumpkinPhoto)>();
        for (int ring = 0; ring < PumpkinScanQuality.Rings; ring++)
            for (int k = 0; k < PumpkinScanQuality.Sectors; k++)
            {
                int sector = ring % 2 == 0 ? PumpkinScanQuality.Sectors - 1 - k : k;
                var eye = Tip + coverage.DirectionFor(ring, sector) * coverage.CaptureDistance;
                var look = new Pose(eye, MathUtil.LookRotation(Tip - eye, Vector3.UnitY));
                var head = HeadTrajectory.HeadForCamera(camera, look);
                views.Add((eye, Render(renderer, camera, head, size, ++stamp)));
            }
        Views = views;

        Folder = Path.Combine(Path.GetTempPath(), "lumaquill-bench-sweep-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        manifest = PumpkinPhotoStore.Create(Folder, "bench", Guid.Empty.ToString("N"));
    }

    private static PumpkinPhoto Render(PassthroughRoomRenderer renderer, SimulatedCameraSpec camera, Pose head, int size, long ns)
    {
        var frame = new YuvBuffer(size, size, chromaPixelStride: 1);
        renderer.Render(camera, new CameraExposure(1, ns, ns * 1e-9, head, head, 0.008), frame);
        var pose = renderer.LastGroundTruth!.CameraToWorld;
        int c = frame.ChromaWidth * frame.ChromaHeight;
        float s = size / (float)camera.SensorWidth;
        string text = ns.ToString(CultureInfo.InvariantCulture);
        var distortion = new JsonArray();
        foreach (float d in camera.Distortion) distortion.Add(d);
        return new PumpkinPhoto
        {
            Width = size, Height = size, Y = frame.Y[..(size * size)], U = frame.Chroma[..c], V = frame.Chroma[c..(2 * c)], Timestamp = ns,
            Metadata = new JsonObject
            {
                ["captureNs"] = text,
                ["poseStatus"] = "historical_estimate",
                ["metadataStatus"] = "timestamp_matched",
                ["pixelConvention"] = PumpkinTagReference.PhotoPixelConvention,
                ["cameraToWorld"] = PumpkinImageDataset.Matrix(Matrix4.TRS(pose.Position, pose.Rotation, Vector3.One)),
                ["cameraToHead"] = PumpkinImageDataset.Matrix(Matrix4.TRS(camera.PositionInHead, camera.RotationInHead, Vector3.One)),
                ["originGeneration"] = 1,
                ["angularSpeedRadians"] = 0.05,
                ["linearSpeedMeters"] = 0.05,
                ["captureResult"] = new JsonObject
                {
                    ["resultSensorTimestampNs"] = text,
                    ["exposureTimeNs"] = "8000000",
                    ["sensitivityIso"] = 400,
                    ["intrinsics"] = new JsonArray(camera.Fx * s, camera.Fy * s, (camera.Cx + 0.5f) * s - 0.5f, (camera.Cy + 0.5f) * s - 0.5f, 0f),
                    ["distortionAndroidOrder"] = distortion,
                    ["distortionCorrection"] = 0,
                    ["videoStabilization"] = 0,
                    ["opticalStabilization"] = 0,
                    ["crop"] = new JsonArray(0, 0, size, size),
                },
            },
        };
    }

    /// <summary>Milliseconds spent in each step of the saves so far: analysis, then waiting for the tag, then for the
    /// photo's encoding and its writes, then record and manifest (tag and encoding run beside the analysis).</summary>
    public double[] Stages { get; } = new double[4];

    /// <summary>One sweep save of view <paramref name="index"/>, as the session's save chain runs it; its milliseconds.</summary>
    public double Save(int index)
    {
        var source = Views[index].Photo;
        // A fresh photo each time: the analysis keeps its RGB on the photo, which a second save would reuse.
        var photo = new PumpkinPhoto
        {
            Width = source.Width, Height = source.Height, Y = source.Y, U = source.U, V = source.V, Timestamp = source.Timestamp,
            Metadata = source.Metadata!.DeepClone().AsObject(),
        };
        var watch = Stopwatch.StartNew();
        double lap = 0;
        void Lap(int stage)
        {
            double now = watch.Elapsed.TotalMilliseconds;
            Stages[stage] += now - lap;
            lap = now;
        }
        // The photo's files and the tag are made beside the analysis, each photo with its own metadata, as the chain does.
        var encoding = Task.Run(() => PumpkinPhotoStore.EncodeImages(photo));
        var tagPhoto = new PumpkinPhoto { Width = photo.Width, Height = photo.Height, Y = photo.Y, U = photo.U, V = photo.V, Timestamp = photo.Timestamp, Metadata = photo.Metadata.DeepClone().AsObject() };
        var tagging = Task.Run(() => PumpkinTagReference.Detect(tagPhoto, null, TagSize));
        using var observation = PumpkinPhotoAnalyzer.Analyze(photo, Region(photo), true);
        if (!observation.Found || !observation.Mask.AsSpan().ContainsAnyExcept((byte)0))
            throw new InvalidOperationException(PumpkinPhotoSession.NotIdentifiedText);
        Lap(0);
        var metadata = photo.Metadata!.DeepClone().AsObject();
        metadata["quality"] = observation.Metrics();
        metadata["tagObservation"] = tagging.GetAwaiter().GetResult();
        Lap(1);
        photo.EncodedImages = encoding.GetAwaiter().GetResult();
        var record = PumpkinPhotoStore.WritePhoto(Folder, photo, metadata, observation.Mask, observation.MaskWidth, observation.MaskHeight);
        Lap(2);
        record["saveMilliseconds"] = watch.Elapsed.TotalMilliseconds;
        PumpkinPhotoStore.UpdatePhotoRecord(Folder, record);
        var frames = (JsonArray)manifest["frames"]!;
        frames.Add(record);
        PumpkinPhotoStore.Persist(Folder, manifest);
        Lap(3);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The photo region the session analyses: ± 0.35 round the tracing centre's image point.</summary>
    private static RectF Region(PumpkinPhoto photo)
    {
        var k = (JsonArray)photo.Metadata!["captureResult"]!["intrinsics"]!;
        var local = PumpkinScanQuality.ReadMatrix(photo.Metadata["cameraToWorld"]).Inverse.MultiplyPoint3x4(Tip);
        float u = (float)((k[2]!.GetValue<float>() + k[0]!.GetValue<float>() * local.X / local.Z) / photo.Width);
        float v = (float)((k[3]!.GetValue<float>() - k[1]!.GetValue<float>() * local.Y / local.Z) / photo.Height);
        float left = Math.Clamp(u - 0.35f, 0.01f, 0.99f), top = Math.Clamp(v - 0.35f, 0.01f, 0.99f);
        return new RectF(left, top, Math.Clamp(u + 0.35f, 0.01f, 0.99f) - left, Math.Clamp(v + 0.35f, 0.01f, 0.99f) - top);
    }

    /// <summary>Empties the scan folder's photos and the manifest's frames (a run of saves fills the disk otherwise).</summary>
    public void Clear()
    {
        ((JsonArray)manifest["frames"]!).Clear();
        foreach (string folder in new[] { "images", "masks" })
        {
            string path = Path.Combine(Folder, folder);
            if (Directory.Exists(path))
                foreach (string file in Directory.EnumerateFiles(path)) File.Delete(file);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        host.Dispose();
    }
}

/// <summary>One background save of a contact sweep (analysis, tag detection, writes, manifest), view after view.</summary>
[MemoryDiagnoser, MinColumn, MaxColumn]
public class PumpkinSweepBenchmarks
{
    private PumpkinSweepScene scene = null!;
    private int next;

    [GlobalSetup]
    public void Setup() => scene = new PumpkinSweepScene();

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [IterationCleanup]
    public void Clear() => scene.Clear();

    [Benchmark]
    public double SweepSave() => scene.Save(next++ % scene.Views.Count);
}

/// <summary>
/// A sustained contact sweep at a walking pace: the reservations come as the user reaches each viewpoint (the walk
/// between the planner's viewpoints at that pace, held back while three saves are pending, as the session does),
/// the saves are the real ones measured one after another. Prints the share of the sweep with fewer than three
/// saves pending (target: at least 95 %).
/// </summary>
public static class PumpkinSweepReport
{
    // dotnet run -c Release --project bench/Lumaquill.Bench -- pumpkin-sweep-report [pace m/s ...]
    public static void Run(string[] args)
    {
        var paces = args.Skip(1).Select(a => double.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        if (paces.Length == 0) paces = [0.25, 0.5];
        using var scene = new PumpkinSweepScene();
        scene.Save(0);
        scene.Clear();
        Array.Clear(scene.Stages);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load {LoadAverage():0.0} on {Environment.ProcessorCount} CPUs"));
        Console.WriteLine("| pace | save median | save max | between reservations median | < 3 pending | target ≥ 95 % |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (double pace in paces)
        {
            int n = scene.Views.Count;
            var saves = new double[n];
            for (int i = 0; i < n; i++) saves[i] = scene.Save(i) / 1000;
            scene.Clear();
            var (share, gaps) = Timeline(scene, pace, saves);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {pace:0.00} m/s | {Median(saves) * 1000:0} ms | {saves.Max() * 1000:0} ms | {Median(gaps) * 1000:0} ms | {share:P1} | {(share >= 0.95 ? "met" : "not met")} |"));
        }
        int count = scene.Views.Count * paces.Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per save: analysis {scene.Stages[0] / count:0} ms, then tag {scene.Stages[1] / count:0} ms, photo encode and write {scene.Stages[2] / count:0} ms, record and manifest {scene.Stages[3] / count:0} ms (tag and encode run beside the analysis)"));
    }

    /// <summary>The share of the sweep (first reservation to last save) with fewer than 3 saves pending, and the gaps between reservations.</summary>
    public static (double Share, double[] Gaps) Timeline(PumpkinSweepScene scene, double pace, double[] saves)
    {
        int n = saves.Length;
        double[] reserved = new double[n], ended = new double[n], gaps = new double[n - 1];
        for (int k = 0; k < n; k++)
        {
            double walked = k == 0 ? 0 : reserved[k - 1] + Vector3.Distance(scene.Views[k].Eye, scene.Views[k - 1].Eye) / pace;
            // A fourth photo waits until the oldest pending save has ended.
            reserved[k] = k >= PumpkinPhotoSession.MaximumPendingSaves ? Math.Max(walked, ended[k - PumpkinPhotoSession.MaximumPendingSaves]) : walked;
            if (k > 0) gaps[k - 1] = reserved[k] - reserved[k - 1];
            double start = k == 0 ? reserved[k] : Math.Max(reserved[k], ended[k - 1]);
            ended[k] = start + saves[k];
        }
        var events = reserved.Select(t => (t, +1)).Concat(ended.Select(t => (t, -1))).OrderBy(e => e.t).ThenBy(e => e.Item2).ToArray();
        double full = 0, last = events[0].t;
        int pending = 0;
        foreach (var (t, change) in events)
        {
            if (pending >= PumpkinPhotoSession.MaximumPendingSaves) full += t - last;
            pending += change;
            last = t;
        }
        double span = ended[^1] - reserved[0];
        return (span > 0 ? 1 - full / span : 1, gaps);
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // The one-minute load average beside the figures (a report keeps real time, so it says how busy the machine was); 0 where the system does not publish it.
    private static double LoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }
}
