using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

/// <summary>
/// Draws a root canvas with everything below it into its RGBA32 texture (bottom row first). After the first raster
/// it compares every element with how it was last drawn and draws again only the pixels of those that changed
/// (their old and new places), so a turning spinner or a new label text costs its own area, not the canvas's.
/// </summary>
internal static class CanvasRasterizer
{
    /// <summary>Past this share of the texture, one raster of everything is cheaper than a clipped one.</summary>
    private const float PartialAreaLimit = 0.6f;

    /// <summary>Pixels added around an element's bounds for antialiasing and rounding.</summary>
    private const int BoundsMargin = 2;

    public static void Rasterize(Canvas canvas)
    {
        var rect = canvas.RasterRect;
        float scale = canvas.RasterScale;
        int max = Math.Max(16, canvas.MaxTextureSize);
        float longest = Math.Max(rect.Width, rect.Height) * scale;
        if (longest > max) scale *= max / longest;
        int w = Math.Clamp((int)MathF.Ceiling(rect.Width * scale - 0.001f), 1, max);
        int h = Math.Clamp((int)MathF.Ceiling(rect.Height * scale - 0.001f), 1, max);

        bool full = canvas.FullRasterPending;
        canvas.FullRasterPending = false;
        if (canvas.RasterState is not RasterSurface surface || surface.Width != w || surface.Height != h)
        {
            (canvas.RasterState as IDisposable)?.Dispose();
            surface = new RasterSurface(w, h);
            canvas.RasterState = surface;
            full = true;
        }

        var tex = canvas.TextureStore;
        if (tex is null || !tex.IsAlive())
        {
            tex = new Texture2D(w, h) { Name = canvas.Name + " (canvas)", HideFlags = HideFlags.HideAndDontSave };
            canvas.TextureStore = tex;
            full = true;
        }
        else if (tex.Width != w || tex.Height != h)
        {
            tex.Reinitialize(w, h);
            full = true;
        }
        else if (!tex.IsReadable) full = true;

        var build = canvas.GetBuild();
        var pixelFromCanvas = new SKMatrix(scale, 0, -rect.XMin * scale, 0, -scale, rect.YMax * scale, 0, 0, 1);
        var now = Record(build, pixelFromCanvas, surface.Spare);
        ChooseLayers(surface, build, now, surface.HasDrawn ? surface.Drawn : null, pixelFromCanvas);
        // The window draws the render texture under the canvas itself: like a layer, its frames are not ours to draw.
        if (build.Underlying is { } under && UiSystem.Current.RenderTexturesDrawnByWindow)
        {
            var ops = CollectionsMarshal.AsSpan(build.Ops);
            for (int at = 0; at < ops.Length; at++)
            {
                if (!ReferenceEquals(ops[at].Graphic, under)) continue;
                now[at] = now[at] with { Layered = true };
                break;
            }
        }
        // Before the compare: a layer that cannot be made after all is drawn into the canvas.
        UpdateLayers(canvas, build, now, pixelFromCanvas);
        canvas.ContentUv = ContentUv(now, w, h);
        var whole = new SKRectI(0, 0, w, h);
        var redraw = surface.Redraw;
        redraw.Clear();
        var shift = default(ScrollShift);
        var region = full || !surface.HasDrawn ? whole : ChangedPixels(surface, build, now, whole, pixelFromCanvas, out shift);
        surface.Spare = surface.Drawn;
        surface.Drawn = now;
        surface.HasDrawn = true;
        surface.PixelFromCanvas = pixelFromCanvas;
        if (shift.Active && Area(redraw) > PartialAreaLimit * w * h)
        {
            shift = default;
            region = whole;
        }
        if (!shift.Active)
        {
            if (region != whole && (long)region.Width * region.Height > PartialAreaLimit * w * h) region = whole;
            redraw.Clear();
            if (!region.IsEmpty) redraw.Add(region);
        }
        canvas.LastRasterRegion = region;
        if (region.IsEmpty) return;

        bool partial = region != whole;
        var sk = surface.Canvas;
        sk.ResetMatrix();
        sk.Save();
        if (shift.Active)
        {
            // What is already drawn moves with the content; only what it uncovered and what changed is drawn.
            MovePixels(Pixels(surface.Bitmap), surface.Bitmap.RowBytes, shift.Moved, shift.Dx, shift.Dy);
            var moved = shift.Moved;
            MovePixels(tex.GetRawData(), w * 4, new SKRectI(moved.Left, h - moved.Bottom, moved.Right, h - moved.Top), shift.Dx, -shift.Dy);
            surface.RedrawClip.SetRects(CollectionsMarshal.AsSpan(redraw));
            sk.ClipRegion(surface.RedrawClip);
            canvas.ShiftRasterCount++;
        }
        else if (partial) sk.ClipRect(SKRect.Create(region.Left, region.Top, region.Width, region.Height));
        sk.Clear(SKColors.Transparent);
        var ctx = surface.Context ??= new RasterContext(sk, keepsText: true);
        DrawOps(sk, ctx, build, now, pixelFromCanvas, whole, redraw, build.Ops.Count);
        sk.Restore();
        sk.Flush();

        foreach (var r in redraw)
        {
            var part = r;
            part.Intersect(whole);
            if (!part.IsEmpty) PixelCopy.UnpremultiplyFlipped(surface.Bitmap, tex.GetRawData(), w, h, part);
        }
        if (partial)
        {
            canvas.PartialRasterCount++;
            tex.ApplyRegion(region.Left, h - region.Bottom, region.Width, region.Height);
        }
        else
        {
            canvas.FullRasterCount++;
            tex.Apply(false);
        }
    }

    /// <summary>Draws the build's steps up to <paramref name="end"/> where they touch <paramref name="area"/>.</summary>
    private static void DrawOps(SKCanvas sk, RasterContext ctx, CanvasBuild build, List<PaintRecord> now, SKMatrix pixelFromCanvas, SKRectI whole,
        List<SKRectI> area, int end)
    {
        ctx.BlendMode = SKBlendMode.SrcOver;
        var ops = CollectionsMarshal.AsSpan(build.Ops)[..end];
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly var op = ref ops[i];
            switch (op.Kind)
            {
                case BuildOpKind.Graphic:
                {
                    if (!op.Draw || !op.Visible || now[i].Layered) break;
                    if (!now[i].Unbounded && !Touches(area, now[i].Bounds)) break;
                    var g = op.Graphic!;
                    var element = ElementMatrix(pixelFromCanvas, op.ToCanvas, op.Rect);
                    DrawEffects(sk, ctx, g, element, op.Rect, now[i], whole);
                    sk.SetMatrix(element);
                    g.Draw(ctx, op.Rect.Width, op.Rect.Height, now[i].Color);
                    break;
                }
                case BuildOpKind.BeginClip:
                    sk.Save();
                    sk.SetMatrix(ElementMatrix(pixelFromCanvas, op.ToCanvas, op.Rect));
                    sk.ClipRect(new SKRect(0, 0, op.Rect.Width, op.Rect.Height), SKClipOperation.Intersect, antialias: true);
                    break;
                case BuildOpKind.EndClip:
                    sk.Restore();
                    break;
                case BuildOpKind.BeginMask:
                    // Nothing of the children shows outside the mask's rect, whatever its graphic draws.
                    sk.Save();
                    sk.SetMatrix(ElementMatrix(pixelFromCanvas, op.ToCanvas, op.Rect));
                    sk.ClipRect(new SKRect(0, 0, op.Rect.Width, op.Rect.Height), SKClipOperation.Intersect, antialias: true);
                    sk.SaveLayer();
                    break;
                case BuildOpKind.EndMask:
                {
                    // Keep only what lies inside the mask graphic's shape.
                    var g = op.Graphic!;
                    sk.SetMatrix(ElementMatrix(pixelFromCanvas, op.ToCanvas, op.Rect));
                    ctx.BlendMode = SKBlendMode.DstIn;
                    g.Draw(ctx, op.Rect.Width, op.Rect.Height, g.Color with { A = 1f });
                    ctx.BlendMode = SKBlendMode.SrcOver;
                    sk.Restore();
                    sk.Restore();
                    break;
                }
            }
        }
    }

    private static bool Touches(List<SKRectI> area, SKRectI bounds)
    {
        foreach (var r in area)
            if (r.IntersectsWith(bounds)) return true;
        return false;
    }

    private static long Area(List<SKRectI> rects)
    {
        long sum = 0;
        foreach (var r in rects) sum += (long)r.Width * r.Height;
        return sum;
    }

    /// <summary>
    /// Texels an edge spreads to in the coarser mip levels (a level's texel spans 2^level, filtering adds one):
    /// enough for a canvas seen at a sixteenth of its texture's size.
    /// </summary>
    private const int MipSpreadTexels = 32;

    /// <summary>
    /// The part of the texture the drawn elements can touch, grown by <see cref="MipSpreadTexels"/>: the rest stays
    /// clear, since a partial raster clears what an element left behind and any change to the list redraws it all.
    /// </summary>
    private static Rendering.RectF ContentUv(List<PaintRecord> now, int w, int h)
    {
        var content = SKRectI.Empty;
        foreach (ref readonly var r in CollectionsMarshal.AsSpan(now))
        {
            if (r.Kind != BuildOpKind.Graphic || !r.Draw || !r.Visible || r.Layered) continue;
            if (r.Unbounded) return new Rendering.RectF(0f, 0f, 1f, 1f);
            content = Union(content, r.Bounds);
        }
        if (content.IsEmpty) return default;
        content.Inflate(MipSpreadTexels, MipSpreadTexels);
        content.Intersect(new SKRectI(0, 0, w, h));
        if (content.IsEmpty) return default;
        return new Rendering.RectF(content.Left / (float)w, (h - content.Bottom) / (float)h, content.Width / (float)w, content.Height / (float)h);
    }

    private static List<PaintRecord> Record(CanvasBuild build, SKMatrix pixelFromCanvas, List<PaintRecord> list)
    {
        list.Clear();
        list.EnsureCapacity(build.Ops.Count);
        Span<System.Numerics.Vector2> offsets = stackalloc System.Numerics.Vector2[4];
        foreach (ref readonly var op in CollectionsMarshal.AsSpan(build.Ops))
        {
            var r = new PaintRecord { Kind = op.Kind, Graphic = op.Graphic, ToCanvas = op.ToCanvas, Rect = op.Rect, Clip = op.Clip };
            if (op.Kind == BuildOpKind.Graphic)
            {
                var g = op.Graphic!;
                var color = g.Color * g.TintColor;
                r.Color = color with { A = color.A * op.Alpha };
                r.Alpha = op.Alpha;
                r.Visible = op.Visible;
                r.Draw = op.Draw;
                r.PaintVersion = g.GameObject.RectTransform?.PaintVersion ?? 0;
                r.Stamp = g.PaintStamp;
                if (g.TryGetDrawExtent(op.Rect.Width, op.Rect.Height, out var e))
                {
                    // Effect copies sit at offsets around the graphic.
                    float reach = 0f;
                    var comps = g.GameObject.Components;
                    for (int c = 0; c < comps.Count; c++)
                    {
                        if (comps[c] is not Shadow { IsActiveAndEnabled: true } effect) continue;
                        int n = effect.GetOffsets(offsets);
                        for (int k = 0; k < n; k++) reach = Math.Max(reach, Math.Max(Math.Abs(offsets[k].X), Math.Abs(offsets[k].Y)));
                    }
                    var local = new SKRect(e.Left - reach, e.Top - reach, e.Right + reach, e.Bottom + reach);
                    var px = ElementMatrix(pixelFromCanvas, op.ToCanvas, op.Rect).MapRect(local);
                    if (float.IsFinite(px.Left) && float.IsFinite(px.Top) && float.IsFinite(px.Right) && float.IsFinite(px.Bottom))
                    {
                        r.Bounds = new SKRectI(
                            (int)MathF.Floor(Math.Max(px.Left, -1e6f)) - BoundsMargin, (int)MathF.Floor(Math.Max(px.Top, -1e6f)) - BoundsMargin,
                            (int)MathF.Ceiling(Math.Min(px.Right, 1e6f)) + BoundsMargin, (int)MathF.Ceiling(Math.Min(px.Bottom, 1e6f)) + BoundsMargin);
                    }
                    else r.Unbounded = true;
                }
                else r.Unbounded = true;
            }
            list.Add(r);
        }
        return list;
    }

    /// <summary>
    /// The pixels to draw again: the old and new places of every element that changed, or all of them. When the
    /// content of one clip moved by whole pixels over a backdrop that looks the same along the move,
    /// <paramref name="shift"/> says so: the pixels drawn can be moved with it, and <see cref="RasterSurface.Redraw"/>
    /// holds what is left to draw (what the move uncovered and what changed besides).
    /// </summary>
    private static SKRectI ChangedPixels(RasterSurface surface, CanvasBuild build, List<PaintRecord> now, SKRectI whole, SKMatrix pixelFromCanvas,
        out ScrollShift shift)
    {
        var before = surface.Drawn;
        shift = default;
        if (FindScroll(before, now, whole, pixelFromCanvas, surface.Inside, out var scroll)
            && ShiftedPixels(before, now, whole, pixelFromCanvas, scroll, surface.Inside, surface.Redraw, out var bounds)
            && BackdropHolds(surface, build, now, whole, pixelFromCanvas, scroll))
        {
            shift = scroll;
            return bounds;
        }
        surface.Redraw.Clear();
        // Elements added, removed or reordered: cheaper to draw everything than to work out what moved where.
        if (before.Count != now.Count) return whole;
        var region = SKRectI.Empty;
        for (int i = 0; i < now.Count; i++)
        {
            var a = before[i];
            var b = now[i];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Graphic, b.Graphic) || a.Clip != b.Clip) return whole;
            // A clip or mask that moved or resized changes what its whole subtree shows.
            if (b.Kind != BuildOpKind.Graphic)
            {
                if (a.ToCanvas != b.ToCanvas || a.Rect != b.Rect) return whole;
                continue;
            }
            // A layer is none of the canvas texture's business; entering or leaving one is.
            if (a.Layered && b.Layered) continue;
            if (a.Layered == b.Layered && a.SameLook(b)) continue;
            if (a.Unbounded || b.Unbounded) return whole;
            region = Union(region, a.Bounds);
            region = Union(region, b.Bounds);
        }
        if (region.IsEmpty) return region;
        region.Intersect(whole);
        return region;
    }

    /// <summary>Content of a clip that moved by whole pixels since the last raster, the clip itself standing still.</summary>
    private struct ScrollShift
    {
        public bool Active;
        /// <summary>Build steps that open and close the clip; where the last raster closed it.</summary>
        public int Clip, End, EndBefore;
        /// <summary>The content's steps are paired by graphic, not by place: some came into view or left it.</summary>
        public bool ByGraphic;
        public int Dx, Dy;
        /// <summary>Every pixel the clip can touch; the pixels wholly inside it (and its outer clips).</summary>
        public SKRectI Outer, Interior;
        /// <summary>Pixels of the interior that take a copy from the interior, <see cref="Dx"/>, <see cref="Dy"/> away.</summary>
        public SKRectI Moved;
    }

    /// <summary>Movements below this share of a pixel count as whole pixels.</summary>
    private const float WholePixel = 1e-3f;

    private static bool FindScroll(List<PaintRecord> before, List<PaintRecord> now, SKRectI whole, SKMatrix pixelFromCanvas,
        Dictionary<Graphic, int> inside, out ScrollShift shift)
    {
        shift = default;
        Span<SKRectI> open = stackalloc SKRectI[16];
        int depth = 0, masks = 0;
        int offset = before.Count - now.Count;
        for (int i = 0; i < now.Count; i++)
        {
            var b = now[i];
            if (i >= before.Count || b.Kind != before[i].Kind) return false;
            switch (b.Kind)
            {
                case BuildOpKind.EndClip or BuildOpKind.EndMask:
                    if (b.Kind == BuildOpKind.EndMask) masks--;
                    if (--depth < 0) return false;
                    continue;
                case BuildOpKind.BeginMask:
                    masks++;
                    if (depth == open.Length) return false;
                    open[depth] = depth > 0 ? open[depth - 1] : whole;
                    depth++;
                    continue;
                case BuildOpKind.Graphic:
                    continue;
            }
            if (depth == open.Length) return false;
            var element = ElementMatrix(pixelFromCanvas, b.ToCanvas, b.Rect);
            var px = element.MapRect(new SKRect(0, 0, b.Rect.Width, b.Rect.Height));
            bool square = element.SkewX == 0f && element.SkewY == 0f && element.Persp0 == 0f && element.Persp1 == 0f;
            // The clip's edge is antialiased: only pixels a pixel inside it show its content in full.
            var interior = square && float.IsFinite(px.Left + px.Top + px.Right + px.Bottom)
                ? Meet(new SKRectI((int)MathF.Ceiling(px.Left) + 1, (int)MathF.Ceiling(px.Top) + 1, (int)MathF.Floor(px.Right) - 1, (int)MathF.Floor(px.Bottom) - 1),
                    depth > 0 ? open[depth - 1] : whole)
                : SKRectI.Empty;
            open[depth++] = interior;
            var a = before[i];
            // Inside a mask the drawn pixels are the mask's to finish; a clip that moved moves its frame too.
            if (masks > 0 || interior.IsEmpty || a.ToCanvas != b.ToCanvas || a.Rect != b.Rect) continue;
            int end = EndOf(now, i);
            if (end < 0) return false;
            int endBefore = end + offset;
            if (endBefore <= i || endBefore >= before.Count || EndOf(before, i) != endBefore) continue;
            // Items that came into view or left it shift the places of the rest: pair them by graphic then.
            bool byGraphic = offset != 0;
            for (int k = i + 1; k < end && !byGraphic; k++) byGraphic = !ReferenceEquals(now[k].Graphic, before[k].Graphic);
            if (byGraphic && !MapContent(before, i, endBefore, inside)) continue;
            bool moved = false;
            int dx = 0, dy = 0;
            for (int k = i + 1; k < end && !moved; k++)
            {
                int j = byGraphic ? (now[k].Kind == BuildOpKind.Graphic && inside.TryGetValue(now[k].Graphic!, out int at) ? at : -1) : k;
                if (j < 0 || now[k].Kind != before[j].Kind || now[k].ToCanvas == before[j].ToCanvas) continue;
                // One that turned or grew is drawn again; the first that only moved gives the move.
                if (PixelMove(before[j].ToCanvas, now[k].ToCanvas, pixelFromCanvas, out dx, out dy)) moved = dx != 0 || dy != 0;
            }
            if (!moved) continue;
            var shifted = interior;
            shifted.Offset(dx, dy);
            var target = Meet(interior, shifted);
            if (target.IsEmpty) continue;
            var outer = Meet(new SKRectI((int)MathF.Floor(px.Left) - 1, (int)MathF.Floor(px.Top) - 1, (int)MathF.Ceiling(px.Right) + 1, (int)MathF.Ceiling(px.Bottom) + 1), whole);
            shift = new ScrollShift
            {
                Active = true, Clip = i, End = end, EndBefore = endBefore, ByGraphic = byGraphic, Dx = dx, Dy = dy, Outer = outer,
                Interior = interior, Moved = target,
            };
            return true;
        }
        return false;
    }

    /// <summary>The last raster's graphics inside the clip by graphic; false when a nested clip or a repeat makes pairing unsure.</summary>
    private static bool MapContent(List<PaintRecord> before, int begin, int end, Dictionary<Graphic, int> inside)
    {
        inside.Clear();
        for (int j = begin + 1; j < end; j++)
            if (before[j].Kind != BuildOpKind.Graphic || !inside.TryAdd(before[j].Graphic!, j)) return false;
        return true;
    }

    /// <summary>The step that closes the clip opened at <paramref name="begin"/>, or -1.</summary>
    private static int EndOf(List<PaintRecord> records, int begin)
    {
        int depth = 0;
        for (int k = begin; k < records.Count; k++)
        {
            var kind = records[k].Kind;
            if (kind is BuildOpKind.BeginClip or BuildOpKind.BeginMask) depth++;
            else if (kind is BuildOpKind.EndClip or BuildOpKind.EndMask && --depth == 0) return kind == BuildOpKind.EndClip ? k : -1;
        }
        return -1;
    }

    /// <summary>Whether <paramref name="b"/> is <paramref name="a"/> moved in the canvas plane, and by how many whole pixels.</summary>
    private static bool PixelMove(Matrix4 a, Matrix4 b, SKMatrix pixelFromCanvas, out int dx, out int dy)
    {
        dx = dy = 0;
        if (a[0, 0] != b[0, 0] || a[0, 1] != b[0, 1] || a[1, 0] != b[1, 0] || a[1, 1] != b[1, 1]) return false;
        float tx = b[0, 3] - a[0, 3], ty = b[1, 3] - a[1, 3];
        float px = pixelFromCanvas.ScaleX * tx + pixelFromCanvas.SkewX * ty;
        float py = pixelFromCanvas.SkewY * tx + pixelFromCanvas.ScaleY * ty;
        if (!float.IsFinite(px) || !float.IsFinite(py) || MathF.Abs(px) > 1e6f || MathF.Abs(py) > 1e6f) return false;
        dx = (int)MathF.Round(px);
        dy = (int)MathF.Round(py);
        return MathF.Abs(px - dx) < WholePixel && MathF.Abs(py - dy) < WholePixel;
    }

    /// <summary>
    /// What is left to draw after the move: the strips it uncovered, and the old (moved along) and new places of what
    /// changed otherwise. False when the move cannot stand: something else over the clip, or under it changing.
    /// </summary>
    private static bool ShiftedPixels(List<PaintRecord> before, List<PaintRecord> now, SKRectI whole, SKMatrix pixelFromCanvas, in ScrollShift shift,
        Dictionary<Graphic, int> inside, List<SKRectI> redraw, out SKRectI bounds)
    {
        bounds = SKRectI.Empty;
        redraw.Clear();
        var outer = shift.Outer;
        var moved = shift.Moved;
        Add(redraw, new SKRectI(outer.Left, outer.Top, outer.Right, moved.Top), whole);
        Add(redraw, new SKRectI(outer.Left, moved.Bottom, outer.Right, outer.Bottom), whole);
        Add(redraw, new SKRectI(outer.Left, moved.Top, moved.Left, moved.Bottom), whole);
        Add(redraw, new SKRectI(moved.Right, moved.Top, outer.Right, moved.Bottom), whole);
        int offset = shift.EndBefore - shift.End;
        for (int i = 0; i < now.Count; i++)
        {
            var b = now[i];
            if (i == shift.Clip || i == shift.End) continue;
            PaintRecord a;
            if (i > shift.Clip && i < shift.End && shift.ByGraphic)
            {
                if (b.Kind != BuildOpKind.Graphic) return false;
                if (!inside.Remove(b.Graphic!, out int j))
                {
                    // Came into view: drawn where it is.
                    if (b.Unbounded) return false;
                    if (Drawn(b)) Add(redraw, b.Bounds, whole);
                    continue;
                }
                a = before[j];
            }
            else a = before[i > shift.End ? i + offset : i];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Graphic, b.Graphic) || a.Clip != b.Clip) return false;
            if (i > shift.Clip && i < shift.End)
            {
                bool along = a.Rect == b.Rect && PixelMove(a.ToCanvas, b.ToCanvas, pixelFromCanvas, out int dx, out int dy) && dx == shift.Dx && dy == shift.Dy;
                if (b.Kind != BuildOpKind.Graphic)
                {
                    if (b.Kind == BuildOpKind.EndClip || along) continue;
                    return false;
                }
                if (a.Layered && b.Layered) continue;
                if (a.Layered == b.Layered && along && a.SameLookApartFromPose(b)) continue;
                if (a.Unbounded || b.Unbounded) return false;
                // Its old pixels moved along with the rest.
                var ghost = a.Bounds;
                ghost.Offset(shift.Dx, shift.Dy);
                Add(redraw, ghost, whole);
                Add(redraw, b.Bounds, whole);
                continue;
            }
            if (b.Kind != BuildOpKind.Graphic)
            {
                if (a.ToCanvas != b.ToCanvas || a.Rect != b.Rect) return false;
                continue;
            }
            bool over = a.Unbounded || b.Unbounded || a.Bounds.IntersectsWith(outer) || b.Bounds.IntersectsWith(outer);
            // Whatever is drawn over the clip would move with its content.
            if (i > shift.End && over && (Drawn(a) || Drawn(b))) return false;
            if (a.Layered && b.Layered) continue;
            if (a.Layered == b.Layered && a.SameLook(b)) continue;
            if (over) return false;
            Add(redraw, a.Bounds, whole);
            Add(redraw, b.Bounds, whole);
        }
        if (shift.ByGraphic)
        {
            // Left the view: its old pixels moved along with the rest.
            foreach (var (_, j) in inside)
            {
                var a = before[j];
                if (a.Unbounded) return false;
                if (!Drawn(a)) continue;
                var ghost = a.Bounds;
                ghost.Offset(shift.Dx, shift.Dy);
                Add(redraw, ghost, whole);
            }
        }
        bounds = moved;
        foreach (var r in redraw) bounds = Union(bounds, r);
        return true;

        static bool Drawn(in PaintRecord r) => r.Draw && r.Visible && !r.Layered;
    }

    private static void Add(List<SKRectI> rects, SKRectI r, SKRectI whole)
    {
        r = Meet(r, whole);
        if (!r.IsEmpty) rects.Add(r);
    }

    private static SKRectI Meet(SKRectI a, SKRectI b)
    {
        var r = new SKRectI(Math.Max(a.Left, b.Left), Math.Max(a.Top, b.Top), Math.Min(a.Right, b.Right), Math.Min(a.Bottom, b.Bottom));
        return r.Right > r.Left && r.Bottom > r.Top ? r : SKRectI.Empty;
    }

    /// <summary>
    /// Whether what lies under the clip looks the same along the move (a column for an up or down move, a row for a
    /// sideways one), so that the moved pixels show it as a fresh raster would. The finding is kept while what lies
    /// there stays as it was.
    /// </summary>
    private static bool BackdropHolds(RasterSurface surface, CanvasBuild build, List<PaintRecord> now, SKRectI whole, SKMatrix pixelFromCanvas,
        in ScrollShift shift)
    {
        var found = surface.Backdrop;
        if (found is null || found.Clip != shift.Clip || found.Interior != shift.Interior || !SameBackdrop(found.Records, now, shift))
        {
            found ??= surface.Backdrop = new ScrollBackdrop();
            found.Clip = shift.Clip;
            found.Interior = shift.Interior;
            found.Records.Clear();
            for (int k = 0; k < shift.Clip; k++) found.Records.Add(now[k]);
            (found.AlongRows, found.AlongColumns) = MeasureBackdrop(build, now, whole, pixelFromCanvas, shift.Clip, shift.Interior);
        }
        return (shift.Dx == 0 || found.AlongRows) && (shift.Dy == 0 || found.AlongColumns);
    }

    private static bool SameBackdrop(List<PaintRecord> then, List<PaintRecord> now, in ScrollShift shift)
    {
        if (then.Count != shift.Clip) return false;
        for (int k = 0; k < then.Count; k++)
        {
            var a = then[k];
            var b = now[k];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Graphic, b.Graphic) || a.Clip != b.Clip) return false;
            if (b.Kind == BuildOpKind.Graphic && !a.Unbounded && !b.Unbounded && !a.Bounds.IntersectsWith(shift.Outer) && !b.Bounds.IntersectsWith(shift.Outer))
                continue;
            if (a.Layered != b.Layered || !a.SameLook(b)) return false;
        }
        return true;
    }

    /// <summary>Draws the steps before the clip alone and tells whether each row, and each column, of the interior is one colour.</summary>
    private static (bool AlongRows, bool AlongColumns) MeasureBackdrop(CanvasBuild build, List<PaintRecord> now, SKRectI whole, SKMatrix pixelFromCanvas,
        int clip, SKRectI interior)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(interior.Right, interior.Bottom, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var sk = new SKCanvas(bitmap))
        {
            sk.ClipRect(SKRect.Create(interior.Left, interior.Top, interior.Width, interior.Height));
            sk.Clear(SKColors.Transparent);
            using var ctx = new RasterContext(sk);
            int saved = sk.Save();
            DrawOps(sk, ctx, build, now, pixelFromCanvas, whole, [interior], clip);
            sk.RestoreToCount(saved);
            sk.Flush();
        }
        var pixels = Pixels(bitmap);
        int stride = bitmap.RowBytes;
        var first = pixels.Slice(interior.Top * stride + interior.Left * 4, interior.Width * 4);
        bool rows = true, columns = true;
        for (int y = interior.Top; y < interior.Bottom && (rows || columns); y++)
        {
            var row = pixels.Slice(y * stride + interior.Left * 4, interior.Width * 4);
            if (columns && !row.SequenceEqual(first)) columns = false;
            var texels = MemoryMarshal.Cast<byte, uint>(row);
            if (rows && texels.IndexOfAnyExcept(texels[0]) >= 0) rows = false;
        }
        return (rows, columns);
    }

    private static unsafe Span<byte> Pixels(SKBitmap bitmap) => new((void*)bitmap.GetPixels(), bitmap.RowBytes * bitmap.Height);

    /// <summary>Moves the pixels of <paramref name="target"/> in from <paramref name="dx"/>, <paramref name="dy"/> pixels away (rows of <paramref name="stride"/> bytes).</summary>
    internal static void MovePixels(Span<byte> data, int stride, SKRectI target, int dx, int dy)
    {
        int bytes = target.Width * 4;
        if (dy > 0)
        {
            for (int y = target.Bottom - 1; y >= target.Top; y--) Row(data, y);
        }
        else
        {
            for (int y = target.Top; y < target.Bottom; y++) Row(data, y);
        }

        void Row(Span<byte> d, int y) =>
            d.Slice((y - dy) * stride + (target.Left - dx) * 4, bytes).CopyTo(d.Slice(y * stride + target.Left * 4, bytes));
    }

    /// <summary>
    /// Marks the graphics that may be drawn as layers: only where drawing them over the finished canvas texture is
    /// the same picture at any turn about the pivot. A graphic whose look changed since the last raster is drawn
    /// into the canvas this time (its layer ends) and becomes a layer again once it holds still.
    /// </summary>
    private static void ChooseLayers(RasterSurface surface, CanvasBuild build, List<PaintRecord> now, List<PaintRecord>? before, SKMatrix pixelFromCanvas)
    {
        // What this raster finds replaces what the last one found; the two tables take turns.
        var clearOf = surface.ClearOf;
        var found = surface.ClearOfSpare;
        found.Clear();
        surface.ClearOf = found;
        surface.ClearOfSpare = clearOf;
        var ops = CollectionsMarshal.AsSpan(build.Ops);
        bool sameList = before is not null && before.Count == now.Count;
        int open = 0;
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly var op = ref ops[i];
            if (op.Kind is BuildOpKind.BeginClip or BuildOpKind.BeginMask) { open++; continue; }
            if (op.Kind is BuildOpKind.EndClip or BuildOpKind.EndMask) { open--; continue; }
            var g = op.Graphic!;
            if (!g.DrawnAsLayer || open > 0 || op.Clip >= 0 || !op.Draw || !op.Visible || now[i].Unbounded || g.RaycastTarget) continue;
            if (g.GameObject.RectTransform is not { } rt || HasEffects(g)) continue;
            if (sameList && ReferenceEquals(before![i].Graphic, g) && !before[i].SameLookApartFromPose(now[i])) continue;
            if (SweepBounds(op, rt, pixelFromCanvas) is not { } sweep) continue;
            bool clear = true;
            for (int j = i + 1; j < ops.Length && clear; j++)
            {
                ref readonly var later = ref ops[j];
                if (later.Kind != BuildOpKind.Graphic) continue;
                // Its own drawn children would turn with it in the canvas but stand still over a layer.
                if (IsBelow(later.Graphic!.Transform, rt)) clear = false;
                else if (later.Draw && later.Visible && (now[j].Unbounded || now[j].Bounds.IntersectsWith(sweep)))
                {
                    // A box that reaches over is common (a text's rect); what counts is whether it draws anything there.
                    var key = (g, later.Graphic);
                    if (!now[j].Unbounded && clearOf.TryGetValue(key, out var seen) && seen.Item2 == sweep && seen.Item1.SameLook(now[j]))
                        found[key] = seen;
                    else if (!now[j].Unbounded && !DrawsWithin(later, now[j], sweep, pixelFromCanvas))
                        found[key] = (now[j], sweep);
                    else clear = false;
                }
            }
            if (!clear) continue;
            var r = now[i];
            r.Layered = true;
            now[i] = r;
        }
    }

    /// <summary>Whether the graphic, effects included, puts any ink in the pixels of <paramref name="area"/>.</summary>
    private static bool DrawsWithin(in BuildOp op, in PaintRecord record, SKRectI area, SKMatrix pixelFromCanvas)
    {
        var bounds = record.Bounds;
        bounds.Intersect(area);
        if (bounds.IsEmpty) return false;
        using var bitmap = new SKBitmap(new SKImageInfo(bounds.Width, bounds.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var sk = new SKCanvas(bitmap))
        {
            sk.Clear(SKColors.Transparent);
            var g = op.Graphic!;
            var element = SKMatrix.Concat(SKMatrix.CreateTranslation(-bounds.Left, -bounds.Top), ElementMatrix(pixelFromCanvas, op.ToCanvas, op.Rect));
            var ctx = new RasterContext(sk);
            DrawEffectCopies(sk, ctx, g, element, op.Rect, record.Color);
            sk.SetMatrix(element);
            g.Draw(ctx, op.Rect.Width, op.Rect.Height, record.Color);
            sk.Flush();
        }
        foreach (uint p in MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan()))
            if (p >> 24 != 0) return true;
        return false;
    }

    internal static bool HasEffects(Graphic g)
    {
        var comps = g.GameObject.Components;
        for (int c = 0; c < comps.Count; c++)
            if (comps[c] is Shadow { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// The pixels the graphic can cover at any turn about its pivot (the disc through its farthest drawn corner), or
    /// none when it does not lie flat in the canvas plane or cannot say what it draws.
    /// </summary>
    private static SKRectI? SweepBounds(in BuildOp op, RectTransform rt, SKMatrix pixelFromCanvas)
    {
        var rot = rt.LocalRotation;
        var tc = op.ToCanvas;
        if (MathF.Abs(rot.X) > 1e-6f || MathF.Abs(rot.Y) > 1e-6f) return null;
        if (MathF.Abs(tc[2, 0]) > 1e-5f || MathF.Abs(tc[2, 1]) > 1e-5f || MathF.Abs(tc[2, 3]) > 1e-4f) return null;
        if (!op.Graphic!.TryGetDrawExtent(op.Rect.Width, op.Rect.Height, out var e)) return null;
        var scale = rt.LocalScale;
        float radius = 0f;
        foreach (var (ex, ey) in stackalloc[] { (e.Left, e.Top), (e.Right, e.Top), (e.Left, e.Bottom), (e.Right, e.Bottom) })
        {
            float x = (op.Rect.XMin + ex) * scale.X, y = (op.Rect.YMax - ey) * scale.Y;
            radius = Math.Max(radius, MathF.Sqrt(x * x + y * y));
        }
        if (!float.IsFinite(radius)) return null;
        // The parent's space with the origin at the pivot: where the turn happens.
        var atPivot = tc * Matrix4.TRS(System.Numerics.Vector3.Zero, rot, scale).Inverse;
        var px = SKMatrix.Concat(pixelFromCanvas, Affine(atPivot)).MapRect(new SKRect(-radius, -radius, radius, radius));
        if (!float.IsFinite(px.Left) || !float.IsFinite(px.Top) || !float.IsFinite(px.Right) || !float.IsFinite(px.Bottom)) return null;
        if (px.Width > 4096 || px.Height > 4096) return null;
        return new SKRectI((int)MathF.Floor(px.Left) - BoundsMargin, (int)MathF.Floor(px.Top) - BoundsMargin,
            (int)MathF.Ceiling(px.Right) + BoundsMargin, (int)MathF.Ceiling(px.Bottom) + BoundsMargin);
    }

    /// <summary>Keeps, rasters anew or ends the layers of the canvas after the choice of this raster.</summary>
    private static void UpdateLayers(Canvas canvas, CanvasBuild build, List<PaintRecord> now, SKMatrix pixelFromCanvas)
    {
        var old = canvas.LayerList;
        if (old.Count == 0 && !now.Exists(r => r.Layered)) return;
        var kept = new List<CanvasLayer>();
        var ops = CollectionsMarshal.AsSpan(build.Ops);
        for (int i = 0; i < ops.Length; i++)
        {
            if (!now[i].Layered) continue;
            ref readonly var op = ref ops[i];
            var g = op.Graphic!;
            if (ReferenceEquals(g, build.Underlying) && UiSystem.Current.RenderTexturesDrawnByWindow) continue;
            var rt = g.GameObject.RectTransform!;
            var m = op.ToCanvas;
            // Texture pixels per element unit: the canvas's scale through the element's own scale and its parents'.
            float s = pixelFromCanvas.ScaleX * MathF.Sqrt(MathF.Abs(m[0, 0] * m[1, 1] - m[0, 1] * m[1, 0]));
            var layer = rt.Layer;
            if (layer is null || !ReferenceEquals(layer.Graphic, g) || !layer.Texture.IsAlive() ||
                !layer.Look.SameLookApartFromPose(now[i]) || layer.PixelScale != s)
            {
                var made = RasterLayer(canvas, g, rt, op.Rect, now[i].Color, s);
                if (made is null)
                {
                    // Too big or nothing to draw into: this raster cannot leave it out after all.
                    var r = now[i];
                    r.Layered = false;
                    now[i] = r;
                    continue;
                }
                layer = made;
                layer.Look = now[i];
                layer.PixelScale = s;
            }
            layer.LocalPosition = rt.LocalPosition;
            layer.LocalScale = rt.LocalScale;
            rt.Layer = layer;
            kept.Add(layer);
        }
        foreach (var l in old)
        {
            if (kept.Contains(l)) continue;
            if (ReferenceEquals(l.Rect.Layer, l)) l.Rect.Layer = null;
            if (l.Texture.IsAlive()) EngineObject.DestroyImmediate(l.Texture);
        }
        canvas.LayerList = kept;
    }

    private static CanvasLayer? RasterLayer(Canvas canvas, Graphic g, RectTransform rt, RectF rect, Color color, float s)
    {
        if (!g.TryGetDrawExtent(rect.Width, rect.Height, out var e) || !(s > 0f)) return null;
        int pad = BoundsMargin;
        int lw = (int)MathF.Ceiling((e.Right - e.Left) * s) + 2 * pad;
        int lh = (int)MathF.Ceiling((e.Bottom - e.Top) * s) + 2 * pad;
        if (lw <= 2 * pad || lh <= 2 * pad || lw > 2048 || lh > 2048) return null;
        using var bitmap = new SKBitmap(new SKImageInfo(lw, lh, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var sk = new SKCanvas(bitmap))
        {
            sk.Clear(SKColors.Transparent);
            sk.SetMatrix(SKMatrix.Concat(SKMatrix.CreateTranslation(pad - e.Left * s, pad - e.Top * s), SKMatrix.CreateScale(s, s)));
            g.Draw(new RasterContext(sk), rect.Width, rect.Height, color);
            sk.Flush();
        }
        var tex = new Texture2D(lw, lh) { Name = canvas.Name + " (layer " + g.Name + ")", HideFlags = HideFlags.HideAndDontSave };
        PixelCopy.UnpremultiplyFlipped(bitmap, tex.GetRawData(), lw, lh, new SKRectI(0, 0, lw, lh));
        tex.Apply(false);
        canvas.LayerRasterCount++;
        float top = rect.YMax - e.Top + pad / s;
        return new CanvasLayer(g, rt, tex)
        {
            LocalQuad = new RectF(rect.XMin + e.Left - pad / s, top - lh / s, lw / s, lh / s),
        };
    }

    /// <summary>The in-plane part of a canvas-relative matrix.</summary>
    internal static SKMatrix Affine(Matrix4 m) => new(m[0, 0], m[0, 1], m[0, 3], m[1, 0], m[1, 1], m[1, 3], 0, 0, 1);

    private static SKRectI Union(SKRectI a, SKRectI b)
    {
        if (b.IsEmpty) return a;
        if (a.IsEmpty) return b;
        return new SKRectI(Math.Min(a.Left, b.Left), Math.Min(a.Top, b.Top), Math.Max(a.Right, b.Right), Math.Max(a.Bottom, b.Bottom));
    }

    private static readonly ConditionalWeakTable<Graphic, EffectLayer> s_effects = new();

    /// <summary>
    /// Shadow and outline copies of a graphic, drawn behind it in component order. They are drawn once into a layer
    /// of their own and that layer is reused until the graphic, its placement or its effects change, so an outlined
    /// panel costs one image draw per raster instead of five draws of itself.
    /// </summary>
    private static void DrawEffects(SKCanvas sk, RasterContext ctx, Graphic g, SKMatrix element, RectF rect, in PaintRecord record, SKRectI whole)
    {
        var comps = g.GameObject.Components;
        int effects = 0;
        long effectKey = 17;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow { IsActiveAndEnabled: true } effect) continue;
            effects++;
            var c = effect.CopyColor(record.Color);
            effectKey = HashCode.Combine(effectKey, i, c, effect.EffectDistance, effect.GetType());
        }
        if (effects == 0) return;

        var bounds = record.Bounds;
        if (!record.Unbounded) bounds.Intersect(whole);
        if (record.Unbounded || bounds.IsEmpty || (long)bounds.Width * bounds.Height > 4096L * 4096L)
        {
            DrawEffectCopies(sk, ctx, g, element, rect, record.Color);
            return;
        }

        var layer = s_effects.GetOrCreateValue(g);
        if (layer.Image is null || layer.Element != element || layer.Bounds != bounds || layer.EffectKey != effectKey ||
            layer.PaintVersion != record.PaintVersion || layer.Stamp != record.Stamp || layer.Rect != rect || layer.Color != record.Color)
        {
            if (!layer.Shared) layer.Image?.Dispose();
            layer.Image = null;
            var shared = SharedEffectKey.Of(g, element, bounds, effectKey, rect, record.Color);
            if (shared is { } key && SharedEffects.TryGet(key, out var image))
            {
                layer.Image = image;
                layer.Shared = true;
            }
        }
        if (layer.Image is null)
        {
            using var surface = SKSurface.Create(new SKImageInfo(bounds.Width, bounds.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (surface is null)
            {
                DrawEffectCopies(sk, ctx, g, element, rect, record.Color);
                return;
            }
            surface.Canvas.Clear(SKColors.Transparent);
            var shifted = SKMatrix.Concat(SKMatrix.CreateTranslation(-bounds.Left, -bounds.Top), element);
            DrawEffectCopies(surface.Canvas, new RasterContext(surface.Canvas), g, shifted, rect, record.Color);
            layer.Image = surface.Snapshot();
            layer.Shared = false;
            if (SharedEffectKey.Of(g, element, bounds, effectKey, rect, record.Color) is { } key)
            {
                SharedEffects.Add(key, layer.Image);
                layer.Shared = true;
            }
            layer.Renders++;
        }
        layer.Element = element;
        layer.Bounds = bounds;
        layer.EffectKey = effectKey;
        layer.PaintVersion = record.PaintVersion;
        layer.Stamp = record.Stamp;
        layer.Rect = rect;
        layer.Color = record.Color;
        sk.ResetMatrix();
        sk.DrawImage(layer.Image, bounds.Left, bounds.Top, new SKSamplingOptions(SKFilterMode.Nearest), null);
    }

    private static void DrawEffectCopies(SKCanvas sk, RasterContext ctx, Graphic g, SKMatrix element, RectF rect, Color color)
    {
        var comps = g.GameObject.Components;
        Span<System.Numerics.Vector2> offsets = stackalloc System.Numerics.Vector2[4];
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow { IsActiveAndEnabled: true } effect) continue;
            var c = effect.CopyColor(color);
            if (c.A <= 0f) continue;
            int n = effect.GetOffsets(offsets);
            for (int k = 0; k < n; k++)
            {
                // Element space runs y down.
                sk.SetMatrix(SKMatrix.Concat(element, SKMatrix.CreateTranslation(offsets[k].X, -offsets[k].Y)));
                g.Draw(ctx, rect.Width, rect.Height, c);
            }
        }
    }

    /// <summary>How often the effect layer of <paramref name="g"/> has been drawn anew.</summary>
    internal static int EffectLayerRenders(Graphic g) => s_effects.TryGetValue(g, out var layer) ? layer.Renders : 0;

    private sealed class EffectLayer
    {
        public SKImage? Image;
        public SKMatrix Element;
        public SKRectI Bounds;
        public long EffectKey;
        public int PaintVersion;
        public int Stamp;
        public RectF Rect;
        public Color Color;
        public int Renders;
        // Owned by the shared cache, which other graphics draw too.
        public bool Shared;

        ~EffectLayer()
        {
            if (!Shared) Image?.Dispose();
        }
    }

    /// <summary>
    /// What the effect copies of a plain image are drawn from: its sprite and how it is drawn, its size, its placement
    /// up to whole pixels and its colours. A dialog built anew each time (the loading dialog on every load) finds the
    /// copies its last build drew instead of drawing its outline and shadow again in its first frame.
    /// </summary>
    private readonly record struct SharedEffectKey(
        Sprite Sprite, int TextureVersion, ImageType Type, float FillAmount, FillMethod FillMethod, int FillOrigin,
        bool FillClockwise, bool FillCenter, bool PreserveAspect, float PixelsPerUnit, SKMatrix Element, SKRectI Bounds,
        long EffectKey, RectF Rect, Color Color)
    {
        public static SharedEffectKey? Of(Graphic g, SKMatrix element, SKRectI bounds, long effectKey, RectF rect, Color color)
        {
            // Only a plain image: a subclass may draw from more than these.
            if (g.GetType() != typeof(Image) || g is not Image { Sprite: { } sprite } image) return null;
            if (!sprite.IsAlive() || !sprite.Texture.IsAlive()) return null;
            // Drawn pixels move exactly with a whole-pixel shift of both the placement and the bounds.
            float dx = MathF.Floor(element.TransX), dy = MathF.Floor(element.TransY);
            if (!float.IsFinite(dx) || !float.IsFinite(dy) || Math.Abs(dx) > 1e6f || Math.Abs(dy) > 1e6f) return null;
            var local = element;
            local.TransX -= dx;
            local.TransY -= dy;
            var at = new SKRectI(bounds.Left - (int)dx, bounds.Top - (int)dy, bounds.Right - (int)dx, bounds.Bottom - (int)dy);
            return new SharedEffectKey(sprite, sprite.Texture.ContentVersion, image.Type, image.FillAmount, image.FillMethod,
                image.FillOrigin, image.FillClockwise, image.FillCenter, image.PreserveAspect, image.PixelsPerUnit, local, at,
                effectKey, rect, color);
        }
    }

    /// <summary>Effect layers shared between plain images drawn alike in one runtime, the latest few kept.</summary>
    private sealed class SharedEffects
    {
        private const int Kept = 32;
        private const long KeptBytes = 32L << 20;
        private static readonly RuntimeLocal<SharedEffects> s_current = new();
        private readonly Dictionary<SharedEffectKey, SKImage> _images = new();
        private readonly Queue<SharedEffectKey> _order = new();
        private long _bytes;

        private static SharedEffects? Current => EngineRuntime.CurrentOrNull is null ? null : s_current.GetOrCreate(() => new SharedEffects());

        public static bool TryGet(SharedEffectKey key, out SKImage image)
        {
            image = null!;
            var cache = Current;
            if (cache is null) return false;
            lock (cache) return cache._images.TryGetValue(key, out image!);
        }

        public static void Add(SharedEffectKey key, SKImage image)
        {
            var cache = Current;
            if (cache is null) return;
            lock (cache)
            {
                if (!cache._images.TryAdd(key, image)) return;
                cache._order.Enqueue(key);
                cache._bytes += (long)image.Width * image.Height * 4;
                // A dropped image may still be drawn by a layer that took it: the collector frees it once none does.
                while (cache._order.Count > 1 && (cache._order.Count > Kept || cache._bytes > KeptBytes))
                {
                    var old = cache._order.Dequeue();
                    if (cache._images.Remove(old, out var dropped)) cache._bytes -= (long)dropped.Width * dropped.Height * 4;
                }
            }
        }
    }

    /// <summary>Maps an element's top-left, Y-down local space to texture pixels.</summary>
    private static SKMatrix ElementMatrix(SKMatrix pixelFromCanvas, Matrix4 toCanvas, RectF rect)
    {
        var element = new SKMatrix(toCanvas[0, 0], toCanvas[0, 1], toCanvas[0, 3], toCanvas[1, 0], toCanvas[1, 1], toCanvas[1, 3], 0, 0, 1);
        var local = new SKMatrix(1, 0, rect.XMin, 0, -1, rect.YMax, 0, 0, 1);
        return SKMatrix.Concat(pixelFromCanvas, SKMatrix.Concat(element, local));
    }
}
