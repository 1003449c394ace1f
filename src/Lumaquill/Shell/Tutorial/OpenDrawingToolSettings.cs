using Lumaquill.Engine.Core;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Bound to a control of the tutorial; opening the drawing tool settings from the tutorial does nothing.</summary>
public sealed class OpenDrawingToolSettings : Behaviour
{
    public void OpenDrawingToolSettingsModal()
    {
    }
}
