using System.Numerics;
using Lumaquill.Markers;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Markers;

/// <summary>One rendered frame of the simulated right camera: luma, calibration and ground truth.</summary>
public sealed record RenderedTagFrame(byte[] Gray, MarkerCalibration Calibration, CameraGroundTruth Truth, int TagId, float BlackSquareMeters);

/// <summary>Renders the frames the detector tests share once per test class (the CPU renderer is slow).</summary>
public sealed class MarkerDetectionFixture
{
    private readonly Lazy<RenderedTagFrame> _facing = new(() => Render(0.4f, 12f, 6f, 2));
    private readonly Lazy<RenderedTagFrame> _close = new(() => Render(0.15f, 0f, 0f, 1));

    /// <summary>The room's tag 0.4 m in front of the camera, seen a little from the side and above.</summary>
    public RenderedTagFrame Facing => _facing.Value;

    /// <summary>The room's 100 mm tag 0.15 m in front of the camera.</summary>
    public RenderedTagFrame Close => _close.Value;

    public static MarkerCalibration Calibration(SimulatedCameraSpec camera) =>
        MarkerCameraProfile.FullSensorCalibration(new MarkerSensorRect(0, 0, 1280, 1280),
            [camera.Fx, camera.Fy, camera.Cx, camera.Cy, camera.Skew], camera.Distortion, camera.Identifier)!;

    private static RenderedTagFrame Render(float distance, float side, float above, int supersampling)
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var head = HeadTrajectory.HeadForCamera(camera, HeadTrajectory.CameraFacingTag(room.Model, distance, side, above));
        var renderer = new PassthroughRoomRenderer(room) { NoiseSigma = 2f, Supersampling = supersampling, Seed = 5 };
        var frame = new YuvBuffer(1280, 1280);
        renderer.Render(camera, new CameraExposure(1, 1_000_000_000, 1.0, head, head, 0.008), frame);
        var gray = new byte[1280 * 1280];
        for (int y = 0; y < 1280; y++) Array.Copy(frame.Y, y * frame.YRowStride, gray, y * 1280, 1280);
        return new RenderedTagFrame(gray, Calibration(camera), renderer.LastGroundTruth!, room.Model.Tag!.Id, room.Model.Tag.BlackSquareMeters);
    }
}
