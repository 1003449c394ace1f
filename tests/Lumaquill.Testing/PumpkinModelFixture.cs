using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.Testing;

/// <summary>A pumpkin front mesh as the reconstruction service would return it; faces may be hostile on purpose.</summary>
public sealed class PumpkinMesh
{
    public List<Vector3> Vertices { get; } = new();
    public List<(byte R, byte G, byte B)> Colours { get; } = new();
    public List<int[]> Faces { get; } = new();

    public PumpkinMesh Add(Vector3 v, (byte, byte, byte) colour)
    {
        Vertices.Add(v);
        Colours.Add(colour);
        return this;
    }

    public (Vector3 Min, Vector3 Max) Box()
    {
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Edges used by exactly one face, counted the slow obvious way (the reader's answer is checked against it).</summary>
    public int BoundaryEdgeCount()
    {
        var uses = new Dictionary<(int, int), int>();
        foreach (var f in Faces)
            for (int i = 0; i < f.Length; i++)
            {
                int a = f[i], b = f[(i + 1) % f.Length];
                var key = a < b ? (a, b) : (b, a);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        return uses.Values.Count(n => n == 1);
    }
}

/// <summary>
/// Writes installed pumpkin model folders ("model.json" and the binary PLY front mesh) from meshes generated here.
/// Nothing is taken from elsewhere: the shipped fixture folder is this writer's own output.
/// </summary>
public static class PumpkinModelFixture
{
    /// <summary>The coordinate-system label the reconstruction service writes; the reader compares it exactly.</summary>
    public const string CoordinateSystem = "object-local left-handed y-up z-forward meters";

    public const string MeshFileName = "pumpkin-front.ply";

    public static readonly string[] StandardHeader =
    [
        "ply",
        "format binary_little_endian 1.0",
        "element vertex {0}",
        "property float x",
        "property float y",
        "property float z",
        "property uchar red",
        "property uchar green",
        "property uchar blue",
        "element face {1}",
        "property list uchar int vertex_indices",
        "end_header",
    ];

    /// <summary>
    /// The front half of a ribbed pumpkin: an ellipsoid cap facing -Z from its front pole to its widest ring, with
    /// eight ribs. Normals point to the front (-Z); the rim ring is the only boundary.
    /// </summary>
    public static PumpkinMesh RibbedHalfEllipsoid(int rings = 12, int segments = 48, float width = 0.26f, float height = 0.2f, float depth = 0.11f)
    {
        var mesh = new PumpkinMesh();
        mesh.Add(new Vector3(0, 0, -depth), (226, 118, 28));
        for (int r = 1; r <= rings; r++)
        {
            double theta = Math.PI / 2 * r / rings;
            for (int s = 0; s < segments; s++)
            {
                double phi = 2 * Math.PI * s / segments;
                double rib = 1 + 0.045 * Math.Cos(8 * phi);
                float x = (float)(width / 2 * Math.Sin(theta) * Math.Cos(phi) * rib);
                float y = (float)(height / 2 * Math.Sin(theta) * Math.Sin(phi) * rib);
                float z = (float)(-depth * Math.Cos(theta) * (0.97 + 0.03 * rib));
                byte shade = (byte)(200 + 40 * Math.Cos(8 * phi));
                mesh.Add(new Vector3(x, y, z), (shade, (byte)(shade / 2), 24));
            }
        }
        int Ring(int r, int s) => 1 + (r - 1) * segments + (s % segments);
        for (int s = 0; s < segments; s++) mesh.Faces.Add([0, Ring(1, s + 1), Ring(1, s)]);
        for (int r = 1; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                mesh.Faces.Add([Ring(r, s), Ring(r, s + 1), Ring(r + 1, s + 1)]);
                mesh.Faces.Add([Ring(r, s), Ring(r + 1, s + 1), Ring(r + 1, s)]);
            }
        return mesh;
    }

    /// <summary>One triangle in the XY plane, 10 cm on a side, facing -Z.</summary>
    public static PumpkinMesh Triangle()
    {
        var mesh = new PumpkinMesh()
            .Add(new Vector3(0, 0, 0), (255, 0, 0))
            .Add(new Vector3(0, 0.1f, 0), (0, 255, 0))
            .Add(new Vector3(0.1f, 0, 0), (0, 0, 255));
        mesh.Faces.Add([0, 1, 2]);
        return mesh;
    }

    /// <summary>
    /// The PLY bytes of <paramref name="mesh"/>. <paramref name="header"/> lines take {0} and {1} for the counts;
    /// <paramref name="lineEnd"/> ends each line.
    /// </summary>
    public static byte[] Ply(PumpkinMesh mesh, IEnumerable<string>? header = null, string lineEnd = "\n", int? vertexCount = null, int? faceCount = null)
    {
        var output = new MemoryStream();
        var text = new StringBuilder();
        foreach (string line in header ?? StandardHeader)
            text.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, line,
                vertexCount ?? mesh.Vertices.Count, faceCount ?? mesh.Faces.Count)).Append(lineEnd);
        output.Write(Encoding.UTF8.GetBytes(text.ToString()));
        var w = new BinaryWriter(output);
        for (int i = 0; i < mesh.Vertices.Count; i++)
        {
            w.Write(mesh.Vertices[i].X);
            w.Write(mesh.Vertices[i].Y);
            w.Write(mesh.Vertices[i].Z);
            w.Write(mesh.Colours[i].R);
            w.Write(mesh.Colours[i].G);
            w.Write(mesh.Colours[i].B);
        }
        foreach (var face in mesh.Faces)
        {
            w.Write((byte)face.Length);
            foreach (int index in face) w.Write(index);
        }
        w.Flush();
        return output.ToArray();
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The "model.json" the service writes for these mesh bytes.</summary>
    public static JsonObject Metadata(PumpkinMesh mesh, byte[] ply)
    {
        var (min, max) = mesh.Box();
        var size = max - min;
        return new JsonObject
        {
            ["schema"] = 1,
            ["kind"] = "pumpkin-front-mesh",
            ["unit"] = "meter",
            ["coordinateSystem"] = CoordinateSystem,
            ["generatedBackside"] = false,
            ["vertices"] = mesh.Vertices.Count,
            ["triangles"] = mesh.Faces.Count,
            ["mesh"] = new JsonObject { ["path"] = MeshFileName, ["sha256"] = Sha256(ply) },
            ["boundsMeters"] = new JsonArray((double)size.X, (double)size.Y, (double)size.Z),
            ["topology"] = new JsonObject { ["boundaryEdges"] = mesh.BoundaryEdgeCount() },
            ["estimatedGeometryPresent"] = false,
            ["sampleModel"] = false,
            ["physicalAccuracyVerified"] = false,
            ["independentSurfaceErrorMeters"] = null,
        };
    }

    /// <summary>A scan tag beside the pumpkin: tag 7, 6 cm, 20 cm to the right of the model origin.</summary>
    public static JsonObject TagReference() => new()
    {
        ["schema"] = 1,
        ["family"] = "DICT_APRILTAG_36h11",
        ["markerId"] = 7,
        ["blackSquareMeters"] = 0.06,
        ["mount"] = "rigid-card",
        ["modelFromTagPosition"] = new JsonArray(0.2, 0.0, 0.0),
        ["modelFromTagRotation"] = new JsonArray(0.0, 0.0, 0.0, 1.0),
    };

    /// <summary>The folder name installation gives a model: mesh and metadata hash prefixes.</summary>
    public static string DirectoryName(byte[] ply, byte[] metadata) =>
        "front-" + Sha256(ply)[..16] + "-" + Sha256(metadata)[..12];

    /// <summary>
    /// Writes a model folder under <paramref name="modelsRoot"/> and gives its path. <paramref name="edit"/> may
    /// change the metadata first; <paramref name="name"/> overrides the hash-derived folder name.
    /// </summary>
    public static string Write(string modelsRoot, PumpkinMesh mesh, Action<JsonObject>? edit = null, byte[]? ply = null, string? name = null)
    {
        ply ??= Ply(mesh);
        var meta = Metadata(mesh, ply);
        edit?.Invoke(meta);
        byte[] metaBytes = Encoding.UTF8.GetBytes(meta.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        string folder = Path.Combine(modelsRoot, name ?? DirectoryName(ply, metaBytes));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "model.json"), metaBytes);
        File.WriteAllBytes(Path.Combine(folder, MeshFileName), ply);
        return folder;
    }

    /// <summary>Points "latest.json" of the models root at <paramref name="directory"/> (null: no model).</summary>
    public static void WriteLatest(string modelsRoot, string? directory)
    {
        Directory.CreateDirectory(modelsRoot);
        File.WriteAllText(Path.Combine(modelsRoot, "latest.json"),
            new JsonObject { ["schema"] = 1, ["directory"] = directory }.ToJsonString());
    }

    /// <summary>The committed models root <c>tests/fixtures/PumpkinModels</c>, written by <see cref="WriteShipped"/>.</summary>
    public static string ShippedRoot => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Here())!, "..", "fixtures", "PumpkinModels"));

    private static string Here([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;

    /// <summary>The shipped fixture: the ribbed pumpkin with a scan tag, exactly as <c>tests/fixtures/PumpkinModels</c> holds it.</summary>
    public static string WriteShipped(string modelsRoot)
    {
        string folder = Write(modelsRoot, RibbedHalfEllipsoid(), meta => meta["tagReference"] = TagReference());
        WriteLatest(modelsRoot, Path.GetFileName(folder));
        return folder;
    }
}
