using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}

public enum MeshTopology
{
    Triangles = 0,
    Lines = 3,
}

/// <summary>
/// Vertex channels (positions, normals, tangents, colours, UV0 as 2D, UV1 as 3D) and index lists per sub-mesh.
/// Winding: a triangle (a, b, c) faces along cross(b − a, c − a); in the engine's left-handed frame that side sees the
/// corners clockwise. Normals, back-face culling and physics back-face tests all use this one rule.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>Largest vertex count a mesh accepts.</summary>
    public const int MaxVertexCount = 1_000_000;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color32[] _colors = Array.Empty<Color32>();
    private Vector2[] _uv0 = Array.Empty<Vector2>();
    private Vector3[] _uv1 = Array.Empty<Vector3>();
    private readonly List<SubMesh> _subMeshes = new() { new SubMesh(Array.Empty<int>(), MeshTopology.Triangles) };
    private IndexFormat _indexFormat = IndexFormat.UInt16;
    private Bounds _bounds;

    private readonly record struct SubMesh(int[] Indices, MeshTopology Topology);

    public Mesh() => Name = string.Empty;

    public Mesh(string name) => Name = name;

    /// <summary>Bumped by every change; the window re-uploads when it differs from what it last saw.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Hint that the mesh is rebuilt often (the window keeps its buffers streaming).</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Native slot for the window's GPU buffers; engine code never reads it.</summary>
    public object? BackendHandle { get; set; }

    public int VertexCount => _vertices.Length;

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > 65535)
                throw new InvalidOperationException($"Mesh '{Name}' has {_vertices.Length} vertices; 16-bit indices reach only 65,535.");
            _indexFormat = value;
            Touch();
        }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Touch();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMesh(Array.Empty<int>(), MeshTopology.Triangles));
            Touch();
        }
    }

    // Channels. Getters return copies; a setter copies its array. Channels other than positions are empty or
    // exactly one entry per vertex.

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => _normals = Channel(value, nameof(Normals));
    }

    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set => _tangents = Channel(value, nameof(Tangents));
    }

    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set => _colors = Channel(value, nameof(Colors32));
    }

    public Color[] Colors
    {
        get => Array.ConvertAll(_colors, c => c.ToColor());
        set => _colors = Channel(value is null ? null : Array.ConvertAll(value, c => c.ToColor32()), nameof(Colors));
    }

    /// <summary>UV channel 0 (2D).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv0.Clone();
        set => _uv0 = Channel(value, nameof(Uv));
    }

    /// <summary>UV channel 1, three components.</summary>
    public Vector3[] Uv2
    {
        get => (Vector3[])_uv1.Clone();
        set => _uv1 = Channel(value, nameof(Uv2));
    }

    /// <summary>Indices of every triangle sub-mesh, in sub-mesh order.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new List<int>();
            foreach (var s in _subMeshes)
                if (s.Topology == MeshTopology.Triangles) all.AddRange(s.Indices);
            return all.ToArray();
        }
        set => SetTriangles(value, 0);
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        int n = vertices.Count;
        if (n > MaxVertexCount) throw new ArgumentException($"A mesh holds at most {MaxVertexCount:N0} vertices, not {n:N0}.", nameof(vertices));
        if (_indexFormat == IndexFormat.UInt16 && n > 65535)
            throw new InvalidOperationException($"Mesh '{Name}' uses 16-bit indices, which reach only 65,535 vertices; set the 32-bit index format first.");
        var v = CopyOf(vertices);
        if (n != _vertices.Length)
        {
            // Other channels follow the new count (kept where they fit, zero beyond).
            Array.Resize(ref _normals, _normals.Length == 0 ? 0 : n);
            Array.Resize(ref _tangents, _tangents.Length == 0 ? 0 : n);
            Array.Resize(ref _colors, _colors.Length == 0 ? 0 : n);
            Array.Resize(ref _uv0, _uv0.Length == 0 ? 0 : n);
            Array.Resize(ref _uv1, _uv1.Length == 0 ? 0 : n);
        }
        _vertices = v;
        Touch();
    }

    public void SetNormals(IReadOnlyList<Vector3> normals) => _normals = Channel(normals, nameof(Normals));
    public void SetTangents(IReadOnlyList<Vector4> tangents) => _tangents = Channel(tangents, nameof(Tangents));
    public void SetColors(IReadOnlyList<Color32> colors) => _colors = Channel(colors, nameof(Colors32));

    /// <summary>Sets UV channel 0 or 1 from 2D coordinates (channel 1 gets z = 0).</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        if (channel == 0) _uv0 = Channel(uvs, "UV0");
        else if (channel == 1) _uv1 = Channel(uvs.Select(u => new Vector3(u, 0f)).ToArray(), "UV1");
        else throw new ArgumentOutOfRangeException(nameof(channel), "Channels 0 and 1 are supported.");
    }

    /// <summary>Sets UV channel 0 (z dropped) or 1 from 3D coordinates.</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector3> uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        if (channel == 0) _uv0 = Channel(uvs.Select(u => new Vector2(u.X, u.Y)).ToArray(), "UV0");
        else if (channel == 1) _uv1 = Channel(uvs, "UV1");
        else throw new ArgumentOutOfRangeException(nameof(channel), "Channels 0 and 1 are supported.");
    }

    public void GetVertices(List<Vector3> into) => Fill(into, _vertices);
    public void GetNormals(List<Vector3> into) => Fill(into, _normals);
    public void GetTangents(List<Vector4> into) => Fill(into, _tangents);
    public void GetColors(List<Color32> into) => Fill(into, _colors);

    public void GetUVs(int channel, List<Vector2> into)
    {
        if (channel == 0) Fill(into, _uv0);
        else if (channel == 1)
        {
            into.Clear();
            foreach (var u in _uv1) into.Add(new Vector2(u.X, u.Y));
        }
        else throw new ArgumentOutOfRangeException(nameof(channel));
    }

    public void GetUVs(int channel, List<Vector3> into)
    {
        if (channel == 1) Fill(into, _uv1);
        else if (channel == 0)
        {
            into.Clear();
            foreach (var u in _uv0) into.Add(new Vector3(u, 0f));
        }
        else throw new ArgumentOutOfRangeException(nameof(channel));
    }

    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0) throw new ArgumentException($"Triangle index count {triangles.Count} is not a multiple of 3.", nameof(triangles));
        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);
    }

    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if ((uint)subMesh >= (uint)_subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {_subMeshes.Count} sub-meshes.");
        if (topology == MeshTopology.Lines && indices.Count % 2 != 0) throw new ArgumentException("Line indices come in pairs.", nameof(indices));
        var copy = CopyOf(indices);
        CheckIndices(copy, _vertices.Length, nameof(indices));
        _subMeshes[subMesh] = new SubMesh(copy, topology);
        if (calculateBounds) RecalculateBoundsCore();
        Touch();
    }

    /// <summary>
    /// Takes the given arrays as the mesh's positions, triangles (one sub-mesh) and optional UV and colour channels
    /// without copying them: for builders of meshes of millions of vertices, where a copy of each channel costs as much
    /// as building it. The mesh owns the arrays from here on: the caller hands them over and must not write them again
    /// (reading stays fine). The mesh never writes a channel in place (every later change replaces it whole), so one
    /// array may serve two channels. Normals and tangents are cleared, and bounds are left to the caller.
    /// </summary>
    public void AdoptArrays(Vector3[] vertices, int[] triangles, Vector2[]? uv0 = null, Vector3[]? uv1 = null, Color32[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        int n = vertices.Length;
        if (n > MaxVertexCount) throw new ArgumentException($"A mesh holds at most {MaxVertexCount:N0} vertices, not {n:N0}.", nameof(vertices));
        if (_indexFormat == IndexFormat.UInt16 && n > 65535)
            throw new InvalidOperationException($"Mesh '{Name}' uses 16-bit indices, which reach only 65,535 vertices; set the 32-bit index format first.");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Triangle index count {triangles.Length} is not a multiple of 3.", nameof(triangles));
        CheckAdopted(uv0, n, "UV0");
        CheckAdopted(uv1, n, "UV1");
        CheckAdopted(colors, n, nameof(Colors32));
        CheckIndices(triangles, n, nameof(triangles));
        _vertices = vertices;
        _uv0 = uv0 ?? Array.Empty<Vector2>();
        _uv1 = uv1 ?? Array.Empty<Vector3>();
        _colors = colors ?? Array.Empty<Color32>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _subMeshes.Clear();
        _subMeshes.Add(new SubMesh(triangles, MeshTopology.Triangles));
        Touch();
    }

    private void CheckAdopted<T>(T[]? channel, int vertexCount, string what)
    {
        if (channel is not null && channel.Length != 0 && channel.Length != vertexCount)
            throw new ArgumentException($"{what} of mesh '{Name}' has {channel.Length} entries; the mesh has {vertexCount} vertices.");
    }

    /// <summary>Every index below the vertex count; the largest is found a vector at a time, since models carry
    /// millions of indices, and only a failure looks for the first one out of range.</summary>
    private void CheckIndices(ReadOnlySpan<int> indices, int vertexCount, string parameter)
    {
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<int, uint>(indices);
        uint largest = 0;
        int i = 0;
        if (Vector.IsHardwareAccelerated && all.Length >= Vector<uint>.Count * 4)
        {
            var m0 = Vector<uint>.Zero;
            var m1 = Vector<uint>.Zero;
            var m2 = Vector<uint>.Zero;
            var m3 = Vector<uint>.Zero;
            int step = Vector<uint>.Count;
            for (; i + step * 4 <= all.Length; i += step * 4)
            {
                m0 = Vector.Max(m0, new Vector<uint>(all.Slice(i)));
                m1 = Vector.Max(m1, new Vector<uint>(all.Slice(i + step)));
                m2 = Vector.Max(m2, new Vector<uint>(all.Slice(i + step * 2)));
                m3 = Vector.Max(m3, new Vector<uint>(all.Slice(i + step * 3)));
            }
            var m = Vector.Max(Vector.Max(m0, m1), Vector.Max(m2, m3));
            for (int k = 0; k < step; k++) largest = Math.Max(largest, m[k]);
        }
        for (; i < all.Length; i++) largest = Math.Max(largest, all[i]);
        if (largest < (uint)vertexCount) return;
        for (i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertexCount)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertexCount} vertices of mesh '{Name}'.", parameter);
    }

    public int[] GetIndices(int subMesh) => (int[])Sub(subMesh).Indices.Clone();

    public int[] GetTriangles(int subMesh)
    {
        var s = Sub(subMesh);
        return s.Topology == MeshTopology.Triangles ? (int[])s.Indices.Clone() : Array.Empty<int>();
    }

    public MeshTopology GetTopology(int subMesh) => Sub(subMesh).Topology;

    /// <summary>Empties every channel and index list; <paramref name="keepVertexLayout"/> is accepted for API parity.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _colors = Array.Empty<Color32>();
        _uv0 = Array.Empty<Vector2>();
        _uv1 = Array.Empty<Vector3>();
        for (int i = 0; i < _subMeshes.Count; i++) _subMeshes[i] = new SubMesh(Array.Empty<int>(), _subMeshes[i].Topology);
        _bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        RecalculateBoundsCore();
        Touch();
    }

    private void RecalculateBoundsCore()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Per-vertex normals from the triangles: each triangle adds cross(b − a, c − a), whose length is twice its area,
    /// so larger faces weigh more. Vertices are not merged by position; unused vertices get a zero normal.
    /// </summary>
    public void RecalculateNormals()
    {
        var acc = new Vector3[_vertices.Length];
        foreach (var s in _subMeshes)
        {
            if (s.Topology != MeshTopology.Triangles) continue;
            var ix = s.Indices;
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                int a = ix[t], b = ix[t + 1], c = ix[t + 2];
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                acc[a] += n;
                acc[b] += n;
                acc[c] += n;
            }
        }
        for (int i = 0; i < acc.Length; i++)
        {
            float len = acc[i].Length();
            acc[i] = len > 1e-20f ? acc[i] / len : Vector3.Zero;
        }
        _normals = acc;
        Touch();
    }

    /// <summary>Tangents along +U from UV0 and the normals; w is the bitangent sign.</summary>
    public void RecalculateTangents()
    {
        int n = _vertices.Length;
        if (_uv0.Length != n || _normals.Length != n)
            throw new InvalidOperationException($"Mesh '{Name}' needs UV0 and normals to compute tangents.");
        var tan = new Vector3[n];
        var bit = new Vector3[n];
        foreach (var s in _subMeshes)
        {
            if (s.Topology != MeshTopology.Triangles) continue;
            var ix = s.Indices;
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                int a = ix[t], b = ix[t + 1], c = ix[t + 2];
                var e1 = _vertices[b] - _vertices[a];
                var e2 = _vertices[c] - _vertices[a];
                var d1 = _uv0[b] - _uv0[a];
                var d2 = _uv0[c] - _uv0[a];
                float det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-20f) continue;
                float r = 1f / det;
                var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
                var tdir = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
        }
        var result = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var nrm = _normals[i];
            var t = MathUtil.Normalize(tan[i] - nrm * Vector3.Dot(nrm, tan[i]));
            if (t == Vector3.Zero) t = MathUtil.Normalize(Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        _tangents = result;
        Touch();
    }

    // Read-only views without copies (physics, the window, per-frame tag placement).
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector2> Uv0Span => _uv0;
    internal ReadOnlySpan<Vector3> Uv1Span => _uv1;
    internal ReadOnlySpan<Color32> ColorSpan => _colors;
    internal ReadOnlySpan<Vector4> TangentSpan => _tangents;
    public ReadOnlySpan<int> IndexSpan(int subMesh) => Sub(subMesh).Indices;

    private SubMesh Sub(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {_subMeshes.Count} sub-meshes.");
        return _subMeshes[subMesh];
    }

    private T[] Channel<T>(IReadOnlyList<T>? values, string what)
    {
        if (values is null || values.Count == 0)
        {
            Touch();
            return Array.Empty<T>();
        }
        if (values.Count != _vertices.Length)
            throw new ArgumentException($"{what} of mesh '{Name}' has {values.Count} entries; the mesh has {_vertices.Length} vertices.");
        var copy = CopyOf(values);
        Touch();
        return copy;
    }

    private static T[] Copy<T>(ReadOnlySpan<T> from)
    {
        // Overwritten whole at once, so the fresh array need not be cleared first.
        var copy = GC.AllocateUninitializedArray<T>(from.Length);
        from.CopyTo(copy);
        return copy;
    }

    /// <summary>A copy made in one block where the list is an array or a list: models reach millions of elements.</summary>
    private static T[] CopyOf<T>(IReadOnlyList<T> values)
    {
        switch (values)
        {
            case T[] array:
                return Copy(array);
            case List<T> list:
                return Copy(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        }
        var copy = new T[values.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = values[i];
        return copy;
    }

    private static void Fill<T>(List<T> into, T[] from)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(from);
    }

    private void Touch() => ContentVersion++;
}
