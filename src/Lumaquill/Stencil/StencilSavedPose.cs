/*
 * Measures where the stencil's root sits relative to its centre anchor and turns that into
 * records, which are compared with earlier ones or stored. Its inputs come from the stencil it is
 * given, and it writes SavedStencilPose and CurrentAnchoredState back there. SaveAsync waits out
 * an anchor replacement, stops if the stored record still matches, and otherwise builds a record,
 * sends it to the texture cache and publishes it as the saved pose once that succeeds.
 * BuildInitialRecord sets both properties for a restored stencil, while StoreAnchors replaces just
 * the anchored state and hands its record back.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Library;
using Lumaquill.Platform.Anchors;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

/// <summary>
/// The stencil's pose as it is saved: the pose in the centre anchor's space, the records built from it, the in-sync and
/// saved tests, and the save and the taking over of new pins. The records themselves stay on the stencil, since a tag
/// placement's snapshot and commit and the pumpkin loads write them too. The stencil builds it when it wakes.
/// </summary>
public sealed class StencilSavedPose(StencilController stencil)
{
    /// <summary>
    /// Falls back to the root's parent when there is no live centre anchor, so a stencil without
    /// pins still has a space to be measured in. Null means that neither the anchor nor a root with
    /// a parent was found, and both pose getters then answer their neutral value.
    /// </summary>
    private Transform? CenterReference()
    {
        if (stencil._anchorStabilizer.IsAlive() && stencil._anchorStabilizer!.GetCenterAnchor()?.Anchor is OVRSpatialAnchor anchor && anchor.IsAlive())
            return anchor.Transform;
        return stencil._rootObject.IsAlive() ? stencil._rootObject!.Transform.Parent : null;
    }

    public Vector3 GetLocalPositionInCenterAnchorSpace()
    {
        // Zero looks the same as a root standing exactly on the anchor, so code that stores the
        // result has to check for a running anchor move itself.
        if (stencil.CenterAnchorMove.IsUpdating) return Vector3.Zero;
        if (!stencil._rootObject.IsAlive())
        {
            EngineLog.Error("Root game object is null");
            return Vector3.Zero;
        }
        var reference = CenterReference();
        if (reference is null)
        {
            EngineLog.Error("Center anchor transform is null");
            return Vector3.Zero;
        }
        return reference.InverseTransformPoint(stencil._rootObject!.Transform.Position);
    }

    public Quaternion GetLocalRotationInCenterAnchorSpace()
    {
        if (stencil.CenterAnchorMove.IsUpdating) return Quaternion.Identity;
        if (!stencil._rootObject.IsAlive())
        {
            EngineLog.Error("Root game object is null");
            return Quaternion.Identity;
        }
        var reference = CenterReference();
        if (reference is null)
        {
            EngineLog.Error("Center anchor transform is null");
            return Quaternion.Identity;
        }
        // Gives the turn that leads from the reference to the root, so reference * result is the
        // root's rotation again. With the reference yawed 30 degrees and the root 50 degrees about
        // the same axis, the result is a yaw of 20.
        return Quaternion.Inverse(reference.Rotation) * stencil._rootObject!.Transform.Rotation;
    }

    /// <summary>The live stencil as a record, for the comparisons (no id, anchors, look or binding).</summary>
    public StencilPoseUpdateParams BuildLivePoseRecord() => new()
    {
        LocalPosition = GetLocalPositionInCenterAnchorSpace(),
        localRotation = GetLocalRotationInCenterAnchorSpace(),
        scale = stencil.Transform.LocalScale,
        PumpkinSurface = stencil.PumpkinSurfaceSelection?.Clone(),
        BendX = stencil.Plane.IsAlive() ? stencil.Plane!.bendAngleXDeg : 0f,
        BendY = stencil.Plane.IsAlive() ? stencil.Plane!.bendAngleYDeg : 0f,
        IsBendXInverted = stencil.GetHorizontalBendInversion(),
        IsBendYInverted = stencil.GetVerticalBendInversion(),
    };

    // The live pose only compared, never kept: the saved status asks several times a second, so it is filled in place.
    [NotCloned] private StencilPoseUpdateParams? _comparedPose;

    /// <summary>
    /// Hands out one shared instance whose values change at the next call, so a caller must not
    /// hold on to it. PumpkinSurface is the stencil's own selection, not a clone as in
    /// BuildLivePoseRecord; writing to it here would alter the stencil.
    /// </summary>
    private StencilPoseUpdateParams ComparedLivePose()
    {
        var p = _comparedPose ??= new();
        p.LocalPosition = GetLocalPositionInCenterAnchorSpace();
        p.localRotation = GetLocalRotationInCenterAnchorSpace();
        p.scale = stencil.Transform.LocalScale;
        p.PumpkinSurface = stencil.PumpkinSurfaceSelection;
        p.BendX = stencil.Plane.IsAlive() ? stencil.Plane!.bendAngleXDeg : 0f;
        p.BendY = stencil.Plane.IsAlive() ? stencil.Plane!.bendAngleYDeg : 0f;
        p.IsBendXInverted = stencil.GetHorizontalBendInversion();
        p.IsBendYInverted = stencil.GetVerticalBendInversion();
        return p;
    }

    public bool IsMultiAnchorOutOfSync()
    {
        // A stencil that is not multi-anchored has no arrangement of pins to drift from, so it
        // counts as in sync.
        if (stencil.CurrentAnchoredState is not { IsMultiAnchored: true } state) return false;
        // With no reference pose nothing can be proved, and with a dead root the getters would
        // answer a zero pose that might match by accident. Both cases count as out of sync.
        if (state.PoseAtMultiAnchorCreation is null || !stencil._rootObject.IsAlive() || !stencil.Plane.IsAlive()) return true;
        return StencilController.IsPoseOutOfSync(state.PoseAtMultiAnchorCreation, ComparedLivePose());
    }

    /// <summary>
    /// Does not look at IsMultiAnchored, unlike IsMultiAnchorOutOfSync: a state without a reference
    /// pose, or no state, answers true here even for a stencil with a single pin.
    /// </summary>
    public bool IsMultiAnchorSignificantlyOutOfSync()
    {
        if (stencil.CurrentAnchoredState?.PoseAtMultiAnchorCreation is not { } reference || !stencil._rootObject.IsAlive() || !stencil.Plane.IsAlive())
            return true;
        return StencilController.IsPoseSignificantlyOutOfSync(reference, BuildLivePoseRecord());
    }

    public bool IsStencilAnchorsAndPoseSaved()
    {
        // While the centre anchor is being replaced the pose getters answer zero: nothing counts as saved then.
        if (stencil.CenterAnchorMove.IsReplacing) return false;
        var saved = stencil.SavedStencilPose;
        if (saved is null) return false;
        if (!SavedPumpkinSurface.Same(saved.PumpkinSurface, stencil.PumpkinSurfaceSelection)) return false;
        if (!StencilController.MarkerBindingEquals(saved.MarkerBinding, stencil.MarkerBinding)) return false;
        if (!stencil._rootObject.IsAlive() || !stencil.Plane.IsAlive()) return false;
        // The root and plane have been checked by now, because a dead root would give a zero pose
        // and a dead plane zero bends, and either could pass for a match.
        if (StencilController.IsPoseOutOfSync(saved, ComparedLivePose())) return false;
        // The stored flag must agree with a fresh test: a record saved as in sync stops counting
        // as saved once the stencil has drifted from its multi-anchor reference.
        if (saved.IsMultiAnchorOutOfSync != IsMultiAnchorOutOfSync() || !stencil._anchorStabilizer.IsAlive()) return false;
        var live = stencil._anchorStabilizer!.Anchors;
        if (live is not { Count: > 0 } || saved.Anchors is null || saved.Anchors.Count != live.Count) return false;
        for (int i = 0; i < live.Count; i++)
        {
            // Pins are matched by their place in the list, so a record holding A, B does not match
            // live anchors B, A. A single entry without an id or a spatial anchor makes the whole
            // stencil unsaved.
            if (live[i]?.Anchor is not OVRSpatialAnchor anchor || saved.Anchors[i].savedAnchorGuid is not { } guid) return false;
            if (anchor.Uuid != guid.ToGuid()) return false;
        }
        return true;
    }

    /// <summary>
    /// Keeps the bindings list it is given rather than copying it. SaveGuid repeats the id of the
    /// first binding and stays at its default when the list is empty or that binding has no id.
    /// Pumpkin surface and marker binding are cloned, so later edits on the stencil do not reach
    /// into a stored record.
    /// </summary>
    private StencilPoseUpdateParams BuildRecord(List<SavedAnchorBinding> bindings, bool outOfSync) => new()
    {
        StencilId = stencil.StencilId,
        Anchors = bindings,
        SaveGuid = bindings.Count > 0 && bindings[0].savedAnchorGuid is { } g ? g : default,
        LocalPosition = GetLocalPositionInCenterAnchorSpace(),
        localRotation = GetLocalRotationInCenterAnchorSpace(),
        scale = stencil.Transform.LocalScale,
        Opacity = stencil.Opacity,
        Shading = stencil.Shading,
        // Until the stored surface has loaded, the record keeps it rather than writing the flat stencil over it.
        PumpkinSurface = (stencil.PumpkinSurfaceSelection ?? stencil.pendingPumpkinSurface)?.Clone(),
        BendX = stencil.Plane.IsAlive() ? stencil.Plane!.bendAngleXDeg : 0f,
        BendY = stencil.Plane.IsAlive() ? stencil.Plane!.bendAngleYDeg : 0f,
        IsBendXInverted = stencil.GetHorizontalBendInversion(),
        IsBendYInverted = stencil.GetVerticalBendInversion(),
        IsMultiAnchorOutOfSync = outOfSync,
        MarkerBinding = stencil.MarkerBinding?.Clone(),
    };

    // The record a restored stencil starts from (before the binding and pumpkin surface are added).
    public void BuildInitialRecord(List<CreatedAnchorData> anchors, float? opacity, float? shading, bool outOfSync)
    {
        // Entries without a spatial anchor are left out of the bindings, but the multi-anchor flag
        // below counts the full list that was passed in.
        var bindings = new List<SavedAnchorBinding>(anchors.Count);
        foreach (var entry in anchors)
            if (entry?.Anchor is OVRSpatialAnchor) bindings.Add(StencilController.ToBinding(entry));
        var record = BuildRecord(bindings, outOfSync);
        record.Opacity = opacity ?? stencil.Opacity;
        record.Shading = shading ?? stencil.Shading;
        record.MarkerBinding = null;
        stencil.SavedStencilPose = record;

        var state = new AnchoredState { IsMultiAnchored = anchors.Count > 1 };
        if (state.IsMultiAnchored && !outOfSync)
        {
            // A restored stencil that is in sync is expected to sit on the centre reference
            // without offset or turn, so the reference pose is zero and identity. Size, bends and
            // surface are copied from the record so that at the start only a difference in place
            // or rotation can show.
            state.PoseAtMultiAnchorCreation = new StencilPoseUpdateParams
            {
                LocalPosition = Vector3.Zero,
                localRotation = Quaternion.Identity,
                scale = record.scale,
                BendX = record.BendX,
                BendY = record.BendY,
                IsBendXInverted = record.IsBendXInverted,
                IsBendYInverted = record.IsBendYInverted,
                PumpkinSurface = record.PumpkinSurface?.Clone(),
            };
        }
        else if (state.IsMultiAnchored)
        {
            // Keeps the earlier reference, which must be read before CurrentAnchoredState is
            // replaced below. If there was none it stays null, and IsMultiAnchorOutOfSync then
            // answers true, in line with the flag passed in.
            state.PoseAtMultiAnchorCreation = stencil.CurrentAnchoredState?.PoseAtMultiAnchorCreation;
        }
        stencil.CurrentAnchoredState = state;
    }

    /// <summary>
    /// Returns no result: a refused save ends quietly or with a log line, and just the pumpkin case
    /// tells the user. Callers that need the outcome have to look at SavedStencilPose or
    /// IsStencilAnchorsAndPoseSaved afterwards.
    /// </summary>
    public async Task SaveAsync()
    {
        if (stencil.IsPracticeStencil) return;
        if (stencil.PumpkinActive)
        {
            stencil.Pumpkin!.ShowSaveBlocked();
            return;
        }
        if (stencil.HasOpenMarkerPlacement) return;
        // A save during a centre-anchor replacement would store the pose against the old anchor's origin.
        while (stencil.CenterAnchorMove.IsReplacing && stencil.CenterAnchorMove.Running is { } update)
        {
            // The loop tests again after the wait because another replacement may have begun
            // meanwhile, and the stencil may have been destroyed during it.
            await update;
            if (!stencil.IsAlive()) return;
        }
        // Has to come before the saved test and before the record is built, since both read the
        // stencil's marker binding.
        stencil.RefreshBoundMarkerOffset();
        if (!stencil._anchorStabilizer.IsAlive() || stencil._anchorStabilizer!.Anchors is null)
        {
            EngineLog.Warning(StencilController.MissingAnchorStateWarning);
            return;
        }
        if (IsStencilAnchorsAndPoseSaved())
        {
            EngineLog.Log(StencilController.AlreadySavedLog);
            return;
        }
        // One dead or missing anchor refuses the whole save, so no record with a part of the pins
        // gets stored.
        if (stencil._anchorStabilizer.Anchors.Count == 0 || stencil._anchorStabilizer.Anchors.Exists(static e => e?.Anchor is not OVRSpatialAnchor a || !a.IsAlive()))
        {
            EngineLog.Warning(StencilController.NoLiveAnchorsWarning);
            return;
        }
        var record = BuildRecord(StencilController.BindingsOf(stencil._anchorStabilizer.Anchors), IsMultiAnchorOutOfSync());
        // On failure SavedStencilPose keeps its old value, so the stencil goes on counting as
        // unsaved and the next save tries again. A move made during the wait is not in the record
        // and shows up as a difference afterwards.
        if (!await StencilTextureCache.Instance.SaveStencilsPose(record)) return;
        // Raised before SavedStencilPose is replaced below, so code running inside this call still
        // finds the previous record on the stencil.
        StencilController.RaiseStencilLocked(record);
        if (stencil._detailedControlsMenuController.IsAlive()) stencil._detailedControlsMenuController!.StencilPositionSaved();
        stencil.SavedStencilPose = record;
    }

    /// <summary>Takes over the pins the pins flow created; the returned record becomes the multi-anchor reference.</summary>
    public StencilPoseUpdateParams StoreAnchors(List<CreatedAnchorData> anchors)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        // Taken while the old anchors are still in place and handed to RebaseMarkerReference after
        // the swap. Reading it after SetAnchors would measure the marker from the new centre.
        var marker = stencil.MarkerReferenceFromAnchor();
        var bindings = StencilController.BindingsOf(anchors);
        if (stencil._anchorStabilizer.IsAlive()) stencil._anchorStabilizer!.SetAnchors(anchors);
        stencil.RebaseMarkerReference(marker);
        // Built after SetAnchors so that the local pose is measured from the new centre anchor.
        var record = BuildRecord(bindings, outOfSync: false);
        if (anchors.Count > 1)
        {
            // The same instance is kept as the reference and returned, so a caller that changes
            // the returned record also moves the pose that drift is measured against.
            stencil.CurrentAnchoredState = new AnchoredState { IsMultiAnchored = true, PoseAtMultiAnchorCreation = record };
            var euler = MathUtil.ToEuler(record.localRotation);
            EngineLog.Log("Local rotation set on anchor marker: " + new Vector3(StencilController.Positive(euler.X), StencilController.Positive(euler.Y), StencilController.Positive(euler.Z)));
        }
        else
        {
            stencil.CurrentAnchoredState = new AnchoredState();
        }
        return record;
    }
}
