using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>A button that reports its press and its release, for the held controls of the menu pages.</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent Pressed { get; set; } = new();
    public UiEvent Released { get; set; } = new();
    private bool _held;

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        Pressed.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!_held) return;
        _held = false;
        Released.Invoke();
    }
}

/// <summary>A preset button of a curve slider.</summary>
public sealed class CurvePreset : Behaviour
{
    public ShaderCurveController? curve;
    public float value;

    public void Apply()
    {
        if (!curve.IsAlive()) return;
        if (value == 0f) curve!.SetCurveZero();
        else if (MathF.Abs(value) == 90f) curve!.SetCurveNinety(value > 0f);
        else curve!.SetCurveOneEighty(value > 0f);
    }
}

/// <summary>Steps a drop-down through its options: the position page's axis mode.</summary>
public sealed class DropdownCycler : Behaviour
{
    public Dropdown? dropdown;

    public void Next()
    {
        if (!dropdown.IsAlive() || dropdown!.Options.Count == 0) return;
        dropdown.Value = (dropdown.Value + 1) % dropdown.Options.Count;
    }
}

/// <summary>Puts all three angles of the rotation page back to 0.</summary>
public sealed class ResetRotationButton : Behaviour
{
    public RotationController? rotation;

    public void Apply()
    {
        if (!rotation.IsAlive()) return;
        rotation!.ResetXRotation();
        rotation.ResetYRotation();
        rotation.ResetZRotation();
    }
}

/// <summary>"cm" or "in" beside the size fields, following the unit setting.</summary>
public sealed class SizeUnitLabel : Behaviour
{
    public Label? label;

    protected override void Update()
    {
        if (!label.IsAlive()) return;
        string unit = ResizeController.UsesImperialUnits() ? "in" : "cm";
        if (label!.Text != unit) label.Text = unit;
    }
}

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
