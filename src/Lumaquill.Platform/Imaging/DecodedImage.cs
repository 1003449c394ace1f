namespace Lumaquill.Platform.Imaging;

/// <summary>Row order of an RGBA buffer. Files and Skia are top row first; engine textures bottom row first.</summary>
public enum RowOrder
{
    TopRowFirst = 0,
    BottomRowFirst = 1,
}

/// <summary>Decoded pixels: RGBA, 8 bits a channel, not premultiplied, rows tightly packed.</summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] pixels, RowOrder rowOrder)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.LongLength != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {pixels.LongLength}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        RowOrder = rowOrder;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public RowOrder RowOrder { get; }

    /// <summary>The RGBA of pixel (x, y), y counted from the top row.</summary>
    public (byte R, byte G, byte B, byte A) GetPixelFromTop(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int row = RowOrder == RowOrder.TopRowFirst ? y : Height - 1 - y;
        int i = (row * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
