using System.Runtime.InteropServices;

namespace Lumaquill.Platform.Camera;

/// <summary>
/// YUV 4:2:0 planes in pinned memory, laid out as Android's YUV_420_888: luma rows padded to a stride, chroma
/// planar (pixel stride 1) or interleaved (pixel stride 2, V one byte after U).
/// </summary>
public sealed class YuvBuffer
{
    public YuvBuffer(int width, int height, int lumaRowStride = 0, int chromaPixelStride = 2, int shortLumaBytes = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (chromaPixelStride is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(chromaPixelStride));
        Width = width;
        Height = height;
        YRowStride = Math.Max(width, lumaRowStride);
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
        UvPixelStride = chromaPixelStride;
        YSize = Math.Max(0, YRowStride * (height - 1) + width - Math.Max(0, shortLumaBytes));
        Y = GC.AllocateArray<byte>(Math.Max(1, YSize), pinned: true);
        if (chromaPixelStride == 2)
        {
            UvRowStride = ChromaWidth * 2;
            UvSize = UvRowStride * (ChromaHeight - 1) + ChromaWidth * 2 - 1;
            Chroma = GC.AllocateArray<byte>(UvSize + 1, pinned: true);
        }
        else
        {
            UvRowStride = ChromaWidth;
            UvSize = ChromaWidth * ChromaHeight;
            Chroma = GC.AllocateArray<byte>(UvSize * 2, pinned: true);
        }
    }

    public int Width { get; }
    public int Height { get; }
    public int YRowStride { get; }
    public int YSize { get; }
    public int ChromaWidth { get; }
    public int ChromaHeight { get; }
    public int UvRowStride { get; }
    public int UvPixelStride { get; }
    public int UvSize { get; }
    public byte[] Y { get; }

    /// <summary>Both chroma planes: interleaved U, V (pixel stride 2), or U then V (pixel stride 1).</summary>
    public byte[] Chroma { get; }

    public int UIndex(int cx, int cy) => cy * UvRowStride + cx * UvPixelStride;

    public int VIndex(int cx, int cy) => UvPixelStride == 2 ? UIndex(cx, cy) + 1 : UvSize + cy * UvRowStride + cx;

    public void Fill(byte y, byte u, byte v)
    {
        Array.Fill(Y, y);
        for (int cy = 0; cy < ChromaHeight; cy++)
            for (int cx = 0; cx < ChromaWidth; cx++)
            {
                Chroma[UIndex(cx, cy)] = u;
                Chroma[VIndex(cx, cy)] = v;
            }
    }

    /// <summary>The planes as the pixel callback hands them out (addresses of the pinned arrays).</summary>
    public unsafe YuvFrame Frame(long timestampNs)
    {
        var y = (IntPtr)Marshal.UnsafeAddrOfPinnedArrayElement(Y, 0);
        var c = (IntPtr)Marshal.UnsafeAddrOfPinnedArrayElement(Chroma, 0);
        var v = UvPixelStride == 2 ? c + 1 : c + UvSize;
        return new YuvFrame(y, YSize, c, v, UvSize, Width, Height, YRowStride, UvRowStride, UvPixelStride, timestampNs);
    }
}
