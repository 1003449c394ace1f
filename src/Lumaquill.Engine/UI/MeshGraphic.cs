using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI;

/// <summary>
/// A graphic that draws a mesh of its own (markers, arrows, line icons) instead of a rectangle. Subclasses fill it in
/// <see cref="OnPopulateMesh"/>; positions are relative to the pivot, Y up, in canvas units, and vertex colours are
/// multiplied by the tint and the alpha of the canvas groups above. The mesh is filled again only when the graphic
/// was marked dirty or its rect changed size, so a graphic that only moves or turns keeps its triangles; the raster
/// redraws only the pixels its triangles cover.
/// </summary>
public abstract class MeshGraphic : Graphic
{
    private readonly VertexHelper _mesh = new();
    private int _builtVersion = -1;
    private Vector2 _builtSize = new(float.NaN);
    private Vector2 _builtPivot;
    private bool _hasBounds;
    private Vector2 _min, _max;

    /// <summary>How many times the mesh was filled.</summary>
    public int MeshBuildCount { get; private set; }

    /// <summary>Fills <paramref name="vh"/>, which arrives empty.</summary>
    protected abstract void OnPopulateMesh(VertexHelper vh);

    /// <summary>The mesh as the next raster will see it, filled again when something it depends on changed.</summary>
    public VertexHelper BuildMesh()
    {
        var rt = GameObjectOrNull?.RectTransform;
        int version = rt?.PaintVersion ?? 0;
        var size = rt?.Rect.Size ?? Vector2.Zero;
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        if (version == _builtVersion && size == _builtSize && pivot == _builtPivot) return _mesh;
        _builtVersion = version;
        _builtSize = size;
        _builtPivot = pivot;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        MeshBuildCount++;
        _hasBounds = false;
        var vertices = _mesh.Vertices;
        for (int i = 0; i < vertices.Count; i++)
        {
            var p = new Vector2(vertices[i].Position.X, vertices[i].Position.Y);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (!_hasBounds) { _min = _max = p; _hasBounds = true; }
            else { _min = Vector2.Min(_min, p); _max = Vector2.Max(_max, p); }
        }
        return _mesh;
    }

    internal override bool TryGetDrawExtent(float width, float height, out (float Left, float Top, float Right, float Bottom) extent)
    {
        BuildMesh();
        var pivot = GameObjectOrNull?.RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        float ox = pivot.X * width, oy = (1f - pivot.Y) * height;
        // An empty mesh draws nothing: any small box will do.
        extent = _hasBounds ? (ox + _min.X, oy - _max.Y, ox + _max.X, oy - _min.Y) : (ox, oy, ox, oy);
        return true;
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
