using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Lumaquill.Engine.Rendering.Material;
using RlShader = Raylib_cs.Shader;
using Shader = Lumaquill.Engine.Rendering.Shader;

namespace Lumaquill.Desktop;

/// <summary>
/// The stencil surface on the desktop: the image tinted by "_Color" (alpha = opacity), a metric grid in centimetres
/// or inches drawn on the unbent surface, and, while occlusion is on, faded where the environment depth says the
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
        out vec4 finalColor;
        float luma(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }
        // The line-art look: Sobel edges of the image, drawn in the wire colour over nothing.
        vec4 lineArt(vec2 uv)
        {
            vec2 px = max(lineThickness, 0.1) / vec2(textureSize(texture0, 0));
            float tl = luma(uv + px * vec2(-1, 1)), t = luma(uv + px * vec2(0, 1)), tr = luma(uv + px * vec2(1, 1));
            float l = luma(uv + px * vec2(-1, 0)), r = luma(uv + px * vec2(1, 0));
            float bl = luma(uv + px * vec2(-1, -1)), b = luma(uv + px * vec2(0, -1)), br = luma(uv + px * vec2(1, -1));
            float gx = (tr + 2.0 * r + br) - (tl + 2.0 * l + bl);
            float gy = (tl + 2.0 * t + tr) - (bl + 2.0 * b + br);
            float e = smoothstep(edgeThreshold, edgeThreshold + max(edgeSoftness, 1e-3), length(vec2(gx, gy)));
            vec4 wire = wireColor.a <= 0.0 ? vec4(0.0, 0.0, 0.0, 1.0) : wireColor;
            return vec4(wire.rgb, wire.a * e);
        }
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
        }
        void main()
        {
            // On a pumpkin surface the mesh coordinates map to the image by the artwork's placement; outside the
            // image there is no artwork, and the pumpkin's own colours (when shown) lie under it.
            vec2 uv = fragTexCoord;
            float inside = 1.0;
            if (surfaceClip > 0.5)
            {
                uv = vec2(surfaceImageUv.x * uv.x + surfaceImageUvCross.x * uv.y + surfaceImageUv.z,
                          surfaceImageUvCross.y * uv.x + surfaceImageUv.y * uv.y + surfaceImageUv.w);
                inside = (uv.x >= 0.0 && uv.y >= 0.0 && uv.x <= 1.0 && uv.y <= 1.0) ? 1.0 : 0.0;
            }
            vec4 c = texture(texture0, uv);
            if (filterAmount > 0.001) c = mix(c, lineArt(uv), clamp(filterAmount, 0.0, 1.0));
            c.a *= inside;
            c *= colDiffuse;
            if (surfaceClip > 0.5 && pumpkinColour > 0.5)
                c = vec4(mix(fragColour.rgb, c.rgb, colDiffuse.a > 0.0 ? clamp(c.a / colDiffuse.a, 0.0, 1.0) : 0.0), colDiffuse.a);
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

    private RlShader _shader;
    private bool _loaded;
    private bool _failed;
    private int _scale, _hasFlat, _gridEnabled, _gridInches, _mode, _envVp, _envZ, _offset;
    private int _filter, _threshold, _softness, _thickness, _wire;
    private int _surfaceClip, _surfaceImageUv, _surfaceImageUvCross, _pumpkinColour;

    /// <summary>The program, loaded on first use; false when this GPU cannot compile it (the plain textured draw is used).</summary>
    public bool TryGet(out RlShader shader)
    {
        shader = default;
        if (_failed) return false;
        if (!_loaded)
        {
            _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            _loaded = true;
            if (!Raylib.IsShaderValid(_shader))
            {
                _failed = true;
                return false;
            }
            _scale = Raylib.GetShaderLocation(_shader, "objectScale");
            _hasFlat = Raylib.GetShaderLocation(_shader, "hasFlat");
            _mode = Raylib.GetShaderLocation(_shader, "occlusionMode");
            _envVp = Raylib.GetShaderLocation(_shader, "envViewProjection");
            _envZ = Raylib.GetShaderLocation(_shader, "envZParams");
            _offset = Raylib.GetShaderLocation(_shader, "occlusionOffset");
            _gridEnabled = Raylib.GetShaderLocation(_shader, "gridEnabled");
            _gridInches = Raylib.GetShaderLocation(_shader, "gridInches");
            _filter = Raylib.GetShaderLocation(_shader, "filterAmount");
            _threshold = Raylib.GetShaderLocation(_shader, "edgeThreshold");
            _softness = Raylib.GetShaderLocation(_shader, "edgeSoftness");
            _thickness = Raylib.GetShaderLocation(_shader, "lineThickness");
            _wire = Raylib.GetShaderLocation(_shader, "wireColor");
            _surfaceClip = Raylib.GetShaderLocation(_shader, "surfaceClip");
            _surfaceImageUv = Raylib.GetShaderLocation(_shader, "surfaceImageUv");
            _surfaceImageUvCross = Raylib.GetShaderLocation(_shader, "surfaceImageUvCross");
            _pumpkinColour = Raylib.GetShaderLocation(_shader, "pumpkinColour");
        }
        shader = _shader;
        return true;
    }

    public static bool IsStencil(EngineMaterial material) => material.Shader.Name == Shader.Stencil;

    /// <summary>Writes the stencil's switches; renderer overrides win over the material.</summary>
    public void SetValues(EngineMaterial material, ShaderPropertySheet overrides, Matrix4 localToWorld, bool hasFlat, in EnvironmentOcclusion occlusion)
    {
        float F(int id) => overrides.TryGetVector(id, out var v) ? v.X : material.GetFloat(id);
        var scale = localToWorld.LossyScale;
        Set(_scale, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), ShaderUniformDataType.Vec2);
        Set(_hasFlat, hasFlat ? 1f : 0f, ShaderUniformDataType.Float);
        Set(_gridEnabled, F(s_grid), ShaderUniformDataType.Float);
        Set(_gridInches, F(s_inches), ShaderUniformDataType.Float);
        Set(_mode, occlusion.TextureId != 0 ? (float)occlusion.Mode : 0f, ShaderUniformDataType.Float);
        if (_envVp >= 0) Raylib.SetShaderValueMatrix(_shader, _envVp, occlusion.ViewProjectionGl);
        Set(_envZ, occlusion.ZParams, ShaderUniformDataType.Vec4);
        Set(_offset, MathF.Max(0f, F(s_offset) + F(s_bias)), ShaderUniformDataType.Float);
        Set(_filter, F(s_filter), ShaderUniformDataType.Float);
        Set(_threshold, F(s_threshold), ShaderUniformDataType.Float);
        Set(_softness, F(s_softness), ShaderUniformDataType.Float);
        Set(_thickness, F(s_thickness), ShaderUniformDataType.Float);
        var wire = overrides.TryGetVector(s_wire, out var w) ? w : material.GetVector(s_wire);
        Set(_wire, wire, ShaderUniformDataType.Vec4);
        Vector4 V(int id) => overrides.TryGetVector(id, out var v) ? v : material.GetVector(id);
        Set(_surfaceClip, F(s_uvClip), ShaderUniformDataType.Float);
        Set(_surfaceImageUv, V(s_imageUv), ShaderUniformDataType.Vec4);
        Set(_surfaceImageUvCross, V(s_imageUvCross), ShaderUniformDataType.Vec4);
        Set(_pumpkinColour, F(s_pumpkinColour), ShaderUniformDataType.Float);
    }

    private void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0) Raylib.SetShaderValue(_shader, location, &value, type);
    }

    public void Dispose()
    {
        if (_loaded && !_failed) Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}

/// <summary>The environment depth the stencil shader occludes with: eye 0's slice (texture unit 1) and its matrices.</summary>
internal readonly record struct EnvironmentOcclusion(uint TextureId, int Mode, Matrix4x4 ViewProjectionGl, Vector4 ZParams)
{
    public static EnvironmentOcclusion None => new(0, 0, Matrix4x4.Identity, new Vector4(-0.2f, -1f, 0f, 0f));
}
