using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

// The pumpkin pages of the controls menu: the side panel that chooses what the edits move, the Draw tab's pumpkin
// visibility, the overlay that asks a workspace for its artwork, and what a shown pumpkin surface changes in the
// existing Adjust and Place controls (put back exactly when the stencil turns flat again).
public sealed partial class DetailedControlsMenuController
{
    public const string AdjustPumpkinPanelName = "Adjust pumpkin target";
    public const string PumpkinVisibilityPanelName = "Pumpkin visibility";
    public const string SelectStencilOverlayName = "Select pumpkin stencil overlay";
    public const string SelectStencilPromptName = "Select stencil prompt";
    public const string PumpkinTextName = "Pumpkin text";
    public const string StencilChoiceLabel = "Stencil";
    public const string ModelChoiceLabel = "Pumpkin model";
    public const string ChooseStencilLabel = "Choose stencil";
    public const string SelectStencilLabel = "Select stencil";
    public const string HidePumpkinLabel = "Hide pumpkin";
    public const string ShowPumpkinLabel = "Show pumpkin";
    public const string AdjustTitle = "Adjust";
    public const string AdjustSampleTitle = "Adjust · PC sample";
    public const string SelectStencilTitle = "Select a stencil first";
    public const string SelectStencilText = "Choose an image to trace on this pumpkin. Then use the normal controls to adjust it.";
    public const string ArtworkExplanation = "Move, resize or rotate the stencil on the pumpkin. The pumpkin stays in place.";
    public const string ModelExplanation = "Move, resize or rotate the whole pumpkin and stencil together.";
    public const string PositionArtworkText = "Move the stencil across the pumpkin with either thumbstick. The image stays on the surface.";
    public const string PositionStepArtworkText = "<size=18>Use either <b>thumbstick</b> to move the stencil left, right, up or down.";
    public const string TraceLabel = "Trace";
    public const string RotationArtworkText = "Move either thumbstick left or right to rotate the stencil. Use A / B or the angle slider to fine-tune it.";
    public const string ScanTagLabel = "Scan tag";
    public const string NotPlacedText = "Not on the real pumpkin yet: scan the tag on its card to put the model there.";
    public const string NoScanTagText = "This model has no scan tag, so it cannot go on the real pumpkin. Make a new scan with the card attached.";

    public static readonly Color PanelColour = new(0.188f, 0.188f, 0.188f, 1f);
    public static readonly Color ChosenColour = new(21f / 255f, 113f / 255f, 180f / 255f, 1f);
    public static readonly Color OtherColour = new(65f / 255f, 65f / 255f, 65f / 255f, 1f);

    // Paths the pumpkin pages name, as the menu they were written for spells them.
    public const string AdjustTabPath = "Adjust Tab";
    public const string DrawTabPath = "Draw Tab";
    public const string HeaderPath = "Adjust Tab/Header Parent";
    public const string ContentPath = "Adjust Tab/Content";
    public const string ShapeTogglePath = "Adjust Tab/Header Parent/Header/Shape/Shape";
    public const string ShapeToggleParentPath = "Adjust Tab/Header Parent/Header/Shape";
    public const string PinsTogglePath = "Tab Header/Main Panel/Primitive Panel/Buttons/Pins";
    public const string ShapeTabPath = "Adjust Tab/Content/Tabs/Shape Tab";
    public const string AnchorTabPath = "Adjust Tab/Content/Tabs/Anchor Tab";
    public const string DepthCalibrationPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Depth Calibration";
    public const string HowToTestPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Tutorial/Descriptions/How to test parent";
    public const string StepsNextPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Steps/Next Button";
    public const string WarningPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Warning";
    public const string PositionDescriptionsPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Tutorial/Descriptions";
    public const string PositionStepPath = "Adjust Tab/Content/Tabs/Position Tab/Content/Controls/Steps/Instructions 2/Description";
    public const string HeaderNextLabelPath = "Adjust Tab/Header Parent/Header/Next Button/Label";
    public const string RotationDescriptionPath = "Adjust Tab/Content/Tabs/Rotation Tab/Content/Precise Rotation Control/Images/Descriptions/Description";
    public const string XSliderPath = "Adjust Tab/Content/Tabs/Rotation Tab/Content/Rotation Controls/Sliders/X Slider Parent";
    public const string YSliderPath = "Adjust Tab/Content/Tabs/Rotation Tab/Content/Rotation Controls/Sliders/Y Slider Parent";
    public const string PositionTogglePath = "Adjust Tab/Header Parent/Header/Position/Position";
    public const string RotateTogglePath = "Adjust Tab/Header Parent/Header/Rotate/Rotate";
    public const string ScaleTogglePath = "Adjust Tab/Header Parent/Header/Scale Parent/Scale";
    public const string NextButtonPath = "Place/Next Button Parent/Next Button";

    private const string TabContent = "Controls Panel/Tab Content/";

    /// <summary>
    /// Where this menu keeps what those paths name (relative to the menu): its tabs are "… Page" objects with a
    /// "Pages" toggle row, a hint text per page and the Pins page on the Place tab. A path with no entry here and no
    /// object of its own is skipped.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> PumpkinPathAliases = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [AdjustTabPath] = TabContent + "Adjust Page",
        [DrawTabPath] = TabContent + "Draw Page",
        [HeaderPath] = TabContent + "Adjust Page/Pages",
        [ShapeTogglePath] = TabContent + "Adjust Page/Pages/Shape",
        [ShapeToggleParentPath] = TabContent + "Adjust Page/Pages/Shape",
        [PinsTogglePath] = TabContent + "Place Page/Pages/Pins",
        [ShapeTabPath] = TabContent + "Adjust Page/Shape Page",
        [AnchorTabPath] = TabContent + "Place Page/Pins Page",
        [PositionDescriptionsPath] = TabContent + "Adjust Page/Position Page/Hint Area",
        [RotationDescriptionPath] = TabContent + "Adjust Page/Rotation Page/Hint Area/Hint",
        [XSliderPath] = TabContent + "Adjust Page/Rotation Page/X Rotation Row",
        [YSliderPath] = TabContent + "Adjust Page/Rotation Page/Y Rotation Row",
        [PositionTogglePath] = TabContent + "Adjust Page/Pages/Position",
        [RotateTogglePath] = TabContent + "Adjust Page/Pages/Rotation",
        [ScaleTogglePath] = TabContent + "Adjust Page/Pages/Scale",
    };

    /// <summary>Every path the pumpkin pages name, for the scene's own check that each resolves or is knowingly absent.</summary>
    public static readonly string[] PumpkinPaths =
    [
        AdjustTabPath, DrawTabPath, HeaderPath, ShapeTogglePath, ShapeToggleParentPath, PinsTogglePath, ShapeTabPath, AnchorTabPath,
        DepthCalibrationPath, HowToTestPath, StepsNextPath, WarningPath, PositionDescriptionsPath, PositionStepPath, HeaderNextLabelPath,
        RotationDescriptionPath, XSliderPath, YSliderPath, PositionTogglePath, RotateTogglePath, ScaleTogglePath,
    ];

    /// <summary>The object a pumpkin path names in this menu, or none.</summary>
    public Transform? FindPumpkinPath(string path) =>
        Transform.Find(path) ?? (PumpkinPathAliases.TryGetValue(path, out var ours) ? Transform.Find(ours) : null);

    public PumpkinSurfaceSelector? PumpkinSelector { get; private set; }

    /// <summary>Builds the pumpkin pages once, for the stencil's pumpkin surface; without an Adjust tab nothing is built.</summary>
    public void InstallPumpkinSurfaceSelector(PumpkinStencilSurface? surface)
    {
        if (PumpkinSelector is not null || surface is null || !HasStencil) return;
        if (FindPumpkinPath(AdjustTabPath) is not RectTransform adjust) return;
        PumpkinSelector = new PumpkinSurfaceSelector(this, _stencilController!, surface, adjust);
        PumpkinSelector.Refresh();
    }

    /// <summary>The tag placement page: Place, the tag method, the basic controls and the flow's tag setup.</summary>
    public void ShowPumpkinPlacementPage()
    {
        _markerRouting = true;
        try
        {
            SelectMarkerPageToggle("Place");
            if (_markerMethodToggle.IsAlive()) _markerMethodToggle!.IsOn = true;
            if (HasStencil) _stencilController!.HandleControlsPageChanged(ControlsPageType.BASIC);
            if (HasStencil && _stencilController!._markerFlow is { } flow && flow.IsAlive()) flow.ShowSetup();
        }
        finally
        {
            _markerRouting = false;
            if (MarkerView.IsAlive()) MarkerView!.Refresh();
        }
    }

    /// <summary>One Adjust page: POSITION, ROTATION, anything else SCALE.</summary>
    public void ShowPumpkinAdjustPage(ControlsPageType page)
    {
        _markerRouting = true;
        try
        {
            SelectMarkerPageToggle("Adjust");
            string path = page switch
            {
                ControlsPageType.POSITION => PositionTogglePath,
                ControlsPageType.ROTATION => RotateTogglePath,
                _ => ScaleTogglePath,
            };
            if (FindPumpkinPath(path)?.GameObject.GetComponent<Toggle>() is { } toggle)
            {
                // Already on, it still has its page applied once more.
                if (toggle.IsOn) toggle.OnValueChanged.Invoke(true);
                else toggle.IsOn = true;
            }
            if (HasStencil) _stencilController!.HandleControlsPageChanged(page);
        }
        finally
        {
            _markerRouting = false;
            if (MarkerView.IsAlive()) MarkerView!.Refresh();
        }
    }
}

/// <summary>
/// The surface selector of one stencil's controls menu: its panels, overlay and input switches, with every path it
/// changes resolved once, and the texts and shown states it found before its first change.
/// </summary>
public sealed class PumpkinSurfaceSelector
{
    private const float PanelWidth = 280f;

    private readonly DetailedControlsMenuController menu;
    private readonly StencilController stencil;
    private readonly PumpkinStencilSurface surface;
    private readonly MarkerFlowController? flow;
    private readonly PumpkinPageKit kit;
    private readonly Font font;
    private readonly Sprite? sprite;

    public RectTransform AdjustTab { get; }
    public RectTransform? AdjustPanel { get; private set; }
    public RectTransform? DrawPanel { get; private set; }
    public RectTransform? Overlay { get; private set; }
    public Label? Title { get; private set; }
    public Button? StencilChoice { get; private set; }
    public Button? ModelChoice { get; private set; }
    public Label? Explanation { get; private set; }
    public Button? ChooseStencil { get; private set; }
    public Label? TagNote { get; private set; }
    public Button? ScanTag { get; private set; }
    public Button? AdjustVisibility { get; private set; }
    public Button? DrawVisibility { get; private set; }
    public Button? SelectStencil { get; private set; }
    private Label? adjustVisibilityLabel, drawVisibilityLabel;
    public CanvasGroup? HeaderInput { get; private set; }
    public IReadOnlyList<CanvasGroup> ContentInputs => contentInputs;

    private readonly List<CanvasGroup> contentInputs = new();
    private readonly Dictionary<Label, string> rememberedTexts = new();
    private readonly Dictionary<GameObject, bool> rememberedShown = new();
    private bool adjustTabShown, drawTabShown;

    // Resolved once: Refresh runs on every drag step of the artwork.
    private readonly GameObject?[] shownWhenFlat;
    private readonly GameObject?[] hiddenWhenSelected;
    private readonly GameObject?[] hiddenForArtwork;
    private readonly GameObject?[] shownForModel;
    private readonly GameObject? depthCalibration;
    private readonly Label[] positionDescriptions;
    private readonly Label? positionStep, headerNext, rotationDescription;
    private readonly Toggle? shapeToggle;
    private readonly RectTransform? drawTab;

    public PumpkinSurfaceSelector(DetailedControlsMenuController menu, StencilController stencil, PumpkinStencilSurface surface, RectTransform adjust)
    {
        (this.menu, this.stencil, this.surface, AdjustTab) = (menu, stencil, surface, adjust);
        flow = stencil._markerFlow;
        kit = new PumpkinPageKit(menu);
        font = kit.Font;
        sprite = kit.Sprite;
        drawTab = menu.FindPumpkinPath(DetailedControlsMenuController.DrawTabPath) as RectTransform;

        BuildAdjustPanel();
        BuildDrawPanel();
        BuildOverlay();
        if (menu.FindPumpkinPath(DetailedControlsMenuController.HeaderPath) is { } header) HeaderInput = Switch(header.GameObject);
        if (menu.FindPumpkinPath(DetailedControlsMenuController.ContentPath) is { } content) contentInputs.Add(Switch(content.GameObject));
        else
            // This menu has no one content object: each sub-page of the Adjust tab is switched instead.
            for (int i = 0; i < adjust.ChildCount; i++)
                if (adjust.GetChild(i).GameObject is { } child && child.Name.EndsWith(" Page", StringComparison.Ordinal))
                    contentInputs.Add(Switch(child));

        GameObject? Obj(string path) => menu.FindPumpkinPath(path)?.GameObject;
        Label? Text(string path) => menu.FindPumpkinPath(path)?.GameObject.GetComponent<Label>();
        shownWhenFlat = [Obj(DetailedControlsMenuController.ShapeTogglePath), Obj(DetailedControlsMenuController.ShapeToggleParentPath),
            Obj(DetailedControlsMenuController.PinsTogglePath)];
        hiddenWhenSelected = [Obj(DetailedControlsMenuController.ShapeTabPath), Obj(DetailedControlsMenuController.AnchorTabPath)];
        hiddenForArtwork = [Obj(DetailedControlsMenuController.HowToTestPath), Obj(DetailedControlsMenuController.StepsNextPath),
            Obj(DetailedControlsMenuController.WarningPath)];
        shownForModel = [Obj(DetailedControlsMenuController.XSliderPath), Obj(DetailedControlsMenuController.YSliderPath)];
        depthCalibration = Obj(DetailedControlsMenuController.DepthCalibrationPath);
        var descriptions = menu.FindPumpkinPath(DetailedControlsMenuController.PositionDescriptionsPath);
        positionDescriptions = descriptions is null ? []
            : descriptions.GameObject.GetComponentsInChildren<Label>(includeInactive: true)
                .Where(l => l.GameObject.Name is "Description" || (descriptions.Transform.Find("Description") is null && l.GameObject.Name is "Hint"))
                .ToArray();
        positionStep = Text(DetailedControlsMenuController.PositionStepPath);
        headerNext = Text(DetailedControlsMenuController.HeaderNextLabelPath);
        rotationDescription = Text(DetailedControlsMenuController.RotationDescriptionPath);
        shapeToggle = menu.FindPumpkinPath(DetailedControlsMenuController.ShapeTogglePath)?.GameObject.GetComponent<Toggle>();

        surface.Changed += Refresh;
        stencil.PumpkinEditTargetChanged += Refresh;
        if (flow.IsAlive()) flow!.Changed += Refresh;
    }

    private static CanvasGroup Switch(GameObject target) => target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();

    // ---- Building blocks ----

    private RectTransform Panel(string name, Transform parent, float x, float y, float w, float h) => kit.Panel(name, parent, x, y, w, h);

    private Label Text(Transform parent, string value, float x, float y, float w, float h, float size, TextAnchor alignment = TextAnchor.UpperLeft) =>
        kit.Text(parent, value, x, y, w, h, size, alignment);

    private Button Button(Transform parent, string label, float x, float y, float w, Action action, out Label text) =>
        kit.Button(parent, label, x, y, w, action, out text);

    private Button Choice(Transform parent, string label, float y, Action action)
    {
        var rt = MarkerRuntimeView.Rect(label, parent, 20f, y, 240f, 54f);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = DetailedControlsMenuController.OtherColour;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(action);
        Text(rt, label, 8f, 0f, 224f, 54f, 20f, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>
    /// Our canvases draw only inside their own rectangle, so a side panel is a canvas of its own beside the controls
    /// panel, shown while its tab is.
    /// </summary>
    private RectTransform SideCanvas(string name, RectTransform tab, float height, bool farSide)
    {
        var panelCanvas = tab.GetComponentInParent<Canvas>(includeInactive: true)!;
        var holder = panelCanvas.Transform.Parent ?? panelCanvas.Transform;
        var rt = GameObject.CreateUI(name, holder).RectTransform!;
        rt.GameObject.SetActive(false);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(PanelWidth, height);
        rt.LocalScale = panelCanvas.Transform.LocalScale;
        rt.LocalRotation = panelCanvas.Transform.LocalRotation;
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        rt.GameObject.AddComponent<CanvasRaycaster>();
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = DetailedControlsMenuController.PanelColour;
        var watcher = tab.GameObject.AddComponent<PumpkinTabWatcher>();
        watcher.panel = rt;
        watcher.tab = tab;
        watcher.farSide = farSide;
        watcher.shownChanged = shown =>
        {
            if (ReferenceEquals(tab, AdjustTab)) adjustTabShown = shown;
            else drawTabShown = shown;
            ApplyPanels();
        };
        return rt;
    }

    private void BuildAdjustPanel()
    {
        var panel = SideCanvas(DetailedControlsMenuController.AdjustPumpkinPanelName, AdjustTab, PanelHeight, farSide: true);
        AdjustPanel = panel;
        Title = Text(panel, DetailedControlsMenuController.AdjustTitle, 20f, 18f, 240f, 32f, 25f);
        StencilChoice = Choice(panel, DetailedControlsMenuController.StencilChoiceLabel, 66f, () => stencil.SetPumpkinEditTarget(false));
        ModelChoice = Choice(panel, DetailedControlsMenuController.ModelChoiceLabel, 132f, () => stencil.SetPumpkinEditTarget(true));
        Explanation = Text(panel, string.Empty, 20f, 204f, 240f, 88f, 18f);
        ChooseStencil = Button(panel, DetailedControlsMenuController.ChooseStencilLabel, 20f, 306f, 240f, stencil.ChoosePumpkinArtwork, out _);
        AdjustVisibility = Button(panel, DetailedControlsMenuController.HidePumpkinLabel, 20f, 372f, 240f, surface.TogglePumpkinColour, out adjustVisibilityLabel);
        // Until a tag has put it there, the model stands where it opened, not on the real pumpkin: say so, and offer the scan.
        TagNote = Text(panel, string.Empty, 20f, 446f, 240f, 92f, 18f);
        ScanTag = Button(panel, DetailedControlsMenuController.ScanTagLabel, 20f, 546f, 240f, StartTagScan, out _);
    }

    private const float PanelHeight = 452f, PanelWithTagHeight = 620f;

    private void StartTagScan()
    {
        if (!menu.IsAlive() || !flow.IsAlive() || !flow!.HasPumpkinScanTag) return;
        menu.ShowPumpkinPlacementPage();
        flow.StartScan();
    }

    private void BuildDrawPanel()
    {
        if (drawTab is null) return;
        var panel = SideCanvas(DetailedControlsMenuController.PumpkinVisibilityPanelName, drawTab, 94f, farSide: false);
        DrawPanel = panel;
        DrawVisibility = Button(panel, DetailedControlsMenuController.HidePumpkinLabel, 20f, 20f, 240f, surface.TogglePumpkinColour, out drawVisibilityLabel);
    }

    private void BuildOverlay()
    {
        var overlay = GameObject.CreateUI(DetailedControlsMenuController.SelectStencilOverlayName, AdjustTab).RectTransform!;
        overlay.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        overlay.AnchorMin = Vector2.Zero;
        overlay.AnchorMax = Vector2.One;
        overlay.OffsetMin = overlay.OffsetMax = Vector2.Zero;
        overlay.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        overlay.GameObject.SetActive(false);
        var prompt = GameObject.CreateUI(DetailedControlsMenuController.SelectStencilPromptName, overlay).RectTransform!;
        prompt.AnchorMin = prompt.AnchorMax = prompt.Pivot = new Vector2(0.5f, 0.5f);
        prompt.SizeDelta = new Vector2(660f, 240f);
        // Our Adjust tab is narrower than the prompt; it is shown smaller rather than cut.
        float width = AdjustTab.Rect.Width > 0f ? AdjustTab.Rect.Width : 540f;
        prompt.LocalScale = new Vector3(MathF.Min(1f, (width - 20f) / 660f));
        var image = prompt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = DetailedControlsMenuController.PanelColour;
        Text(prompt, DetailedControlsMenuController.SelectStencilTitle, 20f, 16f, 620f, 48f, 28f, TextAnchor.MiddleCenter);
        Text(prompt, DetailedControlsMenuController.SelectStencilText, 40f, 80f, 580f, 68f, 20f, TextAnchor.MiddleCenter);
        SelectStencil = Button(prompt, DetailedControlsMenuController.SelectStencilLabel, 180f, 172f, 300f, stencil.ChoosePumpkinArtwork, out _);
        Overlay = overlay;
    }

    // ---- Refresh ----

    private bool panelsWanted;
    private int lastKey = -1;

    private void ApplyPanels()
    {
        if (AdjustPanel.IsAlive()) SetActive(AdjustPanel!.GameObject, panelsWanted && adjustTabShown && AdjustTab.GameObject.ActiveInHierarchy);
        if (DrawPanel.IsAlive()) SetActive(DrawPanel!.GameObject, panelsWanted && drawTabShown && drawTab.IsAlive() && drawTab!.GameObject.ActiveInHierarchy);
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (target.IsAlive() && target!.ActiveSelf != active) target.SetActive(active);
    }

    private void SetRemembered(GameObject? target, bool shown)
    {
        if (!target.IsAlive()) return;
        rememberedShown.TryAdd(target!, target!.ActiveSelf);
        SetActive(target, shown);
    }

    private void PutBack(GameObject? target)
    {
        if (target.IsAlive() && rememberedShown.TryGetValue(target!, out bool was)) SetActive(target, was);
    }

    private void SetText(Label? label, bool replace, string text)
    {
        if (!label.IsAlive()) return;
        if (replace)
        {
            rememberedTexts.TryAdd(label!, label!.Text);
            if (label.Text != text) label.Text = text;
        }
        else if (rememberedTexts.TryGetValue(label!, out var was) && label!.Text != was) label.Text = was;
    }

    private static void SetInteractable(Selectable? control, bool on)
    {
        if (control.IsAlive() && control!.Interactable != on) control.Interactable = on;
    }

    private static void SetColour(Button? button, Color colour)
    {
        if (button.IsAlive() && button!.TargetGraphic is { } graphic && graphic.Color != colour) graphic.Color = colour;
    }

    private static void SetInput(CanvasGroup? group, bool on)
    {
        if (!group.IsAlive()) return;
        float alpha = on ? 1f : 0.35f;
        if (group!.Alpha != alpha) group.Alpha = alpha;
        if (group.Interactable != on) group.Interactable = on;
        if (group.BlocksRaycasts != on) group.BlocksRaycasts = on;
    }

    /// <summary>Shows the pages for the surface as it is now; nothing once the menu or the surface is gone.</summary>
    public void Refresh()
    {
        if (!menu.IsAlive() || !surface.IsAlive() || !stencil.IsAlive()) return;
        bool selected = surface.Selection is not null;
        bool workspace = selected && stencil.NeedsPumpkinArtwork;
        bool artwork = selected && !stencil._adjustPumpkinModel;
        var transaction = flow.IsAlive() ? flow!.transaction : null;
        bool loading = surface.loading is not null;
        bool blocked = loading || transaction is { Committed: false };
        bool choosable = !loading && transaction is not { Busy: true };
        bool placed = stencil.MarkerBinding is not null;
        bool tagged = surface.ScanTag is not null;

        // What the steps below read; the same again (every step of a drag) only moves the ring.
        var tag = menu.MarkerMethodToggle;
        int key = (selected ? 1 : 0) | (workspace ? 2 : 0) | (artwork ? 4 : 0) | (blocked ? 8 : 0) | (choosable ? 16 : 0)
            | (surface.IsSample ? 32 : 0) | (selected && surface.Selection!.showPumpkin ? 64 : 0)
            | (tag.IsAlive() && tag!.IsOn ? 128 : 0) | (menu.MarkerPlacementPageSelected ? 256 : 0)
            | (shapeToggle.IsAlive() && shapeToggle!.IsOn ? 512 : 0) | (placed ? 1024 : 0) | (tagged ? 2048 : 0);
        if (key == lastKey)
        {
            // A hidden ring is placed again when its page opens.
            if (selected && stencil._rotationAxisDisplay.IsAlive() && stencil._rotationAxisDisplay!.ActiveInHierarchy) stencil.RefreshPumpkinRotationGizmo();
            return;
        }
        lastKey = key;

        // 1. Panels, overlay and the tab's own controls.
        panelsWanted = selected && !workspace;
        ApplyPanels();
        if (Overlay.IsAlive())
        {
            SetActive(Overlay!.GameObject, workspace);
            if (workspace && Overlay.SiblingIndex != AdjustTab.ChildCount - 1) Overlay.SiblingIndex = AdjustTab.ChildCount - 1;
        }
        SetInput(HeaderInput, !workspace);
        foreach (var group in contentInputs) SetInput(group, !workspace);

        // 2. The rotation ring, only for a shown surface: on a flat stencil it keeps its own automatic scale.
        if (selected) stencil.RefreshPumpkinRotationGizmo();

        // 3. Shape and pins only on a flat stencil.
        foreach (var target in shownWhenFlat)
            if (selected) SetRemembered(target, false);
            else PutBack(target);
        foreach (var target in hiddenWhenSelected)
            if (selected) SetRemembered(target, false);
            else PutBack(target);

        // 4. The tag method alone among the placement methods.
        if (tag.IsAlive() && tag!.Transform.Parent is { } methods)
        {
            for (int i = 0; i < methods.ChildCount; i++)
            {
                var other = methods.GetChild(i).GameObject;
                if (ReferenceEquals(other, tag.GameObject) || other.GetComponent<Toggle>() is null) continue;
                if (selected) SetRemembered(other, false);
                else PutBack(other);
            }
            if (selected && !tag.IsOn)
            {
                if (menu.MarkerPlacementPageSelected) tag.IsOn = true;
                else tag.SetIsOnWithoutNotify(true);
            }
        }

        // 5 and 6. What may be pressed, and which choice is the current one.
        SetInteractable(StencilChoice, !blocked);
        SetInteractable(ModelChoice, !blocked);
        SetInteractable(AdjustVisibility, !blocked);
        SetInteractable(DrawVisibility, !blocked);
        SetInteractable(ChooseStencil, choosable);
        SetInteractable(SelectStencil, choosable);
        SetColour(StencilChoice, artwork ? DetailedControlsMenuController.ChosenColour : DetailedControlsMenuController.OtherColour);
        SetColour(ModelChoice, artwork ? DetailedControlsMenuController.OtherColour : DetailedControlsMenuController.ChosenColour);

        // 7 and 8. Explanation, title and the visibility buttons.
        SetLabel(Explanation, artwork ? DetailedControlsMenuController.ArtworkExplanation : DetailedControlsMenuController.ModelExplanation);
        SetLabel(Title, surface.IsSample ? DetailedControlsMenuController.AdjustSampleTitle : DetailedControlsMenuController.AdjustTitle);
        string visibility = !selected || surface.Selection!.showPumpkin ? DetailedControlsMenuController.HidePumpkinLabel : DetailedControlsMenuController.ShowPumpkinLabel;
        SetLabel(adjustVisibilityLabel, visibility);
        SetLabel(drawVisibilityLabel, visibility);
        bool note = selected && !placed;
        SetLabel(TagNote, !note ? string.Empty : tagged ? DetailedControlsMenuController.NotPlacedText : DetailedControlsMenuController.NoScanTagText);
        SetActive(ScanTag.IsAlive() ? ScanTag!.GameObject : null, note && tagged);
        SetInteractable(ScanTag, !blocked);
        if (AdjustPanel.IsAlive()) AdjustPanel!.SizeDelta = new Vector2(PanelWidth, note ? PanelWithTagHeight : PanelHeight);

        // 9 to 12. The Position and Rotation pages speak of the artwork while it is the target.
        if (artwork) SetRemembered(depthCalibration, false);
        else PutBack(depthCalibration);
        foreach (var target in hiddenForArtwork)
            if (artwork) SetRemembered(target, false);
            else PutBack(target);
        foreach (var label in positionDescriptions) SetText(label, artwork, DetailedControlsMenuController.PositionArtworkText);
        SetText(positionStep, artwork, DetailedControlsMenuController.PositionStepArtworkText);
        SetText(headerNext, selected, DetailedControlsMenuController.TraceLabel);
        SetText(rotationDescription, artwork, DetailedControlsMenuController.RotationArtworkText);
        // The artwork turns only about the surface normal.
        foreach (var target in shownForModel)
            if (artwork) SetRemembered(target, false);
            else PutBack(target);

        // 13. No Shape page on a pumpkin.
        if (selected && shapeToggle.IsAlive() && shapeToggle!.IsOn)
        {
            shapeToggle.SetIsOnWithoutNotify(false);
            menu.ShowPumpkinAdjustPage(ControlsPageType.SCALE);
        }
        // Steps 4 and 13 may switch toggles the key reads; then the next call looks again in full.
        bool tagNow = tag.IsAlive() && tag!.IsOn, shapeNow = shapeToggle.IsAlive() && shapeToggle!.IsOn;
        if (tagNow != ((key & 128) != 0) || shapeNow != ((key & 512) != 0)) lastKey = -1;
    }

    private static void SetLabel(Label? label, string text)
    {
        if (label.IsAlive() && label!.Text != text) label.Text = text;
    }
}

/// <summary>Keeps a side panel beside its tab and tells when the tab shows or hides.</summary>
public sealed class PumpkinTabWatcher : Behaviour
{
    public RectTransform? panel;
    public RectTransform? tab;
    public bool farSide;
    public Action<bool>? shownChanged;

    protected override void OnEnable() => shownChanged?.Invoke(true);

    protected override void OnDisable() => shownChanged?.Invoke(false);

    protected override void LateUpdate()
    {
        if (!panel.IsAlive() || !tab.IsAlive() || !panel!.GameObject.ActiveSelf) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        tab!.GetWorldCorners(corners);
        // Corners: bottom-left, top-left, top-right, bottom-right. The panel's top sits 80 below the tab's top.
        var right = Vector3.Normalize(corners[2] - corners[1]);
        var down = Vector3.Normalize(corners[0] - corners[1]);
        float unit = Vector3.Distance(corners[1], corners[2]) / MathF.Max(tab.Rect.Width, 1f);
        var origin = farSide
            ? corners[1] - right * ((panel.Rect.Width + 24f) * unit)
            : corners[2] + right * (24f * unit);
        var position = origin + down * (80f * unit);
        if (Vector3.DistanceSquared(panel.Position, position) > 1e-12f) panel.Position = position;
    }
}
