/*
 * Holds an on/off state, changed by click or code, and shows it through a graphic's alpha. Set
 * stores the new state, lets an active group settle the other toggles, then plays the effect and
 * notifies. The toggle is registered with its group only while enabled, so OnEnable, OnDisable and
 * the Group setter must keep that in step.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

public enum ToggleTransition
{
    None = 0,
    Fade = 1,
}

/// <summary>An on/off control; in a group, switching one on switches the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>Shown while on (its alpha follows the value).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Puts the on-graphic at its end state at once, without the fade.</summary>
    public void ShowTransitionInstantly() => PlayEffect(true);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Stored before the group is told: the others, as they switch off, ask AnyTogglesOn, and
        // must find this one on or they would switch back.
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // Switching off the last one on in a group that forbids it is undone here; listeners,
            // if notified, then receive true.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(ToggleTransition == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (!Graphic.IsAlive()) return;
        Graphic!.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        // Instant, so an enabled toggle does not fade into a state it already has.
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
