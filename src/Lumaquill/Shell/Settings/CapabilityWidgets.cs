using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Depth;
using Lumaquill.Stencils;

namespace Lumaquill.Shell;

public enum Capability
{
    Camera = 0,
    Depth = 1,
}

/// <summary>Raises one of two events at start, by whether the headset offers a capability.</summary>
public sealed class CapabilityToggler : Behaviour
{
    public Capability _capability = Capability.Depth;
    public UiEvent _capabilityMissing = new();
    public UiEvent _capabilityPresent = new();

    protected override void Start()
    {
        bool? present = _capability switch
        {
            Capability.Camera => PassthroughCameraManager.IsPassthroughCameraSupported == PassthroughCameraSupport.Supported,
            Capability.Depth => EnvironmentDepthManager.IsSupported,
            _ => null,
        };
        if (present == true) OnCapabilityPresent();
        else if (present == false) OnCapabilityMissing();
    }

    public void OnCapabilityPresent() => _capabilityPresent.Invoke();

    public void OnCapabilityMissing() => _capabilityMissing.Invoke();
}

/// <summary>Raises one of two events at start, by whether the user has granted a permission; it never asks for it.</summary>
public sealed class PermissionToggler : Behaviour
{
    public string m_PermissionId = AndroidPermission.UseScene;
    public UiEvent m_PermissionDenied = new();
    public UiEvent m_PermissionGranted = new();

    protected override void Start()
    {
        if (AndroidPlatform.Current.Permissions.IsGranted(m_PermissionId)) OnPermissionGranted();
        else OnPermissionDenied();
    }

    public void OnPermissionGranted() => m_PermissionGranted.Invoke();

    public void OnPermissionDenied()
    {
        EngineLog.Warning("User denied permission for: " + m_PermissionId, this);
        m_PermissionDenied.Invoke();
    }
}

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
