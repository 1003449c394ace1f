/*
 * Passes a parameterless call on to the toggle's own click handler with null event data, which
 * counts there as a left click; without a live toggle it only logs a warning.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Shell;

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
