/*
 * Checks how a marker placement becomes permanent. Frozen pairs the stencil's entry state with a
 * target pose and binding in a transaction, and Commit then works through
 * MarkerEngineCommitBackend: it creates and saves new pins, writes one record, and only then moves
 * the stencil onto them. If a step fails, the new pins are erased and the stencil keeps its old
 * ones. Most tests watch this through FakeAnchorPersistence, which lists what was created, written
 * and erased, while the last one uses stored data and reopens it. The snapshots that make it
 * possible to go back must be deep copies, which has its own test.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Markers;

public sealed class MarkerCommitBackendTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);
    /// <summary>
    /// Differs from Ahead in both position and rotation, so a commit that leaves the stencil where
    /// it was cannot pass.
    /// </summary>
    private static readonly Pose Target = new(new Vector3(0.3f, 1.2f, 1.6f), MathUtil.Euler(10f, 30f, 5f));
    /// <summary>
    /// Positions of the extra pins relative to the centre pin, along the root's axes but without
    /// its scale.
    /// </summary>
    private static readonly Vector3[] Offsets = [new(0.6f, 0.2f, 0f), new(-0.5f, -0.3f, 0.05f)];

    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{actual} against {expected}");

    internal static void Near(Pose expected, Pose actual)
    {
        Near(expected.Position, actual.Position);
        Assert.True(StencilController.AngleBetween(expected.Rotation, actual.Rotation) < 0.01f, $"{actual.Rotation} against {expected.Rotation}");
    }

    /// <summary>
    /// Builds a new object on each call, so a test may change one without affecting another. The
    /// anchor-to-marker part is left unset, because the commit works it out from the pin it
    /// creates.
    /// </summary>
    internal static SavedMarkerBinding Binding() => new()
    {
        markerId = 3,
        markerToRootPosition = new Vector3(0.05f, -0.1f, 0.002f),
        markerToRootRotation = MathUtil.Euler(0f, 0f, 90f),
    };

    private static StencilController Placed(StencilRig rig, string id)
    {
        rig.Remember(id);
        var stencil = rig.Place(id, Ahead, Quaternion.Identity);
        // Gives the placement time to finish, since the tests go on to read its centre pin.
        rig.Host.StepFrames(10);
        return stencil;
    }

    private static MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor> Frozen(StencilController stencil,
        MarkerEngineCommitBackend backend, MarkerRuntimeSnapshot entry, Pose target)
    {
        // The pending state is a clone, so setting the target pose and binding leaves the entry
        // state intact for a return to it. Freeze has to come before Commit.
        var pending = entry.Clone();
        pending.rootPose = target;
        pending.binding = Binding();
        var transaction = new MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>(backend, stencil.CaptureDurableMarkerSnapshot(), entry);
        transaction.Freeze(pending);
        return transaction;
    }

    // A stencil on a centre pin and two extra pins, its root scaled unevenly and held still.
    private static (StencilController Stencil, List<OVRSpatialAnchor> Pins) ThreePinned(StencilRig rig)
    {
        var stencil = Placed(rig, "three");
        stencil.SuspendMarkerAnchors(true);
        var root = stencil.RootObject!.Transform;
        // Detaching first makes the pose and scale set below independent of the old pin; with no
        // parent, the local scale is also the world scale.
        root.SetParent(null, true);
        root.SetPositionAndRotation(Ahead, MathUtil.Euler(0f, -20f, 4f));
        root.LocalScale = new Vector3(2f, 1f, 0.5f);
        var pins = new List<OVRSpatialAnchor> { rig.CreateAnchor(root.Position, root.Rotation) };
        foreach (var offset in Offsets) pins.Add(rig.CreateAnchor(root.Position + MathUtil.Rotate(root.Rotation, offset), root.Rotation));
        // InverseTransformPoint divides the root's scale out. With a scale of (2, 1, 0.5) the
        // offset (0.6, 0.2, 0) is stored as (0.3, 0.2, 0), and (-0.5, -0.3, 0.05) as (-0.25, -0.3,
        // 0.1).
        var entries = pins.Select((p, i) => new CreatedAnchorData(p, root.InverseTransformPoint(p.Transform.Position), i == 0)).ToList();
        stencil._anchorStabilizer!.SetAnchors(entries);
        // Passing true keeps the world pose on attaching, so the local positions just computed
        // remain right.
        root.SetParent(pins[0].Transform, true);
        return (stencil, pins);
    }

    [Fact]
    public void A_first_placement_makes_one_centre_pin_whose_tag_offset_gives_back_the_tag_and_publishes_it()
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig, "first");
        // Has to be read before the commit, because GetCurrentAnchors returns the new pin
        // afterwards.
        var previous = (OVRSpatialAnchor)stencil.GetCurrentAnchors().Single().Anchor!;
        var locked = new List<StencilPoseUpdateParams>();
        StencilController.OnStencilLocked += locked.Add;
        var persistence = new FakeAnchorPersistence();
        // The null entry means that there are no earlier pins to recreate, so just the centre pin
        // is made.
        var backend = new MarkerEngineCommitBackend(stencil, null, persistence);
        var transaction = Frozen(stencil, backend, stencil.CaptureMarkerSnapshot(), Target);

        Assert.True(rig.Host.Await(transaction.Commit(() => true)));
        // Gives the removal of the old pin a frame to take effect before its liveness is checked
        // below.
        rig.Host.Step();

        var pin = Assert.Single(persistence.Created);
        Assert.Equal(MarkerAnchorPersistence.CandidateAnchorName, pin.GameObject.Name);
        Near(Target, MarkerGeometry.PoseOf(pin.Transform));
        var record = Assert.Single(persistence.Written);
        var centre = Assert.Single(record.Anchors!);
        Assert.True(centre.isCenter);
        Assert.Equal(pin.Uuid, centre.savedAnchorGuid!.Value.ToGuid());
        // The record takes its SaveGuid from the centre pin.
        Assert.Equal(pin.Uuid, record.SaveGuid.ToGuid());
        Assert.Equal("first", record.StencilId);
        Near(Vector3.Zero, record.LocalPosition);
        Assert.False(record.IsMultiAnchorOutOfSync);
        // The tag the pin now carries is the one the root's offset from the tag implies.
        var binding = record.MarkerBinding!;
        var tag = MarkerGeometry.Compose(MarkerGeometry.PoseOf(pin.Transform), new Pose(binding.anchorToMarkerPosition, binding.anchorToMarkerRotation));
        // Pin to tag to root must lead back to the target. The marker-to-root part is turned by 90
        // degrees, so composing in the wrong order would miss it.
        Near(Target, MarkerGeometry.Compose(tag, new Pose(binding.markerToRootPosition, binding.markerToRootRotation)));
        Assert.True(binding.IsValid());

        var root = stencil.RootObject!.Transform;
        Assert.Same(pin.Transform, root.Parent);
        Near(Target, MarkerGeometry.PoseOf(root));
        Assert.Same(pin, Assert.Single(stencil.GetCurrentAnchors()).Anchor);
        Assert.False(previous.IsAlive());
        Assert.Same(record, stencil._savedStencilPose);
        // The record itself is shared with the stencil, but its binding is not: the stencil holds
        // an equal copy, so a later change to one does not reach the other.
        Assert.NotSame(binding, stencil.MarkerBinding);
        Assert.True(StencilController.MarkerBindingEquals(binding, stencil.MarkerBinding));
        Assert.False(stencil._currentAnchoredState.IsMultiAnchored);
        Assert.Null(stencil._currentAnchoredState.PoseAtMultiAnchorCreation);
        Assert.Same(record, Assert.Single(locked));
        // After a success the stencil owns the pin, so the backend must hold no candidate that a
        // cleanup could still erase.
        Assert.Empty(backend.Candidates);
        Assert.Contains(pin.Uuid, rig.Anchors.StoredUuids);
        Assert.Equal(1, stencil._detailedControlsMenuController!.MarkerUndo!.Count);
        Assert.True(stencil._detailedControlsMenuController._positionSavedSuccessAlert!.ActiveSelf);
    }

    [Fact]
    public void Recalibrating_three_pins_under_an_unevenly_scaled_root_recreates_the_extras_at_the_same_offsets()
    {
        using var rig = new StencilRig();
        var (stencil, old) = ThreePinned(rig);
        var entry = stencil.CaptureMarkerSnapshot();
        var persistence = new FakeAnchorPersistence();
        var backend = new MarkerEngineCommitBackend(stencil, entry, persistence);
        // PinOffsets leaves out the centre and is filled when the backend is built. The values
        // come back as world distances, with the uneven scale undone.
        Assert.Equal(Offsets.Length, backend.PinOffsets.Count);
        for (int i = 0; i < Offsets.Length; i++) Near(Offsets[i], backend.PinOffsets[i]);

        Assert.True(rig.Host.Await(Frozen(stencil, backend, entry, Target).Commit(() => true)));

        Assert.Equal(3, persistence.Created.Count);
        var record = persistence.Written.Single();
        // The centre is created first and the extras follow in their old order, which is why extra
        // i is found at index i + 1 below.
        Assert.Equal([true, false, false], record.Anchors!.Select(a => a.isCenter));
        Assert.Equal(persistence.Created.Select(p => p.Uuid), record.Anchors!.Select(a => a.savedAnchorGuid!.Value.ToGuid()));
        var root = stencil.RootObject!.Transform;
        Near(Target, MarkerGeometry.PoseOf(root));
        for (int i = 0; i < Offsets.Length; i++)
        {
            var extra = persistence.Created[i + 1];
            Near(Target.Position + MathUtil.Rotate(Target.Rotation, Offsets[i]), extra.Transform.Position);
            // Stored as the stabilizer reads it: in the root's local space, before its scale.
            Near(root.InverseTransformPoint(extra.Transform.Position), record.Anchors![i + 1].relativeLocalPos);
        }
        Assert.Equal(persistence.Created, stencil.GetCurrentAnchors().Select(a => a.Anchor));
        Assert.True(stencil._currentAnchoredState.IsMultiAnchored);
        var reference = stencil._currentAnchoredState.PoseAtMultiAnchorCreation!;
        // The reference pose is a separate copy with equal anchors, so changing the record cannot
        // shift it.
        Assert.NotSame(record, reference);
        Assert.Equal(record.Anchors, reference.Anchors);
        rig.Host.Step();
        Assert.All(old, a => Assert.False(a.IsAlive()));
    }

    [Fact]
    public void An_extra_pin_whose_save_fails_is_erased_with_the_rest_and_the_stencil_keeps_its_placement()
    {
        using var rig = new StencilRig();
        var (stencil, old) = ThreePinned(rig);
        var entry = stencil.CaptureMarkerSnapshot();
        var saved = stencil._savedStencilPose;
        // The index counts from zero: the centre saves, the first extra fails, and the third pin
        // is never created, which leaves two in Created.
        var persistence = new FakeAnchorPersistence { FailSave = 1 };
        var backend = new MarkerEngineCommitBackend(stencil, entry, persistence);
        var transaction = Frozen(stencil, backend, entry, Target);

        Assert.False(rig.Host.Await(transaction.Commit(() => true)));

        Assert.Equal(MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>.SaveFailedText, transaction.Error);
        Assert.Equal(2, persistence.Created.Count);
        // Both pins are erased, the centre that was saved as well as the extra that was not;
        // otherwise the centre would stay in the store with no record pointing to it.
        Assert.Equal(persistence.Created.Select(p => p.Uuid), persistence.Erased);
        Assert.All(persistence.Created, p => Assert.DoesNotContain(p.Uuid, rig.Anchors.StoredUuids));
        Assert.Empty(backend.Candidates);
        Assert.False(transaction.CleanupPending);
        Assert.Empty(persistence.Written);
        // The stencil changes pins only after all saves and the write have succeeded, so a failure
        // has nothing to undo on it.
        Assert.Equal(old, stencil.GetCurrentAnchors().Select(a => a.Anchor));
        Assert.Same(saved, stencil._savedStencilPose);
    }

    [Fact]
    public void A_recalibration_over_a_pin_that_is_gone_is_refused()
    {
        using var rig = new StencilRig();
        var (stencil, pins) = ThreePinned(rig);
        EngineObject.DestroyImmediate(pins[2].GameObject);

        // The refusal comes while the backend is being built, before a transaction exists or a new
        // pin is made.
        var error = Assert.Throws<InvalidOperationException>(() => new MarkerEngineCommitBackend(stencil, stencil.CaptureMarkerSnapshot(), null));
        Assert.Equal("A pin is unavailable. Restore tracking before recalibrating.", error.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_that_cannot_be_written_erases_the_new_pin_and_pumpkin_mode_never_writes(bool pumpkin)
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig, "pumpkin");
        if (pumpkin)
        {
            stencil.InstallPumpkinExperiment();
            Assert.True(stencil._pumpkin!.Begin());
        }
        // In pumpkin mode the fake would report a successful write, so the failure can only come
        // from the mode itself. In the other case the write is tried and returns false.
        var persistence = new FakeAnchorPersistence { WriteResult = pumpkin };
        var backend = new MarkerEngineCommitBackend(stencil, null, persistence);
        var transaction = Frozen(stencil, backend, stencil.CaptureMarkerSnapshot(), Target);

        Assert.False(rig.Host.Await(transaction.Commit(() => true)));

        Assert.Equal("The placement could not be saved to storage.", transaction.Error);
        var pin = Assert.Single(persistence.Created);
        Assert.Equal([pin.Uuid], persistence.Erased);
        Assert.DoesNotContain(pin.Uuid, rig.Anchors.StoredUuids);
        // Written counts attempts, so the failed write still appears as one.
        Assert.Equal(pumpkin ? 0 : 1, persistence.Written.Count);
        Assert.NotSame(pin, stencil.GetCurrentAnchors().Single().Anchor);
    }

    [Fact]
    public void A_snapshot_clone_shares_no_record_with_its_source()
    {
        var record = new StencilPoseUpdateParams
        {
            StencilId = "s",
            LocalPosition = Vector3.One,
            MarkerBinding = Binding(),
            PumpkinSurface = new SavedPumpkinSurface(),
            Anchors = [new SavedAnchorBinding(Vector3.UnitX, null, true)],
        };
        var source = new MarkerRuntimeSnapshot
        {
            scale = new Vector3(2f, 3f, 4f),
            binding = Binding(),
            surface = new SavedPumpkinSurface(),
            saved = record,
            anchored = new AnchoredState { IsMultiAnchored = true, PoseAtMultiAnchorCreation = record },
            anchors = [new CreatedAnchorData(null, Vector3.UnitY, true)],
            history = [new StencilPoseSaveData { BendX = 5f, MarkerBinding = Binding() }],
            page = ControlsPageType.ROTATION,
        };

        var copy = source.Clone();
        source.binding!.markerId = 9;
        record.LocalPosition = Vector3.Zero;
        record.MarkerBinding!.markerId = 9;
        // Replacing an element tests that the list was copied, while the next line changes an
        // element in place and so tests that the pin entries were copied too.
        record.Anchors![0] = new SavedAnchorBinding(Vector3.Zero, null, false);
        source.anchors![0].RelativeLocalPos = Vector3.Zero;
        source.history![0].BendX = 0f;
        source.history[0].MarkerBinding!.markerId = 9;

        Assert.Equal(new Vector3(2f, 3f, 4f), copy.scale);
        Assert.Equal(ControlsPageType.ROTATION, copy.page);
        Assert.Equal(3, copy.binding!.markerId);
        Assert.NotSame(source.surface, copy.surface);
        Assert.Equal(Vector3.One, copy.saved!.LocalPosition);
        Assert.Equal(3, copy.saved.MarkerBinding!.markerId);
        Assert.NotSame(source.saved.PumpkinSurface, copy.saved.PumpkinSurface);
        Assert.Equal(Vector3.UnitX, Assert.Single(copy.saved.Anchors!).relativeLocalPos);
        Assert.Equal(Vector3.One, copy.anchored!.PoseAtMultiAnchorCreation!.LocalPosition);
        Assert.True(copy.anchored.IsMultiAnchored);
        Assert.Equal(Vector3.UnitY, copy.anchors![0].RelativeLocalPos);
        Assert.Equal(5f, copy.history![0].BendX);
        Assert.Equal(3, copy.history[0].MarkerBinding!.markerId);
        // Null stays null: a missing list does not turn into an empty one, and copying no record
        // gives no record.
        Assert.Null(MarkerRuntimeSnapshot.Copy(new StencilPoseUpdateParams()).Anchors);
        Assert.Null(MarkerRuntimeSnapshot.Copy((StencilPoseUpdateParams?)null));
        Assert.Null(new MarkerRuntimeSnapshot().Clone().anchors);
    }

    [Fact]
    public void A_committed_placement_reopens_on_its_new_pin_at_the_committed_pose_with_its_binding()
    {
        // Both rigs use this folder, so the second opens what the first left behind, as after a
        // restart.
        string data = TempFolder.NewPath();
        try
        {
            string image = Path.Combine(data, "tagged.png");
            Directory.CreateDirectory(data);
            File.WriteAllBytes(image, Lumaquill.Tests.Library.TestImages.Png(40, 20));
            Guid pinUuid;
            SavedMarkerBinding committed;
            using (var rig = new StencilRig(data))
            {
                var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000)!;
                rig.Host.StepFrames(5);
                // With no persistence passed in, the backend uses its own, so the pin and record
                // really reach storage.
                var backend = new MarkerEngineCommitBackend(stencil, null, null);
                var transaction = Frozen(stencil, backend, stencil.CaptureMarkerSnapshot(), Target);
                Assert.True(rig.Host.Await(transaction.Commit(() => true)));
                Assert.Null(transaction.Error);
                pinUuid = ((OVRSpatialAnchor)stencil.GetCurrentAnchors().Single().Anchor!).Uuid;
                // Cloned so that the expected binding outlives the first rig and cannot change
                // along with the stencil.
                committed = stencil.MarkerBinding!.Clone();
                Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
            }

            using (var rig = new StencilRig(data))
            {
                var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000)!;
                rig.Host.StepFrames(5);
                var centre = (OVRSpatialAnchor)stencil.GetCurrentAnchors().Single().Anchor!;
                // The same Uuid shows that the stored pin was loaded again and that no new one was
                // made in its place.
                Assert.Equal(pinUuid, centre.Uuid);
                Assert.Same(centre.Transform, stencil.RootObject!.Transform.Parent);
                Near(Target, MarkerGeometry.PoseOf(stencil.RootObject.Transform));
                Assert.True(StencilController.MarkerBindingEquals(committed, stencil.MarkerBinding));
                // The library entry must carry the binding as well, not only the open stencil.
                var record = Assert.IsType<LocalStencil>(rig.Host.Await(StencilTextureCache.Instance.LoadAllRecentlyUsedStencils()).Single());
                Assert.True(StencilController.MarkerBindingEquals(committed, record.savedMarkerBinding));
                Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
            }
        }
        finally
        {
            // Runs even when an assertion fails, so no test data is left on disk.
            TempFolder.Delete(data);
        }
    }
}
