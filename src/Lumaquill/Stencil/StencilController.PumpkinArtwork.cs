using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

// The pumpkin hand-offs the scene controller calls. Pumpkin models themselves come with pumpkin mode: until then
// no model loads, so a stencil never has a surface selection of its own.
public sealed partial class StencilController
{
    public const string ChoosePumpkinModelFirstMessage = "Choose a pumpkin model first.";

    /// <summary>Puts a new artwork on the stencil's pumpkin model; the stencil becomes that artwork's stencil.</summary>
    public void SetPumpkinArtwork(string? id, string? name, string? creator, Texture2D? texture)
    {
        if (PumpkinSurfaceSelection is null || texture is null) throw new InvalidOperationException(ChoosePumpkinModelFirstMessage);
        _stencilId = id;
        _stencilName = name;
        _stencilCreator = creator;
        SavedStencilPose = new StencilPoseUpdateParams();
        DefaultTextureWidth = texture.Width;
        DefaultTextureHeight = texture.Height;
        if (_meshRenderer.IsAlive())
        {
            var block = new MaterialPropertyBlock();
            _meshRenderer!.GetPropertyBlock(block);
            block.SetTexture("_MainTex", texture);
            _meshRenderer.SetPropertyBlock(block);
        }
        SetRuntimeTexture(texture);
    }

    /// <summary>Opens the pumpkin adjustments on their scale page.</summary>
    public void ShowPumpkinAdjustControls() => HandleControlsPageChanged(ControlsPageType.SCALE);

    /// <summary>Loads a saved model onto the stencil's pumpkin surface; true when a surface is selected afterwards.</summary>
    public Task<bool> LoadSelectedPumpkinAsync(SavedPumpkinSurface? reference)
    {
        if (reference is null || !PumpkinSurface.IsAlive() || PumpkinSurface!.loading is not null) return Task.FromResult(false);
        MarkerBinding = null;
        return Task.FromResult(PumpkinSurfaceSelection is not null);
    }
}
