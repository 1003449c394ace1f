using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

// What the printed-tag flow and pumpkin mode need of the stencil: the binding, its pose arithmetic and the guard.
public sealed partial class StencilController
{
    private SavedMarkerBinding? markerBinding;
    public SavedPumpkinSurface? pendingPumpkinSurface;
    public bool adjustPumpkinModel;

    public MarkerFlowController? MarkerFlow;
    public PumpkinStencilSurface? PumpkinSurface;
    public PumpkinSession? Pumpkin;

    /// <summary>Raised when the pumpkin edit target or the loaded model changes.</summary>
    public event Action? PumpkinEditTargetChanged;

    public SavedMarkerBinding? MarkerBinding
    {
        get => markerBinding;
        set => markerBinding = value;
    }

    public string? MarkerStencilId => _stencilId;

    public Transform? MarkerRoot => _rootObject.IsAlive() ? _rootObject!.Transform : null;

    public bool MarkerTrackingValid => CenterAnchor() is not null;

    public SavedPumpkinSurface? PumpkinSurfaceSelection => PumpkinSurface.IsAlive() ? PumpkinSurface!.Selection : null;

    public bool UsesPumpkinMesh => PumpkinSurfaceSelection is not null;

    public bool PumpkinActive => Pumpkin.IsAlive() && Pumpkin!.IsActive;

    public bool PumpkinOwnsPoseInput => PumpkinActive && Pumpkin!.exitTask is null or { IsCompleted: true };

    private bool HasOpenMarkerPlacement => MarkerFlow.IsAlive() && MarkerFlow!.HasOpenPlacement;

    private OVRSpatialAnchor? CenterAnchor() =>
        _anchorStabilizer.IsAlive() && _anchorStabilizer!.GetCenterAnchor()?.Anchor is OVRSpatialAnchor a && a.Localized ? a : null;

    /// <summary>
    /// Equal only for the same target and offsets; the rotations compare by their plain dot product, so a quaternion
    /// and its negation count as different bindings.
    /// </summary>
    public static bool MarkerBindingEquals(SavedMarkerBinding? a, SavedMarkerBinding? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a.SameTarget(b)
            && Vector3.DistanceSquared(a.markerToRootPosition, b.markerToRootPosition) < 1e-10f
            && Quaternion.Dot(a.markerToRootRotation, b.markerToRootRotation) > 0.999999f
            && Vector3.DistanceSquared(a.anchorToMarkerPosition, b.anchorToMarkerPosition) < 1e-10f
            && Quaternion.Dot(a.anchorToMarkerRotation, b.anchorToMarkerRotation) > 0.999999f
            && a.attachPoint == b.attachPoint
            && a.quarterTurns == b.quarterTurns
            && a.autoRotate == b.autoRotate
            && string.Equals(a.profileVersion, b.profileVersion, StringComparison.Ordinal);
    }

    public async Task LoadMarkerBindingAsync(string id)
    {
        var items = await StencilTextureCache.Instance.LoadAllRecentlyUsedStencils();
        LibraryRecord? record = null;
        foreach (var item in items)
        {
            if (string.Equals(item.GetId(), id, StringComparison.Ordinal))
            {
                record = item as LibraryRecord;
                break;
            }
        }
        MarkerBinding = record?.savedMarkerBinding is { } binding && binding.IsValid() ? binding.Clone() : null;
        pendingPumpkinSurface = record?.savedPumpkinSurface?.Clone();
    }

    public void InstallMarkerFlow()
    {
        SavedStencilPose.MarkerBinding = MarkerBinding?.Clone();
        MarkerFlow = GetComponent<MarkerFlowController>() ?? GameObject.AddComponent<MarkerFlowController>();
        MarkerFlow.Initialize(this, _detailedControlsMenuController, createView: true);
    }

    public Pose? MarkerReferenceFromAnchor()
    {
        var anchor = CenterAnchor();
        if (anchor is null || MarkerBinding is not { } binding || !binding.IsValid()) return null;
        return MarkerGeometry.Compose(MarkerGeometry.PoseOf(anchor.Transform),
            new Pose(binding.anchorToMarkerPosition, binding.anchorToMarkerRotation));
    }

    public void RebaseMarkerReference(Pose? marker)
    {
        var anchor = CenterAnchor();
        if (marker is not { } pose || anchor is null || MarkerBinding is not { } binding || !binding.IsValid()) return;
        var relative = MarkerGeometry.Relative(MarkerGeometry.PoseOf(anchor.Transform), pose);
        binding.anchorToMarkerPosition = relative.Position;
        binding.anchorToMarkerRotation = relative.Rotation;
    }

    public void RefreshBoundMarkerOffset()
    {
        if (MarkerBinding is not { } binding || !binding.IsValid() || HasOpenMarkerPlacement || !_rootObject.IsAlive()) return;
        if (MarkerReferenceFromAnchor() is not { } marker) return;
        var relative = MarkerGeometry.Relative(marker, MarkerGeometry.PoseOf(_rootObject!.Transform));
        binding.markerToRootPosition = relative.Position;
        binding.markerToRootRotation = relative.Rotation;
    }

    /// <summary>Whether <paramref name="incoming"/> may take over: an open pumpkin mode or placement ends or is left first.</summary>
    public static async Task<bool> ConfirmMarkerSelectionTransferAsync(StencilController? incoming)
    {
        var pumpkin = PumpkinSession.Active;
        if (pumpkin is not null && (incoming is null || !ReferenceEquals(pumpkin, incoming.Pumpkin))) await pumpkin.ExitAsync();
        while (true)
        {
            var flow = MarkerFlowController.Active;
            if (flow is null || flow.transaction is null || flow.transaction.Committed) return true;
            if (incoming is not null && ReferenceEquals(flow, incoming.MarkerFlow)) return true;
            if (!await flow.RequestNavigationAsync()) return false;
        }
    }

    /// <summary>Chooses whether the grab edits the pumpkin model or its artwork; the current edit ends first.</summary>
    public void SetPumpkinEditTarget(bool model)
    {
        HandlePositionChangeCompleted();
        adjustPumpkinModel = model;
        HandleControlsPageChanged(ActiveControlsPage);
        PumpkinEditTargetChanged?.Invoke();
    }

    /// <summary>Puts a recorded pumpkin surface back (none returns to the flat mesh); nothing when it is the current one.</summary>
    public void RestorePumpkinSurface(SavedPumpkinSurface? selection)
    {
        if (SavedPumpkinSurface.Same(selection, PumpkinSurfaceSelection)) return;
        if (PumpkinSurface.IsAlive()) PumpkinSurface!.Restore(selection);
    }

    /// <summary>Rotation ring sizing for pumpkin models comes with pumpkin mode; a flat stencil keeps the authored gizmo.</summary>
    public void RefreshPumpkinRotationGizmo() { }
}
