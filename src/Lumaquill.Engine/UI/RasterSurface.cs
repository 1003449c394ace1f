using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

/// <summary>Skia drawing surface of one canvas, reused between rasters of the same size, with what the last raster drew.</summary>
internal sealed class RasterSurface : IDisposable
{
    public SKBitmap Bitmap;
    public SKCanvas Canvas;

    /// <summary>Per element of the last raster: what it looked like and the pixels it could cover.</summary>
    public List<PaintRecord> Drawn = new();
    public bool HasDrawn;

    /// <summary>The list the next raster records into: it and <see cref="Drawn"/> take turns, so a raster allocates none.</summary>
    public List<PaintRecord> Spare = new();

    /// <summary>The drawing helpers of this surface's canvas, kept with it.</summary>
    public RasterContext? Context;

    /// <summary>Later graphics found to draw nothing where a layer can turn, as they looked then.</summary>
    public Dictionary<(Graphic, Graphic), (PaintRecord, SKRectI)> ClearOf = new();
    public Dictionary<(Graphic, Graphic), (PaintRecord, SKRectI)> ClearOfSpare = new();

    /// <summary>Canvas units to texture pixels (top-left origin) of the last raster.</summary>
    public SKMatrix PixelFromCanvas;

    /// <summary>The pixels this raster draws (top-left origin), and the same as a clip.</summary>
    public readonly List<SKRectI> Redraw = new();
    public readonly SKRegion RedrawClip = new();

    /// <summary>What was found under the last clip whose content moved.</summary>
    public ScrollBackdrop? Backdrop;

    /// <summary>The last raster's graphics inside a scrolled clip, by graphic (a scratch table).</summary>
    public readonly Dictionary<Graphic, int> Inside = new(ReferenceEqualityComparer.Instance);

    public RasterSurface(int w, int h)
    {
        Bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas = new SKCanvas(Bitmap);
    }

    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;

    public void Dispose()
    {
        Context?.Dispose();
        RedrawClip.Dispose();
        Canvas.Dispose();
        Bitmap.Dispose();
    }
}

/// <summary>Whether the backdrop of a scrolled clip is one colour along its rows and its columns, as its steps then looked.</summary>
internal sealed class ScrollBackdrop
{
    public int Clip;
    public SKRectI Interior;
    public readonly List<PaintRecord> Records = new();
    public bool AlongRows, AlongColumns;
}

/// <summary>One build step as last rastered; two equal records draw the same pixels.</summary>
internal struct PaintRecord
{
    public BuildOpKind Kind;
    public Graphic? Graphic;
    public Matrix4 ToCanvas;
    public RectF Rect;
    public Color Color;
    public float Alpha;
    public bool Visible;
    public bool Draw;
    public int PaintVersion;
    public int Stamp;
    public int Clip;
    /// <summary>Pixels it can touch (top-left origin), effects included; unbounded when the graphic cannot say.</summary>
    public SKRectI Bounds;
    public bool Unbounded;
    /// <summary>Drawn as a layer of its own, not into the canvas texture.</summary>
    public bool Layered;

    public readonly bool SameLook(in PaintRecord o) => ToCanvas == o.ToCanvas && SameLookApartFromPose(o);

    public readonly bool SameLookApartFromPose(in PaintRecord o) =>
        Rect == o.Rect && Color == o.Color && Alpha == o.Alpha && Visible == o.Visible &&
        Draw == o.Draw && PaintVersion == o.PaintVersion && Stamp == o.Stamp;
}
