/*
 * Measures how far the stencil lies from the real surface and shows the result as a texture
 * overlay, arrows and a gaze cursor. LateUpdate drives it: it completes the start once the menu
 * has a renderer, marks arrows whose place has changed, measures along the gaze, then measures the
 * next rows of cells. The measuring runs only while IsEnabled and IsActive both hold. Distances
 * stay in _cellDistanceMeters between frames, so rows not measured in this frame keep their last
 * value. They are held in metres, with InvalidDistance for no surface; texture, arrows and colours
 * take centimetres.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Depth;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>The switch-facing side of a distance grid, whichever form the stencil template hosts.</summary>
public interface IDistanceGrid
{
    bool IsEnabled { get; }
    bool IsActive { get; }
    void Activate();
    void Deactivate();
    void Enable();
    void Disable();
}

/// <summary>
/// The distance grid measured on the CPU: a fixed 8 × 8 grid over the stencil image, one row of cells per frame, each
/// cell the trimmed mean of up to 16 environment raycasts along the stencil normal, written in centimetres into a
/// small float texture the stencil material overlays, with one arrow per cell showing its own distance and a cursor
/// at a fixed view point coloured by the distance along the gaze.
/// </summary>
public sealed class DistanceFromSurfaceExecutor : Behaviour, IDistanceGrid
{
    public const int gridSize = 8;
    /// <summary>
    /// Its square is MaxSamplesPerCell and its reciprocal is the 0.25 in UpdateGridTexture, so the
    /// three have to change together.
    /// </summary>
    public const int samplesPerAxis = 4;
    /// <summary>
    /// Metres. Rays start this far before the point, so that a surface up to half a metre in front
    /// of the stencil is still met by the forward ray.
    /// </summary>
    public const float BackOffset = 0.5f;
    /// <summary>
    /// Stands for no surface. Readers test against 1000 rather than for equality, so a real
    /// distance must stay below that; rays end at 100 m.
    /// </summary>
    public const float InvalidDistance = 10000f;
    public const float RayLength = 100f;
    public const string NoSurfaceText = "Could not find surface";
    public const string TextureName = "DistanceGrid_NxN";
    public const int MaxSamplesPerCell = 16;

    public static readonly Color Yellow = new(1f, 0.9215686f, 0.0156863f, 1f);
    public static readonly Color Orange = new(1f, 0.5f, 0f, 1f);
    public static readonly Color LightBlue = new(0f, 0.5f, 1f, 1f);

    private static readonly int GRID_ENABLED_PROP = Shader.PropertyToID("_GridEnabled");
    private static readonly int GRID_TEX_PROP = Shader.PropertyToID("_GridTex");
    private static readonly int GRID_SIZE_PROP = Shader.PropertyToID("_GridSize");

    // Settings.
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public GameObject? _cursorPrefab;
    public GameObject? _distanceKeyModal;
    public DepthArrowManager? depthArrowPrefab;
    public Vector2 _viewportPoint = new(0.5f, 0.5f);
    /// <summary>
    /// At 1 a full pass over the grid takes eight frames; values below 1 count as 1.
    /// </summary>
    public int rowsPerFrame = 1;

    [NotCloned] private GameObject? _rayHitIndicatorInstance;
    [NotCloned] private Vector3 _cursorIntitialSize = Vector3.One;
    [NotCloned] private SpriteRenderer? _cursorSpriteRenderer;
    [NotCloned] private WorldText? _distanceText;

    [NotCloned] private MeshCollider? _meshCol;
    [NotCloned] private MeshFilter? _meshFilter;
    [NotCloned] private Material? _materialInstance;
    [NotCloned] private ProceduralPlane? _proceduralPlane;
    [NotCloned] private Transform? _stencilTransform;
    [NotCloned] private bool _started;

    [NotCloned] private Vector3 _lastStencilScale;
    [NotCloned] private float _lastBendAngleXDeg, _lastBendAngleYDeg;
    [NotCloned] private int _lastSurfaceSamplingVersion;
    [NotCloned] private bool _hasCameraSide, _wasCameraOnFrontSide;

    [NotCloned] private Texture2D? _gridTex;
    [NotCloned] private int _gridAllocatedN = -1;
    /// <summary>
    /// Sample store with 16 slots per cell: cell 10 starts at index 160, and _cellCount says how
    /// many of its slots are filled.
    /// </summary>
    [NotCloned] private float[]? _cellBuf;
    [NotCloned] private int[]? _cellCount;
    [NotCloned] private float[]? _scratch;
    [NotCloned] private float[]? _cellDistanceMeters;
    [NotCloned] private bool[]? _touchedThisFrame;
    [NotCloned] private int _rowCursor;
    [NotCloned] private DepthArrowManager?[]? _cellArrows;
    /// <summary>
    /// Set for cells whose arrow must be placed again; it stays set until UpdateCellArrow has
    /// managed to do so.
    /// </summary>
    [NotCloned] private bool[]? _cellNeedsReposition;

    // The label is formatted again only when its tenth of a centimetre changes, so a steady frame allocates nothing.
    [NotCloned] private int _labelTenths = int.MinValue;

    public bool IsEnabled { get; private set; }
    public bool IsActive { get; private set; }

    // Read-outs for tests, the window's state line and the benchmark.
    public Texture2D? GridTexture => _gridTex;
    public int RowCursor => _rowCursor;
    public ReadOnlySpan<float> CellDistances => _cellDistanceMeters;
    public IReadOnlyList<DepthArrowManager?> CellArrows => _cellArrows ?? [];
    public GameObject? Cursor => _rayHitIndicatorInstance.IsAlive() ? _rayHitIndicatorInstance : null;
    public SpriteRenderer? CursorSprite => _cursorSpriteRenderer;
    public WorldText? CursorLabel => _distanceText;
    public Material? StencilMaterial => _materialInstance;

    /// <summary>
    /// Records the flag even before the start has finished; the display follows only if the grid is
    /// also enabled and has its material.
    /// </summary>
    public void Activate()
    {
        IsActive = true;
        if (IsEnabled && _materialInstance.IsAlive()) Show();
        RecordState();
    }

    public void Deactivate()
    {
        IsActive = false;
        StopShowing();
        RecordState();
    }

    public void Enable()
    {
        // Before TryStart has taken the material the call has no effect and IsEnabled stays false.
        if (!_materialInstance.IsAlive()) return;
        IsEnabled = true;
        Show();
        RecordState();
    }

    public void Disable()
    {
        IsEnabled = false;
        StopShowing();
        RecordState();
    }

    private void RecordState() => CrashBreadcrumbLogger.RecordDepthGridState(IsEnabled, IsActive);

    private void Show()
    {
        StencilController.SetObjectActive(_distanceKeyModal, true);
        _materialInstance!.SetFloat(GRID_ENABLED_PROP, 1f);
        EnsureGridResources();
    }

    /// <summary>
    /// Arrows are only switched off, so they keep their pose; UpdateCellArrow can show them again
    /// when their row is next measured.
    /// </summary>
    private void StopShowing()
    {
        HideCursor();
        if (_cellArrows is not null)
            foreach (var a in _cellArrows)
                if (a.IsAlive() && a!.GameObject.ActiveSelf) a.GameObject.SetActive(false);
        if (_materialInstance.IsAlive())
        {
            StencilController.SetObjectActive(_distanceKeyModal, false);
            _materialInstance!.SetFloat(GRID_ENABLED_PROP, 0f);
        }
    }

    protected override void Start()
    {
        if (!_cursorPrefab.IsAlive() || !_detailedControlsMenuController.IsAlive())
        {
            Enabled = false;
            return;
        }
        // The menu is made before its stencil hands it the renderer; the start steps wait for that hand-over.
        TryStart();
    }

    private bool TryStart()
    {
        if (_started) return true;
        if (!_detailedControlsMenuController.IsAlive() || !_cursorPrefab.IsAlive())
        {
            Enabled = false;
            return false;
        }
        var renderer = _detailedControlsMenuController!.StencilRenderer;
        // Not a failure: LateUpdate calls again each frame until the renderer is there.
        if (!renderer.IsAlive()) return false;
        // Set before the set-up below so that the cursor is created once.
        _started = true;
        _rayHitIndicatorInstance = GameObject.Instantiate(_cursorPrefab!);
        _rayHitIndicatorInstance.SetActive(false);
        _cursorIntitialSize = _cursorPrefab!.Transform.LocalScale;
        _cursorSpriteRenderer = _rayHitIndicatorInstance.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        _distanceText = _cursorSpriteRenderer.IsAlive()
            ? _cursorSpriteRenderer!.GameObject.GetComponentInChildren<WorldText>(includeInactive: true)
            : null;

        var go = renderer!.GameObject;
        _meshCol = go.GetComponent<MeshCollider>();
        _meshFilter = go.GetComponent<MeshFilter>();
        _materialInstance = renderer.Material;
        _proceduralPlane = go.GetComponent<ProceduralPlane>();
        _stencilTransform = go.Transform;
        // The baselines are taken from the current state, so the first DetectChanges reports a
        // change only if something has changed since.
        _lastBendAngleXDeg = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleXDeg : 0f;
        _lastBendAngleYDeg = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleYDeg : 0f;
        _lastSurfaceSamplingVersion = _proceduralPlane.IsAlive() ? _proceduralPlane!.SurfaceSamplingVersion : 0;
        _lastStencilScale = _stencilTransform.LocalScale;

        EnsureGridResources();
        bool show = IsEnabled && IsActive;
        StencilController.SetObjectActive(_distanceKeyModal, show);
        _materialInstance?.SetFloat(GRID_ENABLED_PROP, show ? 1f : 0f);
        return true;
    }

    private void EnsureGridResources()
    {
        // Texture and buffers share one size and are made together; while the texture lives, later
        // calls leave here and the measured values survive.
        if (_gridTex.IsAlive() && _gridAllocatedN == gridSize) return;
        const int cells = gridSize * gridSize;
        _gridTex = new Texture2D(gridSize, gridSize, TextureFormat.RFloat, mipChain: false, linear: true)
        {
            Name = TextureName,
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        _cellBuf = new float[cells * MaxSamplesPerCell];
        _cellCount = new int[cells];
        _scratch = new float[MaxSamplesPerCell];
        _cellDistanceMeters = new float[cells];
        // A cell that has not been measured yet must read as no surface, not as distance 0.
        Array.Fill(_cellDistanceMeters, InvalidDistance);
        _touchedThisFrame = new bool[cells];
        _cellArrows = new DepthArrowManager?[cells];
        _cellNeedsReposition = new bool[cells];
        _gridAllocatedN = gridSize;
        if (_materialInstance.IsAlive())
        {
            _materialInstance!.SetTexture(GRID_TEX_PROP, _gridTex);
            _materialInstance.SetFloat(GRID_SIZE_PROP, gridSize);
        }
        _rowCursor = 0;
    }

    protected override void LateUpdate()
    {
        if (!_started && !TryStart()) return;
        if (!IsEnabled || !IsActive) return;
        // Comes before the grid update, so that cells marked now can get their new place in the
        // same frame if their row is due.
        DetectChanges();
        // Also moves and shows the cursor, which ShowCenterDistance may hide again.
        float d = GetDistanceFromSurfaceCenter();
        if (_distanceText.IsAlive()) ShowCenterDistance(d);
        UpdateGridTexture();
    }

    private void ShowCenterDistance(float d)
    {
        if (d < 1000f)
        {
            float c = d * 100f;
            int tenths = (int)MathF.Round(c * 10f, MidpointRounding.AwayFromZero);
            if (tenths != _labelTenths)
            {
                _labelTenths = tenths;
                _distanceText!.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} cm", c);
            }
            // Set each time, outside the tenths check: 0.99 and 1.01 cm share the tenths value 10
            // but fall into different bands.
            if (_cursorSpriteRenderer.IsAlive()) _cursorSpriteRenderer!.Color = BandColor(c);
        }
        else
        {
            HideCursor();
            // int.MaxValue marks the no-surface text as written, so it is assigned once and the
            // next real distance is formatted again.
            if (_labelTenths != int.MaxValue)
            {
                _labelTenths = int.MaxValue;
                _distanceText!.Text = NoSurfaceText;
            }
        }
    }

    /// <summary>The cursor's colour for a distance in centimetres: green within ±1 cm, warmer beyond, cooler before.</summary>
    public static Color BandColor(float c) => c switch
    {
        > -1f and < 1f => new Color(0f, 1f, 0f, 1f),
        >= 1f and < 2f => Yellow,
        >= 2f and < 5f => Orange,
        >= 5f => new Color(1f, 0f, 0f, 1f),
        > -2f and <= -1f => new Color(0f, 1f, 1f, 1f),
        > -5f and <= -2f => LightBlue,
        _ => new Color(0f, 0f, 1f, 1f),
    };

    /// <summary>
    /// Marks all cells when the bend, the sampling version, the scale or the viewer's side has
    /// changed. Moving the stencil's parent needs no mark, as the arrows hang under that parent and
    /// follow it.
    /// </summary>
    private void DetectChanges()
    {
        if (!_stencilTransform.IsAlive() || _cellNeedsReposition is null) return;
        bool changed = false;
        if (_proceduralPlane.IsAlive())
        {
            var plane = _proceduralPlane!;
            if (plane.SurfaceSamplingVersion != _lastSurfaceSamplingVersion)
            {
                _lastSurfaceSamplingVersion = plane.SurfaceSamplingVersion;
                changed = true;
            }
            if (!MathUtil.Approximately(plane.bendAngleXDeg, _lastBendAngleXDeg))
            {
                _lastBendAngleXDeg = plane.bendAngleXDeg;
                changed = true;
            }
            if (!MathUtil.Approximately(plane.bendAngleYDeg, _lastBendAngleYDeg))
            {
                _lastBendAngleYDeg = plane.bendAngleYDeg;
                changed = true;
            }
        }
        var scale = _stencilTransform!.LocalScale;
        // The threshold is a change of 1e-5 in length. The baseline moves only when it is reached,
        // so slow scaling adds up until it counts.
        if (Vector3.DistanceSquared(scale, _lastStencilScale) >= 1e-10f)
        {
            _lastStencilScale = scale;
            changed = true;
        }
        if (Camera.Main is { } cam)
        {
            var toCam = cam.Transform.Position - _stencilTransform.Position;
            toCam = toCam.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(toCam);
            bool front = Vector3.Dot(toCam, _stencilTransform.Forward) >= 0f;
            // The first look only records the side, as there is nothing to compare with yet. The
            // side matters because UpdateCellArrow turns each arrow away from the camera.
            if (!_hasCameraSide)
            {
                _hasCameraSide = true;
                _wasCameraOnFrontSide = front;
            }
            else if (front != _wasCameraOnFrontSide)
            {
                _wasCameraOnFrontSide = front;
                changed = true;
            }
        }
        if (changed) Array.Fill(_cellNeedsReposition, true);
    }

    private static EnvironmentRaycastManager? RaycastComponent() => EnvironmentRaycastManagerInstance.Instance?.RaycastManager;

    private static float DepthOffset() => SceneController.Instance is { } c && c.IsAlive() ? c.DepthOffset : 0f;

    /// <summary>
    /// The signed distance from <paramref name="p"/> to the real surface along <paramref name="dir"/>: positive when the
    /// surface lies beyond the point, negative when before it, whichever of the two rays found it; null when none did.
    /// </summary>
    public static float? MeasureAlong(EnvironmentRaycastManager rays, Vector3 p, Vector3 dir, float depthOffset)
    {
        // dir must have unit length. A surface 0.1 m beyond p is 0.6 m from the start o, giving
        // 0.6 - 0.5 = 0.1; one 0.2 m before p gives 0.3 - 0.5 = -0.2.
        var o = p - BackOffset * dir;
        if (rays.Raycast(new Ray(o, dir), out var hit, RayLength))
            return Vector3.Dot(hit.point - o, dir) - BackOffset + depthOffset;
        // The reversed ray reads the distance travelled back towards the viewer: negated, it keeps the forward ray's
        // sign, so a surface found only this way still reads as lying before the point.
        var back = p + BackOffset * dir;
        // Example: a surface 0.7 m before p lies behind the forward ray's start. The way back from
        // p + 0.5 m is 1.2 m, giving -(1.2 - 0.5) = -0.7.
        if (rays.Raycast(new Ray(back, -dir), out hit, RayLength))
            return -(Vector3.Dot(hit.point - back, -dir) - BackOffset) + depthOffset;
        return null;
    }

    /// <summary>The distance along the gaze at the view point, metres; 10000 when there is none.</summary>
    public float GetDistanceFromSurfaceCenter()
    {
        var cam = Camera.Main;
        if (!_meshCol.IsAlive() || cam is null || !_rayHitIndicatorInstance.IsAlive()) return InvalidDistance;
        var ray = cam.ViewportPointToRay(new Vector3(_viewportPoint, 0f));
        var dir = MathUtil.Normalize(ray.Direction);
        if (!_meshCol!.Raycast(ray, out var hit, RayLength))
        {
            HideCursor();
            return InvalidDistance;
        }
        var p = hit.Point;
        // A hit without a usable normal counts as facing the viewer; the next line turns a normal
        // that points away, so the cursor lies on the viewer's side of the stencil.
        var n = hit.Normal.LengthSquared() < 1e-12f ? -dir : Vector3.Normalize(hit.Normal);
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        var t = _rayHitIndicatorInstance!.Transform;
        t.Position = p + n * 0.001f;
        t.Rotation = LookAlong(-n);
        // The cursor grows with its distance, which offsets perspective: 0.19 of its size at 1 m,
        // full size from 10 m on.
        t.LocalScale = _cursorIntitialSize * (0.1f + 0.9f * MathF.Min(Vector3.Distance(p, cam.Transform.Position) / 10f, 1f));
        if (!_rayHitIndicatorInstance.ActiveSelf) _rayHitIndicatorInstance.SetActive(true);
        if (RaycastComponent() is not { } rays) return InvalidDistance;
        return MeasureAlong(rays, p, dir, DepthOffset()) ?? InvalidDistance;
    }

    private static Quaternion LookAlong(Vector3 forward)
    {
        // An up vector nearly parallel to forward gives no defined roll, so within about 2.6
        // degrees of vertical the Z axis takes its place.
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return MathUtil.LookRotation(forward, up);
    }

    private void UpdateGridTexture()
    {
        if (!_materialInstance.IsAlive() || !_meshCol.IsAlive() || !_meshFilter.IsAlive() || _meshFilter!.SharedMesh is null) return;
        EnsureGridResources();
        int step = Math.Max(rowsPerFrame, 1);
        int r0 = _rowCursor, r1 = Math.Min(gridSize, r0 + step);
        // Wraps to row 0 after the last row. With rowsPerFrame = 3 the passes are rows 0-2, 3-5
        // and 6-7, and then it starts over.
        _rowCursor = r0 + step < gridSize ? r0 + step : 0;
        Array.Clear(_cellCount!);
        Array.Clear(_touchedThisFrame!);
        var meshTf = _meshFilter.Transform;
        var plane = _proceduralPlane.IsAlive() ? _proceduralPlane : null;
        for (int i = r0; i < r1; i++)
            for (int j = 0; j < gridSize; j++)
            {
                int cell = i * gridSize + j;
                bool hasPoint = false;
                Vector3 point = default, normal = default;
                // The cell's centre is needed only to place an arrow, so it is sampled just for
                // cells without one or marked for a move.
                if (plane is not null && (!_cellArrows![cell].IsAlive() || _cellNeedsReposition![cell]))
                    hasPoint = plane.TrySampleWorldAtUV(meshTf, (j + 0.5f) / gridSize, (i + 0.5f) / gridSize, out point, out normal);
                var rays = RaycastComponent();
                float offset = DepthOffset();
                for (int a = 0; a < samplesPerAxis; a++)
                    for (int b = 0; b < samplesPerAxis; b++)
                    {
                        if (plane is null || rays is null) continue;
                        // Sample points sit at the centres of a 4 × 4 split of the cell: for j =
                        // 0, u runs from 0.5 / 32 = 0.0156 to 3.5 / 32 = 0.1094.
                        float u = (j + (a + 0.5f) * 0.25f) / gridSize, v = (i + (b + 0.5f) * 0.25f) / gridSize;
                        if (!plane.TrySampleWorldAtUV(meshTf, u, v, out var p, out var n)) continue;
                        // Points with no surface add nothing, so a cell may average fewer than 16
                        // samples.
                        if (MeasureAlong(rays, p, n, offset) is { } sample && _cellCount![cell] < MaxSamplesPerCell)
                            _cellBuf![cell * MaxSamplesPerCell + _cellCount[cell]++] = sample;
                    }
                // Stored before the arrow is updated, which reads this value; without samples it
                // becomes InvalidDistance and the previous value is lost.
                _cellDistanceMeters![cell] = TrimmedMeanMeters(cell, 0.2f);
                _touchedThisFrame![cell] = true;
                UpdateCellArrow(cell, hasPoint, point, normal);
            }
        var texels = _gridTex!.GetRawData<float>();
        // Copies all cells, not only the rows of this pass, and converts to centimetres; a cell
        // without a surface becomes 1,000,000.
        for (int c = 0; c < gridSize * gridSize; c++) texels[c] = _cellDistanceMeters![c] * 100f;
        _gridTex.Apply(updateMipmaps: false);
        _materialInstance!.SetTexture(GRID_TEX_PROP, _gridTex);
        _materialInstance.SetFloat(GRID_SIZE_PROP, gridSize);
    }

    /// <summary>The mean of a cell's samples without the lowest and highest fifth; 10000 without samples.</summary>
    public float TrimmedMeanMeters(int cell, float trim)
    {
        int n = _cellCount![cell];
        return TrimmedMean(_cellBuf.AsSpan(cell * MaxSamplesPerCell, n), _scratch, trim);
    }

    /// <summary>The trimmed mean of <paramref name="samples"/>, sorted in <paramref name="scratch"/>; 10000 for none.</summary>
    public static float TrimmedMean(ReadOnlySpan<float> samples, Span<float> scratch, float trim)
    {
        int n = samples.Length;
        if (n == 0) return InvalidDistance;
        if (n == 1) return samples[0];
        // Sorts a copy, so the samples keep their order; scratch must be at least as long as
        // samples.
        var s = scratch[..n];
        samples.CopyTo(s);
        s.Sort();
        // At most (n - 1) / 2 per end, so one sample or more remains. With 16 samples and a trim
        // of 0.2, k is 3 and the middle ten are averaged; with four, k is 0 and all count.
        int k = Math.Clamp((int)(n * trim), 0, (n - 1) / 2);
        float sum = 0f;
        for (int i = k; i < n - k; i++) sum += s[i];
        return sum / (n - 2 * k);
    }

    private void UpdateCellArrow(int cell, bool hasPoint, Vector3 point, Vector3 normal)
    {
        if (!depthArrowPrefab.IsAlive() || _cellArrows is null || _cellNeedsReposition is null || _stencilTransform is null) return;
        float distance = _cellDistanceMeters![cell];
        bool show = distance > -1000f && distance < 1000f;
        var arrow = _cellArrows[cell].IsAlive() ? _cellArrows[cell] : null;
        bool marked = arrow is null || _cellNeedsReposition[cell];
        if (!marked)
        {
            arrow!.SetDepth(distance * 100f);
            SetShown(arrow, show);
            return;
        }
        // Without a point on the stencil there is no place for the arrow: an existing one is
        // hidden and the mark stays, so the next pass tries again.
        if (!hasPoint)
        {
            if (arrow is not null)
            {
                arrow.SetDepth(1000f);
                SetShown(arrow, false);
            }
            return;
        }
        if (arrow is null)
        {
            arrow = GameObject.Instantiate(depthArrowPrefab!, _stencilTransform.Parent, worldPositionStays: false);
            // Awake takes the arrow's initial pose, so it wakes (shown) before its first depth.
            if (!arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(true);
            _cellArrows[cell] = arrow;
        }
        if (Camera.Main is not { } cam)
        {
            SetShown(arrow, false);
            _cellNeedsReposition[cell] = true;
            return;
        }
        var n = normal.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(normal);
        // Turns the normal away from the camera, so the arrow's forward axis points to the far
        // side and the arrow sits a millimetre behind the stencil point as seen by the viewer.
        if (Vector3.Dot(n, cam.Transform.Position - point) >= 0f) n = -n;
        var t = arrow.Transform;
        t.Position = point + n * 0.001f;
        t.Rotation = LookAlong(n);
        arrow.SetDepth(distance * 100f);
        SetShown(arrow, show);
        _cellNeedsReposition[cell] = false;
    }

    private static void SetShown(DepthArrowManager arrow, bool show)
    {
        if (arrow.GameObject.ActiveSelf != show) arrow.GameObject.SetActive(show);
    }

    private void HideCursor()
    {
        if (_rayHitIndicatorInstance.IsAlive() && _rayHitIndicatorInstance!.ActiveSelf) _rayHitIndicatorInstance.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The arrows hang under the stencil's parent and the cursor was made without one, so this
        // component removes what it created.
        if (_cellArrows is not null)
            foreach (var a in _cellArrows)
                if (a.IsAlive()) Destroy(a!.GameObject);
        if (_rayHitIndicatorInstance.IsAlive()) Destroy(_rayHitIndicatorInstance);
        if (_gridTex.IsAlive()) Destroy(_gridTex);
    }
}
