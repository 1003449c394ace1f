using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Pointer-state colours on any graphic of a code-built button.</summary>
public sealed class ButtonGraphicVisualState : PointerStateColorizer<Graphic>
{
}
