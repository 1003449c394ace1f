using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Switches its toggle on at start, telling the toggle's listeners.</summary>
public sealed class SetToggleSelected : Behaviour
{
    public Toggle? myToggle;

    protected override void Start()
    {
        if (myToggle.IsAlive()) myToggle!.IsOn = true;
    }
}
