using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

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
