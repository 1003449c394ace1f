using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

public enum RenderCommandKind
{
    SetViewProjection = 0,
    SetRenderTarget = 1,
    ClearRenderTarget = 2,
    DrawRenderer = 3,
}

/// <summary>One recorded command; only the fields of its kind are meaningful.</summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    Matrix4 View = default,
    Matrix4 Projection = default,
    RenderTexture? Target = null,
    bool ClearDepth = false,
    bool ClearColor = false,
    Color Background = default,
    float Depth = 1f,
    Renderer? Renderer = null,
    Material? Material = null,
    int SubMesh = 0,
    int Pass = -1);

/// <summary>
/// A list of draw commands with its own view and projection, recorded once and replayed by
/// <see cref="Graphics.ExecuteCommandBuffer"/>. The view is world to view space looking along −Z (as
/// <see cref="Camera.WorldToCameraMatrix"/>); the projection is OpenGL-style (clip depth −1…1).
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<RenderCommand> _commands = new();

    public CommandBuffer() => Name = string.Empty;

    public string Name { get; set; }

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int SizeInCommands => _commands.Count;

    /// <summary>Forgets the recorded commands; the list keeps its storage.</summary>
    public void Clear() => _commands.Clear();

    public void SetViewProjectionMatrices(Matrix4 view, Matrix4 projection) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetViewProjection, View: view, Projection: projection));

    public void SetRenderTarget(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _commands.Add(new RenderCommand(RenderCommandKind.SetRenderTarget, Target: target));
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        _commands.Add(new RenderCommand(RenderCommandKind.ClearRenderTarget, ClearDepth: clearDepth, ClearColor: clearColor, Background: backgroundColor, Depth: depth));

    /// <summary>Draws one sub-mesh of <paramref name="renderer"/> with one pass of <paramref name="material"/> (−1: every pass).</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        _commands.Add(new RenderCommand(RenderCommandKind.DrawRenderer, Renderer: renderer, Material: material, SubMesh: submeshIndex, Pass: shaderPass));
    }

    public void Release() => _commands.Clear();

    public void Dispose() => Release();
}
