using System.Collections;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>
/// A button that shows a pop-up menu while the pointer is over it; the menu stays while the pointer moves into it and
/// hides a moment after the pointer has left both.
/// </summary>
public sealed class HoverButtonHandler : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>How long after the pointer leaves the menu is checked, scaled seconds; time enough to cross a gap.</summary>
    public const float HideDelaySeconds = 0.1f;

    public GameObject? hoverMenu;
    public bool isPointerOver;
    public HoverMenuHandler? hoverMenuHandler;

    public bool IsPointerOver => isPointerOver;

    protected override void Start()
    {
        if (!hoverMenu.IsAlive()) return;
        hoverMenu!.SetActive(false);
        hoverMenuHandler = hoverMenu.GetComponent<HoverMenuHandler>();
        if (hoverMenuHandler.IsAlive()) hoverMenuHandler!.parentButtonHandler = this;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        isPointerOver = true;
        if (hoverMenu.IsAlive()) hoverMenu!.SetActive(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isPointerOver = false;
        ScheduleHideCheck();
    }

    /// <summary>Hides the menu after the delay unless the pointer is then over the button or the menu.</summary>
    public void ScheduleHideCheck()
    {
        if (IsActiveAndEnabled) StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(HideDelaySeconds);
        bool overMenu = hoverMenuHandler.IsAlive() && hoverMenuHandler!.IsPointerOver;
        if (!isPointerOver && !overMenu && hoverMenu.IsAlive()) hoverMenu!.SetActive(false);
    }
}
