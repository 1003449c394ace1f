using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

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
