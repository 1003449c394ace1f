using System.Runtime.InteropServices;
using Lumaquill.Platform.Imaging;

namespace Lumaquill.Library;

/// <summary>Binding of the application's own native decoder, which decodes straight to a target size.</summary>
public static class AndroidStencilImageDecoder
{
    public const string Library = StencilImageDecoder.Library;

    public const int OutOfMemoryStatus = -1002;

    public const string OutOfMemoryMessage =
        "Not enough available memory to resize this image at the supported resolution. Close other stencils or apps and try again.";

    /// <summary>A decoded buffer owned by the native library until disposed; disposing frees it exactly once.</summary>
    public sealed class NativePixels : IDisposable
    {
        private readonly IStencilImageDecoder _library;
        private IntPtr _pointer;

        internal NativePixels(IStencilImageDecoder library, IntPtr pointer, int byteCount)
        {
            _library = library;
            _pointer = pointer;
            ByteCount = byteCount;
        }

        /// <summary>Address of the RGBA pixels, bottom row first; 0 once freed.</summary>
        public IntPtr Pointer => _pointer;

        public int ByteCount { get; }

        public unsafe ReadOnlySpan<byte> AsSpan() =>
            _pointer == IntPtr.Zero ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>((void*)_pointer, ByteCount);

        public void Dispose()
        {
            IntPtr p = Interlocked.Exchange(ref _pointer, IntPtr.Zero);
            if (p != IntPtr.Zero) _library.stencil_image_free(p);
        }
    }

    /// <summary>Whether the decoder can read a source of this size at all (and so resize it to fit a texture).</summary>
    public static bool CanDecode(int width, int height)
    {
        int limit = StencilImageDecoder.Current.stencil_image_max_source_side();
        return width > 0 && height > 0 && width <= limit && height <= limit;
    }

    /// <summary>The width and height the decoder itself will decode from; throws on a non-zero status.</summary>
    public static void Identify(byte[] bytes, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var library = StencilImageDecoder.Current;
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        int status;
        try
        {
            status = library.stencil_image_identify(pin.AddrOfPinnedObject(), (ulong)bytes.LongLength, out width, out height);
        }
        finally
        {
            pin.Free();
        }
        if (status != 0) throw new InvalidDataException($"Android image header failed ({status}).");
    }

    /// <summary>Decodes at exactly <paramref name="width"/> × <paramref name="height"/>; throws on failure or cancellation.</summary>
    public static NativePixels Decode(byte[] bytes, int width, int height, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        cancellationToken.ThrowIfCancellationRequested();
        ImageLoadHold.WaitIfHeld(cancellationToken);
        var library = StencilImageDecoder.Current;
        IntPtr buffer = IntPtr.Zero;
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            int status = library.stencil_image_decode(pin.AddrOfPinnedObject(), (ulong)bytes.LongLength, width, height, out buffer, out int byteCount);
            if (status == OutOfMemoryStatus) throw new OutOfMemoryException(OutOfMemoryMessage);
            if (status != 0) throw new InvalidDataException($"Android image decode failed ({status}).");
            cancellationToken.ThrowIfCancellationRequested();
            var pixels = new NativePixels(library, buffer, byteCount);
            buffer = IntPtr.Zero;
            return pixels;
        }
        finally
        {
            pin.Free();
            // A buffer that never reached a NativePixels (failure or cancellation after the call) is ours to free.
            if (buffer != IntPtr.Zero) library.stencil_image_free(buffer);
        }
    }
}
