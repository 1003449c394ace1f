/*
 * Turns a sprite and a colour into a four-vertex mesh plus a property block, and hands both to a
 * MeshRenderer. Awake finds or adds the components, creates the mesh and block, then calls Apply,
 * which the property setters also call on later changes. Sprite renderers share one material, so
 * whatever differs between them has to go through the block or the mesh.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// Draws a sprite as one double-sided transparent quad (its rect at the sprite's pixels per unit, about its pivot),
/// tinted by <see cref="Color"/> through the renderer's property block, with a mesh renderer on the same object.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");

    private Sprite? _sprite;
    private Color _color = Color.White;
    /// <summary>
    /// Not carried over to a clone, which gets its own mesh and block in Awake rather than writing
    /// into the source's.
    /// </summary>
    [NotCloned] private Mesh? _mesh;
    [NotCloned] private MeshRenderer? _renderer;
    [NotCloned] private MaterialPropertyBlock? _block;
    private static readonly RuntimeLocal<Material> s_material = new();

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // No equality check here, so assigning the same sprite again rebuilds the quad.
            _sprite = value;
            Apply();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            Apply();
        }
    }

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _mesh = new Mesh("Sprite Quad");
        filter.SharedMesh = _mesh;
        _renderer.SharedMaterial = s_material.GetOrCreate(static () =>
            new Material(Shader.Find(Shader.UnlitTransparent)!) { Name = "Sprite", Cull = CullMode.Off, RenderQueue = RenderQueue.Transparent + 1 });
        _renderer.ShadowCastingMode = ShadowCastingMode.Off;
        _block = new MaterialPropertyBlock();
        // Picks up a sprite or colour set before Awake, when Apply returned early.
        Apply();
    }

    protected override void OnEnable()
    {
        if (_renderer.IsAlive()) _renderer!.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_renderer.IsAlive()) _renderer!.Enabled = false;
    }

    private void Apply()
    {
        if (_mesh is null || _renderer is null || _block is null) return;
        // Clearing first means a null or destroyed sprite leaves an empty mesh, so nothing is
        // drawn.
        _mesh.Clear();
        if (_sprite.IsAlive())
        {
            var r = _sprite!.Rect;
            float w = r.Width / _sprite.PixelsPerUnit, h = r.Height / _sprite.PixelsPerUnit;
            // Places the pivot at the local origin: a 200x100 rect at 100 pixels per unit with
            // pivot (0.5, 0.5) gives w = 2, h = 1, x0 = -1, y0 = -0.5.
            float x0 = -_sprite.Pivot.X * w, y0 = -_sprite.Pivot.Y * h;
            var t = _sprite.Texture;
            float u0 = r.X / t.Width, v0 = r.Y / t.Height, u1 = r.XMax / t.Width, v1 = r.YMax / t.Height;
            // Corners run bottom-left, top-left, top-right, bottom-right; the UVs below must keep
            // this order, and the two triangles share the diagonal from 0 to 2.
            _mesh.SetVertices([new Vector3(x0, y0, 0f), new Vector3(x0, y0 + h, 0f), new Vector3(x0 + w, y0 + h, 0f), new Vector3(x0 + w, y0, 0f)]);
            _mesh.SetUVs(0, [new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0)]);
            _mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
            _block.SetTexture(s_mainTex, t);
        }
        _block.SetColor(s_color, _color);
        _renderer.SetPropertyBlock(_block);
    }

    protected override void OnDestroy()
    {
        if (_mesh.IsAlive()) Destroy(_mesh!);
        // With the mesh null, a setter called after destruction makes Apply return at once.
        _mesh = null;
    }
}
