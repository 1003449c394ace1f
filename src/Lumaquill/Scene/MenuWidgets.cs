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
