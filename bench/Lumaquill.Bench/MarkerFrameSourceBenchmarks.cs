using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>A started tag-scan frame source on the simulated right camera, with the session's own frames held back.</summary>
internal sealed class StartedFrameSource : IDisposable
{
    public StartedFrameSource(bool provenance, IPassthroughImageRenderer renderer)
    {
        Host = new TestHost();
        new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        Cameras = SimulatedCameras.Of();
        Cameras.Renderer = renderer;
        Source = new QuestMarkerFrameSource(new GameObject("Headset Rig").Transform, provenance);
        Host.Settled = () => Source.Session is not { } s || s.IsIdle;
        Host.Await(Source.StartAsync(CancellationToken.None));
    }

    public TestHost Host { get; }
    public SimulatedCameras Cameras { get; }
    public QuestMarkerFrameSource Source { get; }

    public void Dispose()
    {
        Host.Settled = null;
        Host.Await(Source.StopAsync());
        Host.Dispose();
    }
}

/// <summary>
/// One camera frame through the source with detection off: its capture result, its pixels (1280 rows copied), the
/// take (clock mapping and the head pose at exposure) and the disposal that hands the buffer back. The camera's own
/// work is left out: the hooks are called directly with one reused result and plane.
/// </summary>
[MemoryDiagnoser]
public class MarkerFrameSourceBenchmarks
{
    private StartedFrameSource _rig = null!;
    private CaptureRequestBuilder _request = null!;
    private Dictionary<string, object> _values = null!;
    private CaptureResult _result = null!;
    private YuvBuffer _plane = null!;
    private SimulatedHeadset _headset = null!;
    private Pose _head;
    private readonly TimeSpan _period = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 30);

    [Params(false, true)]
    public bool Provenance { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new StartedFrameSource(Provenance, new UniformGreyRenderer());
        var spec = _rig.Cameras.Camera(CameraEye.Right)!;
        _request = new CaptureRequestBuilder { Template = 1 };
        _values = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [CameraKeys.SensorTimestamp] = 0L,
            [CameraKeys.CropRegion] = new CameraRect(0, 0, 1280, 1280),
            [CameraKeys.ZoomRatio] = 1f,
            [CameraKeys.LensIntrinsicCalibration] = new[] { spec.Fx, spec.Fy, spec.Cx, spec.Cy, spec.Skew },
            [CameraKeys.LensDistortion] = (float[])spec.Distortion.Clone(),
            [CameraKeys.DistortionCorrectionMode] = 0,
            [CameraKeys.VideoStabilizationMode] = 0,
            [CameraKeys.OpticalStabilizationMode] = 0,
        };
        _result = new CaptureResult(_values);
        _plane = new YuvBuffer(1280, 1280);
        _plane.Fill(128, 128, 128);
        _headset = SimulatedHeadset.Of(_rig.Host.Runtime);
        _head = _headset.HeadPose;
        for (int i = 0; i < 8; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public bool Frame()
    {
        _rig.Host.Clock.Advance(_period);
        long ts = _rig.Host.Runtime.Time.RealtimeNanosecondsSinceStartup - 5_000_000;
        _headset.RecordHeadSample(ts * 1e-9, _head);
        // Boxing the new timestamp is the harness's one allocation (24 bytes).
        _values[CameraKeys.SensorTimestamp] = ts;
        _rig.Source.OnCaptureCompleted(_request, _result);
        _rig.Source.OnFrameReady(_plane.Frame(ts));
        if (!_rig.Source.TryTakeFrame(out var frame)) throw new InvalidOperationException(_rig.Source.LastRejection);
        frame!.Dispose();
        return true;
    }
}

/// <summary>
/// Frames delivered by the source on the simulated camera at 30 Hz with detection off: camera frames against frames
/// taken, on the engine clock (every frame the main thread could have taken), and the real time the run took.
/// </summary>
public static class MarkerFrameSourceReport
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10.0;
        using var rig = new StartedFrameSource(false, new UniformGreyRenderer());
        var session = rig.Source.Session!;
        long delivered0 = session.FramesDelivered;
        int taken = 0, frames = 0;
        long allocated = 0;
        var wall = Stopwatch.StartNew();
        for (double t = 0; t < seconds; t += TestHost.DefaultDelta)
        {
            rig.Host.Step();
            rig.Host.Settle();
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Source.Poll();
            if (rig.Source.TryTakeFrame(out var frame))
            {
                taken++;
                frame!.Dispose();
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        wall.Stop();
        long camera = session.FramesDelivered - delivered0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| camera frames | frames taken | taken / camera | engine seconds | wall seconds | main-thread bytes per engine frame |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Console.WriteLine(string.Create(inv, $"| {camera} | {taken} | {(double)taken / Math.Max(1, camera):0.000} | {seconds:0.0} | {wall.Elapsed.TotalSeconds:0.0} | {(double)allocated / Math.Max(1, frames):0} |"));
        Console.WriteLine("rejection: " + (rig.Source.LastRejection ?? "none"));
    }
}
