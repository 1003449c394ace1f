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
/// or inches, and depth-tested against the virtual room, pulled towards the eye by the occlusion offset.
/// </summary>
internal sealed unsafe class StencilShaderProgram : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 eyePosition;
        uniform float forwardOffset;
        uniform vec2 objectScale;
        out vec2 fragTexCoord;
        out vec2 fragMetric;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 toEye = eyePosition - world.xyz;
            float len = length(toEye);
            // Occlusion against the room: the offset moves the surface towards the eye before the depth test.
            if (len > 1e-4) world.xyz += toEye / len * min(forwardOffset, len * 0.9);
            fragTexCoord = vertexTexCoord;
            fragMetric = vertexPosition.xy * objectScale;
            gl_Position = matProjection * matView * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragMetric;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float gridEnabled;
        uniform float gridInches;
        out vec4 finalColor;
        float lines(vec2 g, float widthPixels)
        {
            vec2 w = fwidth(g);
            vec2 d = abs(fract(g - 0.5) - 0.5) / max(w, vec2(1e-6));
            vec2 l = 1.0 - clamp(d / widthPixels, 0.0, 1.0);
            return max(l.x, l.y);
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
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
            finalColor = c;
        }
        """;

    private static readonly int s_grid = Shader.PropertyToID("_MetricGridEnabled");
    private static readonly int s_inches = Shader.PropertyToID("_GridUseInches");
    private static readonly int s_offset = Shader.PropertyToID("_OcclusionForwardOffset");
    private static readonly int s_bias = Shader.PropertyToID("_EnvironmentDepthBias");

    private RlShader _shader;
    private bool _loaded;
    private bool _failed;
    private int _eye, _forward, _scale, _gridEnabled, _gridInches;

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
            _eye = Raylib.GetShaderLocation(_shader, "eyePosition");
            _forward = Raylib.GetShaderLocation(_shader, "forwardOffset");
            _scale = Raylib.GetShaderLocation(_shader, "objectScale");
            _gridEnabled = Raylib.GetShaderLocation(_shader, "gridEnabled");
            _gridInches = Raylib.GetShaderLocation(_shader, "gridInches");
        }
        shader = _shader;
        return true;
    }

    public static bool IsStencil(EngineMaterial material) => material.Shader.Name == Shader.Stencil;

    /// <summary>Writes the stencil's switches; renderer overrides win over the material.</summary>
    public void SetValues(EngineMaterial material, ShaderPropertySheet overrides, Matrix4 localToWorld, Vector3 eyeGl)
    {
        float F(int id) => overrides.TryGetVector(id, out var v) ? v.X : material.GetFloat(id);
        var scale = localToWorld.LossyScale;
        Set(_eye, eyeGl, ShaderUniformDataType.Vec3);
        Set(_forward, MathF.Max(0f, F(s_offset) + F(s_bias)), ShaderUniformDataType.Float);
        Set(_scale, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), ShaderUniformDataType.Vec2);
        Set(_gridEnabled, F(s_grid), ShaderUniformDataType.Float);
        Set(_gridInches, F(s_inches), ShaderUniformDataType.Float);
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
