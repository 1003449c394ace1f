using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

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
