using OpenCvSharp;

namespace Lumaquill.Platform.Imaging;

/// <summary>
/// OpenCV's JPEG decoder (libjpeg-turbo) for the full-resolution roads: it reads colour JPEG faster than SkiaSharp's,
/// its conversion to RGBA with the bottom row first included. The header, the limits and every error stay
/// SkiaSharp's; this only fills pixels of a file SkiaSharp has already opened and accepted.
/// </summary>
public static class OpenCvJpeg
{
    /// <summary>
    /// Decodes a three-component JPEG of exactly <paramref name="width"/> × <paramref name="height"/> into
    /// <paramref name="destination"/> (RGBA, bottom row first, tightly packed); false leaves the decode to SkiaSharp.
    /// </summary>
    public static unsafe bool TryDecodeBottomRowFirst(ReadOnlySpan<byte> jpeg, int width, int height, IntPtr destination)
    {
        // CMYK and YCCK stay with SkiaSharp, whose reading of Adobe's inverted inks the roads already rely on.
        if (HasFourComponents(jpeg)) return false;
        // OpenCV fills a cut-off file with grey where SkiaSharp refuses it: only a file that ends comes here.
        if (jpeg.Length < 4 || jpeg[^2] != 0xFF || jpeg[^1] != 0xD9) return false;
        try
        {
            // Orientation is the caller's: SkiaSharp read it, and only an upright image comes here.
            using var bgr = Cv2.ImDecode(jpeg, ImreadModes.Color | ImreadModes.IgnoreOrientation);
            if (bgr.Empty() || bgr.Cols != width || bgr.Rows != height || bgr.Type() != MatType.CV_8UC3) return false;
            Cv2.Flip(bgr, bgr, FlipMode.X);
            using var rgba = Mat.FromPixelData(height, width, MatType.CV_8UC4, destination);
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            return rgba.Data == destination;
        }
        catch (OpenCVException)
        {
            return false;
        }
    }

    /// <summary>True when the JPEG's frame header declares four components (CMYK or YCCK).</summary>
    public static bool HasFourComponents(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return false;
        int i = 2;
        while (i + 4 <= jpeg.Length)
        {
            if (jpeg[i] != 0xFF) return false;
            byte marker = jpeg[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }
            if (marker is 0xD9 or 0xDA) return false;
            int length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            bool frame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            // Frame header: length, precision, height, width, component count.
            if (frame) return i + 9 < jpeg.Length && jpeg[i + 9] == 4;
            if (length < 2) return false;
            i += 2 + length;
        }
        return false;
    }
}
