using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinModelDataTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Models => _dir["PumpkinModels"];

    private static PumpkinModelData Parse(PumpkinMesh mesh) =>
        PumpkinModelData.ReadPly(new MemoryStream(PumpkinModelFixture.Ply(mesh)), mesh.Vertices.Count, mesh.Faces.Count);

    [Fact]
    public void The_service_and_the_reader_share_one_coordinate_label()
    {
        Assert.Equal(PumpkinModelFixture.CoordinateSystem, PumpkinModelData.CoordinateSystem);
    }

    [Fact]
    public void The_ribbed_pumpkin_loads_with_its_rim_as_boundary_a_front_normal_and_its_scan_tag()
    {
        var mesh = PumpkinModelFixture.RibbedHalfEllipsoid(rings: 12, segments: 48);
        string folder = PumpkinModelFixture.Write(Models, mesh, m => m["tagReference"] = PumpkinModelFixture.TagReference());
        var progress = new List<string>();

        var model = PumpkinModelData.Load(folder, progress: new SyncProgress(progress));

        Assert.Equal(mesh.Vertices.Count, model.Vertices.Length);
        Assert.Equal(mesh.Faces.Count * 3, model.Triangles.Length);
        Assert.Equal(new Color32(226, 118, 28, 255), model.Colours[0]);
        Assert.Equal(48, model.BoundaryLines.Length / 2);
        Assert.Equal(mesh.BoundaryEdgeCount(), model.BoundaryLines.Length / 2);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), model.FrontNormal) < 1e-3, model.FrontNormal.ToString());
        Assert.Equal(Path.GetFileName(folder), model.DirectoryName);
        Assert.Matches("^[0-9a-f]{64}$", model.MeshHash);
        Assert.Equal(7, model.TagReference!.Target.markerId);
        Assert.False(model.SampleModel);
        Assert.All(progress, p => Assert.Equal("Loading your pumpkin…", p));
        Assert.NotEmpty(progress);

        // Boundary pairs are (smaller, larger), in ascending order.
        var pairs = Enumerable.Range(0, model.BoundaryLines.Length / 2).Select(i => ((long)model.BoundaryLines[2 * i] << 32) | (uint)model.BoundaryLines[2 * i + 1]).ToList();
        Assert.Equal(pairs.Order(), pairs);
        Assert.All(Enumerable.Range(0, pairs.Count), i => Assert.True(model.BoundaryLines[2 * i] < model.BoundaryLines[2 * i + 1]));
    }

    [Fact]
    public void A_single_triangle_with_crlf_lines_and_comments_loads()
    {
        var mesh = PumpkinModelFixture.Triangle();
        var header = PumpkinModelFixture.StandardHeader.ToList();
        header.Insert(1, "comment written by the photo reconstruction export");
        header.Insert(4, "comment vertices follow");
        byte[] ply = PumpkinModelFixture.Ply(mesh, header, lineEnd: "\r\n");
        string folder = PumpkinModelFixture.Write(Models, mesh, ply: ply);

        var model = PumpkinModelData.Load(folder);

        Assert.Equal([0, 1, 2], model.Triangles);
        Assert.Equal([0, 1, 0, 2, 1, 2], model.BoundaryLines);
        Assert.Equal(new Vector3(0.05f, 0.05f, 0f), model.Bounds.Extents);
        Assert.Null(model.TagReference);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "wrong magic", "Unsupported PLY layout. Use the photo reconstruction export." },
        { "ascii format", "Unsupported PLY layout. Use the photo reconstruction export." },
        { "big-endian format", "Unsupported PLY layout. Use the photo reconstruction export." },
        { "extra property", "Unsupported PLY layout. Use the photo reconstruction export." },
        { "properties reordered", "Unsupported PLY layout. Use the photo reconstruction export." },
        { "header counts differ", "Unsupported PLY layout. Use the photo reconstruction export." },
        { "double space", "Unsupported PLY layout. Use the photo reconstruction export." },
        { "header of 8193 bytes", "Invalid PLY header." },
        { "utf8 comment", "Invalid PLY header." },
        { "no end_header", "Invalid PLY header." },
        { "truncated body", "Incomplete or unexpected PLY data." },
        { "extra byte", "Incomplete or unexpected PLY data." },
        { "hash mismatch", "Model checksum failed. Transfer the reconstruction again." },
        { "face past the vertex list", "Invalid model triangle." },
        { "repeated index", "Invalid model triangle." },
        { "negative index", "Invalid model triangle." },
        { "quad count", "Only triangular models are supported." },
        { "NaN vertex", "Invalid model vertex." },
        { "vertex beyond 2 m", "Invalid model vertex." },
        { "schema 2", "Unsupported reconstruction format or coordinate system." },
        { "other coordinate label", "Unsupported reconstruction format or coordinate system." },
        { "backside flag missing", "Unsupported reconstruction format or coordinate system." },
        { "backside generated", "Unsupported reconstruction format or coordinate system." },
        { "unit as text number", "Unsupported reconstruction format or coordinate system." },
        { "two vertices", "Model size is outside the viewer's supported limits." },
        { "no triangle count", "Model size is outside the viewer's supported limits." },
        { "vertex count as text", "Model size is outside the viewer's supported limits." },
        { "climbing mesh path", "Invalid model file name." },
        { "short checksum", "Missing model checksum." },
        { "bounds missing", "Missing model dimensions." },
        { "bounds of 2", "Missing model dimensions." },
        { "bounds off by 0.0002", "Model dimensions do not match its metadata." },
        { "negative bounds", "Model dimensions do not match its metadata." },
        { "model 1.5 m on each side", "Model dimensions are outside the pumpkin viewer's range." },
        { "wrong boundary count", "Model topology does not match its metadata." },
        { "invalid tag reference", "The pumpkin's scan tag reference is invalid." },
        { "mesh over 64 MiB", "Model file is too large." },
        { "negative vertex count", "Model size is outside the viewer's supported limits." },
        { "triangle count past 32 bits", "Model size is outside the viewer's supported limits." },
        { "mesh is a FIFO", "A model or scan file is not a regular file." },
        { "mesh links to /dev/zero", "A model or scan file is not a regular file." },
        { "metadata links to /dev/zero", "A model or scan file is not a regular file." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Broken_models_are_refused_with_their_text(string name, string text)
    {
        string folder = WriteBroken(name);
        var error = Assert.Throws<InvalidDataException>(() => PumpkinModelData.Load(folder));
        Assert.Equal(text, error.Message);
    }

    private string WriteBroken(string name)
    {
        var mesh = PumpkinModelFixture.Triangle();
        var header = PumpkinModelFixture.StandardHeader.ToList();
        switch (name)
        {
            case "wrong magic": header[0] = "plx"; return Write(mesh, header);
            case "ascii format": header[1] = "format ascii 1.0"; return Write(mesh, header);
            case "big-endian format": header[1] = "format binary_big_endian 1.0"; return Write(mesh, header);
            case "extra property": header.Insert(6, "property float nx"); return Write(mesh, header);
            case "properties reordered": (header[3], header[4]) = (header[4], header[3]); return Write(mesh, header);
            case "double space": header[3] = "property  float x"; return Write(mesh, header);
            case "header counts differ":
                return PumpkinModelFixture.Write(Models, mesh, ply: PumpkinModelFixture.Ply(mesh, vertexCount: 4));
            case "header of 8193 bytes":
            {
                byte[] ply = HeaderOfLength(mesh, 8193);
                // One byte less is still a header.
                PumpkinModelData.ReadPly(new MemoryStream(HeaderOfLength(mesh, 8192)), 3, 1);
                return PumpkinModelFixture.Write(Models, mesh, ply: ply);
            }
            case "utf8 comment": header.Insert(1, "comment Kürbis"); return Write(mesh, header);
            case "no end_header": header.RemoveAt(header.Count - 1); return Write(mesh, header);
            case "truncated body": return PumpkinModelFixture.Write(Models, mesh, ply: PumpkinModelFixture.Ply(mesh)[..^1]);
            case "extra byte": return PumpkinModelFixture.Write(Models, mesh, ply: [.. PumpkinModelFixture.Ply(mesh), 0]);
            case "hash mismatch": return Edit(mesh, m => m["mesh"]!["sha256"] = new string('0', 64));
            case "face past the vertex list": mesh.Faces[0] = [0, 1, 3]; return Write(mesh, header);
            case "repeated index": mesh.Faces[0] = [1, 1, 2]; return Write(mesh, header);
            case "negative index": mesh.Faces[0] = [0, -1, 2]; return Write(mesh, header);
            case "quad count":
            {
                byte[] ply = PumpkinModelFixture.Ply(mesh);
                ply[^13] = 4;
                return PumpkinModelFixture.Write(Models, mesh, ply: ply);
            }
            case "NaN vertex": mesh.Vertices[1] = new Vector3(0, float.NaN, 0); return WriteKeepingBounds(mesh);
            case "vertex beyond 2 m": mesh.Vertices[1] = new Vector3(0, 2.001f, 0); return WriteKeepingBounds(mesh);
            case "schema 2": return Edit(mesh, m => m["schema"] = 2);
            case "other coordinate label": return Edit(mesh, m => m["coordinateSystem"] = PumpkinModelData.CoordinateSystem.ToUpperInvariant());
            case "backside flag missing": return Edit(mesh, m => m.Remove("generatedBackside"));
            case "backside generated": return Edit(mesh, m => m["generatedBackside"] = true);
            case "unit as text number": return Edit(mesh, m => m["unit"] = 1);
            case "two vertices": return Edit(mesh, m => m["vertices"] = 2);
            case "no triangle count": return Edit(mesh, m => m.Remove("triangles"));
            case "vertex count as text": return Edit(mesh, m => m["vertices"] = "3");
            case "climbing mesh path": return Edit(mesh, m => m["mesh"]!["path"] = "../pumpkin-front.ply");
            case "short checksum": return Edit(mesh, m => m["mesh"]!["sha256"] = new string('a', 63));
            case "bounds missing": return Edit(mesh, m => m.Remove("boundsMeters"));
            case "bounds of 2": return Edit(mesh, m => m["boundsMeters"] = new JsonArray(0.1, 0.1));
            case "bounds off by 0.0002": return Edit(mesh, m => m["boundsMeters"]![1] = 0.1002);
            case "negative bounds": return Edit(mesh, m => m["boundsMeters"]![2] = -0.00001);
            case "model 1.5 m on each side":
            {
                var big = new PumpkinMesh()
                    .Add(new Vector3(-0.75f, -0.75f, -0.75f), (1, 1, 1))
                    .Add(new Vector3(0.75f, -0.75f, 0.75f), (1, 1, 1))
                    .Add(new Vector3(0.75f, 0.75f, -0.75f), (1, 1, 1));
                big.Faces.Add([0, 1, 2]);
                return PumpkinModelFixture.Write(Models, big);
            }
            case "wrong boundary count": return Edit(mesh, m => m["topology"]!["boundaryEdges"] = 2);
            case "invalid tag reference": return Edit(mesh, m => m["tagReference"] = new JsonObject { ["schema"] = 1 });
            case "mesh over 64 MiB":
            {
                string folder = PumpkinModelFixture.Write(Models, mesh);
                using var file = new FileStream(Path.Combine(folder, PumpkinModelFixture.MeshFileName), FileMode.Open);
                file.SetLength(67_108_865); // sparse: costs no disk
                return folder;
            }
            case "negative vertex count": return Edit(mesh, m => m["vertices"] = -3);
            case "triangle count past 32 bits": return Edit(mesh, m => m["triangles"] = 4_294_967_297L);
            case "mesh is a FIFO":
            case "mesh links to /dev/zero":
            case "metadata links to /dev/zero":
            {
                string folder = PumpkinModelFixture.Write(Models, mesh);
                string target = Path.Combine(folder, name.StartsWith("metadata", StringComparison.Ordinal) ? "model.json" : PumpkinModelFixture.MeshFileName);
                File.Delete(target);
                // Neither may be opened: a FIFO would wait for a writer for good, /dev/zero never ends.
                if (name.EndsWith("FIFO", StringComparison.Ordinal)) Assert.Equal(0, MakeFifo(target, 0b110_000_000));
                else File.CreateSymbolicLink(target, "/dev/zero");
                return folder;
            }
            default: throw new ArgumentException(name);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    private static byte[] HeaderOfLength(PumpkinMesh mesh, int length)
    {
        var header = PumpkinModelFixture.StandardHeader.ToList();
        int bare = PumpkinModelFixture.Ply(mesh, header).Length - 15 * mesh.Vertices.Count - 13 * mesh.Faces.Count;
        header.Insert(1, "comment " + new string('x', length - bare - "comment \n".Length));
        byte[] ply = PumpkinModelFixture.Ply(mesh, header);
        Assert.Equal(length, ply.Length - 15 * mesh.Vertices.Count - 13 * mesh.Faces.Count);
        return ply;
    }

    private string Write(PumpkinMesh mesh, List<string> header) =>
        PumpkinModelFixture.Write(Models, mesh, ply: PumpkinModelFixture.Ply(mesh, header));

    private string Edit(PumpkinMesh mesh, Action<JsonObject> edit) => PumpkinModelFixture.Write(Models, mesh, edit);

    // The metadata keeps the intact triangle's box, so only the vertex check can refuse.
    private string WriteKeepingBounds(PumpkinMesh broken) =>
        PumpkinModelFixture.Write(Models, broken, m => m["boundsMeters"] = new JsonArray(0.1, 0.1, 0.0));

    [Fact]
    public void Limits_hold_at_their_edges()
    {
        // 0.00005 m off is inside the tolerance; an upper-case checksum matches; a vertex exactly 2 m out is allowed.
        var mesh = new PumpkinMesh()
            .Add(new Vector3(0, 2, 0), (9, 9, 9))
            .Add(new Vector3(0, 1.5f, 0), (9, 9, 9))
            .Add(new Vector3(0.1f, 1.5f, 0), (9, 9, 9));
        mesh.Faces.Add([0, 1, 2]);
        string folder = PumpkinModelFixture.Write(Models, mesh, m =>
        {
            m["boundsMeters"]![0] = 0.1 + 0.00005;
            m["mesh"]!["sha256"] = m["mesh"]!["sha256"]!.GetValue<string>().ToUpperInvariant();
            m["sampleModel"] = true;
            m["estimatedGeometryPresent"] = true;
        });

        var model = PumpkinModelData.Load(Path.Combine(folder, "") + Path.DirectorySeparatorChar);

        Assert.Matches("^[0-9a-f]{64}$", model.MeshHash);
        Assert.True(model.SampleModel && model.EstimatedGeometryPresent);
        Assert.Equal(Path.GetFileName(folder), model.DirectoryName);
    }

    public static TheoryData<string, int> Topologies => new()
    {
        { "one triangle", 3 },
        { "two sharing an edge", 4 },
        { "closed tetrahedron", 0 },
        { "edge of three triangles", 6 },
        { "sheet in both windings", 0 },
    };

    [Theory]
    [MemberData(nameof(Topologies))]
    public void Boundary_edges_are_the_edges_of_exactly_one_triangle(string name, int expected)
    {
        var mesh = new PumpkinMesh()
            .Add(new Vector3(0, 0, 0), (0, 0, 0)).Add(new Vector3(0.1f, 0, 0), (0, 0, 0))
            .Add(new Vector3(0, 0.1f, 0), (0, 0, 0)).Add(new Vector3(0, 0, 0.1f), (0, 0, 0))
            .Add(new Vector3(0.1f, 0.1f, 0.1f), (0, 0, 0));
        int[][] faces = name switch
        {
            "one triangle" => [[0, 1, 2]],
            "two sharing an edge" => [[0, 1, 2], [1, 0, 3]],
            "closed tetrahedron" => [[0, 2, 1], [0, 1, 3], [0, 3, 2], [1, 2, 3]],
            "edge of three triangles" => [[0, 1, 2], [0, 1, 3], [1, 0, 4]],
            _ => [[0, 1, 2], [0, 2, 1]],
        };
        mesh.Faces.AddRange(faces);

        var model = Parse(mesh);

        Assert.Equal(expected, model.BoundaryLines.Length / 2);
        Assert.Equal(mesh.BoundaryEdgeCount(), model.BoundaryLines.Length / 2);
        if (name == "sheet in both windings") Assert.Equal(Vector3.Zero, model.FrontNormal);
    }

    [Fact]
    public void A_vertex_shared_by_many_triangles_keeps_its_edges_apart()
    {
        var mesh = new PumpkinMesh().Add(Vector3.Zero, (0, 0, 0));
        for (int i = 0; i <= 40; i++) mesh.Add(new Vector3(MathF.Cos(i * 0.05f) * 0.1f, MathF.Sin(i * 0.05f) * 0.1f, 0), (0, 0, 0));
        for (int i = 1; i <= 40; i++) mesh.Faces.Add([0, i + 1, i]);
        mesh.Faces.Add([0, 2, 1]); // the first sector twice: its spokes and rim edge are no longer boundary

        var model = Parse(mesh);

        Assert.Equal(mesh.BoundaryEdgeCount(), model.BoundaryLines.Length / 2);
        Assert.Equal(40, model.BoundaryLines.Length / 2);
        Assert.Equal([0, 41], model.BoundaryLines[..2]);
    }

    [Fact]
    public void A_closed_mesh_matches_a_stated_boundary_count_of_zero()
    {
        var mesh = new PumpkinMesh()
            .Add(new Vector3(0, 0, 0), (0, 0, 0)).Add(new Vector3(0.1f, 0, 0), (0, 0, 0))
            .Add(new Vector3(0, 0.1f, 0), (0, 0, 0)).Add(new Vector3(0, 0, 0.1f), (0, 0, 0));
        mesh.Faces.AddRange([[0, 2, 1], [0, 1, 3], [0, 3, 2], [1, 2, 3]]);
        string folder = PumpkinModelFixture.Write(Models, mesh);
        Assert.Empty(PumpkinModelData.Load(folder).BoundaryLines);
    }

    [Fact]
    public void Hostile_sizes_are_refused_before_anything_of_their_size_is_allocated()
    {
        var mesh = PumpkinModelFixture.Triangle();
        var header = PumpkinModelFixture.StandardHeader.ToList();
        header[2] = "element vertex 2147483648";
        string claims = Write(mesh, header);
        // A caller that passes huge counts itself still gets no array: the body length is checked first.
        byte[] huge = PumpkinModelFixture.Ply(mesh, vertexCount: int.MaxValue, faceCount: int.MaxValue);
        string bloated = PumpkinModelFixture.Write(Models, mesh, m => m["padding"] = new string(' ', 10_000_000));
        var pointing = PumpkinModelFixture.Triangle();
        pointing.Faces[0] = [0, 1, 999_999];
        string pastVertices = Write(pointing, PumpkinModelFixture.StandardHeader.ToList());

        AssertRefusedSmall(() => PumpkinModelData.Load(claims), "Unsupported PLY layout. Use the photo reconstruction export.");
        AssertRefusedSmall(() => PumpkinModelData.ReadPly(new MemoryStream(huge), int.MaxValue, int.MaxValue), "Incomplete or unexpected PLY data.");
        AssertRefusedSmall(() => PumpkinModelData.Load(bloated), "Model metadata is too large.");
        AssertRefusedSmall(() => PumpkinModelData.Load(pastVertices), "Invalid model triangle.");
    }

    private static void AssertRefusedSmall(Action load, string text)
    {
        load = load ?? throw new ArgumentNullException(nameof(load));
        try { load(); } catch (InvalidDataException) { } // warm up the JIT outside the measurement
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(load);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(text, error.Message);
        Assert.True(allocated < 1_000_000, $"allocated {allocated} bytes");
    }

    [Fact]
    public void Cancellation_ends_a_load_with_the_standard_error()
    {
        string folder = PumpkinModelFixture.Write(Models, PumpkinModelFixture.RibbedHalfEllipsoid());
        Assert.ThrowsAny<OperationCanceledException>(() => PumpkinModelData.Load(folder, new CancellationToken(canceled: true)));
    }

    [Fact]
    public void The_latest_pointer_opens_its_model_or_says_why_there_is_none()
    {
        Assert.Equal("No reconstructed model is available yet. Transfer a completed reconstruction from the computer.",
            Assert.Throws<FileNotFoundException>(() => PumpkinModelData.LoadLatest(Models)).Message);

        PumpkinModelFixture.WriteLatest(Models, null);
        Assert.Equal("No saved pumpkin models. Start a new scan from the pumpkin library.",
            Assert.Throws<FileNotFoundException>(() => PumpkinModelData.LoadLatest(Models)).Message);

        File.WriteAllText(Path.Combine(Models, "latest.json"), "{\"schema\":2,\"directory\":\"front-a\"}");
        Assert.Equal("Unsupported model index.", Assert.Throws<InvalidDataException>(() => PumpkinModelData.LoadLatest(Models)).Message);

        PumpkinModelFixture.WriteLatest(Models, "../outside");
        Assert.Equal("Invalid model file name.", Assert.Throws<InvalidDataException>(() => PumpkinModelData.LoadLatest(Models)).Message);

        string folder = PumpkinModelFixture.Write(Models, PumpkinModelFixture.Triangle());
        PumpkinModelFixture.WriteLatest(Models, Path.GetFileName(folder));
        Assert.Equal(Path.GetFileName(folder), PumpkinModelData.LoadLatest(Models).DirectoryName);
    }

    [Theory]
    [InlineData("front-0123456789abcdef-0123456789ab", true)]
    [InlineData("Kürbis_1.2", true)]
    [InlineData("a", true)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData(null, false)]
    public void File_names_are_plain_names(string? name, bool valid)
    {
        if (valid) Assert.Equal(name, PumpkinModelData.FileName(name));
        else Assert.Equal("Invalid model file name.", Assert.Throws<InvalidDataException>(() => PumpkinModelData.FileName(name)).Message);
    }

    private sealed class SyncProgress(List<string> sink) : IProgress<string>
    {
        public void Report(string value) => sink.Add(value);
    }
}
