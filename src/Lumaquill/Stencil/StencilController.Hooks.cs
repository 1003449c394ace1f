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

// What the printed-tag flow and pumpkin mode need of the stencil: the binding, its pose arithmetic and the guard.
public sealed partial class StencilController
{
    private SavedMarkerBinding? markerBinding;
    public SavedPumpkinSurface? _pendingPumpkinSurface;
    public bool _adjustPumpkinModel;

    public MarkerFlowController? _markerFlow;
    public PumpkinStencilSurface? _pumpkinSurface;
    public PumpkinSession? _pumpkin;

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

    public SavedPumpkinSurface? PumpkinSurfaceSelection => _pumpkinSurface.IsAlive() ? _pumpkinSurface!.Selection : null;

    public bool UsesPumpkinMesh => PumpkinSurfaceSelection is not null;

    public bool PumpkinActive => _pumpkin.IsAlive() && _pumpkin!.IsActive;

    public bool PumpkinOwnsPoseInput => PumpkinActive && _pumpkin!.exitTask is null or { IsCompleted: true };

    private bool HasOpenMarkerPlacement => _markerFlow.IsAlive() && _markerFlow!.HasOpenPlacement;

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
        _pendingPumpkinSurface = record?.savedPumpkinSurface?.Clone();
    }

    public void InstallMarkerFlow()
    {
        _savedStencilPose.MarkerBinding = MarkerBinding?.Clone();
        _markerFlow = GetComponent<MarkerFlowController>() ?? GameObject.AddComponent<MarkerFlowController>();
        _markerFlow.Initialize(this, _detailedControlsMenuController, createView: true);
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
        if (pumpkin is not null && (incoming is null || !ReferenceEquals(pumpkin, incoming._pumpkin))) await pumpkin.ExitAsync();
        while (true)
        {
            var flow = MarkerFlowController.Active;
            if (flow is null || flow.transaction is null || flow.transaction.Committed) return true;
            if (incoming is not null && ReferenceEquals(flow, incoming._markerFlow)) return true;
            if (!await flow.RequestNavigationAsync()) return false;
        }
    }

    /// <summary>Chooses whether the grab edits the pumpkin model or its artwork; the current edit ends first.</summary>
    public void SetPumpkinEditTarget(bool model)
    {
        HandlePositionChangeCompleted();
        _adjustPumpkinModel = model;
        HandleControlsPageChanged(_activeControlsPage);
        PumpkinEditTargetChanged?.Invoke();
    }

    /// <summary>Puts a recorded pumpkin surface back (none returns to the flat mesh); nothing when it is the current one.</summary>
    public void RestorePumpkinSurface(SavedPumpkinSurface? selection)
    {
        if (SavedPumpkinSurface.Same(selection, PumpkinSurfaceSelection)) return;
        if (_pumpkinSurface.IsAlive()) _pumpkinSurface!.Restore(selection);
    }

    // The rotation ring gizmo as authored, taken the first time it is adapted to a pumpkin.
    public Vector3 _rotationGizmoLocalScale = Vector3.One;
    public Vector3 _rotationGizmoLocalPosition;
    public Quaternion _rotationGizmoLocalRotation = Quaternion.Identity;

    /// <summary>The Z rings' size in the gizmo's own units; 0 until measured.</summary>
    public float _rotationGizmoDiameter;
    private GizmoRingRotator[]? rotationGizmoRings;
    public ScaleWithTransform? _rotationGizmoAutomaticScale;
    public bool _rotationGizmoAutomaticScaleWasEnabled;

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
        if (_pumpkin.IsAlive()) return;
        var session = GameObject.AddComponent<PumpkinSession>();
        session.Initialize(this);
        _pumpkin = session;
        if (!_detailedControlsMenuController.IsAlive()) return;
        try
        {
            _detailedControlsMenuController!.InstallPumpkinEntry(session);
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.Warning("[Pumpkin] Measured-patch mode not installed: " + ex.Message);
            _pumpkin = null;
            DestroyImmediate(session);
        }
    }

    /// <summary>Opens the artwork picker for the selected model (after an open placement is dealt with) and hides the menu.</summary>
    public void ChoosePumpkinArtwork()
    {
        if (!UsesPumpkinMesh) return;
        if (_markerFlow.IsAlive()) _markerFlow!.RequestNavigation(OpenPumpkinArtworkPicker, null);
        else OpenPumpkinArtworkPicker();
    }

    private void OpenPumpkinArtworkPicker()
    {
        if (!this.IsAlive() || !UsesPumpkinMesh || SceneController.Instance is not { } scene) return;
        scene.BeginPumpkinArtworkSelection(this);
        SetObjectActive(_controlsMenu, false);
    }

    /// <summary>
    /// Fits the rotation ring to what it turns: on a selected model it stands on the model or on the artwork (then only
    /// the Z ring shows) and is sized to it, the automatic scaler off; on a flat stencil it goes back to its authored
    /// pose, size and scaler.
    /// </summary>
    public void RefreshPumpkinRotationGizmo()
    {
        if (!_rotationAxisDisplay.IsAlive()) return;
        var gizmo = _rotationAxisDisplay!.Transform;
        // Found once: the pumpkin pages place the ring on every step of an artwork drag.
        if (rotationGizmoRings is not { } rings || !Array.TrueForAll(rings, static r => r.IsAlive()))
            rotationGizmoRings = rings = _rotationAxisDisplay.GetComponentsInChildren<GizmoRingRotator>(includeInactive: true).ToArray();
        if (!(_rotationGizmoDiameter > 0f))
        {
            _rotationGizmoLocalPosition = gizmo.LocalPosition;
            _rotationGizmoLocalRotation = gizmo.LocalRotation;
            _rotationGizmoLocalScale = gizmo.LocalScale;
            _rotationGizmoAutomaticScale = _rotationAxisDisplay.GetComponent<ScaleWithTransform>();
            _rotationGizmoAutomaticScaleWasEnabled = _rotationGizmoAutomaticScale.IsAlive() && _rotationGizmoAutomaticScale!.Enabled;
            _rotationGizmoDiameter = MeasureZRings(gizmo, rings);
        }

        bool model = UsesPumpkinMesh;
        bool artwork = model && !_adjustPumpkinModel;
        if (model)
        {
            if (_rotationGizmoAutomaticScale.IsAlive()) _rotationGizmoAutomaticScale!.Enabled = false;
            Vector2 size;
            if (artwork)
            {
                var pose = _pumpkinSurface!.ArtworkGizmoPose;
                gizmo.Position = pose.Position;
                gizmo.Rotation = pose.Rotation;
                size = _pumpkinSurface.ImageSize;
            }
            else
            {
                gizmo.Position = Transform.Position;
                gizmo.Rotation = Transform.Rotation;
                var bounds = _meshRenderer.IsAlive() ? _meshRenderer!.LocalBounds.Size : Vector3.Zero;
                var lossy = Transform.LossyScale;
                size = new Vector2(bounds.X * MathF.Abs(lossy.X), bounds.Y * MathF.Abs(lossy.Y));
            }
            float factor = MathF.Sqrt(size.X * size.X + size.Y * size.Y) * 1.2f / _rotationGizmoDiameter;
            var parent = gizmo.Parent is { } p ? p.LossyScale : Vector3.One;
            gizmo.LocalScale = new Vector3(
                factor / MathF.Max(MathF.Abs(parent.X), 1e-4f),
                factor / MathF.Max(MathF.Abs(parent.Y), 1e-4f),
                factor / MathF.Max(MathF.Abs(parent.Z), 1e-4f));
        }
        else
        {
            gizmo.LocalPosition = _rotationGizmoLocalPosition;
            gizmo.LocalRotation = _rotationGizmoLocalRotation;
            gizmo.LocalScale = _rotationGizmoLocalScale;
            if (_rotationGizmoAutomaticScale.IsAlive()) _rotationGizmoAutomaticScale!.Enabled = _rotationGizmoAutomaticScaleWasEnabled;
        }

        foreach (var ring in rings)
        {
            ring.BindStencilOwner(this);
            ring.GameObject.SetActive(!artwork || ring.axisToAffect == GizmoRingRotator.Axis.Z);
        }
    }

    // The box, in the gizmo's X-Y plane, round the mesh bounds of everything under the Z rings; at least 1 mm.
    private static float MeasureZRings(Transform gizmo, IReadOnlyList<GizmoRingRotator> rings)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var ring in rings)
        {
            if (ring.axisToAffect != GizmoRingRotator.Axis.Z) continue;
            foreach (var filter in ring.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            {
                if (filter.SharedMesh is not { } mesh) continue;
                var b = mesh.Bounds;
                for (int corner = 0; corner < 8; corner++)
                {
                    var c = new Vector3(
                        (corner & 1) == 0 ? b.Min.X : b.Max.X,
                        (corner & 2) == 0 ? b.Min.Y : b.Max.Y,
                        (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var local = gizmo.InverseTransformPoint(filter.Transform.TransformPoint(c));
                    min = Vector2.Min(min, new Vector2(local.X, local.Y));
                    max = Vector2.Max(max, new Vector2(local.X, local.Y));
                }
            }
        }
        float width = max.X - min.X, height = max.Y - min.Y;
        return MathF.Max(0.001f, MathF.Max(float.IsFinite(width) ? width : 0f, float.IsFinite(height) ? height : 0f));
    }
}
