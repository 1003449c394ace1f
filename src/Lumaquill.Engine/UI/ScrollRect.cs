/*
 * Moves a content rect by changing its anchored position in answer to drags, the wheel, a linked
 * scrollbar or code that sets a normalised position. Drag and wheel input write the new position
 * first and then ask CalculateOffset how far to pull it back, while the normalised setters compute
 * their target directly. LateUpdate measures velocity during a drag, lets the content glide
 * afterwards, and calls NotifyIfChanged, which refreshes the scrollbar and raises OnValueChanged.
 * OnDrag does nothing until OnBeginDrag has recorded where the pointer and the content started.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

/// <summary>
/// A scroll view: content moved inside a viewport by dragging or the scroll wheel, clamped to its edges, with
/// optional inertia. Normalised positions are 0 at the left / bottom and 1 at the right / top.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so drags, the wheel and the glide may carry
    /// the content past the view's edges.
    /// </summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private bool _dragging;
    /// <summary>
    /// Pointer position at the press, in the view's local space; OnDrag measures the whole drag
    /// from here.
    /// </summary>
    [NotCloned] private Vector2 _pointerStart;
    /// <summary>
    /// Anchored position of the content when the drag began, in its parent's units, not the view's.
    /// </summary>
    [NotCloned] private Vector2 _contentStart;
    /// <summary>
    /// Anchored units per second, measured while dragging and spent by the glide in LateUpdate.
    /// </summary>
    [NotCloned] private Vector2 _velocity;
    /// <summary>
    /// Anchored position at the end of the last LateUpdate, from which the next one derives the
    /// drag velocity.
    /// </summary>
    [NotCloned] private Vector2 _prevPosition;
    /// <summary>
    /// NaN marks that no position has been recorded yet, so the first reading is stored without
    /// raising OnValueChanged.
    /// </summary>
    private Vector2 _prevNormalized = new(float.NaN, float.NaN);
    private Scrollbar? _verticalScrollbar;
    /// <summary>
    /// True between OnEnable and OnDisable; tells the VerticalScrollbar setter whether the listener
    /// has to move to the new scrollbar now or can wait for OnEnable.
    /// </summary>
    [NotCloned] private bool _listening;

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Clamped;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per unit of scroll wheel.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public UiEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>
    /// With Inertia on, a value set here starts a glide at the next LateUpdate; with it off,
    /// LateUpdate resets it to zero outside a drag.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    private RectTransform? ViewRect => _viewport.IsAlive() ? _viewport : GameObjectOrNull?.RectTransform;

    /// <summary>The visible area in use: the viewport, else the scroll view's own rect.</summary>
    public RectTransform? ViewportRect => ViewRect;

    /// <summary>Height of the visible area in its own units.</summary>
    public float ViewportHeight => ViewRect?.Rect.Height ?? 0f;

    /// <summary>A scrollbar that shows and drives the vertical position (its value is the normalised position).</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            // Assigning the same scrollbar again must stop here, as the steps below would
            // needlessly detach and reattach the listener.
            if (ReferenceEquals(_verticalScrollbar, value)) return;
            if (_listening && _verticalScrollbar.IsAlive()) _verticalScrollbar!.OnValueChanged.RemoveListener(OnScrollbarChanged);
            _verticalScrollbar = value;
            if (_listening && _verticalScrollbar.IsAlive()) _verticalScrollbar!.OnValueChanged.AddListener(OnScrollbarChanged);
            UpdateScrollbar();
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are applied one after the other, so listeners can be called twice: going
            // from (0, 0) to (1, 1) may report (1, 0) before (1, 1).
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Content and view bounds in the viewport's local space.</summary>
    private bool GetBounds(out RectF view, out RectF content)
    {
        view = default;
        content = default;
        // Without live content or a view there is nothing to measure: the result is false, both
        // rects stay at their defaults, and callers must not use them.
        var vr = ViewRect;
        if (!_content.IsAlive() || vr is null) return false;
        view = vr.Rect;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        _content!.GetWorldCorners(corners);
        var inv = vr.WorldToLocalMatrix;
        // The extremes are seeded inverted so that the first corner replaces both. Taking the min
        // and max over all four corners yields the enclosing upright box, even if the content is
        // rotated or scaled relative to the view.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = inv.MultiplyPoint3x4(corners[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        content = RectF.FromMinMax(min, max);
        return true;
    }

    /// <summary>
    /// Divides the distance from the content's low edge to the view's low edge by the hidden
    /// length. With a view from 0 to 100 and content from -200 to 100, hidden is 200 and the result
    /// is 200 / 200 = 1, the top. Positions outside the edges give values below 0 or above 1, as
    /// nothing is clamped.
    /// </summary>
    private float GetNormalized(int axis)
    {
        // Layout has to be current before the corners are read, or the result would describe stale
        // sizes.
        EnsureLayout();
        if (!GetBounds(out var view, out var content)) return 0f;
        float viewMin = RectTransform.Get(view.Min, axis), contentMin = RectTransform.Get(content.Min, axis);
        float hidden = RectTransform.Get(content.Size, axis) - RectTransform.Get(view.Size, axis);
        // Content that fits has no scroll range to divide by, so the answer is one of the two
        // ends, depending on which low edge is lower.
        if (hidden <= 0f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    /// <summary>
    /// Inverse of GetNormalized: finds where the content's low edge belongs and shifts by the
    /// difference. With the view's low edge at 0, 200 units hidden and a value of 0.25, the target
    /// is -50. The value is not clamped, and the Horizontal and Vertical switches are not
    /// consulted.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        EnsureLayout();
        if (!GetBounds(out var view, out var content)) return;
        float hidden = RectTransform.Get(content.Size, axis) - RectTransform.Get(view.Size, axis);
        float targetMin = RectTransform.Get(view.Min, axis) - value * hidden;
        float delta = targetMin - RectTransform.Get(content.Min, axis);
        // Differences this small count as already there, so rounding noise neither moves the
        // content nor stops a glide.
        if (MathF.Abs(delta) < 1e-4f) return;
        var pos = _content!.AnchoredPosition;
        _content.AnchoredPosition = RectTransform.With(pos, axis, RectTransform.Get(pos, axis) + ToContentParent(delta, axis));
        // An explicit position ends the glide on this axis; otherwise LateUpdate would carry the
        // content away from it again.
        _velocity = RectTransform.With(_velocity, axis, 0f);
        NotifyIfChanged();
    }

    // Viewport units to the content's parent units (the same unless one of them is scaled).
    private float ToContentParent(float delta, int axis)
    {
        var vr = ViewRect;
        // A content placed directly under the view already shares its units, and without a parent
        // there is nothing to convert to.
        if (vr is null || _content!.Parent is not { } cp || cp == vr) return delta;
        var v = axis == 0 ? new System.Numerics.Vector3(delta, 0, 0) : new System.Numerics.Vector3(0, delta, 0);
        // Converted as a vector, so scale and rotation count but the origins' offset does not. If
        // the parent is scaled to twice the view's size, 10 view units become 5.
        var local = cp.InverseTransformVector(vr.TransformVector(v));
        return axis == 0 ? local.X : local.Y;
    }

    /// <summary>
    /// Brings the root canvas layout up to date; does nothing when the scroll view is not under a
    /// canvas.
    /// </summary>
    private void EnsureLayout()
    {
        var c = GameObjectOrNull?.RectTransform?.Canvas?.RootCanvas;
        c?.EnsureLayout();
    }

    /// <summary>Offset that brings the content back inside its limits (zero when it is).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // The delta argument is a move not yet made, in view units; callers that have already
        // moved the content pass zero.
        if (Movement == MovementType.Unrestricted || !GetBounds(out var view, out var content)) return Vector2.Zero;
        var offset = Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        for (int axis = 0; axis < 2; axis++)
        {
            // An axis that cannot scroll keeps a zero offset.
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float cmin = RectTransform.Get(min, axis), cmax = RectTransform.Get(max, axis);
            float vmin = RectTransform.Get(view.Min, axis), vmax = RectTransform.Get(view.Max, axis);
            float excess = (vmax - vmin) - (cmax - cmin);
            if (excess > 0f)
            {
                // Content smaller than the view stays at its pivot side.
                float pivot = RectTransform.Get(_content!.Pivot, axis);
                // The bounds are widened to the view's size, split by the pivot. A 60-unit content
                // in a 100-unit view has 40 to spare; with pivot 1 all of it goes below, so
                // content spanning 40 to 100 counts as 0 to 100 and needs no correction.
                cmin -= excess * pivot;
                cmax += excess * (1f - pivot);
            }
            // A negative minOffset means a gap at the low edge, a positive maxOffset one at the
            // high edge. For a view from 0 to 100, content from -220 to 80 gives 220 and 20, so it
            // moves up by 20. The 0.001 tolerance keeps rounding errors from causing corrections.
            float minOffset = vmin - cmin, maxOffset = vmax - cmax;
            float o = minOffset < -0.001f ? minOffset : maxOffset > 0.001f ? maxOffset : 0f;
            offset = RectTransform.With(offset, axis, o);
        }
        return offset;
    }

    /// <summary>
    /// Axes that are switched off keep their present coordinate, and an unchanged position is not
    /// written back to the transform. Callers must have checked that the content is alive.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (!Horizontal) position.X = _content!.AnchoredPosition.X;
        if (!Vertical) position.Y = _content!.AnchoredPosition.Y;
        if (position != _content!.AnchoredPosition) _content.AnchoredPosition = position;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !_content.IsAlive()) return;
        var vr = ViewRect;
        if (vr is null) return;
        // From where the press began, so the content keeps up with the pointer over the drag threshold too.
        var start = vr.InverseTransformPoint(eventData.PressWorldPosition);
        _pointerStart = new Vector2(start.X, start.Y);
        _contentStart = _content!.AnchoredPosition;
        // Grabbing the content stops any glide still running.
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !_content.IsAlive()) return;
        var vr = ViewRect;
        if (vr is null || !eventData.TryGetLocalPoint(vr, out var local)) return;
        // Measured from the start of the drag rather than the last event, so errors do not add up
        // and content held at an edge stays there until the pointer has come back by the
        // overshoot.
        var delta = local - _pointerStart;
        delta = new Vector2(ToContentParent(delta.X, 0), ToContentParent(delta.Y, 1));
        var position = _contentStart + delta;
        SetContentAnchoredPosition(position);
        // The move is made first and then corrected by what sticks out. OnValueChanged is not
        // raised here; the next LateUpdate does that.
        var offset = CalculateOffset(Vector2.Zero);
        if (offset != Vector2.Zero) SetContentAnchoredPosition(_content!.AnchoredPosition + new Vector2(ToContentParent(offset.X, 0), ToContentParent(offset.Y, 1)));
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // The velocity is left alone on purpose of the glide: LateUpdate picks it up once dragging
        // is false.
        _dragging = false;
    }

    /// <summary>Stops a drag begun elsewhere (controls that forward their drags here).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !_content.IsAlive()) return;
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        // With a single scroll axis the stronger wheel direction drives it, so a sideways wheel
        // can scroll a vertical list: (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // Wheel up (positive) shows what lies above: the content moves down.
        var position = _content!.AnchoredPosition + delta * ScrollSensitivity;
        SetContentAnchoredPosition(position);
        var offset = CalculateOffset(Vector2.Zero);
        if (offset != Vector2.Zero) SetContentAnchoredPosition(_content.AnchoredPosition + new Vector2(ToContentParent(offset.X, 0), ToContentParent(offset.Y, 1)));
        NotifyIfChanged();
    }

    protected override void LateUpdate()
    {
        if (!_content.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = _content!.AnchoredPosition;
        if (!_dragging && _velocity != Vector2.Zero && Inertia && dt > 0f)
        {
            // Raising the rate to the elapsed time makes the slowdown independent of frame rate:
            // at 0.135, a speed of 1000 falls to 135 after one second, however many frames that
            // took.
            _velocity *= MathF.Pow(DecelerationRate, dt);
            // The decay alone would never reach zero, so below one unit per second the glide ends.
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            SetContentAnchoredPosition(pos + _velocity * dt);
            var offset = CalculateOffset(Vector2.Zero);
            if (offset != Vector2.Zero)
            {
                SetContentAnchoredPosition(_content.AnchoredPosition + offset);
                // Only the axis that hit an edge stops; the other keeps gliding.
                if (offset.X != 0) _velocity.X = 0;
                if (offset.Y != 0) _velocity.Y = 0;
            }
        }
        else if (!_dragging && _velocity != Vector2.Zero && !Inertia) _velocity = Vector2.Zero;
        if (_dragging && Inertia && dt > 0f)
        {
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed by ten times the frame time, 20% at 0.02 seconds,
            // which smooths uneven pointer movement. From 0.1 seconds upwards the new speed is
            // taken whole.
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10f));
        }
        // Recorded on frames without a drag too, so the first sample of a drag does not include
        // older movement.
        _prevPosition = _content.AnchoredPosition;
        NotifyIfChanged();
    }

    private void NotifyIfChanged()
    {
        if (!_content.IsAlive()) return;
        var n = NormalizedPosition;
        // Done before the comparison because the handle size can change, when content grows for
        // instance, while the normalised position stays equal.
        UpdateScrollbar();
        if (n == _prevNormalized) return;
        bool first = float.IsNaN(_prevNormalized.X);
        // Stored before the listeners run, so one that sets the position again is compared with
        // the new value and not the old.
        _prevNormalized = n;
        if (!first) OnValueChanged.Invoke(n);
    }

    protected override void OnEnable()
    {
        _listening = true;
        if (_verticalScrollbar.IsAlive()) _verticalScrollbar!.OnValueChanged.AddListener(OnScrollbarChanged);
    }

    protected override void OnDisable()
    {
        _listening = false;
        if (_verticalScrollbar.IsAlive()) _verticalScrollbar!.OnValueChanged.RemoveListener(OnScrollbarChanged);
    }

    private void OnScrollbarChanged(float value)
    {
        // Ignores changes raised while UpdateScrollbar is writing, which would otherwise feed the
        // content's own position back into it.
        if (_updatingScrollbar) return;
        VerticalNormalizedPosition = value;
    }

    [NotCloned] private bool _updatingScrollbar;

    // The handle's share is the visible share of the content; its value follows the position without echoing back.
    private void UpdateScrollbar()
    {
        if (!_verticalScrollbar.IsAlive() || !GetBounds(out var view, out var content)) return;
        _updatingScrollbar = true;
        try
        {
            // The floor of 0.05 keeps the handle from shrinking away: a 100-unit view of 4000
            // units of content would give 0.025. Empty content fills the track.
            _verticalScrollbar!.Size = content.Height > 0f ? Math.Clamp(view.Height / content.Height, 0.05f, 1f) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
        finally
        {
            // Reset even if an exception is thrown, or the scrollbar's later changes would be
            // ignored for good.
            _updatingScrollbar = false;
        }
    }
}
