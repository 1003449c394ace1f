using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

public enum TextureFormat
{
    RGBA32 = 4,
    RFloat = 14,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>Base of textures: size, sampling settings and a version that the window backend watches to re-upload.</summary>
public abstract class Texture : EngineObject
{
    private static long s_liveCount;
    private static long s_liveBytes;

    // The runtime that counts this texture, so a test can check its own textures while others run beside it.
    private readonly EngineRuntime? _owner;

    protected Texture()
    {
        Interlocked.Increment(ref s_liveCount);
        _owner = EngineRuntime.CurrentOrNull;
        _owner?.CountTexture(1);
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Bumped by every change of the GPU-side content; the backend re-uploads when it differs.</summary>
    public int ContentVersion { get; protected set; }

    /// <summary>Bytes this texture accounts for in the memory figures.</summary>
    public long ByteSize { get; private set; }

    /// <summary>Number of live (not destroyed) textures in the process.</summary>
    public static long LiveCount => Interlocked.Read(ref s_liveCount);

    /// <summary>Bytes held by live textures in the process.</summary>
    public static long LiveBytes => Interlocked.Read(ref s_liveBytes);

    protected void SetByteSize(long bytes)
    {
        Interlocked.Add(ref s_liveBytes, bytes - ByteSize);
        ByteSize = bytes;
    }

    /// <summary>Native handle slot for the window backend (GPU texture id); engine code never reads it.</summary>
    public object? BackendHandle { get; set; }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        base.DestroyNow();
        Interlocked.Decrement(ref s_liveCount);
        _owner?.CountTexture(-1);
        SetByteSize(0);
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }
}
