using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Platform.Account;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Safety;

/// <summary>
/// Every stored file, damaged every way a disk, a crash or another program can leave it, then opened as the program
/// opens it at start: the store must open in bounded time, the old bytes (or the special file itself) must still be
/// somewhere in the data folder, the good entries must be kept, and the user must be told.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class StoredFileDamageTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    /// <summary>A store: the file to damage (under the data folder), how to fill it well, and how the program opens it.</summary>
    private sealed record Store(string File, Action<TestHost> Seed, Func<TestHost, Opened> Open);

    /// <summary>What opening showed: whether the good entries are all there, and whether the user was told.</summary>
    private sealed record Opened(bool GoodKept, bool Told);

    private static bool Told() => StoredFiles.Notices.Count > 0;

    private const string ScanFolder = "PumpkinScans/scan-a";
    private const string Models = "PumpkinModels";

    private static readonly Dictionary<string, Store> s_stores = new()
    {
        ["preferences"] = new("preferences.json",
            h =>
            {
                h.Runtime.Preferences.SetString("kept", "yes");
                h.Runtime.Preferences.Save();
            },
            h =>
            {
                var prefs = h.Runtime.Preferences;
                prefs.Reload();
                prefs.GetString("kept");
                prefs.SetString("after", "1");
                prefs.Save();
                return new(true, prefs.LoadProblem is not null && Told());
            }),
        ["settings"] = new(AppSettings.FileName,
            h => System.IO.File.WriteAllText(Path.Combine(h.DataPath, AppSettings.FileName), """{ "probeTimeoutSeconds": "7" }"""),
            h => new(true, AppSettings.Load(h.DataPath, []).FileProblem is not null)),
        ["room"] = new(RoomDescription.FileName,
            h => System.IO.File.WriteAllText(Path.Combine(h.DataPath, RoomDescription.FileName), """{ "height": 3 }"""),
            h =>
            {
                RoomDescription.Load(h.DataPath, out var error);
                return new(true, error is not null);
            }),
        ["anchors"] = new(SimulatedSpatialAnchors.StorageFileName,
            h => System.IO.File.WriteAllText(Path.Combine(h.DataPath, SimulatedSpatialAnchors.StorageFileName),
                """{"version":1,"anchors":[{"uuid":"6f1c5c8e-1d2b-4a55-9f4e-0a1b2c3d4e5f","position":{"x":0,"y":1,"z":0},"rotation":{"x":0,"y":0,"z":0,"w":1}}]}"""),
            h =>
            {
                var anchors = SimulatedSpatialAnchors.Of(h.Runtime);
                return new(true, anchors.StoredUuids.Count == 0 && Told());
            }),
        ["support queue"] = new("support/queue/" + SupportOfflineQueue.FileName,
            h => Queue(h).EnqueueDraft(new CreateQuestSupportTicketRequest { subject = "kept", details = "d", categoryId = "c" }, null, null, null),
            h =>
            {
                var queue = Queue(h);
                queue.LoadAll();
                queue.EnqueueDraft(new CreateQuestSupportTicketRequest { subject = "after", details = "d", categoryId = "c" }, null, null, null);
                return new(queue.LoadAll().Any(r => r.subject == "after"), Told());
            }),
        ["support configuration cache"] = new("support/config/" + SupportConfigCache.FileName,
            h => Config(h).Save(new SupportConfigDto { configVersion = "v1" }, null),
            h =>
            {
                var cache = Config(h);
                cache.TryLoad(out _);
                cache.Save(new SupportConfigDto { configVersion = "v2" }, null);
                return new(cache.TryLoad(out var again) && again!.config!.configVersion == "v2", Told());
            }),
        ["token file"] = new("secure_tokens.bin",
            h => Tokens(h).saveTokens("access", "refresh"),
            h =>
            {
                var store = Tokens(h);
                store.getAccessToken();
                store.saveTokens("fresh", "pair");
                return new(Tokens(h).getAccessToken() == "fresh", Told());
            }),
        ["device identifier"] = new(DeviceIdentity.FileName,
            h => _ = DeviceIdentity.Current.UniqueIdentifier,
            h => new(DeviceIdentity.Current.UniqueIdentifier.Length == 32, Told())),
        ["offline record"] = new(StencilTextureCache.CacheFolderName + "/" + StencilTextureCache.StencilsFolderName + "/bad.json",
            h =>
            {
                h.Await(StencilTextureCache.Instance.SaveStencilToCache(new Stencil { id = "good", name = "Good", imageUrl = "https://img.example/good" }));
                h.Await(StencilTextureCache.Instance.SaveStencilToCache(new Stencil { id = "bad", name = "Bad", imageUrl = "https://img.example/bad" }));
            },
            h =>
            {
                var cache = StencilTextureCache.Instance;
                var ids = h.Await(cache.LoadAllCachedStencils()).Select(s => s.id).ToList();
                // The next sweep writes the lost record again without touching what was kept aside.
                h.Await(cache.SaveStencilToCache(new Stencil { id = "bad", name = "Bad", imageUrl = "https://img.example/bad" }));
                return new(ids.SequenceEqual(["good"]) && cache.IsStencilAlreadyCached(new Stencil { id = "bad" }), Told());
            }),
        ["recently used record"] = new(StencilTextureCache.CacheFolderName + "/" + StencilTextureCache.RecentlyUsedFolderName + "/bad.json",
            h =>
            {
                h.Await(StencilTextureCache.Instance.SaveStencilToRecentlyUsedCache(new Stencil { id = "good", name = "Good", imageUrl = "https://img.example/good" }));
                h.Await(StencilTextureCache.Instance.SaveStencilToRecentlyUsedCache(new Stencil { id = "bad", name = "Bad", imageUrl = "https://img.example/bad" }));
            },
            h =>
            {
                var ids = h.Await(StencilTextureCache.Instance.LoadAllRecentlyUsedStencils()).Select(i => i.GetId()).ToList();
                return new(ids.SequenceEqual(["good"]), Told());
            }),
        ["model pointer"] = new(Models + "/" + PumpkinModelData.LatestFileName,
            h =>
            {
                string root = Path.Combine(h.DataPath, Models);
                string folder = PumpkinModelFixture.Write(root, PumpkinModelFixture.Triangle());
                PumpkinModelFixture.WriteLatest(root, Path.GetFileName(folder));
            },
            h =>
            {
                string root = Path.Combine(h.DataPath, Models);
                var model = PumpkinModelData.LoadLatest(root);
                // The pointer is written again, to the model that is there.
                return new(PumpkinModelData.ReadLatest(root).Directory == model.DirectoryName, Told());
            }),
        ["scan manifest"] = new(ScanFolder + "/" + PumpkinPhotoStore.ManifestName,
            SeedScan,
            h =>
            {
                var manifest = PumpkinPhotoStore.Load(Path.Combine(h.DataPath, ScanFolder));
                return new(manifest["frames"]!.AsArray().Count == 2, Told());
            }),
        ["photo record"] = new(ScanFolder + "/images/20260101-120001000-bbbbbbbb.json",
            SeedScan,
            h =>
            {
                var manifest = PumpkinPhotoStore.Load(Path.Combine(h.DataPath, ScanFolder));
                return new(manifest["frames"]!.AsArray().Count == 1, Told());
            }),
        ["job record"] = new(JobAccount + "/bad.json",
            h =>
            {
                foreach (string id in new[] { "good", "bad" })
                    PumpkinCloudStore.Save(Path.Combine(h.DataPath, JobAccount, id + ".json"), new JsonObject { ["schema"] = 1, ["jobId"] = id });
            },
            h =>
            {
                var ids = PumpkinCloudStore.ReadJobRecords(Path.Combine(h.DataPath, JobAccount)).Select(r => r.Record["jobId"]!.GetValue<string>());
                return new(ids.SequenceEqual(["good"]), Told());
            }),
    };

    private const string JobAccount = PumpkinCloudStore.CloudFolderName + "/account";

    private static SupportOfflineQueue Queue(TestHost h) => new(Path.Combine(h.DataPath, "support", "queue"));

    private static SupportConfigCache Config(TestHost h) => new(Path.Combine(h.DataPath, "support", "config"));

    private static SecureTokenStore Tokens(TestHost h)
    {
        SecureTokenStorage.Current.KeyFolder = h.DataPath + "-keys";
        return new SecureTokenStore(AndroidPlatform.Current.CurrentActivity);
    }

    private static void SeedScan(TestHost h)
    {
        string scan = Path.Combine(h.DataPath, ScanFolder);
        PumpkinPhotoStore.Create(scan, "1.0", "build");
        foreach (string stem in new[] { "20260101-120000000-aaaaaaaa", "20260101-120001000-bbbbbbbb" })
        {
            System.IO.File.WriteAllBytes(Path.Combine(scan, "images", stem + ".png"), [1, 2, 3]);
            System.IO.File.WriteAllText(Path.Combine(scan, "images", stem + ".json"),
                new JsonObject { ["image"] = "images/" + stem + ".png", ["excluded"] = false }.ToJsonString());
        }
    }

    public static IEnumerable<object[]> Cases(bool modeBits)
    {
        string[] damages = modeBits ? ["mode 000"] : ["truncated", "empty", "garbage", "1 GB sparse", "FIFO", "link to /dev/zero", "folder"];
        foreach (string store in s_stores.Keys)
            foreach (string damage in damages)
                yield return [store, damage];
    }

    public static IEnumerable<object[]> ContentCases => Cases(modeBits: false);

    public static IEnumerable<object[]> ModeCases => Cases(modeBits: true);

    [Theory]
    [MemberData(nameof(ContentCases))]
    public Task A_damaged_store_opens_keeps_the_old_bytes_and_the_good_entries_and_tells_the_user(string store, string damage) =>
        Within(store, damage);

    /// <summary>Root reads a file whatever its mode bits say, so as root this damage is no damage at all.</summary>
    [NotRootTheory]
    [MemberData(nameof(ModeCases))]
    public Task A_store_nobody_may_read_is_kept_and_told_about(string store, string damage) => Within(store, damage);

    /// <summary>
    /// As root the table above is skipped, so it runs again in a child test run of an unprivileged user (setpriv drops
    /// to nobody), which every mode bit binds.
    /// </summary>
    [RootFact]
    public async Task A_store_nobody_may_read_is_kept_and_told_about_under_root_too()
    {
        string home = Directory.CreateTempSubdirectory("lumaquill-nobody-").FullName;
        try
        {
            System.IO.File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
            var start = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (string arg in new[]
                     {
                         "--reuid=65534", "--regid=65534", "--clear-groups", Environment.ProcessPath ?? "dotnet", "test",
                         typeof(StoredFileDamageTests).Assembly.Location,
                         "--filter", "FullyQualifiedName=" + typeof(StoredFileDamageTests).FullName + "." + nameof(A_store_nobody_may_read_is_kept_and_told_about),
                         "--results-directory", Path.Combine(home, "results"),
                     })
                start.ArgumentList.Add(arg);
            foreach (string name in new[] { "HOME", "DOTNET_CLI_HOME", "TMPDIR" }) start.Environment[name] = home;
            using var child = System.Diagnostics.Process.Start(start)!;
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            await child.WaitForExitAsync();
            string text = await output + await errors;
            Assert.True(child.ExitCode == 0, text);
            Assert.True(System.Text.RegularExpressions.Regex.IsMatch(text, @"Passed!.*Skipped: +0, Total: +[1-9]"), text);
        }
        finally
        {
            TempFolder.Delete(home);
        }
    }

    [Fact]
    public void A_damaged_backup_with_no_file_beside_it_is_set_aside_and_the_queue_takes_drafts_again()
    {
        using var host = new TestHost();
        var queue = Queue(host);
        File.WriteAllText(queue.QueuePath + MarkerAtomicMetadata.PreviousSuffix, "[{\"id\":");

        Assert.Empty(queue.LoadAll());
        queue.EnqueueDraft(new CreateQuestSupportTicketRequest { subject = "after", details = "d", categoryId = "c" }, null, null, null);

        Assert.Single(queue.LoadAll());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(queue.QueuePath)!, "*.previous.damaged-*"));
        Assert.True(Told());
    }

    /// <summary>The session marker holds no user data, so it may be written over; it only must not stop the start.</summary>
    [Theory]
    [InlineData("FIFO")]
    [InlineData("link to /dev/zero")]
    [InlineData("1 GB sparse")]
    public async Task A_special_session_marker_does_not_stop_the_start(string damage)
    {
        string data = TempFolder.NewPath();
        try
        {
            Directory.CreateDirectory(data);
            string path = Path.Combine(data, "session_state.json");
            Damage(path, damage);
            var start = Task.Run(() => new CrashDiagnosticsSessionMarker(path, null, null, null, () => null).Start());
            Assert.True(await Task.WhenAny(start, Task.Delay(s_limit)) == start, $"The start did not end within {s_limit.TotalSeconds} s.");
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    private static async Task Within(string store, string damage)
    {
        var work = Task.Run(() => Attack(s_stores[store], damage));
        Assert.True(await Task.WhenAny(work, Task.Delay(s_limit)) == work, $"The {store} did not open within {s_limit.TotalSeconds} s with a {damage} file.");
        await work;
    }

    private static void Attack(Store store, string damage)
    {
        string data = TempFolder.NewPath();
        try
        {
            using (var seed = new TestHost(data)) store.Seed(seed);
            string path = Path.Combine(data, store.File);
            var evidence = Damage(path, damage);
            Opened opened;
            using (var host = new TestHost(data)) opened = store.Open(host);

            Assert.True(evidence(data), $"The {damage} file is gone from the data folder.");
            Assert.True(opened.GoodKept, "The good entries were not kept.");
            Assert.True(opened.Told, "The user was not told.");
        }
        finally
        {
            RestoreModes(data);
            TempFolder.Delete(data);
            TempFolder.Delete(data + "-keys");
        }
    }

    /// <summary>Damages the file, and gives the check that what was there still is, anywhere under the data folder.</summary>
    private static Func<string, bool> Damage(string path, string damage)
    {
        byte[] good = System.IO.File.Exists(path) ? System.IO.File.ReadAllBytes(path) : "{}"u8.ToArray();
        System.IO.File.Delete(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (damage)
        {
            case "truncated": return Content(path, good[..(good.Length / 2)]);
            case "empty": return Content(path, []);
            case "garbage": return Content(path, [0xFF, 0xFE, 0x00, (byte)'{', (byte)'x', 0x80]);
            case "mode 000":
            {
                var check = Content(path, good);
                System.IO.File.SetUnixFileMode(path, UnixFileMode.None);
                return check;
            }
            case "1 GB sparse":
            {
                const long size = 1L << 30;
                using (var stream = new FileStream(path, FileMode.CreateNew)) stream.SetLength(size);
                return data => Entries(data).Any(e => e is FileInfo { LinkTarget: null } f && f.Length == size);
            }
            case "FIFO":
                Assert.Equal(0, MakeFifo(path, 0b110_000_000));
                return data => Entries(data).Any(e => e is FileInfo { LinkTarget: null } f && !StoredFiles.IsRegularFile(f.FullName));
            case "link to /dev/zero":
                System.IO.File.CreateSymbolicLink(path, "/dev/zero");
                return data => Entries(data).Any(e => e.LinkTarget == "/dev/zero");
            case "folder":
                Directory.CreateDirectory(path);
                System.IO.File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                return data => Entries(data).Any(e => e is DirectoryInfo d && System.IO.File.Exists(Path.Combine(d.FullName, "inside.txt")));
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private static Func<string, bool> Content(string path, byte[] bytes)
    {
        System.IO.File.WriteAllBytes(path, bytes);
        return data => Entries(data).Any(e => e is FileInfo { LinkTarget: null } f && f.Length == bytes.Length
            && StoredFiles.IsRegularFile(f.FullName) && SameBytes(f, bytes));
    }

    private static bool SameBytes(FileInfo file, byte[] bytes)
    {
        var mode = file.UnixFileMode;
        try
        {
            if (mode == UnixFileMode.None) System.IO.File.SetUnixFileMode(file.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return System.IO.File.ReadAllBytes(file.FullName).AsSpan().SequenceEqual(bytes);
        }
        finally
        {
            System.IO.File.SetUnixFileMode(file.FullName, mode);
        }
    }

    private static IEnumerable<FileSystemInfo> Entries(string data) =>
        new DirectoryInfo(data).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 });

    private static void RestoreModes(string data)
    {
        if (!Directory.Exists(data)) return;
        foreach (var entry in Entries(data))
            if (entry is FileInfo { LinkTarget: null } f && f.UnixFileMode == UnixFileMode.None)
                System.IO.File.SetUnixFileMode(f.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint EffectiveUserId();

    private sealed class RootFactAttribute : FactAttribute
    {
        public RootFactAttribute()
        {
            if (EffectiveUserId() != 0) Skip = "Not running as root: the table of unreadable files runs in this process.";
            else if (!System.IO.File.Exists("/usr/bin/setpriv")) Skip = "Running as root without setpriv to drop to an unprivileged user.";
            else if (!OthersMayRead(typeof(StoredFileDamageTests).Assembly.Location))
                Skip = "Running as root from a folder an unprivileged user cannot reach: the child run could not load the tests.";
        }

        // The child runs as nobody, so every folder above the test assembly must let others through.
        private static bool OthersMayRead(string path)
        {
            if ((System.IO.File.GetUnixFileMode(path) & UnixFileMode.OtherRead) == 0) return false;
            for (string? dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
                if ((System.IO.File.GetUnixFileMode(dir) & UnixFileMode.OtherExecute) == 0) return false;
            return true;
        }
    }

    private sealed class NotRootTheoryAttribute : TheoryAttribute
    {
        public NotRootTheoryAttribute()
        {
            if (EffectiveUserId() == 0) Skip = "Running as root, which reads a file whatever its mode bits say.";
        }
    }
}
