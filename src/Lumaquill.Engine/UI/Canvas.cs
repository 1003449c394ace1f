using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The root of a UI tree. A root canvas is laid out and rastered (with everything below it, nested canvases
/// included) into one RGBA texture that the window draws on the canvas's world quad. Its rect is in canvas units;
/// the object's scale turns them into metres (0.001 makes one unit a millimetre).
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _rasterScale = 1f;
    private bool _inLayout;

    [NotCloned] internal Texture2D? TextureStore;
    [NotCloned] internal object? RasterState;
    [NotCloned] internal CanvasBuild? Build;

    public RenderMode RenderMode { get; set; } = RenderMode.WorldSpace;

    /// <summary>Camera used for events and screen-space modes (data only when headless).</summary>
    public Component? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public string SortingLayerName { get; set; } = "Default";

    public int SortingLayerId { get; set; }

    public int TargetDisplay { get; set; }

    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>A nested canvas with override sorting uses its own order instead of its parent's.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; SetDirty(false); }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; SetDirty(false); }
    }

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit of this value.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Texture pixels per canvas unit of the raster.</summary>
    public float RasterScale
    {
        get => _rasterScale;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The raster scale must be positive.");
            _rasterScale = value;
            SetDirty(false);
        }
    }

    /// <summary>Largest side of the raster texture; bigger canvases are rastered at a lower scale.</summary>
    public int MaxTextureSize { get; set; } = 4096;

    public RectTransform RectTransform => GameObject.RectTransform ?? throw new InvalidOperationException($"Canvas '{Name}' needs a UI object (a rect transform).");

    // Which enabled canvas lies above another changes only with a re-parent or a canvas added, enabled, disabled or
    // destroyed; each of those bumps this, so the walk up the chain is done again only after one. One count serves
    // every runtime: another's change only costs a fresh walk.
    private static int s_hierarchyVersion = 1;
    [NotCloned] private Canvas? _parentCanvas;
    [NotCloned] private int _parentCanvasVersion;

    internal static void HierarchyChanged() => Interlocked.Increment(ref s_hierarchyVersion);

    /// <summary>The nearest enabled canvas above this one, or none when this is a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            int version = Volatile.Read(ref s_hierarchyVersion);
            if (_parentCanvasVersion == version) return _parentCanvas;
            var found = FindParentCanvas();
            _parentCanvas = found;
            _parentCanvasVersion = version;
            return found;
        }
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = GameObjectOrNull?.Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) return c;
        }
        return null;
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The order used for drawing and pointer ties: its own when root or overriding, else the parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>
    /// The highest render queue among the materials of its graphics, as of the last raster: from the overlay queue
    /// (4000) up the window draws the canvas after everything else, in sorting order, without the depth test.
    /// </summary>
    public int MaxRenderQueue => Build is { Valid: true } b ? b.MaxRenderQueue : 0;

    /// <summary>The rastered content (root canvases; none before the first raster).</summary>
    public Texture2D? Texture => TextureStore;

    [NotCloned] private List<CanvasLayer>? _layers;

    // A cloned canvas starts without one.
    internal List<CanvasLayer> LayerList
    {
        get => _layers ??= new();
        set => _layers = value;
    }

    /// <summary>
    /// Graphics of this root canvas drawn apart from its texture, in drawing order, as of the last raster: the
    /// window draws each as a quad at its current pose right after the canvas.
    /// </summary>
    public IReadOnlyList<CanvasLayer> Layers => LayerList;

    /// <summary>Changes whenever the texture's pixels change; the window re-uploads when it differs.</summary>
    public int ContentVersion => TextureStore?.ContentVersion ?? 0;

    public bool LayoutDirty { get; private set; } = true;

    public bool RasterDirty { get; private set; } = true;

    /// <summary>Bumped by every change below the canvas; caches of its element list compare against it.</summary>
    internal int Version { get; private set; }

    /// <summary>The world quad of the canvas: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldQuad(Span<Vector3> corners)
    {
        var r = RasterRect;
        var world = Transform.LocalToWorldMatrix;
        corners[0] = world.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = world.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = world.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = world.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, 0f));
    }

    private Vector4 _rasterMargin;

    /// <summary>
    /// Canvas units drawn beyond the rect (left, bottom, right, top): room for children that hang outside it, such
    /// as a grab handle under a panel. The texture and the world quad grow by it; layout and the rect do not.
    /// </summary>
    public Vector4 RasterMargin
    {
        get => _rasterMargin;
        set
        {
            value = Vector4.Max(value, Vector4.Zero);
            if (_rasterMargin == value) return;
            _rasterMargin = value;
            SetDirty(false);
        }
    }

    /// <summary>The part of the canvas plane the raster covers: the rect grown by <see cref="RasterMargin"/>.</summary>
    public Rendering.RectF RasterRect
    {
        get
        {
            var r = RectTransform.Rect;
            var m = _rasterMargin;
            return new Rendering.RectF(r.X - m.X, r.Y - m.Y, r.Width + m.X + m.Z, r.Height + m.Y + m.W);
        }
    }

    /// <summary>Flags the root canvas for a new layout (when <paramref name="layout"/>) and a raster of all of it.</summary>
    public void SetDirty(bool layout = true)
    {
        if (GameObjectOrNull is null) return;
        var root = RootCanvas;
        root.FullRasterPending = true;
        root.MarkChanged(layout);
    }

    /// <summary>An element below changed; the raster finds which pixels by comparing the elements with the last raster.</summary>
    internal void MarkChanged(bool layout)
    {
        if (layout) LayoutDirty = true;
        RasterDirty = true;
        Version++;
    }

    /// <summary>Set when something asked for the whole canvas to be drawn again.</summary>
    internal bool FullRasterPending;

    /// <summary>Rasters that drew the whole texture.</summary>
    internal int FullRasterCount;

    /// <summary>Rasters that drew only the pixels of changed elements.</summary>
    internal int PartialRasterCount;

    /// <summary>Partial rasters that moved the pixels of a scrolled clip instead of drawing them again.</summary>
    internal int ShiftRasterCount;

    /// <summary>Layer textures drawn anew.</summary>
    internal int LayerRasterCount;

    /// <summary>Pixels (top-left origin) the last raster drew; empty when it found nothing to draw.</summary>
    internal SkiaSharp.SKRectI LastRasterRegion;

    /// <summary>
    /// The part of <see cref="Texture"/> (0 to 1, rows bottom first) outside which every texel is clear, its mip
    /// levels included, as of the last raster: a window need draw only that part of the quad.
    /// </summary>
    public Rendering.RectF ContentUv { get; internal set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Runs layout and raster now (normally done at the end of the frame).</summary>
    public void ForceUpdate()
    {
        var root = RootCanvas;
        root.EnsureLayout();
        root.EnsureRaster();
    }

    /// <summary>Lays out and rasters every dirty canvas now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.UpdateCanvases();

    /// <summary>Root canvases that are active, in drawing order (lowest sorting order first).</summary>
    public static void GetRootCanvases(List<Canvas> results) => UiSystem.Current.GetRootCanvases(results);

    internal void EnsureLayout()
    {
        // Code run during layout (fitters, listeners) may ask for it again: the pass in progress serves.
        if (!LayoutDirty || _inLayout) return;
        _inLayout = true;
        try
        {
            LayoutRebuilder.RebuildCanvas(this);
        }
        finally
        {
            _inLayout = false;
            LayoutDirty = false;
        }
    }

    internal void EnsureRaster()
    {
        if (!RasterDirty) return;
        RasterDirty = false;
        try
        {
            CanvasRasterizer.Rasterize(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    /// <summary>
    /// Whether the window draws render textures from the GPU: a root canvas whose first picture is one render
    /// texture filling it (<see cref="TryGetUnderlyingRenderTexture"/>) is then rastered without it, and the window
    /// draws the texture under the canvas texture.
    /// </summary>
    public static bool RenderTexturesDrawnByWindow
    {
        get => UiSystem.Current.RenderTexturesDrawnByWindow;
        set => UiSystem.Current.RenderTexturesDrawnByWindow = value;
    }

    /// <summary>
    /// The colour render texture this root canvas shows under everything else in it (one untinted raw image filling
    /// it, unclipped, drawn first), with the part of it shown.
    /// </summary>
    public bool TryGetUnderlyingRenderTexture(out RenderTexture texture, out RectF uvRect)
    {
        texture = null!;
        uvRect = default;
        if (!IsRootCanvas || GetBuild().Underlying is not { Texture: RenderTexture rt } image || !rt.IsAlive()) return false;
        texture = rt;
        uvRect = image.UvRect;
        return true;
    }

    private RawImage? FindUnderlying(CanvasBuild build)
    {
        if (RenderMode != RenderMode.WorldSpace) return null;
        foreach (ref readonly var op in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(build.Ops))
        {
            if (op.Kind != BuildOpKind.Graphic) return null;
            if (!op.Draw || !op.Visible) continue;
            if (op.Graphic is not RawImage raw || op.Clip >= 0 || op.Alpha < 1f) return null;
            if (raw.Texture is not RenderTexture { Format: RenderTextureFormat.ARGB32 } || raw.Color != Color.White || raw.TintColor != Color.White) return null;
            if (CanvasRasterizer.HasEffects(raw) || raw.GameObject.RectTransform is not { } r || r.Parent != Transform) return null;
            if (r.AnchorMin != Vector2.Zero || r.AnchorMax != Vector2.One || r.SizeDelta != Vector2.Zero || r.AnchoredPosition != Vector2.Zero) return null;
            if (r.LocalRotation != Quaternion.Identity || r.LocalScale != Vector3.One || r.LocalPosition.Z != 0f) return null;
            return raw;
        }
        return null;
    }

    /// <summary>The flattened element list of this root canvas, rebuilt after changes.</summary>
    internal CanvasBuild GetBuild()
    {
        var b = Build ??= new CanvasBuild();
        if (b.Version != Version || !b.Valid)
        {
            b.Rebuild(this);
            b.Underlying = FindUnderlying(b);
        }
        return b;
    }

    protected override void OnEnable()
    {
        UiSystem.Current.Register(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        UiSystem.Current.Unregister(this);
        var parent = ParentCanvas;
        parent?.SetDirty();
    }

    protected override void OnDestroy()
    {
        if (TextureStore is not null) DestroyImmediate(TextureStore);
        TextureStore = null;
        foreach (var layer in _layers ?? [])
        {
            if (ReferenceEquals(layer.Rect.Layer, layer)) layer.Rect.Layer = null;
            DestroyImmediate(layer.Texture);
        }
        _layers = null;
        (RasterState as IDisposable)?.Dispose();
        RasterState = null;
    }
}
