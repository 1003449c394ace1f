using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

/// <summary>
/// The stencil's surface: a grid of <see cref="width"/> × <see cref="height"/> centred in the local X–Y plane, bent
/// about both axes by world-space angles, or an external mesh with a UV map (pumpkin mode). Either way it answers where
/// an image coordinate lies in the world and with which normal. The front of the stencil faces −Z.
/// </summary>
public sealed partial class ProceduralPlane : Behaviour
{
    public float width = 1f;
    public float height = 1f;
    public int widthSegments = 10;
    public int heightSegments = 10;
    public float bendAngleXDeg;
    public float bendAngleYDeg;
    public bool recalcTangents;
    public float colliderUpdateDelaySeconds = 1f;

    private const float Deg2Rad = 0.017453292f;
    private const float MinCurvature = 1e-6f;

    private MeshFilter? _meshFilter;
    private MeshCollider? _meshCollider;
    private Mesh? _mesh;
    private Mesh? _surfaceMesh;
    private Vector4 _surfaceUvTransform = new(1f, 1f, 0f, 0f);
    private Vector2 _surfaceUvCross;

    private Vector3[] _flatVertices = [];
    private Vector3[] _bentVertices = [];
    private Vector3[] _originalVertices = [];
    private Vector2[] _uvs = [];
    private Vector3[] _nrm = [];
    private int[] _triangles = [];
    private readonly List<Vector3> _vertsList = new(2048);
    private readonly List<Vector3> _normalsList = new(2048);
    private readonly List<Vector3> _uv1List = new(2048);

    private float _lastWidth;
    private float _lastHeight;
    private int _lastWidthSeg;
    private int _lastHeightSeg;
    private float _lastBendX;
    private float _lastBendY;
    private Vector2 _lastBendScaleRatios;

    private bool _colliderDirty;
    private double _colliderUpdateAtTime;

    /// <summary>An external mesh is in use.</summary>
    public bool HasSurfaceMesh => _surfaceMesh is not null;

    /// <summary>Raised when the external mesh is set or cleared or its UV map really changes; not by bending.</summary>
    public int SurfaceSamplingVersion { get; private set; }

    /// <summary>The plane mesh (null in external-mesh mode before the plane was first built).</summary>
    public Mesh? PlaneMesh => _mesh;

    protected override void Awake()
    {
        FindParts();
        EnsureBuilt(true);
    }

    private void FindParts()
    {
        if (!_meshFilter.IsAlive()) _meshFilter = GetComponent<MeshFilter>();
        if (!_meshCollider.IsAlive()) _meshCollider = GetComponent<MeshCollider>();
    }

    protected override void Update()
    {
        if (HasSurfaceMesh) return;
        if (!MathUtil.Approximately(width, _lastWidth) || !MathUtil.Approximately(height, _lastHeight) ||
            widthSegments != _lastWidthSeg || heightSegments != _lastHeightSeg)
            EnsureBuilt(true);
        else if (!MathUtil.Approximately(bendAngleXDeg, _lastBendX) || !MathUtil.Approximately(bendAngleYDeg, _lastBendY) || HasBendScaleChanged())
            ApplyBendFast(true);

        if (_colliderDirty && Time.CurrentTimeAsDouble >= _colliderUpdateAtTime)
        {
            if (_meshCollider.IsAlive() && _mesh.IsAlive()) RefreshCollider(_mesh!);
            _colliderDirty = false;
        }
    }

    private void RefreshCollider(Mesh mesh)
    {
        _meshCollider!.SharedMesh = null;
        _meshCollider.SharedMesh = mesh;
    }

    /// <summary>Builds the plane when forced or not yet built; nothing in external-mesh mode.</summary>
    public void EnsureBuilt(bool forceRebuild)
    {
        if (HasSurfaceMesh || (!forceRebuild && _mesh is not null)) return;
        _lastWidth = width;
        _lastHeight = height;
        _lastWidthSeg = widthSegments;
        _lastHeightSeg = heightSegments;
        _lastBendX = bendAngleXDeg;
        _lastBendY = bendAngleYDeg;
        BuildBasePlane();
        ApplyBendFast(false);
        if (_meshCollider.IsAlive() && _mesh is not null) RefreshCollider(_mesh);
        _colliderDirty = false;
    }

    private void BuildBasePlane()
    {
        int ws = Math.Max(1, widthSegments), hs = Math.Max(1, heightSegments);
        if (_mesh is null)
        {
            _mesh = new Mesh("Procedural Plane");
            _mesh.MarkDynamic();
        }
        else _mesh.Clear();

        int count = (ws + 1) * (hs + 1);
        if (count != _flatVertices.Length)
        {
            _flatVertices = new Vector3[count];
            _bentVertices = new Vector3[count];
            _originalVertices = new Vector3[count];
            _uvs = new Vector2[count];
            _nrm = new Vector3[count];
            if (_vertsList.Capacity < count) _vertsList.Capacity = count;
            if (_normalsList.Capacity < count) _normalsList.Capacity = count;
            if (_uv1List.Capacity < count) _uv1List.Capacity = count;
        }

        float dx = width / ws, dy = height / hs;
        for (int i = 0; i <= hs; i++)
        {
            for (int j = 0; j <= ws; j++)
            {
                int k = i * (ws + 1) + j;
                var p = new Vector3(dx * j - width * 0.5f, dy * i - height * 0.5f, 0f);
                _flatVertices[k] = p;
                _bentVertices[k] = p;
                _originalVertices[k] = p;
                _uvs[k] = new Vector2((float)j / ws, (float)i / hs);
            }
        }

        int indexCount = 6 * ws * hs;
        if (indexCount != _triangles.Length) _triangles = new int[indexCount];
        int t = 0;
        for (int i = 0; i < hs; i++)
        {
            for (int j = 0; j < ws; j++)
            {
                int k = i * (ws + 1) + j;
                _triangles[t++] = k;
                _triangles[t++] = k + ws + 1;
                _triangles[t++] = k + 1;
                _triangles[t++] = k + 1;
                _triangles[t++] = k + ws + 1;
                _triangles[t++] = k + ws + 2;
            }
        }

        Fill(_vertsList, _bentVertices);
        _mesh.SetVertices(_vertsList);
        _mesh.SetUVs(0, _uvs);
        Fill(_uv1List, _originalVertices);
        _mesh.SetUVs(1, _uv1List);
        _mesh.SetTriangles(_triangles, 0);
        RecalculateShading(_mesh);
        if (_meshFilter.IsAlive()) _meshFilter!.SharedMesh = _mesh;
        BuildUVSampler(_mesh);
    }

    private void RecalculateShading(Mesh mesh)
    {
        mesh.RecalculateNormals();
        if (recalcTangents) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    private static void Fill(List<Vector3> list, Vector3[] source)
    {
        list.Clear();
        for (int i = 0; i < source.Length; i++) list.Add(source[i]);
    }

    /// <summary>Bends the flat grid with the current angles and shows it; the collider follows after the delay when asked.</summary>
    public void ApplyBendFast(bool markColliderDirty)
    {
        if (HasSurfaceMesh || _mesh is null) return;
        _lastBendX = bendAngleXDeg;
        _lastBendY = bendAngleYDeg;
        Array.Copy(_flatVertices, _bentVertices, _flatVertices.Length);
        ApplyBendInPlace(_bentVertices, width, height, bendAngleXDeg, bendAngleYDeg);

        Fill(_vertsList, _bentVertices);
        _mesh.SetVertices(_vertsList);
        RecalculateShading(_mesh);
        _mesh.GetNormals(_normalsList);
        if (_nrm.Length != _normalsList.Count) _nrm = new Vector3[_normalsList.Count];
        _normalsList.CopyTo(_nrm);

        _vtx = _bentVertices;
        _nrmSampler = _nrm;
        _haveNormals = _nrmSampler.Length == _vtx.Length;

        if (markColliderDirty) MarkColliderDirty();
    }

    /// <summary>Schedules the collider refresh one delay (at least 0.01 s) from now.</summary>
    public void MarkColliderDirty()
    {
        _colliderDirty = true;
        _colliderUpdateAtTime = Time.CurrentTimeAsDouble + Math.Max(colliderUpdateDelaySeconds, 0.01f);
    }

    /// <summary>
    /// Bends <paramref name="verts"/> in place so that the whole width turns through <paramref name="angleXDeg"/> and the
    /// whole height through <paramref name="angleYDeg"/> in world space; positive angles curl the edges towards −Z.
    /// </summary>
    public void ApplyBendInPlace(Vector3[] verts, float planeWidth, float planeHeight, float angleXDeg, float angleYDeg)
    {
        var s = GetObjectScale();
        float sz = MathF.Max(s.Z, 1e-6f);
        _lastBendScaleRatios = new Vector2(s.X / sz, s.Y / sz);
        float kx = angleXDeg * Deg2Rad / MathF.Max(s.X * planeWidth, 1e-6f);
        float ky = angleYDeg * Deg2Rad / MathF.Max(s.Y * planeHeight, 1e-6f);
        bool bendX = MathF.Abs(kx) > MinCurvature, bendY = MathF.Abs(ky) > MinCurvature;
        if (!bendX && !bendY) return;
        float sx = MathF.Max(s.X, 1e-6f), sy = MathF.Max(s.Y, 1e-6f);
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            float x = s.X * v.X, y = s.Y * v.Y, z;
            if (bendX)
            {
                float a = kx * x;
                z = (MathF.Cos(a) - 1f) / kx;
                x = MathF.Sin(a) / kx;
            }
            else z = s.Z * v.Z;
            if (bendY)
            {
                float a = ky * y;
                z += (MathF.Cos(a) - 1f) / ky;
                y = MathF.Sin(a) / ky;
            }
            verts[i] = new Vector3(x / sx, y / sy, z / sz);
        }
    }

    /// <summary>Whether the object's scale ratios moved since the last bend (only matters while bent).</summary>
    public bool HasBendScaleChanged()
    {
        if (bendAngleXDeg == 0f && bendAngleYDeg == 0f) return false;
        var r = GetBendScaleRatios(GetObjectScale());
        return (bendAngleXDeg != 0f && !MathUtil.Approximately(r.X, _lastBendScaleRatios.X)) ||
               (bendAngleYDeg != 0f && !MathUtil.Approximately(r.Y, _lastBendScaleRatios.Y));
    }

    /// <summary>Sets both angles and re-bends at once unless nothing would change.</summary>
    public void SetBendAngles(float xDeg, float yDeg)
    {
        if (HasSurfaceMesh) return;
        bendAngleXDeg = xDeg;
        bendAngleYDeg = yDeg;
        if (MathUtil.Approximately(xDeg, _lastBendX) && MathUtil.Approximately(yDeg, _lastBendY) && !HasBendScaleChanged()) return;
        ApplyBendFast(true);
    }

    /// <summary>The object's world scale: lengths of the first three columns of its local-to-world matrix.</summary>
    public Vector3 GetObjectScale() => Transform.LocalToWorldMatrix.LossyScale;

    public static Vector2 GetBendScaleRatios(Vector3 scale)
    {
        float sz = MathF.Max(scale.Z, 1e-6f);
        return new Vector2(scale.X / sz, scale.Y / sz);
    }

    /// <summary>Switches to <paramref name="surface"/> with the identity UV map, or back to the plane with null.</summary>
    public void SetSurfaceMesh(Mesh? surface)
    {
        _surfaceMesh = surface;
        _surfaceUvTransform = new Vector4(1f, 1f, 0f, 0f);
        _surfaceUvCross = Vector2.Zero;
        SurfaceSamplingVersion++;
        FindParts();
        if (surface is null)
        {
            EnsureBuilt(true);
            return;
        }
        if (_meshFilter.IsAlive()) _meshFilter!.SharedMesh = surface;
        if (_meshCollider.IsAlive()) RefreshCollider(surface);
        _colliderDirty = false;
        BuildUVSampler(surface);
        _nrmSampler = surface.Normals;
        _haveNormals = _nrmSampler.Length == _vtx.Length;
    }

    /// <summary>Sets the map from surface-mesh UV to image UV: scale and offset in <paramref name="mapping"/>, cross terms in <paramref name="cross"/>.</summary>
    public void SetSurfaceUvTransform(Vector4 mapping, Vector2 cross)
    {
        if (Vector4.DistanceSquared(_surfaceUvTransform, mapping) < 9.99999944e-11f &&
            Vector2.DistanceSquared(_surfaceUvCross, cross) < 9.99999944e-11f)
            return;
        _surfaceUvTransform = mapping;
        _surfaceUvCross = cross;
        SurfaceSamplingVersion++;
        _surfaceSamples.Clear();
    }

    public Vector2 MeshUvToImageUv(Vector2 uv)
    {
        if (!HasSurfaceMesh) return uv;
        var m = _surfaceUvTransform;
        var c = _surfaceUvCross;
        return new Vector2(uv.X * m.X + uv.Y * c.X + m.Z, uv.Y * m.Y + uv.X * c.Y + m.W);
    }
}
