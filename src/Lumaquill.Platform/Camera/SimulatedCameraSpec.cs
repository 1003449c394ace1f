using System.Numerics;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Camera;

public enum CameraEye
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// One simulated passthrough camera: its identity, sensor, pinhole intrinsics with Android-order distortion
/// (k1, k2, k3, p1, p2), and where it sits in the head. <see cref="RotationInHead"/> is the engine camera frame
/// (+z along the view, +y up, +x to the image's right); the Android and library forms derive from it.
/// </summary>
public sealed class SimulatedCameraSpec
{
    public required string Identifier { get; init; }
    public CameraEye? Eye { get; init; }

    /// <summary>Camera-source tag (0 = passthrough); null leaves the tag out.</summary>
    public int? Source { get; init; } = 0;

    public int SensorWidth { get; init; } = 1280;
    public int SensorHeight { get; init; } = 1280;
    public float Fx { get; init; } = 868f;
    public float Fy { get; init; } = 868f;
    public float Cx { get; init; } = 638.5f;
    public float Cy { get; init; } = 641.25f;
    public float Skew { get; init; }

    /// <summary>Android LENS_DISTORTION order: k1, k2, k3, p1, p2.</summary>
    public float[] Distortion { get; init; } = [-0.012f, 0.004f, 0f, 0.0003f, -0.0002f];

    public Vector3 PositionInHead { get; init; }
    public Quaternion RotationInHead { get; init; } = Quaternion.Identity;

    /// <summary>Output sizes, as the camera lists them.</summary>
    public (int Width, int Height)[] Resolutions { get; init; } = [(320, 240), (640, 480), (800, 600), (1280, 960), (1280, 1280)];

    public int[] StreamUseCases { get; init; } = [0, 1, 3];

    /// <summary>The half turn about +x between the engine camera frame and the library's lens rotation.</summary>
    public static readonly Quaternion HalfTurnX = new(1f, 0f, 0f, 0f);

    /// <summary>LENS_POSE_TRANSLATION as Android reports it.</summary>
    public float[] RawTranslation => [PositionInHead.X, PositionInHead.Y, -PositionInHead.Z];

    /// <summary>LENS_POSE_ROTATION (x, y, z, w) as Android reports it.</summary>
    public float[] RawRotation
    {
        get
        {
            var lib = LibraryRotation;
            return [-lib.X, -lib.Y, lib.Z, lib.W];
        }
    }

    /// <summary>The lens translation the camera-capture library reports (already in engine axes).</summary>
    public Vector3 LibraryTranslation => PositionInHead;

    /// <summary>
    /// The lens rotation the library reports: r with r⁻¹ · H = the engine camera frame, so that the head-relative
    /// pose of r and the Android characteristics name the same camera.
    /// </summary>
    public Quaternion LibraryRotation => Quaternion.Normalize(HalfTurnX * Quaternion.Inverse(RotationInHead));

    /// <summary>The camera's world pose for a head pose.</summary>
    public Pose WorldPose(Pose head) => new(head.TransformPoint(PositionInHead), Quaternion.Normalize(head.Rotation * RotationInHead));

    /// <summary>
    /// Where a camera-frame direction (engine camera axes) lands on the sensor, with the lens distortion, in OpenCV
    /// pixels (integer centres, y down); false behind the camera.
    /// </summary>
    public bool Project(Vector3 cameraPoint, out Vector2 pixel)
    {
        pixel = default;
        if (cameraPoint.Z <= 1e-6f) return false;
        float x = cameraPoint.X / cameraPoint.Z, y = -cameraPoint.Y / cameraPoint.Z;
        var d = Distort(x, y);
        pixel = new Vector2(Fx * d.X + Skew * d.Y + Cx, Fy * d.Y + Cy);
        return true;
    }

    /// <summary>Brown–Conrady distortion of normalised coordinates (y down).</summary>
    public Vector2 Distort(float x, float y)
    {
        float k1 = Distortion[0], k2 = Distortion[1], k3 = Distortion[2], p1 = Distortion[3], p2 = Distortion[4];
        float r2 = x * x + y * y;
        float radial = 1f + r2 * (k1 + r2 * (k2 + r2 * k3));
        return new Vector2(x * radial + 2f * p1 * x * y + p2 * (r2 + 2f * x * x), y * radial + p1 * (r2 + 2f * y * y) + 2f * p2 * x * y);
    }

    /// <summary>The normalised undistorted coordinates (y down) of a sensor pixel (OpenCV centres), by fixed-point iteration.</summary>
    public Vector2 Undistort(float u, float v)
    {
        float yd = (v - Cy) / Fy;
        float xd = (u - Cx - Skew * yd) / Fx;
        float x = xd, y = yd;
        for (int i = 0; i < 12; i++)
        {
            var d = Distort(x, y);
            x -= d.X - xd;
            y -= d.Y - yd;
        }
        return new Vector2(x, y);
    }

    /// <summary>The engine camera-frame direction through a sensor pixel (OpenCV centres), length 1 along the view axis.</summary>
    public Vector3 PixelDirection(float u, float v)
    {
        var n = Undistort(u, v);
        return new Vector3(n.X, -n.Y, 1f);
    }
}
