using Raylib_cs;
using EngineMaterial = Lumaquill.Engine.Rendering.Material;
using RlShader = Raylib_cs.Shader;
using Shader = Lumaquill.Engine.Rendering.Shader;

namespace Lumaquill.Desktop;

/// <summary>
/// The measured-patch surface: the wrapped artwork shows its image only where the texture coordinates lie within
/// 0 … 1 (so the metric-sized picture ends at its own edges); the skin preview is the tint lit from the eye by the face
/// normal; a colour mask of 0 writes depth only, so the skin can hide what lies behind the artwork.
/// </summary>
internal sealed unsafe class PumpkinSurfaceShaderProgram : IDisposable
{
    public const string Name = "Pumpkin/PumpkinSurface";

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec3 fragView;
        out vec2 fragUv;
        void main()
        {
            vec4 view = matView * matModel * vec4(vertexPosition, 1.0);
            fragView = view.xyz;
            fragUv = vertexTexCoord;
            gl_Position = matProjection * view;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragView;
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float clipArtwork;
        uniform float preview;
        out vec4 finalColor;
        void main()
        {
            if (clipArtwork > 0.5)
            {
                if (fragUv.x < 0.0 || fragUv.x > 1.0 || fragUv.y < 0.0 || fragUv.y > 1.0) discard;
                vec4 art = texture(texture0, fragUv) * colDiffuse;
                if (art.a < 0.02) discard;
                finalColor = art;
                return;
            }
            vec3 n = normalize(cross(dFdx(fragView), dFdy(fragView)));
            float light = preview > 0.5 ? 0.45 + 0.55 * abs(dot(n, normalize(-fragView))) : 1.0;
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    private static readonly int s_clipArtwork = Shader.PropertyToID("_ClipArtwork");
    private static readonly int s_preview = Shader.PropertyToID("_Preview");
    private static readonly int s_zWrite = Shader.PropertyToID("_ZWrite");
    private static readonly int s_colorMask = Shader.PropertyToID("_ColorMask");

    private readonly ShaderOnce _program = new(VertexSource, FragmentSource);
    private int _clipArtwork, _preview;

    public static bool IsSurface(EngineMaterial material) => material.Shader.Name == Name;

    /// <summary>Whether the material writes depth although it blends ("_ZWrite" 1).</summary>
    public static bool WritesDepth(EngineMaterial material) => IsSurface(material) && material.GetFloat(s_zWrite) > 0.5f;

    /// <summary>Whether the material writes no colour ("_ColorMask" 0): depth only.</summary>
    public static bool DepthOnly(EngineMaterial material) => IsSurface(material) && material.GetFloat(s_colorMask) < 0.5f;

    public bool TryGet(out RlShader shader)
    {
        if (!_program.TryGet(out shader, out bool fresh)) return false;
        if (fresh)
        {
            _clipArtwork = Raylib.GetShaderLocation(shader, "clipArtwork");
            _preview = Raylib.GetShaderLocation(shader, "preview");
        }
        return true;
    }

    public void SetValues(EngineMaterial material)
    {
        float clip = material.GetFloat(s_clipArtwork), preview = material.GetFloat(s_preview);
        if (_clipArtwork >= 0) Raylib.SetShaderValue(_program.Shader, _clipArtwork, &clip, ShaderUniformDataType.Float);
        if (_preview >= 0) Raylib.SetShaderValue(_program.Shader, _preview, &preview, ShaderUniformDataType.Float);
    }

    public void Dispose() => _program.Dispose();
}
