namespace Lumaquill.Platform.Camera;

/// <summary>Mid grey, for sessions without a scene to see.</summary>
public sealed class UniformGreyRenderer : IPassthroughImageRenderer
{
    public void Render(SimulatedCameraSpec camera, in CameraExposure exposure, YuvBuffer into) => into.Fill(128, 128, 128);
}
