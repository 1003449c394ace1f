using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;

namespace Lumaquill.Pumpkin;

/// <summary>
/// A small inspection view of an installed pumpkin model in front of the user: the reconstructed surface plain or in
/// photo colour, its open edges, turned, tilted and zoomed with buttons. The home screen's "View pumpkin" button opens
/// the newest model.
/// </summary>
public sealed class PumpkinModelViewer : Behaviour
{
    public const string ObjectName = "Pumpkin model viewer";
    public const string ButtonRowPath = "Home/Content/Left/Buttons";
    public const string HelpButtonName = "Help";
    public const string EntryButtonName = "View pumpkin";
    public const string EntryButtonText = "View\npumpkin";
    public const string ViewName = "Model inspection";
    public const string PivotName = "Display rotation and scale";
    public const string SurfaceObjectName = "Reconstructed surface";
    public const string EdgeObjectName = "Open boundaries";
    public const string SurfaceMeshName = "Reconstructed pumpkin surface";
    public const string EdgeMeshName = "Open surface edges";
    public const string ShaderName = "Pumpkin/PumpkinInspection";
    public const string StatusPanelName = "Model status";
    public const string ControlsPanelName = "Model controls";
    public const string PanelSpriteName = "corners-rounded-Large-Filled";
    public const string ButtonSpriteName = "corners-rounded-Small-Filled";

    public const string TitleText = "Pumpkin model";
    public const string DetailsStartText = "Accuracy unverified";
    public const string LoadingStatusText = "Loading pumpkin model";
    public const string LoadingDetailsText = "Opening the reconstructed surface…";
    public const string PreparingText = "Preparing the model view…";
    public const string SampleStatusText = "PC sample · Flow test model";
    public const string ReconstructedStatusText = "Reconstructed pumpkin";
    public const string CountsFormat = "{0:N0} vertices · {1:N0} triangles\n";
    public const string EstimatedText = "Contains estimated geometry · accuracy unverified";
    public const string GapsOpenText = "Accuracy unverified · gaps are left open";
    public const string UnavailableStatusText = "Model unavailable";
    public const string TransferText = "Transfer a completed reconstruction from the computer, then reopen this viewer.";
    public const string PhotosUnchangedText = "Your saved scan photos are unchanged.";
    public const string ShaderUnavailableText = "The model inspection shader is unavailable.";
    public const string EstimatedEdgesHint = "Orange: open boundary. Filled gaps contain estimated geometry.";
    public const string OpenEdgesHint = "Orange: open rim and holes. Missing areas have no surface.";
    public const string BoundsHintFormat = "Capture bounds: {0:F1} × {1:F1} × {2:F1} cm · Display: {3:P0}";
    public const string LoadingLogFormat = "Pumpkin viewer loading: request {0}.";
    public const string LoadedLogFormat = "Pumpkin viewer loaded: {0}, {1} vertices, {2} triangles, {3} open edges, {4} ms.";
    public const string WarningPrefix = "Pumpkin viewer: ";

    public const float UnitsToMetres = 0.0006f;
    public const float ViewDistance = 0.75f;
    public const float TurnStep = 15f;
    public const float MaxPitch = 80f;
    public const float ZoomIn = 1.2f;
    public const float ZoomOut = 0.8333333f;
    public const float MinScale = 0.25f;
    public const float MaxScale = 3f;
    public const float DisplayDiagonal = 0.28f;
    public const int EdgeRenderQueue = 2001;

    public static readonly Color PanelColour = new(0.165f, 0.165f, 0.165f, 0.98f);
    public static readonly Color ButtonColour = new(55 / 255f, 55 / 255f, 55 / 255f, 1f);
    public static readonly Color ModeOnColour = new(38 / 255f, 139 / 255f, 213 / 255f, 1f);
    public static readonly Color HintColour = new(0.68f, 0.68f, 0.68f, 1f);

    private static readonly int s_vertexColour = Shader.PropertyToID("_VertexColour");
    private static readonly int s_edges = Shader.PropertyToID("_Edges");

    public bool IsOpen { get; private set; }

    public HomeScreen? home;
    public GameObject? view;
    public GameObject? surfaceObject;
    public GameObject? edgeObject;
    public Transform? modelPivot;
    public Mesh? surface;
    public Mesh? edgeMesh;
    public Material? material;
    public Material? edgeMaterial;
    public PumpkinModelData? data;
    [NotCloned] public Font? font;
    public Sprite? panelSprite;
    public Sprite? buttonSprite;
    public Label? status;
    public Label? details;
    public Label? modeHint;
    public Button? plain;
    public Button? colour;
    public Button? edges;
    public readonly List<Button> modelButtons = new();
    public CanvasGroup? hiddenMenu;
    private bool addedGroup;
    private bool savedInteractable;
    private bool savedRaycasts;
    private float savedAlpha;
    public bool showColour;
    public bool showEdges;
    public float yaw;
    public float pitch;
    public float scale = 1f;
    public float frontYaw;
    public CancellationTokenSource? loading;
    public int generation;
    private bool _initialized;

    public bool IsLoaded => data is not null;

    /// <summary>"PumpkinModels" in the data folder.</summary>
    public static string ModelsRoot => Path.Combine(Application.PersistentDataPath, PumpkinModelData.ModelsFolderName);

    /// <summary>
    /// Registers the inspection shader in the running engine (an application resource, as the scene loads): plain or
    /// in vertex colours ("_VertexColour"), and "_Edges" for the open-edge lines.
    /// </summary>
    public static void RegisterShader()
    {
        static ShaderProperty F(string name) => new(name, ShaderPropertyType.Float);
        Shader.Register(new Shader(ShaderName, [new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One), F("_VertexColour"), F("_Edges")]));
    }

    /// <summary>The open request's load (tests and the window wait on it).</summary>
    public Task? Opening { get; private set; }

    /// <summary>
    /// Gives <paramref name="home"/> its viewer and a "View pumpkin" button beside "Help"; nothing when it has one
    /// already or lacks the row or its "Help" button.
    /// </summary>
    public static PumpkinModelViewer? Install(HomeScreen home)
    {
        ArgumentNullException.ThrowIfNull(home);
        if (home.GetComponent<PumpkinModelEntry>() is not null) return null;
        var row = home.Transform.Find(ButtonRowPath);
        var help = row?.Find(HelpButtonName);
        if (row is null || help is null) return null;

        int oldColumns = 0;
        foreach (var child in row.Children)
            if (child.GameObject.ActiveSelf) oldColumns++;

        var go = new GameObject(ObjectName, home.GameObject.Scene);
        var viewer = go.AddComponent<PumpkinModelViewer>();
        viewer.home = home;
        viewer.Initialize();
        home.GameObject.AddComponent<PumpkinModelEntry>().Viewer = viewer;

        var clone = GameObject.Instantiate(help.GameObject, row);
        clone.Name = EntryButtonName;
        foreach (var label in clone.GetComponentsInChildren<Label>(includeInactive: true))
        {
            label.Text = EntryButtonText;
            label.Color = Color.White;
            // Two lines in the height of one: they shrink to fit the button, but never under the menus' smallest text.
            label.AutoSize = true;
            label.FontSizeMin = Math.Min(label.FontSize, ModalMetrics.MenuMinimumFontSize);
            label.FontSizeMax = label.FontSize;
            label.Wrap = false;
        }
        // The button may sit on a child (a face inside a shadow): every button of the copy opens the viewer instead.
        foreach (var button in clone.GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.OnClick = new UiEvent();
            button.OnClick.AddListener(viewer.Show);
        }

        if (row.GameObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            int old = grid.ConstraintMode == GridLayoutGroup.Constraint.FixedColumnCount ? grid.ConstraintCount : Math.Max(1, oldColumns);
            grid.CellSize = new Vector2(ThreeColumnCellWidth(grid.CellSize.X, grid.Spacing.X, old), grid.CellSize.Y);
            grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.ConstraintCount = 3;
        }
        else if (clone.RectTransform is { } rt && help.GameObject.RectTransform is { } helpRt)
        {
            // A row without a grid: the copy stands beside the original instead of on it.
            rt.AnchoredPosition = helpRt.AnchoredPosition + new Vector2(helpRt.Rect.Width + 16f, 0f);
        }
        return viewer;
    }

    /// <summary>The cell width that keeps the row's total width with three columns instead of <paramref name="oldColumns"/>.</summary>
    public static float ThreeColumnCellWidth(float cellWidth, float spacing, int oldColumns) =>
        (cellWidth * oldColumns + spacing * (oldColumns - 1) - 2f * spacing) / 3f;

    /// <summary>Font, sprites and the hidden view; once.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        font = home.IsAlive() ? home!.GetComponentInChildren<Label>(includeInactive: true)?.Font : null;
        font ??= Font.Default;
        PumpkinArt.EnsureRegistered();
        panelSprite = FindSprite(PanelSpriteName);
        buttonSprite = FindSprite(ButtonSpriteName);
        BuildView();
    }

    // Without the rounded sprites the panels are flat.
    private static Sprite? FindSprite(string name) => Resources.Load<Sprite>(name);

    /// <summary>Opens the newest model.</summary>
    public void Show() => _ = OpenAsync(null);

    /// <summary>Opens the model of <paramref name="directory"/> under the models folder, or the newest.</summary>
    public Task OpenAsync(string? directory)
    {
        Initialize();
        IsOpen = true;
        HideMenu();
        ReleaseModel();
        PositionView();
        view!.SetActive(true);
        int request = ++generation;
        loading?.Cancel();
        loading?.Dispose();
        var source = new CancellationTokenSource();
        loading = source;
        status!.Text = LoadingStatusText;
        details!.Text = LoadingDetailsText;
        modeHint!.Text = string.Empty;
        SetModelButtons(false);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, LoadingLogFormat, request));
        Opening = LoadAsync(directory, request, source.Token);
        return Opening;
    }

    private bool IsCurrent(int request) => this.IsAlive() && IsOpen && request == generation;

    private async Task LoadAsync(string? directory, int request, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        var progress = new Progress<string>(text =>
        {
            if (IsCurrent(request) && !IsLoaded && details.IsAlive()) details!.Text = text;
        });
        string root = ModelsRoot;
        try
        {
            var model = await Task.Run(() => directory is null
                ? PumpkinModelData.LoadLatest(root, token, progress)
                : PumpkinModelData.Load(Path.Combine(root, PumpkinModelData.FileName(directory)), token, progress), token);
            if (!IsCurrent(request)) return;
            details!.Text = PreparingText;
            Display(model);
            status!.Text = model.SampleModel ? SampleStatusText : ReconstructedStatusText;
            details.Text = string.Format(CultureInfo.InvariantCulture, CountsFormat, model.Vertices.Length, model.Triangles.Length / 3)
                + (model.EstimatedGeometryPresent ? EstimatedText : GapsOpenText);
            SetModelButtons(true);
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, LoadedLogFormat, model.MeshHash, model.Vertices.Length,
                model.Triangles.Length / 3, model.BoundaryLines.Length / 2, clock.ElapsedMilliseconds));
        }
        catch (OperationCanceledException)
        {
            // Closed or superseded: nothing to show.
        }
        catch (Exception ex)
        {
            if (!IsCurrent(request)) return;
            ReleaseModel();
            status!.Text = UnavailableStatusText;
            details!.Text = ex is InvalidDataException ? ex.Message : TransferText;
            modeHint!.Text = PhotosUnchangedText;
            SetModelButtons(false);
            EngineLog.Warning(WarningPrefix + ex.Message);
        }
    }

    private void Display(PumpkinModelData model)
    {
        var shader = Shader.Find(ShaderName);
        if (shader is null || !shader.IsSupported) throw new InvalidOperationException(ShaderUnavailableText);

        (surface, edgeMesh) = BuildMeshes(model);

        material = new Material(shader) { Name = SurfaceMeshName };
        edgeMaterial = new Material(shader) { Name = EdgeMeshName, RenderQueue = EdgeRenderQueue };
        edgeMaterial.SetFloat(s_edges, 1f);

        surfaceObject = ModelObject(SurfaceObjectName, surface, material, model.Bounds.Center);
        edgeObject = ModelObject(EdgeObjectName, edgeMesh, edgeMaterial, model.Bounds.Center);

        frontYaw = FrontYaw(model.FrontNormal);
        data = model;
        showColour = false;
        showEdges = false;
        ResetModel();
    }

    /// <summary>The model's surface in its vertex colours, and its open edges as lines over the same vertices.</summary>
    internal static (Mesh Surface, Mesh Edges) BuildMeshes(PumpkinModelData model)
    {
        var surface = new Mesh(SurfaceMeshName) { IndexFormat = IndexFormat.UInt32 };
        surface.SetVertices(model.Vertices);
        if (model.Colours.Length == model.Vertices.Length) surface.SetColors(model.Colours);
        surface.SetTriangles(model.Triangles, 0, calculateBounds: false);
        surface.Bounds = model.Bounds;

        // Only the rim's own vertices: a copy of the whole model for a few thousand line ends would double its cost.
        var lines = model.BoundaryLines;
        var vertices = model.Vertices;
        var used = new Dictionary<int, int>();
        var points = new List<Vector3>();
        var ends = new int[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            int v = lines[i];
            if (!used.TryGetValue(v, out int k))
            {
                k = points.Count;
                used[v] = k;
                points.Add(vertices[v]);
            }
            ends[i] = k;
        }
        var edges = new Mesh(EdgeMeshName) { IndexFormat = IndexFormat.UInt32 };
        edges.SetVertices(points);
        edges.SetIndices(ends, MeshTopology.Lines, 0, calculateBounds: false);
        edges.Bounds = model.Bounds;
        return (surface, edges);
    }

    private GameObject ModelObject(string name, Mesh mesh, Material m, Vector3 centre)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(modelPivot, false);
        go.Transform.LocalPosition = -centre;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = m;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        return go;
    }

    /// <summary>
    /// Degrees about the vertical from the front normal's horizontal part to the back direction (0, 0, −1), positive
    /// when their cross product points up; 0 for an upright normal.
    /// </summary>
    public static float FrontYaw(Vector3 frontNormal)
    {
        var h = new Vector3(frontNormal.X, 0f, frontNormal.Z);
        if (h.LengthSquared() <= 0.0001f) return 0f;
        var from = Vector3.Normalize(h);
        var to = -Vector3.UnitZ;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f)) * (180f / MathF.PI);
        return Vector3.Dot(Vector3.Cross(from, to), Vector3.UnitY) < 0f ? -angle : angle;
    }

    /// <summary>The pivot's turn: (pitch, yaw, 0) after the front turn, so the front faces the user at yaw 0.</summary>
    public Quaternion PivotRotation =>
        MathUtil.Euler(pitch, yaw, 0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, frontYaw * (MathF.PI / 180f));

    /// <summary>Turns the model by degrees: yaw wraps into [0, 360), pitch stays within ±80.</summary>
    public void Turn(float horizontal, float vertical)
    {
        if (!IsLoaded) return;
        float y = (yaw + horizontal) % 360f;
        yaw = y < 0f ? y + 360f : y;
        pitch = Math.Clamp(pitch + vertical, -MaxPitch, MaxPitch);
        ApplyView();
    }

    /// <summary>Multiplies the display scale, kept within 0.25 to 3.</summary>
    public void Zoom(float amount)
    {
        if (!IsLoaded || !float.IsFinite(amount) || amount <= 0f) return;
        scale = Math.Clamp(scale * amount, MinScale, MaxScale);
        ApplyView();
    }

    /// <summary>Front on, at a scale that fits the model into 0.28 m (never enlarged).</summary>
    public void ResetModel()
    {
        yaw = 0f;
        pitch = 0f;
        scale = data is { } model ? ResetScale(model.Bounds.Size) : 1f;
        ApplyView();
    }

    public static float ResetScale(Vector3 boxSize)
    {
        float diagonal = boxSize.Length();
        return diagonal > 0f ? MathF.Min(1f, DisplayDiagonal / diagonal) : 1f;
    }

    /// <summary>The view 0.75 m ahead of the main camera, facing along its forward direction.</summary>
    public void PositionView()
    {
        if (!view.IsAlive()) return;
        var camera = Camera.Main;
        var eye = camera is not null ? camera.Transform.Position : new Vector3(0f, 1.6f, 0f);
        var turn = camera is not null ? camera.Transform.Rotation : Quaternion.Identity;
        view!.Transform.SetPositionAndRotation(eye + Vector3.Transform(Vector3.UnitZ, turn) * ViewDistance, turn);
    }

    public void SetColour(bool on)
    {
        if (!IsLoaded) return;
        showColour = on;
        ApplyView();
    }

    public void ToggleEdges()
    {
        if (!IsLoaded) return;
        showEdges = !showEdges;
        ApplyView();
    }

    private void ApplyView()
    {
        if (modelPivot is not null)
        {
            modelPivot.LocalRotation = PivotRotation;
            modelPivot.LocalScale = new Vector3(scale);
        }
        if (material.IsAlive()) material!.SetFloat(s_vertexColour, showColour ? 1f : 0f);
        if (edgeObject.IsAlive()) edgeObject!.SetActive(showEdges);
        Paint(plain, IsLoaded && !showColour);
        Paint(colour, IsLoaded && showColour);
        Paint(edges, IsLoaded && showEdges);
        if (modeHint.IsAlive() && data is { } model) modeHint!.Text = ModeHint(model, showEdges, scale);
    }

    public static string ModeHint(PumpkinModelData model, bool edgesShown, float displayScale)
    {
        if (edgesShown) return model.EstimatedGeometryPresent ? EstimatedEdgesHint : OpenEdgesHint;
        var size = model.Bounds.Size * 100f;
        return string.Format(CultureInfo.InvariantCulture, BoundsHintFormat, size.X, size.Y, size.Z, displayScale);
    }

    private static void Paint(Button? button, bool on)
    {
        if (button.IsAlive() && button!.GetComponent<Image>() is { } image) image.Color = on ? ModeOnColour : ButtonColour;
    }

    private void SetModelButtons(bool enabled)
    {
        foreach (var button in modelButtons)
            if (button.IsAlive()) button.Interactable = enabled;
        if (!enabled)
        {
            Paint(plain, false);
            Paint(colour, false);
            Paint(edges, false);
        }
    }

    /// <summary>Hides the view, drops the model and gives the menu back; also when disabled or destroyed.</summary>
    public void Close()
    {
        generation++;
        loading?.Cancel();
        loading?.Dispose();
        loading = null;
        IsOpen = false;
        if (view.IsAlive()) view!.SetActive(false);
        ReleaseModel();
        RestoreMenu();
    }

    protected override void OnDisable() => Close();

    protected override void OnDestroy() => Close();

    private void ReleaseModel()
    {
        data = null;
        DestroyNow(surfaceObject);
        DestroyNow(edgeObject);
        DestroyNow(surface);
        DestroyNow(edgeMesh);
        DestroyNow(material);
        DestroyNow(edgeMaterial);
        surfaceObject = edgeObject = null;
        surface = edgeMesh = null;
        material = edgeMaterial = null;
    }

    private static void DestroyNow(EngineObject? o)
    {
        if (o.IsAlive()) DestroyImmediate(o);
    }

    private void HideMenu()
    {
        if (hiddenMenu.IsAlive()) return;
        var scene = SceneController.Instance;
        var target = scene is not null && scene._gameMenu.IsAlive() ? scene._gameMenu : home.IsAlive() ? home!.GameObject : null;
        if (target is null) return;
        var group = target.GetComponent<CanvasGroup>();
        addedGroup = group is null;
        group ??= target.AddComponent<CanvasGroup>();
        savedAlpha = group.Alpha;
        savedInteractable = group.Interactable;
        savedRaycasts = group.BlocksRaycasts;
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        hiddenMenu = group;
    }

    private void RestoreMenu()
    {
        if (!hiddenMenu.IsAlive())
        {
            hiddenMenu = null;
            return;
        }
        if (addedGroup)
        {
            DestroyImmediate(hiddenMenu);
        }
        else
        {
            hiddenMenu!.Alpha = savedAlpha;
            hiddenMenu.Interactable = savedInteractable;
            hiddenMenu.BlocksRaycasts = savedRaycasts;
        }
        hiddenMenu = null;
        addedGroup = false;
    }

    // The view: the model pivot between a status panel above and a controls panel below.
    private void BuildView()
    {
        view = new GameObject(ViewName);
        view.Transform.SetParent(Transform, false);
        modelPivot = new GameObject(PivotName).Transform;
        modelPivot.SetParent(view.Transform, false);

        var statusPanel = Panel(StatusPanelName, new Vector2(724f, 116f), 0.24f);
        status = Text("Title", statusPanel, new Vector2(24f, 14f), new Vector2(676f, 40f), TitleText, 28f, Color.White, FontStyles.Bold);
        details = Text("Details", statusPanel, new Vector2(24f, 58f), new Vector2(676f, 50f), DetailsStartText, 18f, Color.White, FontStyles.Normal);

        var controls = Panel(ControlsPanelName, new Vector2(724f, 258f), -0.25f);
        plain = ModelButton(controls, "Surface", 16f, 16f, 220f, () => SetColour(false));
        colour = ModelButton(controls, "Photo colour", 252f, 16f, 220f, () => SetColour(true));
        edges = ModelButton(controls, "Open edges", 488f, 16f, 220f, ToggleEdges);
        ModelButton(controls, "Turn left", 16f, 82f, 164f, () => Turn(TurnStep, 0f));
        ModelButton(controls, "Turn right", 192f, 82f, 164f, () => Turn(-TurnStep, 0f));
        ModelButton(controls, "Tilt up", 368f, 82f, 164f, () => Turn(0f, TurnStep));
        ModelButton(controls, "Tilt down", 544f, 82f, 164f, () => Turn(0f, -TurnStep));
        ModelButton(controls, "Zoom -", 16f, 148f, 164f, () => Zoom(ZoomOut));
        ModelButton(controls, "Zoom +", 192f, 148f, 164f, () => Zoom(ZoomIn));
        ModelButton(controls, "Reset view", 368f, 148f, 164f, () =>
        {
            PositionView();
            ResetModel();
        });
        var close = Button(controls, "Close", 544f, 148f, 164f);
        close.OnClick.AddListener(Close);
        modeHint = Text("Mode hint", controls, new Vector2(16f, 212f), new Vector2(692f, 36f), string.Empty, 17f, HintColour, FontStyles.Normal);
        SetModelButtons(false);
        view.SetActive(false);
    }

    private RectTransform Panel(string name, Vector2 size, float height)
    {
        var go = GameObject.CreateUI(name, view!.Transform);
        go.Layer = Layers.UI;
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        go.Transform.LocalScale = new Vector3(UnitsToMetres);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasRaycaster>();
        var background = go.AddComponent<Image>();
        background.Color = PanelColour;
        if (panelSprite is not null)
        {
            background.Sprite = panelSprite;
            background.Type = ImageType.Sliced;
        }
        return rt;
    }

    // Placed by the top-left corner, measured from the parent's top-left corner with y growing downwards.
    private static RectTransform Place(string name, RectTransform parent, Vector2 topLeft, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.Layer = Layers.UI;
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return rt;
    }

    private Label Text(string name, RectTransform parent, Vector2 topLeft, Vector2 size, string text, float fontSize, Color colourOfText, FontStyles style)
    {
        var label = Place(name, parent, topLeft, size).GameObject.AddComponent<Label>();
        if (font is not null) label.Font = font;
        label.Text = text;
        label.FontSize = fontSize;
        label.FontStyle = style;
        label.Color = colourOfText;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Wrap = true;
        return label;
    }

    private Button Button(RectTransform parent, string caption, float x, float y, float width)
    {
        var rt = Place(caption, parent, new Vector2(x, y), new Vector2(width, 54f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = ButtonColour;
        if (buttonSprite is not null)
        {
            image.Sprite = buttonSprite;
            image.Type = ImageType.Sliced;
        }
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = GameObject.CreateUI("Text", rt).RectTransform!;
        label.Stretch();
        var text = label.GameObject.AddComponent<Label>();
        if (font is not null) text.Font = font;
        text.Text = caption;
        text.FontSize = 20f;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        return button;
    }

    private Button ModelButton(RectTransform parent, string caption, float x, float y, float width, Action click)
    {
        var button = Button(parent, caption, x, y, width);
        button.OnClick.AddListener(click);
        modelButtons.Add(button);
        return button;
    }
}

/// <summary>Marks a home screen as having its model viewer; the viewer's object goes with the home screen.</summary>
public sealed class PumpkinModelEntry : Behaviour
{
    public PumpkinModelViewer? Viewer;

    protected override void OnDestroy()
    {
        if (!Viewer.IsAlive()) return;
        if (Application.IsPlaying) Destroy(Viewer!.GameObject);
        else DestroyImmediate(Viewer!.GameObject);
    }
}
