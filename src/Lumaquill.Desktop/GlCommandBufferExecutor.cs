using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Lumaquill.Engine.Rendering.Material;
using EngineRenderTexture = Lumaquill.Engine.Rendering.RenderTexture;
using EngineTexture = Lumaquill.Engine.Rendering.Texture2D;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using Shader = Lumaquill.Engine.Rendering.Shader;

namespace Lumaquill.Desktop;

/// <summary>
/// Runs the engine's command buffers on the GPU: each engine render texture has a framebuffer of its size (colour
/// and depth); binding it uploads the texture's CPU pixels when they are newer (the camera image the caller copied
/// in), the draws run with our GLSL program of their pass, and the result stays on the GPU, where the window draws
/// it from; the CPU pixels are read back only when something reads them.
/// </summary>
internal sealed unsafe partial class GlCommandBufferExecutor : ICommandBufferExecutor, IDisposable
{
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlReadFramebuffer = 0x8CA8, GlReadFramebufferBinding = 0x8CAA;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void BindFramebuffer(uint target, uint id);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, int* value);

    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly GpuResources _gpu;
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>The content version each framebuffer's texture holds: the one it drew, or the CPU pixels it was sent.</summary>
    private readonly Dictionary<EngineRenderTexture, int> _held = new(ReferenceEqualityComparer.Instance);
    private readonly Action<EngineRenderTexture> _fetch;
    private readonly CompositePassPrograms _programs = new();
    private RlMaterial _material;
    private bool _materialLoaded;

    public GlCommandBufferExecutor(GpuResources gpu)
    {
        _gpu = gpu;
        _fetch = Fetch;
    }

    // Stands in when a program does not compile on this GPU.
    private readonly CpuCommandBufferExecutor _fallback = new();

    public void Execute(CommandBuffer buffer)
    {
        if (!_programs.TryLoad())
        {
            _fallback.Execute(buffer);
            return;
        }
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            _materialLoaded = true;
        }
        Matrix4x4 view = Matrix4x4.Identity, projection = Matrix4x4.Identity;
        EngineRenderTexture? bound = null;
        try
        {
            foreach (var c in buffer.Commands)
            {
                switch (c.Kind)
                {
                    case RenderCommandKind.SetViewProjection:
                        // Meshes reach the GPU in the mirrored (OpenGL) world: mirror back before the engine's view.
                        view = ToRaylib(c.View * Matrix4.Scale(new Vector3(1f, 1f, -1f)));
                        projection = ToRaylib(c.Projection);
                        break;
                    case RenderCommandKind.SetRenderTarget:
                        if (bound is not null) Finish(bound);
                        bound = Bind(c.Target);
                        break;
                    case RenderCommandKind.ClearRenderTarget:
                        if (bound is null) break;
                        Clear(c);
                        break;
                    case RenderCommandKind.DrawRenderer:
                        if (bound is null || !c.Renderer.IsAlive() || !c.Material.IsAlive()) break;
                        Draw(c.Renderer!, c.Material!, c.SubMesh, c.Pass, view, projection);
                        break;
                }
            }
        }
        finally
        {
            if (bound is not null) Finish(bound);
        }
    }

    private EngineRenderTexture? Bind(EngineRenderTexture? target)
    {
        if (Target(target) is not { } gl) return null;
        Raylib.BeginTextureMode(gl);
        return target;
    }

    /// <summary>The framebuffer of a colour render texture, its texture brought up to the CPU pixels if they are newer.</summary>
    private RenderTexture2D? Target(EngineRenderTexture? target)
    {
        if (!target.IsAlive() || target!.Format != RenderTextureFormat.ARGB32) return null;
        if (!_targets.TryGetValue(target, out var gl) || gl.Texture.Width != target.Width || gl.Texture.Height != target.Height)
        {
            if (gl.Id != 0) Raylib.UnloadRenderTexture(gl);
            gl = Raylib.LoadRenderTexture(target.Width, target.Height);
            // Drawn about at its own size in the window: bilinear, no mip levels to make each frame.
            Raylib.SetTextureFilter(gl.Texture, TextureFilter.Bilinear);
            _targets[target] = gl;
            _held.Remove(target);
        }
        if (!_held.TryGetValue(target, out int held) || held != target.ContentVersion)
        {
            fixed (byte* p = target.GetPixelData())
                Rlgl.UpdateTexture(gl.Texture.Id, 0, 0, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8, p);
            _held[target] = target.ContentVersion;
        }
        return gl;
    }

    /// <summary>
    /// The GPU texture holding a render texture's pixels, for the window to draw straight from: what this executor
    /// drew stays there, CPU pixels written since go up first.
    /// </summary>
    public Raylib_cs.Texture2D? Texture(EngineRenderTexture target)
    {
        if (!target.IsCreated || Target(target) is not { } gl) return null;
        return gl.Texture;
    }

    private void Finish(EngineRenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        RestoreState();
        Raylib.EndTextureMode();
        target.MarkChanged();
        _held[target] = target.ContentVersion;
        // The picture stays on the GPU; only a CPU reader of the pixels brings it back.
        target.DeferReadback(_fetch);
    }

    private void Fetch(EngineRenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var gl) || _held.GetValueOrDefault(target) != target.ContentVersion) return;
        Rlgl.DrawRenderBatchActive();
        int bound;
        GetIntegerv(GlReadFramebufferBinding, &bound);
        BindFramebuffer(GlReadFramebuffer, gl.Id);
        // Straight into the CPU pixels, rows bottom first as both keep them.
        fixed (byte* p = target.GetPixelData())
            ReadPixels(0, 0, target.Width, target.Height, GlRgba, GlUnsignedByte, p);
        BindFramebuffer(GlReadFramebuffer, (uint)bound);
    }

    private static void Clear(in RenderCommand c)
    {
        Rlgl.DrawRenderBatchActive();
        // Depth alone, colour alone or both: the other buffer is masked from the clear.
        if (!c.ClearColor) Rlgl.ColorMask(false, false, false, false);
        if (c.ClearDepth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        var b = GlSpace.ToRaylib(c.Background);
        Rlgl.ClearColor(b.R, b.G, b.B, b.A);
        if (c.ClearColor || c.ClearDepth) Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
    }

    private void Draw(Renderer renderer, EngineMaterial m, int subMesh, int pass, Matrix4x4 view, Matrix4x4 projection)
    {
        if (renderer is not MeshRenderer meshRenderer || _gpu.Mesh(meshRenderer.Mesh) is not { } gpu) return;
        if ((uint)subMesh >= (uint)gpu.Triangles.Count || gpu.Triangles[subMesh] is not { } mesh) return;
        string passName = pass >= 0 ? m.GetPassName(pass) : string.Empty;
        if (pass >= 0 && !m.GetShaderPassEnabled(passName)) return;
        var kind = CompositePassPrograms.KindOf(passName);
        var overrides = renderer.PropertyOverrides;
        var tint = overrides.TryGetVector(s_color, out var cv) ? cv : m.HasProperty(s_color) ? m.GetVector(s_color) : Vector4.One;
        var texture = overrides.TryGetTexture(s_mainTex, out var ot) ? ot : m.MainTexture;
        var tex = _gpu.Texture(texture as EngineTexture);
        // A picture still arriving shows nothing in the camera picture either, rather than a blank white sheet.
        if (tex is null && _gpu.IsArriving(texture as EngineTexture)) return;

        Rlgl.DrawRenderBatchActive();
        ApplyState(kind, m);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
        if (!_programs.TryUse(kind, m, overrides, out var program)) return;
        _material.Shader = program;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = GlSpace.ToRaylib(new Lumaquill.Engine.Maths.Color(tint.X, tint.Y, tint.Z, tint.W));
        Raylib.DrawMesh(mesh, _material, GlSpace.ModelMatrix(renderer.Transform.LocalToWorldMatrix));
        Rlgl.DrawRenderBatchActive();
    }

    private static void ApplyState(CompositePassKind kind, EngineMaterial m)
    {
        switch (m.Cull)
        {
            case Lumaquill.Engine.Rendering.CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case Lumaquill.Engine.Rendering.CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
        }
        Rlgl.EnableColorBlend();
        // Over the camera image, which stays opaque: colour by source alpha, alpha as "over" (a + dst × (1 − a)),
        // as the CPU executor blends. Plain alpha blending would square the alpha and let the window turn see-through.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        bool depthTest = kind != CompositePassKind.Flat && !m.DepthTestAlways;
        if (depthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        if (kind is CompositePassKind.Depth or CompositePassKind.Forward) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Rlgl.ColorMask(kind != CompositePassKind.Depth, kind != CompositePassKind.Depth, kind != CompositePassKind.Depth, kind != CompositePassKind.Depth);
    }

    private static void RestoreState()
    {
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>An engine matrix ([row, column], column vectors) in the layout Raylib takes.</summary>
    private static Matrix4x4 ToRaylib(Matrix4 m) => new(
        m[0, 0], m[0, 1], m[0, 2], m[0, 3],
        m[1, 0], m[1, 1], m[1, 2], m[1, 3],
        m[2, 0], m[2, 1], m[2, 2], m[2, 3],
        m[3, 0], m[3, 1], m[3, 2], m[3, 3]);

    /// <summary>Frees the framebuffers of destroyed render textures.</summary>
    public void Sweep()
    {
        List<EngineRenderTexture>? dead = null;
        foreach (var (rt, gl) in _targets)
        {
            if (rt.IsAlive()) continue;
            Raylib.UnloadRenderTexture(gl);
            (dead ??= new()).Add(rt);
        }
        if (dead is not null)
            foreach (var rt in dead)
            {
                _targets.Remove(rt);
                _held.Remove(rt);
            }
    }

    public void Dispose()
    {
        foreach (var gl in _targets.Values) Raylib.UnloadRenderTexture(gl);
        _targets.Clear();
        _held.Clear();
        _programs.Dispose();
        if (_materialLoaded) Raylib.MemFree(_material.Maps);
        _materialLoaded = false;
    }
}

internal enum CompositePassKind
{
    Flat = 0,
    Depth = 1,
    Color = 2,
    Forward = 3,
}

/// <summary>
/// The four passes of a stencil drawn into the trace camera's image, one GLSL program each: the stencil's look
/// (image tinted by "_Color", the line-art filter) for the flat, colour and forward passes, and a depth pass that
/// writes no colour and leaves see-through texels out of the depth. Each pass has a variant without the line-art
/// filter, used while it is off.
/// </summary>
internal sealed unsafe class CompositePassPrograms : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float filterAmount;
        uniform float edgeThreshold;
        uniform float edgeSoftness;
        uniform float lineThickness;
        uniform vec4 wireColor;
        out vec4 finalColor;
        """ + StencilGlsl.LineArt + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
        #if FILTER
            if (filterAmount > 0.001) c = mix(c, lineArt(fragTexCoord), clamp(filterAmount, 0.0, 1.0));
        #endif
            c *= colDiffuse;
            if (c.a <= 1.0 / 255.0) discard;
        #ifdef DEPTH_ONLY
            finalColor = vec4(0.0);
        #else
            finalColor = c;
        #endif
        }
        """;

    private static readonly int s_filter = Shader.PropertyToID("_FilterAmount");
    private static readonly int s_threshold = Shader.PropertyToID("_EdgeThreshold");
    private static readonly int s_softness = Shader.PropertyToID("_EdgeSoftness");
    private static readonly int s_thickness = Shader.PropertyToID("_LineThickness");
    private static readonly int s_wire = Shader.PropertyToID("_WireColor");

    private static readonly string[] s_defines = ["#define FLAT_PASS\n", "#define DEPTH_ONLY\n", "#define COLOR_PASS\n", "#define FORWARD_PASS\n"];

    // The software rasteriser runs both sides of a branch for every pixel: the filter's eight extra texture reads
    // cost a stencil without it as much as one with it, unless they are left out of the program.
    private readonly ShaderOnce?[] _programs = new ShaderOnce?[8];
    private readonly int[,] _locations = new int[8, 5];
    private bool _loaded;

    public bool Failed { get; private set; }

    public static CompositePassKind KindOf(string passName) => passName switch
    {
        CpuCommandBufferExecutor.FlatPass => CompositePassKind.Flat,
        CpuCommandBufferExecutor.DepthPass => CompositePassKind.Depth,
        CpuCommandBufferExecutor.ColorPass => CompositePassKind.Color,
        _ => CompositePassKind.Forward,
    };

    /// <summary>Compiles the unfiltered programs; false (for good) when this GPU cannot.</summary>
    public bool TryLoad()
    {
        if (Failed) return false;
        if (_loaded) return true;
        _loaded = true;
        for (int i = 0; i < 4; i++)
            if (!TryProgram(i, out _))
            {
                Failed = true;
                return false;
            }
        return true;
    }

    /// <summary>
    /// The program of a pass for the material's look, its uniforms set; false when the filtered variant does not
    /// compile here (the draw is left out and the next buffers run on the CPU).
    /// </summary>
    public bool TryUse(CompositePassKind kind, Lumaquill.Engine.Rendering.Material material, ShaderPropertySheet overrides, out RlShader program)
    {
        float F(int id) => overrides.TryGetVector(id, out var v) ? v.X : material.GetFloat(id);
        float filter = F(s_filter);
        int i = (int)kind + (filter > 0.001f ? 4 : 0);
        if (!TryProgram(i, out program))
        {
            Failed = true;
            return false;
        }
        Set(program, _locations[i, 0], filter, ShaderUniformDataType.Float);
        Set(program, _locations[i, 1], F(s_threshold), ShaderUniformDataType.Float);
        Set(program, _locations[i, 2], F(s_softness), ShaderUniformDataType.Float);
        Set(program, _locations[i, 3], F(s_thickness), ShaderUniformDataType.Float);
        var wire = overrides.TryGetVector(s_wire, out var w) ? w : material.GetVector(s_wire);
        Set(program, _locations[i, 4], wire, ShaderUniformDataType.Vec4);
        return true;
    }

    private bool TryProgram(int i, out RlShader program)
    {
        var once = _programs[i] ??= new ShaderOnce(VertexSource, "#version 330\n" + s_defines[i % 4] + (i >= 4 ? "#define FILTER 1\n" : "#define FILTER 0\n") + FragmentSource);
        if (!once.TryGet(out program, out bool fresh)) return false;
        if (fresh)
        {
            _locations[i, 0] = Raylib.GetShaderLocation(program, "filterAmount");
            _locations[i, 1] = Raylib.GetShaderLocation(program, "edgeThreshold");
            _locations[i, 2] = Raylib.GetShaderLocation(program, "edgeSoftness");
            _locations[i, 3] = Raylib.GetShaderLocation(program, "lineThickness");
            _locations[i, 4] = Raylib.GetShaderLocation(program, "wireColor");
        }
        return true;
    }

    private static void Set<T>(RlShader program, int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0) Raylib.SetShaderValue(program, location, &value, type);
    }

    public void Dispose()
    {
        foreach (var p in _programs) p?.Dispose();
        Array.Clear(_programs);
        _loaded = false;
    }
}
