namespace Lumaquill.Platform.Imaging;

/// <summary>Outcome of an image operation; the member name is the text logs show for it.</summary>
public enum ImageStatus
{
    Success = 0,

    /// <summary>No bytes, or no pixels to work on.</summary>
    Empty,

    /// <summary>The bytes are not in a format the codecs recognise.</summary>
    UnknownFormat,

    /// <summary>The data ends before the image does.</summary>
    Truncated,

    /// <summary>The data is damaged or inconsistent.</summary>
    Corrupt,

    /// <summary>The header gives a width or height of zero or less.</summary>
    InvalidSize,

    /// <summary>The image is larger than the side or pixel budget allows; nothing was allocated for it.</summary>
    TooLarge,

    /// <summary>Recognised, but this kind of image or conversion cannot be decoded or encoded.</summary>
    Unsupported,

    OutOfMemory,

    InvalidArgument,
}

/// <summary>The result of an image operation: a value on success, else a status and a readable error.</summary>
public readonly record struct ImageResult<T>(ImageStatus Status, T? Value, string Error)
{
    public bool Succeeded => Status == ImageStatus.Success;

    public static ImageResult<T> Ok(T value) => new(ImageStatus.Success, value, string.Empty);

    public static ImageResult<T> Fail(ImageStatus status, string error) => new(status, default, error);
}

/// <summary>Row order of an RGBA buffer. Files and Skia are top row first; engine textures bottom row first.</summary>
public enum RowOrder
{
    TopRowFirst = 0,
    BottomRowFirst = 1,
}

/// <summary>EXIF orientation (the tag's values 1 to 8): where the stored first row and column belong.</summary>
public enum ImageOrientation
{
    TopLeft = 1,
    TopRight = 2,
    BottomRight = 3,
    BottomLeft = 4,
    LeftTop = 5,
    RightTop = 6,
    RightBottom = 7,
    LeftBottom = 8,
}

/// <summary>What an image's header says, read without decoding the pixels.</summary>
/// <param name="Width">Stored width in pixels.</param>
/// <param name="Height">Stored height in pixels.</param>
/// <param name="FormatName">Upper-case format name: "JPEG", "PNG", "WEBP", "GIF", "BMP", …</param>
/// <param name="Orientation">EXIF orientation; <see cref="ImageOrientation.TopLeft"/> when there is none.</param>
public readonly record struct ImageHeader(int Width, int Height, string FormatName, ImageOrientation Orientation)
{
    /// <summary>True when the orientation swaps width and height.</summary>
    public bool OrientationSwapsAxes => Orientation >= ImageOrientation.LeftTop;

    public int OrientedWidth => OrientationSwapsAxes ? Height : Width;

    public int OrientedHeight => OrientationSwapsAxes ? Width : Height;
}

/// <summary>Decoded pixels: RGBA, 8 bits a channel, not premultiplied, rows tightly packed.</summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] pixels, RowOrder rowOrder)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.LongLength != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {pixels.LongLength}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        RowOrder = rowOrder;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public RowOrder RowOrder { get; }

    /// <summary>The RGBA of pixel (x, y), y counted from the top row.</summary>
    public (byte R, byte G, byte B, byte A) GetPixelFromTop(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int row = RowOrder == RowOrder.TopRowFirst ? y : Height - 1 - y;
        int i = (row * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>Sizes beyond which a decode is refused before anything is allocated for it.</summary>
public sealed record ImageLimits
{
    /// <summary>Largest width or height accepted.</summary>
    public int MaxSide { get; init; } = 65536;

    /// <summary>Largest width × height accepted (the default is 16384², 1 GiB of RGBA).</summary>
    public long MaxPixels { get; init; } = 16384L * 16384L;

    public static ImageLimits Default { get; } = new();
}

public sealed record ImageDecodeOptions
{
    public RowOrder RowOrder { get; init; } = RowOrder.TopRowFirst;

    /// <summary>Turn the pixels upright by the EXIF orientation; the result's size is then the oriented size.</summary>
    public bool ApplyOrientation { get; init; }

    public ImageLimits Limits { get; init; } = ImageLimits.Default;

    public static ImageDecodeOptions Default { get; } = new();
}
