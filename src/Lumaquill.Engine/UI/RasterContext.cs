/*
 * Draws rectangles, textures, nine-slices, text and triangles onto a Skia canvas that the caller
 * owns. One paint object serves all draws: Paint or ImagePaint resets it first, so a returned
 * paint holds only until the next call to either. Textures pass through ImageOf, which keeps a
 * top-row-first copy per texture in a table shared by all contexts, and SourceRect turns texel
 * rects over to match. BlendMode applies to every later draw until it is changed, and each
 * PushFillClip needs a PopClip.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

/// <summary>Drawing helpers handed to graphics; coordinates are the element's top-left, Y-down units.</summary>
internal sealed class RasterContext : IDisposable
{
    /// <summary>Past this many kept runs the table starts again: a canvas shows far fewer at once.</summary>
    private const int KeptTextLimit = 1024;

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its texture alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Texture, CachedImage> s_images = new();
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private SKColorFilter? _tint;
    private SKColor _tintColor;

    /// <summary>
    /// Null when text is not kept. A null value records a run that gave no blob, so it is not
    /// shaped again.
    /// </summary>
    private readonly Dictionary<(string, SKFont), SKTextBlob?>? _text;

    /// <param name="keepsText">Keep each run of text shaped for the next raster: a canvas draws the same labels again and again.</param>
    public RasterContext(SKCanvas canvas, bool keepsText = false)
    {
        Canvas = canvas;
        if (keepsText) _text = new();
    }

    public void Dispose()
    {
        if (_text is not null) ForgetText();
        _tint?.Dispose();
        _paint.Dispose();
    }

    /// <summary>
    /// Call only when _text exists. Blobs are disposed before the table drops them.
    /// </summary>
    private void ForgetText()
    {
        foreach (var blob in _text!.Values) blob?.Dispose();
        _text.Clear();
    }

    public SKCanvas Canvas { get; }

    public SKBlendMode BlendMode { get; set; } = SKBlendMode.SrcOver;

    private static readonly SKSamplingOptions s_linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    public static SKColor ToSk(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Out-of-range values are clamped before scaling: 2 gives 255, and 0.5 gives 127.5, rounded to
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private SKPaint Paint(Color color)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.BlendMode = BlendMode;
        _paint.Color = ToSk(color);
        return _paint;
    }

    /// <summary>
    /// The paint colour is left at its default, so tint and opacity reach the image only through
    /// the filter. White would change nothing and needs no filter.
    /// </summary>
    private SKPaint ImagePaint(Color color)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.BlendMode = BlendMode;
        if (color != Color.White)
        {
            // A tint mostly holds from one raster to the next: keep its filter.
            var sk = ToSk(color);
            if (_tint is null || _tintColor != sk)
            {
                _tint?.Dispose();
                _tint = SKColorFilter.CreateBlendMode(sk, SKBlendMode.Modulate);
                _tintColor = sk;
            }
            _paint.ColorFilter = _tint;
        }
        return _paint;
    }

    public void FillRect(float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        Canvas.DrawRect(new SKRect(x, y, x + w, y + h), Paint(color));
    }

    /// <summary>Draws the texel rect <paramref name="texels"/> (origin bottom-left) of a texture into a rect.</summary>
    public void DrawTexture(Texture texture, RectF texels, float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        var img = ImageOf(texture);
        // Without a usable image, the area is filled with the plain tint.
        if (img is null)
        {
            FillRect(x, y, w, h, color);
            return;
        }
        var src = SourceRect(texture, texels);
        var paint = ImagePaint(color);
        Canvas.DrawImage(img, src, new SKRect(x, y, x + w, y + h), s_linear, paint);
        // Detaches the filter from the shared paint; _tint still holds it for the next image.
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
        // Converts border texels to canvas units: 12 texels at ppu 2 take 6 units.
        float l = b.X / ppu, r = b.Z / ppu, t = b.W / ppu, bo = b.Y / ppu;
        // Borders shrink together when the rect is smaller than they are.
        if (l + r > w && l + r > 0) { float k = w / (l + r); l *= k; r *= k; }
        // With t = bo = 15 and h = 20, k is 2/3 and both become 10. The middle row then has no
        // height and is skipped below.
        if (t + bo > h && t + bo > 0) { float k = h / (t + bo); t *= k; bo *= k; }

        // Four cuts per axis bound three spans. Source Y runs downwards here, so the top border
        // (b.W) is applied first.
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
                // Skips spans that collapsed in the target; the next test skips empty source
                // spans, such as a border of 0.
                if (dx[col + 1] - dx[col] <= 0 || dy[row + 1] - dy[row] <= 0) continue;
                if (sx[col + 1] - sx[col] <= 0 || sy[row + 1] - sy[row] <= 0) continue;
                Canvas.DrawImage(img,
                    new SKRect(sx[col], sy[row], sx[col + 1], sy[row + 1]),
                    new SKRect(dx[col], dy[row], dx[col + 1], dy[row + 1]),
                    s_linear, paint);
            }
        }
        paint.ColorFilter = null;
    }

    public void DrawText(string text, SKFont font, float x, float baseline, Color color)
    {
        // Fully transparent text changes nothing under SrcOver, but other blend modes may still
        // alter pixels, so they go on.
        if (color.A <= 0f && BlendMode == SKBlendMode.SrcOver) return;
        if (_text is null)
        {
            Canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, Paint(color));
            return;
        }
        if (!_text.TryGetValue((text, font), out var blob))
        {
            // The whole table is emptied before the new run is added, so it never holds more than
            // the limit.
            if (_text.Count >= KeptTextLimit) ForgetText();
            blob = SKTextBlob.Create(text, font);
            _text[(text, font)] = blob;
        }
        if (blob is not null) Canvas.DrawText(blob, x, baseline, Paint(color));
    }

    /// <summary>
    /// Saves the canvas state and narrows its clip to the filled part; amount is a fraction from 0
    /// to 1.
    /// </summary>
    public void PushFillClip(float w, float h, FillMethod method, int origin, float amount, bool clockwise)
    {
        Canvas.Save();
        switch (method)
        {
            case FillMethod.Horizontal:
                // Origin 1 fills from the right: w = 200 and amount 0.25 keep 150 to 200. Other
                // origins fill from the left.
                Canvas.ClipRect(origin == 1 ? new SKRect(w * (1 - amount), 0, w, h) : new SKRect(0, 0, w * amount, h));
                break;
            case FillMethod.Vertical:
                // Y points down, so origin 1 fills from the top and other origins from the bottom.
                Canvas.ClipRect(origin == 1 ? new SKRect(0, 0, w, h * amount) : new SKRect(0, h * (1 - amount), w, h));
                break;
            default:
            {
                // Skia angles start at the right and grow clockwise on screen, so origin 0 starts
                // at the bottom. A clockwise amount of 0.25 sweeps 90 degrees, from bottom to
                // left.
                float start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                float sweep = 360f * amount * (clockwise ? 1f : -1f);
                // The full diagonal is twice the distance from centre to corner, so the arc stays
                // outside the rect and only the wedge's straight sides cut it.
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
            // Turns Y over: originY 50 and a vertex at Y 10 give 40.
            points[i] = new SKPoint(originX + v.Position.X, originY - v.Position.Y);
            colors[i] = ToSk(v.Color * modulate);
        }
        var kept = new List<ushort>(indices.Count);
        // Leftover indices that do not make a full triple are ignored.
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // The unsigned cast turns a negative index into a huge one, so one comparison checks
            // both ends. Skia takes 16-bit indices here, so above 65535 vertices no triangle is
            // kept.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n || n > ushort.MaxValue) continue;
            kept.Add((ushort)a);
            kept.Add((ushort)b);
            kept.Add((ushort)c);
        }
        if (kept.Count == 0) return;
        // White is neutral under Modulate, leaving the vertex colours as computed above.
        var paint = Paint(Color.White);
        Canvas.DrawVertices(SKVertexMode.Triangles, points, null, colors, SKBlendMode.Modulate, kept.ToArray(), paint);
    }

    /// <summary>
    /// In a texture 100 high, texels from Y 10 to 30 become top 70 and bottom 90.
    /// </summary>
    private static SKRect SourceRect(Texture tex, RectF texels) =>
        new(texels.X, tex.Height - texels.YMax, texels.XMax, tex.Height - texels.Y);

    /// <summary>
    /// Returns null for a dead texture, an unsupported format or too little data; callers then fill
    /// with plain colour.
    /// </summary>
    private static SKImage? ImageOf(Texture tex)
    {
        if (!tex.IsAlive()) return null;
        var cached = s_images.GetOrCreateValue(tex);
        // An unchanged ContentVersion lets the pixel copy be skipped.
        if (cached.Image is not null && cached.Version == tex.ContentVersion && cached.Width == tex.Width) return cached.Image;
        ReadOnlySpan<byte> data;
        if (tex is Texture2D { Format: TextureFormat.RGBA32 } t2d) data = t2d.UploadData.Span;
        // A colour render texture's CPU copy; one never drawn into has nothing to show yet.
        else if (tex is RenderTexture { Format: RenderTextureFormat.ARGB32, IsCreated: true } rt) data = rt.GetPixelData();
        else return null;
        int w = tex.Width, h = tex.Height;
        // Guarantees that the row slices below stay inside the data.
        if (data.Length < w * h * 4) return null;
        if (cached.Image is null || cached.Width != w || cached.Height != h)
        {
            cached.Image?.Dispose();
            // Pinned, and wrapped rather than copied: a raster draw reads the pixels each time, so a new frame of a
            // video is written over the old one in place instead of making a new image.
            cached.Pixels = GC.AllocateUninitializedArray<byte>(w * h * 4, pinned: true);
            // The image points straight into Pixels, so that array must stay pinned and referenced
            // while the image is in use.
            cached.Image = SKImage.FromPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul),
                Marshal.UnsafeAddrOfPinnedArrayElement(cached.Pixels, 0), w * 4);
            cached.Width = w;
            cached.Height = h;
        }
        var flipped = cached.Pixels!.AsSpan();
        // Texture rows start at the bottom, so they are copied in reverse.
        for (int y = 0; y < h; y++) data.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(flipped.Slice(y * w * 4));
        cached.Version = tex.ContentVersion;
        return cached.Image;
    }

    private sealed class CachedImage
    {
        public SKImage? Image;
        public byte[]? Pixels;
        public int Version = -1;
        public int Width, Height;

        /// <summary>
        /// Releases the image once the entry is unreachable, which the weak table allows after its
        /// texture is collected.
        /// </summary>
        ~CachedImage() => Image?.Dispose();
    }
}
