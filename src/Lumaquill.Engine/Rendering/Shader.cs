/*
 * Describes shaders as property lists, pass names and draw defaults, and finds them by name.
 * Property names become process-wide integers through PropertyToID, which each ShaderProperty
 * calls while it is built, so a shader can index its properties by number. The static constructor
 * fills a built-in table; Find asks the current runtime's registry first and falls back to that
 * table. Registrations and global values are services of the current runtime, so they are separate
 * per runtime, while IDs and built-in shaders are shared by the process.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
    Int = 5,
    Matrix = 6,
}

/// <summary>One property a shader declares, with the value a new material starts from.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue = default)
{
    public int Id { get; } = Shader.PropertyToID(Name);
}

/// <summary>
/// A named shader: its property list, passes and defaults. Shaders are data here; the window decides how to draw each
/// name. Built-in shaders exist in every runtime; others (application resources) are registered per runtime.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Last ID handed out. It is incremented before use, so the first name gets 1 and a default int
    /// of 0 matches no early property.
    /// </summary>
    private static int s_nextId;
    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal);

    private readonly Dictionary<int, ShaderProperty> _byId = new();

    public Shader(string name, IEnumerable<ShaderProperty> properties, IEnumerable<string>? passes = null,
        int renderQueue = Rendering.RenderQueue.Geometry, BlendMode blend = BlendMode.Opaque, bool isSupported = true)
    {
        Name = name;
        Properties = properties.ToArray();
        // When two properties share a name, the later one wins this lookup, while Properties and
        // PropertyCount keep both.
        foreach (var p in Properties) _byId[p.Id] = p;
        // Null passes mean a single "Forward" pass; an empty sequence stays empty, and FindPass
        // then returns -1 for every name.
        Passes = (passes ?? new[] { "Forward" }).ToArray();
        RenderQueue = renderQueue;
        Blend = blend;
        IsSupported = isSupported;
    }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    public IReadOnlyList<string> Passes { get; }

    /// <summary>Queue a material of this shader starts with.</summary>
    public int RenderQueue { get; }

    public BlendMode Blend { get; }

    /// <summary>Whether the window can draw it (false marks a shader the device lacks).</summary>
    public bool IsSupported { get; }

    public int PropertyCount => Properties.Count;

    public bool HasProperty(int id) => _byId.ContainsKey(id);

    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    internal ShaderProperty? FindProperty(int id) => _byId.GetValueOrDefault(id);

    /// <summary>Index of the pass, or -1.</summary>
    public int FindPass(string name)
    {
        // The index follows declaration order and case matters: on the Stencil shader
        // "PrecisionCameraDepth" gives 2 and "forward" gives -1.
        for (int i = 0; i < Passes.Count; i++)
            if (string.Equals(Passes[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>A process-wide integer for a property name; the same name always gives the same ID.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Threads racing on a new name may each run the factory, but GetOrAdd stores one value and
        // returns it to all of them. A losing call only leaves a gap in the numbering.
        return s_ids.GetOrAdd(name, static _ => Interlocked.Increment(ref s_nextId));
    }

    /// <summary>The shader with this name (registered in the current runtime, else built in), or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // CurrentOrNull lets built-in shaders be found before any runtime exists.
        var reg = EngineRuntime.CurrentOrNull?.GetService(static _ => new ShaderRegistry());
        // A live registered shader hides a built-in one of the same name; once it is destroyed,
        // the built-in one is found again.
        if (reg is not null && reg.TryGet(name, out var s) && s.IsAlive()) return s;
        lock (s_builtIn) return s_builtIn.GetValueOrDefault(name);
    }

    /// <summary>Makes <paramref name="shader"/> findable by its name in the current runtime.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        EngineRuntime.Current.GetService(static _ => new ShaderRegistry()).Add(shader);
    }

    public static void SetGlobalVector(string name, Vector4 value) => Globals.Vectors[PropertyToID(name)] = value;

    public static Vector4 GetGlobalVector(string name) => Globals.Vectors.GetValueOrDefault(PropertyToID(name));

    /// <summary>
    /// Floats share storage with vectors: this overwrites all four components under the name, and
    /// GetGlobalFloat reads X back. After SetGlobalVector with (3, 4, 0, 0), GetGlobalFloat returns
    /// 3.
    /// </summary>
    public static void SetGlobalFloat(string name, float value) => SetGlobalVector(name, new Vector4(value, 0, 0, 0));

    public static float GetGlobalFloat(string name) => GetGlobalVector(name).X;

    private static ShaderGlobals Globals => EngineRuntime.Current.GetService(static _ => new ShaderGlobals());

    private sealed class ShaderGlobals
    {
        /// <summary>
        /// Keyed by property ID; a name never set is absent and reads as the zero vector.
        /// </summary>
        public readonly ConcurrentDictionary<int, Vector4> Vectors = new();
    }

    private sealed class ShaderRegistry
    {
        private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

        public void Add(Shader s)
        {
            // The key is the shader's name at this moment, so a later rename does not move the
            // entry. Registering the same name again replaces the earlier shader.
            lock (_shaders) _shaders[s.Name] = s;
        }

        public bool TryGet(string name, out Shader s)
        {
            // The out value is null when the name is missing, despite its type, so check the
            // result first.
            lock (_shaders) return _shaders.TryGetValue(name, out s!);
        }
    }

    /// <summary>
    /// Takes no lock because it runs only from the static constructor, which other threads wait for
    /// before they can use the class.
    /// </summary>
    private static void AddBuiltIn(Shader s) => s_builtIn[s.Name] = s;

    private static Vector4 C(Color c) => new(c.R, c.G, c.B, c.A);

    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string Stencil = "Lumaquill/Stencil";

    /// <summary>
    /// Static field initialisers run before this body, so the ID table and the built-in table
    /// already exist when the properties below ask for their IDs.
    /// </summary>
    static Shader()
    {
        var white = C(Color.White);
        AddBuiltIn(new Shader(UnlitColor, new[] { new ShaderProperty("_Color", ShaderPropertyType.Color, white) }));
        AddBuiltIn(new Shader(UnlitTexture, new[]
        {
            new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
            new ShaderProperty("_Color", ShaderPropertyType.Color, white),
        }));
        AddBuiltIn(new Shader(UnlitTransparent, new[]
        {
            new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
            new ShaderProperty("_Color", ShaderPropertyType.Color, white),
        }, renderQueue: Rendering.RenderQueue.Transparent, blend: BlendMode.Alpha));

        // The stencil surface: image, line art, metric grid, occlusion, distance overlay, pumpkin mapping, trace camera.
        static ShaderProperty F(string n, float v = 0f) => new(n, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0));
        // F puts its default in X, so "_EdgeThreshold" starts as (0.1, 0, 0, 0). The order of the
        // four passes fixes the indices FindPass returns.
        AddBuiltIn(new Shader(Stencil, new[]
        {
            new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
            new ShaderProperty("_Color", ShaderPropertyType.Color, white),
            F("_FilterAmount"),
            F("_EdgeThreshold", 0.1f),
            F("_EdgeSoftness", 0.05f),
            F("_LineThickness", 1f),
            new ShaderProperty("_WireColor", ShaderPropertyType.Color, C(Color.Black)),
            F("_MetricGridEnabled"),
            F("_GridUseInches"),
            F("_EnvironmentDepthBias"),
            F("_OcclusionForwardOffset"),
            F("_GridEnabled"),
            new ShaderProperty("_GridTex", ShaderPropertyType.Texture),
            new ShaderProperty("_GridDims", ShaderPropertyType.Vector),
            new ShaderProperty("_GridSize", ShaderPropertyType.Vector),
            F("_GridReferenceDepthCM"),
            F("_GridHasReferenceDepth"),
            F("_StencilSurfaceUvClip"),
            new ShaderProperty("_SurfaceImageUv", ShaderPropertyType.Vector, new Vector4(1, 1, 0, 0)),
            new ShaderProperty("_SurfaceImageUvCross", ShaderPropertyType.Vector),
            new ShaderProperty("_PumpkinColour", ShaderPropertyType.Color, white),
            F("_EnvDepthEyeIndex"),
        }, new[] { "Forward", "PrecisionCameraFlat", "PrecisionCameraDepth", "PrecisionCameraColor" },
            renderQueue: Rendering.RenderQueue.Transparent, blend: BlendMode.Alpha));
    }
}
