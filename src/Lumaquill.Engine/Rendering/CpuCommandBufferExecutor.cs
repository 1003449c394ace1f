using System.Numerics;
using System.Runtime.CompilerServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// Runs command buffers on the CPU into render textures' pixel copies: triangles clipped at the near plane, pixel
/// centres sampled, perspective-correct texture coordinates, bilinear sampling of "_MainTex" tinted by "_Color"
/// (renderer overrides first), straight-alpha blending and a float depth buffer per target. Passes are known by name:
/// "PrecisionCameraFlat" draws colour without depth, "PrecisionCameraDepth" writes depth only,
/// "PrecisionCameraColor" draws colour where the depth is not nearer, any other pass draws colour and writes depth.
/// </summary>
public sealed class CpuCommandBufferExecutor : ICommandBufferExecutor
{
    public const string FlatPass = "PrecisionCameraFlat";
    public const string DepthPass = "PrecisionCameraDepth";
    public const string ColorPass = "PrecisionCameraColor";

    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");

    private readonly ConditionalWeakTable<RenderTexture, float[]> _depth = new();
    private readonly Vector4[] _clipIn = new Vector4[3];
    private readonly Vector2[] _uvIn = new Vector2[3];
    private readonly Vector4[] _clipOut = new Vector4[4];
    private readonly Vector2[] _uvOut = new Vector2[4];

    private enum PassMode
    {
        Flat,
        DepthOnly,
        ColorTested,
        Forward,
    }

    public void Execute(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var viewProjection = Matrix4.Identity;
        RenderTexture? target = null;
        foreach (var c in buffer.Commands)
        {
            switch (c.Kind)
            {
                case RenderCommandKind.SetViewProjection:
                    viewProjection = c.Projection * c.View;
                    break;
                case RenderCommandKind.SetRenderTarget:
                    if (target.IsAlive() && !ReferenceEquals(target, c.Target)) target!.MarkChanged();
                    target = c.Target.IsAlive() ? c.Target : null;
                    break;
                case RenderCommandKind.ClearRenderTarget:
                    if (target is null || !target.IsAlive()) break;
                    if (c.ClearColor) target.Clear(c.Background);
                    if (c.ClearDepth) DepthOf(target).AsSpan().Fill(Math.Clamp(c.Depth, 0f, 1f));
                    break;
                case RenderCommandKind.DrawRenderer:
                    if (target is null || !target.IsAlive() || !c.Renderer.IsAlive() || !c.Material.IsAlive()) break;
                    Draw(target, viewProjection, c.Renderer!, c.Material!, c.SubMesh, c.Pass);
                    break;
            }
        }
        if (target.IsAlive()) target!.MarkChanged();
    }

    /// <summary>The depth values of a target (1 = far), kept with it; for tests.</summary>
    public ReadOnlySpan<float> DepthValues(RenderTexture target) => DepthOf(target);

    private float[] DepthOf(RenderTexture target)
    {
        int n = target.Width * target.Height;
        if (_depth.TryGetValue(target, out var d) && d.Length == n) return d;
        d = new float[n];
        d.AsSpan().Fill(1f);
        _depth.AddOrUpdate(target, d);
        return d;
    }

    private static PassMode ModeOf(Material material, int pass)
    {
        string name = pass >= 0 ? material.GetPassName(pass) : string.Empty;
        return name switch
        {
            FlatPass => PassMode.Flat,
            DepthPass => PassMode.DepthOnly,
            ColorPass => PassMode.ColorTested,
            _ => PassMode.Forward,
        };
    }

    private void Draw(RenderTexture target, Matrix4 viewProjection, Renderer renderer, Material material, int subMesh, int pass)
    {
        if (renderer is not MeshRenderer meshRenderer || meshRenderer.Mesh is not { } mesh) return;
        if ((uint)subMesh >= (uint)mesh.SubMeshCount || mesh.GetTopology(subMesh) != MeshTopology.Triangles) return;
        if (pass >= 0 && !material.GetShaderPassEnabled(material.GetPassName(pass))) return;
        var mode = ModeOf(material, pass);
        var overrides = renderer.PropertyOverrides;
        var tintVector = overrides.TryGetVector(s_color, out var cv) ? cv
            : material.HasProperty(s_color) ? material.GetVector(s_color) : Vector4.One;
        var texture = overrides.TryGetTexture(s_mainTex, out var ot) ? ot : material.MainTexture;
        var sampler = TextureSampler.For(texture);
        var mvp = viewProjection * renderer.Transform.LocalToWorldMatrix;
        bool depthTest = mode is not PassMode.Flat && !material.DepthTestAlways;
        var context = new DrawContext(target, DepthOf(target), mode, depthTest, material.Cull, tintVector, sampler);

        var vertices = mesh.VertexSpan;
        var uvs = mesh.Uv0Span;
        var indices = mesh.IndexSpan(subMesh);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                if ((uint)v >= (uint)vertices.Length) goto NextTriangle;
                _clipIn[k] = mvp.Multiply(new Vector4(vertices[v], 1f));
                _uvIn[k] = (uint)v < (uint)uvs.Length ? uvs[v] : Vector2.Zero;
            }
            int count = ClipNear();
            for (int k = 1; k + 1 < count; k++) Rasterise(in context, 0, k, k + 1);
            NextTriangle:;
        }
    }

    // Sutherland–Hodgman against the near plane (z ≥ −w); a triangle gives at most a quadrilateral.
    private int ClipNear()
    {
        int n = 0;
        for (int k = 0; k < 3; k++)
        {
            var a = _clipIn[k];
            var b = _clipIn[(k + 1) % 3];
            float da = a.Z + a.W, db = b.Z + b.W;
            if (da >= 0f) Emit(ref n, a, _uvIn[k]);
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                Emit(ref n, Vector4.Lerp(a, b, t), Vector2.Lerp(_uvIn[k], _uvIn[(k + 1) % 3], t));
            }
        }
        return n;

        void Emit(ref int count, Vector4 p, Vector2 uv)
        {
            if (count >= _clipOut.Length) return;
            _clipOut[count] = p;
            _uvOut[count] = uv;
            count++;
        }
    }

    private readonly record struct DrawContext(RenderTexture Target, float[] Depth, PassMode Mode, bool DepthTest, CullMode Cull, Vector4 Tint, TextureSampler Sampler);

    private void Rasterise(in DrawContext ctx, int i0, int i1, int i2)
    {
        int w = ctx.Target.Width, h = ctx.Target.Height;
        var c0 = _clipOut[i0];
        var c1 = _clipOut[i1];
        var c2 = _clipOut[i2];
        if (c0.W <= 1e-7f || c1.W <= 1e-7f || c2.W <= 1e-7f) return;
        float iw0 = 1f / c0.W, iw1 = 1f / c1.W, iw2 = 1f / c2.W;
        // Pixel space: x right, y up from the bottom row, as the texels are stored.
        float x0 = (c0.X * iw0 * 0.5f + 0.5f) * w, y0 = (c0.Y * iw0 * 0.5f + 0.5f) * h;
        float x1 = (c1.X * iw1 * 0.5f + 0.5f) * w, y1 = (c1.Y * iw1 * 0.5f + 0.5f) * h;
        float x2 = (c2.X * iw2 * 0.5f + 0.5f) * w, y2 = (c2.Y * iw2 * 0.5f + 0.5f) * h;
        float area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
        if (MathF.Abs(area) < 1e-12f || float.IsNaN(area)) return;
        // Engine front faces wind clockwise as seen: a negative area here.
        if (ctx.Cull == CullMode.Back && area > 0f) return;
        if (ctx.Cull == CullMode.Front && area < 0f) return;
        float z0 = c0.Z * iw0 * 0.5f + 0.5f, z1 = c1.Z * iw1 * 0.5f + 0.5f, z2 = c2.Z * iw2 * 0.5f + 0.5f;
        var uv0 = _uvOut[i0] * iw0;
        var uv1 = _uvOut[i1] * iw1;
        var uv2 = _uvOut[i2] * iw2;

        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, MathF.Min(x1, x2))));
        int maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(x0, MathF.Max(x1, x2))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, MathF.Min(y1, y2))));
        int maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(y0, MathF.Max(y1, y2))));
        if (minX > maxX || minY > maxY) return;

        float invArea = 1f / area;
        var pixels = ctx.Mode == PassMode.DepthOnly ? Span<Color32>.Empty : ctx.Target.GetPixels32();
        var depth = ctx.Depth;
        for (int py = minY; py <= maxY; py++)
        {
            float sy = py + 0.5f;
            for (int px = minX; px <= maxX; px++)
            {
                float sx = px + 0.5f;
                float b0 = ((x1 - sx) * (y2 - sy) - (x2 - sx) * (y1 - sy)) * invArea;
                float b1 = ((x2 - sx) * (y0 - sy) - (x0 - sx) * (y2 - sy)) * invArea;
                float b2 = 1f - b0 - b1;
                if (b0 < 0f || b1 < 0f || b2 < 0f) continue;
                float z = b0 * z0 + b1 * z1 + b2 * z2;
                if (z < 0f || z > 1f) continue;
                int index = py * w + px;
                if (ctx.DepthTest && z > depth[index]) continue;
                float q = b0 * iw0 + b1 * iw1 + b2 * iw2;
                var uv = (uv0 * b0 + uv1 * b1 + uv2 * b2) / q;
                var colour = ctx.Sampler.Sample(uv) * ctx.Tint;
                if (colour.W <= 1f / 255f) continue;
                bool writesDepth = ctx.Mode is PassMode.DepthOnly or PassMode.Forward;
                if (writesDepth) depth[index] = z;
                if (ctx.Mode == PassMode.DepthOnly) continue;
                pixels[index] = Blend(pixels[index], colour);
            }
        }
    }

    private static Color32 Blend(Color32 dst, Vector4 src)
    {
        float a = Math.Clamp(src.W, 0f, 1f), keep = 1f - a;
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new Color32(
            B(src.X * a + dst.R / 255f * keep),
            B(src.Y * a + dst.G / 255f * keep),
            B(src.Z * a + dst.B / 255f * keep),
            B(a + dst.A / 255f * keep));
    }

    /// <summary>Bilinear reads of an RGBA texture's CPU copy; white when there is none to read.</summary>
    private readonly struct TextureSampler
    {
        private readonly ReadOnlyMemory<byte> _data;
        private readonly int _w, _h;
        private readonly bool _repeat, _point;

        private TextureSampler(ReadOnlyMemory<byte> data, int w, int h, bool repeat, bool point)
        {
            _data = data;
            _w = w;
            _h = h;
            _repeat = repeat;
            _point = point;
        }

        public static TextureSampler For(Texture? texture)
        {
            if (!texture.IsAlive() || texture!.Width <= 0 || texture.Height <= 0) return default;
            ReadOnlyMemory<byte> data = texture switch
            {
                Texture2D { Format: TextureFormat.RGBA32 } t2 => t2.UploadData,
                RenderTexture { Format: RenderTextureFormat.ARGB32, IsCreated: true } rt => rt.GetPixelData().ToArray(),
                _ => ReadOnlyMemory<byte>.Empty,
            };
            if (data.Length < texture.Width * texture.Height * 4) return default;
            return new TextureSampler(data, texture.Width, texture.Height, texture.WrapMode == TextureWrapMode.Repeat, texture.FilterMode == FilterMode.Point);
        }

        public Vector4 Sample(Vector2 uv)
        {
            if (_w == 0) return Vector4.One;
            var span = _data.Span;
            if (_point) return Texel(span, (int)MathF.Floor(uv.X * _w), (int)MathF.Floor(uv.Y * _h));
            float fx = uv.X * _w - 0.5f, fy = uv.Y * _h - 0.5f;
            int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
            float tx = fx - ix, ty = fy - iy;
            var a = Texel(span, ix, iy);
            var b = Texel(span, ix + 1, iy);
            var c = Texel(span, ix, iy + 1);
            var d = Texel(span, ix + 1, iy + 1);
            return Vector4.Lerp(Vector4.Lerp(a, b, tx), Vector4.Lerp(c, d, tx), ty);
        }

        private Vector4 Texel(ReadOnlySpan<byte> span, int x, int y)
        {
            x = Wrap(x, _w);
            y = Wrap(y, _h);
            int i = (y * _w + x) * 4;
            return new Vector4(span[i], span[i + 1], span[i + 2], span[i + 3]) * (1f / 255f);
        }

        private int Wrap(int v, int size) => _repeat ? ((v % size) + size) % size : Math.Clamp(v, 0, size - 1);
    }
}
