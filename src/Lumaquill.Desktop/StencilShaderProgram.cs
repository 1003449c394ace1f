using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Lumaquill.Engine.Rendering.Material;
using EngineTexture2D = Lumaquill.Engine.Rendering.Texture2D;
using RlShader = Raylib_cs.Shader;
using Shader = Lumaquill.Engine.Rendering.Shader;

namespace Lumaquill.Desktop;

/// <summary>
/// The stencil surface on the desktop: the image tinted by "_Color" (alpha = opacity), a metric grid in centimetres
/// or inches drawn on the unbent surface, the distance grid's cells tinted by distance, and, while occlusion is on, faded where the environment depth says the
/// real room is nearer (pulled towards the eye by the occlusion offset and bias), as passthrough occlusion does.
/// </summary>
internal sealed unsafe class StencilShaderProgram : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec2 objectScale;
        uniform float hasFlat;
        out vec2 fragTexCoord;
        out vec2 fragMetric;
        out vec3 fragWorld;
        out vec4 fragColour;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord;
            // The grid lies on the unbent surface (second texture channel), so a bend keeps its centimetres.
            fragMetric = (hasFlat > 0.5 ? vertexTexCoord2 : vertexPosition.xy) * objectScale;
            fragWorld = world.xyz;
            fragColour = vertexColor;
            gl_Position = matProjection * matView * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragMetric;
        in vec3 fragWorld;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform float gridEnabled;
        uniform float gridInches;
        uniform float occlusionMode;
        uniform mat4 envViewProjection;
        uniform vec4 envZParams;
        uniform float occlusionOffset;
        uniform float filterAmount;
        uniform float edgeThreshold;
        uniform float edgeSoftness;
        uniform float lineThickness;
        uniform vec4 wireColor;
        uniform float surfaceClip;
        uniform vec4 surfaceImageUv;
        uniform vec4 surfaceImageUvCross;
        uniform float pumpkinColour;
        uniform float distanceEnabled;
        uniform vec2 distanceDims;
        uniform float distanceRefCm;
        uniform float distanceHasRef;
        uniform float distanceUnit;
        out vec4 finalColor;
        """ + StencilGlsl.LineArt + StencilGlsl.DistanceOverlay + """
        float lines(vec2 g, float widthPixels)
        {
            vec2 w = fwidth(g);
            vec2 d = abs(fract(g - 0.5) - 0.5) / max(w, vec2(1e-6));
            vec2 l = 1.0 - clamp(d / widthPixels, 0.0, 1.0);
            return max(l.x, l.y);
        }
        // How much of this fragment the real surroundings leave visible, from the environment depth.
        float visibility()
        {
        #if !OCCLUSION
            return 1.0;
        #else
            if (occlusionMode < 0.5) return 1.0;
            vec4 clip = envViewProjection * vec4(fragWorld, 1.0);
            if (clip.w <= 1e-4) return 1.0;
            vec2 uv = clip.xy / clip.w * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) return 1.0;
            float stored = texture(texture1, uv).r;
            float den = stored * 2.0 - 1.0 + envZParams.y;
            if (stored >= 1.0 || den >= 0.0) return 1.0;
            float env = envZParams.x / den;
            float ahead = env - (clip.w - occlusionOffset);
            if (occlusionMode < 1.5) return ahead >= 0.0 ? 1.0 : 0.0;
            return clamp(ahead / 0.03 + 0.5, 0.0, 1.0);
        #endif
        }
        void main()
        {
            // On a pumpkin surface the mesh coordinates map to the image by the artwork's placement; outside the
            // image there is no artwork, and the pumpkin's own colours (when shown) lie under it.
            vec2 uv = fragTexCoord;
            float inside = 1.0;
        #if SURFACE
            if (surfaceClip > 0.5)
            {
                uv = vec2(surfaceImageUv.x * uv.x + surfaceImageUvCross.x * uv.y + surfaceImageUv.z,
                          surfaceImageUvCross.y * uv.x + surfaceImageUv.y * uv.y + surfaceImageUv.w);
                inside = (uv.x >= 0.0 && uv.y >= 0.0 && uv.x <= 1.0 && uv.y <= 1.0) ? 1.0 : 0.0;
            }
        #endif
            vec4 c = texture(texture0, uv);
        #if FILTER
            if (filterAmount > 0.001) c = mix(c, lineArt(uv), clamp(filterAmount, 0.0, 1.0));
        #endif
            c.a *= inside;
            c *= colDiffuse;
        #if SURFACE
            if (surfaceClip > 0.5 && pumpkinColour > 0.5)
                c = vec4(mix(fragColour.rgb, c.rgb, colDiffuse.a > 0.0 ? clamp(c.a / colDiffuse.a, 0.0, 1.0) : 0.0), colDiffuse.a);
        #endif
        #if GRID
            if (gridEnabled > 0.5)
            {
                float step = gridInches > 0.5 ? 0.0254 : 0.01;
                float major = gridInches > 0.5 ? 12.0 : 10.0;
                vec2 g = fragMetric / step;
                // Fine lines fade out before they crowd into a flat colour.
                float fade = clamp(1.5 - max(fwidth(g).x, fwidth(g).y) * 4.0, 0.0, 1.0);
                float a = max(lines(g, 1.0) * 0.35 * fade, lines(g / major, 1.5) * 0.85);
                c.rgb = mix(c.rgb, vec3(0.15, 0.85, 1.0), a);
                c.a = max(c.a, a * colDiffuse.a);
            }
        #endif
        #if DISTANCE
            if (distanceEnabled > 0.5 && inside > 0.5)
            {
                vec4 tint = distanceTint(uv);
                c.rgb = mix(c.rgb, tint.rgb, tint.a);
                c.a = max(c.a, tint.a * colDiffuse.a);
            }
        #endif
            c.a *= visibility();
            finalColor = c;
        }
        """;

    private static readonly int s_grid = Shader.PropertyToID("_MetricGridEnabled");
    private static readonly int s_inches = Shader.PropertyToID("_GridUseInches");
    private static readonly int s_offset = Shader.PropertyToID("_OcclusionForwardOffset");
    private static readonly int s_bias = Shader.PropertyToID("_EnvironmentDepthBias");
    private static readonly int s_filter = Shader.PropertyToID("_FilterAmount");
    private static readonly int s_threshold = Shader.PropertyToID("_EdgeThreshold");
    private static readonly int s_softness = Shader.PropertyToID("_EdgeSoftness");
    private static readonly int s_thickness = Shader.PropertyToID("_LineThickness");
    private static readonly int s_wire = Shader.PropertyToID("_WireColor");
    private static readonly int s_uvClip = Shader.PropertyToID("_StencilSurfaceUvClip");
    private static readonly int s_imageUv = Shader.PropertyToID("_SurfaceImageUv");
    private static readonly int s_imageUvCross = Shader.PropertyToID("_SurfaceImageUvCross");
    private static readonly int s_pumpkinColour = Shader.PropertyToID("_PumpkinColour");
    private static readonly int s_distanceEnabled = Shader.PropertyToID("_GridEnabled");
    private static readonly int s_distanceTex = Shader.PropertyToID("_GridTex");
    private static readonly int s_distanceDims = Shader.PropertyToID("_GridDims");
    private static readonly int s_gridSize = Shader.PropertyToID("_GridSize");
    private static readonly int s_distanceRef = Shader.PropertyToID("_GridReferenceDepthCM");
    private static readonly int s_distanceHasRef = Shader.PropertyToID("_GridHasReferenceDepth");

    /// <summary>Parts of the picture a program variant draws; each is left out of the others' code.</summary>
    [Flags]
    private enum Parts { None = 0, Filter = 1, Grid = 2, Distance = 4, Occlusion = 8, Surface = 16, All = 31 }

    // The software rasteriser runs both sides of a branch for every pixel, so a switched-off part must not be compiled in.
    private readonly ShaderOnce?[] _variants = new ShaderOnce?[(int)Parts.All + 1];
    private ShaderOnce _program = null!;
    private readonly Locations?[] _locations = new Locations?[(int)Parts.All + 1];
    private Locations _at = new();

    /// <summary>Uniform locations of one variant.</summary>
    private sealed class Locations
    {
        public int Scale, HasFlat, GridEnabled, GridInches, Mode, EnvVp, EnvZ, Offset, Filter, Threshold, Softness, Thickness, Wire, SurfaceClip, SurfaceImageUv, SurfaceImageUvCross, PumpkinColour, DistanceEnabled, DistanceDims, DistanceRef, DistanceHasRef, DistanceUnit;
    }

    private static string Source(Parts parts) => FragmentSource.Replace("#version 330\n",
        "#version 330\n" + string.Concat(
            Define("FILTER", parts & Parts.Filter), Define("GRID", parts & Parts.Grid), Define("DISTANCE", parts & Parts.Distance),
            Define("OCCLUSION", parts & Parts.Occlusion), Define("SURFACE", parts & Parts.Surface)), StringComparison.Ordinal);

    private static string Define(string name, Parts on) => "#define " + name + (on != 0 ? " 1\n" : " 0\n");

    /// <summary>
    /// The program for what this stencil draws now, loaded on first use; false when this GPU cannot compile it (the
    /// plain textured draw is used). <see cref="SetValues"/> then writes its switches.
    /// </summary>
    public bool TryGet(EngineMaterial material, ShaderPropertySheet overrides, in EnvironmentOcclusion occlusion, bool distanceGrid, out RlShader shader)
    {
        float F(int id) => overrides.TryGetVector(id, out var v) ? v.X : material.GetFloat(id);
        var parts = Parts.None;
        if (F(s_filter) > 0.001f) parts |= Parts.Filter;
        if (F(s_grid) > 0.5f) parts |= Parts.Grid;
        if (distanceGrid) parts |= Parts.Distance;
        if (occlusion.TextureId != 0 && occlusion.Mode >= 1) parts |= Parts.Occlusion;
        if (F(s_uvClip) > 0.5f) parts |= Parts.Surface;
        _program = _variants[(int)parts] ??= new ShaderOnce(VertexSource, Source(parts));
        if (!_program.TryGet(out shader, out bool fresh)) return false;
        if (fresh || _locations[(int)parts] is null)
        {
            var at = new Locations();
            at.Scale = Raylib.GetShaderLocation(shader, "objectScale");
            at.HasFlat = Raylib.GetShaderLocation(shader, "hasFlat");
            at.Mode = Raylib.GetShaderLocation(shader, "occlusionMode");
            at.EnvVp = Raylib.GetShaderLocation(shader, "envViewProjection");
            at.EnvZ = Raylib.GetShaderLocation(shader, "envZParams");
            at.Offset = Raylib.GetShaderLocation(shader, "occlusionOffset");
            at.GridEnabled = Raylib.GetShaderLocation(shader, "gridEnabled");
            at.GridInches = Raylib.GetShaderLocation(shader, "gridInches");
            at.Filter = Raylib.GetShaderLocation(shader, "filterAmount");
            at.Threshold = Raylib.GetShaderLocation(shader, "edgeThreshold");
            at.Softness = Raylib.GetShaderLocation(shader, "edgeSoftness");
            at.Thickness = Raylib.GetShaderLocation(shader, "lineThickness");
            at.Wire = Raylib.GetShaderLocation(shader, "wireColor");
            at.SurfaceClip = Raylib.GetShaderLocation(shader, "surfaceClip");
            at.SurfaceImageUv = Raylib.GetShaderLocation(shader, "surfaceImageUv");
            at.SurfaceImageUvCross = Raylib.GetShaderLocation(shader, "surfaceImageUvCross");
            at.PumpkinColour = Raylib.GetShaderLocation(shader, "pumpkinColour");
            at.DistanceEnabled = Raylib.GetShaderLocation(shader, "distanceEnabled");
            at.DistanceDims = Raylib.GetShaderLocation(shader, "distanceDims");
            at.DistanceRef = Raylib.GetShaderLocation(shader, "distanceRefCm");
            at.DistanceHasRef = Raylib.GetShaderLocation(shader, "distanceHasRef");
            at.DistanceUnit = Raylib.GetShaderLocation(shader, "distanceUnit");
            _locations[(int)parts] = at;
        }
        _at = _locations[(int)parts]!;
        return true;
    }

    public static bool IsStencil(EngineMaterial material) => material.Shader.Name == Shader.Stencil;

    /// <summary>The distance grid texture the stencil overlays, when its overlay is on (null otherwise).</summary>
    public static Lumaquill.Engine.Rendering.Texture? DistanceGrid(EngineMaterial material, ShaderPropertySheet overrides)
    {
        float on = overrides.TryGetVector(s_distanceEnabled, out var v) ? v.X : material.GetFloat(s_distanceEnabled);
        if (on < 0.5f) return null;
        var texture = overrides.TryGetTexture(s_distanceTex, out var t) ? t : material.GetTexture(s_distanceTex);
        return texture switch
        {
            RenderTexture { Format: RenderTextureFormat.RFloat } rt when rt.IsAlive() => rt,
            EngineTexture2D { Format: Lumaquill.Engine.Rendering.TextureFormat.RFloat } cpu when cpu.IsAlive() => cpu,
            _ => null,
        };
    }

    /// <summary>Writes the stencil's switches; renderer overrides win over the material.</summary>
    public void SetValues(EngineMaterial material, ShaderPropertySheet overrides, Matrix4 localToWorld, bool hasFlat, in EnvironmentOcclusion occlusion, bool distanceGrid)
    {
        float F(int id) => overrides.TryGetVector(id, out var v) ? v.X : material.GetFloat(id);
        var scale = localToWorld.LossyScale;
        Set(_at.Scale, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), ShaderUniformDataType.Vec2);
        Set(_at.HasFlat, hasFlat ? 1f : 0f, ShaderUniformDataType.Float);
        Set(_at.GridEnabled, F(s_grid), ShaderUniformDataType.Float);
        Set(_at.GridInches, F(s_inches), ShaderUniformDataType.Float);
        Set(_at.Mode, occlusion.TextureId != 0 ? (float)occlusion.Mode : 0f, ShaderUniformDataType.Float);
        if (_at.EnvVp >= 0) Raylib.SetShaderValueMatrix(_program.Shader, _at.EnvVp, occlusion.ViewProjectionGl);
        Set(_at.EnvZ, occlusion.ZParams, ShaderUniformDataType.Vec4);
        Set(_at.Offset, MathF.Max(0f, F(s_offset) + F(s_bias)), ShaderUniformDataType.Float);
        Set(_at.Filter, F(s_filter), ShaderUniformDataType.Float);
        Set(_at.Threshold, F(s_threshold), ShaderUniformDataType.Float);
        Set(_at.Softness, F(s_softness), ShaderUniformDataType.Float);
        Set(_at.Thickness, F(s_thickness), ShaderUniformDataType.Float);
        var wire = overrides.TryGetVector(s_wire, out var w) ? w : material.GetVector(s_wire);
        Set(_at.Wire, wire, ShaderUniformDataType.Vec4);
        Vector4 V(int id) => overrides.TryGetVector(id, out var v) ? v : material.GetVector(id);
        Set(_at.SurfaceClip, F(s_uvClip), ShaderUniformDataType.Float);
        Set(_at.SurfaceImageUv, V(s_imageUv), ShaderUniformDataType.Vec4);
        Set(_at.SurfaceImageUvCross, V(s_imageUvCross), ShaderUniformDataType.Vec4);
        Set(_at.PumpkinColour, F(s_pumpkinColour), ShaderUniformDataType.Float);
        Set(_at.DistanceEnabled, distanceGrid ? 1f : 0f, ShaderUniformDataType.Float);
        var dims = V(s_distanceDims);
        // The CPU grid gives N × N cells in centimetres ("_GridSize"); the GPU grid W × H in metres ("_GridDims").
        bool centimetres = (overrides.TryGetTexture(s_distanceTex, out var gt) ? gt : material.GetTexture(s_distanceTex)) is EngineTexture2D;
        float n = F(s_gridSize);
        if (centimetres && n > 0f) dims = new Vector4(n, n, 0f, 0f);
        Set(_at.DistanceDims, new Vector2(dims.X, dims.Y), ShaderUniformDataType.Vec2);
        Set(_at.DistanceUnit, centimetres ? 0.01f : 1f, ShaderUniformDataType.Float);
        Set(_at.DistanceRef, F(s_distanceRef), ShaderUniformDataType.Float);
        Set(_at.DistanceHasRef, F(s_distanceHasRef), ShaderUniformDataType.Float);
    }

    private void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0) Raylib.SetShaderValue(_program.Shader, location, &value, type);
    }

    public void Dispose()
    {
        foreach (var v in _variants) v?.Dispose();
    }
}

/// <summary>The environment depth the stencil shader occludes with: eye 0's slice (texture unit 1) and its matrices.</summary>
internal readonly record struct EnvironmentOcclusion(uint TextureId, int Mode, Matrix4x4 ViewProjectionGl, Vector4 ZParams)
{
    public static EnvironmentOcclusion None => new(0, 0, Matrix4x4.Identity, new Vector4(-0.2f, -1f, 0f, 0f));
}
