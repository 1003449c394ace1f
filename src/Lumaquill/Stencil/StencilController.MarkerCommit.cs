using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

// A tag placement's way into the stencil: its snapshots and commit (StencilPlacementSnapshots) and the input lock around it.
public sealed partial class StencilController
{
    /// <summary>The live stencil's whole placement state; every record in it is a copy.</summary>
    public MarkerRuntimeSnapshot CaptureMarkerSnapshot() => PlacementSnapshots.Capture();

    /// <summary>The last saved placement rather than the live one: look and links from the saved record, the root under the centre pin.</summary>
    public MarkerRuntimeSnapshot CaptureDurableMarkerSnapshot() => PlacementSnapshots.CaptureDurable();

    /// <summary>Puts the stencil back as the snapshot holds it; the stencil takes copies, so the snapshot stays independent.</summary>
    public void RestoreMarkerSnapshot(MarkerRuntimeSnapshot snapshot, bool restorePage) => PlacementSnapshots.Restore(snapshot, restorePage);

    /// <summary>Makes a committed placement live (see <see cref="StencilPlacementSnapshots.Publish"/>).</summary>
    public void PublishMarkerCommit(MarkerRuntimeSnapshot? pending, OVRSpatialAnchor candidate, StencilPoseUpdateParams committed,
        List<CreatedAnchorData>? pins) => PlacementSnapshots.Publish(pending, candidate, committed, pins);

    /// <summary>Locks pose input for a placement (or while pumpkin mode owns it); unlocking re-applies the active page.</summary>
    public void LockMarkerInput(bool locked)
    {
        bool unlocked = !locked && !PumpkinOwnsPoseInput;
        if (unlocked)
        {
            HandleControlsPageChanged(ActiveControlsPage);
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
