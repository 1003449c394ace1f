/*
 * Checks the anchor service against a simulated anchor runtime, where each test builds its own
 * SpatialRig and drives asynchronous calls to their end with Host.Await. The tests compare views
 * that have to agree: the holder count per uuid, whether the anchor object is alive, and which
 * uuids the simulated store still has. A release through DestroyAnchors is followed by Host.Step
 * before liveness is read. Failures are injected through Sim.FailWhen, which picks operations by
 * kind. Log lines are compared with literal text, so rewording a message in the service breaks
 * tests here.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;
using Lumaquill.Spatial;

namespace Lumaquill.Tests.Spatial;

public class OVRAnchorManagerTests
{
    /// <summary>
    /// The rig already has its manager, so the component added here is the duplicate. After one
    /// step it must be gone while Instance still points at the first.
    /// </summary>
    [Fact]
    public void First_service_wins_and_survives_scene_loads()
    {
        using var rig = new SpatialRig();
        var second = new GameObject("Second").AddComponent<OVRAnchorManager>();
        rig.Host.Step();

        Assert.False(second.IsAlive());
        Assert.Same(rig.Manager, OVRAnchorManager.Instance);
        // A scene load destroys ordinary objects, as the adoption test below shows with its raw
        // anchor, so the manager has to outlive it for its counts to stay usable.
        rig.Host.LoadScene();
        Assert.True(rig.Manager.IsAlive());
        Assert.Same(rig.Manager, OVRAnchorManager.Instance);
    }

    /// <summary>
    /// Follows one uuid through its holder count: create gives 1, saving leaves 1, loading the same
    /// uuid gives 2, and the two releases take it to 1 and then to no entry. The object dies only
    /// at the last release, and the stored copy is untouched throughout.
    /// </summary>
    [Fact]
    public void Holders_share_one_anchor_and_the_last_release_destroys_it_but_keeps_storage()
    {
        using var rig = new SpatialRig();
        var created = rig.Host.Await(rig.Manager.CreateAnchorAsync(new Vector3(1, 0, 2), Quaternion.Identity, null))!;
        // Creation was given a null name, which selects the default one.
        Assert.Equal(OVRAnchorManager.DefaultAnchorName, created.Name);
        Assert.True(rig.Host.Await(rig.Manager.SaveAnchorAsync(created)));
        var uuid = created.Uuid;
        Assert.Equal(1, rig.Manager.RefCount(uuid));

        var again = rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(uuid));
        Assert.Same(created, again);
        Assert.Equal(2, rig.Manager.RefCount(uuid));
        Assert.True(rig.Host.Logged(LogType.Log, $"OVRAnchorManager: Anchor {uuid} already loaded. Returning cached instance."));

        // The first release only lowers the count from 2 to 1, so the object must still be alive
        // after the step.
        rig.Manager.DestroyAnchors([created]);
        rig.Host.Step();
        Assert.True(created.IsAlive());
        Assert.Equal(1, rig.Manager.RefCount(uuid));
        Assert.True(rig.Host.Logged(LogType.Log, $"OVRAnchorManager: DestroyAnchors: Anchor {uuid} still has 1 references. Not destroying."));

        rig.Manager.DestroyAnchors([created]);
        rig.Host.Step();
        Assert.False(created.IsAlive());
        // A released uuid has no count at all: RefCount gives null, not 0.
        Assert.Null(rig.Manager.RefCount(uuid));
        Assert.True(rig.Host.Logged(LogType.Log, $"OVRAnchorManager: DestroyAnchors: Destroying anchor {uuid}."));

        // This load succeeds only because destroying the object left the stored anchor in place.
        // It must build a new object with the same uuid, start again at one holder, and take its
        // name from the uuid instead of the default name.
        var reloaded = rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(uuid))!;
        Assert.NotSame(created, reloaded);
        Assert.Equal(uuid, reloaded.Uuid);
        Assert.Equal($"OVRSpatialAnchor_{uuid}", reloaded.Name);
        Assert.True(reloaded.Localized);
        Assert.Equal(1, rig.Manager.RefCount(uuid));
    }

    /// <summary>
    /// An anchor made outside the manager has no count, so a release must not treat a missing count
    /// as the last holder and destroy it. A null element and a null collection are accepted as
    /// well.
    /// </summary>
    [Fact]
    public void Releasing_an_anchor_the_service_never_counted_leaves_it_alone()
    {
        using var rig = new SpatialRig();
        var foreign = new GameObject("Foreign").AddComponent<OVRSpatialAnchor>();
        rig.Host.Await(foreign.WhenLocalizedAsync());
        // Remembers how many lines exist now, so that the check below skips what the setup logged
        // and looks at the releases alone.
        int lines = rig.Host.Log.Count;

        rig.Manager.DestroyAnchors([foreign, null]);
        rig.Manager.DestroyAnchors(null);
        rig.Host.Step();

        Assert.True(foreign.IsAlive());
        Assert.DoesNotContain(rig.Host.Log.Skip(lines), l => l.Message.StartsWith("OVRAnchorManager", StringComparison.Ordinal));
    }

    /// <summary>
    /// Guards against a save that resets the count to 1. The count goes 1, 2 after the load, still
    /// 2 after the save and 1 after the release; with a reset, that single release would destroy an
    /// anchor the other holder is using.
    /// </summary>
    [Fact]
    public void Saving_a_shared_anchor_keeps_its_holder_count()
    {
        using var rig = new SpatialRig();
        var anchor = rig.CreateSaved(Vector3.Zero);
        rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(anchor.Uuid));
        Assert.Equal(2, rig.Manager.RefCount(anchor.Uuid));

        Assert.True(rig.Host.Await(rig.Manager.SaveAnchorAsync(anchor)));
        Assert.Equal(2, rig.Manager.RefCount(anchor.Uuid));

        rig.Manager.DestroyAnchors([anchor]);
        rig.Host.Step();
        Assert.True(anchor.IsAlive(), "the other holder still uses the anchor");
    }

    /// <summary>
    /// Starts six loads before any of them can finish. A result kept in state shared between the
    /// calls would hand one caller another's anchor, so each stored anchor gets its own x position,
    /// 0 to 5, and both uuid and position are compared by index.
    /// </summary>
    [Fact]
    public void Overlapping_loads_each_get_their_own_anchor()
    {
        using var rig = new SpatialRig();
        var uuids = Enumerable.Range(0, 6).Select(i => rig.StoredOnly(new Vector3(i, 0, 0))).ToArray();

        var loads = uuids.Select(u => rig.Manager.LoadAnchorByUuidAsync(u)).ToArray();
        rig.Host.Await(Task.WhenAll(loads));

        for (int i = 0; i < uuids.Length; i++)
        {
            Assert.Equal(uuids[i], loads[i].Result!.Uuid);
            Assert.Equal(new Vector3(i, 0, 0), loads[i].Result!.Transform.Position);
        }
    }

    /// <summary>
    /// The first two faults are reached through CreateAndSaveAsync and the other three through
    /// LoadAnchorByUuidAsync. A new value needs a case in the operation switch, whose default is
    /// Bind, and a place in the right branch of the test.
    /// </summary>
    public enum Fault { CreateDoesNotLocalize, SaveRefused, LoadRefused, UnboundDoesNotLocalize, BindThrows }

    /// <summary>
    /// In these lines {0} is filled with the stored uuid; lines without it pass through
    /// string.Format unchanged. The position in the first one has to match the vector given to
    /// CreateAndSaveAsync.
    /// </summary>
    [Theory]
    [InlineData(Fault.CreateDoesNotLocalize, "OVRAnchorManager: CreateAnchorAsync failed to localize anchor at <1, 2, 3>")]
    [InlineData(Fault.SaveRefused, "OVRAnchorManager: SaveAnchorAsync failed: StorageFailure")]
    [InlineData(Fault.LoadRefused, "OVRAnchorManager: Load failed for {0}: Failure")]
    [InlineData(Fault.UnboundDoesNotLocalize, "OVRAnchorManager: LoadAnchorByUuidAsync failed to localize anchor at {0}")]
    [InlineData(Fault.BindThrows, "OVRAnchorManager: LoadAnchorByUuidAsync BindTo failed for {0}: ")]
    public void Failures_log_their_line_and_leave_caches_consistent(Fault fault, string line)
    {
        using var rig = new SpatialRig();
        // Stored before the fault is switched on, so that this anchor exists in each case and its
        // survival can be checked at the end.
        var uuid = rig.StoredOnly(Vector3.Zero);
        var op = fault switch
        {
            Fault.CreateDoesNotLocalize => AnchorOperation.Create,
            Fault.SaveRefused => AnchorOperation.Save,
            Fault.LoadRefused => AnchorOperation.Load,
            Fault.UnboundDoesNotLocalize => AnchorOperation.Localize,
            _ => AnchorOperation.Bind,
        };
        // Fails each call of the chosen operation and lets the others through, so the run gets as
        // far as the step under test.
        rig.Sim.FailWhen = (o, _) => o == op;

        if (fault is Fault.CreateDoesNotLocalize or Fault.SaveRefused)
        {
            var anchor = rig.Host.Await(rig.Manager.CreateAndSaveAsync(new Vector3(1, 2, 3), Quaternion.Identity, "Pin"));
            Assert.Null(anchor);
            var live = new List<OVRSpatialAnchor>();
            rig.Host.Step();
            OVRSpatialAnchor.FetchLiveAnchors(live);
            // A create that saves nothing stays alive and counted; one that never localized is gone.
            Assert.Equal(fault == Fault.SaveRefused ? 1 : 0, live.Count);
            Assert.Equal(fault == Fault.SaveRefused ? 1 : 0, rig.Manager.CountedCount);
        }
        else
        {
            // A failed load must leave nothing half made: the result is null, no live anchor
            // remains in the simulation, and the uuid has no count that a later load would add to.
            Assert.Null(rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(uuid)));
            rig.Host.Step();
            Assert.Equal(0, rig.Sim.LiveCount);
            Assert.Null(rig.Manager.RefCount(uuid));
        }
        Assert.True(rig.Host.Logged(LogType.Error, string.Format(line, uuid)), string.Join("\n", rig.Host.Log.Select(l => l.Message)));
        // Whatever went wrong, the anchor stored beforehand is still there: a failure never erases
        // storage.
        Assert.Contains(uuid, rig.Sim.StoredUuids);
    }

    /// <summary>
    /// A zero uuid gives null without adding a log line, unlike a refused load, which logs an
    /// error. The rest pins down the byte order between the two 64-bit halves, Guid and the text in
    /// the log.
    /// </summary>
    [Fact]
    public void Zero_uuid_loads_nothing_silently_and_guid_forms_are_the_same_bytes()
    {
        using var rig = new SpatialRig();
        int lines = rig.Host.Log.Count;
        Assert.Null(rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(Guid.Empty)));
        Assert.Equal(lines, rig.Host.Log.Count);

        // Bytes 00..0F in memory order: the text groups the first three fields little-endian.
        var bytes = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
        // Each half holds its bytes from the low end up: 0x0706050403020100 has 00 in its lowest
        // byte and 07 in its highest, so the two halves together spell 00 to 0F in memory order.
        var halves = new SerializableGuid(0x0706050403020100UL, 0x0F0E0D0C0B0A0908UL);
        Assert.Equal(new Guid(bytes), halves.ToGuid());
        Assert.Equal(halves, SerializableGuid.FromGuid(new Guid(bytes)));
        // The refused load is there for its error line, which shows how the service writes the
        // uuid: bytes 00 01 02 03 come out as 03020100, while the last eight keep their order.
        rig.Sim.FailWhen = (op, _) => op == AnchorOperation.Load;
        rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(halves));
        Assert.True(rig.Host.Logged(LogType.Error, "OVRAnchorManager: Load failed for 03020100-0504-0706-0809-0a0b0c0d0e0f: Failure"));
    }

    /// <summary>
    /// The anchor is saved by itself and not through the manager, so the manager's first contact
    /// with it is the load. That must return the live object and count one holder instead of making
    /// a second object for the same uuid.
    /// </summary>
    [Fact]
    public void Load_adopts_a_live_anchor_the_runtime_holds_bound_and_drops_dead_entries_after_a_scene_change()
    {
        using var rig = new SpatialRig();
        var raw = new GameObject("Raw").AddComponent<OVRSpatialAnchor>();
        rig.Host.Await(raw.WhenLocalizedAsync());
        Assert.True(rig.Host.Await(raw.SaveAnchorAsync()).Success);

        Assert.Same(raw, rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(raw.Uuid)));
        Assert.Equal(1, rig.Manager.RefCount(raw.Uuid));

        // The scene load destroys the anchor while the manager still counts one holder for it.
        rig.Host.LoadScene();
        Assert.False(raw.IsAlive());
        var fresh = rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(raw.Uuid))!;
        Assert.NotSame(raw, fresh);
        // The count starts over at 1. Had the dead entry been kept, this would be 2 and one
        // release could no longer free the new anchor.
        Assert.Equal(1, rig.Manager.RefCount(raw.Uuid));
    }

    /// <summary>
    /// The anchor begins with two holders. Without force a localized anchor comes back as it is,
    /// and the count stays 2 because relocalizing adds no holder. With force the old object is
    /// destroyed although two holders shared it, and the replacement starts at 1.
    /// </summary>
    [Fact]
    public void Relocalize_keeps_a_localized_anchor_unless_forced_to_reload()
    {
        using var rig = new SpatialRig();
        var anchor = rig.CreateSaved(Vector3.One);
        rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(anchor.Uuid));

        Assert.Same(anchor, rig.Host.Await(rig.Manager.RelocalizeOrReloadAsync(anchor, false)));
        Assert.Equal(2, rig.Manager.RefCount(anchor.Uuid));

        var reloaded = rig.Host.Await(rig.Manager.RelocalizeOrReloadAsync(anchor, true))!;
        Assert.NotSame(anchor, reloaded);
        Assert.False(anchor.IsAlive());
        Assert.Equal(anchor.Uuid, reloaded.Uuid);
        Assert.Equal(1, rig.Manager.RefCount(anchor.Uuid));
        Assert.True(rig.Host.Logged(LogType.Log, $"OVRAnchorManager: RelocalizeOrReloadAsync will reload anchor from storage: {anchor.Uuid}"));

        // A lost anchor whose relocalization fails is reloaded; one that cannot be reloaded gives nothing.
        rig.Sim.FailWhen = (op, _) => op == AnchorOperation.Localize;
        rig.Sim.InterruptLocalization(0.1f);
        Assert.Null(rig.Host.Await(rig.Manager.RelocalizeOrReloadAsync(reloaded, false)));
        Assert.True(rig.Host.Logged(LogType.Warning, $"OVRAnchorManager: RelocalizeOrReloadAsync could not reload anchor {anchor.Uuid} from storage."));
        // Giving up on the reload also removes the count, so no holder remains for an anchor that
        // is gone.
        Assert.Null(rig.Manager.RefCount(anchor.Uuid));
    }

    /// <summary>
    /// Erasing a candidate needs a single holder: at two holders it is refused, and at one a failed
    /// erase changes nothing and can be repeated. A null candidate counts as success, since there
    /// is nothing to erase, while a plain erase of null reports false.
    /// </summary>
    [Fact]
    public void Marker_candidates_are_erased_only_when_nobody_else_holds_them()
    {
        using var rig = new SpatialRig();
        Assert.True(rig.Host.Await(rig.Manager.EraseOwnedMarkerCandidateAsync(null)));
        Assert.False(rig.Host.Await(rig.Manager.EraseAnchorAsync(null)));

        var candidate = rig.CreateSaved(Vector3.Zero);
        rig.Host.Await(rig.Manager.LoadAnchorByUuidAsync(candidate.Uuid));
        Assert.False(rig.Host.Await(rig.Manager.EraseOwnedMarkerCandidateAsync(candidate)));
        Assert.Contains(candidate.Uuid, rig.Sim.StoredUuids);

        // Brings the count from 2 to 1, so the next refusal can come only from the injected erase
        // failure and not from another holder.
        rig.Manager.DestroyAnchors([candidate]);
        rig.Sim.FailWhen = (op, _) => op == AnchorOperation.Erase;
        Assert.False(rig.Host.Await(rig.Manager.EraseOwnedMarkerCandidateAsync(candidate)));
        Assert.True(candidate.IsAlive());
        Assert.Equal(1, rig.Manager.RefCount(candidate.Uuid));

        // The same call now goes through and takes everything away together: the object, the
        // stored uuid and the count.
        rig.Sim.FailWhen = null;
        Assert.True(rig.Host.Await(rig.Manager.EraseOwnedMarkerCandidateAsync(candidate)));
        rig.Host.Step();
        Assert.False(candidate.IsAlive());
        Assert.DoesNotContain(candidate.Uuid, rig.Sim.StoredUuids);
        Assert.Null(rig.Manager.RefCount(candidate.Uuid));
    }
}
