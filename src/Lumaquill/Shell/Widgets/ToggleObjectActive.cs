/*
 * Flips the target by reading its current active flag, not a remembered state, so changes made
 * elsewhere are respected; without a target it only warns.
 */
using Lumaquill.Engine.Core;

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
