using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

public enum BlendMode
{
    Opaque = 0,
    Alpha = 1,
}

public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}

/// <summary>Depth comparison; numbered as materials store it ("_ZTest" 8 = always).</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>Named shader values of a material or property block, keyed by property ID.</summary>
public sealed class ShaderPropertySheet : ICloneRemappable
{
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly Dictionary<int, Matrix4> _matrices = new();

    public bool IsEmpty => _vectors.Count == 0 && _textures.Count == 0 && _matrices.Count == 0;

    /// <summary>Bumped on every write, so the window can skip unchanged uploads.</summary>
    public int Version { get; private set; }

    public void SetVector(int id, Vector4 v)
    {
        _vectors[id] = v;
        Version++;
    }

    public bool TryGetVector(int id, out Vector4 v) => _vectors.TryGetValue(id, out v);

    public void SetTexture(int id, Texture? t)
    {
        _textures[id] = t;
        Version++;
    }

    public bool TryGetTexture(int id, out Texture? t) => _textures.TryGetValue(id, out t);

    public void SetMatrix(int id, Matrix4 m)
    {
        _matrices[id] = m;
        Version++;
    }

    public bool TryGetMatrix(int id, out Matrix4 m) => _matrices.TryGetValue(id, out m);

    public bool Contains(int id) => _vectors.ContainsKey(id) || _textures.ContainsKey(id) || _matrices.ContainsKey(id);

    public IEnumerable<KeyValuePair<int, Vector4>> Vectors => _vectors;
    public IEnumerable<KeyValuePair<int, Texture?>> Textures => _textures;
    public IEnumerable<KeyValuePair<int, Matrix4>> Matrices => _matrices;

    public void Clear()
    {
        _vectors.Clear();
        _textures.Clear();
        _matrices.Clear();
        Version++;
    }

    public void CopyFrom(ShaderPropertySheet other)
    {
        if (ReferenceEquals(other, this)) return;
        _vectors.Clear();
        _textures.Clear();
        _matrices.Clear();
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._matrices) _matrices[kv.Key] = kv.Value;
        Version++;
    }

    public ShaderPropertySheet Copy()
    {
        var c = new ShaderPropertySheet();
        c.CopyFrom(this);
        return c;
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap) => Copy();
}

/// <summary>Typed get and set by name or ID over a <see cref="ShaderPropertySheet"/>.</summary>
public abstract class ShaderValues : EngineObject
{
    private protected ShaderPropertySheet Sheet = new();

    /// <summary>The stored values, for the window.</summary>
    public ShaderPropertySheet Values => Sheet;

    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) => Sheet.SetVector(id, new Vector4(v, 0, 0, 0));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => GetVectorCore(id).X;

    public void SetInt(string name, int v) => SetFloat(name, v);
    public void SetInt(int id, int v) => SetFloat(id, v);
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));
    public int GetInt(int id) => (int)MathF.Round(GetFloat(id));

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    public void SetColor(int id, Color c) => Sheet.SetVector(id, new Vector4(c.R, c.G, c.B, c.A));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id)
    {
        var v = GetVectorCore(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 v) => Sheet.SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) => Sheet.SetVector(id, v);
    public Vector4 GetVector(string name) => GetVectorCore(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => GetVectorCore(id);

    public void SetTexture(string name, Texture? t) => Sheet.SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) => Sheet.SetTexture(id, t);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Sheet.TryGetTexture(id, out var t) && t.IsAlive() ? t : null;

    public void SetMatrix(string name, Matrix4 m) => Sheet.SetMatrix(Shader.PropertyToID(name), m);
    public void SetMatrix(int id, Matrix4 m) => Sheet.SetMatrix(id, m);
    public Matrix4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4 GetMatrix(int id) => Sheet.TryGetMatrix(id, out var m) ? m : Matrix4.Identity;

    private protected virtual Vector4 GetVectorCore(int id) => Sheet.TryGetVector(id, out var v) ? v : default;
}

/// <summary>
/// Per-renderer overrides of material values. A renderer copies the block when it is set, so the shared material
/// (and other renderers using it) never change.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderValues
{
    public bool IsEmpty => Sheet.IsEmpty;

    public void Clear() => Sheet.Clear();

    public bool HasProperty(string name) => Sheet.Contains(Shader.PropertyToID(name));

    public bool HasProperty(int id) => Sheet.Contains(id);

    internal void CopyFrom(ShaderPropertySheet sheet) => Sheet.CopyFrom(sheet);
}

/// <summary>
/// A shader with values. Values of names the shader does not declare are kept but have no effect (and
/// <see cref="HasProperty(string)"/> is false for them). Blend, cull and depth test are data the window honours.
/// </summary>
public sealed class Material : ShaderValues
{
    private static readonly int s_zTest = Shader.PropertyToID("_ZTest");
    private static readonly int s_cull = Shader.PropertyToID("_Cull");
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly HashSet<string> _disabledPasses = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
        Blend = shader.Blend;
        ApplyDefaults(shader);
    }

    /// <summary>Copies shader, values, queue, keywords and flags.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        Sheet = source.Sheet.Copy();
        _renderQueue = source._renderQueue;
        Blend = source.Blend;
        _keywords.UnionWith(source._keywords);
        _disabledPasses.UnionWith(source._disabledPasses);
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _shader)) return;
            _shader = value;
            // Values the new shader declares but the material lacks start at their defaults; others are kept.
            foreach (var p in value.Properties)
                if (!Sheet.Contains(p.Id)) ApplyDefault(p);
            Version++;
        }
    }

    /// <summary>Bumped when anything but the values changes (shader, queue, keywords, flags).</summary>
    public int Version { get; private set; }

    /// <summary>Draw order; -1 in storage means "the shader's queue".</summary>
    public int RenderQueue
    {
        get => _renderQueue < 0 ? _shader.RenderQueue : _renderQueue;
        set
        {
            _renderQueue = value < 0 ? -1 : Math.Clamp(value, 0, 5000);
            Version++;
        }
    }

    public BlendMode Blend { get; set; }

    /// <summary>Drawn blended after the opaque objects, writing no depth.</summary>
    public bool IsTransparent => Blend == BlendMode.Alpha || RenderQueue >= Rendering.RenderQueue.Transparent;

    /// <summary>Depth test, stored as the "_ZTest" value; less-or-equal unless set.</summary>
    public CompareFunction DepthTest
    {
        get => Sheet.TryGetVector(s_zTest, out var v) ? (CompareFunction)(int)v.X : CompareFunction.LessEqual;
        set => SetInt(s_zTest, (int)value);
    }

    public bool DepthTestAlways => DepthTest == CompareFunction.Always;

    /// <summary>Face culling, stored as the "_Cull" value; back faces unless set.</summary>
    public CullMode Cull
    {
        get => Sheet.TryGetVector(s_cull, out var v) ? (CullMode)(int)v.X : CullMode.Back;
        set => SetInt(s_cull, (int)value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(s_mainTex);
        set => SetTexture(s_mainTex, value);
    }

    public Color Color
    {
        get => GetColor(s_color);
        set => SetColor(s_color, value);
    }

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name);

    public bool HasProperty(int id) => _shader.HasProperty(id);

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public int PassCount => _shader.Passes.Count;

    public string GetPassName(int index) => (uint)index < (uint)_shader.Passes.Count ? _shader.Passes[index] : string.Empty;

    /// <summary>Index of the named pass, or -1.</summary>
    public int FindPass(string name) => _shader.FindPass(name);

    public void SetShaderPassEnabled(string pass, bool enabled)
    {
        if (enabled ? _disabledPasses.Remove(pass) : _disabledPasses.Add(pass)) Version++;
    }

    public bool GetShaderPassEnabled(string pass) => !_disabledPasses.Contains(pass);

    /// <summary>Copies every value (not the shader) from <paramref name="other"/>.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Sheet.CopyFrom(other.Sheet);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        Version++;
    }

    private protected override Vector4 GetVectorCore(int id)
    {
        if (Sheet.TryGetVector(id, out var v)) return v;
        return _shader.FindProperty(id)?.DefaultValue ?? default;
    }

    private void ApplyDefaults(Shader shader)
    {
        foreach (var p in shader.Properties) ApplyDefault(p);
    }

    private void ApplyDefault(ShaderProperty p)
    {
        switch (p.Type)
        {
            case ShaderPropertyType.Texture:
                Sheet.SetTexture(p.Id, null);
                break;
            case ShaderPropertyType.Matrix:
                Sheet.SetMatrix(p.Id, Matrix4.Identity);
                break;
            default:
                Sheet.SetVector(p.Id, p.DefaultValue);
                break;
        }
    }
}
