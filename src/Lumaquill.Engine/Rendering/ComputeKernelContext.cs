using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>What one dispatch's threads read and write: the shader's values and the kernel's bindings.</summary>
public sealed class ComputeKernelContext
{
    private readonly ComputeShader _shader;
    private readonly Dictionary<int, ComputeBuffer> _buffers;
    private readonly Dictionary<int, Texture> _textures;

    internal ComputeKernelContext(ComputeShader shader, Dictionary<int, ComputeBuffer> buffers, Dictionary<int, Texture> textures)
    {
        _shader = shader;
        _buffers = buffers;
        _textures = textures;
    }

    public int GetInt(int id) => _shader.TryGetVector(id, out var v) ? (int)MathF.Round(v.X) : 0;
    public float GetFloat(int id) => _shader.TryGetVector(id, out var v) ? v.X : 0f;
    public Vector4 GetVector(int id) => _shader.TryGetVector(id, out var v) ? v : default;
    public Matrix4 GetMatrix(int id) => _shader.TryGetMatrix(id, out var m) ? m : default;

    /// <summary>The bound buffer's elements (read and write); empty when nothing is bound.</summary>
    public Span<T> GetBuffer<T>(int id) where T : unmanaged => _buffers.TryGetValue(id, out var b) ? b.AsSpan<T>() : Span<T>.Empty;

    /// <summary>The bound texture, or null.</summary>
    public Texture? GetTexture(int id) => _textures.GetValueOrDefault(id);

    /// <summary>
    /// The texels of a bound RFloat render texture (rows bottom first). Writing needs random write, as on the device;
    /// an unbound name gives an empty span.
    /// </summary>
    public Span<float> GetFloatTarget(int id, bool write)
    {
        if (!_textures.TryGetValue(id, out var t)) return Span<float>.Empty;
        if (t is not RenderTexture rt) throw new InvalidOperationException($"Texture '{t.Name}' is not a render texture.");
        if (write && !rt.EnableRandomWrite) throw new InvalidOperationException($"Render texture '{rt.Name}' is bound for writing without random write.");
        return rt.GetFloats();
    }
}
