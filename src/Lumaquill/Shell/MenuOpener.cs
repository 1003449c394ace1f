using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Shell;

/// <summary>The menu button: shows or hides the menu, bringing it in front of the user at eye height either way.</summary>
public sealed class MenuOpener : Behaviour
{
    public Camera? MainCamera;
    public InputAction? ToggleMenuAction;
    public GameObject? Menu;
    public float _distanceMultiplier = 1.25f;

    private InputAction? _subscribedAction;

    protected override void OnEnable()
    {
        if (ToggleMenuAction is null) return;
        _subscribedAction = ToggleMenuAction;
        _subscribedAction.Performed += ToggleMenu;
        _subscribedAction.Enable();
    }

    protected override void OnDisable()
    {
        if (_subscribedAction is not null) _subscribedAction.Performed -= ToggleMenu;
        _subscribedAction = null;
    }

    public void ToggleMenu(InputActionContext context)
    {
        LumaquillDiagnostics.AddBreadcrumb("input", "menu_toggle", LumaquillDiagnosticBreadcrumbLevel.Info);
        if (!MainCamera.IsAlive() || !Menu.IsAlive()) return;
        // The tutorial lives in the menu: the button cannot hide it then, but it brings back a menu that loading hid.
        if (SceneController.Instance is { IsTutorialInProgress: true } && Menu!.ActiveSelf) return;

        var cam = MainCamera!.Transform;
        var position = cam.Position + MainMenu.LevelForward(cam.Forward) * _distanceMultiplier;
        Menu!.Transform.Position = position;

        var dir = position - cam.Position;
        dir.Y = 0f;
        if (dir.X * dir.X + dir.Z * dir.Z < 0.01f * 0.01f) dir = cam.Forward;
        Menu.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);

        bool opening = !Menu.ActiveSelf;
        // The selected stencil's controls menu stands where the menu opens: it closes, so the two are never stacked
        // (the tutorial places its own panels and walks the user through that stencil's pages).
        if (opening && SceneController.Instance is not { IsTutorialInProgress: true }) CloseControlsMenus();
        Menu.SetActive(opening);
    }

    private static void CloseControlsMenus()
    {
        foreach (var stencil in GameObject.FindObjectsOfType<Lumaquill.Stencils.StencilController>())
            if (stencil._isSelected && !stencil.PumpkinActive && !(stencil._markerFlow.IsAlive() && stencil._markerFlow!.HasOpenPlacement))
                stencil.Deselect();
    }
}
