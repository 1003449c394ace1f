using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>Pointer-state colours on any graphic of a code-built button.</summary>
public sealed class ButtonGraphicVisualState : PointerStateColorizer<Graphic>
{
}
