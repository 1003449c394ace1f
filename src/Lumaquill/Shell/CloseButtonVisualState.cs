using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>Pointer-state colours on the image of a dialog's close button.</summary>
public sealed class CloseButtonVisualState : PointerStateColorizer<Image>
{
}
