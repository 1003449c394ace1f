using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// The distance grid's per-frame cost on the emulated device: sampling the stencil surface at every cell centre,
/// the kernel over the environment depth, and the read-back copy, at 12 × 12 and 24 × 24 cells (every cell measures
/// a wall 3 cm behind the stencil); and one frame of the simulated environment depth for both eyes at 256 × 256.
/// </summary>
[MemoryDiagnoser]
public class DistanceGridBenchmarks
{
    private const int DepthSize = 256;

    private TestHost? _host;
    private ComputeShader? _shader;
    private int _kernel;
    private ProceduralPlane? _plane;
    private Transform? _surface;
    private CellSample[] _cells = [];
    private ComputeBuffer? _cellBuffer, _streaks;
    private RenderTexture? _a, _b;
    private float[] _copy = [];
    private AsyncGPUReadbackRequest? _pending;
    private EnvironmentDepthFrameDesc[] _eyes = [];
    private readonly float[][] _depthFrame = [new float[DepthSize * DepthSize], new float[DepthSize * DepthSize]];
    private SimulatedRoom? _room;

    [Params(12, 24)]
    public int Cells { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        _host.LoadScene();
        _room = SimulatedRoom.Of(_host.Runtime);
        var head = new Pose(new Vector3(0.5f, 1.6f, 2.2f), Quaternion.Identity);
        var depthManager = new GameObject("Depth").AddComponent<EnvironmentDepthManager>();
        _eyes = depthManager.EyeDescriptors(head, 0);
        var depth = new EnvironmentDepthTexture(DepthSize, DepthSize);
        for (int eye = 0; eye < 2; eye++) EnvironmentDepthRenderer.Render(_room, _eyes[eye], DepthSize, DepthSize, depth.Slices[eye]);

        var stencil = new GameObject("Stencil");
        stencil.Transform.Position = new Vector3(0.5f, 1.6f, 3.47f);
        stencil.Transform.LocalScale = new Vector3(0.6f, 0.45f, 1f);
        stencil.AddComponent<MeshFilter>();
        _plane = stencil.AddComponent<ProceduralPlane>();
        _surface = stencil.Transform;
        _host.Step();

        int n = Cells * Cells;
        _cells = new CellSample[n];
        _copy = new float[n];
        _cellBuffer = new ComputeBuffer(n, CellSample.Stride);
        _streaks = new ComputeBuffer(n, 4);
        _a = Target();
        _b = Target();
        _shader = DistanceGridKernel.CreateShader();
        _kernel = _shader.FindKernel(DistanceGridKernel.KernelName);
        _shader.SetTexture(_kernel, "_DepthTextureArray", depth);
        _shader.SetInt("_DepthTexWidth", DepthSize);
        _shader.SetInt("_DepthTexHeight", DepthSize);
        _shader.SetInt("_IsStereo", 1);
        _shader.SetVector("_EnvZBufferParams", EnvironmentDepthUtils.ZBufferParams(_eyes[0]));
        for (int eye = 0; eye < 2; eye++)
        {
            EnvironmentDepthUtils.CalculateDepthCameraMatrices(_eyes[eye], out var p, out var v);
            _shader.SetMatrix("_MatrixV" + eye, v);
            _shader.SetMatrix("_MatrixVP" + eye, p * v);
            _shader.SetMatrix("_MatrixVPInv" + eye, (p * v).Inverse);
            _shader.SetFloat("_NearZ" + eye, _eyes[eye].NearZ);
        }
        _shader.SetInt("_GridWidth", Cells);
        _shader.SetInt("_GridHeight", Cells);
        _shader.SetInt("_DepthBorderPixels", 24);
        _shader.SetInt("_SamplesPerAxis", 3);
        _shader.SetFloat("_SampleRadiusMeters", 0.01f);
        _shader.SetInt("_MinValidSamples", 6);
        _shader.SetFloat("_MaxSampleSpreadMeters", 0.01f);
        _shader.SetFloat("_MaxRayDistance", 0.5f);
        _shader.SetFloat("_BackOffset", 0.5f);
        _shader.SetFloat("_TemporalAlpha", 0.35f);
        _shader.SetFloat("_AlphaUnstable", 0.08f);
        _shader.SetFloat("_SpikeClampMeters", 0.02f);
        _shader.SetFloat("_HardRejectDeltaMeters", 0.03f);
        _shader.SetInt("_HoldPrevIfInvalid", 1);
        _shader.SetInt("_MaxInvalidStreak", 12);
        _shader.SetBuffer(_kernel, "_Cells", _cellBuffer);
        _shader.SetBuffer(_kernel, DistanceGridKernel.InvalidStreakBufferName, _streaks);
        GridFrame();
        if (_copy.Count(v => v < 9999f) != n) throw new InvalidOperationException("not every cell measured the wall");
    }

    private RenderTexture Target()
    {
        var rt = new RenderTexture(Cells, Cells, 0, RenderTextureFormat.RFloat) { EnableRandomWrite = true };
        rt.Create();
        rt.Clear(new Color(10000f, 0f, 0f, 0f));
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>One grid frame: cell sampling, upload, dispatch, the read-back request and the copy of the last one, and the engine frame they run in.</summary>
    [Benchmark]
    public int GridFrame()
    {
        int w = Cells, h = Cells;
        var plane = _plane!;
        var tf = _surface!;
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
                _cells[i * w + j] = plane.TrySampleWorldAtUV(tf, (j + 0.5f) / w, (i + 0.5f) / h, out var p, out var nrm)
                    ? new CellSample { worldPos = p, worldNormal = nrm }
                    : CellSample.NoSurface;
        _cellBuffer!.SetData(_cells);
        _shader!.SetTexture(_kernel, "_PrevDistanceGrid", _b!);
        _shader.SetTexture(_kernel, "_DistanceGrid", _a!);
        _shader.Dispatch(_kernel, (w + 7) / 8, (h + 7) / 8, 1);
        // The frame ends (an engine frame of a scene holding only the stencil); last frame's request is complete.
        _host!.Step();
        if (_pending is { done: true, hasError: false } done) done.GetData<float>().CopyTo(_copy);
        _pending = AsyncGPUReadback.Request(_a!);
        (_a, _b) = (_b, _a);
        return _copy.Length;
    }

    /// <summary>One frame of the simulated environment depth: both eyes at 256 × 256.</summary>
    [Benchmark]
    public float DepthFrameBothEyes()
    {
        for (int eye = 0; eye < 2; eye++) EnvironmentDepthRenderer.Render(_room!, _eyes[eye], DepthSize, DepthSize, _depthFrame[eye]);
        return _depthFrame[1][DepthSize * DepthSize / 2];
    }
}
