using BenchmarkDotNet.Attributes;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Camera;
using Lumaquill.Scene;
using Lumaquill.Testing;
using Lumaquill.TraceCamera;

namespace Lumaquill.Bench;

/// <summary>
/// What the trace camera adds to a steady frame of the first scene on the main thread, against the same frame with
/// it off: 72 frames a second with the camera's 30 (12 frames hold 5 camera frames), the window's way of showing
/// render textures on, mid-grey camera frames so the simulated render is not counted. A frame waits for the camera
/// thread's YUV to RGBA conversion of the exposure before it (about a millisecond), which the window does beside its
/// frames, so the on figure is the trace camera's whole CPU cost a frame, not only the main thread's. The window's
/// GPU side (uploads, drawing) is not headless: bench/trace-camera-pace.sh measures it. Target: no allocation per
/// frame.
/// </summary>
[MemoryDiagnoser]
public class TraceCameraFrameBenchmarks
{
    private const int Frames = 12;

    private TestHost _host = null!;

    [Params(false, true)]
    public bool TraceCamera { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        _host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        Canvas.RenderTexturesDrawnByWindow = true;
        SimulatedCameras.Of(_host.Runtime).Renderer = null;
        var scene = SceneConfiguration.LoadFirstScene(_host.Runtime);
        _host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        if (TraceCamera)
        {
            var viewer = GameObject.FindObjectOfType<StartCameraViewer>()!;
            viewer.StartCamera(null, null, System.Numerics.Vector2.Zero, null);
            _host.StepUntil(() => viewer.IsRendering && viewer.RightEye?.Capture?.ObservedFrameCount >= 3, maxFrames: 6000, deltaTime: 1f / 72f);
            // Each camera frame reaches the main thread in the frame after its exposure, as at the window's pace;
            // stepped faster than real time, the camera thread would otherwise hand over only every few.
            var session = viewer.RightEye!.Capture!.Resource!;
            _host.Settled = () => session.IsIdle;
        }
        _host.StepFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) _host.Step(1f / 72f);
    }
}
