using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Shell;

/// <summary>Sets the slider on its object once, at start, from a float of the stencil's own material.</summary>
public sealed class InitializeShaderSlider : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public string property = "";

    protected override void Start()
    {
        if (!_detailedControlsMenuController.IsAlive()) return;
        var renderer = _detailedControlsMenuController!.StencilRenderer;
        if (!renderer.IsAlive()) return;
        var slider = GetComponent<Slider>();
        var material = renderer!.Material;
        if (slider is null || material is null) return;
        slider.Value = material.GetFloat(property);
    }
}
