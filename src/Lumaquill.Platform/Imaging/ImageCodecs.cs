using System.Runtime.InteropServices;
using SkiaSharp;

namespace Lumaquill.Platform.Imaging;

/// <summary>
/// Header reading, decoding, resizing and encoding of images with SkiaSharp. Pixels are RGBA, 8 bits a channel, not
/// premultiplied. Every failure comes back as a status with a readable error; hostile input is refused before any
/// buffer of the claimed size is allocated.
/// </summary>
public static unsafe class ImageCodecs
{
    public const int DefaultJpegQuality = 100;

    /// <summary>Reads size, format and orientation from the header without decoding the pixels.</summary>
    public static ImageResult<ImageHeader> ReadHeader(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty) return ImageResult<ImageHeader>.Fail(ImageStatus.Empty, "No image bytes.");
        fixed (byte* p = encoded)
        {
            var status = SkiaCodec.TryOpen(p, encoded.Length, out var codec, out var error);
            if (status != ImageStatus.Success) return ImageResult<ImageHeader>.Fail(status, error);
            using (codec)
            {
                var header = codec!.Header;
                if (header.Width <= 0 || header.Height <= 0)
                    return ImageResult<ImageHeader>.Fail(ImageStatus.InvalidSize, $"The image has no pixels ({header.Width}x{header.Height}).");
                return ImageResult<ImageHeader>.Ok(header);
            }
        }
    }

    public static bool TryReadHeader(ReadOnlySpan<byte> encoded, out ImageHeader header)
    {
        var result = ReadHeader(encoded);
        header = result.Value;
        return result.Succeeded;
    }

    /// <summary>
    /// Decodes the image (the first frame of an animation) to RGBA. CMYK and progressive JPEG, 16-bit and palette PNG,
    /// WebP, GIF and BMP are read; sizes over <see cref="ImageDecodeOptions.Limits"/> are refused.
    /// </summary>
    public static ImageResult<DecodedImage> Decode(ReadOnlySpan<byte> encoded, ImageDecodeOptions? options = null)
    {
        options ??= ImageDecodeOptions.Default;
        if (encoded.IsEmpty) return ImageResult<DecodedImage>.Fail(ImageStatus.Empty, "No image bytes.");
        fixed (byte* p = encoded)
        {
            var status = SkiaCodec.TryOpen(p, encoded.Length, out var codec, out var error);
            if (status != ImageStatus.Success) return ImageResult<DecodedImage>.Fail(status, error);
            using (codec)
                return DecodeOpened(codec!, options, encoded);
        }
    }

    private static ImageResult<DecodedImage> DecodeOpened(SkiaCodec codec, ImageDecodeOptions options, ReadOnlySpan<byte> encoded)
    {
        int w = codec.Width, h = codec.Height;
        var status = SkiaCodec.CheckSize(w, h, options.Limits, out var error);
        if (status != ImageStatus.Success) return ImageResult<DecodedImage>.Fail(status, error);

        byte[] pixels;
        try
        {
            pixels = GC.AllocateUninitializedArray<byte>(checked(w * h * 4));
        }
        catch (OutOfMemoryException)
        {
            return ImageResult<DecodedImage>.Fail(ImageStatus.OutOfMemory, $"Not enough memory to decode a {w}x{h} image.");
        }

        var orientation = options.ApplyOrientation ? codec.Orientation : ImageOrientation.TopLeft;
        bool flipped = false;
        fixed (byte* dst = pixels)
        {
            // Rows straight into the order asked for: OpenCV's faster JPEG decoder, else the codec row by row.
            if (orientation == ImageOrientation.TopLeft && options.RowOrder == RowOrder.BottomRowFirst)
                flipped = (codec.Codec.EncodedFormat == SKEncodedImageFormat.Jpeg && OpenCvJpeg.TryDecodeBottomRowFirst(encoded, w, h, (IntPtr)dst))
                    || codec.TryDecodeBottomRowFirst(w, h, SKAlphaType.Unpremul, (IntPtr)dst);
            if (!flipped)
            {
                status = codec.DecodeInto(w, h, SKAlphaType.Unpremul, (IntPtr)dst, out error);
                if (status != ImageStatus.Success) return ImageResult<DecodedImage>.Fail(status, error);
            }
        }

        if (orientation != ImageOrientation.TopLeft)
        {
            // One remap does both the orientation and the row order.
            var oriented = Reorient(pixels, w, h, orientation, options.RowOrder, out int ow, out int oh);
            return ImageResult<DecodedImage>.Ok(new DecodedImage(ow, oh, oriented, options.RowOrder));
        }
        if (options.RowOrder == RowOrder.BottomRowFirst && !flipped) FlipRows(pixels, w, h);
        return ImageResult<DecodedImage>.Ok(new DecodedImage(w, h, pixels, options.RowOrder));
    }

    /// <summary>Reverses the order of the rows of a tightly packed RGBA buffer in place.</summary>
    public static void FlipRows(Span<byte> rgba, int width, int height)
    {
        int stride = checked(width * 4);
        if ((long)stride * height > rgba.Length) throw new ArgumentException("The buffer is smaller than width x height x 4.", nameof(rgba));
        byte[]? rented = stride > 16384 ? System.Buffers.ArrayPool<byte>.Shared.Rent(stride) : null;
        Span<byte> temp = rented is null ? stackalloc byte[stride] : rented.AsSpan(0, stride);
        try
        {
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = rgba.Slice(top * stride, stride);
                var b = rgba.Slice(bottom * stride, stride);
                a.CopyTo(temp);
                b.CopyTo(a);
                temp.CopyTo(b);
            }
        }
        finally
        {
            if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Scales to exactly <paramref name="width"/> × <paramref name="height"/> with high-quality (bicubic) filtering; the row order is kept.</summary>
    public static ImageResult<DecodedImage> Resize(DecodedImage image, int width, int height, ImageLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var status = SkiaCodec.CheckSize(width, height, limits ?? ImageLimits.Default, out var error);
        if (status != ImageStatus.Success) return ImageResult<DecodedImage>.Fail(status == ImageStatus.InvalidSize ? ImageStatus.InvalidArgument : status, error);
        byte[] output;
        try
        {
            output = GC.AllocateUninitializedArray<byte>(checked(width * height * 4));
        }
        catch (OutOfMemoryException)
        {
            return ImageResult<DecodedImage>.Fail(ImageStatus.OutOfMemory, $"Not enough memory for a {width}x{height} image.");
        }
        fixed (byte* src = image.Pixels)
        fixed (byte* dst = output)
        {
            var srcInfo = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var dstInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var srcMap = new SKPixmap(srcInfo, (IntPtr)src, srcInfo.RowBytes);
            using var dstMap = new SKPixmap(dstInfo, (IntPtr)dst, dstInfo.RowBytes);
            if (!HighQualityScale(srcMap, dstMap, out error)) return ImageResult<DecodedImage>.Fail(ImageStatus.OutOfMemory, error);
        }
        // Scaling each row set independently keeps the row order: no flip needed.
        return ImageResult<DecodedImage>.Ok(new DecodedImage(width, height, output, image.RowOrder));
    }

    /// <summary>
    /// Scales <paramref name="source"/> into <paramref name="destination"/> (any alpha types). Large reductions halve
    /// first so that the bicubic pass does not skip source pixels.
    /// </summary>
    internal static bool HighQualityScale(SKPixmap source, SKPixmap destination, out string error)
    {
        error = string.Empty;
        var cubic = new SKSamplingOptions(SKCubicResampler.Mitchell);
        int w = source.Width, h = source.Height;
        SKBitmap? current = null;
        try
        {
            var from = source;
            // Work premultiplied so that transparent pixels do not bleed their colour into their neighbours.
            if (source.AlphaType == SKAlphaType.Unpremul && (w != destination.Width || h != destination.Height))
            {
                current = new SKBitmap();
                if (!current.TryAllocPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul)) || !source.ReadPixels(current.PeekPixels()))
                {
                    error = $"Not enough memory to scale a {w}x{h} image.";
                    return false;
                }
                from = current.PeekPixels();
            }
            while (w >= destination.Width * 2 && h >= destination.Height * 2 && (w > 2 || h > 2))
            {
                int hw = Math.Max(destination.Width, w / 2), hh = Math.Max(destination.Height, h / 2);
                var half = new SKBitmap();
                if (!half.TryAllocPixels(new SKImageInfo(hw, hh, SKColorType.Rgba8888, SKAlphaType.Premul)))
                {
                    half.Dispose();
                    error = $"Not enough memory to scale a {w}x{h} image.";
                    return false;
                }
                // A 2:1 bilinear step averages each 2x2 block.
                if (!from.ScalePixels(half.PeekPixels(), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
                {
                    half.Dispose();
                    error = "The image could not be scaled.";
                    return false;
                }
                current?.Dispose();
                current = half;
                from = half.PeekPixels();
                w = hw;
                h = hh;
            }
            if (!from.ScalePixels(destination, cubic))
            {
                error = "The image could not be scaled.";
                return false;
            }
            return true;
        }
        finally
        {
            current?.Dispose();
        }
    }

    public static ImageResult<byte[]> EncodePng(DecodedImage image) =>
        Encode(image, (map, stream) => map.Encode(stream, new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6)), "PNG");

    public static ImageResult<byte[]> EncodeJpeg(DecodedImage image, int quality = DefaultJpegQuality)
    {
        if (quality is < 0 or > 100) return ImageResult<byte[]>.Fail(ImageStatus.InvalidArgument, $"JPEG quality {quality} is outside 0 to 100.");
        // JPEG has no alpha: transparent pixels are flattened onto black, as a plain encode would.
        return Encode(image, (map, stream) => map.Encode(stream, new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)), "JPEG");
    }

    /// <summary>Decodes any readable image (CMYK JPEG included) and writes it again as an RGB JPEG.</summary>
    public static ImageResult<byte[]> ReencodeAsJpeg(ReadOnlySpan<byte> encoded, int quality = DefaultJpegQuality)
    {
        var decoded = Decode(encoded);
        return decoded.Succeeded ? EncodeJpeg(decoded.Value!, quality) : ImageResult<byte[]>.Fail(decoded.Status, decoded.Error);
    }

    private static ImageResult<byte[]> Encode(DecodedImage image, Func<SKPixmap, SKWStream, bool> encode, string format)
    {
        ArgumentNullException.ThrowIfNull(image);
        byte[] topFirst = image.Pixels;
        if (image.RowOrder == RowOrder.BottomRowFirst)
        {
            topFirst = GC.AllocateUninitializedArray<byte>(image.Pixels.Length);
            int stride = image.Width * 4;
            for (int y = 0; y < image.Height; y++)
                image.Pixels.AsSpan((image.Height - 1 - y) * stride, stride).CopyTo(topFirst.AsSpan(y * stride, stride));
        }
        fixed (byte* p = topFirst)
        {
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var map = new SKPixmap(info, (IntPtr)p, info.RowBytes);
            using var stream = new SKDynamicMemoryWStream();
            try
            {
                if (!encode(map, stream)) return ImageResult<byte[]>.Fail(ImageStatus.Unsupported, $"{format} encoding failed.");
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return ImageResult<byte[]>.Fail(ImageStatus.Unsupported, $"{format} encoding failed: {ex.Message}");
            }
            using var data = stream.DetachAsData();
            return ImageResult<byte[]>.Ok(data.ToArray());
        }
    }

    private static byte[] Reorient(byte[] src, int w, int h, ImageOrientation orientation, RowOrder order, out int ow, out int oh)
    {
        bool swap = orientation >= ImageOrientation.LeftTop;
        ow = swap ? h : w;
        oh = swap ? w : h;
        var dst = GC.AllocateUninitializedArray<byte>(src.Length);
        var s = MemoryMarshal.Cast<byte, uint>(src.AsSpan());
        var d = MemoryMarshal.Cast<byte, uint>(dst.AsSpan());
        int outW = ow, outH = oh;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // (x, y) is a stored pixel; (u, v) where it shows upright, both counted from the top left.
                var (u, v) = orientation switch
                {
                    ImageOrientation.TopRight => (w - 1 - x, y),
                    ImageOrientation.BottomRight => (w - 1 - x, h - 1 - y),
                    ImageOrientation.BottomLeft => (x, h - 1 - y),
                    ImageOrientation.LeftTop => (y, x),
                    ImageOrientation.RightTop => (h - 1 - y, x),
                    ImageOrientation.RightBottom => (h - 1 - y, w - 1 - x),
                    ImageOrientation.LeftBottom => (y, w - 1 - x),
                    _ => (x, y),
                };
                int row = order == RowOrder.BottomRowFirst ? outH - 1 - v : v;
                d[row * outW + u] = s[y * w + x];
            }
        }
        return dst;
    }
}
