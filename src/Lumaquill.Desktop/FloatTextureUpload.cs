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

    private readonly Dictionary<RenderTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GL texture of <paramref name="texture"/>, uploaded if it changed; 0 when it cannot be drawn.</summary>
    public uint Texture(RenderTexture? texture)
    {
        if (!texture.IsAlive() || texture!.Format != RenderTextureFormat.RFloat || !texture.IsCreated) return 0;
        if (!_textures.TryGetValue(texture, out var e)) _textures[texture] = e = new Entry();
        if (e.Id != 0 && e.Version == texture.ContentVersion && e.Width == texture.Width && e.Height == texture.Height) return e.Id;
        var floats = texture.GetFloats();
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
        (e.Width, e.Height, e.Version) = (texture.Width, texture.Height, texture.ContentVersion);
        return e.Id;
    }

    /// <summary>Frees the GPU side of destroyed textures.</summary>
    public void Sweep()
    {
        List<RenderTexture>? dead = null;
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
