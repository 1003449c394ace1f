namespace Lumaquill.Platform.Imaging;

/// <summary>Status codes of the native image decoder.</summary>
public static class StencilImageStatus
{
    public const int Ok = 0;

    /// <summary>No data, a zero length, a target side of zero or less, or a target whose byte count does not fit 32 bits.</summary>
    public const int InvalidArgument = -1001;

    /// <summary>The memory the decode needs is not available (the configured limit, or the allocator said no).</summary>
    public const int OutOfMemory = -1002;

    /// <summary>The data is not an image in a format the decoder reads.</summary>
    public const int UnknownFormat = -1003;

    /// <summary>The data is truncated or damaged, or its header gives no pixels.</summary>
    public const int CorruptData = -1004;

    /// <summary>The source image is larger than the decoder accepts (a side over <see cref="StencilImageDecoderStandIn.MaxSourceSide"/>).</summary>
    public const int ImageTooLarge = -1005;
}
