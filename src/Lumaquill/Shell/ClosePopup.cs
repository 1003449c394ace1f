using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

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
