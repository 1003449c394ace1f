/*
 * Draws a sprite or a plain rectangle and reports the sizes it wants to layout groups.
 * `PixelsPerUnit` links the two: it turns sprite texels into canvas units both for the reported
 * sizes and for the borders of a sliced draw. Setters that can affect those sizes ask for a new
 * layout, while those that change only the picture ask for a new raster. `Draw` sets a clip for a
 * partly filled image first, then picks one of three ways to paint, and removes the clip again.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 4,
}

/// <summary>A sprite (simple, 9-sliced or filled) or a plain colour rectangle.</summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _pixelsPerUnitMultiplier = 1f;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; SetLayoutDirty(); } }
    }

    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetLayoutDirty(); } }
    }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The lower bound keeps the multiplier from making `PixelsPerUnit` zero or negative, as
        // sizes are divided by it.
        set { value = Math.Max(0.01f, value); if (_pixelsPerUnitMultiplier != value) { _pixelsPerUnitMultiplier = value; SetLayoutDirty(); } }
    }

    /// <summary>Share of a filled image that shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamps before comparing, so setting 1.5 on a full image causes no redraw.
        set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; SetVerticesDirty(); }
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { _fillOrigin = value; SetVerticesDirty(); }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set { _fillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>Whether the centre of a sliced image is drawn.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { _fillCenter = value; SetVerticesDirty(); }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; SetVerticesDirty(); }
    }

    public bool HasBorder => _sprite is { HasBorder: true };

    /// <summary>Sprite texels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit on a canvas with reference 100 gives 2 texels per
            // unit, so a sprite 64 texels wide prefers 32 units. Without a sprite or canvas, 100
            // stands in for the missing value.
            float spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.RootCanvas.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    /// <summary>
    /// A sliced image needs at least room for its two side borders: 12 + 12 texels at 2 per unit
    /// make 12 units. Other types can shrink to nothing.
    /// </summary>
    public virtual float MinWidth => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0f;
    /// <summary>
    /// A sliced image asks for no more than its borders, because its centre stretches to whatever
    /// size it is given.
    /// </summary>
    public virtual float PreferredWidth => _sprite is null ? 0f : _type == ImageType.Sliced ? MinWidth : _sprite.Rect.Width / PixelsPerUnit;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0f;
    public virtual float PreferredHeight => _sprite is null ? 0f : _type == ImageType.Sliced ? MinHeight : _sprite.Rect.Height / PixelsPerUnit;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: the size properties are worked out from the sprite each time they are
    /// read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Sets the rect to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        // Anchors that coincide make `SizeDelta` the size itself; with stretched anchors it would
        // be added to the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = _sprite.Rect.Size / PixelsPerUnit;
    }

    internal override bool TryGetDrawExtent(float width, float height, out (float Left, float Top, float Right, float Bottom) extent)
    {
        // Reports the full rect even when the fill or the kept aspect leaves part of it empty, so
        // the extent does not depend on those settings.
        extent = (0f, 0f, width, height);
        return true;
    }

    /// <summary>
    /// Follows the texture's content version, so pixels updated in place are noticed although no
    /// setter ran. It is 0 while there is no live texture.
    /// </summary>
    internal override int PaintStamp => _sprite?.Texture is { } t && t.IsAlive() ? t.ContentVersion : 0;

    internal override void Draw(RasterContext ctx, float width, float height, Color color)
    {
        if (_type == ImageType.Filled && _fillAmount <= 0f) return;
        // A full image needs no clip. The flag is kept so that the pop at the end matches the push
        // exactly; leaving through a new early return would leave the clip on the context.
        bool clipFill = _type == ImageType.Filled && _fillAmount < 1f;
        if (clipFill) ctx.PushFillClip(width, height, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
        // A missing sprite or a destroyed texture paints the plain colour, still under the fill
        // clip, so a bar works without a sprite.
        if (_sprite is null || !_sprite.Texture.IsAlive())
        {
            ctx.FillRect(0, 0, width, height, color);
        }
        else if (_type == ImageType.Sliced && _sprite.HasBorder)
        {
            ctx.DrawSliced(_sprite, width, height, PixelsPerUnit, _fillCenter, color);
        }
        else
        {
            // Also reached by a sliced image whose sprite has no border, which is then stretched
            // as a whole.
            float x = 0, y = 0, w = width, h = height;
            // Both heights are divisors below, so with either at zero the sprite is simply
            // stretched to the rect.
            if (_preserveAspect && _sprite.Rect.Height > 0 && h > 0)
            {
                float spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
                // Fits the sprite inside the rect and centres it. A square sprite in 200 × 100 is
                // drawn 100 wide at x = 50; in 100 × 200 it is drawn 100 high at y = 50.
                if (w / h > spriteAspect) { float nw = h * spriteAspect; x = (w - nw) / 2; w = nw; }
                else { float nh = w / spriteAspect; y = (h - nh) / 2; h = nh; }
            }
            ctx.DrawTexture(_sprite.Texture, _sprite.Rect, x, y, w, h, color);
        }
        if (clipFill) ctx.PopClip();
    }
}
