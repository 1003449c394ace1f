/*
 * Runs one stencil's distance grid from switch-on to teardown. Switching on starts an asynchronous
 * initialisation that waits for the stencil renderer, allocates textures and buffers, and only
 * then subscribes to depth updates; switching off releases all of that again. In between, each
 * late update runs a fixed sequence: resize the grid, detect geometry changes, upload cell
 * samples, dispatch the kernel, poll the read-back, then place the cursor and the arrows. The cell
 * arrays share one row-major index, row * width + column, and two counters keep superseded
 * initialisations and read-backs from taking effect.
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

/// <summary>
/// The distance grid of one stencil: every frame it samples the stencil surface at each cell centre, has the kernel
/// measure those points against the environment depth into a float texture that the stencil material overlays, and
/// reads the texture back asynchronously to drive the gaze cursor and one depth arrow per cell, both relative to the
/// distance at the gaze point.
/// </summary>
public sealed class DistanceFromSurfaceGridGPU : Behaviour, IDistanceGrid
{
    /// <summary>
    /// Written into both textures when history is cleared. Readers accept only values below 9999,
    /// so this marker is rejected with a margin of one metre, and no reading at or above 9999 can
    /// be told apart from it.
    /// </summary>
    public const float InvalidDepthValue = 10000f;
    public const float CursorPlaneLiftMeters = 0.003f;
    public const float CursorMaxRangeMeters = 10f;
    public const float ArrowPlaneLiftMeters = 0.001f;
    /// <summary>
    /// Seconds without any geometry change before the arrows are updated again; see
    /// DetectStencilChangesAndMarkReposition.
    /// </summary>
    public const float GeomSettledDelay = 0.08f;

    public const string MissingReferencesError = "DistanceFromSurfaceGridGPU: Missing references.";
    public const string RendererNotAvailableError = "DistanceFromSurfaceGridGPU: Stencil renderer was not available.";
    public const string RendererMissingError = "DistanceFromSurfaceGridGPU: Stencil renderer missing during initialize.";
    public const string MeshMissingError = "DistanceFromSurfaceGridGPU: Stencil mesh or transform missing.";
    public const string DepthManagerMissingError = "DistanceFromSurfaceGridGPU: Environment depth manager missing.";
    public const string CursorMissingWarning = "DistanceFromSurfaceGridGPU: cursor prefab missing; center distance cursor disabled.";
    public const string ComputeReferencesError = "DistanceFromSurfaceGridGPU: Cannot initialize compute resources, required references are missing.";
    public const string TexturesFailedError = "DistanceFromSurfaceGridGPU: failed to create grid render textures.";
    public const string RebuildFailedError = "DistanceFromSurfaceGridGPU: failed to rebuild grid resources.";
    public const string ReadbackErrorWarning = "DistanceFromSurfaceGridGPU: Grid AsyncGPUReadback hasError";

    private static readonly int s_gridEnabled = Shader.PropertyToID("_GridEnabled");
    private static readonly int s_gridTexProp = Shader.PropertyToID("_GridTex");
    private static readonly int s_gridDims = Shader.PropertyToID("_GridDims");
    private static readonly int s_referenceCm = Shader.PropertyToID("_GridReferenceDepthCM");
    private static readonly int s_hasReference = Shader.PropertyToID("_GridHasReferenceDepth");

    // Settings.
    public DetailedControlsMenuController? _detailedControlsMenuController;
    /// <summary>
    /// The kernel inputs are set on this object itself, so every grid that uses the same shader
    /// instance overwrites the values of the others.
    /// </summary>
    public ComputeShader? _gridComputeShader;
    public string _kernelName = DistanceGridKernel.KernelName;
    public GameObject? _cursorPrefab;
    public GameObject? _distanceKeyModal;
    public DepthArrowManager? depthArrowPrefab;
    /// <summary>
    /// Wanted cells along the longer side. It is not a fixed setting:
    /// MaybeRescaleGridToStencilScale overwrites it while the stencil is scaled, and Initialize
    /// takes the value found at that moment as the base for later rescaling.
    /// </summary>
    public int gridSize = 12;
    /// <summary>
    /// Must not exceed maxGridSize, because Math.Clamp throws when its lower bound is above its
    /// upper one. Whatever is set here, the grid gets at least 2 cells per side.
    /// </summary>
    public int minGridSize = 2;
    public int maxGridSize = 24;
    public bool scaleGridWithStencilScale = true;
    /// <summary>
    /// Exponents on the linear scale ratio. With 0.5 a stencil four times as large gets twice the
    /// cells; with 1.6 one half as large keeps about a third of them (0.5^1.6 = 0.33). Cells
    /// therefore grow with the stencil and thin out quickly when it shrinks.
    /// </summary>
    public float gridGrowExponent = 0.5f;
    public float gridShrinkExponent = 1.6f;
    /// <summary>
    /// Hysteresis: differences smaller than this many cells leave the grid alone, which avoids
    /// rebuilding all GPU resources and arrows while a scale hovers around a rounding boundary.
    /// </summary>
    public int rebuildThresholdCells = 2;
    public float rebuildCooldownSeconds = 0.25f;
    public int samplesPerAxis = 3;
    public float maxRayDistance = 0.5f;
    public int depthBorderPixels = 24;
    public bool holdPreviousStableValueWhenInvalid = true;

    /// <summary>
    /// Zero until the first initialisation, at least 2 on each side afterwards. Each array, buffer
    /// and texture below is sized from this pair, so the two may change only together with a
    /// rebuild.
    /// </summary>
    [NotCloned] private int _gridW, _gridH;
    /// <summary>
    /// A and B own the two textures; _gridTex and _prevGridTex only point at them and trade places
    /// after each dispatch. Release therefore goes through A and B, never through the swapped pair.
    /// </summary>
    [NotCloned] private RenderTexture? _gridTexA, _gridTexB, _gridTex, _prevGridTex;
    [NotCloned] private ComputeBuffer? _cellBuffer, _streakBuffer;
    [NotCloned] private CellSample[]? _cellSamples;
    /// <summary>
    /// Last completed read-back. Its contents mean something only while _gridCpuValid is true;
    /// invalidating clears the flag and leaves the old numbers in the array.
    /// </summary>
    [NotCloned] private float[]? _gridCpu;
    [NotCloned] private bool _gridCpuValid;
    [NotCloned] private bool _gridReadbackPending;
    [NotCloned] private AsyncGPUReadbackRequest? _gridReadback;
    [NotCloned] private RenderTexture? _gridReadbackSource, _gridCpuSource;
    /// <summary>
    /// Value of _gridResourceGeneration when the read-back was requested. A mismatch on completion
    /// means the grid was released or rebuilt meanwhile, so the data belongs to another layout.
    /// </summary>
    [NotCloned] private int _gridReadbackGeneration;
    /// <summary>
    /// Raised both on release and on successful creation, so one rebuild advances it by two. Only
    /// equality is meaningful.
    /// </summary>
    [NotCloned] private int _gridResourceGeneration;
    [NotCloned] private bool _computeReady;
    [NotCloned] private int _kernelHandle = -1;
    [NotCloned] private bool _hasInitialized;
    [NotCloned] private bool _isShuttingDown;
    [NotCloned] private int _initRoutine; // generation of the pending initialisation; 0 when none
    [NotCloned] private int _routineGeneration;
    [NotCloned] private EnvironmentDepthTexture? _depthTexture;
    [NotCloned] private EnvironmentDepthManager? _depthManager;
    [NotCloned] private Action<EnvironmentDepthTexture>? _depthHandler;

    [NotCloned] private MeshFilter? _meshFilter;
    [NotCloned] private MeshCollider? _meshCollider;
    [NotCloned] private Material? _materialInstance;
    [NotCloned] private ProceduralPlane? _proceduralPlane;
    [NotCloned] private Transform? _stencilTransform;
    [NotCloned] private Camera? _mainCam;

    [NotCloned] private Vector3 _lastStencilPosWS;
    [NotCloned] private Quaternion _lastStencilRotWS = Quaternion.Identity;
    [NotCloned] private Vector3 _lastStencilScale;
    [NotCloned] private float _lastBendAngleXDeg, _lastBendAngleYDeg;
    /// <summary>
    /// Geometry as last acted upon. Each value is renewed only when its own threshold is passed, so
    /// a slow drift adds up against the old value until it counts as a change, instead of escaping
    /// notice frame by frame.
    /// </summary>
    [NotCloned] private int _lastSurfaceSamplingVersion;
    [NotCloned] private bool _hasCameraSide, _wasCameraOnFrontSide;
    [NotCloned] private bool _historyResetInProgress;
    [NotCloned] private double _lastGeomChangeTime;

    /// <summary>
    /// Cell count and world scale captured together at initialisation; every later target is
    /// computed from this pair rather than from the previous target, so repeated resizing does not
    /// accumulate rounding.
    /// </summary>
    [NotCloned] private int _baseGridSize;
    [NotCloned] private Vector3 _baseStencilScaleForGrid;
    [NotCloned] private double _nextResizeAllowedTime;

    [NotCloned] private DepthArrowManager?[]? _cellArrows;
    /// <summary>
    /// One flag per cell, set when the surface or viewing side changed and cleared only after its
    /// arrow has been placed. Placement is thus skipped for unchanged cells, while depth values are
    /// refreshed regardless.
    /// </summary>
    [NotCloned] private bool[]? _cellNeedsReposition;
    [NotCloned] private Vector3 _baseStencilScale;
    [NotCloned] private float _lastArrowScaleMultiplier = 1f;

    [NotCloned] private GameObject? _rayHitIndicatorInstance;
    [NotCloned] private Vector3 _cursorInitialSize = Vector3.One;
    [NotCloned] private SpriteRenderer? _cursorSpriteRenderer;
    [NotCloned] private WorldText? _distanceText;

    /// <summary>
    /// Distance at the gaze point for the current frame, which is the zero of the arrow scale. It
    /// is renewed in LateUpdate before the arrows read it; without a valid gaze reading the flag is
    /// false and the value 0.
    /// </summary>
    [NotCloned] private bool _hasCenterReferenceDepth;
    [NotCloned] private float _centerReferenceDepthMeters;

    /// <summary>The user's switch.</summary>
    public bool IsEnabled { get; set; }

    /// <summary>Set by the switch's manager while it lives.</summary>
    public bool IsActive { get; set; }

    // Read-outs for tests, the window test's state line and the benchmark.
    public int GridWidth => _gridW;
    public int GridHeight => _gridH;
    public bool IsInitialized => _hasInitialized;
    public bool IsComputeReady => _computeReady;
    public bool IsCpuCopyValid => _gridCpuValid;

    /// <summary>The texture whose read-back fills the valid CPU copy (null while it is invalid).</summary>
    public RenderTexture? CpuCopySource => _gridCpuValid ? _gridCpuSource : null;
    public bool IsReadbackPending => _gridReadbackPending;
    public int ResourceGeneration => _gridResourceGeneration;
    /// <summary>
    /// The swap follows the dispatch, so between frames this is the texture that the next dispatch
    /// will write, and PreviousGridTexture holds the newest result.
    /// </summary>
    public RenderTexture? CurrentGridTexture => _gridTex;
    public RenderTexture? PreviousGridTexture => _prevGridTex;
    /// <summary>
    /// Empty before allocation and after release. Check IsCpuCopyValid first, since the span may
    /// still show numbers from before a history reset.
    /// </summary>
    public ReadOnlySpan<float> CpuGrid => _gridCpu;
    public ReadOnlySpan<CellSample> CellSamples => _cellSamples;
    public IReadOnlyList<DepthArrowManager?> CellArrows => _cellArrows ?? [];
    public GameObject? Cursor => _rayHitIndicatorInstance.IsAlive() ? _rayHitIndicatorInstance : null;
    public WorldText? CursorLabel => _distanceText;
    public bool HasCenterReferenceDepth => _hasCenterReferenceDepth;
    public float CenterReferenceDepthMeters => _centerReferenceDepthMeters;
    public bool IsHistoryResetInProgress => _historyResetInProgress;
    public EnvironmentDepthTexture? ReceivedDepthTexture => _depthTexture;
    public Material? StencilMaterial => _materialInstance;

    protected override void Start() => RecordState();

    private void RecordState() => CrashBreadcrumbLogger.RecordDepthGridState(IsEnabled, IsActive);

    /// <summary>
    /// The grid shows only when the user's switch and its manager both allow it, so the flag is
    /// recorded even if nothing starts yet.
    /// </summary>
    public void Activate()
    {
        IsActive = true;
        if (IsEnabled)
        {
            EnsureInitialized();
            // When the renderer already exists, the initialisation has run to its end within the
            // call above and the material is there to be switched on. When it has to wait,
            // Initialize applies the same visibility later from the two flags.
            if (_materialInstance.IsAlive())
            {
                StencilController.SetObjectActive(_distanceKeyModal, true);
                _materialInstance!.SetFloat(s_gridEnabled, 1f);
                ShowAllArrows(true);
            }
        }
        RecordState();
    }

    public void Deactivate()
    {
        IsActive = false;
        StopShowing();
        RecordState();
    }

    /// <summary>
    /// Counterpart of Activate for the user's switch. If the manager is not active yet, no
    /// resources are created here; a later Activate does that.
    /// </summary>
    public void Enable()
    {
        IsEnabled = true;
        if (IsActive) EnsureInitialized();
        if (_materialInstance.IsAlive())
        {
            StencilController.SetObjectActive(_distanceKeyModal, true);
            _materialInstance!.SetFloat(s_gridEnabled, 1f);
        }
        ShowAllArrows(true);
        RecordState();
    }

    public void Disable()
    {
        IsEnabled = false;
        StopShowing();
        RecordState();
    }

    /// <summary>
    /// Shared by both ways of switching off. The overlay is disabled on the material before its
    /// texture is released, and everything acquired by Initialize goes, so switching on again means
    /// a complete initialisation rather than a resume.
    /// </summary>
    private void StopShowing()
    {
        HideCursor();
        if (_materialInstance.IsAlive())
        {
            StencilController.SetObjectActive(_distanceKeyModal, false);
            _materialInstance!.SetFloat(s_gridEnabled, 0f);
        }
        ShowAllArrows(false);
        ReleaseDepthResources();
    }

    /// <summary>
    /// May be called repeatedly: it does nothing when initialised, while an initialisation is
    /// pending, or during destruction. The generation is stored before the routine starts because
    /// the routine can finish synchronously, and its finally block must find its own number there
    /// to clear it.
    /// </summary>
    public void EnsureInitialized()
    {
        if (_hasInitialized || _initRoutine != 0 || _isShuttingDown) return;
        int generation = ++_routineGeneration;
        _initRoutine = generation;
        // The task can be dropped because the routine catches and logs its own exceptions.
        _ = InitializeRoutine(generation);
    }

    /// <summary>
    /// Polls once per frame until the menu controller has a stencil renderer, then initialises in
    /// one go. There is no time limit; the wait ends when the renderer appears, the controller
    /// dies, this behaviour dies or the generation is superseded.
    /// </summary>
    private async Task InitializeRoutine(int generation)
    {
        try
        {
            if (!_detailedControlsMenuController.IsAlive() || _gridComputeShader is null || !_gridComputeShader.IsAlive())
            {
                Fail(MissingReferencesError);
                return;
            }
            while (_detailedControlsMenuController.IsAlive() && !_detailedControlsMenuController!.StencilRenderer.IsAlive())
            {
                await EngineTask.NextFrame();
                // ReleaseDepthResources sets _initRoutine to 0, so switching off during the wait
                // makes the numbers differ and the routine ends without touching anything.
                // Switching on again starts a routine with a higher number, and the old one still
                // stops here.
                if (generation != _initRoutine || !this.IsAlive()) return;
            }
            if (!_detailedControlsMenuController.IsAlive() || !_detailedControlsMenuController!.StencilRenderer.IsAlive())
            {
                Fail(RendererNotAvailableError);
                return;
            }
            Initialize();
        }
        catch (Exception ex)
        {
            if (this.IsAlive()) EngineLog.Error("DistanceFromSurfaceGridGPU: initialization failed: " + ex.Message, this);
        }
        finally
        {
            // Clears only its own number. A superseded routine that ends late must not mark a
            // newer pending one as finished, or a second initialisation could start beside it.
            if (_initRoutine == generation) _initRoutine = 0;
        }

        void Fail(string message)
        {
            EngineLog.Error(message, this);
            CrashBreadcrumbLogger.RecordDepthGridState(false, false);
            Enabled = false;
        }
    }

    /// <summary>
    /// Collects the stencil's components and baselines, then the depth manager, the cursor and the
    /// compute resources. _hasInitialized is set only at the end, so a failure part-way leaves it
    /// false and disables the behaviour, which stops the frame updates.
    /// </summary>
    private void Initialize()
    {
        if (_hasInitialized) return;
        _mainCam = Camera.Main;
        var renderer = _detailedControlsMenuController.IsAlive() ? _detailedControlsMenuController!.StencilRenderer : null;
        if (!renderer.IsAlive())
        {
            Error(RendererMissingError);
            return;
        }
        var go = renderer!.GameObject;
        _meshFilter = go.GetComponent<MeshFilter>();
        _proceduralPlane = go.GetComponent<ProceduralPlane>();
        _stencilTransform = go.Transform;
        if (!_meshFilter.IsAlive() || !_stencilTransform.IsAlive())
        {
            Error(MeshMissingError);
            return;
        }
        _materialInstance = renderer.Material;
        _lastStencilPosWS = _stencilTransform!.Position;
        _lastStencilRotWS = _stencilTransform.Rotation;
        _meshCollider = go.GetComponent<MeshCollider>() ?? go.AddComponent<MeshCollider>();
        // The gaze ray is cast against this collider, so it has to carry the mesh that is actually
        // shown.
        if (!ReferenceEquals(_meshCollider.SharedMesh, _meshFilter!.SharedMesh)) _meshCollider.SharedMesh = _meshFilter.SharedMesh;
        _lastStencilScale = _stencilTransform.LocalScale;
        // The base is taken before the multiplier is computed, so the multiplier starts at exactly
        // 0.95 + 0.05 = 1.
        _baseStencilScale = _lastStencilScale;
        _lastArrowScaleMultiplier = ComputeArrowScaleMultiplier();
        ApplyArrowScaleMultiplier();
        _baseGridSize = Math.Max(gridSize, 2);
        _baseStencilScaleForGrid = _stencilTransform.LossyScale;
        _lastBendAngleXDeg = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleXDeg : 0f;
        _lastBendAngleYDeg = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleYDeg : 0f;
        _lastSurfaceSamplingVersion = _proceduralPlane.IsAlive() ? _proceduralPlane!.SurfaceSamplingVersion : 0;
        // Makes the first frame merely record the camera's side instead of reporting a crossing.
        _hasCameraSide = false;

        _depthManager = EnvironmentDepthManagerInstanceManager.Instance?.DepthManager;
        if (!_depthManager.IsAlive())
        {
            _depthManager = null;
            Error(DepthManagerMissingError);
            return;
        }
        if (_cursorPrefab.IsAlive())
        {
            // A cursor left from an earlier attempt that failed further down is reused rather than
            // duplicated.
            if (!_rayHitIndicatorInstance.IsAlive())
            {
                _rayHitIndicatorInstance = GameObject.Instantiate(_cursorPrefab!);
                _rayHitIndicatorInstance.SetActive(false);
            }
            // Read from the prefab, not the instance, because the instance's scale is rewritten
            // with the gaze distance each frame and would be no stable base.
            _cursorInitialSize = _cursorPrefab!.Transform.LocalScale;
            _cursorSpriteRenderer = _rayHitIndicatorInstance!.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            _distanceText = _cursorSpriteRenderer.IsAlive()
                ? _cursorSpriteRenderer!.GameObject.GetComponentInChildren<WorldText>(includeInactive: true)
                : null;
        }
        else EngineLog.Warning(CursorMissingWarning, this);

        if (!InitComputeResources())
        {
            Enabled = false;
            return;
        }
        _depthHandler ??= OnDepthTextureUpdate;
        // Subscribed only after the kernel inputs exist. The delegate is kept in a field so that
        // ReleaseDepthResources removes the same one.
        _depthManager!.DepthTextureUpdated += _depthHandler;
        _hasInitialized = true;
        bool show = IsEnabled && IsActive;
        if (_materialInstance.IsAlive())
        {
            StencilController.SetObjectActive(_distanceKeyModal, show);
            _materialInstance!.SetFloat(s_gridEnabled, show ? 1f : 0f);
        }
        ShowAllArrows(show);
        RecordState();

        void Error(string message)
        {
            EngineLog.Error(message, this);
            Enabled = false;
        }
    }

    /// <summary>Grid size from the stencil's proportions: N cells along the longer side.</summary>
    public (int W, int H) ComputeGridDimsFromWorld()
    {
        int n = Math.Clamp(Math.Max(gridSize, 2), minGridSize, maxGridSize);
        if (!_meshFilter.IsAlive() || _meshFilter!.SharedMesh is not { } mesh || !mesh.IsAlive() || !_stencilTransform.IsAlive()) return (n, n);
        var size = mesh.Bounds.Size;
        var scale = _stencilTransform!.LossyScale;
        float w = MathF.Abs(size.X * scale.X), h = MathF.Abs(size.Y * scale.Y);
        float l = MathF.Max(w, h);
        if (l < 1e-6f) return (n, n);
        float cell = l / n;
        int gw = Math.Max(Math.Clamp((int)MathF.Round(w / cell, MidpointRounding.ToEven), minGridSize, maxGridSize), 2);
        int gh = Math.Max(Math.Clamp((int)MathF.Round(h / cell, MidpointRounding.ToEven), minGridSize, maxGridSize), 2);
        return (gw, gh);
    }

    /// <summary>
    /// Allocates everything that depends on the grid size and binds it to the kernel. Returns false
    /// after logging and releasing whatever was already made, so no partial set stays behind. The
    /// caller sets Enabled to false in that case. Used both at initialisation and for each resize.
    /// </summary>
    private bool InitComputeResources()
    {
        _computeReady = false;
        if (_gridComputeShader is null || !_gridComputeShader.IsAlive() || !_meshFilter.IsAlive() || !_stencilTransform.IsAlive())
        {
            EngineLog.Error(ComputeReferencesError, this);
            return false;
        }
        (_gridW, _gridH) = ComputeGridDimsFromWorld();
        _gridW = Math.Max(_gridW, 2);
        _gridH = Math.Max(_gridH, 2);
        _gridTexA = CreateGridRT(_gridW, _gridH, "DistanceGrid_A");
        _gridTexB = CreateGridRT(_gridW, _gridH, "DistanceGrid_B");
        if (_gridTexA is null || _gridTexB is null)
        {
            EngineLog.Error(TexturesFailedError, this);
            ReleaseGridResources();
            return false;
        }
        // Fresh textures start out as invalid everywhere, so the first dispatch finds no usable
        // previous distance in any cell.
        ClearRFloat(_gridTexA, InvalidDepthValue);
        ClearRFloat(_gridTexB, InvalidDepthValue);
        _gridTex = _gridTexA;
        _prevGridTex = _gridTexB;
        int cells = _gridW * _gridH;
        if (_cellBuffer is null || !_cellBuffer.IsValid() || _cellBuffer.Count != cells)
        {
            _cellBuffer?.Dispose();
            _cellBuffer = new ComputeBuffer(cells, CellSample.Stride);
        }
        if (_streakBuffer is null || !_streakBuffer.IsValid() || _streakBuffer.Count != cells)
        {
            _streakBuffer?.Dispose();
            _streakBuffer = new ComputeBuffer(cells, sizeof(uint));
        }
        // The read-back state is dropped along with the old array: a request made for another size
        // must not fill this one.
        _gridCpu = new float[cells];
        _cellSamples = new CellSample[cells];
        _gridCpuValid = false;
        _gridReadbackPending = false;
        _gridReadback = null;
        var shader = _gridComputeShader!;
        try
        {
            _kernelHandle = shader.FindKernel(_kernelName);
        }
        catch (Exception ex)
        {
            EngineLog.Error("DistanceFromSurfaceGridGPU: compute kernel '" + _kernelName + "' missing: " + ex.Message, this);
            ReleaseGridResources();
            return false;
        }
        shader.SetInt("_GridWidth", _gridW);
        shader.SetInt("_GridHeight", _gridH);
        shader.SetBuffer(_kernelHandle, "_Cells", _cellBuffer);
        shader.SetBuffer(_kernelHandle, DistanceGridKernel.InvalidStreakBufferName, _streakBuffer);
        // These bindings match the roles just given to A and B. DispatchGridCompute binds them
        // again each frame because the roles alternate.
        shader.SetTexture(_kernelHandle, "_PrevDistanceGrid", _gridTexB);
        shader.SetTexture(_kernelHandle, "_DistanceGrid", _gridTexA);
        shader.SetInt("_FlipYMode", 0);
        shader.SetInt("_DepthBorderPixels", Math.Max(depthBorderPixels, 0));
        shader.SetInt("_SamplesPerAxis", Math.Max(samplesPerAxis, 1));
        shader.SetFloat("_SampleRadiusMeters", 0.01f);
        shader.SetInt("_MinValidSamples", 6);
        shader.SetFloat("_MaxSampleSpreadMeters", 0.01f);
        shader.SetFloat("_MaxRayDistance", maxRayDistance);
        shader.SetFloat("_BackOffset", 0.5f);
        shader.SetFloat("_DepthOffset", 0f);
        shader.SetFloat("_TemporalAlpha", 0.35f);
        shader.SetFloat("_AlphaUnstable", 0.08f);
        shader.SetFloat("_SpikeClampMeters", 0.02f);
        shader.SetFloat("_HardRejectDeltaMeters", 0.03f);
        shader.SetInt("_HoldPrevIfInvalid", holdPreviousStableValueWhenInvalid ? 1 : 0);
        shader.SetInt("_MaxInvalidStreak", 12);
        if (_materialInstance.IsAlive())
        {
            _materialInstance!.SetTexture(s_gridTexProp, _gridTexA);
            _materialInstance.SetVector(s_gridDims, new Vector4(_gridW, _gridH, 0f, 0f));
        }
        _cellArrows = new DepthArrowManager?[cells];
        _cellNeedsReposition = new bool[cells];
        // New cells have no arrows yet, and each flag stays set until its arrow has been created
        // and placed.
        Array.Fill(_cellNeedsReposition, true);
        _computeReady = true;
        _gridResourceGeneration++;
        // After a resize the last depth texture is still known and is bound to the kernel right
        // away instead of waiting for the next depth update. This must follow _computeReady =
        // true, since the handler ignores textures until then.
        if (_depthTexture is not null) OnDepthTextureUpdate(_depthTexture);
        return true;
    }

    /// <summary>
    /// Makes a one-channel float texture with one texel per cell. Random write lets the kernel
    /// write to it, and point filtering keeps the 10000 marker of an invalid cell from blending
    /// into its neighbours on the overlay. Returns null on failure, with the half-made texture
    /// destroyed.
    /// </summary>
    private RenderTexture? CreateGridRT(int w, int h, string name)
    {
        RenderTexture? rt = null;
        try
        {
            rt = new RenderTexture(w, h, 0, RenderTextureFormat.RFloat)
            {
                Name = name,
                EnableRandomWrite = true,
                FilterMode = FilterMode.Point,
                WrapMode = TextureWrapMode.Clamp,
            };
            if (rt.Create()) return rt;
            DestroyImmediate(rt);
            return null;
        }
        catch (Exception ex)
        {
            if (rt.IsAlive()) DestroyImmediate(rt);
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "DistanceFromSurfaceGridGPU: failed to create grid render texture {0}x{1}: {2}", w, h, ex.Message), this);
            return null;
        }
    }

    /// <summary>
    /// Clears through the global render target, which is put back even if the clear throws, so
    /// other rendering does not end up in the grid texture. Only the red component matters, as the
    /// format stores no other.
    /// </summary>
    private static void ClearRFloat(RenderTexture rt, float value)
    {
        var previous = RenderTexture.Active;
        try
        {
            RenderTexture.Active = rt;
            GL.Clear(false, true, new Color(value, 0f, 0f, 0f));
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }

    /// <summary>Takes a new depth texture into the kernel's inputs; the kernel itself runs in the frame update.</summary>
    public void OnDepthTextureUpdate(EnvironmentDepthTexture depthTexture)
    {
        // Stored before the readiness check: LateUpdate waits for a non-null texture, and
        // InitComputeResources replays this one if it arrived too early.
        _depthTexture = depthTexture;
        if (_isShuttingDown || !_computeReady || _gridComputeShader is null || !_depthManager.IsAlive() || _kernelHandle < 0 || !depthTexture.IsAlive()) return;
        try
        {
            var shader = _gridComputeShader;
            shader.SetTexture(_kernelHandle, "_DepthTextureArray", depthTexture);
            shader.SetInt("_DepthBorderPixels", Math.Max(depthBorderPixels, 0));
            shader.SetInt("_HoldPrevIfInvalid", holdPreviousStableValueWhenInvalid ? 1 : 0);
            shader.SetInt("_DepthTexWidth", depthTexture.Width);
            shader.SetInt("_DepthTexHeight", depthTexture.Height);
            // Stereo needs both an array texture and more than one slice; a single-slice array
            // counts as mono.
            shader.SetInt("_IsStereo", depthTexture.Dimension == "Tex2DArray" && depthTexture.VolumeDepth > 1 ? 1 : 0);
            shader.SetVector("_EnvZBufferParams", Shader.GetGlobalVector("_EnvironmentDepthZBufferParams"));
            shader.SetInt("_FlipYMode", 0);
            var descriptors = _depthManager!.FrameDescriptors;
            // Without descriptors for both eyes the new texture stays bound while the matrices
            // keep their last values.
            if (descriptors.Count < 2) return;
            var m = _depthManager.GetTrackingSpaceWorldToLocalMatrix();
            for (int eye = 0; eye < 2; eye++)
            {
                EnvironmentDepthUtils.CalculateDepthCameraMatrices(descriptors[eye], out var p, out var v);
                // Matrices apply from right to left: world to tracking space, tracking space to
                // the eye, then projection. The inverse set below leads from clip space back to
                // world space in one step.
                var vm = v * m;
                var pvm = p * vm;
                shader.SetMatrix(eye == 0 ? "_MatrixV0" : "_MatrixV1", vm);
                shader.SetMatrix(eye == 0 ? "_MatrixVP0" : "_MatrixVP1", pvm);
                shader.SetMatrix(eye == 0 ? "_MatrixVPInv0" : "_MatrixVPInv1", pvm.Inverse);
                shader.SetFloat(eye == 0 ? "_NearZ0" : "_NearZ1", descriptors[eye].NearZ);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("DistanceFromSurfaceGridGPU: depth texture update failed: " + ex.Message, this);
            _gridCpuValid = false;
        }
    }

    /// <summary>
    /// The order matters. Resizing comes first because it replaces buffers and textures; change
    /// detection comes before the dispatch so that the kernel starts from cleared history; the
    /// dispatch also polls the read-back that the cursor uses; and the cursor yields the reference
    /// distance the arrows are measured from.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!IsEnabled || !IsActive || !_computeReady || _depthTexture is null || _gridComputeShader is null || _cellBuffer is null ||
            !_gridTex.IsAlive() || !_prevGridTex.IsAlive())
            return;
        MaybeRescaleGridToStencilScale();
        // Resizing can fail and disable the behaviour in the middle of this frame, leaving no
        // buffers to work with.
        if (!Enabled || !_computeReady) return;
        DetectStencilChangesAndMarkReposition();
        _gridComputeShader.SetFloat("_DepthOffset", 0f);
        _gridComputeShader.SetFloat("_MaxRayDistance", maxRayDistance);
        _gridComputeShader.SetInt("_SamplesPerAxis", Math.Max(samplesPerAxis, 1));
        UpdateCellBuffer();
        DispatchGridCompute();
        var d = UpdateCursorFromCenterView();
        _hasCenterReferenceDepth = d.HasValue;
        _centerReferenceDepthMeters = d ?? 0f;
        if (_materialInstance.IsAlive())
        {
            // The material takes the reference in centimetres while the grid itself is in metres:
            // 0.25 m is passed as 25. The separate flag distinguishes a missing reference from a
            // true distance of 0.
            _materialInstance!.SetFloat(s_referenceCm, d.HasValue ? d.Value * 100f : 0f);
            _materialInstance.SetFloat(s_hasReference, d.HasValue ? 1f : 0f);
        }
        UpdateDepthArrows();
    }

    /// <summary>
    /// Derives a target cell count from the square root of the area ratio to the base scale. With
    /// base 12, going from scale 1 by 1 to 4 by 4 gives a ratio of 4 and 12 * 4^0.5 = 24 cells;
    /// shrinking to 0.5 by 0.5 gives 12 * 0.5^1.6 = 3.96, so 4. Scales are floored at 0.0001 to
    /// keep the division defined.
    /// </summary>
    private void MaybeRescaleGridToStencilScale()
    {
        if (!scaleGridWithStencilScale || Time.CurrentTimeAsDouble < _nextResizeAllowedTime || !_stencilTransform.IsAlive()) return;
        var s = _stencilTransform!.LossyScale;
        var b = _baseStencilScaleForGrid;
        float sx = MathF.Max(MathF.Abs(s.X), 1e-4f), sy = MathF.Max(MathF.Abs(s.Y), 1e-4f);
        float bx = MathF.Max(MathF.Abs(b.X), 1e-4f), by = MathF.Max(MathF.Abs(b.Y), 1e-4f);
        float r = MathF.Max(MathF.Sqrt(sx * sy / (bx * by)), 0.001f);
        float e = r >= 1f ? gridGrowExponent : gridShrinkExponent;
        int lo = Math.Max(minGridSize, 2), hi = Math.Max(maxGridSize, minGridSize);
        int target = Math.Clamp((int)MathF.Round(MathF.Pow(r, e) * _baseGridSize, MidpointRounding.ToEven), lo, hi);
        int delta = Math.Abs(target - gridSize);
        if (delta >= rebuildThresholdCells) gridSize = target;
        var (w, h) = ComputeGridDimsFromWorld();
        // The sides are compared as well because a change of proportions can leave the area alone.
        // A square stencil stretched to 2 by 0.5 keeps its ratio of 1 and its target of 12, yet
        // needs 12 by 3 cells, so it is rebuilt.
        if (delta < rebuildThresholdCells && Math.Abs(w - _gridW) < rebuildThresholdCells && Math.Abs(h - _gridH) < rebuildThresholdCells) return;
        _gridW = w;
        _gridH = h;
        _gridCpuValid = false;
        _gridReadbackPending = false;
        _gridReadback = null;
        // Released first so that the old textures also leave the material. The arrows go too,
        // since an index now stands for a different spot on the surface.
        ReleaseGridResources();
        DestroyAllArrows();
        if (!InitComputeResources())
        {
            EngineLog.Error(RebuildFailedError, this);
            Enabled = false;
            return;
        }
        if (_cellNeedsReposition is not null) Array.Fill(_cellNeedsReposition, true);
        // The cooldown starts only after a rebuild, so the first resize after a quiet period
        // happens at once and a continuous scaling gesture rebuilds at most once per interval.
        _nextResizeAllowedTime = Time.CurrentTimeAsDouble + Math.Max(rebuildCooldownSeconds, 0f);
    }

    /// <summary>
    /// Compares the stencil and the viewing side with the values last acted upon. The first change
    /// of a burst clears the temporal history and flags all cells; further changes only extend the
    /// burst, and GeomSettledDelay after the last one it ends. UpdateDepthArrows pauses meanwhile,
    /// so arrows are placed once, on the final geometry.
    /// </summary>
    private void DetectStencilChangesAndMarkReposition()
    {
        if (!_stencilTransform.IsAlive() || _cellNeedsReposition is null) return;
        bool changed = false;
        if (_proceduralPlane.IsAlive() && _proceduralPlane!.SurfaceSamplingVersion != _lastSurfaceSamplingVersion)
        {
            _lastSurfaceSamplingVersion = _proceduralPlane.SurfaceSamplingVersion;
            // A new sampling version moves the points behind the cells, so history gathered since
            // the burst began is void too. Ending the burst here makes the code below reset a
            // second time.
            _historyResetInProgress = false;
            changed = true;
        }
        var pos = _stencilTransform!.Position;
        var rot = _stencilTransform.Rotation;
        // The limit is on the squared distance, so it corresponds to about 3.2 mm of movement.
        if (Vector3.DistanceSquared(pos, _lastStencilPosWS) > 1e-5f)
        {
            _lastStencilPosWS = pos;
            changed = true;
        }
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. The dot product limit corresponds to roughly 0.16 degrees, so it is this
        // limit, not the 0.01 below, that sets the sensitivity.
        if (!(MathF.Abs(Quaternion.Dot(rot, _lastStencilRotWS)) > 0.999999f) && AngleDegrees(rot, _lastStencilRotWS) > 0.01f)
        {
            _lastStencilRotWS = rot;
            changed = true;
        }
        var scale = _stencilTransform.LocalScale;
        if (Vector3.DistanceSquared(scale, _lastStencilScale) >= 1e-10f)
        {
            _lastStencilScale = scale;
            changed = true;
            float multiplier = ComputeArrowScaleMultiplier();
            if (!MathUtil.Approximately(multiplier, _lastArrowScaleMultiplier))
            {
                _lastArrowScaleMultiplier = multiplier;
                ApplyArrowScaleMultiplier();
            }
        }
        if (_proceduralPlane.IsAlive())
        {
            if (!MathUtil.Approximately(_proceduralPlane!.bendAngleXDeg, _lastBendAngleXDeg))
            {
                _lastBendAngleXDeg = _proceduralPlane.bendAngleXDeg;
                changed = true;
            }
            if (!MathUtil.Approximately(_proceduralPlane.bendAngleYDeg, _lastBendAngleYDeg))
            {
                _lastBendAngleYDeg = _proceduralPlane.bendAngleYDeg;
                changed = true;
            }
        }
        var cam = MainCamera();
        if (cam is not null)
        {
            var toCam = cam.Transform.Position - pos;
            toCam = toCam.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(toCam);
            bool front = Vector3.Dot(toCam, _stencilTransform.Forward) >= 0f;
            if (!_hasCameraSide)
            {
                _hasCameraSide = true;
                _wasCameraOnFrontSide = front;
            }
            else if (front != _wasCameraOnFrontSide)
            {
                // Crossing the stencil plane counts as a change because arrows are oriented by the
                // side the camera is on.
                _wasCameraOnFrontSide = front;
                changed = true;
            }
        }
        double now = Time.CurrentTimeAsDouble;
        if (changed)
        {
            _lastGeomChangeTime = now;
            if (!_historyResetInProgress)
            {
                _historyResetInProgress = true;
                ResetTemporalGridHistory();
                Array.Fill(_cellNeedsReposition, true);
            }
        }
        else if (_historyResetInProgress && now - _lastGeomChangeTime > GeomSettledDelay)
        {
            _historyResetInProgress = false;
        }
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // Rounding can push the dot product slightly above 1, where Acos would return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>
    /// Makes the next dispatch start without memory of the old geometry: textures to invalid,
    /// streak counters to zero, A and B back in their first roles. A read-back under way is
    /// forgotten, since it would bring distances of the old pose, and a new one is requested by the
    /// next dispatch.
    /// </summary>
    private void ResetTemporalGridHistory()
    {
        if (!_computeReady || _gridComputeShader is null || !_gridTexA.IsAlive() || !_gridTexB.IsAlive() || !_gridTex.IsAlive() || !_prevGridTex.IsAlive()) return;
        ClearRFloat(_gridTexA!, InvalidDepthValue);
        ClearRFloat(_gridTexB!, InvalidDepthValue);
        _gridTex = _gridTexA;
        _prevGridTex = _gridTexB;
        _gridCpuValid = false;
        _gridReadbackPending = false;
        _gridReadback = null;
        if (_streakBuffer is { } streaks && streaks.IsValid()) streaks.AsSpan<uint>().Clear();
        _gridComputeShader.SetTexture(_kernelHandle, "_PrevDistanceGrid", _prevGridTex!);
        _gridComputeShader.SetTexture(_kernelHandle, "_DistanceGrid", _gridTex!);
    }

    /// <summary>
    /// Samples the surface at cell centres and uploads the points for the kernel. With 12 columns
    /// the first centre lies at u = 0.5 / 12 = 0.042 and the last at 0.958. A cell without a
    /// surface point, or any cell when there is no procedural plane, gets the NoSurface marker so
    /// that the index layout stays complete.
    /// </summary>
    private void UpdateCellBuffer()
    {
        if (!_meshFilter.IsAlive() || _cellBuffer is null) return;
        int w = Math.Max(_gridW, 2), h = Math.Max(_gridH, 2);
        if (_cellSamples is null || _cellSamples.Length != w * h) _cellSamples = new CellSample[w * h];
        var plane = _proceduralPlane.IsAlive() ? _proceduralPlane : null;
        var meshTf = _meshFilter!.Transform;
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
            {
                float u = (j + 0.5f) / w, v = (i + 0.5f) / h;
                _cellSamples[i * w + j] = plane is not null && plane.TrySampleWorldAtUV(meshTf, u, v, out var p, out var n)
                    ? new CellSample { worldPos = p, worldNormal = n }
                    : CellSample.NoSurface;
            }
        _cellBuffer.SetData(_cellSamples);
    }

    private void DispatchGridCompute()
    {
        if (_gridComputeShader is null || !_gridTex.IsAlive() || !_prevGridTex.IsAlive() || _kernelHandle < 0 || _cellBuffer is null) return;
        int w = Math.Max(_gridW, 2), h = Math.Max(_gridH, 2);
        var shader = _gridComputeShader;
        shader.SetInt("_GridWidth", w);
        shader.SetInt("_GridHeight", h);
        // The shader may be shared with other stencils' grids: this grid's buffers are bound again before its dispatch.
        shader.SetBuffer(_kernelHandle, "_Cells", _cellBuffer!);
        if (_streakBuffer is { } streaks) shader.SetBuffer(_kernelHandle, DistanceGridKernel.InvalidStreakBufferName, streaks);
        shader.SetTexture(_kernelHandle, "_PrevDistanceGrid", _prevGridTex!);
        shader.SetTexture(_kernelHandle, "_DistanceGrid", _gridTex!);
        // One thread group per 8 cells in each direction, rounded up: 12 cells need (12 + 7) / 8 =
        // 2 groups and 24 need 3. Rounding down would leave the last columns and rows uncomputed.
        shader.Dispatch(_kernelHandle, (w + 7) / 8, (h + 7) / 8, 1);
        if (_materialInstance.IsAlive())
        {
            _materialInstance!.SetTexture(s_gridTexProp, _gridTex);
            _materialInstance.SetVector(s_gridDims, new Vector4(w, h, 0f, 0f));
        }
        // Material and read-back both take the texture just written, so they must come before the
        // swap. After it, this result serves as the previous grid of the next dispatch.
        RequestGridReadbackIfPossible(_gridTex!);
        (_gridTex, _prevGridTex) = (_prevGridTex, _gridTex);
    }

    /// <summary>
    /// A small state machine with at most one request in flight. A call either issues a request,
    /// finds it unfinished, or consumes it; after consuming, the next request follows only with the
    /// next call. Until new data arrives the previous copy stays valid, so the CPU values trail the
    /// displayed texture by some frames.
    /// </summary>
    private void RequestGridReadbackIfPossible(RenderTexture texture)
    {
        if (!texture.IsAlive() || _isShuttingDown) return;
        if (!_gridReadbackPending)
        {
            try
            {
                _gridReadbackGeneration = _gridResourceGeneration;
                _gridReadback = AsyncGPUReadback.Request(texture, 0);
                _gridReadbackSource = texture;
                _gridReadbackPending = true;
            }
            catch (Exception ex)
            {
                EngineLog.Warning("DistanceFromSurfaceGridGPU: failed to request grid readback: " + ex.Message, this);
                _gridReadbackPending = false;
                _gridReadback = null;
                _gridCpuValid = false;
            }
            return;
        }
        var request = _gridReadback;
        if (request is null)
        {
            _gridReadbackPending = false;
            return;
        }
        if (!request.done) return;
        _gridReadbackPending = false;
        _gridReadback = null;
        // The numbers agree only if no release or rebuild took place since the request; otherwise
        // its cells cannot be matched to the present grid.
        if (_isShuttingDown || _gridReadbackGeneration != _gridResourceGeneration)
        {
            _gridCpuValid = false;
            return;
        }
        if (request.hasError)
        {
            EngineLog.Warning(ReadbackErrorWarning, this);
            _gridCpuValid = false;
            return;
        }
        try
        {
            var data = request.GetData<float>();
            int expected = Math.Max(_gridW, 2) * Math.Max(_gridH, 2);
            if (data.Length != expected)
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "DistanceFromSurfaceGridGPU: ignoring stale grid readback size {0}, expected {1}.", data.Length, expected), this);
                _gridCpuValid = false;
                return;
            }
            if (_gridCpu is null || _gridCpu.Length != expected) _gridCpu = new float[expected];
            data.CopyTo(_gridCpu);
            _gridCpuSource = _gridReadbackSource;
            _gridCpuValid = true;
        }
        catch (Exception ex)
        {
            EngineLog.Warning("DistanceFromSurfaceGridGPU: grid readback data failed: " + ex.Message, this);
            _gridCpuValid = false;
        }
    }

    private Camera? MainCamera()
    {
        // The cached camera is looked up again once it is destroyed or inactive. The result can be
        // null, which callers handle.
        if (!_mainCam.IsAlive() || !_mainCam!.IsActiveAndEnabled) _mainCam = Camera.Main;
        return _mainCam;
    }

    /// <summary>
    /// Casts a ray along the gaze onto the stencil, looks up the distance in the cell that was hit
    /// and moves the cursor there. Returns that distance as the frame's reference, or null if
    /// nothing was hit or the cell is invalid. Without a valid CPU copy it returns early and leaves
    /// the cursor as it is, so a history reset does not make it blink.
    /// </summary>
    private float? UpdateCursorFromCenterView()
    {
        var cam = MainCamera();
        if (cam is null || !_meshCollider.IsAlive() || !_meshFilter.IsAlive() || !_gridCpuValid) return null;
        var origin = cam.Transform.Position;
        var forward = MathUtil.Normalize(cam.Transform.Forward);
        if (!_meshCollider!.Raycast(new Ray(origin, forward), out var hit, 100f))
        {
            HideCursor();
            return null;
        }
        // The collider reports mesh coordinates, whereas grid cells are laid out in image
        // coordinates.
        var uv = _proceduralPlane.IsAlive() ? _proceduralPlane!.MeshUvToImageUv(hit.TextureCoord) : hit.TextureCoord;
        bool has = TryGetDistanceAtUV(uv, out float d);
        Vector3 point, normal;
        if (_proceduralPlane.IsAlive() && _proceduralPlane!.TrySampleWorldAtUV(_meshFilter!.Transform, uv.X, uv.Y, out var p, out var n))
        {
            point = p;
            normal = n;
        }
        else
        {
            point = hit.Point;
            normal = hit.Normal;
        }
        normal = normal.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(normal);
        if (_rayHitIndicatorInstance.IsAlive())
        {
            var t = _rayHitIndicatorInstance!.Transform;
            t.Position = point + normal * CursorPlaneLiftMeters;
            t.Rotation = MakePlaneAlignedFacingCameraRotation(normal, cam.Transform);
            // Size grows with the gaze distance from 10 percent to the full prefab size: at 2 m
            // the factor is 0.1 + 0.9 * 0.2 = 0.28, and from 10 m on it stays 1.
            t.LocalScale = _cursorInitialSize * (0.1f + 0.9f * MathUtil.Clamp01(Vector3.Distance(hit.Point, origin) / CursorMaxRangeMeters));
            if (!_rayHitIndicatorInstance.ActiveSelf) _rayHitIndicatorInstance.SetActive(true);
        }
        if (_distanceText.IsAlive())
        {
            string text = !has ? "?"
                : SceneController.Instance?.UsesImperialUnits ?? false
                    ? string.Format(CultureInfo.InvariantCulture, "{0:F1} in", d * 39.37008f)
                    : string.Format(CultureInfo.InvariantCulture, "{0:F1} cm", d * 100f);
            _distanceText!.Text = TextFormatter.FormatText(text, _distanceText.Text);
        }
        return has ? d : null;
    }

    /// <summary>The read-back distance of the cell holding image coordinates <paramref name="uv"/>.</summary>
    public bool TryGetDistanceAtUV(Vector2 uv, out float distMeters)
    {
        distMeters = 0f;
        int w = Math.Max(_gridW, 2), h = Math.Max(_gridH, 2);
        if (!_gridCpuValid || _gridCpu is null || _gridCpu.Length != w * h) return false;
        // Coordinates on or past the edge fall into the border cell: with 12 columns, u = 1 gives
        // 12 and is clamped to 11.
        int col = Math.Clamp((int)(uv.X * w), 0, w - 1);
        int row = Math.Clamp((int)(uv.Y * h), 0, h - 1);
        float value = _gridCpu[row * w + col];
        // Written as a negated comparison so that NaN is rejected along with the invalid marker.
        if (!(value < 9999f)) return false;
        distMeters = value;
        return true;
    }

    /// <summary>
    /// Gives every arrow its depth relative to the gaze point, and creates or places only those
    /// whose cell is flagged. Does nothing during a geometry burst, so the flags set at its start
    /// survive until the surface has settled.
    /// </summary>
    private void UpdateDepthArrows()
    {
        if (_historyResetInProgress || !depthArrowPrefab.IsAlive() || !_proceduralPlane.IsAlive() || !_meshFilter.IsAlive() || !_stencilTransform.IsAlive()) return;
        int w = Math.Max(_gridW, 2), h = Math.Max(_gridH, 2), cells = w * h;
        if (_cellArrows is null || _cellArrows.Length != cells || _cellNeedsReposition is null || _cellNeedsReposition.Length != cells)
        {
            _cellArrows = new DepthArrowManager?[cells];
            _cellNeedsReposition = new bool[cells];
            Array.Fill(_cellNeedsReposition, true);
        }
        bool copy = _gridCpuValid && _gridCpu is not null && _gridCpu.Length == cells;
        var cam = MainCamera();
        var parent = _stencilTransform!.Parent;
        var meshTf = _meshFilter!.Transform;
        for (int c = 0; c < cells; c++)
        {
            // Passed on when the cell or the reference has no reading. Otherwise the value is the
            // difference in centimetres: with 0.10 m at the gaze point, a cell at 0.13 m gives
            // about 3 and one at 0.08 m about -2.
            float cm = 1000f;
            if (copy && _hasCenterReferenceDepth)
            {
                float x = _gridCpu![c];
                if (x > -9999f && x < 9999f) cm = (x - _centerReferenceDepthMeters) * 100f;
            }
            var arrow = _cellArrows[c];
            if (arrow.IsAlive())
            {
                arrow!.SetDepth(cm);
                if (!arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(true);
            }
            else arrow = null;
            if (arrow is not null && !_cellNeedsReposition[c]) continue;
            int i = c / w, j = c % w;
            if (!_proceduralPlane!.TrySampleWorldAtUV(meshTf, (j + 0.5f) / w, (i + 0.5f) / h, out var point, out var normal))
            {
                if (arrow is not null) arrow.GameObject.SetActive(false);
                // The flag stays set, so a cell without a surface point is tried again in the next
                // frame.
                continue;
            }
            normal = normal.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(normal);
            if (arrow is null)
            {
                arrow = GameObject.Instantiate(depthArrowPrefab!, parent, worldPositionStays: false);
                // Awake takes the arrow's initial pose, so it wakes before its first depth.
                if (!arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(true);
                arrow._scaleMultipler = _lastArrowScaleMultiplier;
                arrow.SetDepth(cm);
                _cellArrows[c] = arrow;
            }
            var toCam = cam is not null ? cam.Transform.Position - point : Vector3.UnitZ;
            // Turns the normal away from the viewer, so the arrow's forward axis points the same
            // way for the viewer whichever side of the stencil they stand on. The small lift below
            // follows the turned normal.
            if (Vector3.Dot(normal, toCam) >= 0f) normal = -normal;
            var t = arrow.Transform;
            t.Position = point + normal * ArrowPlaneLiftMeters;
            t.Rotation = cam is not null ? MakePlaneAlignedFacingCameraRotation(normal, cam.Transform) : MakePlaneAlignedFacingCameraRotation(normal, t);
            if (!arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(true);
            _cellNeedsReposition[c] = false;
        }
    }

    /// <summary>Looks along the plane normal with the reference's up (or forward, or world up) laid into the plane.</summary>
    public static Quaternion MakePlaneAlignedFacingCameraRotation(Vector3 planeNormal, Transform reference)
    {
        var n = planeNormal.LengthSquared() <= 1e-8f ? Vector3.UnitY : Vector3.Normalize(planeNormal);
        var up = MathUtil.ProjectOnPlane(reference.Up, n);
        // A reference whose up axis is parallel to the normal, such as an upright camera over a
        // horizontal stencil, projects to nearly nothing. Normalising that would give no usable
        // direction, so another axis is tried.
        if (up.LengthSquared() < 1e-6f) up = MathUtil.ProjectOnPlane(reference.Forward, n);
        if (up.LengthSquared() < 1e-6f) up = MathUtil.ProjectOnPlane(Vector3.UnitY, n);
        return MathUtil.LookRotation(n, Vector3.Normalize(up));
    }

    /// <summary>
    /// Dampens the stencil's scale so that arrows hardly follow it: doubling the longer side gives
    /// 0.95 + 0.05 * 2 = 1.05. As the ratio cannot be negative, the result never drops below 0.95,
    /// and the upper limit of 5 is reached at a ratio of 81.
    /// </summary>
    private float ComputeArrowScaleMultiplier()
    {
        if (!_stencilTransform.IsAlive()) return 1f;
        float b = MathF.Max(MathF.Abs(_baseStencilScale.X), MathF.Abs(_baseStencilScale.Y));
        if (b < 1e-6f) return 1f;
        var s = _stencilTransform!.LocalScale;
        return Math.Clamp(0.95f + 0.05f * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) / b, 0.5f, 5f);
    }

    private void ApplyArrowScaleMultiplier()
    {
        if (_cellArrows is null) return;
        foreach (var a in _cellArrows)
            if (a.IsAlive()) a!._scaleMultipler = _lastArrowScaleMultiplier;
    }

    private void ShowAllArrows(bool show)
    {
        if (_cellArrows is null) return;
        foreach (var a in _cellArrows)
            if (a.IsAlive()) a!.GameObject.SetActive(show);
    }

    private void HideCursor()
    {
        if (_rayHitIndicatorInstance.IsAlive() && _rayHitIndicatorInstance!.ActiveSelf) _rayHitIndicatorInstance.SetActive(false);
    }

    /// <summary>
    /// Undoes Initialize and also cancels one that is still waiting, by resetting _initRoutine.
    /// Unsubscribing needs the depth manager, so it comes before the reference is dropped. Clearing
    /// the depth texture keeps LateUpdate idle after a restart until a new one has arrived.
    /// </summary>
    private void ReleaseDepthResources()
    {
        _initRoutine = 0;
        _routineGeneration++;
        if (_depthManager.IsAlive() && _depthHandler is not null) _depthManager!.DepthTextureUpdated -= _depthHandler;
        _depthManager = null;
        ReleaseGridResources();
        DestroyAllArrows();
        if (_rayHitIndicatorInstance.IsAlive()) Destroy(_rayHitIndicatorInstance);
        _rayHitIndicatorInstance = null;
        _cursorSpriteRenderer = null;
        _distanceText = null;
        _depthTexture = null;
        _hasInitialized = false;
    }

    /// <summary>
    /// Can be called with nothing or only part of the set allocated, as the failure paths of
    /// InitComputeResources do. Clearing _computeReady stops the frame update and the depth handler
    /// from using the disposed buffers.
    /// </summary>
    private void ReleaseGridResources()
    {
        _computeReady = false;
        _gridReadbackPending = false;
        _gridReadback = null;
        _gridCpuValid = false;
        _gridResourceGeneration++;
        _kernelHandle = -1;
        _cellBuffer?.Dispose();
        _cellBuffer = null;
        _streakBuffer?.Dispose();
        _streakBuffer = null;
        foreach (var rt in new[] { _gridTexA, _gridTexB })
        {
            if (!rt.IsAlive()) continue;
            // The material outlives these textures, so its reference is removed first, but only if
            // it still points at one of them.
            if (ReferenceEquals(_materialInstance?.GetTexture(s_gridTexProp), rt)) _materialInstance!.SetTexture(s_gridTexProp, null);
            rt!.Release();
            Destroy(rt);
        }
        _gridTexA = _gridTexB = _gridTex = _prevGridTex = null;
        _gridCpu = null;
        _cellSamples = null;
    }

    private void DestroyAllArrows()
    {
        if (_cellArrows is not null)
            foreach (var a in _cellArrows)
                if (a.IsAlive()) Destroy(a!.GameObject);
        _cellArrows = null;
        _cellNeedsReposition = null;
    }

    protected override void OnDestroy()
    {
        // Set before the release so that later calls to EnsureInitialized or the depth handler no
        // longer start any work.
        _isShuttingDown = true;
        ReleaseDepthResources();
        CrashBreadcrumbLogger.RecordDepthGridState(false, false);
    }
}
