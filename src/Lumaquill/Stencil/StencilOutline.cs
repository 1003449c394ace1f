using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

/// <summary>
/// A flat frame around the stencil's plane, or around the front of the pumpkin model the stencil shows instead,
/// rebuilt when that size changes; shown while hovered or selected.
/// </summary>
public sealed class StencilOutline : Behaviour
{
    public ProceduralPlane? plane;

    private StencilController? _owner;
    private Vector3 _builtCentre;
    private float _depth = float.NaN;

    /// <summary>Frame width in the plane's units.</summary>
    public float thickness = 0.012f;

    private MeshFilter? _filter;
    private Mesh? _mesh;
    private float _builtWidth = -1f;
    private float _builtHeight = -1f;

    protected override void OnEnable() => Rebuild();

    protected override void LateUpdate() => Rebuild();

    private void Rebuild()
    {
        if (!plane.IsAlive()) return;
        float w = plane!.width, h = plane.height;
        var centre = Vector3.Zero;
        _owner ??= GetComponentInParent<StencilController>();
        // A pumpkin model replaces the plane's mesh: the frame fits the model as it is shown.
        if (_owner.IsAlive() && _owner!.UsesPumpkinMesh && plane.GetComponent<MeshFilter>()?.SharedMesh is { } shown)
        {
            var bounds = shown.Bounds;
            w = bounds.Size.X;
            h = bounds.Size.Y;
            centre = new Vector3(bounds.Center.X, bounds.Center.Y, 0f);
            if (float.IsNaN(_depth)) _depth = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(0f, 0f, bounds.Min.Z + _depth);
        }
        else if (!float.IsNaN(_depth))
        {
            Transform.LocalPosition = new Vector3(0f, 0f, _depth);
            _depth = float.NaN;
        }
        if (w == _builtWidth && h == _builtHeight && centre == _builtCentre && _mesh.IsAlive()) return;
        _filter ??= GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        _mesh ??= new Mesh("Stencil Outline");
        float x = w * 0.5f, y = h * 0.5f, t = thickness;
        var vertices = new List<Vector3>(16);
        var triangles = new List<int>(24);
        void Quad(float x0, float y0, float x1, float y1)
        {
            int i = vertices.Count;
            vertices.Add(centre + new Vector3(x0, y0, 0f));
            vertices.Add(centre + new Vector3(x0, y1, 0f));
            vertices.Add(centre + new Vector3(x1, y1, 0f));
            vertices.Add(centre + new Vector3(x1, y0, 0f));
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        Quad(-x - t, y, x + t, y + t);
        Quad(-x - t, -y - t, x + t, -y);
        Quad(-x - t, -y, -x, y);
        Quad(x, -y, x + t, y);
        _mesh.Clear();
        _mesh.SetVertices(vertices);
        _mesh.SetTriangles(triangles, 0);
        _filter.SharedMesh = _mesh;
        _builtWidth = w;
        _builtHeight = h;
        _builtCentre = centre;
    }
}
