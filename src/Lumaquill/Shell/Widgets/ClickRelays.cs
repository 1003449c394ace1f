using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>Raises another button's click (a second hit area for one action).</summary>
public sealed class ButtonInvoker : Behaviour
{
    public Button? buttonToInvoke;

    public void InvokeTargetButtonOnClick()
    {
        if (!buttonToInvoke.IsAlive())
        {
            EngineLog.Warning("Button to Invoke is not assigned in the ButtonInvoker script.", GameObject);
            return;
        }
        buttonToInvoke!.OnClick.Invoke();
    }
}

/// <summary>A toggle of the profile pages; it handles a click exactly as a plain toggle, also one sent from code.</summary>
public class ProfileDependentToggle : Toggle
{
    public ProfileController? profileController;
    public GameObject? loginModal;

    public override void OnPointerClick(PointerEventData eventData)
    {
        // A click relayed from code comes without event data; it counts as a left click.
        if (eventData is not null && eventData.Button != PointerButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Delivers a pointer click to a profile toggle.</summary>
public sealed class ClickInvoker : Behaviour
{
    public ProfileDependentToggle? _clickerToInvoke;

    public void InvokePointerClickHandler()
    {
        if (!_clickerToInvoke.IsAlive())
        {
            EngineLog.Warning("clicker to Invoke is not assigned in the ClickInvoker script.", GameObject);
            return;
        }
        _clickerToInvoke!.OnPointerClick(null!);
    }
}

/// <summary>Flips an object between shown and hidden.</summary>
public sealed class ToggleObjectActive : Behaviour
{
    public GameObject? targetObject;

    public void ToggleActive()
    {
        if (!targetObject.IsAlive())
        {
            EngineLog.Warning("Target object is not assigned.");
            return;
        }
        targetObject!.SetActive(!targetObject.ActiveSelf);
    }
}

/// <summary>Repeats the value changes of the toggle on its object, negated.</summary>
public sealed class InvertedToggleEvent : Behaviour
{
    public UiEvent<bool> onValueChangedInverse = new();

    protected override void Start()
    {
        var toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnChanged);
    }

    private void OnChanged(bool value) => onValueChangedInverse.Invoke(!value);
}
