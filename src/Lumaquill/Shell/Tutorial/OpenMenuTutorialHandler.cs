using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell.Tutorial;

/// <summary>On the open-menu page the menu button does what the page's Next button does.</summary>
public sealed class OpenMenuTutorialHandler : Behaviour
{
    public InputAction? _openMenuActionProperty;
    public Button? _nextButton;

    protected override void OnEnable() => _openMenuActionProperty?.Enable();

    protected override void Update()
    {
        if (_openMenuActionProperty is { } action && action.WasPressedThisFrame() && _nextButton.IsAlive()) _nextButton!.OnClick.Invoke();
    }
}
