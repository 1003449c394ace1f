using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>
/// Something the window draws: materials (shared, or an instance made on first <see cref="Material"/> access),
/// per-renderer property overrides, shadow flags (data only) and a sorting order.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _sharedMaterials = Array.Empty<Material?>();
    [NotCloned] private Material? _instance;
    private ShaderPropertySheet _block = new();

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            else _sharedMaterials = (Material?[])_sharedMaterials.Clone();
            _sharedMaterials[0] = value;
        }
    }

    /// <summary>Whether every material the renderer draws with is alive and blended (so it writes no depth), without a copy of the list.</summary>
    public bool DrawsOnlyTransparent
    {
        get
        {
            if (_sharedMaterials.Length == 0) return false;
            foreach (var m in _sharedMaterials)
                if (!m.IsAlive() || !m!.IsTransparent) return false;
            return true;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>
    /// This renderer's own material: on first access a copy of the shared one replaces it, so later changes touch no
    /// other renderer. Setting it assigns the given material as is.
    /// </summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null || !shared.IsAlive()) return shared;
            if (ReferenceEquals(shared, _instance)) return _instance;
            _instance = new Material(shared) { Name = shared.Name + " (Instance)" };
            SharedMaterial = _instance;
            return _instance;
        }
        set
        {
            SharedMaterial = value;
            _instance = value;
        }
    }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Draw order among renderers of one queue; larger draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the window draws it: enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>The overrides the window applies on top of the materials.</summary>
    public ShaderPropertySheet PropertyOverrides => _block;

    /// <summary>Copies <paramref name="block"/> into this renderer (null clears the overrides).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) _block.Clear();
        else _block.CopyFrom(block.Values);
    }

    /// <summary>Fills <paramref name="block"/> with this renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(_block);
    }

    /// <summary>Bounds of what it draws, in its object's space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>Axis-aligned world box around the local bounds.</summary>
    public Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    internal static Bounds TransformBounds(Bounds local, Matrix4 m)
    {
        var c = m.MultiplyPoint3x4(local.Center);
        var e = local.Extents;
        var ex = new System.Numerics.Vector3(
            MathF.Abs(m[0, 0]) * e.X + MathF.Abs(m[0, 1]) * e.Y + MathF.Abs(m[0, 2]) * e.Z,
            MathF.Abs(m[1, 0]) * e.X + MathF.Abs(m[1, 1]) * e.Y + MathF.Abs(m[1, 2]) * e.Z,
            MathF.Abs(m[2, 0]) * e.X + MathF.Abs(m[2, 1]) * e.Y + MathF.Abs(m[2, 2]) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}
