using System.Numerics;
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
