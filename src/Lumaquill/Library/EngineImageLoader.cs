using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Imaging;

namespace Lumaquill.Library;

/// <summary>
/// The engine's own PNG and JPEG loader: replaces a texture's size and content with the image, keeping its format
/// and mipmap setting. Like a GPU engine's built-in loader it reads only baseline PNG and RGB JPEG; CMYK JPEG and
/// other formats are refused, which is why the texture roads keep a conversion fallback.
/// </summary>
internal static class EngineImageLoader
{
    public static bool LoadImage(Texture2D texture, byte[] bytes, bool markNonReadable)
    {
        if (!ImageCodecs.TryReadHeader(bytes, out var header)) return false;
        bool png = header.FormatName == "PNG";
        bool jpeg = header.FormatName == "JPEG";
        if (!png && !jpeg) return false;
        if (jpeg && HasFourComponents(bytes)) return false;

        var decoded = ImageCodecs.Decode(bytes, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst });
        if (!decoded.Succeeded) return false;
        var image = decoded.Value!;
        texture.Reinitialize(image.Width, image.Height, TextureFormat.RGBA32);
        texture.LoadRawTextureData(image.Pixels);
        texture.Apply(updateMipmaps: true, makeNoLongerReadable: markNonReadable);
        return true;
    }

    /// <summary>True when the JPEG's frame header declares four components (CMYK or YCCK).</summary>
    internal static bool HasFourComponents(ReadOnlySpan<byte> jpeg)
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
