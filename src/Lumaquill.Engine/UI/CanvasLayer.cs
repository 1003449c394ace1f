using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

/// <summary>
/// A graphic drawn apart from its root canvas's texture: rastered once into a small texture of its own (RGBA32,
/// bottom row first, at the canvas's raster scale) that the window draws as a quad at the graphic's current pose
/// right after the canvas. A turn about the pivot only changes that pose, so it draws and uploads nothing.
/// </summary>
public sealed class CanvasLayer
{
    internal CanvasLayer(Graphic graphic, RectTransform rect, Texture2D texture)
    {
        Graphic = graphic;
        Rect = rect;
        Texture = texture;
    }

    public Graphic Graphic { get; }

    internal RectTransform Rect { get; }

    /// <summary>The layer's pixels in the canvas texture's form: RGBA32, not premultiplied, bottom row first.</summary>
    public Texture2D Texture { get; }

    /// <summary>What the texture covers, in the element's own (pivot-centred, Y-up) units.</summary>
    internal RectF LocalQuad;

    /// <summary>How the graphic looked when rastered; any difference ends the layer.</summary>
    internal PaintRecord Look;
    internal float PixelScale;

    /// <summary>The local pose it was rastered at: only the rotation about Z may change while it lasts.</summary>
    internal Vector3 LocalPosition;
    internal Vector3 LocalScale;

    /// <summary>The texture's quad in the world at the element's current pose: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldQuad(Span<Vector3> corners)
    {
        var world = Rect.LocalToWorldMatrix;
        var q = LocalQuad;
        corners[0] = world.MultiplyPoint3x4(new Vector3(q.XMin, q.YMin, 0f));
        corners[1] = world.MultiplyPoint3x4(new Vector3(q.XMin, q.YMax, 0f));
        corners[2] = world.MultiplyPoint3x4(new Vector3(q.XMax, q.YMax, 0f));
        corners[3] = world.MultiplyPoint3x4(new Vector3(q.XMax, q.YMin, 0f));
    }

    /// <summary>Whether the element's pose differs from the rastered one only by a turn in the canvas plane.</summary>
    internal bool OnlyTurned(RectTransform t)
    {
        if (t.LocalPosition != LocalPosition || t.LocalScale != LocalScale) return false;
        var r = t.LocalRotation;
        return MathF.Abs(r.X) < 1e-6f && MathF.Abs(r.Y) < 1e-6f;
    }
}
