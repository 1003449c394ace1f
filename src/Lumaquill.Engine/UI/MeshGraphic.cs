using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI;

/// <summary>One vertex of a UI mesh: a position in the element's pivot-centred, Y-up space, a colour and a texture coordinate.</summary>
public record struct UIVertex(Vector3 Position, Color Color, Vector2 Uv0);

/// <summary>The vertex and triangle lists a <see cref="MeshGraphic"/> fills.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>Triangle corners, three a triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }
}

/// <summary>
/// A graphic that draws a mesh of its own (markers, arrows) instead of a rectangle. Subclasses fill it in
/// <see cref="OnPopulateMesh"/>; positions are relative to the pivot, Y up, in canvas units, and vertex colours are
/// multiplied by the tint and the alpha of the canvas groups above.
/// </summary>
public abstract class MeshGraphic : Graphic
{
    private readonly VertexHelper _mesh = new();

    /// <summary>Fills <paramref name="vh"/>, which arrives empty.</summary>
    protected abstract void OnPopulateMesh(VertexHelper vh);

    /// <summary>Fills the mesh as the next raster will see it.</summary>
    public VertexHelper BuildMesh()
    {
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        return _mesh;
    }

    internal override void Draw(RasterContext ctx, float width, float height, Color color)
    {
        var mesh = BuildMesh();
        if (mesh.CurrentIndexCount < 3 || mesh.CurrentVertCount == 0) return;
        // Draw hands over colour × tint × group alpha; the vertices carry the colour, so only the rest is applied.
        var tint = TintColor;
        float own = Color.A * tint.A;
        float groupAlpha = own > 0f ? color.A / own : 1f;
        var modulate = tint with { A = tint.A * groupAlpha };
        var pivot = GameObjectOrNull?.RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        ctx.DrawTriangles(mesh.Vertices, mesh.Indices, pivot.X * width, (1f - pivot.Y) * height, modulate);
    }
}
