using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// The pencil's mesh from six sizes: a handle behind the origin and a tip in front of it along local y, widths being
/// diameters, with optional end caps.
/// </summary>
public sealed class SixParamToolMesh : Behaviour
{
    public const float kMinRadius = 1e-5f;

    public float handleStartWidth = 0.012f;
    public float handleEndWidth = 0.012f;
    public float tipStartWidth = 0.01f;
    public float tipEndWidth = 0.002f;
    public float handleLength = 0.12f;
    public float tipLength = 0.015f;
    public int radialSegments = 24;
    public int handleSegments = 6;
    public int tipSegments = 6;
    public bool capBack = true;
    public bool capFront = true;
    [NotCloned] public Mesh? _mesh;

    /// <summary>Gives the mesh filter on this object its own pencil mesh.</summary>
    public void Ensure()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is null) return;
        if (!_mesh.IsAlive())
        {
            _mesh = new Mesh("SixParamToolMesh");
            _mesh.MarkDynamic();
        }
        filter.SharedMesh = _mesh;
    }

    public void Rebuild()
    {
        if (!_mesh.IsAlive()) return;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        // Every part needs at least one segment to be a valid shape.
        int radial = Math.Max(1, radialSegments);
        float handleR0 = MathF.Max(handleStartWidth / 2f, kMinRadius), handleR1 = MathF.Max(handleEndWidth / 2f, kMinRadius);
        float tipR0 = MathF.Max(tipStartWidth / 2f, kMinRadius), tipR1 = MathF.Max(tipEndWidth / 2f, kMinRadius);
        AppendFrustum(vertices, normals, uvs, triangles, handleR0, handleR1, -handleLength, 0f, radial, Math.Max(1, handleSegments), 0f, 0.5f);
        AppendFrustum(vertices, normals, uvs, triangles, tipR0, tipR1, 0f, tipLength, radial, Math.Max(1, tipSegments), 0.5f, 1f);
        if (capBack) AppendDiscCap(vertices, normals, uvs, triangles, -handleLength, handleR0, radial, backCap: true);
        if (capFront) AppendDiscCap(vertices, normals, uvs, triangles, tipLength, tipR1, radial, backCap: false);
        _mesh!.Clear(keepVertexLayout: true);
        _mesh.SetVertices(vertices);
        _mesh.SetNormals(normals);
        _mesh.SetUVs(0, uvs);
        _mesh.SetTriangles(triangles, 0);
        _mesh.RecalculateBounds();
    }

    public static void AppendFrustum(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> triangles,
        float r0, float r1, float y0, float y1, int radial, int axial, float uStart, float uEnd)
    {
        int first = vertices.Count;
        float slope = (r1 - r0) / MathF.Max(y1 - y0, 1e-6f);
        for (int k = 0; k <= axial; k++)
        {
            float t = (float)k / axial;
            float r = r0 + (r1 - r0) * t, y = y0 + (y1 - y0) * t;
            for (int i = 0; i <= radial; i++)
            {
                float theta = 2f * MathF.PI * i / radial;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                vertices.Add(new Vector3(r * c, y, r * s));
                normals.Add(Vector3.Normalize(new Vector3(c, -slope, s)));
                uvs.Add(new Vector2((float)i / radial, uStart + (uEnd - uStart) * t));
            }
        }
        for (int k = 0; k < axial; k++)
            for (int i = 0; i < radial; i++)
            {
                int a = first + k * (radial + 1) + i;
                triangles.AddRange([a, a + radial + 1, a + 1, a + 1, a + radial + 1, a + radial + 2]);
            }
    }

    public static void AppendDiscCap(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> triangles,
        float y, float r, int radial, bool backCap)
    {
        int centre = vertices.Count;
        var normal = backCap ? -Vector3.UnitY : Vector3.UnitY;
        vertices.Add(new Vector3(0f, y, 0f));
        normals.Add(normal);
        uvs.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= radial; i++)
        {
            float theta = 2f * MathF.PI * i / radial;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            vertices.Add(new Vector3(r * c, y, r * s));
            normals.Add(normal);
            uvs.Add(new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int i = 0; i < radial; i++)
        {
            if (backCap) triangles.AddRange([centre, centre + 2 + i, centre + 1 + i]);
            else triangles.AddRange([centre, centre + 1 + i, centre + 2 + i]);
        }
    }
}

/// <summary>
/// The pencil's hold in the hand: the grip angles and offsets the settings page adjusts. Following the tracked hand
/// comes with hand tracking; until then these values are what the page edits.
/// </summary>
public sealed class PencilGripPlacer : Behaviour
{
    public float yawDegrees;
    public float pitchDegrees;
    public float rollDegrees;
    public float forwardOffsetFromPinch;
    public Vector3 toolLocalPositionOffset;
}

/// <summary>
/// The pencil settings page: its stepper rows change the pencil's sizes in steps of <see cref="_incrementAmount"/>
/// and its angles in steps of one degree, showing each value with one decimal.
/// </summary>
public sealed class DrawingToolSettingsAdjuster : Behaviour
{
    public SixParamToolMesh? _sixParamToolMesh;
    public PencilGripPlacer? _pencilGripPlacer;
    public Renderer? _handRenderer;
    [NotCloned] public Dictionary<DrawingToolSettingType, FloatSettingHandler>? _settingHandlers;
    public float _incrementAmount = 0.001f;
    public bool MeasureInCM = true;

    protected override void Start()
    {
        _settingHandlers = new Dictionary<DrawingToolSettingType, FloatSettingHandler>();
        foreach (var row in GetComponentsInChildren<FloatSettingHandler>())
            _settingHandlers[row.SettingType] = row;
        ShowAll();
    }

    protected override void OnEnable()
    {
        ShowAll();
        if (_handRenderer.IsAlive()) _handRenderer!.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (_handRenderer.IsAlive()) _handRenderer!.Enabled = true;
    }

    private void ShowAll()
    {
        if (_settingHandlers is null) return;
        foreach (var (type, row) in _settingHandlers) Show(type, row);
    }

    private void Show(DrawingToolSettingType type, FloatSettingHandler? row)
    {
        if (!row.IsAlive()) return;
        float value = GetCurrentSettingValue(type);
        row!.UpdateText(IsAngle(type) ? value.ToString("0.0", CultureInfo.InvariantCulture) : ConvertMetersFloatToString(value));
    }

    private static bool IsAngle(DrawingToolSettingType type) =>
        type is DrawingToolSettingType.Roll or DrawingToolSettingType.Yaw or DrawingToolSettingType.Pitch;

    public void HandleFloatChange(DrawingToolSettingType settingType, bool isIncrease)
    {
        float step = (IsAngle(settingType) ? 1f : _incrementAmount) * (isIncrease ? 1f : -1f);
        var mesh = _sixParamToolMesh.IsAlive() ? _sixParamToolMesh : null;
        var grip = _pencilGripPlacer.IsAlive() ? _pencilGripPlacer : null;
        switch (settingType)
        {
            case DrawingToolSettingType.HandleLength: if (mesh is not null) mesh.handleLength += step; break;
            case DrawingToolSettingType.HandleStartWidth: if (mesh is not null) mesh.handleStartWidth += step; break;
            case DrawingToolSettingType.HandleEndWidth: if (mesh is not null) mesh.handleEndWidth += step; break;
            case DrawingToolSettingType.TipLength: if (mesh is not null) mesh.tipLength += step; break;
            case DrawingToolSettingType.TipStartWidth: if (mesh is not null) mesh.tipStartWidth += step; break;
            case DrawingToolSettingType.TipEndWidth: if (mesh is not null) mesh.tipEndWidth += step; break;
            case DrawingToolSettingType.Roll: if (grip is not null) grip.rollDegrees += step; break;
            case DrawingToolSettingType.Yaw: if (grip is not null) grip.yawDegrees += step; break;
            case DrawingToolSettingType.Pitch: if (grip is not null) grip.pitchDegrees += step; break;
            case DrawingToolSettingType.GripOffset: if (grip is not null) grip.forwardOffsetFromPinch += step; break;
            case DrawingToolSettingType.XOffset: if (grip is not null) grip.toolLocalPositionOffset.X += step; break;
            case DrawingToolSettingType.YOffset: if (grip is not null) grip.toolLocalPositionOffset.Y += step; break;
            case DrawingToolSettingType.ZOffset: if (grip is not null) grip.toolLocalPositionOffset.Z += step; break;
            default: throw new ArgumentOutOfRangeException(nameof(settingType), settingType, "Not a pencil setting.");
        }
        if (_settingHandlers is not null && _settingHandlers.TryGetValue(settingType, out var row)) Show(settingType, row);
        if (mesh is not null)
        {
            mesh.Ensure();
            mesh.Rebuild();
        }
    }

    public float GetCurrentSettingValue(DrawingToolSettingType settingType)
    {
        var mesh = _sixParamToolMesh.IsAlive() ? _sixParamToolMesh : null;
        var grip = _pencilGripPlacer.IsAlive() ? _pencilGripPlacer : null;
        return settingType switch
        {
            DrawingToolSettingType.HandleLength => mesh?.handleLength ?? 0f,
            DrawingToolSettingType.HandleStartWidth => mesh?.handleStartWidth ?? 0f,
            DrawingToolSettingType.HandleEndWidth => mesh?.handleEndWidth ?? 0f,
            DrawingToolSettingType.TipLength => mesh?.tipLength ?? 0f,
            DrawingToolSettingType.TipStartWidth => mesh?.tipStartWidth ?? 0f,
            DrawingToolSettingType.TipEndWidth => mesh?.tipEndWidth ?? 0f,
            DrawingToolSettingType.Roll => grip?.rollDegrees ?? 0f,
            DrawingToolSettingType.Yaw => grip?.yawDegrees ?? 0f,
            DrawingToolSettingType.Pitch => grip?.pitchDegrees ?? 0f,
            DrawingToolSettingType.GripOffset => grip?.forwardOffsetFromPinch ?? 0f,
            DrawingToolSettingType.XOffset => grip?.toolLocalPositionOffset.X ?? 0f,
            DrawingToolSettingType.YOffset => grip?.toolLocalPositionOffset.Y ?? 0f,
            DrawingToolSettingType.ZOffset => grip?.toolLocalPositionOffset.Z ?? 0f,
            _ => throw new ArgumentOutOfRangeException(nameof(settingType), settingType, "Not a pencil setting."),
        };
    }

    /// <summary>Metres as centimetres (or inches) with one decimal.</summary>
    public string ConvertMetersFloatToString(float meters) =>
        (meters * (MeasureInCM ? 100f : 39.3701f)).ToString("0.0", CultureInfo.InvariantCulture);

    public void SetMarkerValues()
    {
        if (_settingHandlers is not null && _settingHandlers.TryGetValue(DrawingToolSettingType.HandleLength, out var row) && row.IsAlive())
            row.UpdateText(ConvertMetersFloatToString(0f));
    }
}
