using Lumaquill.Engine.Core;

namespace Lumaquill.Shell;

/// <summary>Hides its pop-up; bound to a close control.</summary>
public sealed class ClosePopup : Behaviour
{
    public GameObject? popup;

    public void Close()
    {
        if (popup.IsAlive()) popup!.SetActive(false);
    }
}
