using Lumaquill.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Lumaquill.Engine.Rendering.Material;
using RlShader = Raylib_cs.Shader;
using Shader = Lumaquill.Engine.Rendering.Shader;

namespace Lumaquill.Desktop;

/// <summary>
/// The pumpkin model inspection surface: a plain clay colour or the mesh's vertex colours, lit from the eye by the
/// face normal (taken from the screen derivatives, as the mesh carries no normals), so the ribs and holes read.
/// </summary>
internal sealed unsafe class InspectionShaderProgram : IDisposable
{
    public const string Name = "Pumpkin/PumpkinInspection";

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec3 fragView;
        out vec4 fragColour;
        void main()
        {
            vec4 view = matView * matModel * vec4(vertexPosition, 1.0);
            fragView = view.xyz;
            fragColour = vertexColor;
            gl_Position = matProjection * view;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragView;
        in vec4 fragColour;
        uniform float vertexColour;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(cross(dFdx(fragView), dFdy(fragView)));
            float light = 0.35 + 0.65 * abs(dot(n, normalize(-fragView)));
            vec3 base = vertexColour > 0.5 ? fragColour.rgb : vec3(0.80, 0.77, 0.72);
            finalColor = vec4(base * light, 1.0);
        }
        """;

    private static readonly int s_vertexColour = Shader.PropertyToID("_VertexColour");

    private readonly ShaderOnce _program = new(VertexSource, FragmentSource);
    private int _vertexColour;

    public static bool IsInspection(EngineMaterial material) => material.Shader.Name == Name;

    public static bool IsEdges(EngineMaterial material) => IsInspection(material) && material.GetFloat("_Edges") > 0.5f;

    /// <summary>The program, loaded on first use; false when this GPU cannot compile it (the plain draw is used).</summary>
    public bool TryGet(out RlShader shader)
    {
        if (!_program.TryGet(out shader, out bool fresh)) return false;
        if (fresh) _vertexColour = Raylib.GetShaderLocation(shader, "vertexColour");
        return true;
    }

    public void SetValues(EngineMaterial material, ShaderPropertySheet overrides)
    {
        float value = overrides.TryGetVector(s_vertexColour, out var v) ? v.X : material.GetFloat(s_vertexColour);
        if (_vertexColour >= 0) Raylib.SetShaderValue(_program.Shader, _vertexColour, &value, ShaderUniformDataType.Float);
    }

    public void Dispose() => _program.Dispose();
}
