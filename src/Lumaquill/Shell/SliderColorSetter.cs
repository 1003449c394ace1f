/*
 * Finds the slider on its own object before the base Awake runs, which colours whatever
 * ResolveControl returns.
 */
using Lumaquill.Engine.UI;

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
