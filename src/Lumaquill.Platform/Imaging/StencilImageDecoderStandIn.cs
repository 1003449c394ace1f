using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using SkiaSharp;

namespace Lumaquill.Platform.Imaging;

/// <summary>
/// Stand-in for the native decoder over SkiaSharp. It decodes at a reduced scale where the format allows (JPEG, WebP),
/// scales to the exact target with bicubic filtering straight into a buffer from <see cref="NativeMemory"/>, and
/// keeps a ledger of its buffers so that a second free of the same buffer is caught instead of corrupting the heap.
/// Thread-safe: decodes run on worker tasks.
/// </summary>
public sealed unsafe class StencilImageDecoderStandIn : IStencilImageDecoder, IDisposable
{
    private readonly object _lock = new();
    private readonly Dictionary<IntPtr, long> _live = new();
    private long _liveBytes;

    /// <summary>Working memory the decoder may hold at once (its live buffers included); above it a decode answers -1002.</summary>
    public long MemoryLimitBytes { get; set; } = 4L * 1024 * 1024 * 1024;

    /// <summary>Largest source width or height decoded.</summary>
    public int MaxSourceSide { get; set; } = DefaultMaxSourceSide;

    public const int DefaultMaxSourceSide = 65535;

    public int stencil_image_max_source_side() => MaxSourceSide;

    public int LiveBufferCount
    {
        get
        {
            lock (_lock) return _live.Count;
        }
    }

    public long LiveBytes
    {
        get
        {
            lock (_lock) return _liveBytes;
        }
    }

    /// <summary>Buffers freed so far.</summary>
    public int FreeCount { get; private set; }

    /// <summary>Frees of a buffer that was never handed out or was already freed; each is ignored.</summary>
    public int InvalidFreeCount { get; private set; }

    public int DecodeCount { get; private set; }

    public int stencil_image_identify(IntPtr data, ulong length, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data == IntPtr.Zero || length == 0 || length > int.MaxValue) return StencilImageStatus.InvalidArgument;
        var open = SkiaCodec.TryOpen((byte*)data, (int)length, out var codec, out _);
        if (open != ImageStatus.Success) return StatusOf(open);
        using (codec)
        {
            if (codec!.Width <= 0 || codec.Height <= 0) return StencilImageStatus.CorruptData;
            width = codec.Width;
            height = codec.Height;
            return StencilImageStatus.Ok;
        }
    }

    public int stencil_image_decode(IntPtr data, ulong length, int targetWidth, int targetHeight, out IntPtr pixels, out int byteCount)
    {
        pixels = IntPtr.Zero;
        byteCount = 0;
        if (data == IntPtr.Zero || length == 0 || length > int.MaxValue || targetWidth <= 0 || targetHeight <= 0) return StencilImageStatus.InvalidArgument;
        long outBytes = (long)targetWidth * targetHeight * 4;
        if (outBytes > int.MaxValue) return StencilImageStatus.InvalidArgument;

        var open = SkiaCodec.TryOpen((byte*)data, (int)length, out var opened, out _);
        if (open != ImageStatus.Success) return StatusOf(open);
        using var codec = opened!;
        int sw = codec.Width, sh = codec.Height;
        if (sw <= 0 || sh <= 0) return StencilImageStatus.CorruptData;
        if (sw > MaxSourceSide || sh > MaxSourceSide) return StencilImageStatus.ImageTooLarge;

        // Decode at the smallest size the codec offers that still covers the target.
        int dw = sw, dh = sh;
        float scale = Math.Max((float)targetWidth / sw, (float)targetHeight / sh);
        if (scale < 1f)
        {
            var scaled = codec.Codec.GetScaledDimensions(scale);
            if (scaled.Width >= targetWidth && scaled.Height >= targetHeight && scaled.Width > 0 && scaled.Height > 0)
            {
                dw = scaled.Width;
                dh = scaled.Height;
            }
        }
        bool direct = dw == targetWidth && dh == targetHeight;
        // Scaling needs the decoded copy plus, for large reductions, a half-size chain of at most a third of it.
        long working = outBytes + (direct ? 0 : (long)dw * dh * 4 * 4 / 3);

        lock (_lock)
        {
            if (working > MemoryLimitBytes - _liveBytes) return StencilImageStatus.OutOfMemory;
        }

        IntPtr buffer;
        try
        {
            buffer = (IntPtr)NativeMemory.Alloc((nuint)outBytes);
        }
        catch (OutOfMemoryException)
        {
            return StencilImageStatus.OutOfMemory;
        }

        int status = direct
            ? DecodeStatusOf(codec.DecodeInto(dw, dh, SKAlphaType.Unpremul, buffer, out _))
            : DecodeScaled(codec, dw, dh, buffer, targetWidth, targetHeight);
        if (status != StencilImageStatus.Ok)
        {
            NativeMemory.Free((void*)buffer);
            return status;
        }
        ImageCodecs.FlipRows(new Span<byte>((void*)buffer, (int)outBytes), targetWidth, targetHeight);

        lock (_lock)
        {
            _live.Add(buffer, outBytes);
            _liveBytes += outBytes;
            DecodeCount++;
        }
        pixels = buffer;
        byteCount = (int)outBytes;
        return StencilImageStatus.Ok;
    }

    public void stencil_image_free(IntPtr pixels)
    {
        if (pixels == IntPtr.Zero) return;
        lock (_lock)
        {
            if (!_live.Remove(pixels, out long bytes))
            {
                InvalidFreeCount++;
                EngineLog.Error($"{StencilImageDecoder.Library}: free of a buffer it does not own (0x{pixels:X}); ignored.");
                return;
            }
            _liveBytes -= bytes;
            FreeCount++;
        }
        NativeMemory.Free((void*)pixels);
    }

    private static int DecodeScaled(SkiaCodec codec, int dw, int dh, IntPtr buffer, int tw, int th)
    {
        using var decoded = new SKBitmap();
        if (!decoded.TryAllocPixels(new SKImageInfo(dw, dh, SKColorType.Rgba8888, SKAlphaType.Premul))) return StencilImageStatus.OutOfMemory;
        int status = DecodeStatusOf(codec.DecodeInto(dw, dh, SKAlphaType.Premul, decoded.GetPixels(), out _));
        if (status != StencilImageStatus.Ok) return status;
        var target = new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var dst = new SKPixmap(target, buffer, target.RowBytes);
        return ImageCodecs.HighQualityScale(decoded.PeekPixels(), dst, out _) ? StencilImageStatus.Ok : StencilImageStatus.OutOfMemory;
    }

    private static int StatusOf(ImageStatus status) => status switch
    {
        ImageStatus.Success => StencilImageStatus.Ok,
        ImageStatus.UnknownFormat => StencilImageStatus.UnknownFormat,
        ImageStatus.OutOfMemory => StencilImageStatus.OutOfMemory,
        ImageStatus.Empty or ImageStatus.InvalidArgument => StencilImageStatus.InvalidArgument,
        _ => StencilImageStatus.CorruptData,
    };

    // A partial image is a failure here: the caller would show a half-grey stencil.
    private static int DecodeStatusOf(ImageStatus status) => status == ImageStatus.Unsupported ? StencilImageStatus.UnknownFormat : StatusOf(status);

    /// <summary>Frees every buffer still held (the runtime is going away).</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var p in _live.Keys) NativeMemory.Free((void*)p);
            _live.Clear();
            _liveBytes = 0;
        }
    }
}
