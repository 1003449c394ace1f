using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

/// <summary>
/// Transform of a UI element: a rectangle placed by anchors (fractions of the parent rect), a pivot, a size delta
/// and an anchored position, in canvas units. The rect and the local position follow from these and from the
/// parent's rect; they are recomputed eagerly, so reads never see a stale layout of this level.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private RectF _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _appliedLocal;
    private bool _applying;

    [NotCloned] private Transform? _lastParent;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Recalculate(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Recalculate(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Recalculate(); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Recalculate(); } }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Recalculate(); } }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            if (LocalPosition.Z != value.Z)
            {
                _applying = true;
                try { LocalPosition = new Vector3(LocalPosition.X, LocalPosition.Y, value.Z); }
                finally { _applying = false; }
            }
            Recalculate();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Recalculate();
        }
    }

    /// <summary>The rectangle in this transform's local space (the pivot at the origin).</summary>
    public RectF Rect => _rect;

    public Vector2 Size => _rect.Size;

    /// <summary>The parent's rect, or an empty rect at the origin when the parent is not a UI element.</summary>
    public RectF ParentRect => Parent is RectTransform p ? p._rect : default;

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect.Size;
        var sd = _sizeDelta;
        float span = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parentSize, i);
        sd = With(sd, i, size - span);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge and places the element at <paramref name="inset"/> from it with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        _sizeDelta = With(_sizeDelta, axis, size);
        float p = Get(_pivot, axis);
        float pos = end ? -inset - size * (1f - p) : inset + size * p;
        _anchoredPosition = With(_anchoredPosition, axis, pos);
        Recalculate();
    }

    /// <summary>Stretches over the parent with the given insets.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left - (left + right) * _pivot.X, bottom - (bottom + top) * _pivot.Y);
        Recalculate();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Intersects a world ray with this element's plane; the point is in local space.</summary>
    public bool TryGetLocalPoint(Maths.Ray worldRay, out Vector2 localPoint)
    {
        var inv = WorldToLocalMatrix;
        var o = inv.MultiplyPoint3x4(worldRay.Origin);
        var d = inv.MultiplyVector(worldRay.Direction);
        localPoint = default;
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (t < 0f) return false;
        localPoint = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        return true;
    }

    /// <summary>The canvas this element belongs to (nearest canvas on itself or an ancestor).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>Recomputes rect and local position from the parent's rect, then the children whose parent rect changed.</summary>
    private void Recalculate(bool force = false)
    {
        var parent = ParentRect;
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var refPoint = parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var local = refPoint + _anchoredPosition;
        bool rectChanged = rect != _rect;
        _rect = rect;
        _appliedLocal = local;
        var lp = LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y)
        {
            _applying = true;
            try { LocalPosition = new Vector3(local, lp.Z); }
            finally { _applying = false; }
        }
        if (rectChanged || force)
        {
            for (int i = 0; i < ChildCount; i++)
                if (GetChild(i) is RectTransform child) child.Recalculate();
        }
        if (GameObjectOrNull is not null) MarkDirty(layout: true);
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    protected override void OnTransformChanged()
    {
        if (_applying || GameObjectOrNull is null) return;
        // A layer turning in the canvas plane is posed by the window at draw time: the canvas has nothing to redraw.
        if (Layer is { } layer && layer.OnlyTurned(this)) return;
        var lp = LocalPosition;
        bool moved = lp.X != _appliedLocal.X || lp.Y != _appliedLocal.Y;
        if (moved)
        {
            // Someone moved the local position directly: the anchored position follows.
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            _appliedLocal = new Vector2(lp.X, lp.Y);
        }
        if (IsRootCanvasHost()) return; // moving a whole panel needs no new raster
        // Layout reads rects, never rotation or scale: a turn only needs the pixels it covers drawn again (the raster
        // sees the new placement itself, so the drawing is not marked as changed).
        MarkDirty(layout: moved, paint: false);
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        if (_lastParent is RectTransform old && old.IsAlive()) old.MarkDirty(layout: true);
        _lastParent = Parent;
        Recalculate(force: true);
    }

    protected override void OnChildrenChanged() => MarkDirty(layout: true);

    internal override void OnHierarchyActiveChanged(bool active)
    {
        base.OnHierarchyActiveChanged(active);
        MarkDirty(layout: true);
    }

    private bool IsRootCanvasHost()
    {
        var c = GameObjectOrNull?.GetComponent<Canvas>();
        return c is not null && c.IsRootCanvas;
    }

    /// <summary>The layer this element's graphic is drawn as, set by the raster of its canvas.</summary>
    [NotCloned] internal CanvasLayer? Layer;

    /// <summary>Bumped whenever this element's own drawing may have changed; the raster compares it to redraw only what changed.</summary>
    internal int PaintVersion { get; private set; }

    /// <summary>Flags the owning root canvas for layout and raster; <paramref name="paint"/>: this element's drawing changed.</summary>
    internal void MarkDirty(bool layout, bool paint = true)
    {
        if (paint) PaintVersion++;
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            var go = t.GameObjectOrNull;
            if (go is null) return;
            var c = go.GetComponent<Canvas>();
            if (c is not null)
            {
                c.RootCanvas.MarkChanged(layout);
                return;
            }
        }
    }
}
