using System.Globalization;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using OpenCvSharp;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The scan folder of a pumpkin photo scan: its manifest, photo records and PNG files, with the pixel work that
/// writing needs (YUV to RGB, lossless PNG, SHA-256) and the quick check of a manually taken photo. Stateless; the
/// session runs the writes and loads on worker tasks.
/// </summary>
public static class PumpkinPhotoStore
{
    public const int Schema = 2;
    public const string Kind = "pumpkin-photo-scan";
    public const string ManifestName = "manifest.json";
    public const string ImagesFolder = "images";
    public const string MasksFolder = "masks";
    public const string TempSuffix = ".tmp";
    public const string ColourConversion = "full-range BT.601, same coefficients as ZORVIK preview; original Y plane retained separately";
    public const string AssessmentScope = "selected rectangle; heuristic only, not segmentation, overlap or reconstruction acceptance";

    public const string UnsupportedFormatText = "Unsupported scan format.";
    public const string InvalidImagePathText = "Invalid image path.";
    public const string LeavesScanText = "Image path leaves the scan.";
    public const string IncompletePhotoText = "Incomplete photo.";
    public const string IncompleteYuvText = "Incomplete YUV image.";
    public const string IncompleteImageText = "Incomplete image.";
    public const string EncodeFailedText = "Could not encode photo.";

    public const string AdvicePassed = "Photo saved. Move a small step sideways and keep the pumpkin in view.";
    public const string AdviceGlare = "Photo saved. Try more even lighting and avoid bright glare.";
    public const string AdviceDetail = "Photo saved. Check the detail; hold still briefly or move closer for a retake.";

    private static readonly JsonSerializerOptions s_indented = new()
    {
        WriteIndented = true,
        // Files, not HTML: keep text as written ("+", quotes, non-ASCII) rather than escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>How names are compared against the scan folder: the way this file system tells them apart.</summary>
    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>UTC time in the round-trip form with seven fractional digits.</summary>
    public static string TimeText(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A new scan folder's name: creation time and the first 8 digits of a new GUID.</summary>
    public static string ScanFolderName(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>A new photo's file stem: writing time with milliseconds and the first 8 digits of a new GUID.</summary>
    public static string PhotoStem(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];

    public static JsonObject Create(string path, string applicationVersion, string buildGuid)
    {
        Directory.CreateDirectory(Path.Combine(path, ImagesFolder));
        var manifest = new JsonObject
        {
            ["schema"] = Schema,
            ["kind"] = Kind,
            ["createdUtc"] = TimeText(DateTime.UtcNow),
            ["applicationVersion"] = applicationVersion,
            ["buildGuid"] = buildGuid,
            ["frames"] = new JsonArray(),
            ["physicalAccuracyVerified"] = false,
            ["featureOverlapMeasured"] = false,
            ["reconstructedModel"] = false,
        };
        Persist(path, manifest);
        return manifest;
    }

    public static void Persist(string root, JsonObject manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        manifest["updatedUtc"] = TimeText(DateTime.UtcNow);
        AtomicWrite(Path.Combine(root, ManifestName), Json(manifest));
    }

    /// <summary>Writes through to the device beside the target, then swaps it in: a crash leaves the old file or the new one.</summary>
    public static void AtomicWrite(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Replace(temp, path, null);
        else File.Move(temp, path);
        StoredFiles.FlushFolderOf(path);
    }

    public static JsonObject WritePhoto(string root, PumpkinPhoto photo, JsonObject? metadata, byte[]? mask = null, int maskWidth = 0, int maskHeight = 0)
    {
        ArgumentNullException.ThrowIfNull(photo);
        long pixels = photo.Width > 0 && photo.Height > 0 ? (long)photo.Width * photo.Height : -1;
        if (photo.Y is null || pixels is < 1 or > int.MaxValue || photo.Y.LongLength != pixels) throw new InvalidDataException(IncompletePhotoText);

        string stem = PhotoStem(DateTime.UtcNow);
        var record = metadata?.DeepClone() as JsonObject ?? new JsonObject();
        // The mask's encoding runs beside the photo's: the two big encodes are most of a write.
        byte[]? maskPng = null;
        var images = photo.EncodedImages;
        if (images is null)
        {
            Both(
                () => images = EncodeImages(photo, photo.AnalyzedRgb),
                () => maskPng = mask is null ? null : EncodeLosslessPng(mask, maskWidth, maskHeight, 1));
        }
        else if (mask is not null)
        {
            maskPng = EncodeLosslessPng(mask, maskWidth, maskHeight, 1);
        }

        string image = ImagesFolder + "/" + stem + ".png";
        string luma = ImagesFolder + "/" + stem + "-luma.png";
        AtomicWrite(Path.Combine(root, ImagesFolder, stem + ".png"), images!.ColourPng);
        AtomicWrite(Path.Combine(root, ImagesFolder, stem + "-luma.png"), images.LumaPng);
        record["image"] = image;
        record["luminanceImage"] = luma;
        record["sha256"] = images.ColourSha256;
        record["luminanceSha256"] = images.LumaSha256;
        record["colourConversion"] = ColourConversion;

        if (mask is not null)
        {
            Directory.CreateDirectory(Path.Combine(root, MasksFolder));
            record["captureMask"] = MasksFolder + "/" + stem + ".png";
            record["captureMaskSha256"] = Hash(maskPng!);
            record["captureMaskWidth"] = maskWidth;
            record["captureMaskHeight"] = maskHeight;
            AtomicWrite(Path.Combine(root, MasksFolder, stem + ".png"), maskPng!);
        }

        record["excluded"] = false;
        record["savedUtc"] = TimeText(DateTime.UtcNow);
        AtomicWrite(Path.Combine(root, ImagesFolder, stem + ".json"), Json(record));
        return record;
    }

    /// <summary>Runs <paramref name="second"/> on a worker beside <paramref name="first"/>; the first's failure wins, unwrapped.</summary>
    private static void Both(Action first, Action second)
    {
        var other = Task.Run(second);
        Exception? failure = null;
        try
        {
            first();
        }
        catch (Exception ex)
        {
            failure = ex;
        }
        try
        {
            other.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            failure ??= ex;
        }
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>A photo's colour and luma PNG files with their checksums, as <see cref="WritePhoto"/> writes them.</summary>
    public sealed record PhotoImages(byte[] ColourPng, string ColourSha256, byte[] LumaPng, string LumaSha256);

    /// <summary>
    /// The colour PNG (from <paramref name="rgb"/> when given, else converted here) and the luma PNG, encoded side
    /// by side. Reads only the planes, so it may run while the photo is being analysed.
    /// </summary>
    public static PhotoImages EncodeImages(PumpkinPhoto photo, byte[]? rgb = null)
    {
        ArgumentNullException.ThrowIfNull(photo);
        long pixels = photo.Width > 0 && photo.Height > 0 ? (long)photo.Width * photo.Height : -1;
        if (photo.Y is null || pixels is < 1 or > int.MaxValue || photo.Y.LongLength != pixels) throw new InvalidDataException(IncompletePhotoText);
        byte[] colour = [], luma = [];
        string colourHash = "", lumaHash = "";
        Both(
            () =>
            {
                colour = EncodeLosslessPng(rgb ?? ToRgb(photo), photo.Width, photo.Height, 3);
                colourHash = Hash(colour);
            },
            () =>
            {
                luma = EncodeLosslessPng(photo.Y, photo.Width, photo.Height, 1);
                lumaHash = Hash(luma);
            });
        return new PhotoImages(colour, colourHash, luma, lumaHash);
    }

    /// <summary>Rewrites a written photo's record file; the manifest is left to the caller.</summary>
    public static void UpdatePhotoRecord(string root, JsonObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        AtomicWrite(RecordPath(root, record), Json(record));
    }

    public static void SetExcluded(string root, JsonObject manifest, int index, bool excluded)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var frames = manifest["frames"] as JsonArray ?? throw new InvalidDataException(UnsupportedFormatText);
        var record = frames[index] as JsonObject ?? throw new InvalidDataException(InvalidImagePathText);
        var copy = (JsonObject)record.DeepClone();
        copy["excluded"] = excluded;
        AtomicWrite(RecordPath(root, record), Json(copy));
        record["excluded"] = excluded;
        Persist(root, manifest);
    }

    private static string RecordPath(string root, JsonObject record) => Path.ChangeExtension(ImagePath(root, record), ".json");

    /// <summary>The full path of the record's colour image, which must lie inside the scan's images folder.</summary>
    public static string ImagePath(string root, JsonObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string? image = PumpkinJson.Text(record["image"]);
        if (string.IsNullOrEmpty(image) || Path.IsPathRooted(image)) throw new InvalidDataException(InvalidImagePathText);
        string rootFull = Path.GetFullPath(root);
        string images = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(rootFull, ImagesFolder))) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(rootFull, image));
        if (!full.StartsWith(images, s_pathComparison)) throw new InvalidDataException(LeavesScanText);
        return full;
    }

    /// <summary>The largest manifest read: its frame list is rebuilt from the records, so it stays far below this.</summary>
    public const int MaxManifestBytes = 16 * 1024 * 1024;

    /// <summary>The largest photo record read: a record is a few kilobytes of capture facts.</summary>
    public const int MaxRecordBytes = 1024 * 1024;

    /// <summary>
    /// Opens a saved scan: the manifest, with its photos rebuilt from the record files (capture order) and a complete
    /// coverage re-checked against the photos still accepted. A damaged record is set aside and skipped with a warning;
    /// a damaged manifest is set aside and rebuilt from the records, its coverage marked incomplete for a re-check.
    /// </summary>
    public static JsonObject Load(string path)
    {
        string manifestPath = Path.Combine(path, ManifestName);
        JsonObject manifest;
        try
        {
            byte[] bytes = StoredFiles.ReadBounded(manifestPath, MaxManifestBytes)
                ?? throw new FileNotFoundException("The scan has no manifest.", manifestPath);
            manifest = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("The manifest is not one JSON object.");
        }
        catch (Exception ex) when (ex is not FileNotFoundException)
        {
            // Every photo's record and image are whole on their own, and the frame list is rebuilt from them anyway.
            if (StoredFiles.SetAsideDamaged(manifestPath, "scan manifest", ex) is null)
                throw new IOException($"The scan manifest {manifestPath} could not be read nor kept aside.", ex);
            manifest = RebuiltManifest(path);
            Persist(path, manifest);
        }
        if (!PumpkinJson.TryLong(manifest["schema"], out long schema) || schema != Schema || PumpkinJson.Text(manifest["kind"]) != Kind)
            throw new InvalidDataException(UnsupportedFormatText);

        var frames = new JsonArray();
        string images = Path.Combine(path, ImagesFolder);
        if (Directory.Exists(images))
        {
            StoredFiles.SetAsideFoldersNamedLikeRecords(images, "*.json", "photo record");
            var files = Directory.GetFiles(images, "*.json");
            Array.Sort(files, (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
            foreach (string file in files)
            {
                JsonObject record;
                string image;
                try
                {
                    byte[] bytes = StoredFiles.ReadBounded(file, MaxRecordBytes) ?? throw new FileNotFoundException("The record is gone.", file);
                    record = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("The record is not one JSON object.");
                    image = ImagePath(path, record);
                }
                catch (Exception ex)
                {
                    // One damaged record costs its own photo, never the scan; the re-check below can only lose completeness.
                    EngineLog.Warning("[PumpkinPhoto] Skipped photo record " + Path.GetFileName(file) + ": " + ex.Message);
                    if (ex is not FileNotFoundException) StoredFiles.SetAsideDamaged(file, "photo record", ex);
                    continue;
                }
                if (File.Exists(image)) frames.Add(record);
            }
        }
        manifest["frames"] = frames;

        if (manifest["captureCoverage"] is JsonObject coverage && PumpkinJson.Boolean(coverage["complete"]) == true && !CoverageIntact(coverage, frames))
        {
            coverage["complete"] = false;
            coverage["invalidatedByMissingOrExcludedPhoto"] = true;
        }
        return manifest;
    }

    // What a manifest holds beyond its frames cannot be read back from the photos; the coverage is left incomplete, so
    // the sweep is checked again before the scan counts as finished.
    private static JsonObject RebuiltManifest(string path)
    {
        var created = Directory.GetCreationTimeUtc(path);
        return new JsonObject
        {
            ["schema"] = Schema,
            ["kind"] = Kind,
            ["createdUtc"] = TimeText(created),
            ["frames"] = new JsonArray(),
            ["physicalAccuracyVerified"] = false,
            ["featureOverlapMeasured"] = false,
            ["reconstructedModel"] = false,
            ["rebuiltFromRecords"] = true,
            ["captureCoverage"] = new JsonObject { ["complete"] = false, ["invalidatedByMissingOrExcludedPhoto"] = true },
        };
    }

    private static bool CoverageIntact(JsonObject coverage, JsonArray frames)
    {
        string? run = PumpkinJson.Text(coverage["id"]);
        var accepted = new List<JsonObject>();
        foreach (var node in frames)
            if (node is JsonObject f && PumpkinJson.Boolean(f["excluded"]) != true && run is not null
                && PumpkinJson.Text(PumpkinJson.Get(f["automaticCapture"], "runId")) == run)
                accepted.Add(f);

        if (!PumpkinJson.TryLong(coverage["policyVersion"], out long policy) || policy is < 2 or > 7) return false;
        if (PumpkinJson.Text(coverage["profile"]) != "front_arc") return false;
        for (int ring = 0; ring < 3; ring++)
        {
            int sectors = 0;
            foreach (var f in accepted)
                if (PumpkinJson.TryLong(PumpkinJson.Get(f["automaticCapture"], "ring"), out long r) && r == ring
                    && PumpkinJson.TryLong(PumpkinJson.Get(f["automaticCapture"], "sector"), out long s) && s is >= 0 and <= 8)
                    sectors |= 1 << (int)s;
            if (sectors != 0x1FF) return false;
        }

        if (PumpkinJson.Boolean(coverage["tracingCentreRequired"]) != true) return true;
        if (coverage["tracingCentre"] is not JsonObject centre) return false;
        bool contact = PumpkinJson.TryLong(centre["schema"], out long centreSchema) && centreSchema == 2;
        foreach (var f in accepted)
        {
            if (contact)
            {
                if (PumpkinJson.Text(centre["method"]) == "controller_tip_contact"
                    && JsonNode.DeepEquals(f["originGeneration"], centre["originGeneration"]) && f["originGeneration"] is not null
                    && PumpkinJson.Text(f["captureSession"]) is { } session && session == PumpkinJson.Text(centre["captureSession"])
                    && JsonNode.DeepEquals(f["tracingCentre"], centre))
                    return true;
            }
            else if (PumpkinJson.Text(f["image"]) is { } image && image == PumpkinJson.Text(centre["image"])
                     && PumpkinJson.Text(f["captureNs"]) is { } ns && ns == PumpkinJson.Text(centre["captureNs"])
                     && PumpkinJson.Get(f["tracingCentre"], "pixel") is { } pixel && JsonNode.DeepEquals(pixel, centre["pixel"]))
                return true;
        }
        return false;
    }

    /// <summary>Full-range BT.601 to RGB bytes (rows top-down), in double precision with halves rounded to even.</summary>
    public static byte[] ToRgb(PumpkinPhoto photo)
    {
        CheckPlanes(photo);
        // Every byte is written by the conversion, so the array need not be cleared first.
        var rgb = GC.AllocateUninitializedArray<byte>(photo.Width * photo.Height * 3);
        ConvertAll(photo, rgb);
        return rgb;
    }

    /// <summary><see cref="ToRgb(PumpkinPhoto)"/> into a caller's buffer of exactly Width × Height × 3 bytes, so a
    /// caller converting photo after photo keeps one buffer instead of a fresh 5 MB array each time.</summary>
    public static void ToRgb(PumpkinPhoto photo, byte[] rgb)
    {
        CheckPlanes(photo);
        ArgumentNullException.ThrowIfNull(rgb);
        if (rgb.LongLength != (long)photo.Width * photo.Height * 3)
            throw new ArgumentException("The RGB buffer must hold exactly Width × Height × 3 bytes.", nameof(rgb));
        ConvertAll(photo, rgb);
    }

    private static void CheckPlanes(PumpkinPhoto photo)
    {
        ArgumentNullException.ThrowIfNull(photo);
        int w = photo.Width, h = photo.Height;
        if (w <= 0 || h <= 0) throw new InvalidDataException(IncompleteYuvText);
        int cw = (w + 1) / 2, ch = (h + 1) / 2;
        if (photo.Y is null || photo.U is null || photo.V is null
            || photo.Y.LongLength != (long)w * h || photo.U.LongLength != (long)cw * ch || photo.V.LongLength != (long)cw * ch
            || (long)w * h * 3 > Array.MaxLength)
            throw new InvalidDataException(IncompleteYuvText);
    }

    private static void ConvertAll(PumpkinPhoto photo, byte[] rgb)
    {
        var tables = RgbTables.Instance;
        // Row pairs share their chroma; large photos split them across cores.
        int pairs = (photo.Height + 1) / 2;
        if ((long)photo.Width * photo.Height < 1 << 18 || Environment.ProcessorCount == 1)
        {
            for (int p = 0; p < pairs; p++) ConvertPair(photo, rgb, tables, p);
            return;
        }
        new RowSplit(photo, rgb, tables, pairs, ChunkPairs).Run();
    }

    /// <summary>Row pairs per share of a large conversion: small enough that a core held up elsewhere (the machine is
    /// rarely ours alone) delays the whole by little, large enough that handing shares out costs nothing.</summary>
    private const int ChunkPairs = 8;

    /// <summary>
    /// One conversion split into shares of rows taken in turn by the caller and by helpers queued all at once (a
    /// parallel loop starts its helpers one after another, which costs a good part of a conversion this short). The
    /// caller returns once every share is done; a helper that starts later finds none left and touches nothing.
    /// </summary>
    private sealed class RowSplit : IThreadPoolWorkItem
    {
        private readonly PumpkinPhoto _photo;
        private readonly byte[] _rgb;
        private readonly RgbTables _tables;
        private readonly int _pairs, _chunk, _chunks;
        private readonly ManualResetEventSlim _done = new(false);
        private int _next = -1, _finished;
        private Exception? _failure;

        public RowSplit(PumpkinPhoto photo, byte[] rgb, RgbTables tables, int pairs, int chunk)
        {
            _photo = photo;
            _rgb = rgb;
            _tables = tables;
            _pairs = pairs;
            _chunk = chunk;
            _chunks = (pairs + chunk - 1) / chunk;
        }

        public void Run()
        {
            int helpers = Math.Min(Environment.ProcessorCount, _chunks) - 1;
            for (int i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            Execute();
            // Not disposed: the helper that finished last may still be inside Set.
            _done.Wait();
            if (_failure is not null) ExceptionDispatchInfo.Throw(_failure);
        }

        public void Execute()
        {
            int k;
            while ((k = Interlocked.Increment(ref _next)) < _chunks)
            {
                try
                {
                    int to = Math.Min(_pairs, (k + 1) * _chunk);
                    for (int p = k * _chunk; p < to; p++) ConvertPair(_photo, _rgb, _tables, p);
                }
                catch (Exception ex)
                {
                    Interlocked.CompareExchange(ref _failure, ex, null);
                }
                if (Interlocked.Increment(ref _finished) == _chunks) _done.Set();
            }
        }
    }

    /// <summary>One chroma row: both luma rows it covers, four pixels per chroma sample.</summary>
    private static unsafe void ConvertPair(PumpkinPhoto photo, byte[] rgb, RgbTables tables, int pair)
    {
        int w = photo.Width, cw = (w + 1) / 2;
        int row0 = pair * 2;
        bool second = row0 + 1 < photo.Height;
        fixed (byte* yPlane = photo.Y, uPlane = photo.U, vPlane = photo.V, output = rgb, limit = tables.Limit)
        fixed (short* red = tables.RedOffset, blue = tables.BlueOffset, green = tables.GreenOffset)
        {
            byte* y0 = yPlane + (long)row0 * w, y1 = second ? y0 + w : y0;
            byte* d0 = output + (long)row0 * w * 3, d1 = second ? d0 + (long)w * 3 : d0;
            byte* us = uPlane + (long)pair * cw, vs = vPlane + (long)pair * cw;
            int fullSamples = w / 2;
            int cx = 0;
            if (Ssse3.IsSupported)
            {
                var ambiguous = Vector128.Create(RgbTables.Ambiguous);
                var centre = Vector128.Create((short)128);
                var redScale = Vector128.Create(RgbTables.RedScale);
                var blueScale = Vector128.Create(RgbTables.BlueScale);
                for (; cx + VectorSamples <= fullSamples; cx += VectorSamples)
                {
                    byte* uu = us + cx, vv = vs + cx;
                    // Red and blue are one rounded product each; green needs both chroma values and stays a table,
                    // which also marks every sample where any channel's term sits at a half.
                    var uc = Sse2.ShiftLeftLogical(Sse2.Subtract(Sse2.UnpackLow(Vector128.CreateScalarUnsafe(*(ulong*)uu).AsByte(), Vector128<byte>.Zero).AsInt16(), centre), 1);
                    var vc = Sse2.ShiftLeftLogical(Sse2.Subtract(Sse2.UnpackLow(Vector128.CreateScalarUnsafe(*(ulong*)vv).AsByte(), Vector128<byte>.Zero).AsInt16(), centre), 1);
                    var r = Ssse3.MultiplyHighRoundScale(vc, redScale);
                    var b = Ssse3.MultiplyHighRoundScale(uc, blueScale);
                    // Built straight into registers: hardware gathers are slower here, and writing shorts to memory
                    // to load them as a vector stalls.
                    var g = Vector128.Create(green[(uu[0] << 8) | vv[0]], green[(uu[1] << 8) | vv[1]], green[(uu[2] << 8) | vv[2]], green[(uu[3] << 8) | vv[3]],
                        green[(uu[4] << 8) | vv[4]], green[(uu[5] << 8) | vv[5]], green[(uu[6] << 8) | vv[6]], green[(uu[7] << 8) | vv[7]]);
                    if (Vector128.EqualsAny(g, ambiguous))
                    {
                        for (int i = cx; i < cx + VectorSamples; i++) ConvertSample(tables, y0, y1, d0, d1, us[i], vs[i], i * 2, w, second);
                        continue;
                    }
                    // Each chroma offset serves two neighbouring pixels.
                    var rLo = Sse2.UnpackLow(r, r); var rHi = Sse2.UnpackHigh(r, r);
                    var gLo = Sse2.UnpackLow(g, g); var gHi = Sse2.UnpackHigh(g, g);
                    var bLo = Sse2.UnpackLow(b, b); var bHi = Sse2.UnpackHigh(b, b);
                    int c = cx * 2;
                    Pack16(y0 + c, d0 + c * 3, rLo, rHi, gLo, gHi, bLo, bHi);
                    if (second) Pack16(y1 + c, d1 + c * 3, rLo, rHi, gLo, gHi, bLo, bHi);
                }
            }
            for (; cx < cw; cx++)
            {
                int u = us[cx], v = vs[cx];
                int r = red[v], g = green[(u << 8) | v], b = blue[u];
                int c = cx * 2;
                if (r == RgbTables.Ambiguous || g == RgbTables.Ambiguous || b == RgbTables.Ambiguous || cx >= fullSamples)
                {
                    ConvertSample(tables, y0, y1, d0, d1, u, v, c, w, second);
                    continue;
                }
                byte* lr = limit + RgbTables.Bias + r, lg = limit + RgbTables.Bias + g, lb = limit + RgbTables.Bias + b;
                int o = c * 3;
                int a = y0[c], e = y0[c + 1];
                d0[o] = lr[a];
                d0[o + 1] = lg[a];
                d0[o + 2] = lb[a];
                d0[o + 3] = lr[e];
                d0[o + 4] = lg[e];
                d0[o + 5] = lb[e];
                if (!second) continue;
                a = y1[c];
                e = y1[c + 1];
                d1[o] = lr[a];
                d1[o + 1] = lg[a];
                d1[o + 2] = lb[a];
                d1[o + 3] = lr[e];
                d1[o + 4] = lg[e];
                d1[o + 5] = lb[e];
            }
        }
    }

    /// <summary>Chroma samples per vector step: 16 pixels of a row.</summary>
    private const int VectorSamples = 8;

    /// <summary>The pixels of one chroma sample (one or two columns, one or two rows) computed in full.</summary>
    private static unsafe void ConvertSample(RgbTables tables, byte* y0, byte* y1, byte* d0, byte* d1, int u, int v, int c, int w, bool second)
    {
        for (int k = c; k < Math.Min(c + 2, w); k++)
        {
            tables.Exact(y0[k], u, v, new Span<byte>(d0 + k * 3, 3));
            if (second) tables.Exact(y1[k], u, v, new Span<byte>(d1 + k * 3, 3));
        }
    }

    /// <summary>16 pixels: luma plus each channel's offset, saturated to bytes, then interleaved as RGB.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Pack16(byte* y, byte* d, Vector128<short> rLo, Vector128<short> rHi,
        Vector128<short> gLo, Vector128<short> gHi, Vector128<short> bLo, Vector128<short> bHi)
    {
        var luma = Vector128.Load(y);
        var yLo = Sse2.UnpackLow(luma, Vector128<byte>.Zero).AsInt16();
        var yHi = Sse2.UnpackHigh(luma, Vector128<byte>.Zero).AsInt16();
        var r = Sse2.PackUnsignedSaturate(Sse2.Add(yLo, rLo), Sse2.Add(yHi, rHi));
        var g = Sse2.PackUnsignedSaturate(Sse2.Add(yLo, gLo), Sse2.Add(yHi, gHi));
        var b = Sse2.PackUnsignedSaturate(Sse2.Add(yLo, bLo), Sse2.Add(yHi, bHi));
        var m = Interleave.Instance;
        Sse2.Or(Sse2.Or(Ssse3.Shuffle(r, m.R0), Ssse3.Shuffle(g, m.G0)), Ssse3.Shuffle(b, m.B0)).Store(d);
        Sse2.Or(Sse2.Or(Ssse3.Shuffle(r, m.R1), Ssse3.Shuffle(g, m.G1)), Ssse3.Shuffle(b, m.B1)).Store(d + 16);
        Sse2.Or(Sse2.Or(Ssse3.Shuffle(r, m.R2), Ssse3.Shuffle(g, m.G2)), Ssse3.Shuffle(b, m.B2)).Store(d + 32);
    }

    /// <summary>Byte shuffles that spread three planes of 16 bytes into 48 bytes of RGB (0x80 leaves a zero).</summary>
    private sealed class Interleave
    {
        public static readonly Interleave Instance = new();
        public readonly Vector128<byte> R0, G0, B0, R1, G1, B1, R2, G2, B2;

        private Interleave()
        {
            R0 = Mask(0, 0); G0 = Mask(0, 1); B0 = Mask(0, 2);
            R1 = Mask(1, 0); G1 = Mask(1, 1); B1 = Mask(1, 2);
            R2 = Mask(2, 0); G2 = Mask(2, 1); B2 = Mask(2, 2);
        }

        private static Vector128<byte> Mask(int block, int channel)
        {
            Span<byte> m = stackalloc byte[16];
            for (int i = 0; i < 16; i++)
            {
                int k = block * 16 + i;
                m[i] = k % 3 == channel ? (byte)(k / 3) : (byte)0x80;
            }
            return Vector128.Create((ReadOnlySpan<byte>)m);
        }
    }

    /// <summary>
    /// The conversion as whole offsets: Y plus a chroma term rounds to Y plus that term rounded, unless the term's
    /// fraction sits at a half, where the parity of Y decides (halves to even). Such chroma values are marked and
    /// their pixels computed in full; every other pixel is Y plus an offset, limited to 0..255.
    /// </summary>
    private sealed class RgbTables
    {
        public const short Ambiguous = short.MinValue;
        public const int Bias = 512;

        public static readonly RgbTables Instance = new();

        public readonly short[] RedOffset = new short[256];
        public readonly short[] BlueOffset = new short[256];
        public readonly short[] GreenOffset = new short[65536];
        public readonly byte[] Limit = new byte[Bias * 2 + 256];
        private readonly double[] _red = new double[256];
        private readonly double[] _blue = new double[256];
        private readonly double[] _greenU = new double[256];
        private readonly double[] _greenV = new double[256];

        private RgbTables()
        {
            for (int i = 0; i < Limit.Length; i++) Limit[i] = (byte)Math.Clamp(i - Bias, 0, 255);
            for (int c = 0; c < 256; c++)
            {
                _red[c] = 1.402 * (c - 128);
                _blue[c] = 1.772 * (c - 128);
                _greenU[c] = 0.344136 * (c - 128);
                _greenV[c] = 0.714136 * (c - 128);
                RedOffset[c] = Offset(_red[c]);
                BlueOffset[c] = Offset(_blue[c]);
            }
            for (int u = 0; u < 256; u++)
                for (int v = 0; v < 256; v++)
                    GreenOffset[(u << 8) | v] = RedOffset[v] == Ambiguous || BlueOffset[u] == Ambiguous ? Ambiguous : Offset(-_greenU[u] - _greenV[v]);
            for (int c = 0; c < 256; c++)
                if ((RedOffset[c] != Ambiguous && RedOffset[c] != ScaledOffset(c, RedScale))
                    || (BlueOffset[c] != Ambiguous && BlueOffset[c] != ScaledOffset(c, BlueScale)))
                    throw new InvalidOperationException("The vector red and blue offsets do not match the exact conversion.");
        }

        /// <summary>1.402 and 1.772 in 14 fractional bits: rounded products of these match every whole offset.</summary>
        public const short RedScale = 22970, BlueScale = 29032;

        /// <summary>What the vector step computes: ((2(c − 128) × scale) + 2^14) >> 15.</summary>
        private static int ScaledOffset(int c, short scale) => ((2 * (c - 128) * scale) + (1 << 14)) >> 15;

        private static short Offset(double term)
        {
            double fraction = term - Math.Floor(term);
            return Math.Abs(fraction - 0.5) < 1e-6 ? Ambiguous : (short)Math.Round(term);
        }

        public void Exact(int y, int u, int v, Span<byte> into)
        {
            into[0] = Clamp(y + _red[v]);
            into[1] = Clamp(y - _greenU[u] - _greenV[v]);
            into[2] = Clamp(y + _blue[u]);
        }
    }

    /// <summary>Nearest integer, halves to even, limited to 0..255.</summary>
    public static byte Clamp(double value)
    {
        double r = Math.Round(value, MidpointRounding.ToEven);
        return r <= 0 ? (byte)0 : r >= 255 ? (byte)255 : (byte)r;
    }

    /// <summary>Lossless PNG at the fastest setting; 3-channel pixels are RGB.</summary>
    public static byte[] EncodeLosslessPng(byte[] pixels, int width, int height, int channels)
    {
        if (pixels is null || width <= 0 || height <= 0 || channels is not (1 or 3)
            || (long)width * height * channels != pixels.LongLength)
            throw new InvalidDataException(IncompleteImageText);
        using var mat = new Mat(height, width, channels == 1 ? MatType.CV_8UC1 : MatType.CV_8UC3);
        Marshal.Copy(pixels, 0, mat.Data, pixels.Length);
        using var bgr = channels == 3 ? new Mat() : null;
        if (bgr is not null) Cv2.CvtColor(mat, bgr, ColorConversionCodes.RGB2BGR);
        byte[] png;
        try
        {
            Cv2.ImEncode(".png", bgr ?? mat, out png, new ImageEncodingParam(ImwriteFlags.PngCompression, 1));
        }
        catch (OpenCVException ex)
        {
            throw new IOException(EncodeFailedText, ex);
        }
        if (png is not { Length: > 0 }) throw new IOException(EncodeFailedText);
        return png;
    }

    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The quick check of a manually taken photo over a normalised region of its luma.</summary>
    public static JsonObject Assess(PumpkinPhoto photo, RectF region)
    {
        ArgumentNullException.ThrowIfNull(photo);
        var (x0, cropW) = Span(photo.Width, region.X, region.Width);
        var (y0, cropH) = Span(photo.Height, region.Y, region.Height);
        byte[] crop = new byte[Math.Max(0, cropW) * Math.Max(0, cropH)];
        if (photo.Y is { } y && (long)photo.Width * photo.Height == y.LongLength && cropW > 0 && cropH > 0)
            for (int r = 0; r < cropH; r++)
                Array.Copy(y, (long)(y0 + r) * photo.Width + x0, crop, (long)r * cropW, cropW);
        bool passed = PumpkinImageDataset.ImageQuality(crop, cropW, cropH, out double laplacian, out double contrast, out double clipped);
        return new JsonObject
        {
            ["advisoryPassed"] = passed,
            ["laplacianVariance"] = laplacian,
            ["contrastStddev"] = contrast,
            ["clippedFraction"] = clipped,
            ["region"] = new JsonArray(region.X, region.Y, region.Width, region.Height),
            ["scope"] = AssessmentScope,
            ["advice"] = passed ? AdvicePassed : clipped >= PumpkinImageDataset.MaximumClippedFraction ? AdviceGlare : AdviceDetail,
        };
    }

    private static (int Start, int Length) Span(int size, float start, float length)
    {
        int s = Math.Clamp(Truncate(size * (double)start), 0, Math.Max(0, size - 1));
        int n = Truncate(size * (double)length);
        if (n <= 0) n = 1;
        return (s, Math.Min(n, size - s));
    }

    private static int Truncate(double v) => double.IsNaN(v) ? 0 : (int)Math.Clamp(Math.Truncate(v), int.MinValue, int.MaxValue);

    /// <summary>Indented UTF-8 JSON without a byte-order mark, as the pumpkin files are written.</summary>
    public static byte[] JsonBytes(JsonObject value) => Json(value);

    private static byte[] Json(JsonObject value) => new UTF8Encoding(false).GetBytes(value.ToJsonString(s_indented));
}
