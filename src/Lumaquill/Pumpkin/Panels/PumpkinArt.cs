using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using SkiaSharp;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The pumpkin panels' own art, drawn here and registered by name the first time a panel needs it: the two rounded
/// nine-sliced sprites, the tag-attachment picture and the scan tutorial's poster. No tutorial clip is made: without
/// one the tutorial shows its poster.
/// </summary>
public static class PumpkinArt
{
    public const string PanelSpriteName = "corners-rounded-Large-Filled";
    public const string ButtonSpriteName = "corners-rounded-Small-Filled";
    public const string TagAttachmentName = "Pumpkin/Tutorial/TagAttachment";
    public const string ScanningPosterName = "Pumpkin/Tutorial/ScanningPoster";
    public const string ScanningVideoName = "Pumpkin/Tutorial/Scanning";

    /// <summary>Corner radius of the panel sprite in texels (= canvas units at a multiplier of 1).</summary>
    public const int PanelRadius = 40;

    /// <summary>Corner radius of the button sprite in texels.</summary>
    public const int ButtonRadius = 14;

    private sealed class Registered
    {
        public bool Done;
    }

    /// <summary>Registers everything once per runtime; names the application registered already are kept.</summary>
    public static void EnsureRegistered()
    {
        var state = EngineRuntime.Current.GetService(static _ => new Registered());
        if (state.Done) return;
        state.Done = true;
        Keep(PanelSpriteName, () => Rounded(PanelSpriteName, PanelRadius));
        Keep(ButtonSpriteName, () => Rounded(ButtonSpriteName, ButtonRadius));
        Keep(TagAttachmentName, () => Picture(TagAttachmentName, 544, 544, DrawTagAttachment));
        Keep(ScanningPosterName, () => Picture(ScanningPosterName, 720, 720, DrawScanningPoster));
    }

    private static void Keep(string name, Func<EngineObject> make)
    {
        if (Resources.Load(name) is not null) return;
        Resources.Register(name, make());
    }

    /// <summary>A white rounded square whose border is its corner radius, for nine-sliced drawing.</summary>
    private static Sprite Rounded(string name, int radius)
    {
        int size = radius * 2 + 8;
        var texture = Picture(name, size, size, c =>
        {
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawRoundRect(new SKRect(0, 0, size, size), radius, radius, paint);
        });
        var sprite = Sprite.Create(texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius));
        sprite.Name = name;
        return sprite;
    }

    private static Texture2D Picture(string name, int width, int height, Action<SKCanvas, float, float> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, width, height);
        }
        var pixels = new byte[width * height * 4];
        var source = bitmap.GetPixelSpan();
        // Textures hold the bottom row first.
        for (int y = 0; y < height; y++) source.Slice((height - 1 - y) * bitmap.RowBytes, width * 4).CopyTo(pixels.AsSpan(y * width * 4, width * 4));
        var texture = new Texture2D(width, height, pixels) { Name = name };
        texture.Apply(updateMipmaps: false);
        return texture;
    }

    private static Texture2D Picture(string name, int width, int height, Action<SKCanvas> draw) =>
        Picture(name, width, height, (c, _, _) => draw(c));

    private static readonly SKColor Orange = new(232, 120, 36), OrangeDark = new(176, 78, 20), Stem = new(96, 120, 52);
    private static readonly SKColor Backdrop = new(58, 58, 62), Accent = new(161, 233, 255), Blue = new(71, 166, 236);

    private static void DrawPumpkin(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        using var fill = new SKPaint { Color = Orange, IsAntialias = true };
        using var rib = new SKPaint { Color = OrangeDark, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rx * 0.035f };
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), fill);
        foreach (float k in new[] { 0.3f, 0.62f })
        {
            c.DrawOval(new SKRect(cx - rx * k, cy - ry, cx + rx * k, cy + ry), rib);
        }
        using var stem = new SKPaint { Color = Stem, IsAntialias = true };
        c.DrawRoundRect(new SKRect(cx - rx * 0.07f, cy - ry * 1.22f, cx + rx * 0.07f, cy - ry * 0.9f), rx * 0.03f, rx * 0.03f, stem);
    }

    /// <summary>A pumpkin with a white card taped to its top, the printed tag on the card, facing the viewer.</summary>
    private static void DrawTagAttachment(SKCanvas c, float w, float h)
    {
        c.Clear(Backdrop);
        DrawPumpkin(c, w * 0.5f, h * 0.64f, w * 0.38f, h * 0.27f);
        var card = new SKRect(w * 0.36f, h * 0.12f, w * 0.64f, h * 0.40f);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawRoundRect(card, 8, 8, white);
        // A tag-like pattern: a black square with a white inner grid.
        var tag = SKRect.Inflate(card, -card.Width * 0.16f, -card.Height * 0.16f);
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false };
        c.DrawRect(tag, black);
        float cell = tag.Width / 6f;
        int[] bits = [0b0110, 0b1001, 0b1011, 0b0100];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                if (((bits[y] >> x) & 1) != 0)
                    c.DrawRect(new SKRect(tag.Left + (x + 1) * cell, tag.Top + (y + 1) * cell, tag.Left + (x + 2) * cell, tag.Top + (y + 2) * cell), white);
        // Tape strips holding the card.
        using var tape = new SKPaint { Color = new SKColor(230, 220, 180, 220), IsAntialias = true };
        c.DrawRect(new SKRect(card.Left - 10, card.Bottom - 18, card.Left + 40, card.Bottom + 6), tape);
        c.DrawRect(new SKRect(card.Right - 40, card.Bottom - 18, card.Right + 10, card.Bottom + 6), tape);
    }

    /// <summary>A pumpkin inside the guide ring with its centre dot, and the path around it with arrows.</summary>
    private static void DrawScanningPoster(SKCanvas c, float w, float h)
    {
        c.Clear(Backdrop);
        float cx = w * 0.5f, cy = h * 0.55f;
        DrawPumpkin(c, cx, cy, w * 0.26f, h * 0.2f);
        using var ring = new SKPaint { Color = Blue, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10f };
        c.DrawCircle(cx, cy, w * 0.12f, ring);
        using var dot = new SKPaint { Color = Accent, IsAntialias = true };
        c.DrawCircle(cx, cy, w * 0.03f, dot);
        using var path = new SKPaint
        {
            Color = Accent, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8f, StrokeCap = SKStrokeCap.Round,
            PathEffect = SKPathEffect.CreateDash([26f, 18f], 0f),
        };
        var oval = new SKRect(w * 0.1f, h * 0.18f, w * 0.9f, h * 0.92f);
        c.DrawArc(oval, 200f, 140f, false, path);
        using var head = new SKPaint { Color = Accent, IsAntialias = true };
        foreach (float degrees in new[] { 200f, 340f })
        {
            float a = degrees * MathF.PI / 180f;
            var p = new SKPoint(oval.MidX + oval.Width / 2f * MathF.Cos(a), oval.MidY + oval.Height / 2f * MathF.Sin(a));
            c.DrawCircle(p, 14f, head);
        }
    }
}
