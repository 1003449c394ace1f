/*
 * Renders each entry of the sample table on its own transparent square bitmap, encodes it, writes
 * it under Images and adds its hash to a list that becomes catalog.json at the end. The drawing
 * functions know nothing of files: they receive a canvas and place shapes at fixed coordinates,
 * sharing the ink colour through Ink and Line. Existing files of the same name are overwritten.
 */
using System.Security.Cryptography;
using System.Text.Json;
using SkiaSharp;

// Draws the pumpkin artwork samples (lossless WebP) and writes their catalog with each image's SHA-256.
// Run from the repository root: dotnet run --project tools/Lumaquill.SampleArt
string root = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "assets", "PumpkinStencilSamples");
string images = Path.Combine(root, "Images");
// Also creates the root folder above it, which the catalog needs later. An existing folder is left
// as it is.
Directory.CreateDirectory(images);

// The id becomes both the file name and the catalog key, and the order here is the order in the
// catalog.
var samples = new (string Id, string Title, Action<SKCanvas> Draw)[]
{
    ("jack-o-lantern", "Jack-o'-lantern face", DrawFace),
    ("bat-and-moon", "Bat and moon", DrawBatAndMoon),
    ("black-cat", "Black cat", DrawCat),
    ("spider-web", "Spider web", DrawWeb),
};

var catalog = new List<Dictionary<string, string>>();
foreach (var (id, title, draw) in samples)
{
    using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    // The canvas is closed before the pixels are read, so that drawing has ended by then.
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
    }
    using var pixmap = bitmap.PeekPixels();
    // With lossless compression the 100 sets the encoding effort, not the image quality.
    using var data = pixmap!.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 100));
    byte[] bytes = data!.ToArray();
    File.WriteAllBytes(Path.Combine(images, id + ".webp"), bytes);
    // The hash covers the same byte array that was written, so it matches the file and not the raw
    // pixels.
    catalog.Add(new() { ["id"] = id, ["title"] = title, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
}
File.WriteAllText(Path.Combine(root, "catalog.json"), JsonSerializer.Serialize(catalog, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
Console.WriteLine($"{catalog.Count} samples written to {root}");

// Each call makes a new paint, which the caller must dispose.
static SKPaint Ink() => new() { Color = new SKColor(24, 20, 18), IsAntialias = true, Style = SKPaintStyle.Fill };

static SKPaint Line(float width) => new() { Color = new SKColor(24, 20, 18), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

static void DrawFace(SKCanvas c)
{
    using var ink = Ink();
    // The eye centres mirror each other about the middle of the canvas: 150 + 362 = 512.
    foreach (float x in new[] { 150f, 362f })
    {
        using var eye = new SKPath();
        eye.MoveTo(x, 150); eye.LineTo(x - 62, 240); eye.LineTo(x + 62, 240); eye.Close();
        c.DrawPath(eye, ink);
    }
    using var nose = new SKPath();
    nose.MoveTo(256, 250); nose.LineTo(226, 300); nose.LineTo(286, 300); nose.Close();
    c.DrawPath(nose, ink);
    using var mouth = new SKPath();
    mouth.MoveTo(90, 330);
    float[] teeth = { 130, 170, 210, 256, 302, 342, 382, 422 };
    // Even entries go to y 350 and odd ones to 380, which gives the zigzag. The curve closing the
    // mouth reaches y 400 at x 256, 20 below the tooth there.
    for (int i = 0; i < teeth.Length; i++) mouth.LineTo(teeth[i], i % 2 == 0 ? 350 : 380);
    mouth.LineTo(422, 330);
    mouth.QuadTo(256, 470, 90, 330);
    mouth.Close();
    c.DrawPath(mouth, ink);
}

static void DrawBatAndMoon(SKCanvas c)
{
    using var ink = Ink();
    using var moon = new SKPath();
    moon.AddCircle(330, 180, 120);
    using var bite = new SKPath();
    bite.AddCircle(380, 150, 100);
    // Subtracting the second circle from the moon leaves a crescent as a new path, which has to be
    // disposed as well.
    using var crescent = moon.Op(bite, SKPathOp.Difference);
    c.DrawPath(crescent, ink);
    using var bat = new SKPath();
    // The outline runs from the neck over the left wing to the lowest point at (200, 390), then
    // back over the right wing to where it began.
    bat.MoveTo(200, 330);
    bat.QuadTo(140, 250, 50, 280); bat.QuadTo(80, 300, 70, 330); bat.QuadTo(110, 320, 120, 350);
    bat.QuadTo(150, 335, 170, 370); bat.QuadTo(190, 355, 200, 390);
    bat.QuadTo(210, 355, 230, 370); bat.QuadTo(250, 335, 280, 350); bat.QuadTo(290, 320, 330, 330);
    bat.QuadTo(320, 300, 350, 280); bat.QuadTo(260, 250, 200, 330);
    bat.Close();
    c.DrawPath(bat, ink);
    c.DrawCircle(200, 325, 22, ink);
}

static void DrawCat(SKCanvas c)
{
    using var ink = Ink();
    c.DrawOval(256, 360, 120, 110, ink);
    c.DrawCircle(256, 200, 80, ink);
    using var ears = new SKPath();
    ears.MoveTo(186, 170); ears.LineTo(196, 90); ears.LineTo(240, 130); ears.Close();
    ears.MoveTo(326, 170); ears.LineTo(316, 90); ears.LineTo(272, 130); ears.Close();
    c.DrawPath(ears, ink);
    // The round cap, 13 wide at each end, joins the tail to the body, as the path starts just
    // outside the oval.
    using var tail = Line(26);
    using var tailPath = new SKPath();
    tailPath.MoveTo(360, 420); tailPath.CubicTo(470, 420, 470, 300, 420, 260);
    c.DrawPath(tailPath, tail);
    // Clear mode erases what lies beneath, so the eyes become holes. Painting a transparent colour
    // normally would change nothing, and the head must be drawn first.
    using var eyes = new SKPaint { Color = SKColors.Transparent, BlendMode = SKBlendMode.Clear, IsAntialias = true };
    c.DrawOval(226, 195, 14, 20, eyes);
    c.DrawOval(286, 195, 14, 20, eyes);
}

static void DrawWeb(SKCanvas c)
{
    using var thread = Line(8);
    var centre = new SKPoint(256, 256);
    const int spokes = 10;
    for (int i = 0; i < spokes; i++)
    {
        // Ten spokes stand 36 degrees apart, the first pointing right.
        double a = i * Math.PI * 2 / spokes;
        c.DrawLine(centre, new SKPoint(256 + (float)(Math.Cos(a) * 230), 256 + (float)(Math.Sin(a) * 230)), thread);
    }
    // The rings have radii from 44 to 220, so the outermost stays inside the spokes' length of
    // 230.
    for (int ring = 1; ring <= 5; ring++)
    {
        float r = ring * 44;
        using var path = new SKPath();
        for (int i = 0; i <= spokes; i++)
        {
            double a0 = i * Math.PI * 2 / spokes, a1 = (i + 1) * Math.PI * 2 / spokes, mid = (a0 + a1) / 2;
            var p0 = new SKPoint(256 + (float)(Math.Cos(a0) * r), 256 + (float)(Math.Sin(a0) * r));
            var p1 = new SKPoint(256 + (float)(Math.Cos(a1) * r), 256 + (float)(Math.Sin(a1) * r));
            // Pulls the control point in to 0.86 of the radius, so threads sag towards the centre.
            // On the 220 ring the middle of a thread lies about 199 from the centre.
            var sag = new SKPoint(256 + (float)(Math.Cos(mid) * r * 0.86), 256 + (float)(Math.Sin(mid) * r * 0.86));
            if (i == 0) path.MoveTo(p0);
            if (i < spokes) path.QuadTo(sag, p1);
        }
        c.DrawPath(path, thread);
    }
    using var ink = Ink();
    c.DrawCircle(330, 330, 26, ink);
}

partial class Program
{
    /// <summary>
    /// The shapes use fixed coordinates for a 512 canvas, so a change here alone would crop them or
    /// leave them off centre, not scale them.
    /// </summary>
    private const int Size = 512;
}
