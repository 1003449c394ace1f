using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Theming;

namespace Lumaquill.Shell;

/// <summary>Theme colours for a slider.</summary>
public sealed class SliderColorSetter : ThemeColorSetter
{
    public Slider? _slider;

    protected override void Awake()
    {
        _slider = GetComponent<Slider>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => _slider;
}
