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

    /// <summary>The local scale that gives world scale 1 under <paramref name="target"/>'s parent.</summary>
    public static System.Numerics.Vector3 NaturalScale(Transform target)
    {
        var parent = target.Parent;
        if (parent is null) return System.Numerics.Vector3.One;
        var s = parent.LossyScale;
        return new System.Numerics.Vector3(1f / MathF.Max(MathF.Abs(s.X), 1e-4f), 1f / MathF.Max(MathF.Abs(s.Y), 1e-4f), 1f / MathF.Max(MathF.Abs(s.Z), 1e-4f));
    }

    /// <summary>Multiplies the artwork's scale (kept in [0.1, 2]) and moves its offset by mesh units.</summary>
    public void AdjustImage(System.Numerics.Vector2 movement, float sizeMultiplier, bool commit)
    {
        if (!CanEditArtwork || !float.IsFinite(sizeMultiplier)) return;
        var copy = Selection!.Clone();
        copy.imageOffsetX += movement.X;
        copy.imageOffsetY += movement.Y;
        copy.imageScale = Math.Clamp(copy.imageScale * sizeMultiplier, 0.1f, 2f);
        if (SavedPumpkinSurface.Same(copy, Selection)) return;
        Selection = copy;
        if (commit) Stencil!.HandlePositionChangeCompleted();
    }

    /// <summary>Back to the artwork's first size: scale 0.65, no stretch; one undo step.</summary>
    public void ResetImageSize()
    {
        if (!CanEditArtwork) return;
        var copy = Selection!.Clone();
        copy.imageScale = 0.65f;
        copy.imageStretchX = copy.imageStretchY = 1f;
        if (!SavedPumpkinSurface.Same(copy, Selection)) Selection = copy;
        Stencil!.HandlePositionChangeCompleted();
    }

    public const string NoScanTagText = "This model has no scan tag. Capture a new scan with the card attached.";

    private PumpkinTagReference? scanTag;
    private float scanTagRadius;

    /// <summary>Text of the last load result or error.</summary>
    public string? Status { get; set; }

    /// <summary>The scan tag recorded for the selected model, in the surface's frame; none without a selection.</summary>
    public PumpkinTagReference? ScanTag => Selection is null ? null : scanTag;

    /// <summary>The radius recorded with the scan tag; 0 without a selection or record.</summary>
    public float ScanTagRadius => Selection is null || scanTag is null ? 0f : scanTagRadius;

    /// <summary>Records the selected model's scan tag (the model load sets it).</summary>
    public void SetScanTag(PumpkinTagReference? tag, float radius)
    {
        scanTag = tag;
        scanTagRadius = tag is null ? 0f : radius;
    }

    /// <summary>Moves and turns the stencil's root, at natural scale, so that the model's scan tag lies on <paramref name="worldTag"/>.</summary>
    public void PlaceFromScanTag(Lumaquill.Platform.Headset.Pose worldTag)
    {
        if (ScanTag is not { } tag) throw new InvalidOperationException(NoScanTagText);
        if (!Stencil.IsAlive() || Stencil!.MarkerRoot is not { } root) return;
        var surface = Stencil.Transform;
        surface.LocalScale = NaturalScale(surface);
        // A rigid move of the root carries the surface and its tag along, whatever the scales between them.
        var tagNow = Lumaquill.Markers.MarkerGeometry.Compose(Lumaquill.Markers.MarkerGeometry.PoseOf(surface), tag.ModelFromTag);
        var move = Lumaquill.Markers.MarkerGeometry.Compose(worldTag, Invert(tagNow));
        var placed = Lumaquill.Markers.MarkerGeometry.Compose(move, Lumaquill.Markers.MarkerGeometry.PoseOf(root));
        root.SetPositionAndRotation(placed.Position, System.Numerics.Quaternion.Normalize(placed.Rotation));
    }

    private static Lumaquill.Platform.Headset.Pose Invert(Lumaquill.Platform.Headset.Pose pose)
    {
        var inverse = System.Numerics.Quaternion.Inverse(pose.Rotation);
        return new(-System.Numerics.Vector3.Transform(pose.Position, inverse), inverse);
    }

    /// <summary>Applies a loaded selection, or none for the flat mesh; the model meshes come with pumpkin mode.</summary>
    public void Restore(SavedPumpkinSurface? selection) => Selection = selection?.Clone();
}
