/*
 * Asks the platform once, at start, whether the chosen capability is supported and raises the
 * matching event through one of two public methods, which can also be called directly to raise it
 * without a check.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Depth;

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
        // Null stands for a value outside the enum, such as 2, and raises neither event; a camera
        // state other than Supported counts as missing.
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
