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
