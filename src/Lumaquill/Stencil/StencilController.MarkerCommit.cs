using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

// Snapshots that let a tag placement be tried and rolled back, the commit of a placement, and the input lock around it.
public sealed partial class StencilController
{
    /// <summary>The live stencil's whole placement state; every record in it is a copy.</summary>
    public MarkerRuntimeSnapshot CaptureMarkerSnapshot()
    {
        var root = _rootObject.IsAlive() ? _rootObject!.Transform : Transform;
        var grab = _grabInteractable.IsAlive() ? _grabInteractable : null;
        var plane = _proceduralPlane.IsAlive() ? _proceduralPlane : null;
        var undo = _detailedControlsMenuController.IsAlive() ? _detailedControlsMenuController!.MarkerUndo : null;
        return new MarkerRuntimeSnapshot
        {
            rootPose = MarkerGeometry.PoseOf(root),
            localPose = new(root.LocalPosition, root.LocalRotation),
            parent = root.Parent,
            scale = Transform.LocalScale,
            bendX = plane?.bendAngleXDeg ?? 0f,
            bendY = plane?.bendAngleYDeg ?? 0f,
            opacity = _opacity,
            shading = _shading,
            invertX = GetHorizontalBendInversion(),
            invertY = GetVerticalBendInversion(),
            hasPlacementMoved = _hasPlacementMoved,
            precisionIntent = _isPrecisionDrawCameraOn,
            draw = _isInDrawMode,
            trackPosition = grab?.trackPosition ?? false,
            trackRotation = grab?.trackRotation ?? false,
            trackScale = grab?.trackScale ?? false,
            binding = MarkerBinding?.Clone(),
            surface = PumpkinSurfaceSelection?.Clone(),
            saved = MarkerRuntimeSnapshot.Copy(_savedStencilPose),
            anchored = MarkerRuntimeSnapshot.Copy(_currentAnchoredState),
            page = _activeControlsPage,
            anchors = new List<CreatedAnchorData>(GetCurrentAnchors()),
            history = undo.IsAlive() ? undo!.CaptureHistory() : [],
        };
    }

    /// <summary>The last saved placement rather than the live one: look and links from the saved record, the root under the centre pin.</summary>
    public MarkerRuntimeSnapshot CaptureDurableMarkerSnapshot()
    {
        var snapshot = CaptureMarkerSnapshot();
        var saved = _savedStencilPose;
        snapshot.surface = saved.PumpkinSurface?.Clone();
        snapshot.binding = saved.MarkerBinding?.Clone();
        snapshot.scale = saved.scale;
        snapshot.bendX = saved.BendX;
        snapshot.bendY = saved.BendY;
        snapshot.invertX = saved.IsBendXInverted;
        snapshot.invertY = saved.IsBendYInverted;
        snapshot.opacity = saved.Opacity;
        snapshot.shading = saved.Shading;
        if (_anchorStabilizer.IsAlive() && _anchorStabilizer!.GetCenterAnchor()?.Anchor is OVRSpatialAnchor center && center.IsAlive())
        {
            snapshot.parent = center.Transform;
            snapshot.localPose = new(saved.LocalPosition, saved.localRotation);
            snapshot.rootPose = MarkerGeometry.Compose(MarkerGeometry.PoseOf(center.Transform), snapshot.localPose);
        }
        return snapshot;
    }

    /// <summary>Puts the stencil back as the snapshot holds it; the stencil takes copies, so the snapshot stays independent.</summary>
    public void RestoreMarkerSnapshot(MarkerRuntimeSnapshot snapshot, bool restorePage)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (_rootObject.IsAlive())
        {
            var root = _rootObject!.Transform;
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
        RestorePumpkinSurface(snapshot.surface);
        Transform.LocalScale = snapshot.scale;
        // Flags before angles: flipping a flag mirrors the bend, which would turn the restored angle's sign.
        SetHorizontalBendInversion(snapshot.invertX);
        SetVerticalBendInversion(snapshot.invertY);
        if (_proceduralPlane.IsAlive())
        {
            _proceduralPlane!.bendAngleXDeg = snapshot.bendX;
            _proceduralPlane.bendAngleYDeg = snapshot.bendY;
        }
        ResetMarkerScaleHistory();
        _opacity = snapshot.opacity;
        _shading = snapshot.shading;
        if (_meshRenderer.IsAlive() && _meshRenderer!.Material is { } look)
        {
            StencilAlpha.Set(look, _opacity);
            look.SetFloat("_FilterAmount", 1f - _shading);
        }
        MarkerBinding = snapshot.binding?.Clone();
        _savedStencilPose = MarkerRuntimeSnapshot.Copy(snapshot.saved) ?? new StencilPoseUpdateParams();
        _currentAnchoredState = MarkerRuntimeSnapshot.Copy(snapshot.anchored) ?? new AnchoredState();
        _hasPlacementMoved = snapshot.hasPlacementMoved;
        var menu = _detailedControlsMenuController.IsAlive() ? _detailedControlsMenuController : null;
        if (menu?.MarkerUndo is { } undo && undo.IsAlive()) undo.RestoreHistory(snapshot.history);
        if (restorePage) menu?.ShowMarkerReturnPage(snapshot.page);
        if (_grabInteractable.IsAlive())
        {
            bool pumpkinOwnsPose = PumpkinOwnsPoseInput;
            _grabInteractable!.trackPosition = snapshot.trackPosition && !pumpkinOwnsPose;
            _grabInteractable.trackRotation = snapshot.trackRotation && !pumpkinOwnsPose;
            _grabInteractable.trackScale = snapshot.trackScale && !pumpkinOwnsPose;
        }
    }

    /// <summary>
    /// Makes a committed placement live: the root under the new centre pin at the written pose, the pins on the
    /// stabilizer, the written record as the saved pose, and one fresh undo step.
    /// </summary>
    public void PublishMarkerCommit(MarkerRuntimeSnapshot? pending, OVRSpatialAnchor candidate, StencilPoseUpdateParams committed,
        List<CreatedAnchorData>? pins)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(committed);
        if (_rootObject.IsAlive())
        {
            var root = _rootObject!.Transform;
            root.SetParent(candidate.Transform, true);
            root.LocalPosition = committed.LocalPosition;
            root.LocalRotation = committed.localRotation;
        }
        pins ??= [new CreatedAnchorData(candidate, Vector3.Zero, true)];
        if (_anchorStabilizer.IsAlive()) _anchorStabilizer!.ReplaceAfterMarkerCommit(pins);
        MarkerBinding = committed.MarkerBinding?.Clone();
        _savedStencilPose = committed;
        _currentAnchoredState = new AnchoredState
        {
            IsMultiAnchored = pins.Count > 1,
            PoseAtMultiAnchorCreation = pins.Count > 1 ? MarkerRuntimeSnapshot.Copy(committed) : null,
        };
        _hasPlacementMoved = false;
        var menu = _detailedControlsMenuController.IsAlive() ? _detailedControlsMenuController : null;
        menu?.ClearUndoHistory();
        menu?.HandlePositionChangeCompleted();
        s_onStencilLocked.Raise(committed);
        menu?.StencilPositionSaved();
    }

    /// <summary>Locks pose input for a placement (or while pumpkin mode owns it); unlocking re-applies the active page.</summary>
    public void LockMarkerInput(bool locked)
    {
        bool unlocked = !locked && !PumpkinOwnsPoseInput;
        if (unlocked)
        {
            HandleControlsPageChanged(_activeControlsPage);
        }
        else
        {
            HandleScaleLock(true);
            HandlePositionLock(true, false);
            HandleRotationLock(true, false);
            SetObjectActive(_bendRingsContainer, false);
        }
        if (_controllerPositionAdjustmentManager.IsAlive()) _controllerPositionAdjustmentManager!.Enabled = unlocked;
    }

    /// <summary>Stops (or lets again) the stabilizer re-place the stencil while a placement measures it.</summary>
    public void SuspendMarkerAnchors(bool suspend)
    {
        if (_anchorStabilizer.IsAlive()) _anchorStabilizer!.MarkerPoseSuspended = suspend;
    }

    public void ResetMarkerScaleHistory()
    {
        if (_resizeController.IsAlive()) _resizeController!.ResetPendingScaleHistory();
    }
}
