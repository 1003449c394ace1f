/*
 * Compares PumpkinModelData.Load with a minimal reader of the same PLY file. Setup builds a 1000 ×
 * 1000 vertex sheet, has PumpkinModelFixture write it as a model folder, and finds where the
 * binary data starts. The bare parser relies on that offset and on the fixed record sizes, 15
 * bytes per vertex and 13 per triangle, so it must change together with the fixture's format.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// Loading the largest model the reader accepts (1,000,000 vertices, 1,996,002 triangles) against reading the same
/// bytes with File.ReadAllBytes and a bare parse loop (no checks, hash, edges or normal).
/// </summary>
[MemoryDiagnoser]
public class PumpkinModelLoadBenchmarks
{
    private const int Side = 1000;
    private string _root = "";
    private string _folder = "";
    private string _ply = "";
    private int _headerLength;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lumaquill-bench-pumpkin-" + Environment.ProcessId);
        var mesh = new PumpkinMesh();
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float u = x / (float)(Side - 1) - 0.5f, v = y / (float)(Side - 1) - 0.5f;
                // Bends the 0.3 × 0.3 sheet into a bowl: z is close to -0.1 in the middle and 0 at
                // the four corners, where u² + v² = 0.5.
                mesh.Add(new Vector3(u * 0.3f, v * 0.3f, -0.1f * (1 - 2 * (u * u + v * v))), (200, 100, 20));
            }
        for (int y = 0; y < Side - 1; y++)
            for (int x = 0; x < Side - 1; x++)
            {
                int i = y * Side + x;
                // Splits each cell along one diagonal with the same winding for both halves,
                // facing -z. Cell 0 gives [0, 1001, 1] and [0, 1000, 1001].
                mesh.Faces.Add([i, i + Side + 1, i + 1]);
                mesh.Faces.Add([i, i + Side, i + Side + 1]);
            }
        _folder = PumpkinModelFixture.Write(_root, mesh, meta => meta.Remove("topology"));
        _ply = Path.Combine(_folder, PumpkinModelFixture.MeshFileName);
        // The 11 added are the length of "end_header\n", which puts the offset on the first vertex
        // byte. The header has to end within the first 1024 bytes to be found.
        _headerLength = Encoding.ASCII.GetString(File.ReadAllBytes(_ply), 0, 1024).IndexOf("end_header\n", StringComparison.Ordinal) + 11;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadAllBytesAndBareParse()
    {
        byte[] bytes = File.ReadAllBytes(_ply);
        int vertices = Side * Side, faces = 2 * (Side - 1) * (Side - 1);
        var positions = new Vector3[vertices];
        var colours = new byte[vertices * 4];
        var triangles = new int[faces * 3];
        var span = bytes.AsSpan(_headerLength);
        for (int i = 0; i < vertices; i++)
        {
            // A vertex is three little-endian floats, 12 bytes, then three colour bytes. The file
            // has no alpha, so it is set to 255.
            var r = span.Slice(i * 15, 15);
            positions[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(r), BinaryPrimitives.ReadSingleLittleEndian(r[4..]), BinaryPrimitives.ReadSingleLittleEndian(r[8..]));
            colours[i * 4] = r[12];
            colours[i * 4 + 1] = r[13];
            colours[i * 4 + 2] = r[14];
            colours[i * 4 + 3] = 255;
        }
        span = span[(vertices * 15)..];
        for (int j = 0; j < faces; j++)
        {
            // The first byte of a face is its corner count, skipped here because the sheet has
            // only triangles; the three indices start at byte 1.
            var r = span.Slice(j * 13, 13);
            triangles[j * 3] = BinaryPrimitives.ReadInt32LittleEndian(r[1..]);
            triangles[j * 3 + 1] = BinaryPrimitives.ReadInt32LittleEndian(r[5..]);
            triangles[j * 3 + 2] = BinaryPrimitives.ReadInt32LittleEndian(r[9..]);
        }
        // Reading from all three arrays gives the parsed data a use, so the work cannot be dropped
        // as dead code.
        return positions.Length + triangles[^1] + colours[^1];
    }

    /// <summary>
    /// The sheet is open, so the loader has a real border to find: 4 × 999 = 3,996 edges.
    /// </summary>
    [Benchmark]
    public int Load() => PumpkinModelData.Load(_folder).BoundaryLines.Length;
}
