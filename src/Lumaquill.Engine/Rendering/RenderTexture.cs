using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    RFloat = 14,
    Default = 7,
}

/// <summary>
/// A draw target. It keeps a CPU copy of its pixels (bottom row first) that headless code writes and reads back;
/// the window mirrors it on the GPU.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] _pixels = Array.Empty<byte>();
    private Action<RenderTexture>? _fetch;

    public RenderTexture(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth is 0, 16, 24 or 32 bits.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        Name = string.Empty;
    }

    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Allows compute kernels to write it (data for the window).</summary>
    public bool EnableRandomWrite { get; set; }

    public bool IsCreated => _pixels.Length > 0;

    /// <summary>
    /// Set by a writer whose every pixel is opaque (a camera picture): a window that draws the texture may leave out
    /// what it would have drawn under it. Cleared when the pixels are freed.
    /// </summary>
    public bool Opaque { get; set; }

    public int BytesPerPixel => 4;

    /// <summary>Allocates the pixels (done on first use anyway).</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (_pixels.Length == 0)
        {
            _pixels = new byte[checked(Width * Height * BytesPerPixel)];
            SetByteSize(_pixels.LongLength + (long)Width * Height * DepthBits / 8);
        }
        return true;
    }

    /// <summary>Frees the pixels; the texture can be created again.</summary>
    public void Release()
    {
        _fetch = null;
        Opaque = false;
        _pixels = Array.Empty<byte>();
        SetByteSize(0);
        ContentVersion++;
    }

    /// <summary>The pixel bytes, bottom row first (RGBA8 or one float per pixel). Call <see cref="MarkChanged"/> after writing.</summary>
    public Span<byte> GetPixelData()
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, "The render texture has been destroyed.");
        Create();
        if (_fetch is { } fetch)
        {
            _fetch = null;
            fetch(this);
        }
        return _pixels;
    }

    /// <summary>The pixel bytes for a caller that writes every one of them: what the GPU holds is not fetched first.</summary>
    public Span<byte> GetPixelDataForOverwrite()
    {
        _fetch = null;
        return GetPixelData();
    }

    /// <summary>
    /// The window leaves what it drew on the GPU: <paramref name="fetch"/> fills the CPU copy on its first read
    /// (main thread), and costs nothing when no one reads it.
    /// </summary>
    public void DeferReadback(Action<RenderTexture> fetch) => _fetch = fetch;

    public Span<Color32> GetPixels32()
    {
        EnsureColor();
        return MemoryMarshal.Cast<byte, Color32>(GetPixelData());
    }

    public Span<float> GetFloats()
    {
        if (Format != RenderTextureFormat.RFloat) throw new InvalidOperationException($"Render texture '{Name}' is {Format}, not RFloat.");
        return MemoryMarshal.Cast<byte, float>(GetPixelData());
    }

    public void Clear(Color color)
    {
        if (Format == RenderTextureFormat.RFloat) GetFloats().Fill(color.R);
        else GetPixels32().Fill(color.ToColor32());
        MarkChanged();
    }

    /// <summary>Tells the window the pixels changed.</summary>
    public void MarkChanged() => ContentVersion++;

    private void EnsureColor()
    {
        if (Format is RenderTextureFormat.RFloat or RenderTextureFormat.Depth)
            throw new InvalidOperationException($"Render texture '{Name}' is {Format}, not a colour target.");
    }

    protected override void OnDestroyed()
    {
        _fetch = null;
        _pixels = Array.Empty<byte>();
        var pool = EngineRuntime.CurrentOrNull?.TryGetService<TargetState>();
        if (pool is not null && ReferenceEquals(pool.Active, this)) pool.Active = null;
    }

    /// <summary>The current draw target (null: the screen). Readbacks read from it.</summary>
    public static RenderTexture? Active
    {
        get
        {
            var a = State.Active;
            return a.IsAlive() ? a : null;
        }
        set => State.Active = value;
    }

    /// <summary>A pooled target; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (format == RenderTextureFormat.Default) format = RenderTextureFormat.ARGB32;
        var s = State;
        for (int i = 0; i < s.Free.Count; i++)
        {
            var rt = s.Free[i];
            if (!rt.IsAlive())
            {
                s.Free.RemoveAt(i--);
                continue;
            }
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits && rt.Format == format)
            {
                s.Free.RemoveAt(i);
                rt.GetPixelData().Clear();
                return rt;
            }
        }
        var created = new RenderTexture(width, height, depthBits, format) { Name = "TempBuffer" };
        created.Create();
        return created;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (!rt.IsAlive()) return;
        var s = State;
        if (ReferenceEquals(s.Active, rt)) s.Active = null;
        if (!s.Free.Contains(rt!)) s.Free.Add(rt!);
    }

    private static TargetState State => EngineRuntime.Current.GetService(static _ => new TargetState());

    private sealed class TargetState : IDisposable
    {
        public RenderTexture? Active;
        public readonly List<RenderTexture> Free = new();

        public void Dispose()
        {
            foreach (var rt in Free) EngineObject.DestroyImmediate(rt);
            Free.Clear();
        }
    }
}
