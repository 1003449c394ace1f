using System.Numerics;
using System.Text.Json;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinDepthExportTests
{
    private static readonly Vector2 Artwork = new(0.12f, 0.09f);

    /// <summary>A scan of three views, stopped, with its mesh built.</summary>
    private static (DepthCaptureRig Rig, Lumaquill.Engine.Rendering.Mesh Mesh) Scanned()
    {
        var rig = new DepthCaptureRig(resolution: 64);
        Assert.True(rig.Start(pitch: 0.006f));
        for (int k = 0; k < 3; k++) rig.AcceptView(k);
        rig.Capture.Stop("done");
        return (rig, rig.Capture.Patch!.BuildMesh(Artwork));
    }

    /// <summary>Our reader of the three binary files.</summary>
    private sealed record Export(Vector3[] Vertices, int[] Indices, (int Support, bool Valid, float Z, float Sigma)[] Cells, Vector3[][] Views, JsonElement Manifest)
    {
        public static Export Read(string folder)
        {
            using var mesh = new BinaryReader(File.OpenRead(Path.Combine(folder, "mesh.bin")));
            var vertices = new Vector3[mesh.ReadInt32()];
            for (int i = 0; i < vertices.Length; i++) vertices[i] = Point(mesh);
            var indices = new int[mesh.ReadInt32()];
            for (int i = 0; i < indices.Length; i++) indices[i] = mesh.ReadInt32();
            Assert.Equal(mesh.BaseStream.Length, mesh.BaseStream.Position);

            using var cellsFile = new BinaryReader(File.OpenRead(Path.Combine(folder, "cells.bin")));
            var cells = new (int, bool, float, float)[cellsFile.ReadInt32()];
            for (int i = 0; i < cells.Length; i++)
            {
                int support = cellsFile.ReadInt32();
                byte valid = cellsFile.ReadByte();
                Assert.True(valid <= 1);
                cells[i] = (support, valid == 1, cellsFile.ReadSingle(), cellsFile.ReadSingle());
            }
            Assert.Equal(cellsFile.BaseStream.Length, cellsFile.BaseStream.Position);

            using var viewsFile = new BinaryReader(File.OpenRead(Path.Combine(folder, "views.bin")));
            var views = new Vector3[viewsFile.ReadInt32()][];
            for (int f = 0; f < views.Length; f++)
            {
                views[f] = new Vector3[viewsFile.ReadInt32()];
                for (int i = 0; i < views[f].Length; i++) views[f][i] = Point(viewsFile);
            }
            Assert.Equal(viewsFile.BaseStream.Length, viewsFile.BaseStream.Position);

            var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json"))).RootElement.Clone();
            return new Export(vertices, indices, cells, views, manifest);
        }

        private static Vector3 Point(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    }

    [Fact]
    public void The_export_read_back_equals_the_patch_its_mesh_and_its_accepted_frames()
    {
        var (rig, mesh) = Scanned();
        using var _ = rig;
        var patch = rig.Capture.Patch!;

        string folder = rig.Host.Await(rig.Capture.ExportAsync(mesh, Artwork));

        Assert.Equal(Path.Combine(rig.Host.DataPath, "PumpkinScans"), Path.GetDirectoryName(folder));
        Assert.Matches(@"^\d{8}-\d{6}-[0-9a-f]{8}$", Path.GetFileName(folder));
        Assert.False(Directory.Exists(folder + ".partial"));
        var export = Export.Read(folder);
        Assert.Equal(mesh.Vertices, export.Vertices);
        Assert.Equal(mesh.Triangles, export.Indices);
        Assert.Equal(patch.Columns * patch.Rows, export.Cells.Length);
        Assert.Contains(export.Cells, c => c.Valid);
        for (int r = 0; r < patch.Rows; r++)
            for (int c = 0; c < patch.Columns; c++)
            {
                bool valid = patch.Estimate(c, r, out float z, out float sigma);
                Assert.Equal((patch.CellSupport(c, r), valid, z, sigma), export.Cells[c + r * patch.Columns]);
            }
        Assert.Equal(rig.Capture.AcceptedFrames.Select(f => f.points), export.Views);

        var m = export.Manifest;
        Assert.Equal(["schema", "columns", "rows", "acceptedViews", "vertices", "triangles", "units", "geometry", "qualification", "timeProvenance",
            "pointProvenance", "binaryLayout", "size", "center", "pitch", "artworkSize", "requestedPitchMeters", "provisionalMaximumSigmaMeters",
            "provisionalMaximumNeighborStepMeters", "frames"], m.EnumerateObject().Select(p => p.Name));
        Assert.Equal((1, patch.Columns, patch.Rows, 3), (m.GetProperty("schema").GetInt32(), m.GetProperty("columns").GetInt32(), m.GetProperty("rows").GetInt32(), m.GetProperty("acceptedViews").GetInt32()));
        Assert.Equal((mesh.VertexCount, patch.TriangleCount), (m.GetProperty("vertices").GetInt32(), m.GetProperty("triangles").GetInt32()));
        Assert.Equal("metres", m.GetProperty("units").GetString());
        Assert.Equal(patch.Pitch.X, m.GetProperty("pitch").GetProperty("x").GetSingle());
        Assert.Equal(0.09f, m.GetProperty("artworkSize").GetProperty("y").GetSingle());
        Assert.Equal(0.006f, m.GetProperty("requestedPitchMeters").GetSingle());
        var frames = m.GetProperty("frames").EnumerateArray().ToArray();
        Assert.Equal(3, frames.Length);
        var first = rig.Capture.AcceptedFrames[0];
        Assert.Equal(["sequence", "sourceWidth", "sourceHeight", "sampleWidth", "sampleHeight", "retainedPointCount", "validPointCount", "receiptTimeSeconds",
            "sourceDescription", "cameraInObject", "cameraForwardInObject", "inverseViewProjection", "worldToObject"], frames[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(first.sourceDescription, frames[0].GetProperty("sourceDescription").GetString());
        Assert.Equal(first.cameraInObject.Z, frames[0].GetProperty("cameraInObject").GetProperty("z").GetSingle());
        // Matrices: sixteen numbers "eRC", row R and column C.
        var w2o = frames[0].GetProperty("worldToObject");
        Assert.Equal(16, w2o.EnumerateObject().Count());
        Assert.Equal(first.worldToObject[0, 3], w2o.GetProperty("e03").GetSingle());
        Assert.Equal(-DepthCaptureRig.PumpkinFront.X, w2o.GetProperty("e03").GetSingle(), 1e-6f);
        Assert.Equal(first.inverseViewProjection[3, 2], frames[0].GetProperty("inverseViewProjection").GetProperty("e32").GetSingle());

        // An export is not a photo scan: the saved-scan list never offers it.
        Assert.DoesNotContain(folder, PumpkinPhotoSession.SavedScans());
    }

    [Fact]
    public void Two_exports_in_one_second_get_two_folders_and_a_failed_one_removes_its_partial_folder()
    {
        var (rig, mesh) = Scanned();
        using var _ = rig;

        // The engine clock stands still between the two: the same second.
        var a = rig.Capture.ExportAsync(mesh, Artwork);
        var b = rig.Capture.ExportAsync(mesh, Artwork);
        string first = rig.Host.Await(a), second = rig.Host.Await(b);
        Assert.NotEqual(first, second);
        Assert.Equal(Path.GetFileName(first)[..15], Path.GetFileName(second)[..15]);

        rig.Capture.exportWritten = _ => throw new IOException("disk full");
        var failed = rig.Capture.ExportAsync(mesh, Artwork);
        Assert.Equal("disk full", Assert.Throws<IOException>(() => rig.Host.Await(failed)).Message);
        Assert.Empty(Directory.GetDirectories(Path.Combine(rig.Host.DataPath, "PumpkinScans"), "*.partial"));
        Assert.Equal(2, Directory.GetDirectories(Path.Combine(rig.Host.DataPath, "PumpkinScans")).Length);
    }

    [Fact]
    public void Without_a_patch_or_a_mesh_the_export_fails_with_its_text()
    {
        var (rig, mesh) = Scanned();
        using var _ = rig;
        Assert.Equal(PumpkinDepthCapture.NoMeshText, Assert.Throws<InvalidOperationException>(() => rig.Host.Await(rig.Capture.ExportAsync(null, Artwork))).Message);
        rig.Capture.ResetScan();
        Assert.Equal(PumpkinDepthCapture.NoMeshText, Assert.Throws<InvalidOperationException>(() => rig.Host.Await(rig.Capture.ExportAsync(mesh, Artwork))).Message);
        Assert.False(Directory.Exists(Path.Combine(rig.Host.DataPath, "PumpkinScans")));
    }
}
