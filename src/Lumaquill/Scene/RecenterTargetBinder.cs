using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Points the recentre button at the stencil once the menu is bound to one.</summary>
public sealed class RecenterTargetBinder : Behaviour
{
    public DetailedControlsMenuController? controls;
    public RecenterStencil? recenter;

    protected override void OnEnable() => Update();

    protected override void Update()
    {
        if (!recenter.IsAlive() || recenter!._stencil.IsAlive() || !controls.IsAlive() || !controls!.StencilObject.IsAlive()) return;
        recenter._stencil = controls.StencilObject;
    }
}
