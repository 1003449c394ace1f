using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Scene;

/// <summary>Steps a drop-down through its options: the position page's axis mode.</summary>
public sealed class DropdownCycler : Behaviour
{
    public Dropdown? dropdown;

    public void Next()
    {
        if (!dropdown.IsAlive() || dropdown!.Options.Count == 0) return;
        dropdown.Value = (dropdown.Value + 1) % dropdown.Options.Count;
    }
}
