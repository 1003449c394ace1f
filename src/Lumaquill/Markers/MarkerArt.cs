using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using SkiaSharp;

namespace Lumaquill.Markers;

/// <summary>
/// The tag pages' own art and sounds, drawn here and registered under "Markers/" the first time a panel needs them:
/// icons, the set-up picture, the scan illustrations, the aiming cross, the rounded panel sprite, the step and
/// success sounds, and the overlay shaders of the in-room guidance.
/// </summary>
public static class MarkerArt
{
    public const string OverlayShaderName = "Markers/MarkerScanOverlay";
    public const string TextOverlayMaterialName = "Markers/MarkerScanTextOverlay";
    public const string StepSoundName = "Markers/scan-step";
    public const string RecalibrateIconName = "Markers/apriltag-recalibrate";
    public const string SetupMediaName = "Markers/setup-source-media";
    public const string PanelSpriteName = "Markers/panel-rounded";

    public static readonly string[] IllustrationNames =
        ["389-3348-asset", "389-3349-asset", "389-3350-asset", "389-3351-asset", "389-3352-asset", "389-3353-asset", "389-3354-asset", "389-3355-asset"];

    private sealed class Registered
    {
        public bool Done;
    }

    /// <summary>Registers every resource once per runtime; names the application already registered are kept.</summary>
    public static void EnsureRegistered()
    {
        var state = EngineRuntime.Current.GetService(static _ => new Registered());
        if (state.Done) return;
        state.Done = true;
        Keep(OverlayShaderName, () => new Shader(OverlayShaderName, [new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One)],
            renderQueue: RenderQueue.Overlay, blend: BlendMode.Alpha));
        Keep("Markers/MarkerScanTextOverlayShader", () => new Shader("Markers/MarkerScanTextOverlayShader",
            [new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One)], renderQueue: RenderQueue.Overlay, blend: BlendMode.Alpha));
        Keep(TextOverlayMaterialName, () => new Material(Resources.Load<Shader>("Markers/MarkerScanTextOverlayShader")!) { Name = TextOverlayMaterialName });
        Keep(StepSoundName, () => Tone("scan-step", [1320f], 0.07f, 0.5f));
        Keep(PanelSpriteName, () => RoundedSprite());
        Keep(RecalibrateIconName, () => Icon("apriltag-recalibrate", 96, DrawFocus));
        Keep("Markers/rotate-left", () => Icon("rotate-left", 96, c => DrawRotate(c, false)));
        Keep("Markers/rotate-right", () => Icon("rotate-right", 96, c => DrawRotate(c, true)));
        Keep("Markers/icon-close", () => Icon("icon-close", 96, DrawClose));
        Keep("Markers/icon-next", () => Icon("icon-next", 96, DrawNext));
        Keep("Markers/icon-undo", () => Icon("icon-undo", 96, DrawUndo));
        Keep(SetupMediaName, () => Picture("setup-source-media", 568, 482, DrawSetupMedia));
        Keep("Markers/aim-horizontal", () => Picture("aim-horizontal", 109, 9, c => c.Clear(SKColors.White)));
        Keep("Markers/aim-vertical", () => Picture("aim-vertical", 9, 109, c => c.Clear(SKColors.White)));
        Keep("Markers/389-3349-asset", () => Picture("389-3349-asset", 158, 6, c => c.Clear(new SKColor(120, 120, 120))));
        Keep("Markers/389-3352-asset", () => Picture("389-3352-asset", 120, 120, DrawHeadset));
        Keep("Markers/389-3353-asset", () => Picture("389-3353-asset", 186, 62, DrawHands));
        Keep("Markers/389-3348-asset", () => Picture("389-3348-asset", 80, 104, DrawTagCard));
        Keep("Markers/389-3350-asset", () => Picture("389-3350-asset", 128, 148, DrawHeadset));
        Keep("Markers/389-3351-asset", () => Picture("389-3351-asset", 152, 58, DrawHands));
        Keep("Markers/389-3354-asset", () => Picture("389-3354-asset", 46, 82, DrawSightLine));
        Keep("Markers/389-3355-asset", () => Picture("389-3355-asset", 90, 6, c => c.Clear(new SKColor(161, 233, 255))));
    }

    /// <summary>The default success sound: a short rising two-note chime.</summary>
    public static AudioClip SuccessSound() => Tone("scan-success", [880f, 1320f], 0.32f, 0.6f);

    private static void Keep(string name, Func<EngineObject> make)
    {
        if (Resources.Load(name) is not null) return;
        Resources.Register(name, make());
    }

    private static AudioClip Tone(string name, float[] notes, float seconds, float loudness)
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * seconds)];
        float part = seconds / notes.Length;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            int n = Math.Min(notes.Length - 1, (int)(t / part));
            float local = t - n * part;
            samples[i] = loudness * MathF.Sin(2f * MathF.PI * notes[n] * t) * MathF.Exp(-local / (part * 0.35f)) * Math.Min(1f, local * 400f);
        }
        return AudioClip.FromSamples(name, samples, rate);
    }

    private static Sprite RoundedSprite()
    {
        // 20-texel corners in a 20-texel border: drawn with a multiplier of 20 / r the corners are r units round.
        const int size = 64, radius = 20;
        var texture = Picture("panel-rounded", size, size, c =>
        {
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawRoundRect(new SKRect(0, 0, size, size), radius, radius, paint);
        });
        var sprite = Sprite.Create(texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius));
        sprite.Name = "panel-rounded";
        return sprite;
    }

    private static Sprite Icon(string name, int size, Action<SKCanvas> draw)
    {
        var sprite = Sprite.Create(Picture(name, size, size, c =>
        {
            c.Scale(size / 96f);
            draw(c);
        }));
        sprite.Name = name;
        return sprite;
    }

    private static Texture2D Picture(string name, int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        var pixels = new byte[width * height * 4];
        var source = bitmap.GetPixelSpan();
        // Textures hold the bottom row first.
        for (int y = 0; y < height; y++) source.Slice((height - 1 - y) * bitmap.RowBytes, width * 4).CopyTo(pixels.AsSpan(y * width * 4, width * 4));
        var texture = new Texture2D(width, height, pixels) { Name = "Markers/" + name };
        texture.Apply(updateMipmaps: false);
        return texture;
    }

    private static SKPaint Stroke(float width, SKColor? colour = null) => new()
    {
        Color = colour ?? SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round,
    };

    private static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true };

    private static void DrawFocus(SKCanvas c)
    {
        using var stroke = Stroke(7f);
        foreach (var (x, y, dx, dy) in new[] { (12f, 12f, 1f, 1f), (84f, 12f, -1f, 1f), (12f, 84f, 1f, -1f), (84f, 84f, -1f, -1f) })
        {
            c.DrawLine(x, y, x + 20f * dx, y, stroke);
            c.DrawLine(x, y, x, y + 20f * dy, stroke);
        }
        using var fill = Fill(SKColors.White);
        c.DrawRect(34, 34, 28, 28, fill);
        using var dark = Fill(new SKColor(42, 42, 42));
        c.DrawRect(40, 40, 8, 8, dark);
        c.DrawRect(50, 48, 6, 8, dark);
    }

    private static void DrawRotate(SKCanvas c, bool clockwise)
    {
        using var stroke = Stroke(8f);
        var oval = new SKRect(18, 18, 78, 78);
        float start = clockwise ? 200f : -20f, sweep = clockwise ? 250f : -250f;
        c.DrawArc(oval, start, sweep, false, stroke);
        // The arrow head at the arc's end, pointing along its turn.
        float end = (start + sweep) * MathF.PI / 180f;
        var tip = new SKPoint(48f + 30f * MathF.Cos(end), 48f + 30f * MathF.Sin(end));
        float along = end + (clockwise ? MathF.PI / 2f : -MathF.PI / 2f);
        var dir = new SKPoint(MathF.Cos(along), MathF.Sin(along));
        var side = new SKPoint(-dir.Y, dir.X);
        var point = new SKPoint(tip.X + dir.X * 10f, tip.Y + dir.Y * 10f);
        c.DrawLine(point, new SKPoint(tip.X + side.X * 12f - dir.X * 6f, tip.Y + side.Y * 12f - dir.Y * 6f), stroke);
        c.DrawLine(point, new SKPoint(tip.X - side.X * 12f - dir.X * 6f, tip.Y - side.Y * 12f - dir.Y * 6f), stroke);
    }

    private static void DrawClose(SKCanvas c)
    {
        using var stroke = Stroke(9f);
        c.DrawLine(26, 26, 70, 70, stroke);
        c.DrawLine(70, 26, 26, 70, stroke);
    }

    private static void DrawNext(SKCanvas c)
    {
        using var stroke = Stroke(9f);
        c.DrawLine(18, 48, 76, 48, stroke);
        c.DrawLine(52, 24, 76, 48, stroke);
        c.DrawLine(52, 72, 76, 48, stroke);
    }

    private static void DrawUndo(SKCanvas c)
    {
        using var stroke = Stroke(9f);
        c.DrawLine(30, 40, 60, 40, stroke);
        c.DrawArc(new SKRect(42, 40, 78, 76), -90f, 180f, false, stroke);
        c.DrawLine(60, 76, 34, 76, stroke);
        c.DrawLine(30, 40, 44, 26, stroke);
        c.DrawLine(30, 40, 44, 54, stroke);
    }

    private static void DrawTag(SKCanvas c, SKRect area)
    {
        var bits = OpenCvMarkerDetector.Generate(1, 10, OpenCvMarkerDetector.AprilTagFamily);
        float cell = area.Width / 10f;
        using var black = Fill(SKColors.Black);
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                if (bits[y * 10 + x] < 128) c.DrawRect(area.Left + x * cell, area.Top + y * cell, cell + 0.5f, cell + 0.5f, black);
    }

    private static void DrawSetupMedia(SKCanvas c)
    {
        // A wall with a taped print on it, seen through the headset.
        using var wall = new SKPaint { IsAntialias = true };
        wall.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 482),
            [new SKColor(96, 104, 118), new SKColor(62, 66, 76)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 568, 482, wall);
        using var paper = Fill(SKColors.White);
        var card = new SKRect(184, 96, 384, 346);
        c.DrawRect(card, paper);
        DrawTag(c, new SKRect(204, 116, 364, 276));
        using var tape = Fill(new SKColor(230, 214, 160, 210));
        c.Save();
        c.RotateDegrees(-12f, 200, 96);
        c.DrawRect(170, 84, 60, 22, tape);
        c.Restore();
        c.Save();
        c.RotateDegrees(12f, 368, 96);
        c.DrawRect(338, 84, 60, 22, tape);
        c.Restore();
        using var frame = Stroke(7f, new SKColor(48, 205, 116));
        c.DrawRect(196, 108, 176, 176, frame);
    }

    private static void DrawTagCard(SKCanvas c)
    {
        using var paper = Fill(SKColors.White);
        c.DrawRect(4, 4, 72, 96, paper);
        DrawTag(c, new SKRect(12, 12, 68, 68));
    }

    private static void DrawHeadset(SKCanvas c)
    {
        var bounds = c.LocalClipBounds;
        float w = bounds.Width, h = bounds.Height;
        using var body = Fill(new SKColor(210, 210, 214));
        c.DrawRoundRect(new SKRect(w * 0.08f, h * 0.3f, w * 0.92f, h * 0.72f), w * 0.12f, w * 0.12f, body);
        using var lens = Fill(new SKColor(60, 60, 66));
        c.DrawOval(new SKRect(w * 0.2f, h * 0.4f, w * 0.45f, h * 0.62f), lens);
        c.DrawOval(new SKRect(w * 0.55f, h * 0.4f, w * 0.8f, h * 0.62f), lens);
    }

    private static void DrawHands(SKCanvas c)
    {
        var bounds = c.LocalClipBounds;
        using var skin = Fill(new SKColor(233, 190, 160));
        c.DrawRoundRect(new SKRect(0, bounds.Height * 0.2f, bounds.Width * 0.42f, bounds.Height), 12, 12, skin);
        c.DrawRoundRect(new SKRect(bounds.Width * 0.58f, bounds.Height * 0.2f, bounds.Width, bounds.Height), 12, 12, skin);
    }

    private static void DrawSightLine(SKCanvas c)
    {
        var bounds = c.LocalClipBounds;
        using var dash = Stroke(5f, new SKColor(161, 233, 255));
        dash.PathEffect = SKPathEffect.CreateDash([8f, 8f], 0f);
        c.DrawLine(bounds.Width / 2f, 4, bounds.Width / 2f, bounds.Height - 4, dash);
    }
}
