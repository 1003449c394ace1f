/*
 * Answers camera queries from the simulated cameras of the platform's runtime, looked up anew on
 * each call. Both methods run their fault check first, so an armed fault throws before a camera is
 * sought.
 */
using Lumaquill.Platform.Camera;

namespace Lumaquill.Platform.Android;

/// <summary>"android.hardware.camera2.CameraManager": the camera identifiers and their characteristics.</summary>
public sealed class AndroidCameraManager : JavaObject
{
    internal AndroidCameraManager(AndroidPlatform platform) : base(platform)
    {
    }

    public string[] getCameraIdList()
    {
        Platform.Faults.Check(BridgeCall.GetCameraIdList);
        return SimulatedCameras.Of(Platform.Runtime).Cameras.Select(c => c.Identifier).ToArray();
    }

    public CameraCharacteristics getCameraCharacteristics(string cameraId)
    {
        Platform.Faults.Check(BridgeCall.GetCameraCharacteristics);
        var cameras = SimulatedCameras.Of(Platform.Runtime);
        // The id must equal a listed identifier exactly; otherwise this throws instead of
        // returning null.
        var spec = cameras.Cameras.FirstOrDefault(c => c.Identifier == cameraId)
            ?? throw new AndroidJavaException($"java.lang.IllegalArgumentException: Camera {cameraId} not found");
        return new CameraCharacteristics(Platform, spec, cameras.Faults);
    }
}
