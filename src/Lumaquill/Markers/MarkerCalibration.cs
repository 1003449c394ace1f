using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>
/// Pinhole model of one camera image: camera matrix [fx skew cx; 0 fy cy; 0 0 1] with pixel centres at integer
/// coordinates, and distortion in OpenCV order (k1, k2, p1, p2, k3).
/// </summary>
public sealed class MarkerCalibration
{
    public int width;
    public int height;
    public double fx;
    public double fy;
    public double cx;
    public double cy;
    public double skew;
    public double[]? distortion = new double[5];
    public string? identity;
    public bool topDown = true;
    public bool mirrored;
    public bool validated;

    public const string InvalidCropMessage = "Invalid calibration crop.";

    public bool IsValid =>
        validated && topDown && !mirrored
        && width > 0 && height > 0
        && fx > 0 && fy > 0 && Finite(fx) && Finite(fy)
        && Finite(cx) && Finite(cy) && Finite(skew)
        && !string.IsNullOrEmpty(identity)
        && distortion is not null && AllFinite(distortion);

    public static bool Finite(double v) => double.IsFinite(v);

    private static bool AllFinite(double[] values)
    {
        foreach (double v in values)
            if (!Finite(v)) return false;
        return true;
    }

    public MarkerCalibration Clone()
    {
        var copy = (MarkerCalibration)MemberwiseClone();
        copy.distortion = distortion?.ToArray();
        return copy;
    }

    /// <summary>
    /// SHA-256, as 64 upper-case hex digits, of: the identity (7-bit length prefix, UTF-8), width and height (int32 LE),
    /// topDown, mirrored, validated (one byte each), fx, fy, cx, cy, skew (float64 LE), the coefficient count (int32
    /// LE, −1 without an array) and each coefficient (float64 LE).
    /// </summary>
    public string NumericIdentity()
    {
        string text = identity ?? string.Empty;
        int textBytes = Encoding.UTF8.GetByteCount(text);
        int count = distortion?.Length ?? 0;
        var buffer = new byte[5 + textBytes + 8 + 3 + 40 + 4 + 8 * count];
        int o = 0;
        uint length = (uint)textBytes;
        while (length >= 0x80)
        {
            buffer[o++] = (byte)(length | 0x80);
            length >>= 7;
        }
        buffer[o++] = (byte)length;
        o += Encoding.UTF8.GetBytes(text, buffer.AsSpan(o));
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(o), width); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(o), height); o += 4;
        buffer[o++] = topDown ? (byte)1 : (byte)0;
        buffer[o++] = mirrored ? (byte)1 : (byte)0;
        buffer[o++] = validated ? (byte)1 : (byte)0;
        foreach (double v in (ReadOnlySpan<double>)[fx, fy, cx, cy, skew])
        {
            BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(o), v);
            o += 8;
        }
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(o), distortion is null ? -1 : count); o += 4;
        if (distortion is not null)
            foreach (double v in distortion)
            {
                BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(o), v);
                o += 8;
            }
        return Convert.ToHexString(SHA256.HashData(buffer.AsSpan(0, o)));
    }

    /// <summary>The calibration of a crop of this image rescaled to <paramref name="outputWidth"/> × <paramref name="outputHeight"/>.</summary>
    public MarkerCalibration CropResize(int left, int top, int cropWidth, int cropHeight, int outputWidth, int outputHeight)
    {
        if (left < 0 || top < 0 || cropWidth <= 0 || cropHeight <= 0
            || (long)left + cropWidth > width || (long)top + cropHeight > height
            || outputWidth <= 0 || outputHeight <= 0)
            throw new ArgumentException(InvalidCropMessage);
        double sx = (double)outputWidth / cropWidth, sy = (double)outputHeight / cropHeight;
        var inv = CultureInfo.InvariantCulture;
        return new MarkerCalibration
        {
            width = outputWidth,
            height = outputHeight,
            fx = fx * sx,
            fy = fy * sy,
            cx = (cx - left) * sx,
            cy = (cy - top) * sy,
            skew = skew * sx,
            distortion = distortion?.ToArray(),
            validated = validated,
            topDown = topDown,
            mirrored = mirrored,
            identity = identity + ":" + left.ToString(inv) + "," + top.ToString(inv) + "," + cropWidth.ToString(inv) + ","
                       + cropHeight.ToString(inv) + ":" + outputWidth.ToString(inv) + "," + outputHeight.ToString(inv),
        };
    }
}

/// <summary>An Android camera rectangle: its first pixel and its size.</summary>
public readonly record struct MarkerSensorRect(int XMin, int YMin, int Width, int Height);

/// <summary>The capture configuration a frame was taken under; frames and observations of an older one are dropped.</summary>
public readonly struct MarkerCaptureIdentity : IEquatable<MarkerCaptureIdentity>
{
    public readonly int sourceGeneration;
    public readonly int clockGeneration;
    public readonly int calibrationGeneration;
    public readonly string? calibrationId;
    public readonly bool mapped;

    public MarkerCaptureIdentity(int source, int clock, int calibration, string? id, bool ready)
    {
        sourceGeneration = source;
        clockGeneration = clock;
        calibrationGeneration = calibration;
        calibrationId = id;
        mapped = ready;
    }

    public bool Equals(MarkerCaptureIdentity other) =>
        sourceGeneration == other.sourceGeneration
        && clockGeneration == other.clockGeneration
        && calibrationGeneration == other.calibrationGeneration
        && string.Equals(calibrationId, other.calibrationId, StringComparison.Ordinal)
        && mapped == other.mapped;

    public override bool Equals(object? obj) => obj is MarkerCaptureIdentity other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(sourceGeneration, clockGeneration, calibrationGeneration, calibrationId is null ? 0 : StringComparer.Ordinal.GetHashCode(calibrationId), mapped);

    public static bool operator ==(MarkerCaptureIdentity a, MarkerCaptureIdentity b) => a.Equals(b);

    public static bool operator !=(MarkerCaptureIdentity a, MarkerCaptureIdentity b) => !a.Equals(b);
}

/// <summary>
/// One 1280 × 1280 luma image of the tag-scan frame source with its calibration, identity, times and camera pose.
/// Its consumer disposes it to hand the pooled buffer back; disposal from any thread returns it exactly once.
/// </summary>
public sealed class MarkerFrame : IDisposable
{
    public byte[]? gray;
    private readonly MarkerCalibration? _calibration;
    public MarkerCaptureIdentity identity;
    public long captureNs;
    public double poseSeconds;
    public double ageMilliseconds;
    /// <summary>The clock mapping's tracking-minus-camera offset when the frame was mapped.</summary>
    public double clockOffsetSeconds;
    public int generation;
    public int originGeneration;
    public Pose cameraToWorld;
    public JsonObject? evidence;
    public Action<byte[]>? release;

    public MarkerFrame(MarkerCalibration? calibration, MarkerCaptureIdentity identity)
    {
        _calibration = calibration?.Clone();
        this.identity = identity;
    }

    public MarkerCalibration? calibration => _calibration;

    public int clockGeneration => identity.clockGeneration;

    public void Dispose()
    {
        var callback = Interlocked.Exchange(ref release, null);
        if (callback is null) return;
        var buffer = gray;
        gray = null;
        if (buffer is not null) callback(buffer);
    }
}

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
