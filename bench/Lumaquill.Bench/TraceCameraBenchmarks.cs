using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Camera;
using Lumaquill.Testing;
using Lumaquill.TraceCamera;

namespace Lumaquill.Bench;

/// <summary>
/// A running trace camera's work for one 1280 × 1280 frame: the hand-over of a camera frame (YUV to RGBA on the
/// callback thread, then into the camera texture on the main thread) and the per-frame render hook (the image into
/// the window's render texture, the window placed at the capture-time camera pose). Target: no allocation per
/// frame; a few milliseconds of main-thread time.
/// </summary>
[MemoryDiagnoser]
public class TraceCameraBenchmarks
{
    private TestHost? _host;
    private StartCameraViewer? _viewer;
    private CpuYuvCapturePipeline? _pipeline;
    private YuvBuffer? _frame;
    private long _timestamp = 1_000_000_000;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        _host.LoadScene();
        var cameras = SimulatedCameras.Of(_host.Runtime);
        cameras.Renderer = null;
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _viewer = TraceCameraScene.Build(_host.Runtime.ActiveScene);
        _viewer.StartCamera(null, null, System.Numerics.Vector2.Zero, null);
        _host.StepUntil(() => _viewer.IsRendering, maxFrames: 6000);
        _pipeline = _viewer.RightEye!.Capture!.Pipeline!;
        _frame = new YuvBuffer(1280, 1280);
        _frame.Fill(120, 110, 140);
        // Warm the buffers the frames take turns in.
        for (int i = 0; i < 3; i++) HandOver();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>A camera frame converted on the callback side and shown in the camera texture.</summary>
    [Benchmark]
    public void HandOver()
    {
        _pipeline!.OnFrame(_frame!.Frame(_timestamp += 33_333_333));
        _pipeline.Apply();
    }

    /// <summary>The window's render hook on its own (main thread).</summary>
    [Benchmark]
    public void RenderHook() => _viewer!.RenderEyes();

    /// <summary>The whole frame: hand-over and render hook.</summary>
    [Benchmark]
    public void Frame()
    {
        HandOver();
        _viewer!.RenderEyes();
    }
}
