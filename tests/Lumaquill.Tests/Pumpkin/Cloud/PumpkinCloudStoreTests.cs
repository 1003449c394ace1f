using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinCloudStoreTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    private string Scans => _root["PumpkinScans"];
    private string Models => _root["PumpkinModels"];
    private string Account => _root["PumpkinCloud/" + PumpkinCloudStore.AccountKey("https://lumaquill.com/api/", "owner-1")];
    private string Snapshot(string key = "4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d") => Path.Combine(Account, key);

    [Fact]
    public void The_account_key_names_environment_and_owner_apart()
    {
        string key = PumpkinCloudStore.AccountKey("https://lumaquill.com/api//", "owner-1");
        Assert.True(PumpkinCloudStore.IsHash(key));
        Assert.Equal(key, PumpkinCloudStore.AccountKey("https://lumaquill.com/api", "owner-1"));
        Assert.NotEqual(key, PumpkinCloudStore.AccountKey("https://beta.lumaquill.com/api", "owner-1"));
        Assert.NotEqual(key, PumpkinCloudStore.AccountKey("https://lumaquill.com/api", "owner-2"));
    }

    [Fact]
    public void A_frozen_scan_is_a_private_copy_with_sizes_and_hashes_in_path_order()
    {
        string scan = ScanFolderFixture.Write(Scans, photos: 9, tagObservations: 3);
        var excluded = ScanFolderFixture.AddPhoto(scan, 9, observed: true);
        excluded["excluded"] = true;
        ScanFolderFixture.WriteRecord(scan, 9, excluded);
        var earlier = ScanFolderFixture.AddPhoto(scan, 10, observed: true, run: "0123456789abcdef0123456789abcdef");

        var request = PumpkinCloudStore.Freeze(scan, Snapshot(), CancellationToken.None);

        var assets = request["assets"]!.AsArray().Select(a => a!.AsObject()).ToList();
        Assert.Equal(1 + 9 * 4, assets.Count);
        var paths = assets.Select(a => a["path"]!.GetValue<string>()).ToList();
        Assert.Equal(paths.Order(StringComparer.Ordinal), paths);
        Assert.StartsWith("images/", paths[0]);
        Assert.Equal("manifest.json", paths[9 * 3]);
        Assert.StartsWith("masks/", paths[^1]);
        Assert.DoesNotContain(paths, p => p.Contains(ScanFolderFixture.Stem(9)) || p.Contains(ScanFolderFixture.Stem(10)));
        foreach (var asset in assets)
            PumpkinCloudStore.VerifyArtifact(Path.Combine(Snapshot(), asset["path"]!.GetValue<string>()), asset);
        Assert.Equal(("20261031-184501-3fa85f64", ScanFolderFixture.Run, "pumpkin-front-v1"),
            (request["clientScanId"]!.GetValue<string>(), request["captureRunId"]!.GetValue<string>(), request["profileId"]!.GetValue<string>()));
        Assert.Equal(["luminance", "mask", "photo_metadata", "rgb", "scan_manifest"], assets.Select(a => a["kind"]!.GetValue<string>()).Distinct().Order());
        Assert.Equal("application/json", assets.Single(a => a["path"]!.GetValue<string>() == "manifest.json")["contentType"]!.GetValue<string>());

        Assert.Equal("An upload snapshot already exists.", Assert.Throws<IOException>(() => PumpkinCloudStore.Freeze(scan, Snapshot(), CancellationToken.None)).Message);
    }

    public static TheoryData<string, string> FreezeRefusals => new()
    {
        { "61 photos", "The selected scan has too many or duplicate photos." },
        { "two tag observations", "The scan needs at least eight photos and three tag observations." },
        { "seven photos", "The scan needs at least eight photos and three tag observations." },
        { "no capture mask", "Invalid scan file path." },
        { "same image in another case", "A selected photo has invalid or duplicate files." },
        { "image outside the photo folders", "A selected photo has invalid or duplicate files." },
        { "upper-case hash", "A selected photo has invalid or duplicate files." },
        { "numeric timestamp", "A photo timestamp is invalid." },
        { "image changed after its record", "A scan file changed or failed its checksum. Your original photos are kept." },
        { "photo record of 300,000 bytes", "This scan exceeds the upload size limit." },
        { "empty image", "This scan exceeds the upload size limit." },
        { "incomplete coverage", "Complete a guided scan with its measured tag before generating a model." },
        { "no tag reference", "Complete a guided scan with its measured tag before generating a model." },
    };

    [Theory]
    [MemberData(nameof(FreezeRefusals))]
    public void Scans_that_cannot_be_uploaded_are_refused_and_left_untouched(string name, string text)
    {
        string scan = ScanFolderFixture.Write(Scans, photos: name switch { "61 photos" => 61, "seven photos" => 7, _ => 8 },
            tagObservations: name == "two tag observations" ? 2 : 3);
        var record = ScanFolderFixture.ReadRecord(scan, 1);
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(scan, "manifest.json")))!.AsObject();
        switch (name)
        {
            case "no capture mask": record.Remove("captureMask"); break;
            case "same image in another case": record["image"] = ScanFolderFixture.ReadRecord(scan, 0)["image"]!.GetValue<string>().ToUpperInvariant().Replace("IMAGES/", "images/"); break;
            case "image outside the photo folders": record["image"] = "other/" + ScanFolderFixture.Stem(1) + ".png"; break;
            case "upper-case hash": record["sha256"] = record["sha256"]!.GetValue<string>().ToUpperInvariant(); break;
            case "numeric timestamp": record["captureNs"] = 1000; break;
            case "image changed after its record": File.WriteAllBytes(Path.Combine(scan, record["image"]!.GetValue<string>()), new byte[2048]); break;
            case "photo record of 300,000 bytes": record["padding"] = new string(' ', 300_000); break;
            case "empty image": File.WriteAllBytes(Path.Combine(scan, record["image"]!.GetValue<string>()), []); break;
            case "incomplete coverage": manifest["captureCoverage"]!["complete"] = false; break;
            case "no tag reference": manifest.Remove("tagReference"); break;
        }
        ScanFolderFixture.WriteRecord(scan, 1, record);
        File.WriteAllText(Path.Combine(scan, "manifest.json"), manifest.ToJsonString());
        var before = Directory.GetFiles(scan, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        var error = Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.Freeze(scan, Snapshot(), CancellationToken.None));

        Assert.Equal(text, error.Message);
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(scan, "*", SearchOption.AllDirectories).Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    [Fact]
    public void Sixty_photos_freeze()
    {
        string scan = ScanFolderFixture.Write(Scans, photos: 60, imageBytes: 64);
        Assert.Equal(1 + 60 * 4, PumpkinCloudStore.Freeze(scan, Snapshot(), CancellationToken.None)["assets"]!.AsArray().Count);
    }

    private (JsonObject Result, string Download) Download(bool sample = false, Action<JsonObject>? editMeta = null)
    {
        var mesh = PumpkinModelFixture.RibbedHalfEllipsoid(rings: 4, segments: 12);
        byte[] ply = PumpkinModelFixture.Ply(mesh);
        var meta = PumpkinModelFixture.Metadata(mesh, ply);
        meta["sampleModel"] = sample;
        editMeta?.Invoke(meta);
        byte[] metaBytes = Encoding.UTF8.GetBytes(meta.ToJsonString());
        string directory = PumpkinCloudStore.ModelDirectory(PumpkinModelFixture.Sha256(ply), PumpkinModelFixture.Sha256(metaBytes));
        string download = Path.Combine(Models, directory + ".partial");
        Directory.CreateDirectory(download);
        File.WriteAllBytes(Path.Combine(download, "pumpkin-front.ply"), ply);
        File.WriteAllBytes(Path.Combine(download, "model.json"), metaBytes);
        var result = new JsonObject
        {
            ["schema"] = 1,
            ["executionMode"] = sample ? "fixture" : "reconstruction",
            ["sampleModel"] = sample,
            ["resultManifestSha256"] = new string('e', 64),
            ["directory"] = directory,
            ["artifacts"] = new JsonArray(
                new JsonObject { ["name"] = "model.json", ["sizeBytes"] = metaBytes.Length, ["sha256"] = PumpkinModelFixture.Sha256(metaBytes) },
                new JsonObject { ["name"] = "pumpkin-front.ply", ["sizeBytes"] = ply.Length, ["sha256"] = PumpkinModelFixture.Sha256(ply) }),
        };
        return (result, download);
    }

    public static TheoryData<string, string> ResultRefusals => new()
    {
        { "fixture without sample flag", "The sample model label is inconsistent." },
        { "sample flag on a reconstruction", "The sample model label is inconsistent." },
        { "unknown mode", "The sample model label is inconsistent." },
        { "three artifacts", "The model download manifest is invalid." },
        { "two named model.json", "The model download manifest is invalid." },
        { "size 0", "The model download manifest is invalid." },
        { "model.json of 65,537 bytes", "The model download manifest is invalid." },
        { "size null", "The model download manifest is invalid." },
        { "upper-case artifact hash", "The model download manifest is invalid." },
        { "schema 2", "The model download manifest is invalid." },
        { "directory of other hashes", "The model identity is invalid." },
    };

    [Theory]
    [MemberData(nameof(ResultRefusals))]
    public void Result_manifests_are_checked_before_anything_is_downloaded(string name, string text)
    {
        var (result, _) = Download();
        var artifacts = result["artifacts"]!.AsArray();
        switch (name)
        {
            case "fixture without sample flag": result["executionMode"] = "fixture"; break;
            case "sample flag on a reconstruction": result["sampleModel"] = true; break;
            case "unknown mode": result["executionMode"] = "magic"; break;
            case "three artifacts": artifacts.Add(artifacts[0]!.DeepClone()); break;
            case "two named model.json": artifacts[1]!["name"] = "model.json"; break;
            case "size 0": artifacts[0]!["sizeBytes"] = 0; break;
            case "model.json of 65,537 bytes": artifacts[0]!["sizeBytes"] = 65_537; break;
            case "size null": artifacts[1]!["sizeBytes"] = null; break;
            case "upper-case artifact hash": artifacts[1]!["sha256"] = artifacts[1]!["sha256"]!.GetValue<string>().ToUpperInvariant(); break;
            case "schema 2": result["schema"] = 2; break;
            case "directory of other hashes": result["directory"] = "front-" + new string('0', 16) + "-" + new string('0', 12); break;
        }
        Assert.Equal(text, Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.ValidateResult(result)).Message);
    }

    [Fact]
    public void A_result_without_mode_is_a_reconstruction_and_gives_its_receipt()
    {
        var (result, _) = Download();
        result.Remove("executionMode");
        var receipt = PumpkinCloudStore.ValidateResult(result);
        Assert.Equal(["resultManifestSha256", "meshSha256", "metadataSha256"], receipt.Select(p => p.Key));
    }

    [Fact]
    public void Install_moves_the_download_into_place_points_latest_at_it_and_keeps_the_receipt()
    {
        var (result, download) = Download(sample: true);
        string recordPath = Path.Combine(Account, "k.json");
        var record = new JsonObject { ["schema"] = 1, ["key"] = "k" };

        PumpkinCloudStore.Install(download, Models, result, recordPath, record, CancellationToken.None);

        string directory = result["directory"]!.GetValue<string>();
        Assert.False(Directory.Exists(download));
        Assert.Equal(directory, PumpkinModelData.LoadLatest(Models).DirectoryName);
        var saved = PumpkinCloudStore.Read(recordPath);
        Assert.Equal(("fixture", directory), (saved["executionMode"]!.GetValue<string>(), saved["directory"]!.GetValue<string>()));
        PumpkinCloudStore.VerifyInstalled(Models, saved, CancellationToken.None);
        Assert.Single(PumpkinModelCatalog.Read(Models));

        // A second install of the same result (a crash before the record was saved) only rewrites the two files.
        var (again, partial) = Download(sample: true);
        PumpkinModelFixture.WriteLatest(Models, null);
        PumpkinCloudStore.Install(partial, Models, again, recordPath, new JsonObject { ["key"] = "k" }, CancellationToken.None);
        Assert.True(Directory.Exists(partial));
        Assert.Equal(directory, PumpkinModelData.LoadLatest(Models).DirectoryName);

        // An installed folder whose mesh changed does not verify.
        File.AppendAllText(Path.Combine(Models, directory, "pumpkin-front.ply"), "x");
        Assert.Equal("The saved model changed. Its cloud copy has not been acknowledged.",
            Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.VerifyInstalled(Models, saved, CancellationToken.None)).Message);
        Assert.Equal("The downloaded model failed its checksum. Try downloading again.",
            Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.Install(partial, Models, again, recordPath, new JsonObject(), CancellationToken.None)).Message);
    }

    [Theory]
    [InlineData("accuracy claimed", "The result has incompatible model metadata.")]
    [InlineData("surface error given", "The result has incompatible model metadata.")]
    [InlineData("surface error missing", "The result has incompatible model metadata.")]
    [InlineData("sample label differs", "The downloaded sample model label differs from the job.")]
    public void Install_refuses_metadata_it_cannot_stand_behind(string name, string text)
    {
        var (result, download) = Download(sample: false, editMeta: m =>
        {
            switch (name)
            {
                case "accuracy claimed": m["physicalAccuracyVerified"] = true; break;
                case "surface error given": m["independentSurfaceErrorMeters"] = 0.002; break;
                case "surface error missing": m.Remove("independentSurfaceErrorMeters"); break;
                case "sample label differs": m["sampleModel"] = true; break;
            }
        });
        var error = Assert.Throws<InvalidDataException>(() =>
            PumpkinCloudStore.Install(download, Models, result, Path.Combine(Account, "k.json"), new JsonObject(), CancellationToken.None));
        Assert.Equal(text, error.Message);
        Assert.True(Directory.Exists(download));
        Assert.False(File.Exists(Path.Combine(Models, "latest.json")));
    }

    private (string Path, JsonObject Record) Record(string account, string key, string state, string? directory = null, bool withSnapshot = true)
    {
        var record = new JsonObject
        {
            ["schema"] = 1,
            ["key"] = key,
            ["jobId"] = "0123456789abcdef0123456789abcdef",
            ["request"] = new JsonObject { ["clientScanId"] = "20261031-184501-3fa85f64", ["captureRunId"] = ScanFolderFixture.Run },
            ["job"] = new JsonObject { ["state"] = state },
        };
        if (withSnapshot) record["snapshot"] = key;
        if (directory is not null) { record["directory"] = directory; record["acknowledgement"] = new JsonObject(); record["acknowledged"] = true; }
        string path = Path.Combine(account, key + ".json");
        PumpkinCloudStore.Save(path, record);
        return (path, record);
    }

    [Fact]
    public void Deleting_a_finished_job_marks_it_then_removes_its_photos_and_snapshot()
    {
        string scan = ScanFolderFixture.Write(Scans);
        const string key = "4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d";
        PumpkinCloudStore.Freeze(scan, Snapshot(key), CancellationToken.None);
        var (path, _) = Record(Account, key, "failed");
        File.WriteAllText(_root["outside.txt"], "kept");

        PumpkinCloudStore.DeleteJob(_root.Path, Account, path);

        var record = PumpkinCloudStore.Read(path);
        Assert.True(record["modelDeleted"]!.GetValue<bool>() && record["cloudDeletionPending"]!.GetValue<bool>() && record["photosDeleted"]!.GetValue<bool>());
        Assert.False(record.ContainsKey("snapshot"));
        Assert.False(Directory.Exists(scan));
        Assert.False(Directory.Exists(Snapshot(key)));
        Assert.True(File.Exists(_root["outside.txt"]));
    }

    [Fact]
    public void A_running_job_a_linked_snapshot_or_a_foreign_path_is_not_deleted()
    {
        string scan = ScanFolderFixture.Write(Scans);
        const string key = "4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d";
        var (running, _) = Record(Account, key, "running");
        Assert.Equal("This generation is still active. Cancel it before deleting it.",
            Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.DeleteJob(_root.Path, Account, running)).Message);
        Assert.False(PumpkinCloudStore.Read(running).ContainsKey("modelDeleted"));

        using var outside = new TempFolder();
        File.WriteAllText(outside["precious.png"], "keep");
        var (finished, _) = Record(Account, key, "failed");
        Directory.CreateDirectory(Snapshot(key));
        File.CreateSymbolicLink(Path.Combine(Snapshot(key), "a.png"), outside["precious.png"]);
        Assert.Equal("Linked scan files cannot be deleted.",
            Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.DeleteJob(_root.Path, Account, finished)).Message);
        Assert.Equal("Linked upload files cannot be removed.",
            Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.DiscardSnapshot(Account, key)).Message);
        Assert.Equal("Invalid upload snapshot identity.",
            Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.DiscardSnapshot(Account, "../x")).Message);
        Assert.True(File.Exists(outside["precious.png"]));
        Assert.True(Directory.Exists(scan));

        Assert.Equal("Invalid saved generation account.",
            Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.DeleteJob(_root.Path, outside.Path, finished)).Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Deleting_a_model_checks_every_record_before_it_changes_any(int refused)
    {
        var (result, download) = Download();
        string[] accounts = [Account, _root["PumpkinCloud/" + PumpkinCloudStore.AccountKey("https://lumaquill.com/api", "owner-2")]];
        string[] keys = ["4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d", "5b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d"];
        var (first, firstRecord) = Record(accounts[0], keys[0], "succeeded", withSnapshot: refused == 0);
        PumpkinCloudStore.Install(download, Models, result, first, firstRecord, CancellationToken.None);
        var (second, _) = Record(accounts[1], keys[1], "succeeded", result["directory"]!.GetValue<string>(), withSnapshot: refused == 1);
        // Either record may be met first: whichever cannot be cleaned must stop the deletion before the other changes.
        using var outside = new TempFolder();
        File.WriteAllText(outside["precious.png"], "keep");
        Directory.CreateDirectory(Path.Combine(accounts[refused], keys[refused]));
        File.CreateSymbolicLink(Path.Combine(accounts[refused], keys[refused], "a.png"), outside["precious.png"]);
        var surface = PumpkinModelCatalog.Read(Models).Single().Surface;

        Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.DeleteModel(_root.Path, surface));

        foreach (string path in new[] { first, second }) Assert.False(PumpkinCloudStore.Read(path).ContainsKey("modelDeleted"));
        Assert.Single(PumpkinModelCatalog.Read(Models));
        Assert.True(File.Exists(outside["precious.png"]));
    }

    [Fact]
    public void Deleting_a_model_cleans_the_records_of_every_account_and_leaves_a_reused_scan_folder()
    {
        var (result, download) = Download();
        string accountA = Account, accountB = _root["PumpkinCloud/" + PumpkinCloudStore.AccountKey("https://lumaquill.com/api", "owner-2")];
        var (pathA, recordA) = Record(accountA, "4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d", "succeeded", withSnapshot: false);
        PumpkinCloudStore.Install(download, Models, result, pathA, recordA, CancellationToken.None);
        string directory = result["directory"]!.GetValue<string>();
        var (pathB, _) = Record(accountB, "5b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d", "succeeded", directory, withSnapshot: false);
        // The scan folder now holds another capture run: it is not theirs to delete.
        string scan = ScanFolderFixture.Write(Scans, run: "11111111111111111111111111111111");
        var surface = PumpkinModelCatalog.Read(Models).Single().Surface;

        PumpkinCloudStore.DeleteModel(_root.Path, surface);

        Assert.Empty(PumpkinModelCatalog.Read(Models));
        foreach (string path in new[] { pathA, pathB })
        {
            var record = PumpkinCloudStore.Read(path);
            Assert.True(record["modelDeleted"]!.GetValue<bool>() && record["photosDeleted"]!.GetValue<bool>());
        }
        Assert.True(Directory.Exists(scan));
        Assert.True(PumpkinCloudStore.Read(Path.Combine(Models, "latest.json"))["directory"] is null);
    }
}
