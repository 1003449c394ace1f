using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Theming;

namespace Lumaquill.Shell;

/// <summary>Theme colours for a scrollbar.</summary>
public sealed class ScrollbarColorSetter : ThemeColorSetter
{
    public Scrollbar? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Scrollbar>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => toggle;
}
