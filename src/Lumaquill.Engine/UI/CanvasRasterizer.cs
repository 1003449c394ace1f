using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

/// <summary>Skia drawing surface of one canvas, reused between rasters of the same size.</summary>
internal sealed class RasterSurface : IDisposable
{
    public SKBitmap Bitmap;
    public SKCanvas Canvas;

    public RasterSurface(int w, int h)
    {
        Bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas = new SKCanvas(Bitmap);
    }

    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;

    public void Dispose()
    {
        Canvas.Dispose();
        Bitmap.Dispose();
    }
}

/// <summary>Draws a root canvas with everything below it into its RGBA32 texture (bottom row first).</summary>
internal static class CanvasRasterizer
{
    public static void Rasterize(Canvas canvas)
    {
        var rt = canvas.RectTransform;
        var rect = rt.Rect;
        float scale = canvas.RasterScale;
        int max = Math.Max(16, canvas.MaxTextureSize);
        float longest = Math.Max(rect.Width, rect.Height) * scale;
        if (longest > max) scale *= max / longest;
        int w = Math.Clamp((int)MathF.Ceiling(rect.Width * scale - 0.001f), 1, max);
        int h = Math.Clamp((int)MathF.Ceiling(rect.Height * scale - 0.001f), 1, max);

        if (canvas.RasterState is not RasterSurface surface || surface.Width != w || surface.Height != h)
        {
            (canvas.RasterState as IDisposable)?.Dispose();
            surface = new RasterSurface(w, h);
            canvas.RasterState = surface;
        }

        var build = canvas.GetBuild();
        var sk = surface.Canvas;
        sk.ResetMatrix();
        sk.Clear(SKColors.Transparent);
        var pixelFromCanvas = new SKMatrix(scale, 0, -rect.XMin * scale, 0, -scale, rect.YMax * scale, 0, 0, 1);
        var ctx = new RasterContext(sk);

        foreach (ref readonly var op in CollectionsMarshal.AsSpan(build.Ops))
        {
            switch (op.Kind)
            {
                case BuildOpKind.Graphic:
                {
                    if (!op.Draw || !op.Visible) break;
                    var g = op.Graphic!;
                    var color = g.Color * g.TintColor;
                    color = color with { A = color.A * op.Alpha };
                    var element = ElementMatrix(pixelFromCanvas, op.ToCanvas, op.Rect);
                    DrawEffects(sk, ctx, g, element, op.Rect, color);
                    sk.SetMatrix(element);
                    g.Draw(ctx, op.Rect.Width, op.Rect.Height, color);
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
                    break;
                }
            }
        }
        sk.Flush();

        var tex = canvas.TextureStore;
        if (tex is null || !tex.IsAlive())
        {
            tex = new Texture2D(w, h) { Name = canvas.Name + " (canvas)", HideFlags = HideFlags.HideAndDontSave };
            canvas.TextureStore = tex;
        }
        else if (tex.Width != w || tex.Height != h) tex.Reinitialize(w, h);
        CopyUnpremultipliedFlipped(surface.Bitmap, tex.GetRawData(), w, h);
        tex.Apply(false);
    }

    /// <summary>Shadow and outline copies of a graphic, drawn behind it in component order.</summary>
    private static void DrawEffects(SKCanvas sk, RasterContext ctx, Graphic g, SKMatrix element, RectF rect, Color color)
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

    /// <summary>Maps an element's top-left, Y-down local space to texture pixels.</summary>
    private static SKMatrix ElementMatrix(SKMatrix pixelFromCanvas, Matrix4 toCanvas, RectF rect)
    {
        var element = new SKMatrix(toCanvas[0, 0], toCanvas[0, 1], toCanvas[0, 3], toCanvas[1, 0], toCanvas[1, 1], toCanvas[1, 3], 0, 0, 1);
        var local = new SKMatrix(1, 0, rect.XMin, 0, -1, rect.YMax, 0, 0, 1);
        return SKMatrix.Concat(pixelFromCanvas, SKMatrix.Concat(element, local));
    }

    private static void CopyUnpremultipliedFlipped(SKBitmap bmp, Span<byte> dst, int w, int h)
    {
        var src = bmp.GetPixelSpan();
        int stride = bmp.RowBytes;
        for (int y = 0; y < h; y++)
        {
            var srow = src.Slice(y * stride, w * 4);
            var drow = dst.Slice((h - 1 - y) * w * 4, w * 4);
            for (int x = 0; x < w * 4; x += 4)
            {
                byte a = srow[x + 3];
                if (a == 255 || a == 0)
                {
                    drow[x] = srow[x];
                    drow[x + 1] = srow[x + 1];
                    drow[x + 2] = srow[x + 2];
                    drow[x + 3] = a;
                    continue;
                }
                drow[x] = (byte)Math.Min(255, (srow[x] * 255 + a / 2) / a);
                drow[x + 1] = (byte)Math.Min(255, (srow[x + 1] * 255 + a / 2) / a);
                drow[x + 2] = (byte)Math.Min(255, (srow[x + 2] * 255 + a / 2) / a);
                drow[x + 3] = a;
            }
        }
    }
}

/// <summary>Drawing helpers handed to graphics; coordinates are the element's top-left, Y-down units.</summary>
internal sealed class RasterContext
{
    private static readonly ConditionalWeakTable<Texture2D, CachedImage> s_images = new();
    private readonly SKPaint _paint = new() { IsAntialias = true };

    public RasterContext(SKCanvas canvas) => Canvas = canvas;

    public SKCanvas Canvas { get; }

    public SKBlendMode BlendMode { get; set; } = SKBlendMode.SrcOver;

    private static readonly SKSamplingOptions s_linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    public static SKColor ToSk(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private SKPaint Paint(Color color)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.BlendMode = BlendMode;
        _paint.Color = ToSk(color);
        return _paint;
    }

    private SKPaint ImagePaint(Color color)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.BlendMode = BlendMode;
        if (color != Color.White)
        {
            _paint.ColorFilter = SKColorFilter.CreateBlendMode(ToSk(color), SKBlendMode.Modulate);
        }
        return _paint;
    }

    public void FillRect(float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        Canvas.DrawRect(new SKRect(x, y, x + w, y + h), Paint(color));
    }

    /// <summary>Draws the texel rect <paramref name="texels"/> (origin bottom-left) of a texture into a rect.</summary>
    public void DrawTexture(Texture2D texture, RectF texels, float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        var img = ImageOf(texture);
        if (img is null)
        {
            FillRect(x, y, w, h, color);
            return;
        }
        var src = SourceRect(texture, texels);
        var paint = ImagePaint(color);
        Canvas.DrawImage(img, src, new SKRect(x, y, x + w, y + h), s_linear, paint);
        paint.ColorFilter?.Dispose();
        paint.ColorFilter = null;
    }

    /// <summary>9-slice drawing: corners keep their size (border texels per <paramref name="ppu"/>), edges and centre stretch.</summary>
    public void DrawSliced(Sprite sprite, float w, float h, float ppu, bool fillCenter, Color color)
    {
        var tex = sprite.Texture;
        var img = ImageOf(tex);
        if (img is null)
        {
            FillRect(0, 0, w, h, color);
            return;
        }
        var src = SourceRect(tex, sprite.Rect);
        var b = sprite.Border; // left, bottom, right, top (texels)
        float l = b.X / ppu, r = b.Z / ppu, t = b.W / ppu, bo = b.Y / ppu;
        // Borders shrink together when the rect is smaller than they are.
        if (l + r > w && l + r > 0) { float k = w / (l + r); l *= k; r *= k; }
        if (t + bo > h && t + bo > 0) { float k = h / (t + bo); t *= k; bo *= k; }

        Span<float> sx = stackalloc float[] { src.Left, src.Left + b.X, src.Right - b.Z, src.Right };
        Span<float> sy = stackalloc float[] { src.Top, src.Top + b.W, src.Bottom - b.Y, src.Bottom };
        Span<float> dx = stackalloc float[] { 0, l, w - r, w };
        Span<float> dy = stackalloc float[] { 0, t, h - bo, h };
        var paint = ImagePaint(color);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                if (dx[col + 1] - dx[col] <= 0 || dy[row + 1] - dy[row] <= 0) continue;
                if (sx[col + 1] - sx[col] <= 0 || sy[row + 1] - sy[row] <= 0) continue;
                Canvas.DrawImage(img,
                    new SKRect(sx[col], sy[row], sx[col + 1], sy[row + 1]),
                    new SKRect(dx[col], dy[row], dx[col + 1], dy[row + 1]),
                    s_linear, paint);
            }
        }
        paint.ColorFilter?.Dispose();
        paint.ColorFilter = null;
    }

    public void DrawText(string text, SKFont font, float x, float baseline, Color color)
    {
        if (color.A <= 0f && BlendMode == SKBlendMode.SrcOver) return;
        Canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, Paint(color));
    }

    public void PushFillClip(float w, float h, FillMethod method, int origin, float amount, bool clockwise)
    {
        Canvas.Save();
        switch (method)
        {
            case FillMethod.Horizontal:
                Canvas.ClipRect(origin == 1 ? new SKRect(w * (1 - amount), 0, w, h) : new SKRect(0, 0, w * amount, h));
                break;
            case FillMethod.Vertical:
                Canvas.ClipRect(origin == 1 ? new SKRect(0, 0, w, h * amount) : new SKRect(0, h * (1 - amount), w, h));
                break;
            default:
            {
                float start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                float sweep = 360f * amount * (clockwise ? 1f : -1f);
                float rad = MathF.Sqrt(w * w + h * h);
                using var builder = new SKPathBuilder();
                builder.MoveTo(w / 2, h / 2);
                builder.ArcTo(new SKRect(w / 2 - rad, h / 2 - rad, w / 2 + rad, h / 2 + rad), start, sweep, false);
                builder.Close();
                using var path = builder.Detach();
                Canvas.ClipPath(path, SKClipOperation.Intersect, true);
                break;
            }
        }
    }

    public void PopClip() => Canvas.Restore();

    /// <summary>
    /// Draws triangles of vertices given in a Y-up space whose origin lies at (<paramref name="originX"/>,
    /// <paramref name="originY"/>) of the element; triangles naming a missing vertex are left out.
    /// </summary>
    public void DrawTriangles(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices, float originX, float originY, Color modulate)
    {
        int n = vertices.Count;
        var points = new SKPoint[n];
        var colors = new SKColor[n];
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            points[i] = new SKPoint(originX + v.Position.X, originY - v.Position.Y);
            colors[i] = ToSk(v.Color * modulate);
        }
        var kept = new List<ushort>(indices.Count);
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n || n > ushort.MaxValue) continue;
            kept.Add((ushort)a);
            kept.Add((ushort)b);
            kept.Add((ushort)c);
        }
        if (kept.Count == 0) return;
        var paint = Paint(Color.White);
        Canvas.DrawVertices(SKVertexMode.Triangles, points, null, colors, SKBlendMode.Modulate, kept.ToArray(), paint);
    }

    private static SKRect SourceRect(Texture2D tex, RectF texels) =>
        new(texels.X, tex.Height - texels.YMax, texels.XMax, tex.Height - texels.Y);

    private static SKImage? ImageOf(Texture2D tex)
    {
        if (!tex.IsAlive()) return null;
        var cached = s_images.GetOrCreateValue(tex);
        if (cached.Image is not null && cached.Version == tex.ContentVersion && cached.Width == tex.Width) return cached.Image;
        if (tex.Format != TextureFormat.RGBA32) return null;
        var data = tex.UploadData.Span;
        int w = tex.Width, h = tex.Height;
        if (data.Length < w * h * 4) return null;
        var flipped = new byte[w * h * 4];
        for (int y = 0; y < h; y++) data.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(flipped.AsSpan(y * w * 4));
        cached.Image?.Dispose();
        cached.Image = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), flipped);
        cached.Version = tex.ContentVersion;
        cached.Width = w;
        return cached.Image;
    }

    private sealed class CachedImage
    {
        public SKImage? Image;
        public int Version = -1;
        public int Width;

        ~CachedImage() => Image?.Dispose();
    }
}

/// <summary>Saves canvas textures as PNG files (top row first, as PNG stores them).</summary>
public static class CanvasPng
{
    /// <summary>Lays out and rasters the canvas if needed, then writes its texture to <paramref name="path"/>.</summary>
    public static void Save(Canvas canvas, string path)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.RootCanvas;
        root.ForceUpdate();
        var tex = root.Texture ?? throw new InvalidOperationException($"Canvas '{root.Name}' has not been rastered.");
        Save(tex, path);
    }

    public static void Save(Texture2D texture, string path)
    {
        int w = texture.Width, h = texture.Height;
        var data = texture.UploadData.Span;
        var top = new byte[w * h * 4];
        for (int y = 0; y < h; y++) data.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(top.AsSpan(y * w * 4));
        using var img = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), top);
        using var encoded = img.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        encoded.SaveTo(fs);
    }
}
