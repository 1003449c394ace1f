using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// Opening the largest model the reader accepts (1,000,000 vertices, about 2,000,000 triangles) in the inspection
/// viewer: the read alone against the read plus the surface and open-edge meshes built from it.
/// </summary>
[MemoryDiagnoser]
public class PumpkinModelOpenBenchmarks
{
    private string _root = null!;
    private string _folder = null!;
    private TestHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lumaquill-bench-model-" + Guid.NewGuid().ToString("N"));
        // 1 + 999 × 1001 = 1,000,000 vertices.
        _folder = PumpkinModelFixture.Write(_root, PumpkinModelFixture.RibbedHalfEllipsoid(rings: 999, segments: 1001));
        _host = new TestHost();
        Read();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Read() => PumpkinModelData.Load(_folder).Vertices.Length;

    [Benchmark]
    public int ReadAndBuild()
    {
        var model = PumpkinModelData.Load(_folder);
        var (surface, edges) = PumpkinModelViewer.BuildMeshes(model);
        int count = surface.VertexCount + edges.VertexCount;
        EngineObject.DestroyImmediate(surface);
        EngineObject.DestroyImmediate(edges);
        return count;
    }
}
