/*
 * Keeps an opacity slider and the stencil material's alpha in step, with the material as the
 * shared state. A slider change is clamped, passed to the menu and written to the material; Update
 * reads the material back each frame, so a change made elsewhere reaches the slider too.
 */
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Stencils;

/// <summary>The Draw page's opacity slider: stores the opacity and shows it, and follows the other opacity controls.</summary>
public sealed class TransparencySliderController : Behaviour
{
    public Slider? _transparencySlider;
    public DetailedControlsMenuController? _detailedControlsMenuController;

    /// <summary>
    /// Null until both the menu and its stencil renderer are alive, which makes both directions
    /// wait.
    /// </summary>
    private Material? Material => _detailedControlsMenuController.IsAlive() && _detailedControlsMenuController!.StencilRenderer.IsAlive()
        ? _detailedControlsMenuController.StencilRenderer!.Material : null;

    protected override void OnEnable() => _transparencySlider?.OnValueChanged.AddListener(HandleSliderChange);

    protected override void OnDisable() => _transparencySlider?.OnValueChanged.RemoveListener(HandleSliderChange);

    public void HandleSliderChange(float value)
    {
        if (Material is not { } material) return;
        value = Math.Clamp(value, 0f, 1f);
        _detailedControlsMenuController!.UpdatingOpacityValue(value);
        StencilAlpha.Set(material, value);
    }

    protected override void Update()
    {
        if (!_transparencySlider.IsAlive() || Material is not { } material) return;
        float alpha = StencilAlpha.Get(material);
        // Setting the value without notifying keeps this from re-entering HandleSliderChange and
        // writing the alpha again.
        if (alpha != _transparencySlider!.Value) _transparencySlider.SetValueWithoutNotify(Math.Clamp(alpha, 0f, 1f));
    }
}
