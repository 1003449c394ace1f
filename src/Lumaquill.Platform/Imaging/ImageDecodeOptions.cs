namespace Lumaquill.Platform.Imaging;

public sealed record ImageDecodeOptions
{
    public RowOrder RowOrder { get; init; } = RowOrder.TopRowFirst;

    /// <summary>Turn the pixels upright by the EXIF orientation; the result's size is then the oriented size.</summary>
    public bool ApplyOrientation { get; init; }

    public ImageLimits Limits { get; init; } = ImageLimits.Default;

    public static ImageDecodeOptions Default { get; } = new();
}
