using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// The environment's per-frame costs: the raycast overlay's 2,000 environment rays through the middle of the view
/// and 2,000 over the whole room (target ≤ 1 ms each), and one eye's CPU depth frame of the room at 256 × 256
/// (target ≤ 4 ms).
/// </summary>
[MemoryDiagnoser]
public class EnvironmentBenchmarks
{
    private const int Rays = 2000;

    private TestHost? _host;
    private EnvironmentRaycastManager? _manager;
    private readonly Ray[] _rays = new Ray[Rays];
    private readonly Ray[] _wide = new Ray[Rays];
    private EnvironmentDepthFrameDesc _eye;
    private readonly float[] _depth = new float[256 * 256];
    private SimulatedRoom? _room;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        _manager = new GameObject("Raycasts").AddComponent<EnvironmentRaycastManager>();
        _host.Step();
        _room = SimulatedRoom.Of(_host.Runtime);
        // A view down towards the table and the pumpkin, as the overlay sees it: a golden-angle disc of rays.
        var head = new Pose(new Vector3(0.3f, 1.6f, 0.6f), MathUtil.Euler(25f, 15f, 0f));
        for (int i = 0; i < Rays; i++)
        {
            float theta = (i + 0.5f) * 2.3999631f, r = 0.4f * MathF.Sqrt(i / (float)Rays);
            var local = new Vector3(r * MathF.Cos(theta) * 1.2f, r * MathF.Sin(theta) * 1.2f, 1f);
            _rays[i] = new Ray(head.Position, Vector3.Normalize(MathUtil.Rotate(head.Rotation, local)));
        }
        // The whole view from the start, as surface picking sees the room: a 16 × 125 grid over ±45° × ±35°, out to 100 m.
        var start = SimulatedHeadset.StartHeadPose;
        for (int i = 0; i < Rays; i++)
        {
            float yaw = -45f + 90f * (i % 125) / 124f, pitch = -35f + 70f * (i / 125) / 15f;
            _wide[i] = new Ray(start.Position, MathUtil.Rotate(MathUtil.Euler(pitch, yaw, 0f), Vector3.UnitZ));
        }
        var depth = new GameObject("Depth").AddComponent<EnvironmentDepthManager>();
        _eye = depth.EyeDescriptors(head, 0)[0];
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Raycasts_2000()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (_manager!.Raycast(_rays[i], out _, 5f)) hits++;
        return hits;
    }

    /// <summary>2,000 rays over the whole room in one frame, exact and with 5 mm of seeded depth noise.</summary>
    [Benchmark]
    [Arguments(0f)]
    [Arguments(0.005f)]
    public int Raycasts_2000_WholeRoom(float noiseMetres)
    {
        var env = SimulatedEnvironment.Of(_host!.Runtime);
        env.RaycastNoiseMeters = noiseMetres;
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (_manager!.Raycast(_wide[i], out _, 100f)) hits++;
        env.RaycastNoiseMeters = 0f;
        return hits;
    }

    [Benchmark]
    public float DepthFrame_OneEye_256()
    {
        EnvironmentDepthRenderer.Render(_room!, _eye, 256, 256, _depth);
        return _depth[128 * 256 + 128];
    }
}
