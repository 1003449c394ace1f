using System.Buffers;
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
internal sealed unsafe partial class GpuResources : IDisposable
{
    private const uint GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private const int GlRgba8 = 0x8058;

    /// <summary>A new texture of at least this many bytes arrives over several frames instead of stalling one.</summary>
    internal const int StagedUploadBytes = 8 * 1024 * 1024;

    /// <summary>Upload time a staged texture may take of one frame.</summary>
    private const double StagedUploadMillisecondsPerFrame = 4;

    /// <summary>Rows of one staged band: about a megabyte at 4,000 texels a row.</summary>
    private const int StagedBandRows = 64;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static partial void GenTextures(int count, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexStorage2D")]
    private static partial void TexStorage2D(uint target, int levels, int internalFormat, int width, int height);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);

    /// <summary>Raylib's texture parameter for the level-of-detail bias, in hundredths of a level.</summary>
    private const int MipmapBiasRatio = 0x4000;

    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version = int.MinValue;
        /// <summary>Levels 1 and up as last sent, kept once the texture takes partial uploads.</summary>
        public byte[][]? Levels;
        /// <summary>A large texture still on its way up; drawn only once every level has arrived.</summary>
        public StagedUpload? Staged;
    }

    /// <summary>
    /// The base level goes up in row bands within a time budget a frame while a worker box-filters the levels above
    /// it; the levels follow the same way once the worker is done.
    /// </summary>
    internal sealed class StagedUpload
    {
        public required int Version;
        public required ReadOnlyMemory<byte> Data;
        public required Task<byte[][]> Levels;
        public int Level;
        public int Row;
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
            if (gpu.Staged is { } staged && staged.Version == texture.ContentVersion)
                return ContinueStaged(texture, gpu, staged);
            gpu.Staged = null;
            var data = texture.UploadData;
            if (data.Length < texture.Width * texture.Height * 4) return null;
            // Only a texture new to the GPU: one that is shown already keeps showing while it changes.
            if (data.Length >= StagedUploadBytes && texture.FilterMode != FilterMode.Point
                && (gpu.Texture.Id == 0 || gpu.Texture.Width != texture.Width || gpu.Texture.Height != texture.Height))
                return StartStaged(texture, gpu, texture.UploadData);
            long timed = FramePasses.UploadStart();
            bool sameSize = gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height;
            var whole = (0, 0, texture.Width, texture.Height);
            if (sameSize && gpu.Version == texture.ContentVersion - 1 && texture.ChangedRegion is { } region)
            {
                UploadRegion(gpu.Texture.Id, data.Span, texture.Width, region);
                // Only the levels under the changed pixels: a video tile in a panel costs its own area, not the panel's.
                if (gpu.Texture.Mipmaps > 1) UpdateLevels(gpu, data.Span, gpu.Levels is null ? whole : region);
            }
            else
            {
                fixed (byte* p = data.Span)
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
                        gpu.Levels = null;
                    }
                }
                if (texture.FilterMode == FilterMode.Point)
                {
                    Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Point);
                }
                else if (gpu.Levels is not null && gpu.Texture.Mipmaps > 1)
                {
                    UpdateLevels(gpu, data.Span, whole);
                }
                else
                {
                    // Text and images are mostly seen smaller than their texels: without mipmaps thin strokes drop out.
                    Raylib.GenTextureMipmaps(ref gpu.Texture);
                    Raylib.SetTextureFilter(gpu.Texture, gpu.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                    // Half a level sharper than the exact footprint: small text stays crisp without its strokes dropping out.
                    if (gpu.Texture.Mipmaps > 1) Rlgl.TextureParameters(gpu.Texture.Id, MipmapBiasRatio, -50);
                }
            }
            Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Version = texture.ContentVersion;
            texture.ReleaseUploadData();
            FramePasses.UploadEnd(timed);
        }
        return gpu.Texture.Id == 0 ? null : gpu.Texture;
    }

    private RlTexture? StartStaged(EngineTexture texture, GpuTexture gpu, ReadOnlyMemory<byte> data)
    {
        long timed = FramePasses.UploadStart();
        int width = texture.Width, height = texture.Height;
        if (gpu.Texture.Id == 0 || gpu.Texture.Width != width || gpu.Texture.Height != height || gpu.Texture.Mipmaps <= 1)
        {
            if (gpu.Texture.Id != 0) Rlgl.UnloadTexture(gpu.Texture.Id);
            int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
            // Storage only: GL allocates every level now, the texels follow band by band.
            uint id;
            GenTextures(1, &id);
            BindTexture(GlTexture2D, id);
            TexStorage2D(GlTexture2D, levels, GlRgba8, width, height);
            BindTexture(GlTexture2D, 0);
            gpu.Texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
            Rlgl.TextureParameters(id, MipmapBiasRatio, -50);
        }
        gpu.Levels = null;
        int count = gpu.Texture.Mipmaps;
        var levelsTask = Task.Run(() =>
        {
            var chain = NewLevels(width, height, count);
            Cascade(data.Span, width, height, chain, (0, 0, width, height), new (int, int, int, int)[count - 1]);
            return chain;
        });
        gpu.Staged = new StagedUpload { Version = texture.ContentVersion, Data = data, Levels = levelsTask };
        FramePasses.UploadEnd(timed);
        return ContinueStaged(texture, gpu, gpu.Staged);
    }

    private static RlTexture? ContinueStaged(EngineTexture texture, GpuTexture gpu, StagedUpload staged)
    {
        long timed = FramePasses.UploadStart();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        BindTexture(GlTexture2D, gpu.Texture.Id);
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < StagedUploadMillisecondsPerFrame)
        {
            ReadOnlySpan<byte> level;
            int w = gpu.Texture.Width, h = gpu.Texture.Height;
            if (staged.Level == 0)
            {
                level = staged.Data.Span;
            }
            else
            {
                if (!staged.Levels.IsCompleted) break;
                level = staged.Levels.Result[staged.Level - 1];
                w = Math.Max(1, w >> staged.Level);
                h = Math.Max(1, h >> staged.Level);
            }
            int rows = Math.Min(StagedBandRows, h - staged.Row);
            fixed (byte* p = level.Slice(staged.Row * w * 4, rows * w * 4))
                TexSubImage2D(GlTexture2D, staged.Level, 0, staged.Row, w, rows, GlRgba, GlUnsignedByte, p);
            staged.Row += rows;
            if (staged.Row < h) continue;
            staged.Row = 0;
            if (++staged.Level < gpu.Texture.Mipmaps) continue;

            BindTexture(GlTexture2D, 0);
            Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Staged = null;
            gpu.Version = texture.ContentVersion;
            texture.ReleaseUploadData();
            FramePasses.UploadEnd(timed);
            return gpu.Texture;
        }
        BindTexture(GlTexture2D, 0);
        FramePasses.UploadEnd(timed);
        return null;
    }

    /// <summary>Whether <paramref name="texture"/> is still on its way up (not drawn until it has arrived).</summary>
    public bool IsArriving(EngineTexture? texture) =>
        texture is not null && _textures.TryGetValue(texture, out var gpu) && gpu.Staged is not null;

    /// <summary>Uploads one changed rectangle (rows bottom first, as the texture holds them), packed tight as GL expects.</summary>
    private static void UploadRegion(uint id, ReadOnlySpan<byte> data, int width, (int X, int Y, int Width, int Height) r)
    {
        int rowBytes = r.Width * 4;
        if (r.X == 0 && r.Width == width)
        {
            // Whole rows lie packed already: a camera image redrawn in full goes up without a copy.
            fixed (byte* p = data.Slice(r.Y * rowBytes, rowBytes * r.Height))
                Rlgl.UpdateTexture(id, 0, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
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

    /// <summary>
    /// Box-filters the levels above the base under one rectangle of it (rows bottom first) from the kept copy of
    /// the level below, and sends just those texels; the first call keeps and sends every level.
    /// </summary>
    private static void UpdateLevels(GpuTexture gpu, ReadOnlySpan<byte> level0, (int X, int Y, int Width, int Height) r)
    {
        int levels = gpu.Texture.Mipmaps;
        if (gpu.Levels is null || gpu.Levels.Length != levels - 1)
        {
            gpu.Levels = NewLevels(gpu.Texture.Width, gpu.Texture.Height, levels);
            r = (0, 0, gpu.Texture.Width, gpu.Texture.Height);
        }
        Span<(int X0, int Y0, int X1, int Y1)> touched = stackalloc (int, int, int, int)[levels - 1];
        Cascade(level0, gpu.Texture.Width, gpu.Texture.Height, gpu.Levels, r, touched);
        BindTexture(GlTexture2D, gpu.Texture.Id);
        int dw = gpu.Texture.Width;
        for (int k = 1; k < levels; k++)
        {
            dw = Math.Max(1, dw >> 1);
            var (x0, y0, x1, y1) = touched[k - 1];
            int rowBytes = (x1 - x0) * 4;
            byte[] packed = ArrayPool<byte>.Shared.Rent(rowBytes * (y1 - y0));
            for (int y = y0; y < y1; y++)
                gpu.Levels[k - 1].AsSpan((y * dw + x0) * 4, rowBytes).CopyTo(packed.AsSpan((y - y0) * rowBytes));
            fixed (byte* p = packed) TexSubImage2D(GlTexture2D, k, x0, y0, x1 - x0, y1 - y0, GlRgba, GlUnsignedByte, p);
            ArrayPool<byte>.Shared.Return(packed);
        }
        BindTexture(GlTexture2D, 0);
    }

    /// <summary>RGBA buffers for levels 1 to <paramref name="levels"/> - 1 of a <paramref name="width"/> × <paramref name="height"/> base.</summary>
    internal static byte[][] NewLevels(int width, int height, int levels)
    {
        var result = new byte[levels - 1][];
        for (int k = 1; k < levels; k++)
        {
            width = Math.Max(1, width >> 1);
            height = Math.Max(1, height >> 1);
            result[k - 1] = new byte[width * height * 4];
        }
        return result;
    }

    /// <summary>Brings every level up to date with the base under rectangle <paramref name="r"/>; <paramref name="touched"/> gets what changed per level.</summary>
    internal static void Cascade(ReadOnlySpan<byte> level0, int width, int height, byte[][] levels, (int X, int Y, int Width, int Height) r,
        Span<(int X0, int Y0, int X1, int Y1)> touched)
    {
        int x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        var src = level0;
        int sw = width, sh = height;
        for (int k = 1; k <= levels.Length; k++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            x0 >>= 1;
            y0 >>= 1;
            x1 = Math.Min(dw, (x1 + 1) >> 1);
            y1 = Math.Min(dh, (y1 + 1) >> 1);
            Downsample(src, sw, sh, levels[k - 1], dw, x0, y0, x1, y1);
            touched[k - 1] = (x0, y0, x1, y1);
            src = levels[k - 1];
            (sw, sh) = (dw, dh);
        }
    }

    /// <summary>Each texel of the rectangle is the mean of the 2 × 2 below it (an odd last row or column is left out, as GL's levels are).</summary>
    internal static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            int ya = Math.Min(2 * y, sh - 1), yb = Math.Min(2 * y + 1, sh - 1);
            var rowA = src.Slice(ya * sw * 4, sw * 4);
            var rowB = src.Slice(yb * sw * 4, sw * 4);
            var outRow = dst.Slice(y * dw * 4, dw * 4);
            for (int x = x0; x < x1; x++)
            {
                int xa = Math.Min(2 * x, sw - 1) * 4, xb = Math.Min(2 * x + 1, sw - 1) * 4;
                for (int c = 0; c < 4; c++)
                    outRow[x * 4 + c] = (byte)((rowA[xa + c] + rowA[xb + c] + rowB[xa + c] + rowB[xb + c] + 2) >> 2);
            }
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
