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
    internal static bool HasFourComponents(ReadOnlySpan<byte> jpeg) => OpenCvJpeg.HasFourComponents(jpeg);
}
