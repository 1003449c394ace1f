/*
 * Keeps vectors, textures and matrices in three separate dictionaries, so one ID can hold a value
 * of each kind at the same time. Setters replace only the entry of their own kind, and reads
 * report a missing ID by returning false. Writes raise Version without comparing old and new
 * values, so storing an equal value also counts as a change.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>Named shader values of a material or property block, keyed by property ID.</summary>
public sealed class ShaderPropertySheet : ICloneRemappable
{
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly Dictionary<int, Matrix4> _matrices = new();

    public bool IsEmpty => _vectors.Count == 0 && _textures.Count == 0 && _matrices.Count == 0;

    /// <summary>Bumped on every write, so the window can skip unchanged uploads.</summary>
    public int Version { get; private set; }

    public void SetVector(int id, Vector4 v)
    {
        _vectors[id] = v;
        Version++;
    }

    public bool TryGetVector(int id, out Vector4 v) => _vectors.TryGetValue(id, out v);

    /// <summary>
    /// A null texture is stored as an entry: Contains and TryGetTexture then return true, and the
    /// sheet no longer counts as empty.
    /// </summary>
    public void SetTexture(int id, Texture? t)
    {
        _textures[id] = t;
        Version++;
    }

    public bool TryGetTexture(int id, out Texture? t) => _textures.TryGetValue(id, out t);

    public void SetMatrix(int id, Matrix4 m)
    {
        _matrices[id] = m;
        Version++;
    }

    public bool TryGetMatrix(int id, out Matrix4 m) => _matrices.TryGetValue(id, out m);

    public bool Contains(int id) => _vectors.ContainsKey(id) || _textures.ContainsKey(id) || _matrices.ContainsKey(id);

    /// <summary>
    /// These are live views, not snapshots; adding a new ID while enumerating one makes its
    /// enumerator throw.
    /// </summary>
    public IEnumerable<KeyValuePair<int, Vector4>> Vectors => _vectors;
    public IEnumerable<KeyValuePair<int, Texture?>> Textures => _textures;
    public IEnumerable<KeyValuePair<int, Matrix4>> Matrices => _matrices;

    public void Clear()
    {
        _vectors.Clear();
        _textures.Clear();
        _matrices.Clear();
        Version++;
    }

    public void CopyFrom(ShaderPropertySheet other)
    {
        // Without this check the clears below would empty the source before the loops read it.
        if (ReferenceEquals(other, this)) return;
        _vectors.Clear();
        _textures.Clear();
        _matrices.Clear();
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._matrices) _matrices[kv.Key] = kv.Value;
        // Counts as one write however many entries came over; the other sheet's Version is not
        // taken, so a fresh Copy starts at 1.
        Version++;
    }

    public ShaderPropertySheet Copy()
    {
        var c = new ShaderPropertySheet();
        c.CopyFrom(this);
        return c;
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap) => Copy();
}
