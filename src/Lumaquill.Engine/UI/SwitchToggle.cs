using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

/// <summary>
/// A sliding on/off switch that can also be unset (neither side chosen yet). Unset reads as off; a click on an
/// unset switch turns it on.
/// </summary>
public class SwitchToggle : Selectable, IPointerClickHandler
{
    private bool? _value;

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>The knob; it sits at the right end while on, the left while off, and in the middle while unset.</summary>
    public RectTransform? Knob { get; set; }

    public bool IsUnset => _value is null;

    public bool IsOn
    {
        get => _value == true;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Back to neither side, without a change event.</summary>
    public void SetUnset()
    {
        _value = null;
        PlaceKnob();
    }

    private void Set(bool value, bool notify)
    {
        if (_value == value) return;
        _value = value;
        PlaceKnob();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void PlaceKnob()
    {
        if (!Knob.IsAlive()) return;
        float x = _value switch { true => 1f, false => 0f, _ => 0.5f };
        Knob!.AnchorMin = new System.Numerics.Vector2(x, Knob.AnchorMin.Y);
        Knob.AnchorMax = new System.Numerics.Vector2(x, Knob.AnchorMax.Y);
        Knob.Pivot = new System.Numerics.Vector2(x, Knob.Pivot.Y);
        Knob.AnchoredPosition = new System.Numerics.Vector2(0f, Knob.AnchoredPosition.Y);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PlaceKnob();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
