using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;

namespace Lumaquill.Pumpkin;

/// <summary>The surface guide's ring or filled disc: a dark band under a band in the graphic's colour, 64 segments each.</summary>
public sealed class PumpkinSurfaceGuideGraphic : MeshGraphic
{
    public const int Segments = 64;
    public static readonly Color Backing = new Color32(15, 20, 25, 245).ToColor();

    private bool _ring;

    /// <summary>A ring (true) or a filled disc (false).</summary>
    public bool Ring
    {
        get => _ring;
        set
        {
            if (_ring == value) return;
            _ring = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        float s = MathF.Min(r.Width, r.Height);
        if (!(s > 0f)) return;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        Band(vh, centre, s, 0.5f, _ring ? 0.3f : 0f, Backing);
        Band(vh, centre, s, 0.45f, _ring ? 0.35f : 0f, Color);
    }

    private static void Band(VertexHelper vh, Vector2 centre, float s, float outer, float inner, Color colour)
    {
        for (int i = 0; i < Segments; i++)
        {
            float a0 = 2f * MathF.PI * i / Segments, a1 = 2f * MathF.PI * (i + 1) / Segments;
            int start = vh.CurrentVertCount;
            vh.AddVert(Point(centre, s * outer, a0), colour, Vector2.Zero);
            vh.AddVert(Point(centre, s * outer, a1), colour, Vector2.Zero);
            vh.AddVert(Point(centre, s * inner, a1), colour, Vector2.Zero);
            vh.AddVert(Point(centre, s * inner, a0), colour, Vector2.Zero);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start, start + 2, start + 3);
        }
    }

    private static Vector3 Point(Vector2 centre, float radius, float angle) =>
        new(centre.X + radius * MathF.Cos(angle), centre.Y + radius * MathF.Sin(angle), 0f);
}
