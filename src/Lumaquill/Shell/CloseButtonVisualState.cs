using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Pointer-state colours on the image of a dialog's close button.</summary>
public sealed class CloseButtonVisualState : PointerStateColorizer<Image>
{
}
