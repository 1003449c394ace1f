/*
 * Supplies the scrollbar on its own object as the control to theme.
 */
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Theme colours for a scrollbar.</summary>
public sealed class ScrollbarColorSetter : ThemeColorSetter
{
    public Scrollbar? toggle;

    protected override void Awake()
    {
        // Set before base.Awake, so ResolveControl can already return it there.
        toggle = GetComponent<Scrollbar>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => toggle;
}
