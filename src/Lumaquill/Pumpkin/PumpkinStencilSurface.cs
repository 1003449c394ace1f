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

    private bool CanEditArtwork => Selection is not null && loading is null && Stencil.IsAlive();

    /// <summary>Turns the artwork on the model; degrees wrap into (−180, 180].</summary>
    public void SetImageRotation(float degrees, bool commit)
    {
        if (!CanEditArtwork || !float.IsFinite(degrees)) return;
        float wrapped = ((degrees % 360f) + 360f) % 360f;
        if (wrapped > 180f) wrapped -= 360f;
        if (wrapped == Selection!.imageRotationDegrees) return;
        var copy = Selection.Clone();
        copy.imageRotationDegrees = wrapped;
        Selection = copy;
        if (commit) Stencil!.HandlePositionChangeCompleted();
    }

    /// <summary>Moves the artwork by world metres, divided by the stencil's world scale.</summary>
    public void MoveImage(System.Numerics.Vector2 worldMetres, bool commit)
    {
        if (!CanEditArtwork) return;
        var scale = Stencil!.Transform.LossyScale;
        var copy = Selection!.Clone();
        copy.imageOffsetX += worldMetres.X / MathF.Max(MathF.Abs(scale.X), 1e-4f);
        copy.imageOffsetY += worldMetres.Y / MathF.Max(MathF.Abs(scale.Y), 1e-4f);
        Selection = copy;
        if (commit) Stencil.HandlePositionChangeCompleted();
    }

    /// <summary>Applies a loaded selection, or none for the flat mesh; the model meshes come with pumpkin mode.</summary>
    public void Restore(SavedPumpkinSurface? selection) => Selection = selection?.Clone();
}
