using SkiaSharp;

namespace Lumaquill.Platform.Imaging;

/// <summary>
/// A Skia codec over encoded bytes that the caller keeps pinned for the codec's whole life: the bytes are wrapped,
/// not copied, so reading a header costs nothing in proportion to the file.
/// </summary>
internal sealed unsafe class SkiaCodec : IDisposable
{
    private readonly SKData _data;

    private SkiaCodec(SKData data, SKCodec codec)
    {
        _data = data;
        Codec = codec;
    }

    public SKCodec Codec { get; }

    public int Width => Codec.Info.Width;

    public int Height => Codec.Info.Height;

    public string FormatName => FormatNameOf(Codec.EncodedFormat);

    public ImageOrientation Orientation => Codec.EncodedOrigin switch
    {
        >= SKEncodedOrigin.TopLeft and <= SKEncodedOrigin.LeftBottom => (ImageOrientation)(int)Codec.EncodedOrigin,
        _ => ImageOrientation.TopLeft,
    };

    public ImageHeader Header => new(Width, Height, FormatName, Orientation);

    public static string FormatNameOf(SKEncodedImageFormat format) => format.ToString().ToUpperInvariant();

    /// <summary>Opens a codec over <paramref name="length"/> bytes at <paramref name="data"/>, which must stay pinned until disposal.</summary>
    public static ImageStatus TryOpen(byte* data, int length, out SkiaCodec? codec, out string error)
    {
        codec = null;
        if (data == null || length <= 0)
        {
            error = "No image bytes.";
            return ImageStatus.Empty;
        }
        SKData? wrapped = null;
        SKMemoryStream? stream = null;
        try
        {
            wrapped = SKData.Create((IntPtr)data, length, null);
            if (wrapped is null)
            {
                error = "Could not wrap the image bytes.";
                return ImageStatus.OutOfMemory;
            }
            stream = new SKMemoryStream(wrapped);
            var created = SKCodec.Create(stream, out var result);
            if (created is null)
            {
                stream.Dispose();
                wrapped.Dispose();
                var status = result switch
                {
                    SKCodecResult.Unimplemented => ImageStatus.UnknownFormat,
                    SKCodecResult.IncompleteInput => ImageStatus.Truncated,
                    _ => ImageStatus.Corrupt,
                };
                // Skia calls a stream too short for any signature incomplete; that is not an image at all.
                var span = new ReadOnlySpan<byte>(data, length);
                if (status == ImageStatus.Truncated && !HasKnownSignature(span)) status = ImageStatus.UnknownFormat;
                if (status != ImageStatus.UnknownFormat && ClaimsNoPixels(span)) status = ImageStatus.InvalidSize;
                error = status switch
                {
                    ImageStatus.InvalidSize => "The image header gives a width or height of zero.",
                    ImageStatus.UnknownFormat => "The bytes are not an image in a known format.",
                    ImageStatus.Truncated => "The image header is incomplete.",
                    _ => $"The image header is invalid ({result}).",
                };
                return status;
            }
            // The codec owns the stream from here.
            codec = new SkiaCodec(wrapped, created);
            error = string.Empty;
            return ImageStatus.Success;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            stream?.Dispose();
            wrapped?.Dispose();
            error = "Could not read the image header: " + ex.Message;
            return ImageStatus.Corrupt;
        }
    }

    /// <summary>Checks a decoded size against the limits before any pixel memory is taken for it.</summary>
    public static ImageStatus CheckSize(int width, int height, ImageLimits limits, out string error)
    {
        if (width <= 0 || height <= 0)
        {
            error = $"The image has no pixels ({width}x{height}).";
            return ImageStatus.InvalidSize;
        }
        long pixels = (long)width * height;
        if (width > limits.MaxSide || height > limits.MaxSide || pixels > limits.MaxPixels || pixels * 4 > Array.MaxLength)
        {
            error = $"The image is too large to decode ({width}x{height}; at most {limits.MaxSide} a side and {limits.MaxPixels} pixels).";
            return ImageStatus.TooLarge;
        }
        error = string.Empty;
        return ImageStatus.Success;
    }

    public static ImageStatus StatusOf(SKCodecResult result) => result switch
    {
        SKCodecResult.Success => ImageStatus.Success,
        SKCodecResult.IncompleteInput => ImageStatus.Truncated,
        SKCodecResult.InvalidConversion or SKCodecResult.Unimplemented => ImageStatus.Unsupported,
        SKCodecResult.InvalidScale or SKCodecResult.InvalidParameters => ImageStatus.InvalidArgument,
        _ => ImageStatus.Corrupt,
    };

    /// <summary>Decodes the first frame at the codec's size, or at one of its supported scaled sizes, into <paramref name="destination"/>.</summary>
    public ImageStatus DecodeInto(int width, int height, SKAlphaType alpha, IntPtr destination, out string error)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        SKCodecResult result;
        try
        {
            result = Codec.GetPixels(info, destination, info.RowBytes, new SKCodecOptions(0));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "Image decode failed: " + ex.Message;
            return ImageStatus.Corrupt;
        }
        var status = StatusOf(result);
        error = status == ImageStatus.Success ? string.Empty : $"Image decode failed ({result}).";
        return status;
    }

    /// <summary>
    /// Decodes row by row, each row into its bottom-first place; false (nothing promised about the buffer) when the
    /// codec has no top-down row decoder or any row fails, and the caller then decodes whole.
    /// </summary>
    public bool TryDecodeBottomRowFirst(int width, int height, SKAlphaType alpha, IntPtr destination)
    {
        if (width != Width || height != Height) return false;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        try
        {
            if (Codec.StartScanlineDecode(info) != SKCodecResult.Success) return false;
            if (Codec.ScanlineOrder != SKCodecScanlineOrder.TopDown) return false;
            int rowBytes = info.RowBytes;
            for (int y = 0; y < height; y++)
            {
                var row = destination + (nint)(height - 1 - y) * rowBytes;
                if (Codec.GetScanlines(row, 1, rowBytes) != 1) return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    private static bool HasKnownSignature(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
        || b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8])
        || b.StartsWith("GIF8"u8)
        || b.StartsWith("RIFF"u8)
        || b.StartsWith("BM"u8);

    // Skia reports a zero-sized header as a damaged or short file; name it for what it is where the size is at a fixed place.
    private static bool ClaimsNoPixels(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) && b.Slice(12, 4).SequenceEqual("IHDR"u8))
            return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.Slice(16)) <= 0 || System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.Slice(20)) <= 0;
        if (b.Length >= 10 && b.StartsWith("GIF8"u8))
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(6)) == 0 || System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(8)) == 0;
        if (b.Length >= 26 && b.StartsWith("BM"u8))
            return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b.Slice(18)) == 0 || System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b.Slice(22)) == 0;
        return false;
    }

    public void Dispose()
    {
        Codec.Dispose();
        _data.Dispose();
    }
}
