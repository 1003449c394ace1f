using System.Runtime.InteropServices;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// A 2D texture. RGBA32 texels are stored bottom row first, as engine raw data is everywhere; PNG, camera frames
/// and OpenCV are top row first and convert once at their boundary.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _data;
    private bool _readable = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, bool linear = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Format = format;
        MipMaps = mipChain;
        Linear = linear;
        _data = new byte[checked(width * height * BytesPerTexel(format))];
        SetByteSize(_data.LongLength);
        Name = string.Empty;
    }

    /// <summary>
    /// An RGBA32 texture that takes <paramref name="rgba"/> (bottom row first) as its texels without copying or
    /// clearing anything: a decoder fills the buffer once and hands it over.
    /// </summary>
    public Texture2D(int width, int height, byte[] rgba, bool mipChain = false, bool linear = false)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"Texture data is {rgba.LongLength} bytes; {width}x{height} RGBA32 needs {(long)width * height * 4}.", nameof(rgba));
        Width = width;
        Height = height;
        Format = TextureFormat.RGBA32;
        MipMaps = mipChain;
        Linear = linear;
        _data = rgba;
        SetByteSize(_data.LongLength);
        Name = string.Empty;
    }

    /// <summary>
    /// A texture that is not readable lets the window drop the texels it kept for the upload once they are on the GPU
    /// (headless nothing uploads, so tests can still read <see cref="UploadData"/>).
    /// </summary>
    public bool DropCpuCopyAfterUpload { get; set; }

    /// <summary>The window calls it once the texels are on the GPU: a texture made not readable with <see cref="DropCpuCopyAfterUpload"/> drops them.</summary>
    public void ReleaseUploadData()
    {
        if (!_readable && DropCpuCopyAfterUpload)
        {
            UploadSnapshot = default;
            _data = Array.Empty<byte>();
        }
    }

    public TextureFormat Format { get; private set; }
    public bool MipMaps { get; }
    public bool Linear { get; }
    public int MipMapCount => MipMaps ? 1 + (int)Math.Floor(Math.Log2(Math.Max(Width, Height))) : 1;

    /// <summary>False after <see cref="Apply(bool, bool)"/> with makeNoLongerReadable: the CPU copy is gone.</summary>
    public bool IsReadable => _readable;

    public static int BytesPerTexel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RFloat => 4,
        _ => throw new NotSupportedException($"Texture format {format} is not supported."),
    };

    /// <summary>The texel bytes, level 0, bottom row first. Writes take effect on the GPU at <see cref="Apply(bool, bool)"/>.</summary>
    public Span<byte> GetRawData()
    {
        EnsureReadable();
        return _data;
    }

    /// <summary>The texel bytes as memory, for filling a texture straight from asynchronous file reads.</summary>
    public Memory<byte> GetRawDataMemory()
    {
        EnsureReadable();
        return _data;
    }

    public Span<T> GetRawData<T>() where T : struct => MemoryMarshal.Cast<byte, T>(GetRawData());

    /// <summary>
    /// Takes <paramref name="texels"/> (exactly as long as the texel bytes) as the texel bytes without a copy and hands
    /// back the array it held, for a producer whose buffers take turns; nothing else may keep either array.
    /// </summary>
    public byte[] ExchangeRawData(byte[] texels)
    {
        ArgumentNullException.ThrowIfNull(texels);
        EnsureReadable();
        if (texels.Length != _data.Length)
            throw new ArgumentException($"Texture data is {texels.Length} bytes; {Width}x{Height} {Format} needs {_data.Length}.", nameof(texels));
        var held = _data;
        _data = texels;
        return held;
    }

    /// <summary>Replaces the texel bytes (level 0, bottom row first).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        EnsureReadable();
        if (data.Length < _data.Length)
            throw new ArgumentException($"Texture data is {data.Length} bytes; {Width}x{Height} {Format} needs {_data.Length}.", nameof(data));
        data[.._data.Length].CopyTo(_data);
    }

    public Color32[] GetPixels32()
    {
        EnsureFormat(TextureFormat.RGBA32);
        return MemoryMarshal.Cast<byte, Color32>(GetRawData()).ToArray();
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        EnsureFormat(TextureFormat.RGBA32);
        if (pixels.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        MemoryMarshal.AsBytes(pixels).CopyTo(GetRawData());
    }

    public Color32 GetPixel32(int x, int y)
    {
        EnsureFormat(TextureFormat.RGBA32);
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return MemoryMarshal.Cast<byte, Color32>(GetRawData())[y * Width + x];
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        EnsureFormat(TextureFormat.RGBA32);
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        MemoryMarshal.Cast<byte, Color32>(GetRawData())[y * Width + x] = c;
    }

    /// <summary>
    /// Copies a rectangle of the active render target (pixels from its bottom-left corner) into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>); rows stay bottom first. Call Apply to publish.
    /// </summary>
    public void ReadPixels(RectF source, int destX, int destY)
    {
        var src = RenderTexture.Active ?? throw new InvalidOperationException("No render target is active to read from.");
        if (src.Format != RenderTextureFormat.ARGB32 || Format != TextureFormat.RGBA32)
            throw new InvalidOperationException("Pixels are read from colour targets into RGBA32 textures.");
        var from = src.GetPixels32();
        var to = MemoryMarshal.Cast<byte, Color32>(GetRawData());
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if ((uint)sy >= (uint)src.Height || (uint)dy >= (uint)Height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if ((uint)sx >= (uint)src.Width || (uint)dx >= (uint)Width) continue;
                to[dy * Width + dx] = from[sy * src.Width + sx];
            }
        }
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c.ToColor32());

    public void Fill(Color32 c) => MemoryMarshal.Cast<byte, Color32>(GetRawData()).Fill(c);

    /// <summary>Publishes the CPU texels to the GPU; <paramref name="makeNoLongerReadable"/> drops the CPU copy.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, "The texture has been destroyed.");
        ContentVersion++;
        ChangedRegion = null;
        if (makeNoLongerReadable)
        {
            UploadSnapshot = _data;
            _readable = false;
        }
    }

    /// <summary>
    /// Publishes only the texels of one rectangle (x, y from the bottom-left, in texels): a backend that holds the
    /// previous version uploads just that rectangle.
    /// </summary>
    public void ApplyRegion(int x, int y, int width, int height)
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, "The texture has been destroyed.");
        EnsureReadable();
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Region {x},{y} {width}x{height} is not inside {Width}x{Height}.");
        ContentVersion++;
        ChangedRegion = (x, y, width, height);
    }

    /// <summary>
    /// The rectangle that changed from the previous <see cref="Texture.ContentVersion"/> to this one; none when the
    /// whole texture may have changed.
    /// </summary>
    public (int X, int Y, int Width, int Height)? ChangedRegion { get; private set; }

    /// <summary>The texels the backend uploads (kept after the CPU copy is released).</summary>
    public ReadOnlyMemory<byte> UploadData => _readable ? _data : UploadSnapshot;

    private ReadOnlyMemory<byte> UploadSnapshot { get; set; }

    /// <summary>Resizes and clears the texture.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Format = format ?? Format;
        _data = new byte[checked(width * height * BytesPerTexel(Format))];
        _readable = true;
        SetByteSize(_data.LongLength);
        ContentVersion++;
        ChangedRegion = null;
    }

    private void EnsureReadable()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, "The texture has been destroyed.");
        if (!_readable) throw new InvalidOperationException($"Texture '{Name}' is not readable.");
    }

    private void EnsureFormat(TextureFormat f)
    {
        if (Format != f) throw new InvalidOperationException($"Texture '{Name}' is {Format}, not {f}.");
    }

    protected override void OnDestroyed()
    {
        _data = Array.Empty<byte>();
        UploadSnapshot = default;
    }
}
