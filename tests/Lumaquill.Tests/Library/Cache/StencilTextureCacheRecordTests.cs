using System.Numerics;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library.Cache;

public sealed class StencilTextureCacheRecordTests : IDisposable
{
    private static readonly SerializableGuid AnchorA = SerializableGuid.FromGuid(Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"));
    private static readonly SerializableGuid AnchorB = SerializableGuid.FromGuid(Guid.Parse("7c9e6679-7425-40de-944b-e07fc1f90ae7"));

    private readonly TestHost _host = new();
    private readonly StencilTextureCache _cache;

    public StencilTextureCacheRecordTests() => _cache = StencilTextureCache.Instance;

    public void Dispose() => _host.Dispose();

    private string RecentPath(string id) => Path.Combine(_cache.recentlyUsedStencilCacheDirectory, id + ".json");

    private string[] RecentFiles() =>
        Directory.GetFiles(_cache.recentlyUsedStencilCacheDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private static Stencil Cloud(string id, string? name = null, float? opacity = null) =>
        new() { id = id, name = name ?? "Stencil " + id, imageUrl = "https://img.example/" + id, opacity = opacity };

    /// <summary>Dates a record explicitly: file-system clocks are too coarse to order writes made in one test.</summary>
    private void Age(string id, int minutesAgo)
    {
        var time = DateTime.UtcNow.AddMinutes(-minutesAgo);
        File.SetCreationTimeUtc(RecentPath(id), time);
        File.SetLastWriteTimeUtc(RecentPath(id), time);
    }

    private List<string> Record(ILibraryItem item) => _host.Await(_cache.SaveStencilToRecentlyUsedCache(item));

    private List<string> RecentIds() => _host.Await(_cache.LoadAllRecentlyUsedStencils()).Select(i => i.GetId()).ToList();

    private void RecordSixOldestFirst()
    {
        for (int i = 0; i < 6; i++)
        {
            Assert.Empty(Record(Cloud("s" + i)));
            Age("s" + i, 60 - i);
        }
    }

    private JsonElement Stored(string id) => JsonDocument.Parse(File.ReadAllText(RecentPath(id))).RootElement.Clone();

    private static StencilPoseUpdateParams Pose(string id, int anchors = 0, SerializableGuid saveGuid = default) => new()
    {
        StencilId = id,
        SaveGuid = saveGuid,
        LocalPosition = new Vector3(0.1f, 0.2f, 0.3f),
        localRotation = Quaternion.Identity,
        scale = new Vector3(2, 2, 1),
        BendX = 15,
        BendY = -5,
        IsBendXInverted = true,
        Opacity = 0.8f,
        Shading = 0.25f,
        IsMultiAnchorOutOfSync = true,
        MarkerBinding = new SavedMarkerBinding { markerId = 3 },
        Anchors = Enumerable.Range(0, anchors)
            .Select(i => new SavedAnchorBinding(new Vector3(i, 0, 0), i == 0 ? AnchorA : AnchorB, i == 0))
            .ToList(),
    };

    [Fact]
    public void A_seventh_recorded_stencil_deletes_the_oldest_record_and_reports_it()
    {
        RecordSixOldestFirst();

        var deleted = Record(new LocalStencil { id = "local7", path = "/sdcard/Pictures/cat.png" });

        Assert.Equal(["s0"], deleted);
        Assert.Equal(6, RecentFiles().Length);
        Assert.Equal(["local7", "s5", "s4", "s3", "s2", "s1"], RecentIds());
        Assert.IsType<LocalStencil>(_host.Await(_cache.LoadAllRecentlyUsedStencils())[0]);
    }

    [Fact]
    public void Recording_a_stencil_again_deletes_nothing_and_moves_it_first_with_its_stored_placement()
    {
        RecordSixOldestFirst();
        Assert.True(_host.Await(_cache.SaveStencilsPose(Pose("s0"))));
        Age("s0", 120);

        var deleted = Record(Cloud("s0", name: "Renamed", opacity: 0.1f));

        Assert.Empty(deleted);
        Assert.Equal(["s0", "s5", "s4", "s3", "s2", "s1"], RecentIds());
        var stored = Stored("s0");
        Assert.Equal("Renamed", stored.GetProperty("name").GetString());
        Assert.Equal(0.8f, stored.GetProperty("opacity").GetSingle());
        Assert.Equal(15f, stored.GetProperty("BendX").GetSingle());
        Assert.Equal(3, stored.GetProperty("savedMarkerBinding").GetProperty("markerId").GetInt32());
    }

    [Fact]
    public void Stored_nulls_in_the_placement_win_over_the_item()
    {
        Record(Cloud("n"));
        var item = Cloud("n", opacity: 0.4f);
        item.savedAnchors = [new SavedAnchorBinding(Vector3.Zero, AnchorA, true)];

        Record(item);

        var stored = Stored("n");
        Assert.Equal(JsonValueKind.Null, stored.GetProperty("opacity").ValueKind);
        Assert.Equal(JsonValueKind.Null, stored.GetProperty("savedAnchors").ValueKind);
        Assert.Equal(["n.json"], RecentFiles());
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"ItemType\":1,\"path\":5}")]
    [InlineData("{\"ItemType\":0,\"name\":5}")]
    public void An_unreadable_record_is_set_aside_while_the_others_load(string damaged)
    {
        RecordSixOldestFirst();
        File.WriteAllText(RecentPath("s3"), damaged);
        Age("s3", 57);

        Assert.Equal(["s5", "s4", "s2", "s1", "s0"], RecentIds());
        Assert.True(_host.Logged(LogType.Warning, "recently used record could not be read"));
        string aside = Assert.Single(Directory.GetFiles(_cache.recentlyUsedStencilCacheDirectory, "s3.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.False(File.Exists(RecentPath("s3")));
        Assert.False(_host.Logged(LogType.Error, "Failed to load recently used stencils: "));
        // Out of the way, it costs no later load anything.
        Assert.Equal(["s5", "s4", "s2", "s1", "s0"], RecentIds());
        Assert.Single(Directory.GetFiles(_cache.recentlyUsedStencilCacheDirectory, "s3.json.damaged-*"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{\"ItemType\":2,\"id\":\"lesson\"}")]
    [InlineData("{\"ItemType\":9}")]
    public void Records_of_no_or_another_kind_are_skipped_silently(string text)
    {
        Record(Cloud("ok"));
        File.WriteAllText(RecentPath("other"), text);

        Assert.Equal(["ok"], RecentIds());
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_damaged_record_with_an_intact_backup_is_restored_before_it_is_read()
    {
        Record(Cloud("r", name: "Backed up"));
        File.Copy(RecentPath("r"), RecentPath("r") + ".previous");
        File.WriteAllText(RecentPath("r"), "{\"id\":\"r\",\"na");

        var items = _host.Await(_cache.LoadAllRecentlyUsedStencils());

        Assert.Equal("Backed up", Assert.Single(items).GetName());
        Assert.Equal("Backed up", Stored("r").GetProperty("name").GetString());
    }

    [Fact]
    public void The_pose_of_a_stencil_never_recorded_is_not_written()
    {
        Assert.False(_host.Await(_cache.SaveStencilsPose(Pose("unknown"))));
        Assert.Empty(RecentFiles());
    }

    [Theory]
    [InlineData(0, false, "00000000-0000-0000-0000-000000000000")]
    [InlineData(0, true, "7c9e6679-7425-40de-944b-e07fc1f90ae7")]
    [InlineData(2, true, "0f8fad5b-d9cb-469f-a165-70867728950e")]
    public void A_pose_sets_the_placement_and_the_primary_anchor(int anchors, bool withSaveGuid, string expectedGuid)
    {
        Record(new LocalStencil { id = "p", path = "/sdcard/p.png", creationTimestamp = 42 });

        Assert.True(_host.Await(_cache.SaveStencilsPose(Pose("p", anchors, withSaveGuid ? AnchorB : default))));

        var stored = Stored("p");
        Assert.Equal(expectedGuid, stored.GetProperty("savedAnchorGuid").GetString());
        var savedAnchors = stored.GetProperty("savedAnchors");
        if (anchors == 0) Assert.Equal(JsonValueKind.Null, savedAnchors.ValueKind);
        else Assert.Equal(anchors, savedAnchors.GetArrayLength());
        Assert.Equal(0.2f, stored.GetProperty("savedLocalPosition").GetProperty("y").GetSingle());
        Assert.Equal(2f, stored.GetProperty("savedScale").GetProperty("x").GetSingle());
        Assert.Equal(0.25f, stored.GetProperty("shading").GetSingle());
        Assert.True(stored.GetProperty("IsBendXInverted").GetBoolean());
        Assert.False(stored.GetProperty("IsBendYInverted").GetBoolean());
        Assert.True(stored.GetProperty("IsMultiAnchorOutOfSync").GetBoolean());
        Assert.Equal(JsonValueKind.Null, stored.GetProperty("savedPumpkinSurface").ValueKind);
        Assert.Equal("/sdcard/p.png", stored.GetProperty("path").GetString());
        Assert.Equal(42, stored.GetProperty("creationTimestamp").GetInt64());
        Assert.Equal(1, stored.GetProperty("ItemType").GetInt32());
        Assert.Equal(["p.json"], RecentFiles());
    }

    [Fact]
    public void A_pose_for_a_record_of_another_kind_is_refused()
    {
        File.WriteAllText(RecentPath("lesson"), "{\"ItemType\":2,\"id\":\"lesson\"}");

        Assert.False(_host.Await(_cache.SaveStencilsPose(Pose("lesson"))));
        Assert.True(_host.Logged(LogType.Error, "Unknown ILibraryItem type: Lesson"));
    }

    [Fact]
    public void A_pumpkin_workspace_pose_goes_to_the_workspace_folder_even_while_the_cache_is_locked()
    {
        const string id = "pumpkin-preview-0f8fad5bd9cb469fa16570867728950e";
        var pose = Pose(id);
        pose.PumpkinSurface = new SavedPumpkinSurface { directory = "scan-1", meshSha256 = new string('a', 64) };
        var gate = StencilTextureCache.CacheLock;
        gate.Wait();
        try
        {
            Assert.True(_host.Await(_cache.SaveStencilsPose(pose)));
        }
        finally
        {
            gate.Release();
        }

        string file = Path.Combine(_host.DataPath, "PumpkinWorkspaces", id + ".json");
        Assert.Equal(id, JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("StencilId").GetString());
        Assert.Empty(RecentFiles());
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("a/b")]
    public void Records_with_an_identifier_that_is_not_a_plain_file_name_are_refused(string id)
    {
        Assert.Empty(Record(Cloud(id)));
        Assert.False(_host.Await(_cache.SaveStencilsPose(Pose(id))));
        _host.Await(_cache.SaveStencilToCache(Cloud(id)));

        Assert.False(_cache.IsStencilAlreadyCached(Cloud(id)));
        Assert.Empty(Directory.GetFiles(_host.DataPath, "*.json", SearchOption.AllDirectories));
        Assert.True(_host.Logged(LogType.Warning, "is not a plain file name; it is not cached."));
    }

    [Fact]
    public void Offline_records_round_trip_and_sign_out_deletes_only_the_given_ones()
    {
        foreach (string id in new[] { "own1", "fav1", "fav2" }) _host.Await(_cache.SaveStencilToCache(Cloud(id)));
        _host.Await(_cache.SaveStencilToCache(Cloud("own1", name: "Updated")));

        Assert.True(_cache.IsStencilAlreadyCached(Cloud("own1")));
        var all = _host.Await(_cache.LoadAllCachedStencils());
        Assert.Equal(["fav1", "fav2", "own1"], all.Select(s => s.id).Order(StringComparer.Ordinal));
        Assert.Equal("Updated", all.Single(s => s.id == "own1").name);

        _host.Await(_cache.DeleteSpecifiedCachedStencils(["own1", "fav2", "never-cached"]));

        Assert.Equal(["fav1"], _host.Await(_cache.LoadAllCachedStencils()).Select(s => s.id));
    }

    [Fact]
    public void A_record_caught_between_its_two_renames_is_recovered_by_the_listing_in_its_place()
    {
        RecordSixOldestFirst();
        string path = RecentPath("s2");
        var written = File.GetLastWriteTimeUtc(path);
        // A kill after the record became ".previous" and before ".pending" took its place.
        File.Move(path, path + ".previous");
        File.WriteAllText(path + ".pending", Cloud("s2", name: "newer").ToJson());

        Assert.Equal(["s5", "s4", "s3", "s2", "s1", "s0"], RecentIds());
        Assert.Equal("Stencil s2", Stored("s2").GetProperty("name").GetString());
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }

    [Theory]
    [InlineData("{\"ItemType\":0,\"id\":\"d\",\"na")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void A_record_that_does_not_parse_is_set_aside_and_recorded_afresh_rather_than_merged_into(string damaged)
    {
        File.WriteAllText(RecentPath("d"), damaged);

        // Saving the pose of it neither succeeds nor leaves it for every later save to fail on.
        Assert.False(_host.Await(_cache.SaveStencilsPose(Pose("d", anchors: 1))));
        Assert.True(_host.Logged(LogType.Warning, RecentPath("d") + " was kept as d.json.damaged-"));
        string aside = Assert.Single(Directory.GetFiles(_cache.recentlyUsedStencilCacheDirectory, "d.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        File.WriteAllText(RecentPath("d"), damaged);
        Record(Cloud("d", name: "Fresh"));
        Assert.Equal("Fresh", Stored("d").GetProperty("name").GetString());
        Assert.True(_host.Await(_cache.SaveStencilsPose(Pose("d", anchors: 1))));
        Assert.Equal(2, Directory.GetFiles(_cache.recentlyUsedStencilCacheDirectory, "d.json.damaged-*").Length);
    }

    [Theory]
    [InlineData("savedLocalPosition", "{\"x\":1e400,\"y\":0,\"z\":0}")]
    [InlineData("savedScale", "{\"x\":1,\"y\":-1e39,\"z\":1}")]
    [InlineData("savedLocalRotation", "{\"x\":0,\"y\":0,\"z\":0,\"w\":1e309}")]
    public void A_stored_pose_that_is_not_finite_is_refused_and_the_rest_of_the_record_kept(string key, string value)
    {
        var record = new LocalStencil
        {
            id = "inf", path = "/pictures/inf.png", opacity = 0.5f,
            savedLocalPosition = Vector3.One, savedLocalRotation = Quaternion.Identity, savedScale = Vector3.One,
            savedAnchors = [new SavedAnchorBinding(Vector3.Zero, AnchorA, true)],
        };
        var node = System.Text.Json.Nodes.JsonNode.Parse(record.ToJson())!.AsObject();
        node[key] = System.Text.Json.Nodes.JsonNode.Parse(value);
        File.WriteAllText(RecentPath("inf"), node.ToJsonString());

        var read = Assert.IsType<LocalStencil>(Assert.Single(_host.Await(_cache.LoadAllRecentlyUsedStencils())));

        Assert.Null(read.savedLocalPosition);
        Assert.Null(read.savedLocalRotation);
        Assert.Null(read.savedScale);
        Assert.Equal(0.5f, read.opacity);
        Assert.Equal("/pictures/inf.png", read.path);
        Assert.Equal(AnchorA, Assert.Single(read.savedAnchors!).savedAnchorGuid);
        Assert.True(_host.Logged(LogType.Warning, "not finite"));
    }
}
