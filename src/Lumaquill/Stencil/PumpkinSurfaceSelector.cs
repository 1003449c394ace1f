/*
 * Adapts a stencil's controls menu to whether a pumpkin surface is selected and whether its
 * artwork or its model is being adjusted. The constructor builds the side panels and the overlay,
 * looks up the menu objects to alter, and subscribes Refresh to the surface, the stencil and, if
 * present, the marker flow. Refresh packs the state it reads into an integer key and, when that
 * differs from the last one, runs ordered steps that hide, disable, recolour and reword. The first
 * value found for a hidden object or replaced text is stored so that it can be put back. Tab
 * watchers report separately whether their tab is shown, and ApplyPanels combines that with the
 * last Refresh.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// The surface selector of one stencil's controls menu: its panels, overlay and input switches, with every path it
/// changes resolved once, and the texts and shown states it found before its first change.
/// </summary>
public sealed class PumpkinSurfaceSelector
{
    private const float PanelWidth = 360f;

    private readonly DetailedControlsMenuController menu;
    private readonly StencilController stencil;
    private readonly PumpkinStencilSurface surface;
    private readonly MarkerFlowController? flow;
    private readonly PumpkinPageKit kit;
    private readonly Font font;
    private readonly Sprite? sprite;

    public RectTransform AdjustTab { get; }
    public RectTransform? AdjustPanel { get; private set; }
    /// <summary>
    /// Stays null, like DrawVisibility, when the menu has no draw tab; the setters used by Refresh
    /// pass over null targets.
    /// </summary>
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

    /// <summary>
    /// Holds one group for the menu's content object or, without such an object, one for each
    /// direct child of the Adjust tab whose name ends in " Page".
    /// </summary>
    private readonly List<CanvasGroup> contentInputs = new();
    /// <summary>
    /// The text each label had before its first replacement. Entries are not removed, so the same
    /// text returns however often the target switches.
    /// </summary>
    private readonly Dictionary<Label, string> rememberedTexts = new();
    /// <summary>
    /// The active flag each object had before it was first changed through SetRemembered; PutBack
    /// leaves objects without an entry alone.
    /// </summary>
    private readonly Dictionary<GameObject, bool> rememberedShown = new();
    /// <summary>
    /// Written by the tab watchers' callbacks, not by Refresh. Both start false, so a side panel
    /// stays hidden until its watcher reports the tab as shown.
    /// </summary>
    private bool adjustTabShown, drawTabShown;

    // Resolved once: Refresh runs on every drag step of the artwork.
    private readonly GameObject?[] shownWhenFlat;
    /// <summary>
    /// Entries are null where the menu lacks the path; SetRemembered and PutBack skip them.
    /// </summary>
    private readonly GameObject?[] hiddenWhenSelected;
    private readonly GameObject?[] hiddenForArtwork;
    private readonly GameObject?[] shownForModel;
    private readonly GameObject? depthCalibration;
    private readonly Label[] positionDescriptions;
    private readonly Label? positionStep, headerNext, rotationDescription;
    private readonly Toggle? shapeToggle;
    private readonly RectTransform? drawTab;

    /// <summary>
    /// The order matters: the kit, font and sprite must exist before the Build methods use them,
    /// and the draw tab must be looked up before BuildDrawPanel. The constructor does not call
    /// Refresh, so the menu changes with the first event or the first call from outside.
    /// </summary>
    public PumpkinSurfaceSelector(DetailedControlsMenuController menu, StencilController stencil, PumpkinStencilSurface surface, RectTransform adjust)
    {
        (this.menu, this.stencil, this.surface, AdjustTab) = (menu, stencil, surface, adjust);
        flow = stencil.MarkerFlow;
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
        // Inside the constructor this lookup hides the class's own Text method, which creates a
        // label; here a missing path or component gives null.
        Label? Text(string path) => menu.FindPumpkinPath(path)?.GameObject.GetComponent<Label>();
        shownWhenFlat = [Obj(DetailedControlsMenuController.ShapeTogglePath), Obj(DetailedControlsMenuController.ShapeToggleParentPath),
            Obj(DetailedControlsMenuController.PinsTogglePath)];
        hiddenWhenSelected = [Obj(DetailedControlsMenuController.ShapeTabPath), Obj(DetailedControlsMenuController.AnchorTabPath)];
        hiddenForArtwork = [Obj(DetailedControlsMenuController.HowToTestPath), Obj(DetailedControlsMenuController.StepsNextPath),
            Obj(DetailedControlsMenuController.WarningPath)];
        shownForModel = [Obj(DetailedControlsMenuController.XSliderPath), Obj(DetailedControlsMenuController.YSliderPath)];
        depthCalibration = Obj(DetailedControlsMenuController.DepthCalibrationPath);
        var descriptions = menu.FindPumpkinPath(DetailedControlsMenuController.PositionDescriptionsPath);
        // Labels named "Hint" count only when there is no direct child named "Description".
        // Inactive labels are included, since the page may be hidden at this point.
        positionDescriptions = descriptions is null ? []
            : descriptions.GameObject.GetComponentsInChildren<Label>(includeInactive: true)
                .Where(l => l.GameObject.Name is "Description" || (descriptions.Transform.Find("Description") is null && l.GameObject.Name is "Hint"))
                .ToArray();
        positionStep = Text(DetailedControlsMenuController.PositionStepPath);
        headerNext = Text(DetailedControlsMenuController.HeaderNextLabelPath);
        rotationDescription = Text(DetailedControlsMenuController.RotationDescriptionPath);
        shapeToggle = menu.FindPumpkinPath(DetailedControlsMenuController.ShapeTogglePath)?.GameObject.GetComponent<Toggle>();

        // Subscribed last, so an event cannot reach Refresh before the arrays and labels it reads
        // are resolved.
        surface.Changed += Refresh;
        stencil.PumpkinEditTargetChanged += Refresh;
        if (flow.IsAlive()) flow!.Changed += Refresh;
    }

    /// <summary>
    /// Reuses a group already on the object, so that SetInput works on the one group and not on a
    /// second beside it.
    /// </summary>
    private static CanvasGroup Switch(GameObject target) => target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();

    // ---- Building blocks ----

    private RectTransform Panel(string name, Transform parent, float x, float y, float w, float h) => kit.Panel(name, parent, x, y, w, h);

    private Label Text(Transform parent, string value, float x, float y, float w, float h, float size, TextAnchor alignment = TextAnchor.UpperLeft) =>
        kit.Text(parent, value, x, y, w, h, size, alignment);

    /// <summary>
    /// Same as the kit's button, but with the caption raised from the kit's fixed size to the
    /// menus' smallest permitted one.
    /// </summary>
    private Button Button(Transform parent, string label, float x, float y, float w, Action action, out Label text)
    {
        var button = kit.Button(parent, label, x, y, w, action, out text);
        text.FontSize = ModalMetrics.MenuMinimumFontSize;
        return button;
    }

    /// <summary>
    /// Built from scratch rather than copied from the Next button, with its own image as target
    /// graphic: SetColour paints that image to mark the current choice. The width is 360 - 40 =
    /// 320, and the caption takes 304 of it.
    /// </summary>
    private Button Choice(Transform parent, string label, float y, Action action)
    {
        var rt = MarkerRuntimeView.Rect(label, parent, 20f, y, PanelWidth - 40f, 54f);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = DetailedControlsMenuController.OtherColour;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(action);
        Text(rt, label, 8f, 0f, PanelWidth - 56f, 54f, ModalMetrics.MenuMinimumFontSize, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>
    /// Our canvases draw only inside their own rectangle, so a side panel is a canvas of its own beside the controls
    /// panel, shown while its tab is.
    /// </summary>
    private RectTransform SideCanvas(string name, RectTransform tab, float height, bool farSide)
    {
        var panelCanvas = tab.GetComponentInParent<Canvas>(includeInactive: true)!;
        // The new canvas becomes a sibling of the controls canvas; if that has no parent, it goes
        // inside the controls canvas itself.
        var holder = panelCanvas.Transform.Parent ?? panelCanvas.Transform;
        var rt = GameObject.CreateUI(name, holder).RectTransform!;
        // Starts hidden; ApplyPanels turns it on once a Refresh wants panels and the tab is shown.
        rt.GameObject.SetActive(false);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(PanelWidth, height);
        // Scale and rotation are copied here once, so that the panel starts at the size and angle
        // of the controls canvas.
        rt.LocalScale = panelCanvas.Transform.LocalScale;
        rt.LocalRotation = panelCanvas.Transform.LocalRotation;
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        rt.GameObject.AddComponent<CanvasRaycaster>();
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = DetailedControlsMenuController.PanelColour;
        // The watcher sits on the tab and not on the panel, because the panel is inactive for much
        // of the time and its tab decides when it appears.
        var watcher = tab.GameObject.AddComponent<PumpkinTabWatcher>();
        watcher.panel = rt;
        watcher.tab = tab;
        watcher.farSide = farSide;
        // Tab changes come through here without a Refresh, so the panels are re-evaluated against
        // the panelsWanted value of the last one. A tab other than AdjustTab counts as the draw
        // tab.
        watcher.shownChanged = shown =>
        {
            if (ReferenceEquals(tab, AdjustTab)) adjustTabShown = shown;
            else drawTabShown = shown;
            ApplyPanels();
        };
        return rt;
    }

    /// <summary>
    /// Rows are placed by fixed y values from the panel's top. The last row of the short layout
    /// ends at 396 + 54 = 450, inside the height of 474; the tag note and scan button below it need
    /// the tall layout.
    /// </summary>
    private void BuildAdjustPanel()
    {
        var panel = SideCanvas(DetailedControlsMenuController.AdjustPumpkinPanelName, AdjustTab, PanelHeight, farSide: true);
        AdjustPanel = panel;
        // Every text at least the menus' smallest size; the panel is as wide as four lines of the longest note need.
        const float w = PanelWidth - 40f, size = ModalMetrics.MenuMinimumFontSize;
        Title = Text(panel, DetailedControlsMenuController.AdjustTitle, 20f, 18f, w, 36f, 28f);
        StencilChoice = Choice(panel, DetailedControlsMenuController.StencilChoiceLabel, 66f, () => stencil.SetPumpkinEditTarget(false));
        ModelChoice = Choice(panel, DetailedControlsMenuController.ModelChoiceLabel, 132f, () => stencil.SetPumpkinEditTarget(true));
        // Starts empty; Refresh fills it according to the current target.
        Explanation = Text(panel, string.Empty, 20f, 200f, w, 124f, size);
        ChooseStencil = Button(panel, DetailedControlsMenuController.ChooseStencilLabel, 20f, 330f, w, stencil.ChoosePumpkinArtwork, out _);
        AdjustVisibility = Button(panel, DetailedControlsMenuController.HidePumpkinLabel, 20f, 396f, w, surface.TogglePumpkinColour, out adjustVisibilityLabel);
        // Until a tag has put it there, the model stands where it opened, not on the real pumpkin: say so, and offer the scan.
        TagNote = Text(panel, string.Empty, 20f, 470f, w, 150f, size);
        ScanTag = Button(panel, DetailedControlsMenuController.ScanTagLabel, 20f, 626f, w, StartTagScan, out _);
    }

    /// <summary>
    /// The tall height applies while the tag note shows: the scan button ends at 626 + 54 = 680,
    /// which leaves a margin of 20 below it.
    /// </summary>
    private const float PanelHeight = 474f, PanelWithTagHeight = 700f;

    /// <summary>
    /// Does nothing without a living menu and flow or without a tag to scan for. These are checked
    /// at the click, since they may have changed since the last Refresh. The placement page is
    /// opened before the scan starts.
    /// </summary>
    private void StartTagScan()
    {
        if (!menu.IsAlive() || !flow.IsAlive() || !flow!.HasPumpkinScanTag) return;
        menu.ShowPumpkinPlacementPage();
        flow.StartScan();
    }

    private void BuildDrawPanel()
    {
        if (drawTab is null) return;
        // The height of 94 is one button of 54 with a margin of 20 above and below.
        var panel = SideCanvas(DetailedControlsMenuController.PumpkinVisibilityPanelName, drawTab, 94f, farSide: false);
        DrawPanel = panel;
        DrawVisibility = Button(panel, DetailedControlsMenuController.HidePumpkinLabel, 20f, 20f, PanelWidth - 40f, surface.TogglePumpkinColour, out drawVisibilityLabel);
    }

    private void BuildOverlay()
    {
        // A child of the Adjust tab, so it is shown and hidden along with the tab. Anchors from
        // zero to one with zero offsets make it fill the tab at any size.
        var overlay = GameObject.CreateUI(DetailedControlsMenuController.SelectStencilOverlayName, AdjustTab).RectTransform!;
        // Keeps a layout group on the tab from treating the overlay as one more row.
        overlay.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        overlay.AnchorMin = Vector2.Zero;
        overlay.AnchorMax = Vector2.One;
        overlay.OffsetMin = overlay.OffsetMax = Vector2.Zero;
        overlay.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        overlay.GameObject.SetActive(false);
        var prompt = GameObject.CreateUI(DetailedControlsMenuController.SelectStencilPromptName, overlay).RectTransform!;
        prompt.AnchorMin = prompt.AnchorMax = prompt.Pivot = new Vector2(0.5f, 0.5f);
        // As wide as the Adjust tab, at the menu's own scale: shown smaller, its text would fall below the smallest size.
        float width = MathF.Min(660f, (AdjustTab.Rect.Width > 0f ? AdjustTab.Rect.Width : 540f) - 20f);
        // The width is the tab's less 20, at most 660; a tab without a measured width yet counts
        // as 540. So 540 gives 520 and 800 gives 660.
        prompt.SizeDelta = new Vector2(width, 270f);
        var image = prompt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = DetailedControlsMenuController.PanelColour;
        Text(prompt, DetailedControlsMenuController.SelectStencilTitle, 20f, 16f, width - 40f, 48f, 30f, TextAnchor.MiddleCenter);
        Text(prompt, DetailedControlsMenuController.SelectStencilText, 30f, 76f, width - 60f, 96f, ModalMetrics.MenuMinimumFontSize, TextAnchor.MiddleCenter);
        // Centred by hand, because the kit places by the left edge: at width 520 the button starts
        // at (520 - 300) / 2 = 110.
        SelectStencil = Button(prompt, DetailedControlsMenuController.SelectStencilLabel, (width - 300f) / 2f, 192f, 300f, stencil.ChoosePumpkinArtwork, out _);
        Overlay = overlay;
    }

    // ---- Refresh ----

    private bool panelsWanted;
    /// <summary>
    /// Keys are sums of non-negative bits, so -1 matches none of them and forces the next Refresh
    /// to run in full.
    /// </summary>
    private int lastKey = -1;

    /// <summary>
    /// Runs from Refresh and from the tab watchers. The tab's own active state is checked besides
    /// the reported flag, so a panel is not switched on beside a tab that is inactive.
    /// </summary>
    private void ApplyPanels()
    {
        if (AdjustPanel.IsAlive()) SetActive(AdjustPanel!.GameObject, panelsWanted && adjustTabShown && AdjustTab.GameObject.ActiveInHierarchy);
        if (DrawPanel.IsAlive()) SetActive(DrawPanel!.GameObject, panelsWanted && drawTabShown && drawTab.IsAlive() && drawTab!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Writes only on a difference, so a repeated call with the same state does not touch the
    /// object.
    /// </summary>
    private static void SetActive(GameObject? target, bool active)
    {
        if (target.IsAlive() && target!.ActiveSelf != active) target.SetActive(active);
    }

    private void SetRemembered(GameObject? target, bool shown)
    {
        if (!target.IsAlive()) return;
        // TryAdd keeps the first value. If an object was active, the first call stores true, and a
        // second call that finds it already hidden does not overwrite that with false.
        rememberedShown.TryAdd(target!, target!.ActiveSelf);
        SetActive(target, shown);
    }

    /// <summary>
    /// Restores the first remembered state, not the one before the latest change. Without an entry
    /// the object was not changed through SetRemembered and stays as it is.
    /// </summary>
    private void PutBack(GameObject? target)
    {
        if (target.IsAlive() && rememberedShown.TryGetValue(target!, out bool was)) SetActive(target, was);
    }

    /// <summary>
    /// With replace set, stores the label's first text and shows the new one; otherwise brings the
    /// stored text back, or does nothing if there is none.
    /// </summary>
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

    /// <summary>
    /// Switching off dims the group to 0.35 but leaves it visible, and also stops it from blocking
    /// raycasts.
    /// </summary>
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
        // A surface is selected but the stencil still needs artwork: the overlay then asks for it,
        // the side panels are withheld, and the header and content are dimmed.
        bool workspace = selected && stencil.NeedsPumpkinArtwork;
        bool artwork = selected && !stencil.adjustPumpkinModel;
        // Null without a flow or a running transaction; both tests below then treat it as nothing
        // in the way.
        var transaction = flow.IsAlive() ? flow!.transaction : null;
        bool loading = surface.loading is not null;
        bool blocked = loading || transaction is { Committed: false };
        // Looser than not blocked: with an uncommitted transaction that is not busy, the target
        // and visibility buttons are off, yet artwork can still be chosen.
        bool choosable = !loading && transaction is not { Busy: true };
        bool placed = stencil.MarkerBinding is not null;
        bool tagged = surface.ScanTag is not null;

        // What the steps below read; the same again (every step of a drag) only moves the ring.
        var tag = menu.MarkerMethodToggle;
        // One bit per condition. Selected artwork, choosable, with the pumpkin shown and a marker
        // bound gives 1 + 4 + 16 + 64 + 1024 = 1109; when loading starts, 8 is added and 16 falls
        // away, giving 1101. A new condition read by the steps below needs a bit of its own, or a
        // change in it alone would end at the early return.
        int key = (selected ? 1 : 0) | (workspace ? 2 : 0) | (artwork ? 4 : 0) | (blocked ? 8 : 0) | (choosable ? 16 : 0)
            | (surface.IsSample ? 32 : 0) | (selected && surface.Selection!.showPumpkin ? 64 : 0)
            | (tag.IsAlive() && tag!.IsOn ? 128 : 0) | (menu.MarkerPlacementPageSelected ? 256 : 0)
            | (shapeToggle.IsAlive() && shapeToggle!.IsOn ? 512 : 0) | (placed ? 1024 : 0) | (tagged ? 2048 : 0);
        if (key == lastKey)
        {
            // A hidden ring is placed again when its page opens.
            if (selected && stencil.RotationAxisDisplay.IsAlive() && stencil.RotationAxisDisplay!.ActiveInHierarchy) stencil.RefreshPumpkinRotationGizmo();
            return;
        }
        lastKey = key;

        // 1. Panels, overlay and the tab's own controls.
        panelsWanted = selected && !workspace;
        ApplyPanels();
        if (Overlay.IsAlive())
        {
            SetActive(Overlay!.GameObject, workspace);
            // Moved to the last place among the tab's children, so that children added since the
            // overlay was built do not come after it.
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
        // These follow the same rule as the loop above: hidden while a surface is selected, put
        // back on a flat stencil.
        foreach (var target in hiddenWhenSelected)
            if (selected) SetRemembered(target, false);
            else PutBack(target);

        // 4. The tag method alone among the placement methods.
        if (tag.IsAlive() && tag!.Transform.Parent is { } methods)
        {
            // Goes through the siblings of the tag toggle and skips those without a Toggle, so
            // headings and other decoration among the methods stay as they are.
            for (int i = 0; i < methods.ChildCount; i++)
            {
                var other = methods.GetChild(i).GameObject;
                if (ReferenceEquals(other, tag.GameObject) || other.GetComponent<Toggle>() is null) continue;
                if (selected) SetRemembered(other, false);
                else PutBack(other);
            }
            if (selected && !tag.IsOn)
            {
                // While the placement page is open, the toggle is switched with its notification,
                // so its listeners respond; otherwise it is set silently and no page reacts to it.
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
        // On a flat stencil artwork is false and the model button gets the chosen colour, but the
        // panel holding both is hidden then.
        SetColour(StencilChoice, artwork ? DetailedControlsMenuController.ChosenColour : DetailedControlsMenuController.OtherColour);
        SetColour(ModelChoice, artwork ? DetailedControlsMenuController.OtherColour : DetailedControlsMenuController.ChosenColour);

        // 7 and 8. Explanation, title and the visibility buttons.
        SetLabel(Explanation, artwork ? DetailedControlsMenuController.ArtworkExplanation : DetailedControlsMenuController.ModelExplanation);
        SetLabel(Title, surface.IsSample ? DetailedControlsMenuController.AdjustSampleTitle : DetailedControlsMenuController.AdjustTitle);
        // Without a selection the caption falls back to the hide label, which also avoids reading
        // a null Selection.
        string visibility = !selected || surface.Selection!.showPumpkin ? DetailedControlsMenuController.HidePumpkinLabel : DetailedControlsMenuController.ShowPumpkinLabel;
        SetLabel(adjustVisibilityLabel, visibility);
        SetLabel(drawVisibilityLabel, visibility);
        // The note shows until the stencil has a marker binding. Its text depends on whether the
        // surface has a tag, and the scan button appears only if it has one.
        bool note = selected && !placed;
        SetLabel(TagNote, !note ? string.Empty : tagged ? DetailedControlsMenuController.NotPlacedText : DetailedControlsMenuController.NoScanTagText);
        SetActive(ScanTag.IsAlive() ? ScanTag!.GameObject : null, note && tagged);
        SetInteractable(ScanTag, !blocked);
        // Must follow the same condition as the note, so that the panel is tall enough whenever
        // the note and the scan button are shown.
        if (AdjustPanel.IsAlive()) AdjustPanel!.SizeDelta = new Vector2(PanelWidth, note ? PanelWithTagHeight : PanelHeight);

        // 9 to 12. The Position and Rotation pages speak of the artwork while it is the target.
        if (artwork) SetRemembered(depthCalibration, false);
        else PutBack(depthCalibration);
        // Tied to the artwork target rather than to the selection: switching to the model brings
        // these back although the surface stays selected.
        foreach (var target in hiddenForArtwork)
            if (artwork) SetRemembered(target, false);
            else PutBack(target);
        foreach (var label in positionDescriptions) SetText(label, artwork, DetailedControlsMenuController.PositionArtworkText);
        SetText(positionStep, artwork, DetailedControlsMenuController.PositionStepArtworkText);
        // Depends on the selection alone, so the header wording is the same for the artwork and
        // the model.
        SetText(headerNext, selected, DetailedControlsMenuController.TraceLabel);
        SetText(rotationDescription, artwork, DetailedControlsMenuController.RotationArtworkText);
        // The artwork turns only about the surface normal.
        foreach (var target in shownForModel)
            if (artwork) SetRemembered(target, false);
            else PutBack(target);

        // 13. No Shape page on a pumpkin.
        if (selected && shapeToggle.IsAlive() && shapeToggle!.IsOn)
        {
            // Cleared silently, then the Scale page is opened explicitly, so the page change comes
            // from the call below and not from the toggle's listeners.
            shapeToggle.SetIsOnWithoutNotify(false);
            menu.ShowPumpkinAdjustPage(ControlsPageType.SCALE);
        }
        // Steps 4 and 13 may switch toggles the key reads; then the next call looks again in full.
        bool tagNow = tag.IsAlive() && tag!.IsOn, shapeNow = shapeToggle.IsAlive() && shapeToggle!.IsOn;
        // If the tag toggle was off when the key was built and step 4 switched it on, bit 128 no
        // longer agrees with it. The stored key then describes a state that has passed, so it is
        // discarded.
        if (tagNow != ((key & 128) != 0) || shapeNow != ((key & 512) != 0)) lastKey = -1;
    }

    /// <summary>
    /// For labels this class created: unlike SetText it remembers nothing, as there is no earlier
    /// menu text to bring back.
    /// </summary>
    private static void SetLabel(Label? label, string text)
    {
        if (label.IsAlive() && label!.Text != text) label.Text = text;
    }
}
