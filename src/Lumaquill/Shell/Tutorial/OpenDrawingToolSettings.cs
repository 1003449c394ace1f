using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Interaction;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Bound to a control of the tutorial; opening the drawing tool settings from the tutorial does nothing.</summary>
public sealed class OpenDrawingToolSettings : Behaviour
{
    public void OpenDrawingToolSettingsModal()
    {
    }
}
