/*
 * Turns a press or drag, or a value set by code, into a number within a range and moves the fill
 * and handle to match. DragTo converts a point to a fraction, NormalizedValue maps that onto the
 * range, and Set clamps, rounds, stores, redraws and then notifies. Changes to the range,
 * direction or rects also end in UpdateVisuals, which rewrites the anchors from the current
 * fraction.
 */
using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the control.</summary>
public class Slider : HandleDragSelectable
{
    public enum SliderDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    public UiEvent<float> OnValueChanged { get; set; } = new();

    public float MinValue
    {
        get => _minValue;
        // Set returns early when the value still fits, yet its fraction has moved, so the visuals
        // are refreshed separately: with value 5, changing a 0 to 10 range into -10 to 10 moves
        // the fraction from 0.5 to 0.75.
        set { _minValue = value; Set(_value, true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range with no width gives 0 instead of dividing by zero. A minimum above the maximum
        // works too: from 10 to 0, value 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(_maxValue - _minValue) < 1e-12f ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected virtual void Set(float input, bool notify)
    {
        // The bounds may be reversed, and Math.Clamp throws when its minimum exceeds its maximum.
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        float v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        int a = Axis;
        float n = NormalizedValue;
        if (_fillRect.IsAlive())
        {
            // Reversed at 0.25, the fill spans 0.75 to 1 and the handle sits at 0.75.
            var min = RectTransform.With(_fillRect!.AnchorMin, a, Reverse ? 1f - n : 0f);
            var max = RectTransform.With(_fillRect.AnchorMax, a, Reverse ? 1f : n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect.IsAlive())
        {
            float p = Reverse ? 1f - n : n;
            _handleRect!.AnchorMin = RectTransform.With(_handleRect.AnchorMin, a, p);
            _handleRect.AnchorMax = RectTransform.With(_handleRect.AnchorMax, a, p);
        }
    }

    private RectTransform? ClickRect =>
        _handleRect.IsAlive() && _handleRect!.Parent is RectTransform hp ? hp
        : _fillRect.IsAlive() && _fillRect!.Parent is RectTransform fp ? fp
        : GameObjectOrNull?.RectTransform;

    private protected override RectTransform? DragHandle => _handleRect;

    private protected override RectTransform? DragArea => ClickRect;

    private protected override void DragTo(RectTransform rect, Vector2 point)
    {
        int a = Axis;
        float size = RectTransform.Get(rect.Rect.Size, a);
        if (size <= 0f) return;
        // With a minimum edge of -50 and size 200, point 0 gives 50 / 200 = 0.25, which a reversed
        // slider turns into 0.75.
        float v = Math.Clamp((RectTransform.Get(point, a) - RectTransform.Get(rect.Rect.Min, a)) / size, 0f, 1f);
        NormalizedValue = Reverse ? 1f - v : v;
    }
}
