using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Raylib_cs;
using EngineCamera = Lumaquill.Engine.Rendering.Camera;
using EngineMaterial = Lumaquill.Engine.Rendering.Material;
using EngineTexture = Lumaquill.Engine.Rendering.Texture2D;
using RlMaterial = Raylib_cs.Material;
using Ray = Lumaquill.Engine.Maths.Ray;
using Shader = Lumaquill.Engine.Rendering.Shader;
using BlendMode = Lumaquill.Engine.Rendering.BlendMode;
using Color = Lumaquill.Engine.Maths.Color;
using CullMode = Lumaquill.Engine.Rendering.CullMode;

namespace Lumaquill.Desktop;

/// <summary>
/// Draws one frame of the scene from the main camera: the room, mesh renderers by queue (transparent ones back to
/// front), world-space canvases on their quads, and the right controller's ray.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_baseColor = Shader.PropertyToID("_BaseColor");

    private readonly GpuResources _gpu;
    private readonly GlCommandBufferExecutor _commands;
    private readonly StencilShaderProgram _stencilShader = new();
    private readonly InspectionShaderProgram _inspectionShader = new();
    private readonly PumpkinSurfaceShaderProgram _pumpkinSurfaceShader = new();
    private readonly RoomRenderer _room = new();
    private readonly EnvironmentDepthUpload _depth = new();
    private readonly FloatTextureUpload _floatTextures = new();
    private EnvironmentOcclusion _occlusion = EnvironmentOcclusion.None;
    private readonly List<DrawItem> _items = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _windows = new();
    private ScreenSpace _screen;
    // This frame's opaque windows on screen (pixels, four corners each in drawing order).
    private Vector2[] _covering = new Vector2[8];
    private int _coveringCount;

    private readonly record struct ScreenSpace(Matrix4x4 ViewProjection, int Width, int Height)
    {
        /// <summary>The pixel a world point falls on; false behind the eye.</summary>
        public bool Project(Vector3 world, out Vector2 pixel)
        {
            var clip = Vector4.Transform(new Vector4(GlSpace.ToGl(world), 1f), ViewProjection);
            pixel = default;
            if (!(clip.W > 1e-4f)) return false;
            pixel = new Vector2((clip.X / clip.W + 1f) * 0.5f * Width, (clip.Y / clip.W + 1f) * 0.5f * Height);
            return true;
        }
    }
    private RlMaterial _material;
    private bool _materialLoaded;

    private readonly record struct DrawItem(Renderer Renderer, EngineMaterial Material, int SubMesh, int Queue, bool Transparent, float Distance, int Order);

    public SceneRenderer()
    {
        _gpu = new GpuResources();
        _commands = new GlCommandBufferExecutor(_gpu);
    }

    /// <summary>Runs the engine's command buffers on this renderer's GPU resources.</summary>
    public ICommandBufferExecutor CommandExecutor => _commands;

    /// <summary>Where the virtual room lies in the world; the simulated anchors keep it after a recentre.</summary>
    public Pose WorldFromRoom { get; set; } = Pose.Identity;

    /// <summary>The room drawn as passthrough.</summary>
    public RoomModel Room { get; set; } = RoomModel.Default;

    public void Draw(Pose view, float fovY, float near, float far, int cullingMask, Ray? pointer, float pointerLength)
    {
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            _materialLoaded = true;
        }
        var cam = new Camera3D
        {
            Position = GlSpace.ToGl(view.Position),
            Target = GlSpace.ToGl(view.Position + view.Forward),
            Up = GlSpace.ToGl(view.Up),
            FovY = fovY,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.001, near), Math.Max(near + 0.01, far));
        Raylib.BeginMode3D(cam);
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        // As BeginMode3D sets them up: only x, y and w matter here, which both depth conventions share.
        var viewProjection = Matrix4x4.CreateLookAt(cam.Position, cam.Target, cam.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(fovY * MathF.PI / 180f, width / (float)height, (float)Math.Max(0.001, near), (float)Math.Max(near + 0.01, far));
        _screen = new ScreenSpace(viewProjection, width, height);
        MaskUnderOpaqueWindows(cullingMask);
        _room.Draw(Room, WorldFromRoom, view.Position);
        FramePasses.End(FramePasses.Pass.Room);
        // The room is passthrough: a backdrop that virtual content never depth-tests against; only the environment
        // depth (in the stencil shader) lets it hide what lies behind it.
        RoomRenderer.ClearDepth();
        _occlusion = _depth.Current();
        DrawRenderers(view.Position, cullingMask);
        FramePasses.End(FramePasses.Pass.Renderers);
        DrawCanvases(view.Position, cullingMask);
        if (pointer is { } ray) DrawPointer(ray, pointerLength);
        Rlgl.DrawRenderBatchActive();
        FramePasses.End(FramePasses.Pass.Canvases);
        Raylib.EndMode3D();
        _commands.Sweep();
        _gpu.Sweep();
        _floatTextures.Sweep();
    }

    /// <summary>
    /// Depth where a canvas will cover the room with an opaque picture (the trace camera's window): the room's
    /// pixels there would be drawn over anyway, and a software rasteriser pays for each. The room clears its depth
    /// after it, so nothing else sees this.
    /// </summary>
    private void MaskUnderOpaqueWindows(int cullingMask)
    {
        Canvas.GetRootCanvases(_windows);
        Span<Vector3> q = stackalloc Vector3[4];
        bool masking = false;
        _coveringCount = 0;
        foreach (var canvas in _windows)
        {
            if (canvas.RenderMode != RenderMode.WorldSpace || (cullingMask & (1 << canvas.GameObject.Layer)) == 0) continue;
            if (!canvas.TryGetUnderlyingRenderTexture(out var image, out _) || !image.Opaque || _commands.Texture(image) is null) continue;
            if (!masking)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.DisableBackfaceCulling();
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                masking = true;
            }
            // The corners in the order the canvas pass draws them, so the two cover the same pixels.
            canvas.GetWorldQuad(q);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = 0; i < 4; i++)
            {
                var p = GlSpace.ToGl(q[i]);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
            if (_coveringCount + 4 > _covering.Length) Array.Resize(ref _covering, _covering.Length * 2);
            bool seen = true;
            for (int i = 0; i < 4 && seen; i++) seen = _screen.Project(q[i], out _covering[_coveringCount + i]);
            if (seen) _coveringCount += 4;
        }
        _windows.Clear();
        if (!masking) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawRenderers(Vector3 eye, int cullingMask)
    {
        _items.Clear();
        foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.IsVisible || (cullingMask & (1 << r.GameObject.Layer)) == 0 || r.Mesh is not { } mesh) continue;
            var materials = r.SharedMaterials;
            if (materials.Length == 0) continue;
            float distance = Vector3.Distance(eye, r.Bounds.Center);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = materials[Math.Min(s, materials.Length - 1)];
                if (!m.IsAlive() || !m!.Shader.IsSupported) continue;
                bool transparent = m.IsTransparent;
                _items.Add(new DrawItem(r, m, s, m.RenderQueue, transparent, distance, r.SortingOrder));
            }
        }
        _items.Sort(static (a, b) =>
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            return a.Transparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        });
        foreach (var item in _items) DrawItemNow(item);
        RestoreState();
    }

    private void DrawItemNow(in DrawItem item)
    {
        var renderer = (MeshRenderer)item.Renderer;
        var gpu = _gpu.Mesh(renderer.Mesh);
        if (gpu is null || item.SubMesh >= gpu.Triangles.Count) return;
        var m = item.Material;
        var overrides = renderer.PropertyOverrides;
        // A lit material's base colour (the depth arrows set it per renderer) stands for the unlit tint.
        var colour = overrides.TryGetVector(s_color, out var cv) || overrides.TryGetVector(s_baseColor, out cv) ? new Color(cv.X, cv.Y, cv.Z, cv.W)
            : m.HasProperty(s_color) ? m.Color : m.HasProperty(s_baseColor) ? m.GetColor(s_baseColor) : Color.White;
        var texture = overrides.TryGetTexture(s_mainTex, out var ot) ? ot : m.MainTexture;
        var matrix = renderer.Transform.LocalToWorldMatrix;

        Rlgl.DrawRenderBatchActive();
        ApplyState(m, item.Transparent);
        if (gpu.Triangles[item.SubMesh] is { } mesh)
        {
            var tex = _gpu.Texture(texture as EngineTexture);
            // A picture still arriving shows nothing rather than a blank white sheet.
            if (tex is null && _gpu.IsArriving(texture as EngineTexture)) return;
            // Wholly under an opaque window drawn over it later, and leaving no depth behind: nothing of it would show.
            if (item.Transparent && !PumpkinSurfaceShaderProgram.IsSurface(m) && Covered(renderer.Bounds)) return;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = GlSpace.ToRaylib(colour);
            bool stencil = StencilShaderProgram.IsStencil(m);
            uint grid = stencil ? _floatTextures.Texture(StencilShaderProgram.DistanceGrid(m, overrides)) : 0;
            if (stencil && _stencilShader.TryGet(m, overrides, _occlusion, grid != 0, out var stencilShader))
            {
                var plain = _material.Shader;
                _material.Shader = stencilShader;
                bool hasFlat = renderer.Mesh is { } em && em.Uv2.Length == em.VertexCount && em.VertexCount > 0;
                _stencilShader.SetValues(m, overrides, matrix, hasFlat, _occlusion, grid != 0);
                if (_occlusion.TextureId != 0)
                    _material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Raylib_cs.Texture2D { Id = _occlusion.TextureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
                if (grid != 0)
                    _material.Maps[(int)MaterialMapIndex.Normal].Texture = new Raylib_cs.Texture2D { Id = grid, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
                Raylib.DrawMesh(mesh, _material, GlSpace.ModelMatrix(matrix));
                _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
                _material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
                _material.Shader = plain;
            }
            else if (InspectionShaderProgram.IsInspection(m) && _inspectionShader.TryGet(out var inspectionShader))
            {
                var plain = _material.Shader;
                _material.Shader = inspectionShader;
                _inspectionShader.SetValues(m, overrides);
                Raylib.DrawMesh(mesh, _material, GlSpace.ModelMatrix(matrix));
                _material.Shader = plain;
            }
            else if (PumpkinSurfaceShaderProgram.IsSurface(m) && _pumpkinSurfaceShader.TryGet(out var surfaceShader))
            {
                var plain = _material.Shader;
                _material.Shader = surfaceShader;
                _pumpkinSurfaceShader.SetValues(m);
                if (PumpkinSurfaceShaderProgram.WritesDepth(m)) Rlgl.EnableDepthMask();
                bool depthOnly = PumpkinSurfaceShaderProgram.DepthOnly(m);
                if (depthOnly) Rlgl.ColorMask(false, false, false, false);
                Raylib.DrawMesh(mesh, _material, GlSpace.ModelMatrix(matrix));
                Rlgl.DrawRenderBatchActive();
                if (depthOnly) Rlgl.ColorMask(true, true, true, true);
                _material.Shader = plain;
            }
            else
            {
                Raylib.DrawMesh(mesh, _material, GlSpace.ModelMatrix(matrix));
            }
        }
        else if (gpu.Lines[item.SubMesh] is { } points)
        {
            // A model's open edges are drawn in orange over its surface, which they lie on.
            bool edges = InspectionShaderProgram.IsEdges(m);
            if (edges)
            {
                Rlgl.DisableDepthTest();
                Rlgl.SetLineWidth(3f);
            }
            var c = edges ? new Raylib_cs.Color(255, 140, 0, 255) : GlSpace.ToRaylib(colour);
            Rlgl.Begin((int)DrawMode.Lines);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            foreach (var p in points)
            {
                var w = GlSpace.ToGl(matrix.MultiplyPoint3x4(p));
                Rlgl.Vertex3f(w.X, w.Y, w.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            if (edges) Rlgl.SetLineWidth(1f);
        }
    }

    /// <summary>Whether every pixel of <paramref name="bounds"/> on screen lies inside one of this frame's opaque windows.</summary>
    private bool Covered(Bounds bounds)
    {
        if (_coveringCount == 0) return false;
        Span<Vector2> corners = stackalloc Vector2[8];
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (!_screen.Project(corner, out corners[i])) return false;
        }
        for (int w = 0; w < _coveringCount; w += 4)
            if (Inside(_covering.AsSpan(w, 4), corners)) return true;
        return false;

        // The box's outline is the hull of its corners: all of them two pixels inside the (convex) window will do.
        static bool Inside(ReadOnlySpan<Vector2> quad, ReadOnlySpan<Vector2> points)
        {
            float area = 0f;
            for (int i = 0; i < 4; i++) area += Cross(quad[i], quad[(i + 1) % 4]);
            float turn = MathF.Sign(area);
            if (turn == 0f) return false;
            for (int i = 0; i < 4; i++)
            {
                var a = quad[i];
                var edge = quad[(i + 1) % 4] - a;
                float length = edge.Length();
                if (!(length > 0f)) return false;
                foreach (var p in points)
                    if (turn * Cross(edge, p - a) / length < 2f) return false;
            }
            return true;
        }

        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    }

    private static void ApplyState(EngineMaterial m, bool transparent)
    {
        switch (m.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
        }
        if (transparent)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
        if (m.DepthTestAlways) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
    }

    private static void RestoreState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private void DrawCanvases(Vector3 eye, int cullingMask)
    {
        Canvas.GetRootCanvases(_canvases);
        // Back to front: canvases blend over what is behind them.
        _canvases.RemoveAll(c => c.RenderMode != RenderMode.WorldSpace || (cullingMask & (1 << c.GameObject.Layer)) == 0);
        // Backdrop canvases (materials at the background queue only) come first, over the room but under every
        // other canvas; overlay canvases (materials at the overlay queue) come last, in sorting order, over everything.
        _canvases.Sort((a, b) =>
        {
            bool ab = Backdrop(a), bb = Backdrop(b);
            if (ab != bb) return ab ? -1 : 1;
            bool ao = a.MaxRenderQueue >= RenderQueue.Overlay, bo = b.MaxRenderQueue >= RenderQueue.Overlay;
            if (ao != bo) return ao ? 1 : -1;
            if (ao) return a.SortingOrder.CompareTo(b.SortingOrder);
            return Vector3.DistanceSquared(eye, b.Transform.Position).CompareTo(Vector3.DistanceSquared(eye, a.Transform.Position));
        });
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector3> part = stackalloc Vector3[4];
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var canvas in _canvases)
        {
            if (canvas.MaxRenderQueue >= RenderQueue.Overlay || Backdrop(canvas)) Rlgl.DisableDepthTest();
            canvas.GetWorldQuad(q);
            // A camera image under the canvas comes from its own GPU texture (no read-back, raster or mip levels);
            // the rest of the canvas is drawn over it.
            bool under = canvas.TryGetUnderlyingRenderTexture(out var image, out var uv) && _commands.Texture(image) is { } imageTex
                && Quad(imageTex, q, uv.X, uv.Y, uv.XMax, uv.YMax);
            if (_gpu.Texture(canvas.Texture) is { } tex)
            {
                // Only the part that holds anything: a window mostly clear (the camera's, with its Close control)
                // costs the fill of its controls, not of its whole quad.
                var c = canvas.ContentUv;
                if (c.Width > 0f && c.Height > 0f) Quad(tex, Part(q, part, c), c.X, c.Y, c.XMax, c.YMax);
            }
            else if (!under)
            {
                Rlgl.EnableDepthTest();
                continue;
            }
            // Its layers sit on the canvas plane over everything it drew, each at the pose its element has now.
            var layers = canvas.Layers;
            for (int i = 0; i < layers.Count; i++)
            {
                if (_gpu.Texture(layers[i].Texture) is not { } layerTex) continue;
                layers[i].GetWorldQuad(q);
                Quad(layerTex, q);
            }
            Rlgl.EnableDepthTest();
        }
        RestoreState();

        static bool Backdrop(Canvas c) => c.MaxRenderQueue is > 0 and <= RenderQueue.Background;

        // Corners run bottom-left, top-left, top-right, bottom-right; texel rows are bottom first.
        static bool Quad(Raylib_cs.Texture2D tex, ReadOnlySpan<Vector3> q, float u0 = 0f, float v0 = 0f, float u1 = 1f, float v1 = 1f)
        {
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Corner(q[0], u0, v0);
            Corner(q[1], u0, v1);
            Corner(q[2], u1, v1);
            Corner(q[3], u1, v0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            return true;
        }

        // The corners of the quad's part that texture coordinates r cover (the quad is flat and rectangular).
        static ReadOnlySpan<Vector3> Part(ReadOnlySpan<Vector3> q, Span<Vector3> into, RectF r)
        {
            Vector3 o = q[0], across = q[3] - q[0], up = q[1] - q[0];
            into[0] = o + across * r.XMin + up * r.YMin;
            into[1] = o + across * r.XMin + up * r.YMax;
            into[2] = o + across * r.XMax + up * r.YMax;
            into[3] = o + across * r.XMax + up * r.YMin;
            return into;
        }

        static void Corner(Vector3 world, float u, float v)
        {
            var p = GlSpace.ToGl(world);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private static void DrawPointer(Ray ray, float length)
    {
        var start = GlSpace.ToGl(ray.Origin);
        var end = GlSpace.ToGl(ray.GetPoint(length));
        Raylib.DrawLine3D(start, end, new Raylib_cs.Color(120, 200, 255, 255));
        Raylib.DrawSphere(end, 0.008f, new Raylib_cs.Color(255, 255, 255, 255));
    }

    public void Dispose()
    {
        _commands.Dispose();
        _gpu.Dispose();
        _depth.Dispose();
        _floatTextures.Dispose();
        _room.Unload();
        // The default material's shader and texture belong to Raylib; only the map array is ours.
        _stencilShader.Dispose();
        _inspectionShader.Dispose();
        _pumpkinSurfaceShader.Dispose();
        if (_materialLoaded) Raylib.MemFree(_material.Maps);
        _materialLoaded = false;
    }
}
