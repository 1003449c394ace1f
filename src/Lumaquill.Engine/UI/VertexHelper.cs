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
