/*
 * Builds the marker panel out of the menu's own sprites and buttons and keeps it in step with a
 * MarkerFlowController. Initialize must run first: it picks icons and button templates, creates
 * the long-lived parts hidden, and ends with a first Refresh. Refresh then reads the flow and the
 * menu, places the Recalibrate button, covers the tab behind the state panel, sets the navigation
 * lock, and rebuilds the page under content only when its PageKey differs from the one last
 * rendered. LateUpdate repeats just the geometry and the scan guidance. Disabling or destroying
 * the view gives the covered tab back its saved look.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Markers;

/// <summary>
/// The printed-tag panel of a controls menu, built in code: one page per flow state over the menu, the tag set-up on
/// the Place page, the Recalibrate button on the Adjust and Draw tabs, and the in-room scan guidance with its sounds.
/// It never changes placement state itself: every button calls an operation of the flow, and every change of the flow
/// calls <see cref="Refresh"/>. Elements are placed by their top-left corner, y downward, in the menu's UI units.
/// </summary>
public sealed partial class MarkerRuntimeView : Behaviour
{
    /// <summary>Width of the panel's own layout; the panel is scaled to the place frame it covers.</summary>
    public const float DesignWidth = ModalMetrics.MenuPanelWidth;

    public static readonly Color Dark = Rgb(42, 42, 42);
    public static readonly Color Blue = Rgb(31, 143, 211);
    public static readonly Color Secondary = Rgb(55, 55, 55);
    public static readonly Color SuccessGreen = Rgb(48, 205, 116);
    public static readonly Color CardGrey = Rgb(53, 53, 53);
    public static readonly Color CloseRing = Rgb(75, 75, 75);
    public static readonly Color Enclosure = Rgb(65, 65, 65);
    /// <summary>
    /// The alpha is a fraction, so 245 of 255 comes to about 0.96 and a little of what lies behind
    /// shows through.
    /// </summary>
    public static readonly Color StatusCard = Rgb(42, 42, 42, 245 / 255f);
    public static readonly Color HintGrey = Rgb(188, 188, 188);

    /// <summary>Room left above the Recalibrate button for the tab's own page tabs.</summary>
    private const float RecalibrateTop = 72f;

    public const string SetupTitle = "Place with a tag";
    public const string CameraHint = "You’ll need to allow camera access to scan tags.";

    /// <summary>
    /// Null until Initialize has run; the lifecycle methods test it because the engine may call
    /// them before that.
    /// </summary>
    public MarkerFlowController? Flow { get; private set; }

    /// <summary>
    /// Buttons of the page now under content. Refresh empties the list when it releases the old
    /// page, so no entry outlives its button; the Recalibrate button is permanent and is not added.
    /// </summary>
    public readonly List<Button> ActiveButtons = new();
    private Font? font;
    private Sprite? panelSprite;
    private Sprite? focusIcon, rotateLeftIcon, rotateRightIcon;
    private Sprite? closeIcon, nextIcon, undoIcon;
    /// <summary>
    /// Sources that ButtonAt clones. After Initialize both are set, either from the menu or by
    /// MakeTemplates, which is why ButtonAt takes them as non-null.
    /// </summary>
    private Button? primaryTemplate, secondaryTemplate;
    /// <summary>
    /// Root of the current page. A rebuild releases this one object and everything under it, so
    /// whatever belongs to a page must be parented here.
    /// </summary>
    private RectTransform? content;
    private RectTransform? statePanel;
    private RectTransform? setupContent;
    private Button? recalibrate;
    private MarkerFocusLabel? focusLabel;
    private Texture2D? single;
    private DetailedControlsMenuController? menu;
    /// <summary>
    /// This and the next four fields hold what Cover changed on a tab. They are valid only while
    /// coveredCategory is set, and Uncover writes them back.
    /// </summary>
    private RectTransform? coveredCategory;
    private float coveredAlpha;
    private Vector2 coveredOffsetMin, coveredOffsetMax;
    private bool coveredRaycasts;
    /// <summary>
    /// False when Cover had to add the CanvasGroup itself, which tells Uncover to remove it again.
    /// </summary>
    private bool coveredHadGroup;
    /// <summary>
    /// Key of the page last built. Null makes the next Refresh build a page even if nothing else
    /// changed.
    /// </summary>
    private PageKey? rendered;
    private RectTransform? templateHolder;

    /// <summary>How many times a page was built (a rebuild is what the page key saves).</summary>
    public int BuildCount { get; private set; }

    public RectTransform? StatePanel => statePanel;
    public RectTransform? SetupContent => setupContent;
    public RectTransform? Content => content;
    public Button? RecalibrateButton => recalibrate;
    public MarkerFocusLabel? FocusLabel => focusLabel;

    /// <summary>The tab the state panel hides, or none.</summary>
    public RectTransform? CoveredTab => coveredCategory;

    /// <summary>
    /// Frame width over design width: a frame half as wide as DesignWidth gives 0.5. A missing
    /// frame, or one not laid out yet with width 0, gives 1, so the panel never collapses to
    /// nothing.
    /// </summary>
    private float PanelScale => menu?.MarkerPlaceFrame is { } frame && frame.Rect.Width > 0f ? frame.Rect.Width / DesignWidth : 1f;

    /// <summary>
    /// Same ratio for the set-up surface, which may be a different rectangle from the place frame
    /// and so needs its own scale.
    /// </summary>
    private float SetupScale => menu?.MarkerSetupSurface is { } surface && surface.Rect.Width > 0f ? surface.Rect.Width / DesignWidth : 1f;

    // A page is rebuilt only when this changes; compared as a value, an unchanged refresh allocates nothing.
    private readonly record struct PageKey(MarkerFlowState State, int Groups, string? Message, int Attach, int Turns, double Sx, double Sy, double Sz,
        bool Busy, int Millimeters, bool ScanTag, bool MeshWithoutScanTag, bool Loading);

    // ---- Layout primitives ----

    /// <summary>The kit's <see cref="ViewKit.PlaceRect"/>, which the pumpkin pages reach through this view.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h) => PlaceRect(name, parent, x, y, w, h);

    /// <summary>
    /// The object is named after its text, and Action later finds the label by that exact name, so
    /// the "Text: " prefix must stay the same in both methods.
    /// </summary>
    private Label Text(Transform parent, string value, float x, float y, float w, float h, float size, TextAnchor alignment, bool bold)
    {
        var rt = Rect("Text: " + value, parent, x, y, w, h);
        var label = rt.GameObject.AddComponent<Label>();
        label.Font = font ?? Font.Default;
        label.AutoSize = true;
        // Long text shrinks before it is cut: a size of 22 may fall to 18 and then ends in an
        // ellipsis. A size of 18 or less is its own minimum, so it does not shrink at all.
        label.FontSizeMin = Math.Min(size, 18f);
        label.FontSizeMax = size;
        label.FontSize = size;
        label.Color = Color.White;
        label.Alignment = alignment;
        label.FontStyle = bold ? FontStyles.Bold : FontStyles.Normal;
        label.Wrap = true;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        label.Text = value;
        return label;
    }

    /// <summary>
    /// Clones a menu button so the panel matches the menu, then strips the copy to its background.
    /// A null action gives a button that cannot be pressed; a null label leaves the face empty for
    /// the caller's icon.
    /// </summary>
    private Button ButtonAt(Transform parent, string name, float x, float y, float w, float h, string? label, Action? action, bool primary)
    {
        var template = primary ? primaryTemplate! : secondaryTemplate!;
        var button = GameObject.Instantiate(template, parent, false);
        var go = button.GameObject;
        go.Name = name;
        // The copy carries the template's own active flag, and the template may be a button the
        // menu has switched off.
        go.SetActive(true);
        var rt = go.RectTransform!;
        // Anchors and pivot all sit at the top-left corner. The engine's y runs upward, so a y of
        // 20 becomes -20.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        // Layout components copied with the template would otherwise move the children or resize
        // the button against the size set above.
        foreach (var group in go.GetComponents<LayoutGroup>()) group.Enabled = false;
        foreach (var fitter in go.GetComponents<ContentSizeFitter>()) fitter.Enabled = false;
        var target = button.TargetGraphic;
        // Hides the template's own caption and icon but keeps the direct child that is, or
        // contains, the target graphic, since that draws the button's background and press states.
        // When the graphic sits on the button itself, every child is hidden.
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var child = rt.GetChild(i);
            bool holdsTarget = target is not null && (ReferenceEquals(target.Transform, child) || target.Transform.IsChildOf(child));
            child.GameObject.SetActive(holdsTarget);
        }
        button.Interactable = action is not null;
        // A layout group on the parent would override the position given here, so the button opts
        // out of it.
        if (parent.GameObject.GetComponent<LayoutGroup>() is not null) (go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>()).IgnoreLayout = true;
        // A fresh event replaces the copied one, so nothing attached to the template's click can
        // run from this button.
        button.OnClick = new UiEvent();
        if (action is not null) button.OnClick.AddListener(action);
        if (label is not null)
        {
            // Added after the loop that hides children, so it stays visible. It leaves 8 units on
            // each side: a 200 wide button gives a 184 wide label.
            var text = Text(rt, label, 8f, 0f, w - 16f, h, 22f, TextAnchor.MiddleCenter, true);
            text.Color = primary ? PrimaryTextColour : Color.White;
        }
        return button;
    }

    /// <summary>Dark text on the light primary buttons, white on the others.</summary>
    private Color PrimaryTextColour => primaryTemplate?.GetComponentInChildren<Label>(includeInactive: true)?.Color ?? Color.White;

    /// <summary>
    /// Decorative by default: it takes no pointer hits, and a caller that wants them, as
    /// CornerClose does, must switch them on.
    /// </summary>
    private Image Surface(string name, Transform parent, float x, float y, float w, float h, Color colour, float radius)
    {
        var rt = Rect(name, parent, x, y, w, h);
        var image = rt.GameObject.AddComponent<Image>();
        Round(image, colour, radius);
        image.RaycastTarget = false;
        return image;
    }

    private void Round(Image image, Color colour, float radius) => RoundSliced(image, panelSprite, colour, radius);

    private RawImage Asset(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = Rect(name, parent, x, y, w, h);
        var image = rt.GameObject.AddComponent<RawImage>();
        // The name serves as both object name and resource name, so renaming the object also
        // changes which texture is loaded.
        image.Texture = Resources.Load<Texture2D>("Markers/" + name);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Adds a captioned button to the current page, so content must already exist. The icon is
    /// chosen from the caption, so rewording a caption can silently drop or change its icon.
    /// </summary>
    private Button Action(string label, Action? action, float x, float y, float w, bool primary, float h)
    {
        var button = ButtonAt(content!, label, x, y, w, h, label, action, primary);
        ActiveButtons.Add(button);
        // "Rescan" shows the focus icon during a recalibration and the undo icon otherwise. Any
        // caption that starts with "Continue" gets the next icon.
        Sprite? icon = label switch
        {
            "Rescan" => Flow?.IsRecalibration == true ? focusIcon : undoIcon,
            "Undo" => undoIcon,
            "Cancel scanning" => closeIcon,
            _ when label.StartsWith("Continue", StringComparison.Ordinal) => nextIcon,
            _ => null,
        };
        if (icon is null) return button;
        // The clone may still hold the template's hidden labels. The search goes by name and takes
        // the last match, because the new label was added after them.
        var text = button.GetComponentsInChildren<Label>(includeInactive: true).Last(l => l.GameObject.Name == "Text: " + label);
        // Centres icon and text as one group: 18 for the icon, 12 for the gap, then the text. With
        // w 300 and text 150 wide, left is 60, the icon spans 60 to 78 and the text 90 to 240.
        // Text is capped at w - 48, here 252, which still leaves 9 units at each side.
        float t = Math.Min(text.PreferredWidth, w - 48f);
        float left = (w - t - 30f) / 2f;
        var iconRect = Rect("Icon", button.Transform, left, (h - 18f) / 2f, 18f, 18f);
        var image = iconRect.GameObject.AddComponent<Image>();
        image.Sprite = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var lt = text.RectTransform;
        lt.AnchoredPosition = new Vector2(left + 30f, 0f);
        lt.SizeDelta = new Vector2(t, h);
        return button;
    }

    /// <summary>
    /// The button is 62 high and the icon 36, so 13 above centres it vertically; for a width of 100
    /// the icon starts at 32.
    /// </summary>
    private Button IconAction(string name, Sprite? sprite, Action action, float x, float y, float w)
    {
        var button = ButtonAt(content!, name, x, y, w, 62f, null, action, false);
        ActiveButtons.Add(button);
        var icon = Rect("Icon", button.Transform, (w - 36f) / 2f, 13f, 36f, 36f).GameObject.AddComponent<Image>();
        icon.Sprite = sprite;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Built from plain surfaces rather than a template, and starting 9 units above the page's top
    /// edge. The face is inset so that 4 units of ring show on each side: 4 + 65 + 4 = 73 across
    /// and 4 + 64 + 4 = 72 down.
    /// </summary>
    private void CornerClose()
    {
        var ring = Surface("Close marker", content!, 665.5f, -9f, 73f, 72f, CloseRing, 36f);
        // Surface turned hits off. The ring must take them, because the face and icon drawn over
        // it do not.
        ring.RaycastTarget = true;
        var button = ring.GameObject.AddComponent<Button>();
        button.TargetGraphic = ring;
        button.OnClick.AddListener(() => Flow?.Close());
        Surface("Close face", ring.Transform, 4f, 4f, 65f, 64f, Dark, 32f);
        var icon = Rect("Close icon", ring.Transform, 14.5f, 14f, 44f, 44f).GameObject.AddComponent<Image>();
        icon.Sprite = closeIcon;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        ActiveButtons.Add(button);
    }

    /// <summary>
    /// Accepts null and objects already destroyed, so teardown code need not check first. Outside
    /// play mode the object is destroyed at once instead of through Destroy.
    /// </summary>
    private static void Release(EngineObject? target)
    {
        if (target is null || !target.IsAlive()) return;
        if (Application.IsPlaying) Destroy(target);
        else DestroyImmediate(target);
    }

    // ---- Set-up of the permanent parts ----

    public void Initialize(MarkerFlowController flow, DetailedControlsMenuController controls, Sprite? focus, Sprite? rotateLeft, Sprite? rotateRight)
    {
        // Comes before the loads below, which ask for resources under MarkerArt's names.
        MarkerArt.EnsureRegistered();
        Flow = flow;
        menu = controls;
        var menuObject = controls.GameObject;
        // The loaded recalibrate icon wins over the sprite passed in. For the two rotate icons it
        // is the other way round: the argument wins and the resource is the fallback.
        focusIcon = Resources.Load<Sprite>(MarkerArt.RecalibrateIconName) ?? focus;
        rotateLeftIcon = rotateLeft ?? Resources.Load<Sprite>("Markers/rotate-left");
        rotateRightIcon = rotateRight ?? Resources.Load<Sprite>("Markers/rotate-right");
        var frame = controls.MarkerPlaceFrame;
        // Prefers the canvas that holds the place frame, then the first one found in the menu.
        // Without either there is nothing to attach the panel to, so set-up stops with an
        // exception.
        var canvasRoot = (frame?.Canvas ?? menuObject.GetComponentInChildren<Canvas>())?.RectTransform
            ?? throw new InvalidOperationException("The marker panel needs the menu's canvas.");
        font = menuObject.GetComponentInChildren<Label>(includeInactive: true)?.Font ?? Font.Default;
        // Tries the Place page's background, then any sliced image of the menu, then the resource.
        // Both of the first two tie the panel's corners to the menu's look.
        panelSprite = frame?.Find("Place")?.GameObject.GetComponent<Image>()?.Sprite
            ?? menuObject.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.Type == ImageType.Sliced && i.Sprite is not null)?.Sprite
            ?? Resources.Load<Sprite>(MarkerArt.PanelSpriteName);
        closeIcon = menuObject.GetComponentsInChildren<Button>(includeInactive: true)
            .Where(b => b.GameObject.Name == "Close").Select(b => b.Transform.Find("Icon Left")?.GameObject.GetComponent<Image>()?.Sprite)
            .FirstOrDefault(s => s is not null) ?? Resources.Load<Sprite>("Markers/icon-close");
        // The primary template is found by its path and the secondary one by its caption "Reset
        // scale". Renaming either in the menu does not fail; it leads to MakeTemplates and plainer
        // buttons.
        primaryTemplate = frame?.Find("Place/Next Button Parent/Next Button")?.GameObject.GetComponent<Button>();
        secondaryTemplate = menuObject.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => ButtonText(b) == "Reset scale");
        nextIcon = primaryTemplate?.Transform.Find("Icon")?.GameObject.GetComponent<Image>()?.Sprite ?? Resources.Load<Sprite>("Markers/icon-next");
        undoIcon = menuObject.GetComponentsInChildren<Button>(includeInactive: true).Where(b => ButtonText(b) == "Undo")
            .Select(b => b.Transform.Find("Icon")?.GameObject.GetComponent<Image>()?.Sprite).FirstOrDefault(s => s is not null)
            ?? Resources.Load<Sprite>("Markers/icon-undo");
        if (primaryTemplate is null || secondaryTemplate is null) MakeTemplates(canvasRoot);

        // The position is provisional: RefreshGeometry moves the panel onto the place frame. It
        // stays hidden until Refresh finds a state that needs it.
        statePanel = Rect("Marker state panel", canvasRoot, 0f, 250f, DesignWidth, ModalMetrics.MarkerPanel.Height);
        var panelImage = statePanel.GameObject.AddComponent<Image>();
        Round(panelImage, Dark, 32f);
        statePanel.GameObject.SetActive(false);

        // Falls back from the set-up surface to the place frame and then the canvas, so the set-up
        // page has a parent in every case.
        var surface = controls.MarkerSetupSurface ?? frame ?? canvasRoot;
        setupContent = Rect("Marker setup content", surface, 0f, 60f, DesignWidth, ModalMetrics.MarkerSetup.Height);
        setupContent.LocalScale = new Vector3(SetupScale, SetupScale, 1f);
        Surface("Setup background", setupContent, 0f, 0f, DesignWidth, ModalMetrics.MarkerSetup.Height, CardGrey, 12f);
        setupContent.GameObject.SetActive(false);

        // Parented to the canvas for now; PlaceRecalibrate moves it into the tab in use. The 48
        // unit icon is centred in the 78 by 76 button by offsets of 15 and 14.
        recalibrate = ButtonAt(canvasRoot, "Recalibrate", -98f, 250f, 78f, 76f, null, () => Flow?.BeginRecalibration(), false);
        var focusRect = Rect("Focus icon", recalibrate.Transform, 15f, 14f, 48f, 48f);
        var focusImage = focusRect.GameObject.AddComponent<Image>();
        focusImage.Sprite = focusIcon;
        focusImage.Color = Color.White;
        focusImage.PreserveAspect = true;
        focusImage.RaycastTarget = false;
        // The caption hangs to the left of the button: it starts at -182 and is 150 wide, so it
        // ends 32 units before the button's edge.
        var labelRect = Rect("Recalibrate focus label", recalibrate.Transform, -182f, 22f, 150f, 41f);
        var labelBack = labelRect.GameObject.AddComponent<Image>();
        labelBack.Sprite = panelSprite;
        labelBack.Type = ImageType.Sliced;
        labelBack.PixelsPerUnitMultiplier = 0.625f;
        labelBack.Color = new Color(0f, 0f, 0f, 0.24f);
        labelBack.RaycastTarget = false;
        Text(labelRect, "Recalibrate", 0f, 0f, 150f, 41f, 20f, TextAnchor.MiddleCenter, false);
        focusLabel = recalibrate.GameObject.AddComponent<MarkerFocusLabel>();
        focusLabel.Label = labelRect.GameObject;
        labelRect.GameObject.SetActive(false);
        recalibrate.GameObject.SetActive(false);

        // The order matters: BuildGuidance provides the guidanceRoot that the sounds are attached
        // to, and Refresh reads all the parts made above, so it comes last.
        BuildGuidance(canvasRoot);
        MarkerScanFeedback.Create(guidanceRoot!.GameObject, controls.MarkerScanSuccessSound, out progressAudio, out successAudio);
        Refresh();
    }

    /// <summary>
    /// Takes the first label, hidden ones included, and gives null for a button with none, which
    /// then matches no caption.
    /// </summary>
    private static string? ButtonText(Button button) =>
        button.GetComponentsInChildren<Label>(includeInactive: true).FirstOrDefault()?.Text;

    // The menu gave no button to copy: plain ones in its colours stand in.
    private void MakeTemplates(RectTransform canvasRoot)
    {
        // The holder is inactive, so the templates are never seen themselves. Each assignment
        // below fills only a template that is still missing and leaves one found in the menu
        // alone.
        templateHolder = Rect("Marker button templates", canvasRoot, 0f, 0f, 10f, 10f);
        templateHolder.GameObject.SetActive(false);
        primaryTemplate ??= Lumaquill.Scene.UiBuilder.Button(Rect("Primary", templateHolder, 0f, 0f, 200f, 60f), "", 22f, accent: true);
        secondaryTemplate ??= Lumaquill.Scene.UiBuilder.Button(Rect("Secondary", templateHolder, 0f, 0f, 200f, 60f), "", 22f, accent: false);
    }

    // ---- Refresh ----

    public void Refresh()
    {
        var flow = Flow;
        // Covers calls before set-up and calls after the menu has been destroyed.
        if (flow is null || !menu.IsAlive() || statePanel is null) return;
        menu!.RefreshMarkerAvailability();
        int groups = flow.Groups;
        bool placing = menu.MarkerPlacementPageSelected;
        var stencil = menu._stencilController.IsAlive() ? menu._stencilController : null;
        var state = flow.State;

        PlaceRecalibrate(stencil, placing, state);
        RefreshSceneGuidance();

        // The preview page has its own height. It is set before Cover runs, because Cover sizes
        // the tab from the panel's height.
        float height = state == MarkerFlowState.PlacementPreview ? ModalMetrics.MarkerPreview.Height : ModalMetrics.MarkerPanel.Height;
        if (statePanel.SizeDelta.Y != height) statePanel.SizeDelta = new Vector2(DesignWidth, height);
        menu.SyncMarkerSetup(state == MarkerFlowState.Setup);
        RefreshGeometry();
        // The set-up shows only while the menu is on the Place page. In the Setup state its page
        // is still built while hidden, so it is ready when that page is opened.
        bool showSetup = placing && state == MarkerFlowState.Setup;
        if (setupContent!.GameObject.ActiveSelf != showSetup) setupContent.GameObject.SetActive(showSetup);

        // In these states the state panel stays off and no tab is covered: Cover receives null and
        // restores any tab it had hidden. Setup has a page, but it sits on the menu's own surface.
        bool quiet = state is MarkerFlowState.Idle or MarkerFlowState.Setup or MarkerFlowState.PendingAdjust;
        Cover(quiet ? null : TabFor(placing, stencil));
        ApplyNavigationLock(flow, state);
        // Active being equal to quiet means the panel is in the wrong state, so it is toggled only
        // when something has to change.
        if (statePanel.GameObject.ActiveSelf == quiet) statePanel.GameObject.SetActive(!quiet);

        // Neither state has a page. Clearing the key makes the next paged state build afresh, even
        // if it equals the last one shown; the old content stays in its hidden parent until then.
        if (state is MarkerFlowState.Idle or MarkerFlowState.PendingAdjust)
        {
            rendered = null;
            return;
        }
        var scale = flow.PreviewScale;
        // Holds what decides whether a page is rebuilt; a page that starts to show another value
        // needs it added here, or it will go stale. Scales are rounded to three places, so 1.2341
        // and 1.2344 both count as 1.234 and cause no rebuild.
        var key = new PageKey(state, groups, flow.Message, flow.AttachPoint, flow.QuarterTurns, Math.Round(scale.X, 3), Math.Round(scale.Y, 3),
            Math.Round(scale.Z, 3), flow.SaveBusy, flow.TagSizeMillimeters, flow.HasPumpkinScanTag, flow.PumpkinMeshWithoutScanTag, flow.LoadingPumpkinScan);
        if (rendered == key) return;
        rendered = key;

        // Releasing the root takes the old buttons with it. The new root goes under the set-up
        // surface or the state panel depending on the state, so it cannot simply be reused.
        if (content is not null) Release(content.GameObject);
        content = state == MarkerFlowState.Setup
            ? Rect("State content", setupContent, 0f, 0f, DesignWidth, ModalMetrics.MarkerSetup.Height)
            : Rect("State content", statePanel, 0f, 0f, DesignWidth, height);
        ActiveButtons.Clear();
        ApplyNavigationLock(flow, state);
        BuildCount++;
        BuildPage(flow, state, groups);
    }

    /// <summary>Builds the current page again (what a key change does), for measuring a rebuild.</summary>
    internal void RebuildPage()
    {
        rendered = null;
        Refresh();
    }

    /// <summary>
    /// An uncommitted transaction locks the menu's navigation, except in PendingAdjust, where it
    /// locks only while the transaction is busy so the user can still move around and adjust.
    /// FinalizingCommit locks whatever the transaction says.
    /// </summary>
    private void ApplyNavigationLock(MarkerFlowController flow, MarkerFlowState state)
    {
        bool locked = (flow.transaction is { Committed: false } t && (state != MarkerFlowState.PendingAdjust || t.Busy))
            || state == MarkerFlowState.FinalizingCommit;
        menu!.SetMarkerNavigationLocked(locked);
    }

    private void PlaceRecalibrate(StencilController? stencil, bool placing, MarkerFlowState state)
    {
        if (recalibrate is null) return;
        // Without a stencil the page counts as BASIC, which selects the Adjust tab but keeps the
        // button hidden below.
        var page = stencil?._activeControlsPage ?? ControlsPageType.BASIC;
        var tab = page == ControlsPageType.DRAW ? menu!.MarkerTab("Draw Tab") : menu!.MarkerTab("Adjust Tab");
        if (tab is not null && !ReferenceEquals(recalibrate.Transform.Parent, tab))
        {
            recalibrate.Transform.SetParent(tab, false);
            (recalibrate.GetComponent<LayoutElement>() ?? recalibrate.GameObject.AddComponent<LayoutElement>()).IgnoreLayout = true;
        }
        // The menu's canvas ends at its edge, so the button hangs inside the tab's top-right corner, below its page tabs.
        float width = tab?.Rect.Width ?? 0f;
        // For a tab 700 wide, x is 614, so the 78 wide button ends at 692, 8 units inside the
        // edge. The Draw tab places it 41 lower, at -113 instead of -72. With no tab, or one of
        // width 0, x falls back to -98.
        var position = new Vector2(width > 0f ? width - 86f : -98f, page == ControlsPageType.DRAW ? -41f - RecalibrateTop : -RecalibrateTop);
        if (recalibrate.RectTransform.AnchoredPosition != position) recalibrate.RectTransform.AnchoredPosition = position;
        // All conditions must hold: the menu is off the Place page, one of the five listed pages
        // is open, the flow is idle or pending adjustment, and the stencil has a valid marker
        // binding to recalibrate.
        bool show = !placing && stencil is not null
            && page is ControlsPageType.SHAPE or ControlsPageType.ROTATION or ControlsPageType.SCALE or ControlsPageType.POSITION or ControlsPageType.DRAW
            && state is MarkerFlowState.Idle or MarkerFlowState.PendingAdjust
            && stencil!.MarkerBinding is { } binding && binding.IsValid();
        if (recalibrate.GameObject.ActiveSelf != show) recalibrate.GameObject.SetActive(show);
        // The caption goes away together with the button, so it does not come back already
        // showing.
        if (!show && focusLabel is not null) focusLabel.Hide();
    }

    /// <summary>
    /// The Place page takes precedence over the stencil's controls page, which may still say DRAW
    /// while the user is placing.
    /// </summary>
    private RectTransform? TabFor(bool placing, StencilController? stencil) =>
        placing ? menu!.MarkerTab("Place Tab")
        : stencil?._activeControlsPage == ControlsPageType.DRAW ? menu!.MarkerTab("Draw Tab")
        : menu!.MarkerTab("Adjust Tab");

    /// <summary>
    /// Makes one tab invisible and deaf to hits while leaving it active, and stretches it to the
    /// panel's height. Null only uncovers. At most one tab is covered at a time.
    /// </summary>
    private void Cover(RectTransform? category)
    {
        // Converts from design units to displayed size: a panel 800 high at scale 0.5 needs 400.
        float panelHeight = statePanel!.SizeDelta.Y * PanelScale;
        // Refresh calls this repeatedly for the same tab. Saving its values again would record the
        // hidden alpha of 0 as the one to restore, so only the height is brought up to date.
        if (category is not null && ReferenceEquals(category, coveredCategory))
        {
            Grow(category, panelHeight);
            return;
        }
        // Must precede the saves below, which overwrite the previous tab's values.
        Uncover();
        if (category is null) return;
        coveredCategory = category;
        // Saved before Grow, which changes them.
        coveredOffsetMin = category.OffsetMin;
        coveredOffsetMax = category.OffsetMax;
        var group = category.GameObject.GetComponent<CanvasGroup>();
        coveredHadGroup = group is not null;
        group ??= category.GameObject.AddComponent<CanvasGroup>();
        coveredAlpha = group.Alpha;
        coveredRaycasts = group.BlocksRaycasts;
        Grow(category, panelHeight);
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
    }

    /// <summary>
    /// Only enlarges. After a change to a shorter page the tab keeps its greater height until
    /// Uncover restores the offsets.
    /// </summary>
    private static void Grow(RectTransform tab, float height)
    {
        if (tab.Rect.Height < height) tab.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }

    /// <summary>Gives the covered tab back its height, opacity and hits.</summary>
    public void Uncover()
    {
        var tab = coveredCategory;
        // Cleared first, so a second call, such as OnDestroy after OnDisable, does nothing.
        coveredCategory = null;
        if (tab is null || !tab.IsAlive()) return;
        tab.OffsetMin = coveredOffsetMin;
        tab.OffsetMax = coveredOffsetMax;
        if (tab.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = coveredAlpha;
            group.BlocksRaycasts = coveredRaycasts;
            // A group that was there before belongs to the menu and stays; only one added by Cover
            // is removed.
            if (!coveredHadGroup) Release(group);
        }
    }

    /// <summary>Keeps the state panel's top-left corner on the place frame's, at the frame's width.</summary>
    public void RefreshGeometry()
    {
        if (statePanel is null || menu?.MarkerPlaceFrame is not { } frame || statePanel.Parent is not RectTransform parent) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        frame.GetWorldCorners(corners);
        // Corner 1 is the top-left one, as the corners run clockwise from the bottom left. It is
        // turned into the parent's space because frame and panel may have different parents.
        var local = parent.InverseTransformPoint(corners[1]);
        var rect = parent.Rect;
        // With a parent rectangle at x -500, y -400 and height 800, a corner at (-300, 250) gives
        // (200, -150): 200 to the right of the parent's top-left corner and 150 below it.
        var position = new Vector2(local.X - rect.X, local.Y - (rect.Y + rect.Height));
        float s = PanelScale;
        // Anchored at the parent's top-left corner: the offset from that corner is the position.
        if (statePanel.AnchoredPosition != position) statePanel.AnchoredPosition = position;
        // Scale is uniform, so comparing x is enough. This runs every frame, and values are
        // written only when they differ, to leave an unmoved panel untouched.
        if (statePanel.LocalScale.X != s) statePanel.LocalScale = new Vector3(s, s, 1f);
        if (setupContent is not null && setupContent.LocalScale.X != SetupScale) setupContent.LocalScale = new Vector3(SetupScale, SetupScale, 1f);
    }

    /// <summary>The place frame during the set-up, else the state panel (what the menu's lock leaves alone).</summary>
    public RectTransform? Panel => Flow?.State == MarkerFlowState.Setup ? menu?.MarkerPlaceFrame : statePanel;

    // ---- Lifecycle ----

    protected override void OnEnable()
    {
        if (guidanceRoot is not null) guidanceRoot.GameObject.SetActive(true);
        if (Flow is not null) Refresh();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // State may have changed while the application was in the background, so it is read again
        // on return; losing focus needs no work.
        if (focused && Flow is not null) Refresh();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && Flow is not null) Refresh();
    }

    /// <summary>
    /// Runs after the frame's ordinary updates, so the panel follows a menu that moved in them.
    /// Pages are not rebuilt here; that is left to Refresh.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Flow is null) return;
        RefreshGeometry();
        RefreshSceneGuidance();
    }

    /// <summary>
    /// Gives the tab back, since otherwise the menu would be left with an invisible one that takes
    /// no hits. OnEnable's Refresh covers it again if the state still calls for it.
    /// </summary>
    protected override void OnDisable()
    {
        Uncover();
        if (menu.IsAlive()) menu!.HideMarkerAvailabilityTooltip();
        if (guidanceRoot is not null && guidanceRoot.IsAlive()) guidanceRoot.GameObject.SetActive(false);
    }

    /// <summary>
    /// The texture and the guidance materials are released by hand, because destroying the objects
    /// that display them does not free them.
    /// </summary>
    protected override void OnDestroy()
    {
        Uncover();
        if (guidanceRoot is not null) Release(guidanceRoot.GameObject);
        Release(single);
        foreach (var material in guidanceMaterials) Release(material);
        guidanceMaterials.Clear();
    }
}
