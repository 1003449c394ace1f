using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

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
