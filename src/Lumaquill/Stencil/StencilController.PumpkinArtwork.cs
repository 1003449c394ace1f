using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

// The stencil's pumpkin surface as callers reach it; the loads and the artwork swap are StencilPumpkinModel's.
public sealed partial class StencilController
{
    public const string ChoosePumpkinModelFirstMessage = "Choose a pumpkin model first.";

    /// <summary>The root object: what anchors, the tag flow and pumpkin mode move.</summary>
    public GameObject? PumpkinObject => _rootObject;

    /// <summary>A model is selected and the stencil is a workspace waiting for its artwork.</summary>
    public bool NeedsPumpkinArtwork => UsesPumpkinMesh && PumpkinWorkspaceStore.IsWorkspace(_stencilId);

    public bool EditingPumpkinArtwork => UsesPumpkinMesh && !adjustPumpkinModel;

    public Texture2D? PumpkinSourceTexture => _runtimeTexture;

    /// <summary>
    /// Adds the pumpkin surface and applies the surface of the stored record: dropped (with the binding) when the
    /// stencil reopens without its saved placement, else loaded at the saved scale. A failed load fails the task.
    /// </summary>
    public Task InstallPumpkinSurfaceAsync(bool restoreSavedPlacement) => PumpkinModel.InstallSurfaceAsync(restoreSavedPlacement);

    /// <summary>Puts a new artwork on the stencil's pumpkin model; the stencil becomes that artwork's stencil.</summary>
    public void SetPumpkinArtwork(string? id, string? name, string? creator, Texture2D? texture) => PumpkinModel.SetArtwork(id, name, creator, texture);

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
    public Task<bool> LoadSelectedPumpkinAsync(SavedPumpkinSurface? reference) => PumpkinModel.LoadSelectedAsync(reference);

    /// <summary>
    /// Loads the newest installed model at true size. False while a load runs, a placement is open or pumpkin mode is
    /// active; a failure shows on the surface's status, a cancellation is silent.
    /// </summary>
    public Task<bool> LoadLatestPumpkinMeshAsync(string? modelRoot) => PumpkinModel.LoadLatestAsync(modelRoot);

    /// <summary>The newest installed model on this stencil (a control's target).</summary>
    public void UsePumpkinMesh() => _ = PumpkinModel.LoadLatestAsync(null);

    /// <summary>Back to the flat panel at scale one; the binding goes with the model.</summary>
    public void UseNormalStencilMesh() => PumpkinModel.UseFlatMesh();

    // A new artwork on the model: the stencil takes its id, name and creator.
    internal void TakeArtworkIdentity(string? id, string? name, string? creator)
    {
        _stencilId = id;
        _stencilName = name;
        _stencilCreator = creator;
    }

    internal void RaisePumpkinEditTargetChanged() => PumpkinEditTargetChanged?.Invoke();
}
