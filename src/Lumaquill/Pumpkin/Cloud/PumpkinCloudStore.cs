using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The file side of cloud reconstruction: upload snapshots, job records, result checks, installation and removal.
/// Every path built from a stored or received name goes through <see cref="SafePath"/>; every JSON file through
/// <see cref="Read"/> and <see cref="Save"/>. Synchronous and stateless; the session runs it on worker tasks.
/// </summary>
public static partial class PumpkinCloudStore
{
    public const string CloudFolderName = "PumpkinCloud";
    public const string ScansFolderName = "PumpkinScans";
    public const string ScanManifestName = "manifest.json";
    public const string MeshName = "pumpkin-front.ply";
    public const string MetadataName = "model.json";

    public const string SnapshotExistsText = "An upload snapshot already exists.";
    public const string IncompleteScanText = "Complete a guided scan with its measured tag before generating a model.";
    public const string TooManyPhotosText = "The selected scan has too many or duplicate photos.";
    public const string BadTimestampText = "A photo timestamp is invalid.";
    public const string BadPhotoFilesText = "A selected photo has invalid or duplicate files.";
    public const string TooFewPhotosText = "The scan needs at least eight photos and three tag observations.";
    public const string UploadTooLargeText = "This scan exceeds the upload size limit.";
    public const string CopyChecksumText = "A scan file changed or failed its checksum. Your original photos are kept.";
    public const string ScanChangedText = "The scan changed while preparing its upload. Try again.";
    public const string SampleLabelText = "The sample model label is inconsistent.";
    public const string ManifestInvalidText = "The model download manifest is invalid.";
    public const string IdentityInvalidText = "The model identity is invalid.";
    public const string ArtifactChecksumText = "The downloaded model failed its checksum. Try downloading again.";
    public const string IncompatibleMetadataText = "The result has incompatible model metadata.";
    public const string SampleDiffersText = "The downloaded sample model label differs from the job.";
    public const string ReceiptInvalidText = "The saved model receipt is invalid.";
    public const string InstalledChangedText = "The saved model changed. Its cloud copy has not been acknowledged.";
    public const string ScanIdentityText = "Invalid saved scan identity.";
    public const string LinkedScanFolderText = "Linked scan folders cannot be deleted.";
    public const string LinkedScanFileText = "Linked scan files cannot be deleted.";
    public const string SnapshotChangedText = "The upload snapshot identity changed.";
    public const string SnapshotIdentityText = "Invalid upload snapshot identity.";
    public const string LinkedUploadText = "Linked upload files cannot be removed.";
    public const string AccountInvalidText = "Invalid saved generation account.";
    public const string GenerationInvalidText = "Invalid saved generation.";
    public const string StillActiveText = "This generation is still active. Cancel it before deleting it.";

    public const int MaxPhotos = 60;
    public const int MinPhotos = 8;
    public const int MinTagObservations = 3;
    public const long MaxUploadBytes = 536_870_912;
    public const int CopyChunkBytes = 262_144;

    private static readonly Dictionary<string, long> s_kindLimits = new(StringComparer.Ordinal)
    {
        ["scan_manifest"] = 4_194_304,
        ["photo_metadata"] = 262_144,
        ["rgb"] = 16_777_216,
        ["luminance"] = 16_777_216,
        ["mask"] = 16_777_216,
    };

    [GeneratedRegex(@"^(images|masks)/[A-Za-z0-9_-]+\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex PhotoFilePath();

    /// <summary>The account's folder name: SHA-256 of the base address (no trailing '/'), a line feed and the owner.</summary>
    public static string AccountKey(string baseUrl, string owner) =>
        Hex(SHA256.HashData(Encoding.UTF8.GetBytes(baseUrl.TrimEnd('/') + "\n" + owner)));

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    public static bool IsHash(string? text) => text is { Length: 64 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>A GUID in the 32-digit form ("N"), either case.</summary>
    internal static bool IsGuidN(string? text) => text is { Length: 32 } && Guid.TryParseExact(text, "N", out _);

    public static string Hash(string path)
    {
        using var stream = OpenRegular(path, 1);
        return PumpkinModelData.Sha256Hex(stream, CancellationToken.None);
    }

    private sealed record PlannedFile(string Path, string Kind, string? ExpectedHash);

    /// <summary>Copies the selected files of a finished scan into a new snapshot folder and gives the upload request.</summary>
    public static JsonObject Freeze(string scan, string snapshot, CancellationToken cancellation)
    {
        if (Directory.Exists(snapshot) || File.Exists(snapshot)) throw new IOException(SnapshotExistsText);
        string scanFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(scan));
        var manifest = Read(Path.Combine(scanFull, ScanManifestName));
        var coverage = manifest["captureCoverage"];
        string? run = PumpkinJson.Text(PumpkinJson.Get(coverage, "id"));
        if (!PumpkinJson.TryLong(manifest["schema"], out long schema) || schema != 2
            || PumpkinJson.Text(manifest["kind"]) != "pumpkin-photo-scan"
            || PumpkinJson.Boolean(PumpkinJson.Get(coverage, "complete")) != true
            || !PumpkinJson.TryLong(PumpkinJson.Get(coverage, "policyVersion"), out long policy) || policy != 7
            || !IsGuidN(run)
            || PumpkinJson.Boolean(manifest["tagRequired"]) != true
            || manifest["tagReference"] is not JsonObject)
            throw new InvalidDataException(IncompleteScanText);

        var plan = new List<PlannedFile> { new(ScanManifestName, "scan_manifest", null) };
        var planned = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ScanManifestName };
        int photos = 0, observations = 0;
        string images = Path.Combine(scanFull, "images");
        var records = Directory.Exists(images)
            ? Directory.EnumerateFiles(images, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()
            : [];
        foreach (string? name in records)
        {
            cancellation.ThrowIfCancellationRequested();
            string relative = "images/" + name;
            var record = Read(SafePath(scanFull, relative));
            if (PumpkinJson.Boolean(record["excluded"]) == true) continue;
            if (PumpkinJson.Text(PumpkinJson.Get(record["automaticCapture"], "runId")) != run) continue;

            if (photos == MaxPhotos || !planned.Add(relative)) throw new InvalidDataException(TooManyPhotosText);
            photos++;
            plan.Add(new PlannedFile(relative, "photo_metadata", null));
            if (record["tagObservation"] is JsonObject) observations++;
            if (PumpkinJson.Text(record["captureNs"]) is null) throw new InvalidDataException(BadTimestampText);

            foreach (var (pathKey, kind, hashKey) in new[] { ("image", "rgb", "sha256"), ("luminanceImage", "luminance", "luminanceSha256"), ("captureMask", "mask", "captureMaskSha256") })
            {
                string? file = PumpkinJson.Text(record[pathKey]);
                SafePath(scanFull, file!);
                string? hash = PumpkinJson.Text(record[hashKey]);
                if (!PhotoFilePath().IsMatch(file!) || !IsHash(hash) || !planned.Add(file!)) throw new InvalidDataException(BadPhotoFilesText);
                plan.Add(new PlannedFile(file!, kind, hash));
            }
        }
        if (photos < MinPhotos || observations < MinTagObservations) throw new InvalidDataException(TooFewPhotosText);

        Directory.CreateDirectory(snapshot);
        string snapshotFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(snapshot));
        var assets = new JsonArray();
        long total = 0;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyChunkBytes);
        try
        {
            foreach (var file in plan.OrderBy(f => f.Path, StringComparer.Ordinal))
            {
                cancellation.ThrowIfCancellationRequested();
                string source = SafePath(scanFull, file.Path);
                string target = SafePath(snapshotFull, file.Path);
                long size = new FileInfo(source).Length;
                total += size;
                if (size < 1 || size > s_kindLimits[file.Kind] || total > MaxUploadBytes) throw new InvalidDataException(UploadTooLargeText);

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                string copyHash = CopyAndHash(source, target, buffer, cancellation, out long copied);
                if (copied != size || (file.ExpectedHash is not null && copyHash != file.ExpectedHash))
                    throw new InvalidDataException(CopyChecksumText);

                assets.Add(new JsonObject
                {
                    ["path"] = file.Path,
                    ["kind"] = file.Kind,
                    ["sizeBytes"] = size,
                    ["sha256"] = copyHash,
                    ["contentType"] = file.Path.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "image/png",
                });
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        foreach (var file in plan.Where(f => f.Path.EndsWith(".json", StringComparison.Ordinal)))
        {
            if (Hash(SafePath(scanFull, file.Path)) != Hash(SafePath(snapshotFull, file.Path)))
                throw new InvalidDataException(ScanChangedText);
        }

        return new JsonObject
        {
            ["schema"] = 1,
            ["clientScanId"] = Path.GetFileName(scanFull),
            ["captureRunId"] = run,
            ["profileId"] = PumpkinCloudRoutes.ProfileId,
            ["assets"] = assets,
        };
    }

    /// <summary>
    /// Copies in 256 KiB chunks into a new file flushed to the device, hashing exactly the bytes written, so the hash
    /// is the copy's without reading it back.
    /// </summary>
    private static string CopyAndHash(string source, string target, byte[] buffer, CancellationToken cancellation, out long copied)
    {
        using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        copied = 0;
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        using (var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
        {
            int n;
            while ((n = input.Read(buffer, 0, CopyChunkBytes)) > 0)
            {
                cancellation.ThrowIfCancellationRequested();
                output.Write(buffer, 0, n);
                hasher.AppendData(buffer, 0, n);
                copied += n;
            }
            output.Flush(flushToDisk: true);
        }
        return Hex(hasher.GetHashAndReset());
    }

    private static long ArtifactLimit(string? name) => name switch
    {
        MetadataName => PumpkinModelData.MaxMetadataBytes,
        MeshName => PumpkinModelData.MaxMeshBytes,
        _ => 0,
    };

    /// <summary>Checks the result manifest of a finished job and gives the receipt to acknowledge.</summary>
    public static JsonObject ValidateResult(JsonObject result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string mode = PumpkinJson.Text(result["executionMode"]) ?? (result["executionMode"] is null ? "reconstruction" : "");
        bool sample = PumpkinJson.Boolean(result["sampleModel"]) == true;
        if (mode is not ("fixture" or "reconstruction") || sample != (mode == "fixture")) throw new InvalidDataException(SampleLabelText);

        if (!PumpkinJson.TryLong(result["schema"], out long schema) || schema != 1
            || !IsHash(PumpkinJson.Text(result["resultManifestSha256"]))
            || result["artifacts"] is not JsonArray { Count: 2 } artifacts
            || artifacts[0] is not JsonObject first || artifacts[1] is not JsonObject second
            || PumpkinJson.Text(first["name"]) == PumpkinJson.Text(second["name"]))
            throw new InvalidDataException(ManifestInvalidText);
        foreach (var artifact in new[] { first, second })
        {
            string? name = PumpkinJson.Text(artifact["name"]);
            if (ArtifactLimit(name) == 0
                || !PumpkinJson.TryLong(artifact["sizeBytes"], out long size) || size < 1 || size > ArtifactLimit(name)
                || !IsHash(PumpkinJson.Text(artifact["sha256"])))
                throw new InvalidDataException(ManifestInvalidText);
        }
        var mesh = first["name"]!.GetValue<string>() == MeshName ? first : second;
        var meta = ReferenceEquals(mesh, first) ? second : first;
        string meshHash = PumpkinJson.Text(mesh["sha256"])!, metaHash = PumpkinJson.Text(meta["sha256"])!;
        if (PumpkinJson.Text(result["directory"]) != ModelDirectory(meshHash, metaHash)) throw new InvalidDataException(IdentityInvalidText);

        return new JsonObject
        {
            ["resultManifestSha256"] = PumpkinJson.Text(result["resultManifestSha256"]),
            ["meshSha256"] = meshHash,
            ["metadataSha256"] = metaHash,
        };
    }

    public static string ModelDirectory(string meshHash, string metadataHash) => "front-" + meshHash[..16] + "-" + metadataHash[..12];

    /// <summary>The file has exactly the asset's size and SHA-256.</summary>
    public static void VerifyArtifact(string path, JsonObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var file = new FileInfo(path);
        if (!file.Exists
            || !PumpkinJson.TryLong(asset["sizeBytes"], out long size) || file.Length != size
            || Hash(path) != PumpkinJson.Text(asset["sha256"]))
            throw new InvalidDataException(ArtifactChecksumText);
    }

    /// <summary>
    /// Installs a verified download as a model, points "latest.json" at it and stores the receipt in the record.
    /// Until the folder move nothing in the models root changes.
    /// </summary>
    public static void Install(string download, string modelsRoot, JsonObject result, string recordPath, JsonObject record,
        CancellationToken cancellation)
    {
        var receipt = ValidateResult(result);
        var artifacts = result["artifacts"]!.AsArray().Select(a => a!.AsObject()).ToList();
        foreach (var artifact in artifacts) VerifyArtifact(SafePath(download, artifact["name"]!.GetValue<string>()), artifact);

        var model = PumpkinModelData.Load(download, cancellation);
        var meta = Read(Path.Combine(download, MetadataName));
        if (model.MeshHash != PumpkinJson.Text(receipt["meshSha256"])
            || PumpkinJson.Text(PumpkinJson.Get(meta["mesh"], "path")) != MeshName
            || !meta.ContainsKey("physicalAccuracyVerified") || PumpkinJson.Boolean(meta["physicalAccuracyVerified"]) != false
            || !meta.TryGetPropertyValue("independentSurfaceErrorMeters", out var error) || error is not null)
            throw new InvalidDataException(IncompatibleMetadataText);
        if (model.SampleModel != (PumpkinJson.Boolean(result["sampleModel"]) == true)) throw new InvalidDataException(SampleDiffersText);

        string target = SafePath(modelsRoot, PumpkinJson.Text(result["directory"])!);
        cancellation.ThrowIfCancellationRequested();
        if (Directory.Exists(target))
            foreach (var artifact in artifacts) VerifyArtifact(SafePath(target, artifact["name"]!.GetValue<string>()), artifact);
        else
            Directory.Move(download, target);

        string name = Path.GetFileName(target);
        PumpkinModelData.WriteLatest(modelsRoot, name);
        record["executionMode"] = PumpkinJson.Text(result["executionMode"]) ?? "reconstruction";
        record["directory"] = name;
        record["acknowledgement"] = receipt;
        Save(recordPath, record);
    }

    /// <summary>The installed model still has the files its receipt names and still loads.</summary>
    public static void VerifyInstalled(string modelsRoot, JsonObject record, CancellationToken cancellation)
    {
        var receipt = record["acknowledgement"] as JsonObject;
        string? mesh = PumpkinJson.Text(receipt?["meshSha256"]), meta = PumpkinJson.Text(receipt?["metadataSha256"]);
        if (!IsHash(mesh) || !IsHash(meta) || PumpkinJson.Text(record["directory"]) != ModelDirectory(mesh!, meta!))
            throw new InvalidDataException(ReceiptInvalidText);
        string folder = SafePath(modelsRoot, PumpkinJson.Text(record["directory"])!);
        if (!File.Exists(Path.Combine(folder, MeshName)) || !File.Exists(Path.Combine(folder, MetadataName))
            || Hash(Path.Combine(folder, MeshName)) != mesh || Hash(Path.Combine(folder, MetadataName)) != meta)
            throw new InvalidDataException(InstalledChangedText);
        PumpkinModelData.Load(folder, cancellation);
    }

    /// <summary>Every job record of every account, for removals that span accounts.</summary>
    public static IEnumerable<(string Account, string Path, JsonObject Record)> DeletionRecords(string storageRoot)
    {
        string cloud = Path.Combine(storageRoot, CloudFolderName);
        if (!Directory.Exists(cloud)) yield break;
        foreach (string folder in Directory.EnumerateDirectories(cloud))
        {
            string name = Path.GetFileName(folder);
            if (!IsHash(name)) continue;
            string account = SafePath(cloud, name);
            foreach (string file in Directory.EnumerateFiles(account, "*.json"))
            {
                string path = SafePath(account, Path.GetFileName(file));
                JsonObject record;
                try
                {
                    record = Read(path);
                }
                catch (Exception ex) when (ex is JsonException or IOException)
                {
                    continue;
                }
                yield return (account, path, record);
            }
        }
    }

    /// <summary>The scan folder a record's photos live in, when it still holds that capture run.</summary>
    // The scan folder a record names, whatever it holds; null when the record names none.
    private static string? ScanFolderOf(string storageRoot, JsonObject record)
    {
        var request = record["request"];
        var job = record["job"];
        string? scanId = PumpkinJson.Text(PumpkinJson.Get(request, "clientScanId"));
        if (string.IsNullOrEmpty(scanId)) scanId = PumpkinJson.Text(PumpkinJson.Get(job, "clientScanId"));
        string? run = PumpkinJson.Text(PumpkinJson.Get(request, "captureRunId"));
        if (string.IsNullOrEmpty(run)) run = PumpkinJson.Text(PumpkinJson.Get(job, "captureRunId"));
        if (string.IsNullOrEmpty(scanId) || string.IsNullOrEmpty(run)) return null;
        if (scanId.Contains('/') || scanId.Contains('\\') || !IsGuidN(run)) throw new InvalidDataException(ScanIdentityText);
        return SafePath(SafePath(storageRoot, ScansFolderName), scanId);
    }

    public static string? ScanForDeletion(string storageRoot, JsonObject record)
    {
        var request = record["request"];
        var job = record["job"];
        string? run = PumpkinJson.Text(PumpkinJson.Get(request, "captureRunId"));
        if (string.IsNullOrEmpty(run)) run = PumpkinJson.Text(PumpkinJson.Get(job, "captureRunId"));
        if (ScanFolderOf(storageRoot, record) is not { } folder) return null;
        string manifestPath = SafePath(folder, ScanManifestName);
        if (!File.Exists(manifestPath)) return null;
        var manifest = Read(manifestPath);
        if (!PumpkinJson.TryLong(manifest["schema"], out long schema) || schema != 2
            || PumpkinJson.Text(manifest["kind"]) != "pumpkin-photo-scan"
            || PumpkinJson.Text(PumpkinJson.Get(manifest["captureCoverage"], "id")) != run)
            return null;
        return folder;
    }

    public static void ValidateDirectoryDeletion(string folder)
    {
        if (!Directory.Exists(folder) && !IsLink(folder)) return;
        var pending = new Queue<DirectoryInfo>();
        pending.Enqueue(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            var current = pending.Dequeue();
            if (IsLink(current)) throw new InvalidDataException(LinkedScanFolderText);
            foreach (var entry in current.EnumerateFileSystemInfos())
            {
                if (IsLink(entry)) throw new InvalidDataException(LinkedScanFileText);
                if (entry is DirectoryInfo sub) pending.Enqueue(sub);
            }
        }
    }

    public static void ValidatePhotoDeletion(string storageRoot, string account, JsonObject record)
    {
        if (ScanForDeletion(storageRoot, record) is { } scan) ValidateDirectoryDeletion(scan);
        if (!record.ContainsKey("snapshot")) return;
        string? snapshot = PumpkinJson.Text(record["snapshot"]);
        if (snapshot is null || snapshot != PumpkinJson.Text(record["key"]) || !IsGuidN(snapshot))
            throw new InvalidDataException(SnapshotChangedText);
        ValidateDirectoryDeletion(SafePath(account, snapshot));
    }

    public static void MarkDeleted(string path, JsonObject record)
    {
        record["modelDeleted"] = true;
        record["cloudDeletionPending"] = record.ContainsKey("jobId");
        Save(path, record);
    }

    public static void CleanupDeletedPhotos(string storageRoot, string account, string path, JsonObject record)
    {
        if (!PumpkinCloudJobInfo.IsTrue(record["modelDeleted"]) || PumpkinCloudJobInfo.IsTrue(record["photosDeleted"])) return;
        ValidatePhotoDeletion(storageRoot, account, record);
        if (ScanForDeletion(storageRoot, record) is { } scan && Directory.Exists(scan)) DeleteScanFolder(scan);
        else if (ScanFolderOf(storageRoot, record) is { } left && Directory.Exists(left) && !Directory.EnumerateFileSystemEntries(left).Any())
            Directory.Delete(left); // a removal cut after its manifest went
        if (record.ContainsKey("snapshot"))
        {
            DiscardSnapshot(account, PumpkinJson.Text(record["snapshot"])!);
            record.Remove("snapshot");
        }
        record["photosDeleted"] = true;
        Save(path, record);
    }

    // The manifest is what identifies the folder as this record's scan: it goes last, so a removal cut short is
    // found and finished by the next one instead of leaving photos behind a record that says they are gone.
    private static void DeleteScanFolder(string scan)
    {
        string manifest = Path.Combine(scan, ScanManifestName);
        foreach (var entry in new DirectoryInfo(scan).EnumerateFileSystemInfos())
        {
            if (string.Equals(entry.FullName, manifest, StringComparison.Ordinal)) continue;
            if (entry is DirectoryInfo folder) folder.Delete(recursive: true);
            else entry.Delete();
        }
        File.Delete(manifest);
        Directory.Delete(scan);
    }

    public static void DiscardSnapshot(string account, string key)
    {
        if (!IsGuidN(key)) throw new InvalidDataException(SnapshotIdentityText);
        string folder = SafePath(account, key);
        if (!Directory.Exists(folder)) return;
        var pending = new Queue<DirectoryInfo>();
        pending.Enqueue(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            foreach (var entry in pending.Dequeue().EnumerateFileSystemInfos())
            {
                if (IsLink(entry)) throw new InvalidDataException(LinkedUploadText);
                if (entry is DirectoryInfo sub) pending.Enqueue(sub);
            }
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Removes a finished job from the headset: its record is marked, then its photos and snapshot go.</summary>
    public static void DeleteJob(string storageRoot, string account, string recordPath)
    {
        string cloud = SafePath(storageRoot, CloudFolderName);
        string accountFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(account));
        if (!string.Equals(SafePath(cloud, Path.GetFileName(accountFull)), accountFull, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException(AccountInvalidText);
        string recordFull = Path.GetFullPath(recordPath);
        if (SafePath(accountFull, Path.GetFileName(recordFull)) != recordFull) throw new InvalidDataException(GenerationInvalidText);

        var record = Read(recordFull);
        var info = PumpkinCloudJobInfo.Read(record, DateTime.MinValue);
        if (!info.ModelDeleted && !info.CanDelete) throw new InvalidDataException(StillActiveText);
        ValidatePhotoDeletion(storageRoot, accountFull, record);
        MarkDeleted(recordFull, record);
        CleanupDeletedPhotos(storageRoot, accountFull, recordFull, record);
    }

    /// <summary>Removes an installed model and the photos of every record, of any account, that made it.</summary>
    public static void DeleteModel(string storageRoot, SavedPumpkinSurface surface)
    {
        string models = SafePath(storageRoot, PumpkinModelData.ModelsFolderName);
        PumpkinModelCatalog.ValidateDeletion(models, surface);
        var affected = DeletionRecords(storageRoot)
            .Where(r => PumpkinJson.Text(r.Record["directory"]) == surface.directory)
            .ToList();
        foreach (var (account, _, record) in affected) ValidatePhotoDeletion(storageRoot, account, record);
        foreach (var (_, path, record) in affected) MarkDeleted(path, record);
        foreach (var (account, path, record) in affected) CleanupDeletedPhotos(storageRoot, account, path, record);
        PumpkinModelCatalog.Delete(models, surface);
    }
}
