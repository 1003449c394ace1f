/*
 * Puts a hundred stencils, each with its own saved anchor, through a simulated room reload and
 * checks what each is left holding. A seeded random plan and localization delay are chosen per
 * anchor, and the simulator's callbacks look them up by uuid, so the tables must be filled before
 * the reload starts. A few stencils are destroyed midway; the rest step until they settle and are
 * then compared with their plans. The last part destroys them too and checks that no anchor object
 * or count is left.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Spatial;

namespace Lumaquill.Tests.Spatial;

public class AnchorReliabilityTests
{
    /// <summary>
    /// Plans are drawn by casting random.Next(5), so the values must stay contiguous from zero and
    /// that bound must follow any added member.
    /// </summary>
    private enum Plan { Relocalizes, ReloadSucceeds, LoadFails, UnboundNeverLocalizes, BindThrows }

    [Theory]
    [InlineData(1234)]
    [InlineData(98765)]
    public void Hundred_stencils_relocalizing_after_a_room_reload_end_on_their_own_anchor_or_none(int seed)
    {
        using var rig = new SpatialRig();
        SimulatedHeadset.Of();
        var room = SimulatedRoom.Of();
        room.SceneLoadSeconds = 0.2f;
        room.LocalizationGapSeconds = 0.3f;

        const int count = 100;
        var stabilizers = new List<AnchorStabilizer>();
        var own = new Dictionary<AnchorStabilizer, Guid>();
        for (int i = 0; i < count; i++)
        {
            var root = new GameObject($"Stencil {i}");
            var stabilizer = root.AddComponent<AnchorStabilizer>();
            stabilizer.contentRoot = root.Transform;
            // Integer division lays the anchors out as a ten by ten grid with unit spacing: i = 37
            // lands at (7, 1, 3).
            var anchor = rig.CreateSaved(new Vector3(i % 10, 1f, i / 10));
            stabilizer.SetAnchors([new CreatedAnchorData(anchor, Vector3.Zero, true)]);
            stabilizers.Add(stabilizer);
            own[stabilizer] = anchor.Uuid;
        }
        rig.Host.Step();

        var random = new Random(seed);
        var plans = new Dictionary<Guid, Plan>();
        var delays = new Dictionary<Guid, float>();
        foreach (var uuid in own.Values)
        {
            plans[uuid] = (Plan)random.Next(5);
            delays[uuid] = (float)random.NextDouble() * 1.5f;
        }
        var localizeCalls = new Dictionary<Guid, int>();
        rig.Sim.LocalizationDelay = uuid => delays.GetValueOrDefault(uuid, 0.05f);
        rig.Sim.FailWhen = (op, uuid) =>
        {
            var plan = plans[uuid];
            switch (op)
            {
                case AnchorOperation.Localize:
                    // Calls are counted by uuid because the reloaded anchor carries the same uuid
                    // as the lost one.
                    int call = localizeCalls[uuid] = localizeCalls.GetValueOrDefault(uuid) + 1;
                    // First call: the lost anchor's own relocalization; second: the reloaded stored anchor.
                    return call == 1 ? plan != Plan.Relocalizes : plan == Plan.UnboundNeverLocalizes;
                case AnchorOperation.Load:
                    return plan == Plan.LoadFails;
                case AnchorOperation.Bind:
                    return plan == Plan.BindThrows;
                default:
                    return false;
            }
        };

        room.ReloadScene();
        // 0.25 s runs past the 0.2 s scene load.
        rig.Host.StepSeconds(0.25);
        Assert.Equal(1, room.SceneLoadCount);
        // A few stencils are closed while their relocalization is still under way.
        var closed = stabilizers.Where((_, i) => i % 17 == 0).ToList();
        // Indices 0, 17, 34, 51, 68 and 85 go, which leaves 94 stencils open.
        foreach (var s in closed) EngineObject.Destroy(s.GameObject);

        var open = stabilizers.Except(closed).ToList();
        bool Settled(AnchorStabilizer s) => s.Anchors[0].Anchor is null || s.Anchors[0].Anchor is OVRSpatialAnchor { Localized: true };
        rig.Host.StepUntil(() => open.All(Settled), maxFrames: 600, because: "every open stencil settles");
        // Extra time after settling lets a late swap or a second reference show up in the checks
        // below.
        rig.Host.StepSeconds(2);

        int kept = 0, lost = 0;
        foreach (var s in open)
        {
            Assert.True(s.IsAlive() && s.contentRoot.IsAlive());
            var entry = Assert.Single(s.Anchors);
            if (entry.Anchor is OVRSpatialAnchor anchor)
            {
                Assert.Equal(own[s], anchor.Uuid);
                Assert.True(anchor.Localized);
                Assert.Equal(1, rig.Manager.RefCount(anchor.Uuid));
                Assert.True(plans[own[s]] is Plan.Relocalizes or Plan.ReloadSucceeds, $"{plans[own[s]]} kept an anchor");
                kept++;
            }
            else
            {
                Assert.Null(entry.Anchor);
                Assert.True(plans[own[s]] is Plan.LoadFails or Plan.UnboundNeverLocalizes or Plan.BindThrows, $"{plans[own[s]]} lost its anchor");
                lost++;
            }
        }
        // Both outcomes must occur, or one branch above would have checked nothing; a new seed has
        // to satisfy this too.
        Assert.True(kept > 0 && lost > 0);

        foreach (var s in open) EngineObject.Destroy(s.GameObject);
        rig.Host.StepFrames(3);

        var live = new List<OVRSpatialAnchor>();
        OVRSpatialAnchor.FetchLiveAnchors(live);
        Assert.Empty(live);
        Assert.Equal(0, rig.Manager.CountedCount);
        Assert.Equal(0, rig.Manager.CachedCount);
        // Releasing an anchor does not erase it from storage, so all 100 uuids remain, those of
        // the stencils closed early included.
        Assert.Equal(count, rig.Sim.StoredUuids.Count);
    }
}
