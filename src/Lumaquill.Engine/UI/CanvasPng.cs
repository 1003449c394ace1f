using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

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
        if (root.LayerList.Count == 0)
        {
            Save(tex, path);
            return;
        }
        using var bitmap = Composite(root);
        using var img = SKImage.FromBitmap(bitmap);
        Write(img, path);
    }

    /// <summary>
    /// The canvas as the window shows it: its texture with its layers drawn over at their current poses, top row
    /// first, premultiplied.
    /// </summary>
    internal static SKBitmap Composite(Canvas root)
    {
        var tex = root.Texture ?? throw new InvalidOperationException($"Canvas '{root.Name}' has not been rastered.");
        var bitmap = new SKBitmap(new SKImageInfo(tex.Width, tex.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var sk = new SKCanvas(bitmap);
        sk.Clear(SKColors.Transparent);
        using (var canvasImage = TopDown(tex)) sk.DrawImage(canvasImage, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
        if (root.RasterState is RasterSurface surface)
        {
            var canvasFromWorld = root.Transform.WorldToLocalMatrix;
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            using var paint = new SKPaint { IsAntialias = true };
            foreach (var layer in root.LayerList)
            {
                if (!layer.Texture.IsAlive()) continue;
                var q = layer.LocalQuad;
                var t = layer.Texture;
                // Layer pixels (top-left origin) to the element's units, then through its current pose to the canvas.
                var local = new SKMatrix(q.Width / t.Width, 0, q.XMin, 0, -q.Height / t.Height, q.YMax, 0, 0, 1);
                var toCanvas = CanvasRasterizer.Affine(canvasFromWorld * layer.Rect.LocalToWorldMatrix);
                sk.SetMatrix(SKMatrix.Concat(surface.PixelFromCanvas, SKMatrix.Concat(toCanvas, local)));
                using var image = TopDown(t);
                sk.DrawImage(image, 0, 0, sampling, paint);
            }
        }
        sk.Flush();
        return bitmap;
    }

    private static SKImage TopDown(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var data = texture.UploadData.Span;
        var top = new byte[w * h * 4];
        for (int y = 0; y < h; y++) data.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(top.AsSpan(y * w * 4));
        return SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), top);
    }

    public static void Save(Texture2D texture, string path)
    {
        using var img = TopDown(texture);
        Write(img, path);
    }

    private static void Write(SKImage img, string path)
    {
        using var encoded = img.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        encoded.SaveTo(fs);
    }
}
