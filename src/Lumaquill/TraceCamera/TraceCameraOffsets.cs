using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The offset modal's two sliders: shows the saved window offsets, moves the trace camera's window at every slider
/// step and saves each step through the scene controller.
/// </summary>
public sealed class AdjustPTCPosition : Behaviour
{
    public StartCameraViewer? _cameraViewer;
    public Label? _xOffsetText;
    public Label? _yOffsetText;
    public Slider? xOffsetSlider;
    public Slider? yOffsetSlider;

    private Action<float>? _x;
    private Action<float>? _y;

    protected override void OnEnable()
    {
        if (SceneController.Instance is not { } scene) return;
        float x = scene.PTCOffsetX, y = scene.PTCOffsetY;
        if (xOffsetSlider.IsAlive()) xOffsetSlider!.SetValueWithoutNotify(x);
        if (yOffsetSlider.IsAlive()) yOffsetSlider!.SetValueWithoutNotify(y);
        if (_cameraViewer.IsAlive()) _cameraViewer!.SetCanvasOffsetX(x);
        if (_xOffsetText.IsAlive()) _xOffsetText!.Text = x.ToString(CultureInfo.CurrentCulture);
        if (_cameraViewer.IsAlive()) _cameraViewer!.SetCanvasOffsetY(y);
        if (_yOffsetText.IsAlive()) _yOffsetText!.Text = y.ToString(CultureInfo.CurrentCulture);
        _x ??= UpdateXOffset;
        _y ??= UpdateYOffset;
        if (xOffsetSlider.IsAlive()) xOffsetSlider!.OnValueChanged.AddListener(_x);
        if (yOffsetSlider.IsAlive()) yOffsetSlider!.OnValueChanged.AddListener(_y);
    }

    protected override void OnDisable()
    {
        if (_x is not null && xOffsetSlider.IsAlive()) xOffsetSlider!.OnValueChanged.RemoveListener(_x);
        if (_y is not null && yOffsetSlider.IsAlive()) yOffsetSlider!.OnValueChanged.RemoveListener(_y);
    }

    public void UpdateXOffset(float x)
    {
        if (_cameraViewer.IsAlive()) _cameraViewer!.SetCanvasOffsetX(x);
        if (_xOffsetText.IsAlive()) _xOffsetText!.Text = x.ToString(CultureInfo.CurrentCulture);
        SceneController.Instance?.SetPTCOffsetX(x);
    }

    public void UpdateYOffset(float y)
    {
        if (_cameraViewer.IsAlive()) _cameraViewer!.SetCanvasOffsetY(y);
        if (_yOffsetText.IsAlive()) _yOffsetText!.Text = y.ToString(CultureInfo.CurrentCulture);
        SceneController.Instance?.SetPTCOffsetY(y);
    }
}

/// <summary>A second trace-camera switch that shows whether the trace camera is on, as the scene controller says.</summary>
public sealed class PTCToggleSync : Behaviour
{
    public SwitchToggle? _ptcToggle;

    private Action<bool>? _changed;

    protected override void OnEnable()
    {
        if (SceneController.Instance is not { } scene) return;
        if (_ptcToggle.IsAlive()) _ptcToggle!.SetIsOnWithoutNotify(scene.IsPTCOn);
        _changed ??= OnPTCStateChanged;
        scene.PTCStateChanged -= _changed;
        scene.PTCStateChanged += _changed;
    }

    protected override void OnDisable()
    {
        if (SceneController.Instance is { } scene && _changed is not null) scene.PTCStateChanged -= _changed;
    }

    private void OnPTCStateChanged(bool isOn)
    {
        if (_ptcToggle.IsAlive()) _ptcToggle!.SetIsOnWithoutNotify(isOn);
    }
}

/// <summary>
/// Locks a trace-camera switch once the camera is unsupported or its permission was refused, and on hover shows the
/// hint that says which.
/// </summary>
public sealed class PtcToggleEventsHandler : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public GameObject? _permissionDeniedHoverCanvas;
    public GameObject? _notSupportedHoverCanvas;
    public Selectable? _toggle;

    private Action? _denied;

    protected override void OnEnable()
    {
        if (!_toggle.IsAlive() || SceneController.Instance is not { } scene) return;
        _toggle!.Interactable = !scene.CameraNotSupported && !scene.CameraPermissionDenied;
        _denied ??= OnCameraDenied;
        scene.CameraDenied -= _denied;
        scene.CameraDenied += _denied;
    }

    protected override void OnDisable()
    {
        if (SceneController.Instance is { } scene && _denied is not null) scene.CameraDenied -= _denied;
    }

    private void OnCameraDenied()
    {
        if (_toggle.IsAlive()) _toggle!.Interactable = false;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (SceneController.Instance is not { } scene)
        {
            Show(_notSupportedHoverCanvas, false);
            Show(_permissionDeniedHoverCanvas, false);
            return;
        }
        if (scene.CameraNotSupported)
        {
            Show(_notSupportedHoverCanvas, true);
            Show(_permissionDeniedHoverCanvas, false);
            return;
        }
        Show(_notSupportedHoverCanvas, false);
        Show(_permissionDeniedHoverCanvas, scene.CameraPermissionDenied);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        Show(_notSupportedHoverCanvas, false);
        Show(_permissionDeniedHoverCanvas, false);
    }

    private static void Show(GameObject? hint, bool show)
    {
        if (hint.IsAlive()) hint!.SetActive(show);
    }
}
