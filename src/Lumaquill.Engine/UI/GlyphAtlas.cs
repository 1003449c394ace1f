using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

/// <summary>
/// One texture of pre-rasterised glyphs (printable ASCII and a few signs) shared by every <see cref="WorldText"/>
/// of a runtime, with one transparent, double-sided material over it: a label costs a few quads, not a canvas.
/// </summary>
public sealed class GlyphAtlas
{
    public const float PixelSize = 44f;
    private const int Cell = 64;
    private const int Pad = 8;
    private const int Columns = 16;
    private const string Extra = "°±…";

    public readonly record struct Glyph(float U0, float V0, float U1, float V1, float Advance);

    private readonly Dictionary<char, Glyph> _glyphs = new();

    private GlyphAtlas()
    {
        var chars = new List<char>();
        for (char c = ' '; c <= '~'; c++) chars.Add(c);
        chars.AddRange(Extra);
        int rows = (chars.Count + Columns - 1) / Columns;
        int w = Columns * Cell, h = rows * Cell;
        var font = Font.Default.SkFont(FontStyles.Normal, PixelSize);
        Ascent = -font.Metrics.Ascent;
        Descent = font.Metrics.Descent;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < chars.Count; i++)
            {
                int cx = i % Columns * Cell, cy = i / Columns * Cell;
                var s = chars[i].ToString();
                canvas.DrawText(s, cx + Pad, cy + Pad + Ascent, SKTextAlign.Left, font, paint);
                // Rows are stored bottom first: the cell's top in the texture is h - cy.
                _glyphs[chars[i]] = new Glyph(cx / (float)w, (h - cy - Cell) / (float)h, (cx + Cell) / (float)w, (h - cy) / (float)h, font.MeasureText(s));
            }
        }
        var texture = new Texture2D(w, h) { Name = "Glyph Atlas", FilterMode = FilterMode.Bilinear };
        var dst = texture.GetRawData();
        var src = bitmap.GetPixelSpan();
        for (int y = 0; y < h; y++) src.Slice(y * w * 4, w * 4).CopyTo(dst.Slice((h - 1 - y) * w * 4, w * 4));
        texture.Apply(updateMipmaps: true);
        Texture = texture;
        Material = new Material(Shader.Find(Shader.UnlitTransparent)!) { Name = "World Text", MainTexture = texture, Cull = CullMode.Off, RenderQueue = RenderQueue.Transparent + 1 };
    }

    /// <summary>The current runtime's atlas, built on first use.</summary>
    public static GlyphAtlas Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            var atlas = rt.GetService(static _ => new GlyphAtlas());
            return atlas;
        }
    }

    public Texture2D Texture { get; }

    public Material Material { get; }

    /// <summary>Above and below the baseline, in atlas pixels.</summary>
    public float Ascent { get; }
    public float Descent { get; }

    internal static float CellPixels => Cell;
    internal static float PadPixels => Pad;

    /// <summary>The glyph of <paramref name="c"/>, or of '?' when the atlas lacks it.</summary>
    public Glyph Get(char c) => _glyphs.TryGetValue(c, out var g) ? g : _glyphs['?'];
}
