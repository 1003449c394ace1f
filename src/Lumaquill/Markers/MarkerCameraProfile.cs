using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>The one camera profile tag scanning accepts: the fixed full 1280 × 1280 sensor, no crop, zoom, correction or stabilisation.</summary>
public static class MarkerCameraProfile
{
    public const int ImageSize = 1280;

    public static bool FixedFullSensor(MarkerSensorRect sensor, MarkerSensorRect active, float maximumZoom) =>
        sensor == active && sensor.Width == ImageSize && sensor.Height == ImageSize
        && float.IsFinite(maximumZoom) && maximumZoom == 1.0f;

    /// <summary>A reported crop must be the whole sensor; without one, the camera must not advertise the key and be a fixed full sensor.</summary>
    public static bool CropMatchesProfile(MarkerSensorRect sensor, MarkerSensorRect? result, bool advertised, bool fixedFullSensor) =>
        result is { } crop ? crop == sensor : !advertised && fixedFullSensor;

    /// <summary>A reported mode must be off (0); without one, the key must not be advertised and off must be the only mode available.</summary>
    public static bool ModeIsOff(int? result, bool advertised, int[]? available) =>
        result is { } mode ? mode == 0 : !advertised && available is [0];

    public static bool ValidPose(Pose pose)
    {
        var p = pose.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        var q = pose.Rotation;
        double lengthSquared = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        return double.IsFinite(lengthSquared) && Math.Abs(lengthSquared - 1.0) <= 0.01;
    }

    /// <summary>
    /// The full-sensor calibration from the camera's intrinsics (fx, fy, cx, cy, skew) and its distortion in the
    /// camera's order (k1, k2, k3, p1, p2), or none when the values do not make a valid full-sensor calibration.
    /// </summary>
    public static MarkerCalibration? FullSensorCalibration(MarkerSensorRect sensor, float[]? intrinsics, float[]? distortion, string? identity)
    {
        if (intrinsics is not { Length: 5 } || sensor.Width != ImageSize || sensor.Height != ImageSize) return null;
        if (distortion is not null && distortion.Length != 5) return null;
        var calibration = new MarkerCalibration
        {
            width = ImageSize,
            height = ImageSize,
            fx = intrinsics[0],
            fy = intrinsics[1],
            cx = (double)intrinsics[2] - sensor.XMin,
            cy = (double)intrinsics[3] - sensor.YMin,
            skew = intrinsics[4],
            validated = true,
            distortion = distortion is null ? [] : [distortion[0], distortion[1], distortion[3], distortion[4], distortion[2]],
            identity = identity + (distortion is null ? ":sdk-pinhole-distortion-unavailable" : ":camera-distortion-coefficients"),
        };
        if (!calibration.IsValid) return null;
        if (!(calibration.cx >= 0 && calibration.cx < ImageSize) || !(calibration.cy >= 0 && calibration.cy < ImageSize)) return null;
        return calibration;
    }
}
