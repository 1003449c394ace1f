using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>
/// GPU copies of single-float render textures (the distance grid), point-sampled and clamped, uploaded again when
/// their content version moves and freed once the engine texture is destroyed.
/// </summary>
internal sealed unsafe class FloatTextureUpload : IDisposable
{
    private sealed class Entry
    {
        public uint Id;
        public int Width, Height, Version = int.MinValue;
    }

    private readonly Dictionary<Lumaquill.Engine.Rendering.Texture, Entry> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The GL texture of <paramref name="texture"/> (a float render texture, or a float texture the CPU fills), uploaded
    /// if it changed; 0 when it cannot be drawn.
    /// </summary>
    public uint Texture(Lumaquill.Engine.Rendering.Texture? texture)
    {
        if (!texture.IsAlive()) return 0;
        int version;
        Span<float> floats;
        switch (texture)
        {
            case RenderTexture { Format: RenderTextureFormat.RFloat, IsCreated: true } rt:
                version = rt.ContentVersion;
                if (_textures.TryGetValue(rt, out var known) && known.Id != 0 && known.Version == version && known.Width == rt.Width && known.Height == rt.Height) return known.Id;
                floats = rt.GetFloats();
                break;
            case Lumaquill.Engine.Rendering.Texture2D { Format: Lumaquill.Engine.Rendering.TextureFormat.RFloat, IsReadable: true } cpu:
                version = cpu.ContentVersion;
                if (_textures.TryGetValue(cpu, out var seen) && seen.Id != 0 && seen.Version == version && seen.Width == cpu.Width && seen.Height == cpu.Height) return seen.Id;
                floats = cpu.GetRawData<float>();
                break;
            default:
                return 0;
        }
        if (!_textures.TryGetValue(texture!, out var e)) _textures[texture!] = e = new Entry();
        fixed (float* p = floats)
        {
            if (e.Id != 0 && e.Width == texture.Width && e.Height == texture.Height)
            {
                Rlgl.UpdateTexture(e.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR32, p);
            }
            else
            {
                if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                e.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR32, 1);
                Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
                Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
                Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
                Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            }
        }
        (e.Width, e.Height, e.Version) = (texture.Width, texture.Height, version);
        return e.Id;
    }

    /// <summary>Frees the GPU side of destroyed textures.</summary>
    public void Sweep()
    {
        List<Lumaquill.Engine.Rendering.Texture>? dead = null;
        foreach (var (t, e) in _textures)
        {
            if (t.IsAlive()) continue;
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
            (dead ??= new()).Add(t);
        }
        if (dead is not null)
            foreach (var t in dead) _textures.Remove(t);
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values)
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
        _textures.Clear();
    }
}
