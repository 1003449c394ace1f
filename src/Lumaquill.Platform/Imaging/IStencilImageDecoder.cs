namespace Lumaquill.Platform.Imaging;

/// <summary>
/// The application's own native decoder library "stencilimagedecoder": C calling convention, the data address
/// points at pinned encoded bytes; decoded buffers are RGBA, 8 bits a channel, bottom row first, and live outside the
/// managed heap until passed to <see cref="stencil_image_free"/> exactly once.
/// </summary>
public interface IStencilImageDecoder
{
    int stencil_image_identify(IntPtr data, ulong length, out int width, out int height);

    int stencil_image_decode(IntPtr data, ulong length, int targetWidth, int targetHeight, out IntPtr pixels, out int byteCount);

    void stencil_image_free(IntPtr pixels);

    /// <summary>The largest source width or height the library decodes (above it a decode answers -1005).</summary>
    int stencil_image_max_source_side() => StencilImageDecoderStandIn.DefaultMaxSourceSide;
}
