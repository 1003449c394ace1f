/*
 * Keeps a value from 0 to 1 and shows it by placing the handle's anchors along the track. Code and
 * drags both arrive at Set, which clamps, snaps, redraws and then notifies; DragTo first turns a
 * pointer position into a value. Size affects both directions of that mapping, since the handle
 * can only travel over the part of the track it does not cover.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

/// <summary>
/// A handle that slides along a track: <see cref="Value"/> is its position (0 to 1) and <see cref="Size"/> the share of
/// the track it covers, as for a scroll view's visible part.
/// </summary>
public class Scrollbar : HandleDragSelectable
{
    public enum ScrollbarDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private RectTransform? _handleRect;
    private ScrollbarDirection _direction;

    public UiEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => Stepped(_value);
        set => Set(value, true);
    }

    /// <summary>Share of the track the handle covers, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); }
    }

    /// <summary>Positions the value snaps to; 0 or 1 means continuous.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        // Setting the value again snaps it to the new steps, which can move the handle and raise
        // OnValueChanged.
        set { _numberOfSteps = Math.Max(0, value); Set(_value, true); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public ScrollbarDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Stepped(float v)
    {
        if (_numberOfSteps <= 1) return v;
        // The end positions count as steps, so 5 steps lie 0.25 apart and 0.6 snaps to 0.5.
        float step = 1f / (_numberOfSteps - 1);
        return MathF.Round(v / step) * step;
    }

    private void Set(float input, bool notify)
    {
        float v = Stepped(Math.Clamp(input, 0f, 1f));
        // Compared after snapping, so a drag within one step neither redraws nor notifies.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (!_handleRect.IsAlive()) return;
        int a = Axis;
        float free = 1f - _size;
        // With size 0.2 and value 0.5 the free share is 0.8, so the handle spans 0.4 to 0.6.
        // Reversed directions measure the value from the other end.
        float start = (Reverse ? 1f - Value : Value) * free;
        _handleRect!.AnchorMin = RectTransform.With(_handleRect.AnchorMin, a, start);
        _handleRect.AnchorMax = RectTransform.With(_handleRect.AnchorMax, a, start + _size);
    }

    /// <summary>
    /// The handle's parent comes first because the handle's anchors are fractions of that rect.
    /// </summary>
    private RectTransform? Track => _handleRect.IsAlive() && _handleRect!.Parent is RectTransform p ? p : GameObjectOrNull?.RectTransform;

    private protected override RectTransform? DragHandle => _handleRect;

    private protected override RectTransform? DragArea => Track;

    private protected override void DragTo(RectTransform track, Vector2 point)
    {
        int a = Axis;
        float length = RectTransform.Get(track.Rect.Size, a);
        float free = length * (1f - _size);
        // A handle that fills the track cannot move, and the division below needs a positive
        // length.
        if (free <= 0f) return;
        // The handle's centre travels between half a handle from each end.
        float centre = RectTransform.Get(point, a) - RectTransform.Get(track.Rect.Min, a);
        // On a 200-unit track with size 0.2 the handle is 40 long and 160 are free; a centre at
        // 100 gives (100 - 20) / 160 = 0.5.
        float v = Math.Clamp((centre - length * _size * 0.5f) / free, 0f, 1f);
        Value = Reverse ? 1f - v : v;
    }
}
