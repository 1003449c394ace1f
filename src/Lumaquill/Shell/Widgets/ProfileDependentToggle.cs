using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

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
