using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

/// <summary>Decides per point whether a pointer hit on an element counts (round buttons, alpha hit tests).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 localPoint);
}

/// <summary>
/// Something drawn on a canvas. Its colour is multiplied by a tint (what selectables cross-fade) and by the alpha of
/// the canvas groups above it. A graphic whose final alpha is zero is skipped, for drawing and for pointer hits,
/// unless <see cref="DrawnWhenTransparent"/> is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _raycastTarget = true;
    private Vector4 _raycastPadding;
    private bool _drawnWhenTransparent;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether pointer rays can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set { if (_raycastTarget != value) { _raycastTarget = value; SetVerticesDirty(); } }
    }

    /// <summary>Shrinks the hit area by (left, bottom, right, top); negative values grow it.</summary>
    public Vector4 RaycastPadding
    {
        get => _raycastPadding;
        set
        {
            _raycastPadding = value;
            Interlocked.Increment(ref s_paddingsSet);
            SetVerticesDirty();
        }
    }

    private static int s_paddingsSet;

    /// <summary>Counts the paddings set on any graphic, so a pointer kept over still elements knows none changed.</summary>
    internal static int PaddingsSet => Volatile.Read(ref s_paddingsSet);

    /// <summary>The material the graphic is drawn with (shader values such as which eye sees it); null: the default.</summary>
    public Material? Material { get; set; }

    private bool _drawnAsLayer;

    /// <summary>
    /// Lets the canvas draw this graphic as a layer of its own: rastered once into a small texture and drawn by the
    /// window as a quad at its current pose, so turning it about its pivot draws and uploads nothing. The canvas
    /// does so only where the picture is the same (nothing drawn over the area it can sweep, no clip or mask, no
    /// effects or drawn children, no pointer hits); any change but a turn goes back to the canvas's own raster.
    /// </summary>
    public bool DrawnAsLayer
    {
        get => _drawnAsLayer;
        set { if (_drawnAsLayer != value) { _drawnAsLayer = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>Keeps a fully transparent graphic drawn and hittable (invisible hit areas).</summary>
    public bool DrawnWhenTransparent
    {
        get => _drawnWhenTransparent;
        set { if (_drawnWhenTransparent != value) { _drawnWhenTransparent = value; SetVerticesDirty(); } }
    }

    /// <summary>The multiplier applied on top of <see cref="Color"/> (the renderer colour of transitions).</summary>
    public Color TintColor => _tint;

    public RectTransform RectTransform => GameObject.RectTransform ?? throw new InvalidOperationException($"Graphic '{Name}' needs a UI object.");

    public Canvas? Canvas => GameObjectOrNull?.RectTransform?.Canvas;

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target = target with { A = _tint.A };
        UiSystem.Current.StartFade(this, target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        UiSystem.Current.StartFade(this, _tint with { A = alpha }, duration, ignoreTimeScale);

    internal void SetTintImmediate(Color c)
    {
        if (_tint == c) return;
        _tint = c;
        SetVerticesDirty();
    }

    /// <summary>The content changed: the canvas rasters again.</summary>
    public void SetVerticesDirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: false);

    /// <summary>The size this graphic asks for changed: the canvas lays out again.</summary>
    public void SetLayoutDirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: true);

    public void SetAllDirty() => SetLayoutDirty();

    /// <summary>Whether a pointer at <paramref name="localPoint"/> hits this graphic (filters on the object included).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICanvasRaycastFilter f && comps[i] is not Behaviour { IsActiveAndEnabled: false } && !f.IsRaycastLocationValid(localPoint))
                return false;
        return true;
    }

    /// <summary>Draws into <paramref name="ctx"/> in a top-left-origin space of <paramref name="width"/> × <paramref name="height"/> units.</summary>
    internal abstract void Draw(RasterContext ctx, float width, float height, Color color);

    /// <summary>
    /// Where <see cref="Draw"/> can put pixels, in the same top-left, y-down units (left, top, right, bottom); false
    /// when that is not known, and then any change to this graphic draws the whole canvas again.
    /// </summary>
    internal virtual bool TryGetDrawExtent(float width, float height, out (float Left, float Top, float Right, float Bottom) extent)
    {
        extent = default;
        return false;
    }

    /// <summary>Changes when what the graphic shows changes without it being told (a texture updated in place).</summary>
    internal virtual int PaintStamp => 0;

    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();

    protected override void OnDestroy() => SetLayoutDirty();
}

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
        set { value = Math.Max(0.01f, value); if (_pixelsPerUnitMultiplier != value) { _pixelsPerUnitMultiplier = value; SetLayoutDirty(); } }
    }

    /// <summary>Share of a filled image that shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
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
            float spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.RootCanvas.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    public virtual float MinWidth => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0f;
    public virtual float PreferredWidth => _sprite is null ? 0f : _type == ImageType.Sliced ? MinWidth : _sprite.Rect.Width / PixelsPerUnit;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0f;
    public virtual float PreferredHeight => _sprite is null ? 0f : _type == ImageType.Sliced ? MinHeight : _sprite.Rect.Height / PixelsPerUnit;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Sets the rect to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = _sprite.Rect.Size / PixelsPerUnit;
    }

    internal override bool TryGetDrawExtent(float width, float height, out (float Left, float Top, float Right, float Bottom) extent)
    {
        extent = (0f, 0f, width, height);
        return true;
    }

    internal override int PaintStamp => _sprite?.Texture is { } t && t.IsAlive() ? t.ContentVersion : 0;

    internal override void Draw(RasterContext ctx, float width, float height, Color color)
    {
        if (_type == ImageType.Filled && _fillAmount <= 0f) return;
        bool clipFill = _type == ImageType.Filled && _fillAmount < 1f;
        if (clipFill) ctx.PushFillClip(width, height, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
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
            float x = 0, y = 0, w = width, h = height;
            if (_preserveAspect && _sprite.Rect.Height > 0 && h > 0)
            {
                float spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
                if (w / h > spriteAspect) { float nw = h * spriteAspect; x = (w - nw) / 2; w = nw; }
                else { float nh = w / spriteAspect; y = (h - nh) / 2; h = nh; }
            }
            ctx.DrawTexture(_sprite.Texture, _sprite.Rect, x, y, w, h, color);
        }
        if (clipFill) ctx.PopClip();
    }
}

/// <summary>A texture drawn through a UV rectangle (camera frames, video).</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);
    private int _seenVersion;

    /// <summary>An RGBA32 texture or a colour render texture (a video or camera target).</summary>
    public Texture? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The part of the texture shown, in 0..1 from the bottom-left.</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    protected override void LateUpdate()
    {
        // A texture updated in place (video, camera) needs a new raster.
        int v = _texture.IsAlive() ? _texture!.ContentVersion : 0;
        if (v != _seenVersion)
        {
            _seenVersion = v;
            SetVerticesDirty();
        }
    }

    internal override bool TryGetDrawExtent(float width, float height, out (float Left, float Top, float Right, float Bottom) extent)
    {
        extent = (0f, 0f, width, height);
        return true;
    }

    internal override int PaintStamp => _texture.IsAlive() ? _texture!.ContentVersion : 0;

    internal override void Draw(RasterContext ctx, float width, float height, Color color)
    {
        if (_texture is null || !_texture.IsAlive())
        {
            ctx.FillRect(0, 0, width, height, color);
            return;
        }
        var px = new RectF(_uvRect.X * _texture.Width, _uvRect.Y * _texture.Height, _uvRect.Width * _texture.Width, _uvRect.Height * _texture.Height);
        ctx.DrawTexture(_texture, px, 0, 0, width, height, color);
    }
}

/// <summary>Clips the children to this element's rect (scroll view viewports).</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => GameObject.RectTransform!;

    protected override void OnEnable() => (Transform as RectTransform)?.MarkDirty(false);
    protected override void OnDisable() => (Transform as RectTransform)?.MarkDirty(false);
}

/// <summary>Clips the children to the shape (alpha) of the graphic on the same object, optionally hiding that graphic.</summary>
public sealed class Mask : Behaviour
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { _showMaskGraphic = value; (Transform as RectTransform)?.MarkDirty(false); }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    protected override void OnEnable() => (Transform as RectTransform)?.MarkDirty(false);
    protected override void OnDisable() => (Transform as RectTransform)?.MarkDirty(false);
}
