using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Pumpkin;

/// <summary>Owns the placeholder image of a pumpkin model opened as a stencil; it goes with the object.</summary>
public sealed class PumpkinPreviewTexture : Behaviour
{
    public Texture2D? Texture;

    protected override void OnDestroy()
    {
        if (Texture.IsAlive()) Destroy(Texture);
        Texture = null;
    }
}
