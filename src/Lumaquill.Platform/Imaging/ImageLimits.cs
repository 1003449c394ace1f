namespace Lumaquill.Platform.Imaging;

/// <summary>Sizes beyond which a decode is refused before anything is allocated for it.</summary>
public sealed record ImageLimits
{
    /// <summary>Largest width or height accepted.</summary>
    public int MaxSide { get; init; } = 65536;

    /// <summary>Largest width × height accepted (the default is 16384², 1 GiB of RGBA).</summary>
    public long MaxPixels { get; init; } = 16384L * 16384L;

    public static ImageLimits Default { get; } = new();
}
