using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>
/// The individual lock toggles of a page: showing the page applies its own grab switches, so the locks that are on
/// are applied again over them.
/// </summary>
public sealed class PageLockToggles : Behaviour
{
    public DetailedControlsMenuController? controls;
    public Toggle? position;
    public Toggle? rotation;

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    private void Apply()
    {
        if (!controls.IsAlive()) return;
        if (position.IsAlive() && position!.IsOn) controls!.HandlePositionLock(true);
        if (rotation.IsAlive() && rotation!.IsOn) controls!.HandleRotationLock(true);
    }
}
