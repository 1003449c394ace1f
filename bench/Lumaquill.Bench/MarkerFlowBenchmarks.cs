using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>A frame source that has no frame to give, or the ones a benchmark queues.</summary>
internal sealed class QueuedFrameSource : IMarkerFrameSource
{
    public static readonly MarkerCalibration Calibration =
        MarkerCameraProfile.FullSensorCalibration(new MarkerSensorRect(0, 0, 1280, 1280), [868f, 868f, 638.5f, 641.25f, 0f], [0f, 0f, 0f, 0f, 0f], "bench")!;

    public readonly Queue<MarkerFrame> Frames = new();
    public Pose CameraToWorld = new(new Vector3(0f, 1.5f, 0.5f), Quaternion.Identity);

    public MarkerCaptureIdentity Identity { get; } = new(1, 1, 1, Calibration.NumericIdentity(), true);

    public Task StartAsync(CancellationToken token) => Task.CompletedTask;

    public void Poll() { }

    public MarkerFrame Frame() => new(Calibration, Identity)
    {
        gray = new byte[1280 * 1280],
        captureNs = EngineRuntime.Current.Time.RealtimeNanosecondsSinceStartup,
        cameraToWorld = CameraToWorld,
    };

    public bool TryTakeFrame(out MarkerFrame? frame) => Frames.TryDequeue(out frame);

    public Task StopAsync() => Task.CompletedTask;

    public double AgeMilliseconds(long timestampNs) => (EngineRuntime.Current.Time.RealtimeNanosecondsSinceStartup - timestampNs) * 1e-6;
}

/// <summary>The first scene with one placed, selected stencil whose tag flow scans a queued source.</summary>
internal sealed class FlowScene : IDisposable
{
    public FlowScene()
    {
        Host = new TestHost();
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        Host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        var scene = SceneConfiguration.LoadFirstScene(Host.Runtime);
        Host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        var root = GameObject.Instantiate(scene.SceneController._grabbableImage!, new Vector3(0f, 1.5f, 1f), Quaternion.Identity, null);
        Stencil = root.GetComponentInChildren<StencilController>(includeInactive: true)!;
        Host.Await(Stencil.Initialize("bench", "bench", "creator", 400, 300, Stencil.GetComponent<MeshRenderer>()!, null, default,
            Quaternion.Identity, opacity: null, IsMultiAnchorOutOfSync: null));
        Stencil.SetRuntimeTexture(new Texture2D(4, 3));
        Stencil.Select();
        Host.Step();
        Flow = Stencil._markerFlow!;
        Flow.FrameSourceFactory = () => Source;
        var tag = new Pose(new Vector3(0.05f, 1.45f, 0.9f), Quaternion.Identity);
        Flow.DetectorOverride = (_, _, _, size) => new MarkerObservation
        {
            target = OpenCvMarkerDetector.Target(7, size),
            cameraPose = MarkerGeometry.Relative(Source.CameraToWorld, tag),
            sidePixels = 200, borderPixels = 300, viewAngle = 12, rms = 0.3, maxResidual = 0.5,
        };
        Flow.StartScan();
        Host.StepUntil(() => Flow.State == MarkerFlowState.Searching);
    }

    public TestHost Host { get; }
    public StencilController Stencil { get; }
    public MarkerFlowController Flow { get; }
    public QueuedFrameSource Source { get; } = new();

    public void ToPreview()
    {
        for (int i = 0; i < 40 && !Flow.PreviewInput; i++)
        {
            Source.Frames.Enqueue(Source.Frame());
            Host.StepUntil(() => Source.Frames.Count == 0 && Flow.ScanWorkSettled);
            Host.StepFrames(3, 1f / 60f);
        }
        Host.StepUntil(() => Flow.PreviewInput);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The tag flow's own per-frame step while a scan waits for its next frame (the engine frame around it left out).</summary>
[MemoryDiagnoser]
public class MarkerFlowStepBenchmarks
{
    private FlowScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new FlowScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void ScanningStep() => _scene.Flow.FrameStep();
}

/// <summary>What the preview does every frame (put the stencil on the tag, refresh the binding) against the placement alone.</summary>
[MemoryDiagnoser]
public class MarkerPreviewUpkeepBenchmarks
{
    private FlowScene _scene = null!;
    private Transform _root = null!;
    private Mesh _mesh = null!;
    private Pose _tag;
    private Quaternion _rotation;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FlowScene();
        _scene.ToPreview();
        _root = _scene.Stencil.MarkerRoot!;
        _mesh = _scene.Stencil.GetComponent<MeshFilter>()!.SharedMesh!;
        var marker = _scene.Flow.MarkerWorld;
        _tag = new Pose(marker.Position, MarkerGeometry.UprightMarkerRotation(marker, Vector3.UnitZ));
        _rotation = MarkerGeometry.PlacementRotation(marker, true, Vector3.UnitZ, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void Place() => MarkerGeometry.Place(_root, _scene.Stencil.Transform, _mesh, _tag, 4, _rotation, 0.1f, MarkerGeometry.RotatedAttachment(4, 0));

    [Benchmark]
    public void Upkeep()
    {
        _scene.Flow.ApplyPlacement();
        _scene.Flow.UpdateBindingFromReference();
    }
}

/// <summary>
/// Frames the 30 Hz simulated camera delivers from the scan's start until the consensus is stable, still head 0.4 m
/// from the room's 100 mm card, real detection, the engine paced to the wall clock: at most twice the profile's
/// sample count means detection keeps up with the camera. Beside it, each frame's delivery latency (its exposure's
/// start to its pixels reaching the scan's frame source, on the tracking clock): the freshness budget detection gets
/// is what the latency leaves of it.
/// </summary>
public static class MarkerFlowReport
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| run | head | camera frames to stable | profile samples | ratio | delivery latency p50 / p95 / max ms | engine seconds | wall seconds | result |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        for (int row = 0; row < runs * 2; row++)
        {
            int run = row / 2 + 1;
            // A held head sways, so every picture is drawn anew on the CPU (tens of milliseconds here, nothing on a
            // headset's camera); a head held as still as the desktop's shows what the flow and detection cost alone.
            bool sway = row % 2 == 1;
            using var scene = new FlowScene();
            var flow = scene.Flow;
            scene.Host.Await(flow.CancelAsync(true));
            flow.FrameSourceFactory = null;
            // The real detector, timed, so the report can say how many frames were read and how long each took.
            var real = new OpenCvMarkerDetector(false, false, false);
            int detections = 0;
            double detectMs = 0;
            flow.DetectorOverride = (gray, calibration, expected, size) =>
            {
                var t = Stopwatch.StartNew();
                var o = real.Detect(gray, calibration, expected, size, true);
                Interlocked.Increment(ref detections);
                detectMs += t.Elapsed.TotalMilliseconds;
                return o;
            };
            new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
            AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
            var cameras = SimulatedCameras.Of();
            var room = SimulatedRoom.Of();
            // The cameras' own renderer, as the window has it (2 × 2 samples a pixel).
            var still = HeadTrajectory.StillAtTag(room.Model, cameras.Camera(CameraEye.Right)!);
            using var drive = sway ? still.Drive(scene.Host.Runtime) : null;
            if (!sway) SimulatedHeadset.Of().SetHeadPose(still.At(0).Within(room.WorldFromRoom));
            flow.StartScan();
            PacedFrames.Run(scene.Host, FramePacing.Paced72Hz, () => flow.State != MarkerFlowState.Preparing);
            var session = flow.ScanSession;
            long start = session?.FramesDelivered ?? 0;
            double engine0 = scene.Host.Runtime.Time.RealtimeSinceStartupAsDouble;
            var wall = Stopwatch.StartNew();
            long delivered = start;
            PacedFrames.Run(scene.Host, FramePacing.Paced72Hz, () =>
            {
                if (flow.ScanSession is { } s) delivered = s.FramesDelivered;
                return flow.State is not (MarkerFlowState.Searching or MarkerFlowState.Stabilizing);
            });
            long frames = delivered - start;
            int samples = flow.Profile.sampleCount;
            // The scan's own frames: the session keeps the newest few hundred.
            var latencies = (session ?? flow.ScanSession)?.DeliveryLatenciesMs() ?? [];
            latencies = latencies[Math.Max(0, latencies.Length - (int)frames)..];
            Array.Sort(latencies);
            string latency = latencies.Length == 0 ? "-" : string.Create(inv,
                $"{Percentile(latencies, 0.5):0} / {Percentile(latencies, 0.95):0} / {latencies[^1]:0}");
            double engine = scene.Host.Runtime.Time.RealtimeSinceStartupAsDouble - engine0;
            Console.WriteLine(string.Create(inv,
                $"| {run} | {(sway ? "swaying" : "still")} | {frames} | {samples} | {(double)frames / samples:0.00} | {latency} | {engine:0.00} | {wall.Elapsed.TotalSeconds:0.0} | {flow.State} |"));
            Console.Error.WriteLine($"  {detections} frames read, {detectMs / Math.Max(1, detections):0.0} ms each; {flow.Message} ({flow.ScanDiagnostics})");
        }
    }

    private static float Percentile(float[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
