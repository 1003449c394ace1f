using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Anchors;

public class SimulatedSpatialAnchorsTests
{
    private static OVRSpatialAnchor NewAnchor(Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject("OVRSpatialAnchor");
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return go.AddComponent<OVRSpatialAnchor>();
    }

    private static OVRSpatialAnchor LocalizedAnchor(TestHost host, Vector3 position, Quaternion? rotation = null)
    {
        var anchor = NewAnchor(position, rotation);
        Assert.True(host.Await(anchor.WhenLocalizedAsync()));
        return anchor;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void New_anchor_gets_a_uuid_and_localizes_after_the_delay()
    {
        using var host = new TestHost();
        var sim = SimulatedSpatialAnchors.Of();
        sim.LocalizationDelaySeconds = 0.5f;
        var anchor = NewAnchor(new Vector3(1, 2, 3));
        var localized = anchor.WhenLocalizedAsync();

        host.Step();
        Assert.True(anchor.Created);
        Assert.False(anchor.Localized);
        host.StepSeconds(0.4);
        Assert.False(localized.IsCompleted);
        host.StepSeconds(0.2);
        Assert.True(localized.IsCompletedSuccessfully && localized.Result);
        Assert.NotEqual(NewAnchor(Vector3.Zero).Uuid, anchor.Uuid);
        AssertNear(new Vector3(1, 2, 3), anchor.Transform.Position);
    }

    [Fact]
    public void Never_localizing_keeps_the_wait_pending_and_failure_or_destruction_gives_false()
    {
        using var host = new TestHost();
        var sim = SimulatedSpatialAnchors.Of();
        sim.NeverLocalize = true;
        var stuck = NewAnchor(Vector3.Zero).WhenLocalizedAsync();
        var destroyed = NewAnchor(Vector3.One);
        var destroyedWait = destroyed.WhenLocalizedAsync();
        host.StepSeconds(2);
        Assert.False(stuck.IsCompleted);

        EngineObject.Destroy(destroyed.GameObject);
        host.Step();
        Assert.False(host.Await(destroyedWait));

        sim.NeverLocalize = false;
        sim.FailWhen = (op, _) => op == AnchorOperation.Create;
        Assert.False(host.Await(NewAnchor(Vector3.Zero).WhenLocalizedAsync()));
    }

    [Fact]
    public void Saved_anchor_survives_a_restart_and_binds_at_its_stored_pose()
    {
        var data = TempFolder.NewPath();
        Guid uuid;
        var rotation = MathUtil.Euler(0f, 30f, 0f);
        using (var host = new TestHost(data))
        {
            var anchor = LocalizedAnchor(host, new Vector3(0.5f, 1f, 2f), rotation);
            uuid = anchor.Uuid;
            Assert.True(host.Await(anchor.SaveAnchorAsync()).Success);
            Assert.True(File.Exists(SimulatedSpatialAnchors.Of().StoragePath));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SimulatedSpatialAnchors.Of().StoragePath)!, "*.tmp"));
        }
        try
        {
            using var host = new TestHost(data);
            var found = new List<UnboundAnchor> { null! };
            var result = host.Await(OVRSpatialAnchor.LoadUnboundAnchorsAsync([uuid, Guid.NewGuid()], found));
            Assert.True(result.Success);
            var unbound = Assert.Single(found);
            Assert.Equal(uuid, unbound.Uuid);
            Assert.True(host.Await(unbound.LocalizeAsync()));

            var bound = NewAnchor(Vector3.Zero);
            unbound.BindTo(bound);
            Assert.True(bound.Localized);
            Assert.Equal(uuid, bound.Uuid);
            AssertNear(new Vector3(0.5f, 1f, 2f), bound.Transform.Position);
            Assert.True(MathUtil.Approximately(rotation, bound.Transform.Rotation));
            host.StepFrames(3);
            Assert.Equal(uuid, bound.Uuid);

            // The runtime holds it bound now: a second load finds nothing unbound, and a second bind is refused.
            host.Await(OVRSpatialAnchor.LoadUnboundAnchorsAsync([uuid], found));
            Assert.Empty(found);
            Assert.Throws<InvalidOperationException>(() => unbound.BindTo(NewAnchor(Vector3.Zero)));
            var live = new List<OVRSpatialAnchor>();
            OVRSpatialAnchor.FetchLiveAnchors(live);
            Assert.Contains(bound, live);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Theory]
    [InlineData(AnchorOperation.Save)]
    [InlineData(AnchorOperation.Load)]
    [InlineData(AnchorOperation.Erase)]
    [InlineData(AnchorOperation.Bind)]
    [InlineData(AnchorOperation.Localize)]
    public void Failure_hooks_refuse_each_request(AnchorOperation failing)
    {
        using var host = new TestHost();
        var sim = SimulatedSpatialAnchors.Of();
        var anchor = LocalizedAnchor(host, Vector3.Zero);
        Assert.True(host.Await(anchor.SaveAnchorAsync()).Success);
        var uuid = anchor.Uuid;
        EngineObject.Destroy(anchor.GameObject);
        host.Step();
        sim.FailWhen = (op, id) => op == failing && id == uuid;

        var found = new List<UnboundAnchor>();
        var load = host.Await(OVRSpatialAnchor.LoadUnboundAnchorsAsync([uuid], found));
        Assert.Equal(failing != AnchorOperation.Load, load.Success);
        if (!load.Success) return;
        var unbound = Assert.Single(found);
        bool localized = host.Await(unbound.LocalizeAsync());
        Assert.Equal(failing != AnchorOperation.Localize, localized);
        if (!localized) return;
        var target = NewAnchor(Vector3.Zero);
        if (failing == AnchorOperation.Bind)
        {
            Assert.Throws<InvalidOperationException>(() => unbound.BindTo(target));
            return;
        }
        unbound.BindTo(target);
        var save = host.Await(target.SaveAnchorAsync());
        Assert.Equal(failing != AnchorOperation.Save, save.Success);
        var erase = host.Await(target.EraseAnchorAsync());
        Assert.Equal(failing != AnchorOperation.Erase, erase.Success);
        Assert.Equal(failing == AnchorOperation.Erase, sim.StoredUuids.Contains(uuid));
    }

    [Fact]
    public void Localize_time_out_ends_a_stuck_localization_while_zero_waits_forever()
    {
        using var host = new TestHost();
        var sim = SimulatedSpatialAnchors.Of();
        var anchor = LocalizedAnchor(host, Vector3.Zero);
        host.Await(anchor.SaveAnchorAsync());
        EngineObject.Destroy(anchor.GameObject);
        host.Step();
        var found = new List<UnboundAnchor>();
        host.Await(OVRSpatialAnchor.LoadUnboundAnchorsAsync([anchor.Uuid], found));
        sim.NeverLocalize = true;

        var limited = found[0].LocalizeAsync(0.5);
        var unlimited = found[0].LocalizeAsync(0);
        host.StepSeconds(0.6);
        Assert.True(limited.IsCompletedSuccessfully);
        Assert.False(limited.Result);
        host.StepSeconds(5);
        Assert.False(unlimited.IsCompleted);
    }

    [Fact]
    public void Tracking_loss_and_room_reload_take_localization_away_for_a_while()
    {
        using var host = new TestHost();
        var sim = SimulatedSpatialAnchors.Of();
        var headset = SimulatedHeadset.Of();
        sim.LocalizationDelaySeconds = 0.2f;
        var anchor = LocalizedAnchor(host, Vector3.UnitZ);

        headset.SetHeadTracked(false);
        Assert.False(anchor.Localized);
        host.StepSeconds(3);
        Assert.False(anchor.Localized);
        headset.SetHeadTracked(true);
        host.StepSeconds(0.1);
        Assert.False(anchor.Localized);
        host.StepSeconds(0.15);
        Assert.True(anchor.Localized);

        var room = SimulatedRoom.Of();
        room.SceneLoadSeconds = 0.3f;
        room.LocalizationGapSeconds = 0.5f;
        int loaded = 0;
        room.RegisterSceneLoadedCallback(() => loaded++);
        room.ReloadScene();
        Assert.False(anchor.Localized);
        host.StepSeconds(0.35);
        Assert.Equal(1, loaded);
        Assert.True(room.IsSceneLoaded);
        Assert.False(anchor.Localized);
        host.StepSeconds(0.4);
        Assert.True(anchor.Localized);
    }

    [Fact]
    public void Drift_and_recentre_move_localized_anchors_with_the_room()
    {
        using var host = new TestHost();
        var sim = SimulatedSpatialAnchors.Of();
        var headset = SimulatedHeadset.Of();
        var anchor = LocalizedAnchor(host, new Vector3(0f, 1f, 2f));
        var other = LocalizedAnchor(host, new Vector3(3f, 0f, 0f));

        sim.Drift(new Vector3(0.1f, 0f, 0f), anchor.Uuid);
        host.Step();
        AssertNear(new Vector3(0.1f, 1f, 2f), anchor.Transform.Position);
        AssertNear(new Vector3(3f, 0f, 0f), other.Transform.Position);

        // Turned 90° to the right and one step along: after the recentre the anchor keeps its place relative to the head.
        headset.SetHeadPose(new Vector3(1f, 1.6f, 0f), MathUtil.Euler(0f, 90f, 0f));
        var head = headset.HeadPose;
        var relative = Vector3.Transform(other.Transform.Position - head.Position, Quaternion.Inverse(head.Rotation));
        headset.Recenter();
        var newHead = headset.HeadPose;
        AssertNear(newHead.TransformPoint(relative), other.Transform.Position);
        host.Step();
        AssertNear(newHead.TransformPoint(relative), other.Transform.Position);
    }

    [Fact]
    public void Clearing_storage_empties_the_file_and_unreadable_files_start_empty()
    {
        using var host = new TestHost();
        var sim = SimulatedSpatialAnchors.Of();
        var anchor = LocalizedAnchor(host, Vector3.Zero);
        host.Await(anchor.SaveAnchorAsync());
        Assert.Single(sim.StoredUuids);

        SimulatedSpatialAnchors.ClearStoredAnchors(host.Runtime);
        Assert.Empty(sim.StoredUuids);
        Assert.DoesNotContain(anchor.Uuid.ToString("D"), File.ReadAllText(sim.StoragePath));

        using var other = new TestHost();
        File.WriteAllText(Path.Combine(other.DataPath, SimulatedSpatialAnchors.StorageFileName), "{ not json");
        Assert.Empty(SimulatedSpatialAnchors.Of(other.Runtime).StoredUuids);
        Assert.True(other.Logged(LogType.Warning, "unreadable"));
    }
}

public class SimulatedAnchorStorageFileTests
{
    private const string Good1 = "11111111-1111-1111-1111-111111111111";
    private const string Good2 = "22222222-2222-2222-2222-222222222222";

    private static string Entry(string uuid, string x = "0.5", string w = "1") =>
        $"{{\"uuid\":\"{uuid}\",\"position\":{{\"x\":{x},\"y\":1,\"z\":2}},\"rotation\":{{\"x\":0,\"y\":0,\"z\":0,\"w\":{w}}}}}";

    [Theory]
    [InlineData("{\"uuid\":\"33333333-3333-3333-3333-333333333333\"}")]
    [InlineData("{\"uuid\":7,\"position\":{},\"rotation\":{}}")]
    [InlineData("\"not an entry\"")]
    [InlineData("{\"uuid\":\"33333333-3333-3333-3333-333333333333\",\"position\":{\"x\":\"a\",\"y\":1,\"z\":2},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}")]
    [InlineData("{\"uuid\":\"33333333-3333-3333-3333-333333333333\",\"position\":{\"x\":1e400,\"y\":1,\"z\":2},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}")]
    [InlineData("{\"uuid\":\"33333333-3333-3333-3333-333333333333\",\"position\":{\"x\":0,\"y\":1,\"z\":2},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}")]
    public void One_damaged_entry_keeps_every_other_anchor_and_the_file_is_kept_aside(string damaged)
    {
        using var host = new TestHost();
        string file = Path.Combine(host.DataPath, SimulatedSpatialAnchors.StorageFileName);
        string original = $"{{\"version\":1,\"anchors\":[{Entry(Good1)},{damaged},{Entry(Good2)}]}}";
        File.WriteAllText(file, original);

        var sim = SimulatedSpatialAnchors.Of(host.Runtime);

        Assert.Equal([Guid.Parse(Good1), Guid.Parse(Good2)], sim.StoredUuids.Order());
        Assert.True(sim.TryGetStoredPose(Guid.Parse(Good1), out var pose));
        Assert.Equal(new System.Numerics.Vector3(0.5f, 1f, 2f), pose.Position);
        Assert.True(host.Logged(LogType.Warning, "1 damaged entry"));
        Assert.Equal(original, File.ReadAllText(Assert.Single(Directory.GetFiles(host.DataPath, "spatial_anchors.json.damaged-*"))));

        // Rewritten with the good entries: a restart keeps both and sets nothing more aside.
        using var restarted = new TestHost(host.DataPath);
        Assert.Equal(2, SimulatedSpatialAnchors.Of(restarted.Runtime).StoredUuids.Count);
        Assert.Single(Directory.GetFiles(host.DataPath, "spatial_anchors.json.damaged-*"));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_rather_than_overwritten_by_the_next_save()
    {
        using var host = new TestHost();
        string file = Path.Combine(host.DataPath, SimulatedSpatialAnchors.StorageFileName);
        File.WriteAllText(file, "{\"anchors\":[" + Entry(Good1));
        var sim = SimulatedSpatialAnchors.Of(host.Runtime);
        Assert.Empty(sim.StoredUuids);

        var go = new GameObject("OVRSpatialAnchor");
        var anchor = go.AddComponent<OVRSpatialAnchor>();
        Assert.True(host.Await(anchor.WhenLocalizedAsync()));
        Assert.True(host.Await(anchor.SaveAnchorAsync()).Success);

        Assert.Contains(Good1, File.ReadAllText(Assert.Single(Directory.GetFiles(host.DataPath, "spatial_anchors.json.damaged-*"))));
        Assert.DoesNotContain(Directory.GetFiles(host.DataPath), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
