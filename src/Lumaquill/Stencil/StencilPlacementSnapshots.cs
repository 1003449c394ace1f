using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

/// <summary>
/// Snapshots that let a tag placement be tried and rolled back, and the commit that makes a placement live. A
/// snapshot is the stencil's whole placement state, so this sees most of the stencil: its pose, look, links, saved
/// records, page and undo history. The stencil builds it when it wakes.
/// </summary>
public sealed class StencilPlacementSnapshots(StencilController stencil)
{
    /// <summary>The live stencil's whole placement state; every record in it is a copy.</summary>
    public MarkerRuntimeSnapshot Capture()
    {
        var root = stencil._rootObject.IsAlive() ? stencil._rootObject!.Transform : stencil.Transform;
        var grab = stencil._grabInteractable.IsAlive() ? stencil._grabInteractable : null;
        var plane = stencil.Plane.IsAlive() ? stencil.Plane : null;
        var undo = stencil._detailedControlsMenuController.IsAlive() ? stencil._detailedControlsMenuController!.MarkerUndo : null;
        return new MarkerRuntimeSnapshot
        {
            rootPose = MarkerGeometry.PoseOf(root),
            localPose = new(root.LocalPosition, root.LocalRotation),
            parent = root.Parent,
            scale = stencil.Transform.LocalScale,
            bendX = plane?.bendAngleXDeg ?? 0f,
            bendY = plane?.bendAngleYDeg ?? 0f,
            opacity = stencil.Opacity,
            shading = stencil.Shading,
            invertX = stencil.GetHorizontalBendInversion(),
            invertY = stencil.GetVerticalBendInversion(),
            hasPlacementMoved = stencil.HasPlacementMoved,
            precisionIntent = stencil.IsPrecisionDrawCameraOn,
            draw = stencil.IsInDrawMode,
            trackPosition = grab?.trackPosition ?? false,
            trackRotation = grab?.trackRotation ?? false,
            trackScale = grab?.trackScale ?? false,
            binding = stencil.MarkerBinding?.Clone(),
            surface = stencil.PumpkinSurfaceSelection?.Clone(),
            saved = MarkerRuntimeSnapshot.Copy(stencil.SavedStencilPose),
            anchored = MarkerRuntimeSnapshot.Copy(stencil.CurrentAnchoredState),
            page = stencil.ActiveControlsPage,
            anchors = new List<CreatedAnchorData>(stencil.GetCurrentAnchors()),
            history = undo.IsAlive() ? undo!.CaptureHistory() : [],
        };
    }

    /// <summary>The last saved placement rather than the live one: look and links from the saved record, the root under the centre pin.</summary>
    public MarkerRuntimeSnapshot CaptureDurable()
    {
        var snapshot = Capture();
        var saved = stencil.SavedStencilPose;
        snapshot.surface = saved.PumpkinSurface?.Clone();
        snapshot.binding = saved.MarkerBinding?.Clone();
        snapshot.scale = saved.scale;
        snapshot.bendX = saved.BendX;
        snapshot.bendY = saved.BendY;
        snapshot.invertX = saved.IsBendXInverted;
        snapshot.invertY = saved.IsBendYInverted;
        snapshot.opacity = saved.Opacity;
        snapshot.shading = saved.Shading;
        if (stencil._anchorStabilizer.IsAlive() && stencil._anchorStabilizer!.GetCenterAnchor()?.Anchor is OVRSpatialAnchor center && center.IsAlive())
        {
            snapshot.parent = center.Transform;
            snapshot.localPose = new(saved.LocalPosition, saved.localRotation);
            snapshot.rootPose = MarkerGeometry.Compose(MarkerGeometry.PoseOf(center.Transform), snapshot.localPose);
        }
        return snapshot;
    }

    /// <summary>Puts the stencil back as the snapshot holds it; the stencil takes copies, so the snapshot stays independent.</summary>
    public void Restore(MarkerRuntimeSnapshot snapshot, bool restorePage)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (stencil._rootObject.IsAlive())
        {
            var root = stencil._rootObject!.Transform;
            var parent = snapshot.parent.IsAlive() ? snapshot.parent : null;
            root.SetParent(parent, true);
            if (parent is not null)
            {
                root.LocalPosition = snapshot.localPose.Position;
                root.LocalRotation = snapshot.localPose.Rotation;
            }
            else
            {
                root.SetPositionAndRotation(snapshot.rootPose.Position, snapshot.rootPose.Rotation);
            }
        }
        stencil.RestorePumpkinSurface(snapshot.surface);
        stencil.Transform.LocalScale = snapshot.scale;
        // Flags before angles: flipping a flag mirrors the bend, which would turn the restored angle's sign.
        stencil.SetHorizontalBendInversion(snapshot.invertX);
        stencil.SetVerticalBendInversion(snapshot.invertY);
        if (stencil.Plane.IsAlive())
        {
            stencil.Plane!.bendAngleXDeg = snapshot.bendX;
            stencil.Plane.bendAngleYDeg = snapshot.bendY;
        }
        stencil.ResetMarkerScaleHistory();
        stencil.Opacity = snapshot.opacity;
        stencil.Shading = snapshot.shading;
        if (stencil.StencilRenderer.IsAlive() && stencil.StencilRenderer!.Material is { } look)
        {
            StencilAlpha.Set(look, stencil.Opacity);
            look.SetFloat("_FilterAmount", 1f - stencil.Shading);
        }
        stencil.MarkerBinding = snapshot.binding?.Clone();
        stencil.SavedStencilPose = MarkerRuntimeSnapshot.Copy(snapshot.saved) ?? new StencilPoseUpdateParams();
        stencil.CurrentAnchoredState = MarkerRuntimeSnapshot.Copy(snapshot.anchored) ?? new AnchoredState();
        stencil.HasPlacementMoved = snapshot.hasPlacementMoved;
        var menu = stencil._detailedControlsMenuController.IsAlive() ? stencil._detailedControlsMenuController : null;
        if (menu?.MarkerUndo is { } undo && undo.IsAlive()) undo.RestoreHistory(snapshot.history);
        if (restorePage) menu?.ShowMarkerReturnPage(snapshot.page);
        if (stencil._grabInteractable.IsAlive())
        {
            bool pumpkinOwnsPose = stencil.PumpkinOwnsPoseInput;
            stencil._grabInteractable!.trackPosition = snapshot.trackPosition && !pumpkinOwnsPose;
            stencil._grabInteractable.trackRotation = snapshot.trackRotation && !pumpkinOwnsPose;
            stencil._grabInteractable.trackScale = snapshot.trackScale && !pumpkinOwnsPose;
        }
    }

    /// <summary>
    /// Makes a committed placement live: the root under the new centre pin at the written pose, the pins on the
    /// stabilizer, the written record as the saved pose, and one fresh undo step.
    /// </summary>
    public void Publish(MarkerRuntimeSnapshot? pending, OVRSpatialAnchor candidate, StencilPoseUpdateParams committed,
        List<CreatedAnchorData>? pins)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(committed);
        if (stencil._rootObject.IsAlive())
        {
            var root = stencil._rootObject!.Transform;
            root.SetParent(candidate.Transform, true);
            root.LocalPosition = committed.LocalPosition;
            root.LocalRotation = committed.localRotation;
        }
        pins ??= [new CreatedAnchorData(candidate, Vector3.Zero, true)];
        if (stencil._anchorStabilizer.IsAlive()) stencil._anchorStabilizer!.ReplaceAfterMarkerCommit(pins);
        stencil.MarkerBinding = committed.MarkerBinding?.Clone();
        stencil.SavedStencilPose = committed;
        stencil.CurrentAnchoredState = new AnchoredState
        {
            IsMultiAnchored = pins.Count > 1,
            PoseAtMultiAnchorCreation = pins.Count > 1 ? MarkerRuntimeSnapshot.Copy(committed) : null,
        };
        stencil.HasPlacementMoved = false;
        var menu = stencil._detailedControlsMenuController.IsAlive() ? stencil._detailedControlsMenuController : null;
        menu?.ClearUndoHistory();
        menu?.HandlePositionChangeCompleted();
        StencilController.RaiseStencilLocked(committed);
        menu?.StencilPositionSaved();
    }
}
