/*
 * Passes slider and colour values to the stencil renderer's material, converting some to the
 * shader's range. Each handler fetches the material anew through GetStencilMaterial and does
 * nothing when there is none.
 */
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>The Draw page's line-art controls: shading, edge threshold and softness, line weight and wire colour.</summary>
public sealed class ShadingController : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;

    public Material? GetStencilMaterial() => _detailedControlsMenuController.IsAlive() && _detailedControlsMenuController!.StencilRenderer.IsAlive()
        ? _detailedControlsMenuController.StencilRenderer!.Material : null;

    public void HandleShadingSliderChange(float value)
    {
        if (GetStencilMaterial() is not { } material) return;
        // The menu controller gets the raw slider value; only the shader gets the inverted one.
        _detailedControlsMenuController!.UpdatingShadingValue(value);
        // Shading runs opposite to the filter: a slider at 0.25 sets 0.75.
        material.SetFloat("_FilterAmount", 1f - value);
    }

    public void HandleThresholdSliderChange(float value) => GetStencilMaterial()?.SetFloat("_EdgeThreshold", value);

    /// <summary>
    /// A slider value of 5 becomes 0.5.
    /// </summary>
    public void HandleSoftnessSliderChange(float value) => GetStencilMaterial()?.SetFloat("_EdgeSoftness", value / 10f);

    /// <summary>
    /// Maps 0 to 1 onto 0.1 to 5, so the bottom of the slider still leaves a line; 0.5 gives 2.55.
    /// </summary>
    public void HandleLineWeightSliderChange(float value) => GetStencilMaterial()?.SetFloat("_LineThickness", 0.1f + 4.9f * value);

    public void HandleWireframeColorChange(Color colour) => GetStencilMaterial()?.SetColor("_WireColor", colour);
}
