/*
 * Looks up the toggle first, because the base Awake at once asks ResolveControl for the control to
 * colour.
 */
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Theme colours for a toggle.</summary>
public sealed class ToggleColorSetter : ThemeColorSetter
{
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => toggle;
}
