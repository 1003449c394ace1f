using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// Building the stencil surface mesh of the largest model the reader accepts (1,000,000 vertices, 1,996,002
/// triangles) against a bare loop doing the same arithmetic into plain arrays (turn and centre, box, image
/// coordinates, face normals), and re-selecting a model whose mesh is already built.
/// </summary>
[MemoryDiagnoser]
public class PumpkinSurfaceMeshBenchmarks
{
    private const int Side = 1000;
    private PumpkinModelData _model = null!;
    private TestHost? _host;
    private PumpkinStencilSurface _surface = null!;
    private SavedPumpkinSurface _selection = null!;

    [GlobalSetup]
    public void Setup()
    {
        var vertices = new Vector3[Side * Side];
        var colours = new Color32[Side * Side];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float u = x / (float)(Side - 1) - 0.5f, v = y / (float)(Side - 1) - 0.5f;
                vertices[y * Side + x] = new Vector3(u * 0.3f, v * 0.3f, -0.1f * (1 - 2 * (u * u + v * v)));
                colours[y * Side + x] = new Color32(200, 100, 20, 255);
            }
        var triangles = new int[2 * (Side - 1) * (Side - 1) * 3];
        int k = 0;
        for (int y = 0; y < Side - 1; y++)
            for (int x = 0; x < Side - 1; x++)
            {
                int i = y * Side + x;
                (triangles[k], triangles[k + 1], triangles[k + 2]) = (i, i + Side + 1, i + 1);
                (triangles[k + 3], triangles[k + 4], triangles[k + 5]) = (i, i + Side, i + Side + 1);
                k += 6;
            }
        var min = new Vector3(-0.15f, -0.15f, -0.1f);
        _model = new PumpkinModelData
        {
            Vertices = vertices,
            Colours = colours,
            Triangles = triangles,
            Bounds = Bounds.FromMinMax(min, new Vector3(0.15f, 0.15f, 0f)),
            // Turned a little, so the turn is real work.
            FrontNormal = Vector3.Normalize(new Vector3(0.3f, 0.1f, -1f)),
            MeshHash = new string('a', 64),
            DirectoryName = "front-bench",
        };

        _host = new TestHost();
        _surface = new GameObject("Surface").AddComponent<PumpkinStencilSurface>();
        var (mesh, fit) = PumpkinStencilSurface.BuildMesh(_model, 1.5f);
        _surface.meshes[_model.MeshHash] = mesh;
        _surface.meshFits[_model.MeshHash] = fit;
        _selection = new SavedPumpkinSurface { directory = _model.DirectoryName, meshSha256 = _model.MeshHash };
        _surface.Restore(_selection);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public float BareLoop()
    {
        var v = _model.Vertices;
        int n = v.Length;
        var turn = Matrix4x4.CreateFromQuaternion(PumpkinStencilSurface.FrontTurn(_model.FrontNormal));
        var centre = _model.Bounds.Center;
        var q = new Vector3[n];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.TransformNormal(v[i] - centre, turn);
            q[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        var mid = (min + max) * 0.5f;
        float w = MathF.Min(size.X, size.Y * 1.5f), h = w / 1.5f;
        var uv = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var p = q[i] - mid;
            q[i] = p;
            uv[i] = new Vector2(p.X / w + 0.5f, p.Y / h + 0.5f);
        }
        var normals = new Vector3[n];
        var t = _model.Triangles;
        for (int j = 0; j + 2 < t.Length; j += 3)
        {
            int a = t[j], b = t[j + 1], c = t[j + 2];
            var f = Vector3.Cross(q[b] - q[a], q[c] - q[a]);
            normals[a] += f;
            normals[b] += f;
            normals[c] += f;
        }
        for (int i = 0; i < n; i++) normals[i] = Vector3.Normalize(normals[i]);
        return uv[n - 1].X + normals[0].Z;
    }

    [Benchmark]
    public int BuildMesh()
    {
        var (mesh, _) = PumpkinStencilSurface.BuildMesh(_model, 1.5f);
        int count = mesh.VertexCount;
        EngineObject.DestroyImmediate(mesh);
        return count;
    }

    /// <summary>The same model selected again: its built mesh is reused.</summary>
    [Benchmark]
    public bool Reselect()
    {
        _surface.Restore(_selection);
        return _surface.IsActive;
    }
}
