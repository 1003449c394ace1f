namespace Lumaquill.Platform.Imaging;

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
