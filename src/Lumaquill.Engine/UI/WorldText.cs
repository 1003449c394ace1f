using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

public enum WorldTextAnchor
{
    MiddleCenter = 0,
    MiddleLeft = 1,
}

/// <summary>
/// A world-space text label drawn as quads over the shared <see cref="GlyphAtlas"/> by a mesh renderer on the same
/// object; the mesh is rebuilt only when the text, colour, size or anchor changes. Rich-text tags are not drawn.
/// </summary>
public sealed class WorldText : Behaviour
{
    [NotCloned] private Mesh? _mesh;
    [NotCloned] private MeshRenderer? _renderer;
    [NotCloned] private bool _dirty = true;
    private string _text = string.Empty;
    private Color _color = Color.White;
    private float _characterSize = 0.01f;
    private WorldTextAnchor _anchor;
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colours = new();
    private readonly List<int> _triangles = new();

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    /// <summary>Height of one em in the object's local units (metres at scale 1).</summary>
    public float CharacterSize
    {
        get => _characterSize;
        set => Set(ref _characterSize, value);
    }

    public WorldTextAnchor Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    /// <summary>Times the mesh was rebuilt (a cost figure for tests and benchmarks).</summary>
    public int RebuildCount { get; private set; }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
        if (_mesh is not null) Rebuild();
    }

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _mesh = new Mesh("World Text") { };
        _mesh.MarkDynamic();
        filter.SharedMesh = _mesh;
        _renderer.SharedMaterial = GlyphAtlas.Current.Material;
        _renderer.ShadowCastingMode = ShadowCastingMode.Off;
        Rebuild();
    }

    /// <summary>The quads of the current text (built now if the label has not woken yet).</summary>
    public Mesh? Mesh => _mesh;

    private void Rebuild()
    {
        if (_mesh is null || !_dirty) return;
        _dirty = false;
        RebuildCount++;
        var atlas = GlyphAtlas.Current;
        _vertices.Clear();
        _uvs.Clear();
        _colours.Clear();
        _triangles.Clear();
        float scale = _characterSize / GlyphAtlas.PixelSize;
        float width = 0f;
        bool inTag = false;
        foreach (char c in _text)
        {
            if (c == '<') inTag = true;
            if (!inTag) width += atlas.Get(c).Advance;
            if (c == '>') inTag = false;
        }
        float pen = _anchor == WorldTextAnchor.MiddleCenter ? -width * 0.5f : 0f;
        // The baseline sits so that the text's ascent-to-descent band is centred on the origin.
        float baseline = -(atlas.Ascent - atlas.Descent) * 0.5f;
        float cell = GlyphAtlas.CellPixels, pad = GlyphAtlas.PadPixels;
        var colour = _color.ToColor32();
        inTag = false;
        foreach (char c in _text)
        {
            if (c == '<') inTag = true;
            if (inTag)
            {
                if (c == '>') inTag = false;
                continue;
            }
            var g = atlas.Get(c);
            if (c != ' ')
            {
                float x0 = (pen - pad) * scale, x1 = (pen - pad + cell) * scale;
                float yTop = (baseline + pad + atlas.Ascent) * scale, yBottom = yTop - cell * scale;
                int k = _vertices.Count;
                _vertices.Add(new Vector3(x0, yBottom, 0f));
                _vertices.Add(new Vector3(x0, yTop, 0f));
                _vertices.Add(new Vector3(x1, yTop, 0f));
                _vertices.Add(new Vector3(x1, yBottom, 0f));
                _uvs.Add(new Vector2(g.U0, g.V0));
                _uvs.Add(new Vector2(g.U0, g.V1));
                _uvs.Add(new Vector2(g.U1, g.V1));
                _uvs.Add(new Vector2(g.U1, g.V0));
                for (int i = 0; i < 4; i++) _colours.Add(colour);
                _triangles.Add(k);
                _triangles.Add(k + 1);
                _triangles.Add(k + 2);
                _triangles.Add(k);
                _triangles.Add(k + 2);
                _triangles.Add(k + 3);
            }
            pen += g.Advance;
        }
        _mesh.Clear();
        _mesh.SetVertices(_vertices);
        _mesh.SetUVs(0, _uvs);
        _mesh.SetColors(_colours);
        _mesh.SetTriangles(_triangles, 0);
    }

    protected override void OnDestroy()
    {
        if (_mesh.IsAlive()) Destroy(_mesh!);
        _mesh = null;
    }
}
