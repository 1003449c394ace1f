using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Camera;

/// <summary>One exposure: when it started (sensor timestamp and tracking time) and the head at its start and end.</summary>
public readonly record struct CameraExposure(long FrameIndex, long TimestampNs, double TrackingSeconds, Pose HeadAtStart, Pose HeadAtEnd, double ExposureSeconds);

/// <summary>Fills a frame's planes for an exposure of a camera; called on the camera's callback thread.</summary>
public interface IPassthroughImageRenderer
{
    void Render(SimulatedCameraSpec camera, in CameraExposure exposure, YuvBuffer into);
}
