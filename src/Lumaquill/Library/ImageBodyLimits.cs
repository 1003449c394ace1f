using System.Globalization;
using Lumaquill.Configuration;

namespace Lumaquill.Library;

/// <summary>The size cap of one encoded image, downloaded or read from a file.</summary>
public static class ImageBodyLimits
{
    /// <summary>
    /// The setting "imageDownloadMaxBytes" when it holds a positive whole number; else the raw RGBA size of the largest
    /// square texture the device takes (a compressed image of anything the decoder can turn into a texture is smaller),
    /// plus 1/64 for the container, and never more than one array holds. An image body over it is refused — against
    /// the announced length before any byte is read, and against the running count of a body of unknown length.
    /// </summary>
    public static long MaxEncodedBytes
    {
        get
        {
            string text = AppSettings.Current.GetString(SettingKeys.ImageDownloadMaxBytes);
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long configured) && configured > 0)
                return Math.Min(configured, Array.MaxLength);
            long side = StencilTextureUtils.GetMaximumSupportedTextureDimension();
            long raw = side * side * 4;
            return Math.Min(raw + raw / 64, Array.MaxLength);
        }
    }
}
