using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>
/// The stencil's pumpkin surface: installing it, loading models onto it, going back to the flat mesh, and the artwork
/// the scene controller puts on a model. The stencil builds it when it wakes; of the stencil it sees the surface, the
/// controls menu, the saved records and the tag binding, and it renames the stencil to a new artwork.
/// </summary>
public sealed class StencilPumpkinModel(StencilController stencil)
{
    private bool LoadRunning => stencil.PumpkinSurface.IsAlive() && stencil.PumpkinSurface!.loading is not null;

    /// <summary>
    /// Adds the pumpkin surface and applies the surface of the stored record: dropped (with the binding) when the
    /// stencil reopens without its saved placement, else loaded at the saved scale. A failed load fails the task.
    /// </summary>
    public async Task InstallSurfaceAsync(bool restoreSavedPlacement)
    {
        stencil.PumpkinSurface = stencil.GetComponent<PumpkinStencilSurface>() ?? stencil.GameObject.AddComponent<PumpkinStencilSurface>();
        stencil.PumpkinSurface.Initialize(stencil);
        if (stencil._detailedControlsMenuController.IsAlive()) stencil._detailedControlsMenuController!.InstallPumpkinSurfaceSelector(stencil.PumpkinSurface);
        if (!restoreSavedPlacement && stencil.pendingPumpkinSurface is not null)
        {
            stencil.pendingPumpkinSurface = null;
            stencil.MarkerBinding = null;
            stencil.SavedStencilPose.MarkerBinding = null;
        }
        if (stencil.pendingPumpkinSurface is not { } pending) return;

        await stencil.PumpkinSurface.LoadAsync(pending, resetScale: false);
        if (!stencil.IsAlive()) return;
        stencil.pendingPumpkinSurface = null;
        stencil.SavedStencilPose.PumpkinSurface = pending.Clone();
        if (stencil.CurrentAnchoredState?.PoseAtMultiAnchorCreation is { } multi) multi.PumpkinSurface = pending.Clone();
        if (stencil._detailedControlsMenuController.IsAlive())
        {
            stencil._detailedControlsMenuController!.ClearUndoHistory();
            stencil._detailedControlsMenuController.HandlePositionChangeCompleted();
        }
        stencil.ShowPumpkinPlacementControls();
    }

    /// <summary>Puts a new artwork on the stencil's pumpkin model; the stencil becomes that artwork's stencil.</summary>
    public void SetArtwork(string? id, string? name, string? creator, Texture2D? texture)
    {
        if (stencil.PumpkinSurfaceSelection is null || texture is null) throw new InvalidOperationException(StencilController.ChoosePumpkinModelFirstMessage);
        // Another artwork starts where a new one does, not turned and sized as the last one was left.
        if (!string.Equals(id, stencil.StencilId, StringComparison.Ordinal)) stencil.PumpkinSurface!.ResetArtworkPlacement();
        stencil.TakeArtworkIdentity(id, name, creator);
        stencil.SavedStencilPose = new StencilPoseUpdateParams();
        stencil.DefaultTextureWidth = texture.Width;
        stencil.DefaultTextureHeight = texture.Height;
        if (stencil.StencilRenderer.IsAlive())
        {
            var block = new MaterialPropertyBlock();
            stencil.StencilRenderer!.GetPropertyBlock(block);
            block.SetTexture("_MainTex", texture);
            stencil.StencilRenderer.SetPropertyBlock(block);
        }
        stencil.SetRuntimeTexture(texture);
        stencil.PumpkinSurface!.ApplyArtwork();
        if (stencil._detailedControlsMenuController.IsAlive())
        {
            stencil._detailedControlsMenuController!.RenamePumpkinArtwork(name);
            stencil._detailedControlsMenuController.ClearUndoHistory();
        }
        stencil.SetPumpkinEditTarget(false);
        stencil.HandlePositionChangeCompleted();
    }

    /// <summary>Loads a chosen model onto the surface at true size; true when a model is selected afterwards.</summary>
    public async Task<bool> LoadSelectedAsync(SavedPumpkinSurface? reference)
    {
        if (reference is null || !stencil.PumpkinSurface.IsAlive() || LoadRunning) return false;
        await stencil.PumpkinSurface!.LoadAsync(reference, resetScale: true);
        if (!stencil.IsAlive()) return false;
        stencil.MarkerBinding = null;
        stencil.SetPumpkinEditTarget(false);
        stencil.ResetMarkerScaleHistory();
        stencil.HandlePositionChangeCompleted();
        stencil.ShowPumpkinPlacementControls();
        stencil.RaisePumpkinEditTargetChanged();
        return stencil.UsesPumpkinMesh;
    }

    /// <summary>
    /// Loads the newest installed model at true size. False while a load runs, a placement is open or pumpkin mode is
    /// active; a failure shows on the surface's status, a cancellation is silent.
    /// </summary>
    public async Task<bool> LoadLatestAsync(string? modelRoot)
    {
        if (!stencil.PumpkinSurface.IsAlive() || LoadRunning || stencil.HasOpenMarkerPlacement || stencil.PumpkinActive) return false;
        var surface = stencil.PumpkinSurface!;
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
        if (stencil.IsAlive() && stencil.GameObject.ActiveInHierarchy)
        {
            stencil.ResetMarkerScaleHistory();
            stencil.HandlePositionChangeCompleted();
        }
        return stencil.UsesPumpkinMesh;
    }

    /// <summary>Back to the flat panel at scale one; the binding goes with the model.</summary>
    public void UseFlatMesh()
    {
        if (!stencil.PumpkinSurface.IsAlive() || LoadRunning || stencil.HasOpenMarkerPlacement || stencil.PumpkinActive) return;
        if (stencil.UsesPumpkinMesh) stencil.MarkerBinding = null;
        stencil.PumpkinSurface!.Restore(null);
        stencil.Transform.LocalScale = System.Numerics.Vector3.One;
        stencil.ResetMarkerScaleHistory();
        stencil.HandlePositionChangeCompleted();
    }
}
