/*
 * Checks how a stencil's pose is compared, saved against its spatial anchors and restored from
 * disk. The comparison tests call static checks on plain records. The others build a StencilRig,
 * place or open a stencil, move its root and await SaveStencil, then look at the in-memory record,
 * the stored record, the anchor reference counts and the log. Order matters: an id is remembered
 * before its stencil is saved, and restore tests dispose one rig before opening a second on the
 * same data folder, so only what reached the disk carries over.
 */
using System.Numerics;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

/// <summary>
/// Each case starts from two equal records and changes one of them, so the result depends on that
/// single difference.
/// </summary>
public sealed class StencilPoseComparisonTests
{
    /// <summary>
    /// Scale and rotation are set because a new record holds a zero scale and an all-zero
    /// quaternion, which is not a rotation and would give the angle comparison nothing to measure.
    /// </summary>
    private static StencilPoseUpdateParams Pose() => new() { scale = Vector3.One, localRotation = Quaternion.Identity };

    /// <summary>
    /// CreateFromAxisAngle takes radians, so 0.25 degrees becomes about 0.00436 before the
    /// quaternion is built.
    /// </summary>
    private static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// The two flags are the expected results of the plain and the significant check. Rows sit in
    /// pairs around a limit: 0.0025 on the x axis is still in sync and 0.0026 is not, while 0.26 is
    /// also significant. The same pattern holds for 0.25, 0.26 and 26 degrees. No row is
    /// significant without being out of sync. Inversions and a pumpkin model on one side only have
    /// no tolerance, while opacity, shading, anchors and marker binding do not count.
    /// </summary>
    public static TheoryData<string, Action<StencilPoseUpdateParams>, bool, bool> Differences => new()
    {
        { "position at tolerance", p => p.LocalPosition = new Vector3(0.0025f, 0f, 0f), false, false },
        { "position beyond tolerance", p => p.LocalPosition = new Vector3(0.0026f, 0f, 0f), true, false },
        { "position beyond significance", p => p.LocalPosition = new Vector3(0f, 0.26f, 0f), true, true },
        { "rotation at tolerance", p => p.localRotation = AboutY(0.25f), false, false },
        { "rotation beyond tolerance", p => p.localRotation = AboutY(0.26f), true, false },
        { "rotation beyond significance", p => p.localRotation = AboutY(26f), true, true },
        { "negated quaternion", p => p.localRotation = new Quaternion(0f, 0f, 0f, -1f), false, false },
        { "scale at tolerance", p => p.scale = new Vector3(1f, 1.0009f, 1f), false, false },
        { "scale beyond tolerance", p => p.scale = new Vector3(1f, 1f, 1.0015f), true, false },
        { "bend beyond tolerance", p => p.BendX = 0.11f, true, false },
        { "bend beyond significance", p => p.BendY = 10.5f, true, true },
        { "inversion", p => p.IsBendYInverted = true, true, true },
        { "pumpkin model against none", p => p.PumpkinSurface = new SavedPumpkinSurface { directory = "m", meshSha256 = "h" }, true, true },
        { "opacity and shading", p => { p.Opacity = 0.3f; p.Shading = 0.9f; }, false, false },
        { "anchors and binding", p => { p.Anchors = [default]; p.MarkerBinding = new SavedMarkerBinding(); }, false, false },
    };

    /// <summary>
    /// The row's label is passed as the assertion message, so a failure names the difference that
    /// broke instead of only reporting a wrong boolean.
    /// </summary>
    [Theory]
    [MemberData(nameof(Differences))]
    public void Out_of_sync_tests_use_their_tolerances(string what, Action<StencilPoseUpdateParams> change, bool outOfSync, bool significant)
    {
        // Two separate instances are needed because the change edits its record in place; a shared
        // one would always compare equal to itself.
        var a = Pose();
        var b = Pose();
        change(b);
        Assert.True(outOfSync == StencilController.IsPoseOutOfSync(a, b), what);
        Assert.True(significant == StencilController.IsPoseSignificantlyOutOfSync(a, b), what);
    }

    /// <summary>
    /// Directory and mesh hash match while the image scale differs, 0.5 against 1.5. The pose check
    /// therefore looks at which model is used, not at how the artwork lies on it.
    /// </summary>
    [Fact]
    public void Two_pumpkin_surfaces_of_one_model_are_in_sync_whatever_their_mapping()
    {
        var a = Pose();
        var b = Pose();
        a.PumpkinSurface = new SavedPumpkinSurface { directory = "m", meshSha256 = "h", imageScale = 0.5f };
        b.PumpkinSurface = new SavedPumpkinSurface { directory = "m", meshSha256 = "h", imageScale = 1.5f };
        Assert.False(StencilController.IsPoseOutOfSync(a, b));
    }

    /// <summary>
    /// Binding equality is exact where pose comparison is tolerant. A quaternion of (0, 0, 0, -1)
    /// turns nothing, just like identity, and passes as in sync for a pose, yet here it makes the
    /// bindings unequal. An offset of 0.00002 is enough as well, so adding a tolerance to this
    /// check would fail these rows.
    /// </summary>
    public static TheoryData<string, Action<SavedMarkerBinding>, bool> BindingChanges => new()
    {
        { "identical", _ => { }, true },
        { "negated marker rotation", b => b.markerToRootRotation = new Quaternion(0f, 0f, 0f, -1f), false },
        { "negated anchor rotation", b => b.anchorToMarkerRotation = new Quaternion(0f, 0f, 0f, -1f), false },
        { "offset of 0.02 mm", b => b.markerToRootPosition = new Vector3(0.00002f, 0f, 0f), false },
        { "quarter turn", b => b.quarterTurns = 1, false },
        { "profile", b => b.profileVersion = "other", false },
        { "tag id", b => b.markerId = 7, false },
    };

    [Theory]
    [MemberData(nameof(BindingChanges))]
    public void Bindings_are_equal_only_with_the_same_target_offsets_and_settings(string what, Action<SavedMarkerBinding> change, bool equal)
    {
        // The second binding is a clone, so the row that changes nothing also shows that Clone
        // carries over whatever the equality check reads.
        var a = new SavedMarkerBinding();
        var b = a.Clone();
        change(b);
        Assert.True(equal == StencilController.MarkerBindingEquals(a, b), what);
        // Two absent bindings count as equal, but a present and an absent one do not, so adding or
        // removing a binding registers as a change.
        Assert.True(StencilController.MarkerBindingEquals(null, null));
        Assert.False(StencilController.MarkerBindingEquals(a, null));
    }
}

/// <summary>
/// These tests follow SaveStencil through its outcomes: written, already saved, refused by the
/// store, and stopped for lack of anchor state.
/// </summary>
public sealed class StencilSaveTests
{
    /// <summary>
    /// Stencils are placed here without rotation, so a later move of the root appears unchanged as
    /// the offset from the anchor.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    /// <summary>
    /// Returns a stencil that has been saved once. The id is remembered first because the store
    /// refuses a pose for an id it does not know. The handler is attached before the save, so the
    /// list already holds one record on return and a further write makes it two. The caller must
    /// dispose the rig.
    /// </summary>
    private static (StencilRig Rig, StencilController Stencil, List<StencilPoseUpdateParams> Locked) SavedStencil(string id = "saved")
    {
        var rig = new StencilRig();
        rig.Remember(id);
        var stencil = rig.Place(id, Ahead, Quaternion.Identity);
        var locked = new List<StencilPoseUpdateParams>();
        StencilController.OnStencilLocked += locked.Add;
        rig.Host.Await(stencil.SaveStencil());
        return (rig, stencil, locked);
    }

    [Fact]
    public void A_save_raises_the_locked_event_before_it_keeps_the_record()
    {
        using var rig = new StencilRig();
        rig.Remember("order");
        var stencil = rig.Place("order", Ahead, Quaternion.Identity);
        var before = stencil._savedStencilPose;
        StencilPoseUpdateParams? seenSaved = null, raised = null;
        // The handler notes which record the stencil holds at the moment of the event. Comparing
        // it with the one taken before the save proves the order, which could not be seen once the
        // save has finished.
        StencilController.OnStencilLocked += record =>
        {
            raised = record;
            seenSaved = stencil._savedStencilPose;
        };

        rig.Host.Await(stencil.SaveStencil());

        Assert.NotNull(raised);
        // These are identity checks: listeners still find the old record in the field, and the
        // very object they were given is the one kept afterwards.
        Assert.Same(before, seenSaved);
        Assert.Same(raised, stencil._savedStencilPose);
        Assert.True(stencil._detailedControlsMenuController!._positionSavedSuccessAlert!.ActiveSelf);
        Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
        var anchor = (OVRSpatialAnchor)stencil.GetCurrentAnchors()[0].Anchor!;
        // The save identifier is the uuid of the stencil's first anchor. The stencil has not moved
        // since it was placed, so its offset from that anchor is exactly zero.
        Assert.Equal(anchor.Uuid, raised!.SaveGuid.ToGuid());
        Assert.Equal(Vector3.Zero, raised.LocalPosition);
    }

    /// <summary>
    /// The pose check ignores opacity and shading, so the second save takes the already-saved path.
    /// The list stays at one record and the saved opacity remains 0.75 although the live value was
    /// set to 0.2.
    /// </summary>
    [Fact]
    public void Changing_only_opacity_or_shading_counts_as_saved()
    {
        var (rig, stencil, locked) = SavedStencil();
        using (rig)
        {
            stencil.UpdateOpacityValue(0.2f);
            stencil.UpdateShadingValue(0.7f);

            rig.Host.Await(stencil.SaveStencil());

            Assert.Single(locked);
            Assert.True(rig.Host.Logged(LogType.Log, StencilController.AlreadySavedLog));
            Assert.Equal(0.75f, stencil._savedStencilPose.Opacity);
        }
    }

    [Fact]
    public void A_move_beyond_the_tolerance_is_saved_again_relative_to_the_same_anchor()
    {
        var (rig, stencil, locked) = SavedStencil();
        using (rig)
        {
            // A move of 0.1 is far beyond the 0.0025 position tolerance, so this save has to write
            // instead of reporting the pose as already saved.
            stencil.RootObject!.Transform.Position += new Vector3(0.1f, 0f, 0f);

            rig.Host.Await(stencil.SaveStencil());

            Assert.Equal(2, locked.Count);
            // The new offset is checked in the in-memory record and again in the one loaded from
            // the cache, since a save that updated only one of them would lose the move on
            // reopening. The small margin absorbs float rounding in the conversion to anchor
            // space.
            Assert.True(Vector3.Distance(new Vector3(0.1f, 0f, 0f), stencil._savedStencilPose.LocalPosition) < 1e-5f);
            var record = Assert.IsType<LocalStencil>(rig.Host.Await(StencilTextureCache.Instance.LoadAllRecentlyUsedStencils()).Single());
            Assert.True(Vector3.Distance(new Vector3(0.1f, 0f, 0f), record.savedLocalPosition!.Value) < 1e-5f);
            Assert.Equal(stencil._savedStencilPose.SaveGuid, record.savedAnchorGuid);
        }
    }

    /// <summary>
    /// The id is never passed to Remember, so the store has no entry to attach the pose to. The
    /// stencil must then keep its old record; otherwise it would take an unsaved pose for a saved
    /// one.
    /// </summary>
    [Fact]
    public void A_refused_write_keeps_the_previous_record_and_raises_nothing()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("unknown", Ahead, Quaternion.Identity);
        var before = stencil._savedStencilPose;
        int raised = 0;
        StencilController.OnStencilLocked += _ => raised++;

        rig.Host.Await(stencil.SaveStencil());

        Assert.Equal(0, raised);
        Assert.Same(before, stencil._savedStencilPose);
    }

    [Fact]
    public void Saving_without_anchor_state_warns_and_writes_nothing()
    {
        var (rig, stencil, locked) = SavedStencil();
        using (rig)
        {
            stencil._anchorStabilizer = null;
            // The move makes the pose differ from the saved one, so the already-saved path cannot
            // be the reason why no second record appears.
            stencil.RootObject!.Transform.Position += Vector3.UnitX;
            rig.Host.Await(stencil.SaveStencil());
            Assert.True(rig.Host.Logged(LogType.Warning, StencilController.MissingAnchorStateWarning));
            Assert.Single(locked);
        }
    }

    /// <summary>
    /// The saved JSON is a stored format, so key names and their order are pinned, including the
    /// mix of upper and lower case. Renaming a member of the record would show up here.
    /// </summary>
    [Fact]
    public void The_saved_record_writes_its_fifteen_keys()
    {
        var (rig, stencil, _) = SavedStencil();
        using (rig)
        {
            using var doc = JsonDocument.Parse(stencil._savedStencilPose.ToJson());
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            Assert.Equal(
                ["StencilId", "SaveGuid", "LocalPosition", "scale", "localRotation", "BendX", "BendY", "IsBendXInverted", "IsBendYInverted",
                 "Anchors", "Opacity", "Shading", "IsMultiAnchorOutOfSync", "MarkerBinding", "PumpkinSurface"], keys);
            var anchor = (OVRSpatialAnchor)stencil.GetCurrentAnchors()[0].Anchor!;
            // The uuid is written in the hyphenated "D" form, and a stencil with one anchor
            // carries the same value as its save identifier and in its anchor list.
            Assert.Equal(anchor.Uuid.ToString("D"), doc.RootElement.GetProperty("SaveGuid").GetProperty("Guid").GetString());
            Assert.Equal(anchor.Uuid.ToString("D"), doc.RootElement.GetProperty("Anchors")[0].GetProperty("savedAnchorGuid").GetString());
        }
    }

    /// <summary>
    /// Storing pins and saving the pose are separate steps: StoreSavedAnchors swaps the live
    /// anchors and sets the reference pose, and only the later SaveStencil replaces the saved
    /// record.
    /// </summary>
    [Fact]
    public void Three_stored_anchors_become_the_reference_without_replacing_the_saved_record()
    {
        var (rig, stencil, locked) = SavedStencil();
        using (rig)
        {
            var previous = stencil._savedStencilPose;
            var oldAnchor = (OVRSpatialAnchor)stencil.GetCurrentAnchors()[0].Anchor!;
            var pins = new List<CreatedAnchorData>();
            // The loop gives x offsets of -1, 0 and 1, each matching the place where its anchor is
            // created, with the middle one marked as centre.
            for (int i = 0; i < 3; i++)
                pins.Add(new CreatedAnchorData(rig.CreateAnchor(Ahead + new Vector3(i - 1, 0, 0), Quaternion.Identity), new Vector3(i - 1, 0, 0), i == 1));

            var record = stencil.StoreSavedAnchors(pins);

            Assert.Same(record, stencil._currentAnchoredState.PoseAtMultiAnchorCreation);
            Assert.True(stencil._currentAnchoredState.IsMultiAnchored);
            Assert.False(record.IsMultiAnchorOutOfSync);
            Assert.Equal(3, record.Anchors!.Count);
            Assert.Same(previous, stencil._savedStencilPose);
            // A null count means the manager no longer tracks the old single anchor, so the switch
            // to three anchors has released it.
            Assert.Null(rig.AnchorManager.RefCount(oldAnchor.Uuid));
            Assert.True(rig.Host.Logged(LogType.Log, "Local rotation set on anchor marker: "));
            // The two checks use different references: the stencil still differs from its saved
            // record, but it agrees with the pose stored when the three anchors were set.
            Assert.False(stencil.IsStencilAnchorsAndPoseSaved());
            Assert.False(stencil.IsMultiAnchorOutOfSync());

            rig.Host.Await(stencil.SaveStencil());
            Assert.Equal(2, locked.Count);
            Assert.Equal(3, stencil._savedStencilPose.Anchors!.Count);
        }
    }

    /// <summary>
    /// With one anchor there is no multi-anchor reference to compare with. The plain check then
    /// answers false and the significant one true, so unlike in the pose comparison, significant
    /// does not imply out of sync here.
    /// </summary>
    [Fact]
    public void A_single_anchored_stencil_is_always_significantly_out_of_sync()
    {
        var (rig, stencil, _) = SavedStencil();
        using (rig)
        {
            Assert.False(stencil.IsMultiAnchorOutOfSync());
            Assert.True(stencil.IsMultiAnchorSignificantlyOutOfSync());
        }
    }
}

/// <summary>
/// Updating the centre anchor creates a new anchor at the stencil and lets the old one go. The
/// tests cover success, a failure halfway and the cases where the update is skipped.
/// </summary>
public sealed class CenterAnchorUpdateTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    [Fact]
    public void An_update_moves_the_anchor_to_the_stencil_and_releases_the_old_one_once()
    {
        using var rig = new StencilRig();
        rig.Remember("moved");
        var stencil = rig.Place("moved", Ahead, Quaternion.Identity);
        var old = (OVRSpatialAnchor)stencil.GetCurrentAnchors()[0].Anchor!;
        stencil.RootObject!.Transform.Position += new Vector3(0.3f, 0f, 0f);

        // The task is held instead of awaited so that the state during the update can be seen. The
        // root is 0.3 away from the old anchor, yet the local position already reads zero while
        // the flag is set.
        var update = stencil.UpdateCenterAnchor();
        Assert.True(stencil.IsUpdatingCenterAnchor);
        Assert.Equal(Vector3.Zero, stencil.GetLocalPositionInCenterAnchorSpace());
        rig.Host.Await(update);

        Assert.False(stencil.IsUpdatingCenterAnchor);
        // The new anchor replaces the old one instead of joining it. The old uuid must be
        // untracked and the new one held exactly once, or an anchor would leak or be released too
        // early.
        var entry = Assert.Single(stencil.GetCurrentAnchors());
        var created = Assert.IsType<OVRSpatialAnchor>(entry.Anchor);
        Assert.NotEqual(old.Uuid, created.Uuid);
        Assert.Null(rig.AnchorManager.RefCount(old.Uuid));
        Assert.Equal(1, rig.AnchorManager.RefCount(created.Uuid));
        Assert.True(Vector3.Distance(Ahead + new Vector3(0.3f, 0f, 0f), created.Transform.Position) < 1e-5f,
            $"anchor at {created.Transform.Position}, root at {stencil.RootObject.Transform.Position}");

        rig.Host.Await(stencil.SaveStencil());
        // The anchor now sits at the stencil, so the saved offset is about zero instead of the 0.3
        // that would be measured from the old anchor.
        Assert.True(stencil._savedStencilPose.LocalPosition.Length() < 1e-5f);
        Assert.Equal(created.Uuid, stencil._savedStencilPose.SaveGuid.ToGuid());

        // Saved at the anchor's origin: the next update is skipped and a later move is saved against the same anchor.
        stencil.RootObject.Transform.Position += new Vector3(0f, 0.2f, 0f);
        rig.Host.Await(stencil.UpdateCenterAnchor());
        Assert.True(rig.Host.Logged(LogType.Log, StencilController.CenterAnchorSkipLog));
        Assert.Same(created, stencil.GetCurrentAnchors()[0].Anchor);
    }

    [Fact]
    public void A_failed_creation_keeps_the_old_anchor_and_the_stencil_stays_saveable()
    {
        using var rig = new StencilRig();
        rig.Remember("kept");
        var stencil = rig.Place("kept", Ahead, Quaternion.Identity);
        var old = (OVRSpatialAnchor)stencil.GetCurrentAnchors()[0].Anchor!;
        stencil.RootObject!.Transform.Position += new Vector3(0.3f, 0f, 0f);
        // Only the save operation is made to fail, so the update breaks off at the step that would
        // make the new anchor lasting.
        rig.Anchors.FailWhen = (op, _) => op == AnchorOperation.Save;

        rig.Host.Await(stencil.UpdateCenterAnchor());

        // After the failure the stencil must be as before: same anchor, still counted once, root
        // still its child and still at the moved position.
        Assert.Same(old, Assert.Single(stencil.GetCurrentAnchors()).Anchor);
        Assert.Equal(1, rig.AnchorManager.RefCount(old.Uuid));
        Assert.Same(old.Transform, stencil.RootObject.Transform.Parent);
        Assert.True(Vector3.Distance(Ahead + new Vector3(0.3f, 0f, 0f), stencil.RootObject.Transform.Position) < 1e-5f);

        // Saving still works against the old anchor, so the record stores the full 0.3 offset,
        // where a successful update would have left it near zero.
        rig.Host.Await(stencil.SaveStencil());
        Assert.Equal(old.Uuid, stencil._savedStencilPose.SaveGuid.ToGuid());
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0f, 0f), stencil._savedStencilPose.LocalPosition) < 1e-5f);
    }

    /// <summary>
    /// With two anchors the update is skipped and logged. Replacing them with a single new one
    /// would throw away the pins.
    /// </summary>
    [Fact]
    public void A_multi_anchored_stencil_keeps_its_anchors()
    {
        using var rig = new StencilRig();
        var pins = new List<CreatedAnchorData>
        {
            new(rig.CreateAnchor(Ahead, Quaternion.Identity), Vector3.Zero, true),
            new(rig.CreateAnchor(Ahead + Vector3.UnitX, Quaternion.Identity), Vector3.UnitX, false),
        };
        var stencil = rig.Spawn("pinned", Vector3.Zero, Quaternion.Identity, pins);

        rig.Host.Await(stencil.UpdateCenterAnchor());

        Assert.True(rig.Host.Logged(LogType.Log, StencilController.CenterAnchorSkipLog));
        Assert.Equal(2, stencil.GetCurrentAnchors().Count);
        Assert.False(stencil.IsUpdatingCenterAnchor);
    }
}

public sealed class StencilRestoreEndToEndTests
{
    [Fact]
    public void A_saved_stencil_reopens_in_a_fresh_engine_on_its_anchor_at_its_pose()
    {
        // Both rigs are given this folder, which is how the second one finds the anchors and
        // records written by the first.
        string data = TempFolder.NewPath();
        Vector3 savedPosition;
        Quaternion savedRotation;
        try
        {
            using (var rig = new StencilRig(data))
            {
                rig.Remember("e2e");
                var stencil = rig.Place("e2e", new Vector3(0f, 1.5f, 1f), MathUtil.Euler(0f, 20f, 0f));
                var root = stencil.RootObject!.Transform;
                // Position, rotation and scale all change after placing, so the record needs a
                // real offset from the anchor and a restore that used the anchor's pose alone
                // would fail.
                root.Position += new Vector3(0.4f, -0.1f, 0.2f);
                root.Rotation = MathUtil.Euler(5f, 35f, 0f);
                stencil.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
                rig.Host.Await(stencil.SaveStencil());
                Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
                // The expected pose is copied out as plain values, because the first rig and its
                // objects are gone by the time it is compared.
                savedPosition = root.Position;
                savedRotation = root.Rotation;
            }

            using (var rig = new StencilRig(data))
            {
                var record = Assert.IsType<LocalStencil>(rig.Host.Await(StencilTextureCache.Instance.LoadAllRecentlyUsedStencils()).Single());
                // Anchors are loaded again by the uuids in the record, each with its stored offset
                // and centre flag. A uuid that cannot be found would give a null anchor, which the
                // check after the loop rules out.
                var anchors = new List<CreatedAnchorData>();
                foreach (var binding in record.savedAnchors!)
                    anchors.Add(new CreatedAnchorData(rig.Host.Await(rig.AnchorManager.LoadAnchorByUuidAsync(binding.savedAnchorGuid!.Value)),
                        binding.relativeLocalPos, binding.isCenter));
                Assert.All(anchors, a => Assert.NotNull(a.Anchor));

                // The stencil is spawned at the world origin, not at its old place, so a matching
                // final pose has to come from the anchor and the saved local pose.
                var stencil = rig.Spawn("e2e", Vector3.Zero, Quaternion.Identity, anchors, record.savedLocalPosition!.Value,
                    record.savedLocalRotation, opacity: record.opacity, scale: record.savedScale, parent: rig.Controller._worldLockedSpaceRoot);
                stencil.SetRuntimeTexture(new Lumaquill.Engine.Rendering.Texture2D(4, 3));
                rig.Host.StepFrames(5);

                var root = stencil.RootObject!.Transform;
                // The limits are the controller's own tolerances, so the restored pose is close
                // enough to count as unmoved, which the saved check further down relies on.
                Assert.True(Vector3.Distance(savedPosition, root.Position) <= StencilController.MultiAnchorPositionToleranceMeters);
                Assert.True(StencilController.AngleBetween(savedRotation, root.Rotation) <= StencilController.MultiAnchorRotationToleranceDegrees);
                Assert.Equal(new Vector3(1.5f, 1.5f, 1f), stencil.Transform.LocalScale);
                Assert.True(rig.Host.Logged(LogType.Log, "Single anchor restored"));
                Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
            }
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }
}

/// <summary>
/// Opening an image file either places a stencil or reports why it could not. The file path
/// determines the stencil id, which lets a second opening find the earlier placement.
/// </summary>
public sealed class DeveloperImageOpenerTests
{
    [Theory]
    [InlineData("missing", "There is no file notes.png in")]
    [InlineData("empty", "is empty")]
    [InlineData("text", "is not an image")]
    [InlineData("truncated", "could not be decoded")]
    public void A_file_that_cannot_be_opened_shows_why_places_nothing_and_records_nothing(string kind, string reason)
    {
        using var rig = new StencilRig();
        string file = Path.Combine(rig.Host.DataPath, "notes.png");
        // The "missing" kind has no case here on purpose: nothing is written, so the path points
        // to no file.
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(file, []);
                break;
            case "text":
                File.WriteAllText(file, "not an image");
                break;
            case "truncated":
                // A valid header with its pixel data cut off.
                File.WriteAllBytes(file, Lumaquill.Tests.Library.TestImages.PngHeaderOnly(64, 64));
                break;
        }
        // The menu is hidden first, so finding it active at the end shows that the failure path
        // turned it on; the dialog could not be active in the hierarchy under a hidden parent.
        var menu = rig.Scene.GameMenu.Root;
        menu.SetActive(false);

        var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(file), maxFrames: 2000);

        // A failed opening must leave no trace: no stencil is returned and the list of recently
        // used stencils stays empty.
        Assert.Null(stencil);
        Assert.Empty(rig.Host.Await(Lumaquill.Library.StencilTextureCache.Instance.LoadAllRecentlyUsedStencils()));
        // Shown in the window, over the menu it brings back.
        var dialog = rig.Scene.GameMenu.StencilLoadFailureModal.GameObject;
        Assert.True(dialog.ActiveInHierarchy && menu.ActiveSelf);
        var text = dialog.Transform.Find(SceneController.FailureDescriptionPath)!.GameObject.GetComponent<Lumaquill.Engine.UI.Label>()!.Text;
        Assert.Contains(reason, text);
        Assert.Equal("Couldn't load stencil", dialog.Transform.Find(SceneController.FailureTitlePath)!.GameObject.GetComponent<Lumaquill.Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void An_opened_image_is_placed_saved_and_reopened_on_its_anchor()
    {
        string data = TempFolder.NewPath();
        Vector3 savedPosition;
        Quaternion savedRotation;
        try
        {
            // The image lives in the shared data folder and keeps its path, so both openings
            // arrive at the same id.
            string image = Path.Combine(data, "tracing.png");
            Directory.CreateDirectory(data);
            File.WriteAllBytes(image, Lumaquill.Tests.Library.TestImages.Png(40, 20));

            using (var rig = new StencilRig(data))
            {
                var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000);
                Assert.NotNull(stencil);
                Assert.True(stencil!._isSelected);
                Assert.Equal(DeveloperImageOpener.IdFor(image), stencil.StencilId);
                var root = stencil.RootObject!.Transform;
                root.Position += new Vector3(-0.2f, 0.1f, 0.3f);
                root.Rotation = MathUtil.Euler(0f, -15f, 3f);
                rig.Host.Await(stencil.SaveStencil());
                Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
                savedPosition = root.Position;
                savedRotation = root.Rotation;
            }

            using (var rig = new StencilRig(data))
            {
                // No anchor or pose is passed in this time. The opener has to find the record for
                // the image itself and put the stencil back on its anchor.
                var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000);
                Assert.NotNull(stencil);
                rig.Host.StepFrames(5);
                var root = stencil!.RootObject!.Transform;
                Assert.True(Vector3.Distance(savedPosition, root.Position) <= StencilController.MultiAnchorPositionToleranceMeters,
                    $"{root.Position} against {savedPosition}");
                Assert.True(StencilController.AngleBetween(savedRotation, root.Rotation) <= StencilController.MultiAnchorRotationToleranceDegrees);
                Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
            }
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void A_damaged_anchor_store_loses_no_other_anchor_and_never_costs_the_saved_placement()
    {
        string data = TempFolder.NewPath();
        try
        {
            string image = Path.Combine(data, "tracing.png");
            Directory.CreateDirectory(data);
            File.WriteAllBytes(image, Lumaquill.Tests.Library.TestImages.Png(40, 20));
            string store = Path.Combine(data, Lumaquill.Platform.Anchors.SimulatedSpatialAnchors.StorageFileName);
            string id;
            using (var rig = new StencilRig(data))
            {
                var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000)!;
                stencil.RootObject!.Transform.Position += new Vector3(0.1f, 0f, 0.2f);
                rig.Host.Await(stencil.SaveStencil());
                Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
                id = stencil.StencilId!;
            }
            // The file is read afresh on each call, so the text taken here can be compared with
            // what is on disk after both damaged reopenings.
            string RecordText() => File.ReadAllText(Path.Combine(data, "StencilTextureCache", "RecentlyUsedStencils", id + ".json"));
            string saved = RecordText();

            // Another entry damaged: this stencil's anchor is kept and it reopens on it.
            var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(store))!;
            // The added entry is well-formed JSON but its uuid is no valid identifier, so the
            // store as a whole still parses and only this entry is unusable.
            node["anchors"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("{\"uuid\":\"broken\"}"));
            File.WriteAllText(store, node.ToJsonString());
            using (var rig = new StencilRig(data))
            {
                var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000)!;
                rig.Host.StepFrames(5);
                Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
            }

            // Its own entry damaged: the anchor cannot load, and "Save placement" keeps the stored anchors.
            File.WriteAllText(store, File.ReadAllText(store).Replace("\"x\":", "\"x\":\"?\",\"_\":", StringComparison.Ordinal));
            // The replacement turns an entry such as "x":0.1 into "x":"?","_":0.1. The file
            // remains valid JSON, but every x coordinate is now text, so no anchor position can be
            // read.
            using (var rig = new StencilRig(data))
            {
                var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000)!;
                // Without a live anchor there is nothing to measure the pose from. The save
                // therefore warns and stops; writing an empty anchor list would cost the placement
                // even if the store were repaired later.
                rig.Host.Await(stencil.SaveStencil());
                Assert.True(rig.Host.Logged(LogType.Warning, StencilController.NoLiveAnchorsWarning));
            }
            // The text must match character for character, which also shows that neither reopening
            // rewrote the record.
            Assert.Equal(saved, RecordText());
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }
}
