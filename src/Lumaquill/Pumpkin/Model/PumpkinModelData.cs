using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Pumpkin;

/// <summary>
/// An installed pumpkin model in memory, and the strict reader of a model folder ("model.json" and the binary
/// little-endian PLY front mesh it names). Every refusal is an <see cref="InvalidDataException"/> whose message is
/// the text shown to the user.
/// </summary>
public sealed record PumpkinModelData
{
    public const string ModelsFolderName = "PumpkinModels";
    public const string MetadataFileName = "model.json";
    public const string LatestFileName = "latest.json";
    public const string PartialSuffix = ".partial";
    public const string Kind = "pumpkin-front-mesh";
    public const string Unit = "meter";

    /// <summary>The reconstruction service's label for the engine's object-local frame; compared character for character.</summary>
    public const string CoordinateSystem = "object-local left-handed y-up z-forward meters";

    public const long MaxMetadataBytes = 65_536;
    public const long MaxMeshBytes = 67_108_864;
    public const int MinVertices = 3;
    public const int MaxVertices = 1_000_000;
    public const int MinTriangles = 1;
    public const int MaxTriangles = 2_000_000;
    public const int MaxHeaderBytes = 8_192;
    public const int VertexBytes = 15;
    public const int FaceBytes = 13;

    public const string LoadingText = "Loading your pumpkin…";
    public const string MetadataTooLargeText = "Model metadata is too large.";
    public const string UnsupportedFormatText = "Unsupported reconstruction format or coordinate system.";
    public const string SizeLimitsText = "Model size is outside the viewer's supported limits.";
    public const string InvalidFileNameText = "Invalid model file name.";
    public const string MissingChecksumText = "Missing model checksum.";
    public const string FileTooLargeText = "Model file is too large.";
    public const string ChecksumFailedText = "Model checksum failed. Transfer the reconstruction again.";
    public const string InvalidHeaderText = "Invalid PLY header.";
    public const string UnsupportedLayoutText = "Unsupported PLY layout. Use the photo reconstruction export.";
    public const string IncompleteDataText = "Incomplete or unexpected PLY data.";
    public const string InvalidVertexText = "Invalid model vertex.";
    public const string TrianglesOnlyText = "Only triangular models are supported.";
    public const string InvalidTriangleText = "Invalid model triangle.";
    public const string MissingDimensionsText = "Missing model dimensions.";
    public const string DimensionsMismatchText = "Model dimensions do not match its metadata.";
    public const string DimensionsRangeText = "Model dimensions are outside the pumpkin viewer's range.";
    public const string TopologyMismatchText = "Model topology does not match its metadata.";
    public const string NoLatestText = "No reconstructed model is available yet. Transfer a completed reconstruction from the computer.";
    public const string NoSavedModelsText = "No saved pumpkin models. Start a new scan from the pumpkin library.";
    public const string UnsupportedIndexText = "Unsupported model index.";

    private const int CancellationStride = 4_096;
    private const double BoundsTolerance = 0.0001;

    public Vector3[] Vertices { get; init; } = [];
    public Color32[] Colours { get; init; } = [];
    public int[] Triangles { get; init; } = [];
    public int[] BoundaryLines { get; init; } = [];
    public Bounds Bounds { get; init; }
    public Vector3 FrontNormal { get; init; }
    public string MeshHash { get; init; } = "";
    public string DirectoryName { get; init; } = "";
    public bool EstimatedGeometryPresent { get; init; }
    public bool SampleModel { get; init; }
    public PumpkinTagReference? TagReference { get; init; }

    public static bool Finite(float value) => float.IsFinite(value);

    /// <summary>
    /// The same text when it is a plain folder or file name: not blank, not "." or "..", only letters and digits (of
    /// any alphabet), '.', '-' and '_'.
    /// </summary>
    public static string FileName(string? name)
    {
        if (!IsFileName(name)) throw new InvalidDataException(InvalidFileNameText);
        return name!;
    }

    internal static bool IsFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..") return false;
        foreach (char c in name)
            if (!char.IsLetterOrDigit(c) && c is not ('.' or '-' or '_')) return false;
        return true;
    }

    /// <summary>Parses a small metadata file ("model.json", "latest.json") as one JSON object.</summary>
    public static JsonObject ReadJson(string path)
    {
        using var stream = PumpkinCloudStore.OpenRegular(path, 1);
        return PumpkinCloudStore.ParseObject(PumpkinCloudStore.ReadCapped(stream, MaxMetadataBytes, MetadataTooLargeText));
    }

    public static PumpkinModelData Load(string folder, CancellationToken cancellation = default, IProgress<string>? progress = null)
    {
        cancellation.ThrowIfCancellationRequested();
        progress?.Report(LoadingText);

        string fullFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        JsonObject meta = ReadJson(Path.Combine(fullFolder, MetadataFileName));

        if (!PumpkinJson.TryLong(meta["schema"], out long schema) || schema != 1
            || PumpkinJson.Text(meta["kind"]) != Kind
            || PumpkinJson.Text(meta["unit"]) != Unit
            || !string.Equals(PumpkinJson.Text(meta["coordinateSystem"]), CoordinateSystem, StringComparison.Ordinal)
            || PumpkinJson.Boolean(meta["generatedBackside"]) != false)
            throw new InvalidDataException(UnsupportedFormatText);

        long vertices = PumpkinJson.TryLong(meta["vertices"], out long v) ? v : 0;
        long triangles = PumpkinJson.TryLong(meta["triangles"], out long t) ? t : 0;
        if (vertices is < MinVertices or > MaxVertices || triangles is < MinTriangles or > MaxTriangles)
            throw new InvalidDataException(SizeLimitsText);

        JsonNode? mesh = meta["mesh"];
        string meshName = FileName(PumpkinJson.Text(PumpkinJson.Get(mesh, "path")));
        string? expectedHash = PumpkinJson.Text(PumpkinJson.Get(mesh, "sha256"));
        if (expectedHash is not { Length: 64 }) throw new InvalidDataException(MissingChecksumText);

        PumpkinModelData model;
        string hash;
        using (var stream = PumpkinCloudStore.OpenRegular(Path.Combine(fullFolder, meshName), 1 << 16))
        {
            if (stream.Length > MaxMeshBytes) throw new InvalidDataException(FileTooLargeText);
            hash = Sha256Hex(stream, cancellation);
            if (!string.Equals(hash, expectedHash, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException(ChecksumFailedText);
            cancellation.ThrowIfCancellationRequested();
            stream.Position = 0;
            model = ReadPly(stream, (int)vertices, (int)triangles, cancellation, progress);
        }

        var tag = PumpkinTagReference.Read(meta["tagReference"]);

        if (meta["boundsMeters"] is not JsonArray bounds || bounds.Count != 3) throw new InvalidDataException(MissingDimensionsText);
        Vector3 size = model.Bounds.Size;
        for (int axis = 0; axis < 3; axis++)
        {
            if (!PumpkinJson.TryDouble(bounds[axis], out double stated)) throw new InvalidDataException(MissingDimensionsText);
            double computed = 2.0 * (double)(axis == 0 ? model.Bounds.Extents.X : axis == 1 ? model.Bounds.Extents.Y : model.Bounds.Extents.Z);
            if (!double.IsFinite(stated) || stated < 0 || Math.Abs(stated - computed) > BoundsTolerance)
                throw new InvalidDataException(DimensionsMismatchText);
        }

        double diagonal = Math.Sqrt((double)size.X * size.X + (double)size.Y * size.Y + (double)size.Z * size.Z);
        if (diagonal is < 0.001 or > 2.0) throw new InvalidDataException(DimensionsRangeText);

        if (PumpkinJson.Get(meta["topology"], "boundaryEdges") is { } edgesNode
            && (!PumpkinJson.TryLong(edgesNode, out long edges) || edges != model.BoundaryLines.Length / 2))
            throw new InvalidDataException(TopologyMismatchText);

        return model with
        {
            MeshHash = hash,
            DirectoryName = Path.GetFileName(fullFolder),
            EstimatedGeometryPresent = PumpkinJson.Boolean(meta["estimatedGeometryPresent"]) == true,
            SampleModel = PumpkinJson.Boolean(meta["sampleModel"]) == true,
            TagReference = tag,
        };
    }

    /// <summary>
    /// Loads the model that "latest.json" of the models root names. The pointer is recovered first (a kill between the
    /// two renames of its write leaves only the backup); one that cannot be read is set aside, and a missing or set
    /// aside pointer falls back to the newest installed model and is written again.
    /// </summary>
    public static PumpkinModelData LoadLatest(string root, CancellationToken cancellation = default, IProgress<string>? progress = null)
    {
        string latestPath = Path.Combine(root, LatestFileName);
        var (found, name) = ReadLatest(root);
        if (!found)
        {
            name = PumpkinModelCatalog.Read(root).FirstOrDefault()?.Surface.directory
                ?? throw new FileNotFoundException(NoLatestText, latestPath);
            try
            {
                WriteLatest(root, name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Core.EngineLog.Warning($"The model pointer {latestPath} could not be written again: {ex.Message}");
            }
        }
        if (name is null) throw new FileNotFoundException(NoSavedModelsText, latestPath);
        return Load(Path.Combine(root, FileName(name)), cancellation, progress);
    }

    /// <summary>
    /// What "latest.json" says: whether a readable pointer is there, and the folder it names (none after the last
    /// model was deleted). A pointer that cannot be read, of any cause (a folder in its place included), is set aside.
    /// </summary>
    public static (bool Found, string? Directory) ReadLatest(string root)
    {
        string latestPath = Path.Combine(root, LatestFileName);
        JsonObject latest;
        try
        {
            if (Directory.Exists(latestPath)) throw new InvalidDataException("a folder is in its place");
            Library.MarkerAtomicMetadata.Recover(latestPath);
            if (!Engine.Core.StoredFiles.EntryExists(latestPath)) return (false, null);
            latest = ReadJson(latestPath);
        }
        catch (Exception ex)
        {
            if (Engine.Core.StoredFiles.SetAsideDamaged(Library.MarkerAtomicMetadata.DamagedOf(latestPath), "model pointer", ex) is null)
                throw new IOException($"The model pointer {latestPath} could not be read nor kept aside.", ex);
            return (false, null);
        }
        // A readable pointer of another version or naming no plain folder is refused with its reason, not set aside.
        JsonNode? directory = latest["directory"];
        if (directory is null) return (true, null);
        if (!PumpkinJson.TryLong(latest["schema"], out long schema) || schema != 1) throw new InvalidDataException(UnsupportedIndexText);
        return (true, FileName(PumpkinJson.Text(directory)));
    }

    /// <summary>Points "latest.json" at <paramref name="directory"/> (none: no saved models), setting aside anything unreadable in its place first.</summary>
    public static void WriteLatest(string root, string? directory)
    {
        string latestPath = PumpkinCloudStore.SafePath(root, LatestFileName);
        if (Directory.Exists(latestPath)
            && Engine.Core.StoredFiles.SetAsideDamaged(latestPath, "model pointer", new InvalidDataException("a folder is in its place")) is null)
            throw new IOException($"A folder is in the place of {latestPath} and could not be moved aside.");
        PumpkinCloudStore.Save(latestPath, new JsonObject { ["schema"] = 1, ["directory"] = directory });
    }

    /// <summary>
    /// Parses a mesh file with the fixed header layout and the two expected counts. The exact body length is checked
    /// before any array is allocated, so a header's claim never costs memory that the file does not back.
    /// </summary>
    public static PumpkinModelData ReadPly(Stream stream, int vertices, int faces, CancellationToken cancellation = default,
        IProgress<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var lines = ReadHeader(stream);
        if (!HeaderMatches(lines, vertices, faces)) throw new InvalidDataException(UnsupportedLayoutText);
        if (vertices < 0 || faces < 0
            || stream.Length - stream.Position != (long)VertexBytes * vertices + (long)FaceBytes * faces)
            throw new InvalidDataException(IncompleteDataText);

        var positions = new Vector3[vertices];
        var colours = new Color32[vertices];
        var triangles = new int[checked(faces * 3)];
        progress?.Report(LoadingText);

        byte[] buffer = ArrayPool<byte>.Shared.Rent(CancellationStride * VertexBytes);
        try
        {
            var min = Vector3.Zero;
            var max = Vector3.Zero;
            for (int start = 0; start < vertices; start += CancellationStride)
            {
                cancellation.ThrowIfCancellationRequested();
                int count = Math.Min(CancellationStride, vertices - start);
                var chunk = buffer.AsSpan(0, count * VertexBytes);
                stream.ReadExactly(chunk);
                for (int k = 0; k < count; k++)
                {
                    var record = chunk.Slice(k * VertexBytes, VertexBytes);
                    float x = BinaryPrimitives.ReadSingleLittleEndian(record);
                    float y = BinaryPrimitives.ReadSingleLittleEndian(record[4..]);
                    float z = BinaryPrimitives.ReadSingleLittleEndian(record[8..]);
                    if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)
                        || (double)x * x + (double)y * y + (double)z * z > 4.0)
                        throw new InvalidDataException(InvalidVertexText);
                    var p = new Vector3(x, y, z);
                    int i = start + k;
                    positions[i] = p;
                    colours[i] = new Color32(record[12], record[13], record[14], 255);
                    if (i == 0) { min = p; max = p; }
                    else { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                }
            }

            progress?.Report(LoadingText);
            double nx = 0, ny = 0, nz = 0;
            for (int start = 0; start < faces; start += CancellationStride)
            {
                cancellation.ThrowIfCancellationRequested();
                int count = Math.Min(CancellationStride, faces - start);
                var chunk = buffer.AsSpan(0, count * FaceBytes);
                stream.ReadExactly(chunk);
                for (int k = 0; k < count; k++)
                {
                    var record = chunk.Slice(k * FaceBytes, FaceBytes);
                    if (record[0] != 3) throw new InvalidDataException(TrianglesOnlyText);
                    int a = BinaryPrimitives.ReadInt32LittleEndian(record[1..]);
                    int b = BinaryPrimitives.ReadInt32LittleEndian(record[5..]);
                    int c = BinaryPrimitives.ReadInt32LittleEndian(record[9..]);
                    if ((uint)a >= (uint)vertices || (uint)b >= (uint)vertices || (uint)c >= (uint)vertices
                        || a == b || b == c || a == c)
                        throw new InvalidDataException(InvalidTriangleText);
                    int j = (start + k) * 3;
                    triangles[j] = a;
                    triangles[j + 1] = b;
                    triangles[j + 2] = c;

                    Vector3 u = positions[b] - positions[a];
                    Vector3 w = positions[c] - positions[a];
                    nx += (double)u.Y * w.Z - (double)u.Z * w.Y;
                    ny += (double)u.Z * w.X - (double)u.X * w.Z;
                    nz += (double)u.X * w.Y - (double)u.Y * w.X;
                }
            }

            progress?.Report(LoadingText);
            cancellation.ThrowIfCancellationRequested();
            int[] boundary = BoundaryEdges(triangles, vertices, cancellation);

            double length = Math.Sqrt(nx * nx + ny * ny + nz * nz);
            Vector3 normal = length > 0.00001 ? new Vector3((float)(nx / length), (float)(ny / length), (float)(nz / length)) : Vector3.Zero;

            return new PumpkinModelData
            {
                Vertices = positions,
                Colours = colours,
                Triangles = triangles,
                BoundaryLines = boundary,
                Bounds = Bounds.FromMinMax(min, max),
                FrontNormal = normal,
            };
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Edges used by exactly one triangle, in either winding, as (smaller, larger) pairs in ascending order. The edge
    /// keys (smaller, larger) are sorted once: a counting sort on the smaller index, then each short run of larger
    /// indices on its own. That is the same order as sorting the 64-bit keys smaller × 2³² + larger, at half their
    /// memory and without a hash table; a vertex shared by very many triangles only makes its own run longer.
    /// </summary>
    private static int[] BoundaryEdges(int[] triangles, int vertices, CancellationToken cancellation)
    {
        var starts = new int[vertices + 1];
        for (int j = 0; j < triangles.Length; j += 3)
        {
            int a = triangles[j], b = triangles[j + 1], c = triangles[j + 2];
            starts[Math.Min(a, b) + 1]++;
            starts[Math.Min(b, c) + 1]++;
            starts[Math.Min(c, a) + 1]++;
        }
        for (int i = 0; i < vertices; i++) starts[i + 1] += starts[i];

        var larger = new int[triangles.Length];
        var fill = starts.AsSpan(0, vertices).ToArray();
        for (int j = 0; j < triangles.Length; j += 3)
        {
            if ((j & (CancellationStride - 1)) == 0) cancellation.ThrowIfCancellationRequested();
            int a = triangles[j], b = triangles[j + 1], c = triangles[j + 2];
            Place(a, b);
            Place(b, c);
            Place(c, a);
        }

        cancellation.ThrowIfCancellationRequested();
        int count = 0;
        for (int v = 0; v < vertices; v++)
        {
            if ((v & (CancellationStride - 1)) == 0) cancellation.ThrowIfCancellationRequested();
            var run = larger.AsSpan(starts[v], starts[v + 1] - starts[v]);
            SortRun(run);
            count += Singles(run, null, v, 0);
        }

        var lines = new int[count * 2];
        int at = 0;
        for (int v = 0; v < vertices; v++)
        {
            if ((v & (CancellationStride - 1)) == 0) cancellation.ThrowIfCancellationRequested();
            at = Singles(larger.AsSpan(starts[v], starts[v + 1] - starts[v]), lines, v, at);
        }
        return lines;

        void Place(int p, int q)
        {
            if (p < q) larger[fill[p]++] = q;
            else larger[fill[q]++] = p;
        }
    }

    private static void SortRun(Span<int> run)
    {
        if (run.Length > 16)
        {
            run.Sort();
            return;
        }
        for (int i = 1; i < run.Length; i++)
        {
            int value = run[i];
            int k = i - 1;
            while (k >= 0 && run[k] > value) { run[k + 1] = run[k]; k--; }
            run[k + 1] = value;
        }
    }

    /// <summary>
    /// Counts (without <paramref name="lines"/>) or writes the values that occur once in a sorted run; gives the
    /// count or the next write position.
    /// </summary>
    private static int Singles(ReadOnlySpan<int> run, int[]? lines, int smaller, int at)
    {
        int count = 0;
        for (int k = 0; k < run.Length; k++)
        {
            if ((k > 0 && run[k - 1] == run[k]) || (k < run.Length - 1 && run[k + 1] == run[k])) continue;
            if (lines is null)
            {
                count++;
            }
            else
            {
                lines[at++] = smaller;
                lines[at++] = run[k];
            }
        }
        return lines is null ? count : at;
    }

    private static List<string> ReadHeader(Stream stream)
    {
        var lines = new List<string>(12);
        var line = new StringBuilder(64);
        int total = 0;
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0 || b >= 128 || ++total > MaxHeaderBytes) throw new InvalidDataException(InvalidHeaderText);
            if (b == '\r') continue;
            if (b != '\n')
            {
                line.Append((char)b);
                continue;
            }
            string text = line.ToString();
            line.Clear();
            if (text == "end_header") return lines;
            if (text.StartsWith("comment ", StringComparison.Ordinal)) continue;
            lines.Add(text);
        }
    }

    private static bool HeaderMatches(List<string> lines, int vertices, int faces) =>
        lines.Count == 11
        && lines[0] == "ply"
        && lines[1] == "format binary_little_endian 1.0"
        && lines[2] == "element vertex " + vertices.ToString(System.Globalization.CultureInfo.InvariantCulture)
        && lines[3] == "property float x"
        && lines[4] == "property float y"
        && lines[5] == "property float z"
        && lines[6] == "property uchar red"
        && lines[7] == "property uchar green"
        && lines[8] == "property uchar blue"
        && lines[9] == "element face " + faces.ToString(System.Globalization.CultureInfo.InvariantCulture)
        && lines[10] == "property list uchar int vertex_indices";

    /// <summary>SHA-256 of the rest of the stream as 64 lower-case hexadecimal digits.</summary>
    internal static string Sha256Hex(Stream stream, CancellationToken cancellation)
    {
        using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, 1 << 20)) > 0)
            {
                cancellation.ThrowIfCancellationRequested();
                hasher.AppendData(buffer, 0, read);
            }
            return Convert.ToHexStringLower(hasher.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
