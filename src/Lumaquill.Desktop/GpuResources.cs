using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Lumaquill.Engine.Rendering.Mesh;
using EngineTexture = Lumaquill.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Lumaquill.Desktop;

/// <summary>
/// GPU copies of engine textures and meshes, re-uploaded when their content version moves and released once the
/// engine object is destroyed.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Raylib's texture parameter for the level-of-detail bias, in hundredths of a level.</summary>
    private const int MipmapBiasRatio = 0x4000;

    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version = int.MinValue;
    }

    /// <summary>Per sub-mesh: de-indexed triangles (Raylib meshes take 16-bit indices only) or line points in local space.</summary>
    internal sealed class GpuMesh
    {
        public int Version = int.MinValue;
        public List<RlMesh?> Triangles = new();
        public List<System.Numerics.Vector3[]?> Lines = new();
    }

    /// <summary>The GPU texture of <paramref name="texture"/>, uploaded if it changed; null when it cannot be drawn.</summary>
    public RlTexture? Texture(EngineTexture? texture)
    {
        if (!texture.IsAlive() || texture!.Format != TextureFormat.RGBA32) return null;
        if (!_textures.TryGetValue(texture, out var gpu)) _textures[texture] = gpu = new GpuTexture();
        if (gpu.Version != texture.ContentVersion || gpu.Texture.Width != texture.Width || gpu.Texture.Height != texture.Height)
        {
            var data = texture.UploadData;
            if (data.Length < texture.Width * texture.Height * 4) return null;
            bool sameSize = gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height;
            if (sameSize && gpu.Version == texture.ContentVersion - 1 && texture.ChangedRegion is { } region)
            {
                UploadRegion(gpu.Texture.Id, data.Span, texture.Width, region);
            }
            else fixed (byte* p = data.Span)
            {
                if (sameSize)
                {
                    Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    if (gpu.Texture.Id != 0) Rlgl.UnloadTexture(gpu.Texture.Id);
                    uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }
            if (texture.FilterMode == FilterMode.Point)
            {
                Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Point);
            }
            else
            {
                // Text and images are mostly seen smaller than their texels: without mipmaps thin strokes drop out.
                Raylib.GenTextureMipmaps(ref gpu.Texture);
                Raylib.SetTextureFilter(gpu.Texture, gpu.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                // Half a level sharper than the exact footprint: small text stays crisp without its strokes dropping out.
                if (gpu.Texture.Mipmaps > 1) Rlgl.TextureParameters(gpu.Texture.Id, MipmapBiasRatio, -50);
            }
            Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Version = texture.ContentVersion;
            texture.ReleaseUploadData();
        }
        return gpu.Texture.Id == 0 ? null : gpu.Texture;
    }

    /// <summary>Uploads one changed rectangle (rows bottom first, as the texture holds them), packed tight as GL expects.</summary>
    private static void UploadRegion(uint id, ReadOnlySpan<byte> data, int width, (int X, int Y, int Width, int Height) r)
    {
        int rowBytes = r.Width * 4;
        byte[] packed = System.Buffers.ArrayPool<byte>.Shared.Rent(rowBytes * r.Height);
        try
        {
            for (int row = 0; row < r.Height; row++)
                data.Slice(((r.Y + row) * width + r.X) * 4, rowBytes).CopyTo(packed.AsSpan(row * rowBytes));
            fixed (byte* p = packed)
                Rlgl.UpdateTexture(id, r.X, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(packed);
        }
    }

    public GpuMesh? Mesh(EngineMesh? mesh)
    {
        if (!mesh.IsAlive()) return null;
        if (!_meshes.TryGetValue(mesh!, out var gpu)) _meshes[mesh!] = gpu = new GpuMesh();
        if (gpu.Version == mesh!.ContentVersion) return gpu;
        Release(gpu);
        var vertices = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var topology = mesh.GetTopology(s);
            var indices = mesh.GetIndices(s);
            if (topology == MeshTopology.Triangles)
            {
                GlSpace.SwapWinding(indices);
                gpu.Triangles.Add(Upload(mesh, indices));
                gpu.Lines.Add(null);
            }
            else if (topology == MeshTopology.Lines)
            {
                var points = new System.Numerics.Vector3[indices.Length & ~1];
                for (int i = 0; i < points.Length; i++) points[i] = (uint)indices[i] < (uint)vertices.Length ? vertices[indices[i]] : default;
                gpu.Triangles.Add(null);
                gpu.Lines.Add(points);
            }
            else
            {
                gpu.Triangles.Add(null);
                gpu.Lines.Add(null);
            }
        }
        gpu.Version = mesh.ContentVersion;
        return gpu;
    }

    private static RlMesh? Upload(EngineMesh mesh, int[] indices)
    {
        var streams = MeshStreams.Deindex(mesh, indices);
        int n = streams.VertexCount;
        if (n == 0) return null;
        // Raylib frees these with its own allocator on unload.
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = n / 3,
            Vertices = Copy(streams.Positions),
            TexCoords = Copy(streams.TexCoords),
            Normals = Copy(streams.Normals),
        };
        if (streams.FlatPositions is { } flat) m.TexCoords2 = Copy(flat);
        if (streams.Colours is { } colours)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)colours.Length);
            colours.CopyTo(new Span<byte>(m.Colors, colours.Length));
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static float* Copy(float[] data)
    {
        var p = (float*)Raylib.MemAlloc((uint)(data.Length * sizeof(float)));
        data.CopyTo(new Span<float>(p, data.Length));
        return p;
    }

    private static void Release(GpuMesh gpu)
    {
        foreach (var m in gpu.Triangles)
            if (m is { } mesh) Raylib.UnloadMesh(mesh);
        gpu.Triangles.Clear();
        gpu.Lines.Clear();
    }

    /// <summary>Frees the GPU side of destroyed textures and meshes.</summary>
    public void Sweep()
    {
        List<EngineTexture>? deadTextures = null;
        foreach (var (t, g) in _textures)
        {
            if (t.IsAlive()) continue;
            if (g.Texture.Id != 0) Rlgl.UnloadTexture(g.Texture.Id);
            (deadTextures ??= new()).Add(t);
        }
        if (deadTextures is not null)
            foreach (var t in deadTextures) _textures.Remove(t);

        List<EngineMesh>? deadMeshes = null;
        foreach (var (m, g) in _meshes)
        {
            if (m.IsAlive()) continue;
            Release(g);
            (deadMeshes ??= new()).Add(m);
        }
        if (deadMeshes is not null)
            foreach (var m in deadMeshes) _meshes.Remove(m);
    }

    public void Dispose()
    {
        foreach (var g in _textures.Values)
            if (g.Texture.Id != 0) Rlgl.UnloadTexture(g.Texture.Id);
        _textures.Clear();
        foreach (var g in _meshes.Values) Release(g);
        _meshes.Clear();
    }
}
