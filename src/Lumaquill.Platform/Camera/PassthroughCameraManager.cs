using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Camera;

public enum PassthroughCameraSupport
{
    Unknown = 0,
    Supported = 1,
    Unsupported = 2,
}

/// <summary>
/// The camera-capture library's manager (one scene object): whether passthrough camera access is supported, the
/// cameras' descriptions, and opening devices.
/// </summary>
public sealed class PassthroughCameraManager : Behaviour
{
    private static readonly RuntimeLocal<PassthroughCameraManager> s_instance = new();

    public static PassthroughCameraManager? Instance => s_instance.Value is { } m && m.IsAlive() ? m : null;

    public static PassthroughCameraSupport IsPassthroughCameraSupported => SimulatedCameras.Of().Support;

    protected override void Awake()
    {
        if (Instance is null) s_instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null!;
    }

    /// <summary>The passthrough camera of an eye, or null.</summary>
    public PassthroughCameraInfo? GetCameraInfo(CameraEye eye)
    {
        var cameras = SimulatedCameras.Of();
        return cameras.Camera(eye) is { } spec ? new PassthroughCameraInfo(cameras, spec) : null;
    }

    /// <summary>Opens a device; it initialises asynchronously (<see cref="PassthroughCameraDevice.WhenInitialized"/>). Null for an unknown identifier.</summary>
    public PassthroughCameraDevice? OpenDevice(string identifier)
    {
        var cameras = SimulatedCameras.Of();
        var spec = cameras.Cameras.FirstOrDefault(c => c.Identifier == identifier);
        return spec is null ? null : new PassthroughCameraDevice(cameras, spec);
    }
}
