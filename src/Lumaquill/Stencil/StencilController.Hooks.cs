using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.TraceCamera;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

// What the printed-tag flow and pumpkin mode need of the stencil: their links, the guard and the installs; the tag
// binding and its pose arithmetic are StencilMarkerLink's.
public sealed partial class StencilController
{
    public SavedPumpkinSurface? pendingPumpkinSurface;
    public bool adjustPumpkinModel;

    public MarkerFlowController? MarkerFlow;
    public PumpkinStencilSurface? PumpkinSurface;
    public PumpkinSession? Pumpkin;

    /// <summary>Raised when the pumpkin edit target or the loaded model changes.</summary>
    public event Action? PumpkinEditTargetChanged;

    /// <summary>The printed-tag binding, or none.</summary>
    public SavedMarkerBinding? MarkerBinding
    {
        get => MarkerLink.Binding;
        set => MarkerLink.Binding = value;
    }

    public string? MarkerStencilId => _stencilId;

    public Transform? MarkerRoot => _rootObject.IsAlive() ? _rootObject!.Transform : null;

    public bool MarkerTrackingValid => CenterAnchor() is not null;

    public SavedPumpkinSurface? PumpkinSurfaceSelection => PumpkinSurface.IsAlive() ? PumpkinSurface!.Selection : null;

    public bool UsesPumpkinMesh => PumpkinSurfaceSelection is not null;

    public bool PumpkinActive => Pumpkin.IsAlive() && Pumpkin!.IsActive;

    public bool PumpkinOwnsPoseInput => PumpkinActive && Pumpkin!.exitTask is null or { IsCompleted: true };

    internal bool HasOpenMarkerPlacement => MarkerFlow.IsAlive() && MarkerFlow!.HasOpenPlacement;

    internal OVRSpatialAnchor? CenterAnchor() =>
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

    /// <summary>Takes the tag binding and pumpkin surface of the stored record of <paramref name="id"/>.</summary>
    public Task LoadMarkerBindingAsync(string id) => MarkerLink.LoadAsync(id);

    public void InstallMarkerFlow()
    {
        SavedStencilPose.MarkerBinding = MarkerBinding?.Clone();
        MarkerFlow = GetComponent<MarkerFlowController>() ?? GameObject.AddComponent<MarkerFlowController>();
        MarkerFlow.Initialize(this, _detailedControlsMenuController, createView: true);
    }

    /// <summary>Where the bound tag is, from the centre anchor and the binding; none without either.</summary>
    public Pose? MarkerReferenceFromAnchor() => MarkerLink.ReferenceFromAnchor();

    /// <summary>Keeps the tag where <paramref name="marker"/> says while the centre anchor changes under it.</summary>
    public void RebaseMarkerReference(Pose? marker) => MarkerLink.Rebase(marker);

    /// <summary>Records the stencil's offset from the bound tag as it now stands (none while a placement is open).</summary>
    public void RefreshBoundMarkerOffset() => MarkerLink.RefreshOffset();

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

    /// <summary>The controls menu's trace-camera toggle, or none.</summary>
    public DistortionFreeWindowToggle? PumpkinPrecision =>
        _detailedControlsMenuController.IsAlive() ? _detailedControlsMenuController!.MarkerPrecision : null;

    /// <summary>Whether the thumbstick position adjustment is on.</summary>
    public bool PumpkinPositionInputEnabled => _controllerPositionAdjustmentManager.IsAlive() && _controllerPositionAdjustmentManager!.Enabled;

    /// <summary>Turns the thumbstick position adjustment on or off; pumpkin mode puts back what it found.</summary>
    public void RestorePumpkinPositionInput(bool enabled)
    {
        if (_controllerPositionAdjustmentManager.IsAlive()) _controllerPositionAdjustmentManager!.Enabled = enabled;
    }

    /// <summary>
    /// Adds the measured-patch mode and its controls-menu page to the stencil once; a menu that cannot take the page is
    /// logged and the stencil left without the mode.
    /// </summary>
    public void InstallPumpkinExperiment()
    {
        if (Pumpkin.IsAlive()) return;
        var session = GameObject.AddComponent<PumpkinSession>();
        session.Initialize(this);
        Pumpkin = session;
        if (!_detailedControlsMenuController.IsAlive()) return;
        try
        {
            _detailedControlsMenuController!.InstallPumpkinEntry(session);
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.Warning("[Pumpkin] Measured-patch mode not installed: " + ex.Message);
            Pumpkin = null;
            DestroyImmediate(session);
        }
    }

    /// <summary>Opens the artwork picker for the selected model (after an open placement is dealt with) and hides the menu.</summary>
    public void ChoosePumpkinArtwork()
    {
        if (!UsesPumpkinMesh) return;
        if (MarkerFlow.IsAlive()) MarkerFlow!.RequestNavigation(OpenPumpkinArtworkPicker, null);
        else OpenPumpkinArtworkPicker();
    }

    private void OpenPumpkinArtworkPicker()
    {
        if (!this.IsAlive() || !UsesPumpkinMesh || SceneController.Instance is not { } scene) return;
        scene.BeginPumpkinArtworkSelection(this);
        SetObjectActive(_controlsMenu, false);
    }

    /// <summary>Fits the rotation ring to what it turns (see <see cref="StencilRotationGizmo"/>).</summary>
    public void RefreshPumpkinRotationGizmo() => RotationGizmo.Refresh();
}
