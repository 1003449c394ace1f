/*
 * Copies the owner and the surface transform from the bound menu into the scale page, trying on
 * enable and again on each update.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Points the scale page at the stencil surface once the menu is bound to a stencil.</summary>
public sealed class ScaleTargetBinder : Behaviour
{
    public DetailedControlsMenuController? controls;
    public ScaleController? scale;

    public void Bind(DetailedControlsMenuController menu, ScaleController target)
    {
        controls = menu;
        scale = target;
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (!scale.IsAlive() || !controls.IsAlive()) return;
        // The owner and the surface may become available in different frames, so each is filled on
        // its own, and a live one is not replaced.
        if (!scale!._owner.IsAlive()) scale._owner = controls!.StencilController;
        if (scale._stencil.IsAlive() || !controls!.StencilRenderer.IsAlive()) return;
        scale._stencil = controls.StencilRenderer!.Transform;
    }
}
