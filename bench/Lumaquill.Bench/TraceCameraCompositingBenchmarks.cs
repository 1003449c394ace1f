using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.TraceCamera;

namespace Lumaquill.Bench;

/// <summary>
/// One composited 1280 × 1280 trace-camera frame with 1, 5 and 20 stencils in view, drawn by the headless CPU
/// executor (the window's render hook: the camera image into the render texture, the stencils over it from the
/// capture-time pose, the window placed). The peer is the plain copy of the camera image into the render texture,
/// which is all a frame costs without stencils.
/// </summary>
[MemoryDiagnoser]
public class TraceCameraCompositingBenchmarks
{
    private TestHost? _host;
    private StartCameraViewer? _viewer;
    private Texture2D? _cameraTexture;

    [Params(1, 5, 20)]
    public int Stencils;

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
        _viewer.StartCamera(null, null, Vector2.Zero, null);
        _host.StepUntil(() => _viewer.IsRendering && _viewer.RightEye!.Capture!.Texture is not null, maxFrames: 6000);
        _host.StepUntil(() => _viewer.RightEye!.Capture!.ObservedFrameCount >= 1, maxFrames: 6000);

        var camera = cameras.Cameras.First(c => c.Eye == CameraEye.Right).WorldPose(SimulatedHeadset.Of(_host.Runtime).HeadPose);
        var image = new byte[512 * 256 * 4];
        for (int i = 0; i < image.Length; i += 4)
        {
            image[i] = (byte)(i * 7);
            image[i + 1] = (byte)(i >> 9);
            image[i + 2] = 200;
            image[i + 3] = 255;
        }
        var texture = new Texture2D(512, 256, image);
        var random = new Random(7);
        for (int s = 0; s < Stencils; s++)
        {
            var go = new GameObject("Stencil " + s);
            go.AddComponent<MeshFilter>();
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material(Shader.Find(Shader.Stencil)!) { MainTexture = texture, Color = new Color(1f, 1f, 1f, 0.75f) };
            var plane = go.AddComponent<ProceduralPlane>();
            // Every fourth one bent: the depth pre-pass path.
            if (s % 4 == 3) plane.SetBendAngles(25f, 0f);
            var at = new Vector3((float)random.NextDouble() * 0.6f - 0.3f, (float)random.NextDouble() * 0.6f - 0.3f, 0.6f + (float)random.NextDouble() * 0.8f);
            go.Transform.SetPositionAndRotation(camera.TransformPoint(at), camera.Rotation);
            go.Transform.LocalScale = new Vector3(0.3f, 0.2f, 1f);
            _viewer.AddStencilRenderer(renderer);
        }
        _cameraTexture = _viewer.RightEye!.Capture!.Texture!;
        RenderHook();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>The camera image into the render texture, nothing drawn over it.</summary>
    [Benchmark(Baseline = true)]
    public void PlainCopy() => StartCameraViewer.CopyInto(_cameraTexture!, _viewer!.RightEye!.RT!);

    /// <summary>The render hook: copy, the stencils composited by the CPU executor, the window placed.</summary>
    [Benchmark]
    public void RenderHook() => _viewer!.RenderEyes();
}
