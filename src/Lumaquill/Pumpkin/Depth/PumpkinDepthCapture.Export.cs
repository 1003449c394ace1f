using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Pumpkin;

public partial class PumpkinDepthCapture
{
    public const string NoMeshText = "No measured mesh to export.";
    public const string ManifestName = "manifest.json";
    public const string MeshFileName = "mesh.bin";
    public const string CellsFileName = "cells.bin";
    public const string ViewsFileName = "views.bin";
    public const string PartialSuffix = ".partial";

    public const string GeometryText = "measured depth front heightfield; unknown cells have no triangles; no prior observations";
    public const string QualificationText = "unqualified: spread and grid pitch are not physical accuracy; no independent reference";
    public const string TimeProvenanceText = "monotonic callback receipt seconds; exposure timestamp unavailable; no RGB synchronization";
    public const string PointProvenanceText = "ROI-filtered depth estimates; no confidence/hand mask; RemoveHands requested false; excludes neither background nor props automatically";
    public const string BinaryLayoutText = "little endian: mesh.bin int32 vertexCount, float32 xyz per vertex, int32 indexCount, int32 indices; cells.bin int32 count, per cell int32 support,bool valid,float32 z,float32 MADsigma; views.bin int32 views, per view int32 points,float32 xyz per point. Cell order y*columns+x. View metadata order matches views.bin.";

    /// <summary>Test hook: runs on the worker with the ".partial" folder once every file is written, before the move.</summary>
    internal Action<string>? exportWritten;

    /// <summary>
    /// Writes the export folder under "PumpkinScans" (named by the UTC time and 8 hex digits of a new GUID) and yields
    /// its path. Everything is taken on the calling thread; the files are written on a worker into a ".partial" folder
    /// that is then moved into place, so a failure (the faulted task) removes the ".partial" folder and never leaves a
    /// half-written export under the final name.
    /// </summary>
    /// <remarks>
    /// Matrices in "manifest.json" are objects of sixteen numbers "e00" … "e33", "eRC" being the element at row R and
    /// column C of the column-vector form (a point p maps to M · p; the translation is e03, e13, e23).
    /// </remarks>
    public Task<string> ExportAsync(Mesh? mesh, Vector2 artworkSize)
    {
        var patch = Patch;
        // Nothing to write is a failure, not a folder path.
        if (patch is null || !mesh.IsAlive()) return Task.FromException<string>(new InvalidOperationException(NoMeshText));
        try
        {
            var vertices = mesh!.Vertices;
            var indices = mesh.Triangles;
            var frames = acceptedFrames.ToArray();
            int nodes = patch.Columns * patch.Rows;
            var support = new int[nodes];
            var valid = new bool[nodes];
            var z = new float[nodes];
            var sigma = new float[nodes];
            for (int r = 0; r < patch.Rows; r++)
                for (int c = 0; c < patch.Columns; c++)
                {
                    int i = c + r * patch.Columns;
                    support[i] = patch.CellSupport(c, r);
                    valid[i] = patch.Estimate(c, r, out z[i], out sigma[i]);
                }
            string manifest = ManifestJson(patch, vertices.Length, indices.Length / 3, artworkSize, frames);
            string path = Path.Combine(Application.PersistentDataPath, PumpkinCloudStore.ScansFolderName,
                Time.UtcNow.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
            var hook = exportWritten;
            return Task.Run(() =>
            {
                string partial = path + PartialSuffix;
                Directory.CreateDirectory(partial);
                try
                {
                    Write(Path.Combine(partial, ManifestName), w => w.Write(new UTF8Encoding(false).GetBytes(manifest)));
                    Write(Path.Combine(partial, MeshFileName), w =>
                    {
                        w.Write(vertices.Length);
                        foreach (var v in vertices) WritePoint(w, v);
                        w.Write(indices.Length);
                        foreach (int i in indices) w.Write(i);
                    });
                    Write(Path.Combine(partial, CellsFileName), w =>
                    {
                        w.Write(nodes);
                        for (int i = 0; i < nodes; i++)
                        {
                            w.Write(support[i]);
                            w.Write(valid[i]);
                            w.Write(z[i]);
                            w.Write(sigma[i]);
                        }
                    });
                    Write(Path.Combine(partial, ViewsFileName), w =>
                    {
                        w.Write(frames.Length);
                        foreach (var f in frames)
                        {
                            w.Write(f.points.Length);
                            foreach (var p in f.points) WritePoint(w, p);
                        }
                    });
                    // Every file's name in the folder, then the folder's own name in the scans folder, reach the device.
                    StoredFiles.FlushFolderOf(Path.Combine(partial, ManifestName));
                    hook?.Invoke(partial);
                    Directory.Move(partial, path);
                }
                catch
                {
                    // A failed export leaves no partial folder for anyone to mistake for a scan.
                    try
                    {
                        if (Directory.Exists(partial)) Directory.Delete(partial, recursive: true);
                    }
                    catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
                    {
                    }
                    throw;
                }
                StoredFiles.FlushFolderOf(path);
                return path;
            });
        }
        catch (Exception ex)
        {
            return Task.FromException<string>(ex);
        }
    }

    /// <summary>Writes x, y, z as three little-endian 32-bit floats.</summary>
    public static void WritePoint(BinaryWriter writer, Vector3 point)
    {
        writer.Write(point.X);
        writer.Write(point.Y);
        writer.Write(point.Z);
    }

    private static void Write(string path, Action<BinaryWriter> body)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        body(writer);
        writer.Flush();
        // A failed flush fails the export: the file may not be on the device.
        stream.Flush(flushToDisk: true);
    }

    private static string ManifestJson(PumpkinMeasuredPatch patch, int vertexCount, int triangleCount, Vector2 artworkSize, AcceptedFrame[] frames)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("schema", 1);
            w.WriteNumber("columns", patch.Columns);
            w.WriteNumber("rows", patch.Rows);
            w.WriteNumber("acceptedViews", patch.AcceptedViews);
            w.WriteNumber("vertices", vertexCount);
            w.WriteNumber("triangles", triangleCount);
            w.WriteString("units", "metres");
            w.WriteString("geometry", GeometryText);
            w.WriteString("qualification", QualificationText);
            w.WriteString("timeProvenance", TimeProvenanceText);
            w.WriteString("pointProvenance", PointProvenanceText);
            w.WriteString("binaryLayout", BinaryLayoutText);
            Vector("size", patch.Size);
            Vector("center", patch.Center);
            Vector2D("pitch", patch.Pitch);
            Vector2D("artworkSize", artworkSize);
            w.WriteNumber("requestedPitchMeters", patch.RequestedPitchMeters);
            w.WriteNumber("provisionalMaximumSigmaMeters", PumpkinMeasuredPatch.MaximumSigmaMeters);
            w.WriteNumber("provisionalMaximumNeighborStepMeters", PumpkinMeasuredPatch.MaximumNeighborStepMeters);
            w.WriteStartArray("frames");
            foreach (var f in frames)
            {
                w.WriteStartObject();
                w.WriteNumber("sequence", f.sequence);
                w.WriteNumber("sourceWidth", f.sourceWidth);
                w.WriteNumber("sourceHeight", f.sourceHeight);
                w.WriteNumber("sampleWidth", f.sampleWidth);
                w.WriteNumber("sampleHeight", f.sampleHeight);
                w.WriteNumber("retainedPointCount", f.retainedPointCount);
                w.WriteNumber("validPointCount", f.validPointCount);
                w.WriteNumber("receiptTimeSeconds", f.receiptTimeSeconds);
                w.WriteString("sourceDescription", f.sourceDescription);
                Vector("cameraInObject", f.cameraInObject);
                Vector("cameraForwardInObject", f.cameraForwardInObject);
                Matrix("inverseViewProjection", f.inverseViewProjection);
                Matrix("worldToObject", f.worldToObject);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            void Vector(string name, Vector3 v)
            {
                w.WriteStartObject(name);
                w.WriteNumber("x", v.X);
                w.WriteNumber("y", v.Y);
                w.WriteNumber("z", v.Z);
                w.WriteEndObject();
            }

            void Vector2D(string name, Vector2 v)
            {
                w.WriteStartObject(name);
                w.WriteNumber("x", v.X);
                w.WriteNumber("y", v.Y);
                w.WriteEndObject();
            }

            void Matrix(string name, Matrix4 m)
            {
                w.WriteStartObject(name);
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 4; c++)
                        w.WriteNumber(string.Create(CultureInfo.InvariantCulture, $"e{r}{c}"), m[r, c]);
                w.WriteEndObject();
            }
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
