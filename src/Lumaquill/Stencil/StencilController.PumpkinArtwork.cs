using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

// The stencil's pumpkin surface: installing it, loading models onto it, going back to the flat mesh, and the artwork
// the scene controller puts on a model.
public sealed partial class StencilController
{
    public const string ChoosePumpkinModelFirstMessage = "Choose a pumpkin model first.";

    // The load of the stored record's surface while it runs; a save meanwhile keeps the stored surface.
    private Task? _pendingPumpkinLoad;

    /// <summary>The root object: what anchors, the tag flow and pumpkin mode move.</summary>
    public GameObject? PumpkinObject => _rootObject;

    /// <summary>A model is selected and the stencil is a workspace waiting for its artwork.</summary>
    public bool NeedsPumpkinArtwork => UsesPumpkinMesh && PumpkinWorkspaceStore.IsWorkspace(_stencilId);

    public bool EditingPumpkinArtwork => UsesPumpkinMesh && !_adjustPumpkinModel;

    public Texture2D? PumpkinSourceTexture => _runtimeTexture;

    private bool PumpkinLoadRunning => _pumpkinSurface.IsAlive() && _pumpkinSurface!.loading is not null;

    /// <summary>
    /// Adds the pumpkin surface and applies the surface of the stored record: dropped (with the binding) when the
    /// stencil reopens without its saved placement, else loaded at the saved scale. A failed load fails the task.
    /// </summary>
    public async Task InstallPumpkinSurfaceAsync(bool restoreSavedPlacement)
    {
        _pumpkinSurface = GetComponent<PumpkinStencilSurface>() ?? GameObject.AddComponent<PumpkinStencilSurface>();
        _pumpkinSurface.Initialize(this);
        if (_detailedControlsMenuController.IsAlive()) _detailedControlsMenuController!.InstallPumpkinSurfaceSelector(_pumpkinSurface);
        if (!restoreSavedPlacement && _pendingPumpkinSurface is not null)
        {
            _pendingPumpkinSurface = null;
            MarkerBinding = null;
            _savedStencilPose.MarkerBinding = null;
        }
        if (_pendingPumpkinSurface is not { } pending) return;

        var load = _pumpkinSurface.LoadAsync(pending, resetScale: false);
        _pendingPumpkinLoad = load;
        try
        {
            await load;
        }
        finally
        {
            if (ReferenceEquals(_pendingPumpkinLoad, load)) _pendingPumpkinLoad = null;
        }
        if (!this.IsAlive()) return;
        _pendingPumpkinSurface = null;
        _savedStencilPose.PumpkinSurface = pending.Clone();
        if (_currentAnchoredState?.PoseAtMultiAnchorCreation is { } multi) multi.PumpkinSurface = pending.Clone();
        if (_detailedControlsMenuController.IsAlive())
        {
            _detailedControlsMenuController!.ClearUndoHistory();
            _detailedControlsMenuController.HandlePositionChangeCompleted();
        }
        ShowPumpkinPlacementControls();
    }

    /// <summary>Puts a new artwork on the stencil's pumpkin model; the stencil becomes that artwork's stencil.</summary>
    public void SetPumpkinArtwork(string? id, string? name, string? creator, Texture2D? texture)
    {
        if (PumpkinSurfaceSelection is null || texture is null) throw new InvalidOperationException(ChoosePumpkinModelFirstMessage);
        // Another artwork starts where a new one does, not turned and sized as the last one was left.
        if (!string.Equals(id, _stencilId, StringComparison.Ordinal)) _pumpkinSurface!.ResetArtworkPlacement();
        _stencilId = id;
        _stencilName = name;
        _stencilCreator = creator;
        _savedStencilPose = new StencilPoseUpdateParams();
        _defaultTextureWidth = texture.Width;
        _defaultTextureHeight = texture.Height;
        if (_meshRenderer.IsAlive())
        {
            var block = new MaterialPropertyBlock();
            _meshRenderer!.GetPropertyBlock(block);
            block.SetTexture("_MainTex", texture);
            _meshRenderer.SetPropertyBlock(block);
        }
        SetRuntimeTexture(texture);
        _pumpkinSurface!.ApplyArtwork();
        if (_detailedControlsMenuController.IsAlive())
        {
            _detailedControlsMenuController!.RenamePumpkinArtwork(name);
            _detailedControlsMenuController.ClearUndoHistory();
        }
        SetPumpkinEditTarget(false);
        HandlePositionChangeCompleted();
    }

    /// <summary>Opens the pumpkin adjustments on their scale page.</summary>
    public void ShowPumpkinAdjustControls()
    {
        if (_detailedControlsMenuController.IsAlive()) _detailedControlsMenuController!.ShowPumpkinAdjustPage(ControlsPageType.SCALE);
        else HandleControlsPageChanged(ControlsPageType.SCALE);
    }

    /// <summary>Opens the placement page the pumpkin surface is placed from.</summary>
    public void ShowPumpkinPlacementControls()
    {
        if (_detailedControlsMenuController.IsAlive()) _detailedControlsMenuController!.ShowPumpkinPlacementPage();
    }

    /// <summary>Loads a chosen model onto the surface at true size; true when a model is selected afterwards.</summary>
    public async Task<bool> LoadSelectedPumpkinAsync(SavedPumpkinSurface? reference)
    {
        if (reference is null || !_pumpkinSurface.IsAlive() || PumpkinLoadRunning) return false;
        await _pumpkinSurface!.LoadAsync(reference, resetScale: true);
        if (!this.IsAlive()) return false;
        MarkerBinding = null;
        SetPumpkinEditTarget(false);
        ResetMarkerScaleHistory();
        HandlePositionChangeCompleted();
        ShowPumpkinPlacementControls();
        PumpkinEditTargetChanged?.Invoke();
        return UsesPumpkinMesh;
    }

    /// <summary>
    /// Loads the newest installed model at true size. False while a load runs, a placement is open or pumpkin mode is
    /// active; a failure shows on the surface's status, a cancellation is silent.
    /// </summary>
    public async Task<bool> LoadLatestPumpkinMeshAsync(string? modelRoot)
    {
        if (!_pumpkinSurface.IsAlive() || PumpkinLoadRunning || HasOpenMarkerPlacement || PumpkinActive) return false;
        var surface = _pumpkinSurface!;
        try
        {
            await surface.LoadAsync(null, resetScale: true, modelRoot);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception ex)
        {
            if (surface.IsAlive()) surface.ReportError(ex);
            return false;
        }
        if (this.IsAlive() && GameObject.ActiveInHierarchy)
        {
            ResetMarkerScaleHistory();
            HandlePositionChangeCompleted();
        }
        return UsesPumpkinMesh;
    }

    /// <summary>The newest installed model on this stencil (a control's target).</summary>
    public void UsePumpkinMesh() => _ = LoadLatestPumpkinMeshAsync(null);

    /// <summary>Back to the flat panel at scale one; the binding goes with the model.</summary>
    public void UseNormalStencilMesh()
    {
        if (!_pumpkinSurface.IsAlive() || PumpkinLoadRunning || HasOpenMarkerPlacement || PumpkinActive) return;
        if (UsesPumpkinMesh) MarkerBinding = null;
        _pumpkinSurface!.Restore(null);
        Transform.LocalScale = System.Numerics.Vector3.One;
        ResetMarkerScaleHistory();
        HandlePositionChangeCompleted();
    }
}
