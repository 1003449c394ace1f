using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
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
