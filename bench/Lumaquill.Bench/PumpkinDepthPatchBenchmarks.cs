using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// The measured patch's estimator over a full 192 × 192 grid of nine samples per node, against a bare loop that
/// only copies and sorts the same groups with <see cref="Array.Sort{T}(T[], int, int)"/>.
/// </summary>
[MemoryDiagnoser]
public class PumpkinPatchEstimateBenchmarks
{
    private PumpkinMeasuredPatch? _patch;
    private float[] _groups = [];
    private readonly float[] _scratch = new float[9];

    [GlobalSetup]
    public void Setup()
    {
        _patch = new PumpkinMeasuredPatch(new Vector3(0.16f, 0.16f, 0.12f), Vector3.Zero, 192, 0.0008f);
        int nodes = _patch.Columns * _patch.Rows;
        _groups = new float[nodes * 9];
        var random = new Random(9);
        var points = new Vector4[nodes];
        for (int view = 0; view < 9; view++)
        {
            for (int r = 0; r < _patch.Rows; r++)
                for (int c = 0; c < _patch.Columns; c++)
                {
                    int i = c + r * _patch.Columns;
                    var xy = _patch.NodePosition(c, r);
                    float z = 0.02f * MathF.Sin(xy.X * 20f) + (float)(random.NextDouble() - 0.5) * 0.002f;
                    _groups[i * 9 + view] = z;
                    points[i] = new Vector4(xy, z, 1f);
                }
            float a = view * 40f * MathF.PI / 180f;
            var camera = view == 0 ? new Vector3(0f, 0f, -0.4f) : 0.4f * new Vector3(0.3f * MathF.Cos(a), 0.3f * MathF.Sin(a), -0.95f);
            if (!_patch.AddView(points, camera)) throw new InvalidOperationException($"view {view} refused");
        }
    }

    [Benchmark(Baseline = true)]
    public float SortGroups()
    {
        float sum = 0f;
        for (int node = 0; node < _groups.Length / 9; node++)
        {
            Array.Copy(_groups, node * 9, _scratch, 0, 9);
            Array.Sort(_scratch, 0, 9);
            sum += _scratch[4];
        }
        return sum;
    }

    [Benchmark]
    public float Estimate()
    {
        var patch = _patch!;
        float sum = 0f;
        for (int r = 0; r < patch.Rows; r++)
            for (int c = 0; c < patch.Columns; c++)
                if (patch.Estimate(c, r, out float z, out _)) sum += z;
        return sum;
    }
}

/// <summary>
/// One emulated kernel frame of the depth capture: "CapturePoints" over a 512 × 512 depth slice of the room's pumpkin
/// seen from 40 cm, then the buffer's read-back completing on the next engine frame.
/// </summary>
[MemoryDiagnoser]
public class PumpkinDepthViewBenchmarks
{
    private const int Side = 512;

    private TestHost? _host;
    private Vector4[] _points = [];
    private ComputeShader? _shader;
    private int _kernel;
    private ComputeBuffer? _buffer;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        _host.LoadScene();
        var room = SimulatedRoom.Of(_host.Runtime);
        // The pumpkin's front from 40 cm; the box frame is the world moved to the front's centre.
        var front = new Vector3(1.2f, 0.67f, 1.96f);
        var desc = new EnvironmentDepthFrameDesc(true, 0, front - new Vector3(0f, 0f, 0.4f), Quaternion.Identity, 0.25f, 0.25f, 0.25f, 0.25f, 0.1f, float.PositiveInfinity);
        var depth = new EnvironmentDepthTexture(Side, Side);
        EnvironmentDepthRenderer.Render(room, desc, Side, Side, depth.Slices[0]);
        EnvironmentDepthUtils.CalculateDepthCameraMatrices(desc, out var p, out var v);
        var worldToObject = Lumaquill.Engine.Maths.Matrix4.Translate(-front);
        var size = new Vector3(0.16f, 0.16f, 0.12f);

        _shader = PumpkinDepthPoints.CreateShader();
        _kernel = _shader.FindKernel(PumpkinDepthPoints.KernelName);
        _buffer = new ComputeBuffer(Side * Side, 16);
        _shader.SetTexture(_kernel, "_Depth", depth);
        _shader.SetBuffer(_kernel, "_Points", _buffer);
        _shader.SetInts("_SourceSize", Side, Side);
        _shader.SetInts("_SampleSize", Side, Side);
        _shader.SetInt("_Eye", 0);
        _shader.SetMatrix("_InverseViewProjection", (p * v).Inverse);
        _shader.SetMatrix("_WorldToObject", worldToObject);
        _shader.SetVector("_BoundsCenter", Vector4.Zero);
        _shader.SetVector("_BoundsSize", new Vector4(size, 0f));
        _shader.SetFloat("_Projection22", p[2, 2]);
        _shader.SetFloat("_Projection23", p[2, 3]);
        _shader.Dispatch(_kernel, Side / 8, Side / 8, 1);
        _points = _buffer.AsSpan<Vector4>().ToArray();
        PumpkinDepthAddViewBenchmarks.Points = _points;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _buffer?.Release();
        _host?.Dispose();
    }

    [Benchmark]
    public int KernelFrame()
    {
        _shader!.Dispatch(_kernel, Side / 8, Side / 8, 1);
        int done = 0;
        AsyncGPUReadback.Request(_buffer!, r => done = r.GetData<Vector4>().Length);
        _host!.Step();
        return done;
    }
}

/// <summary>
/// <see cref="PumpkinMeasuredPatch.AddView"/> of a full 512 × 512 read-back of the room's pumpkin into a 192 × 192
/// patch; sixteen distinct cameras per iteration on a fresh patch.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(16)]
public class PumpkinDepthAddViewBenchmarks
{
    internal static Vector4[]? Points;

    private PumpkinMeasuredPatch? _patch;
    private Vector4[] _points = [];
    private int _view;

    [GlobalSetup]
    public void Setup()
    {
        if (Points is null)
        {
            var kernel = new PumpkinDepthViewBenchmarks();
            kernel.Setup();
            kernel.Cleanup();
        }
        _points = Points!;
    }

    [IterationSetup]
    public void FreshPatch()
    {
        _patch = new PumpkinMeasuredPatch(new Vector3(0.16f, 0.16f, 0.12f), Vector3.Zero, 192, 0.0008f);
        _view = 0;
    }

    [Benchmark]
    public bool AddView()
    {
        // A ring 20° off the front, 22.5° apart: every camera of an iteration is a new view.
        float a = _view++ * 22.5f * MathF.PI / 180f, polar = 20f * MathF.PI / 180f;
        var camera = 0.4f * new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Sin(polar) * MathF.Sin(a), -MathF.Cos(polar));
        if (!_patch!.AddView(_points, camera)) throw new InvalidOperationException("the view was refused");
        return true;
    }
}
