/*
 * Fetches the drop-down before the base Awake runs, so that ResolveControl can already return it
 * from there on.
 */
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Theme colours for a text drop-down.</summary>
public sealed class DropdownColorSetter : ThemeColorSetter
{
    public Dropdown? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Dropdown>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => toggle;
}
