using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The pumpkin surface of a stencil. Only its binding to the stencil, its selection and its load state exist so far:
/// without installed models a stencil stays flat.
/// </summary>
public sealed class PumpkinStencilSurface : Behaviour
{
    public StencilController? Stencil { get; private set; }

    /// <summary>The selected model and image mapping; none for a flat stencil.</summary>
    public SavedPumpkinSurface? Selection { get; private set; }

    /// <summary>Present while a model load runs.</summary>
    public CancellationTokenSource? loading;

    public void Initialize(StencilController stencil) => Stencil = stencil;

    /// <summary>Applies a loaded selection, or none for the flat mesh; the model meshes come with pumpkin mode.</summary>
    public void Restore(SavedPumpkinSurface? selection) => Selection = selection?.Clone();
}
