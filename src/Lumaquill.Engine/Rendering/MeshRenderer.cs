using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object, sub-mesh i with material i (the last one for the rest).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh is { } m && m.IsAlive() ? m : null;

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
