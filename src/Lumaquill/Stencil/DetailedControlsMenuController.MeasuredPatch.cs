/*
 * Adds a pumpkin placement method to the controls menu: a method toggle, a setup panel on the
 * Place page and a toolbar for the other pages. The menu half only forwards to a lazily created
 * MeasuredPatchPage, whose Install must run before there is anything to show. Install copies an
 * existing method toggle, builds both panels, then hooks the toggles, the Home and Close buttons,
 * the session and the tag flow. Nearly all of those hooks end in Refresh, which recomputes
 * visibility, texts and button states from the session, the flow and the selected page.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;

namespace Lumaquill.Stencils;

// The measured-patch page's names and texts, and the menu's way to it (the page itself is MeasuredPatchPage below).
public sealed partial class DetailedControlsMenuController
{
    public const string PumpkinToggleName = "Pumpkin placement";
    public const string PumpkinStagingName = "Inactive pumpkin entry staging";
    public const string PumpkinSetupPanelName = "Pumpkin measured patch setup";
    public const string PumpkinLegacyPanelName = "Legacy depth experiment controls";
    public const string PumpkinToolbarName = "Pumpkin experiment status";
    public const string PumpkinPlaceMethodsRequiredText = "Pumpkin requires the existing Place methods.";
    public const string PumpkinSetupTitle = "Pumpkin scan";
    public const string PumpkinGuidanceText =
        "Keep the pumpkin stationary and clearly in view. Move a little sideways, then briefly hold still. Keep successive views overlapping. Avoid hands covering the skin and motion blur.\n\n"
        + "Capture saves up to 60 grayscale photos locally. No box or new tag placement is required. Local reconstruction comes next; images alone do not establish model quality or 1 mm detail.";
    public const string PumpkinGridFormat = "Grid {0:F1}mm";

    /// <summary>Design width of the page's panels; they are scaled to the surface they stand on, as the tag pages are.</summary>
    public const float PumpkinDesignWidth = MarkerRuntimeView.DesignWidth;

    [NotCloned] private MeasuredPatchPage? _measuredPatchPage;

    /// <summary>The measured-patch page of this menu (empty until its session is installed).</summary>
    public MeasuredPatchPage MeasuredPatchPage => _measuredPatchPage ??= new MeasuredPatchPage(this);

    /// <summary>
    /// Reading one of these creates the page if need be, but yields null until Install has run. The
    /// toolbar members can stay null after that too, when the menu has no canvas with a parent to
    /// hang the toolbar beside.
    /// </summary>
    public PumpkinSession? MeasuredPatch => MeasuredPatchPage.Session;
    public Toggle? PumpkinMethodToggle => MeasuredPatchPage.MethodToggle;
    public RectTransform? PumpkinSetupPanel => MeasuredPatchPage.SetupPanel;
    public RectTransform? PumpkinLegacyPanel => MeasuredPatchPage.LegacyPanel;
    public RectTransform? PumpkinToolbar => MeasuredPatchPage.Toolbar;
    public Label? PumpkinSetupStatus => MeasuredPatchPage.SetupStatus;
    public Label? PumpkinToolbarStatus => MeasuredPatchPage.ToolbarStatus;
    public Button? PumpkinCaptureButton => MeasuredPatchPage.CaptureButton;
    public Button? PumpkinGridButton => MeasuredPatchPage.GridButton;
    public Button? PumpkinResumeButton => MeasuredPatchPage.ResumeButton;
    public Button? PumpkinToolbarResumeButton => MeasuredPatchPage.ToolbarResumeButton;

    /// <summary>Whether the pumpkin placement method is chosen (the tag flow's pumpkin commit asks it to be).</summary>
    public bool PumpkinMethodSelected => MeasuredPatchPage.MethodSelected;

    /// <summary>Installs the measured-patch page bound to <paramref name="session"/>; once per menu.</summary>
    public void InstallPumpkinEntry(PumpkinSession session) => MeasuredPatchPage.Install(session);

    /// <summary>Opens the pumpkin placement set-up: the pumpkin method and the Place page (with their listeners).</summary>
    public void ShowPumpkinSetup() => MeasuredPatchPage.ShowSetup();

    /// <summary>Brings the setup panel and the toolbar up to date with the session and the tag flow.</summary>
    public void RefreshPumpkinView() => MeasuredPatchPage.Refresh();

    // What the measured-patch page reads of the tag pages beside it.
    internal GameObject? MarkerLegacyNext => _markerLegacyNext;
    internal bool MarkerSetupActive => _markerSetupActive;
    /// <summary>
    /// Looked up at each read and null while the menu has no stencil, so callers test it every time
    /// instead of keeping it.
    /// </summary>
    internal MarkerFlowController? MarkerFlow => HasStencil ? _stencilController!._markerFlow : null;
}

/// <summary>
/// The measured-patch page of one controls menu: a "Pumpkin" placement method whose setup panel drives the stencil's
/// PumpkinSession, and a status toolbar on the other pages while the mode runs. Built once, only for a stencil that
/// has the mode; of its menu it sees the Place page's method bar, the tag pages' state and the way to a page.
/// </summary>
public sealed class MeasuredPatchPage(DetailedControlsMenuController menu)
{
    private const float PumpkinDesignWidth = DetailedControlsMenuController.PumpkinDesignWidth;

    /// <summary>
    /// The index is the axis number handed to ChangeExtent, and in AxisOffsets to ShiftBounds, so
    /// both arrays must keep the same order: 0 is Width and X, 2 is Depth and Z.
    /// </summary>
    private static readonly string[] AxisSizes = ["Width", "Height", "Depth"];
    private static readonly string[] AxisOffsets = ["X", "Y", "Z"];

    /// <summary>
    /// The "Free Form" toggle the pumpkin toggle is copied from. "Exit to flat" turns it on, and it
    /// is the fallback when a failed start has no previous method to return to.
    /// </summary>
    private Toggle? _pumpkinTemplate;
    /// <summary>
    /// True only while a failed start puts the previous method back. The listeners added in Install
    /// return early on it, so that switch starts neither a session nor an exit.
    /// </summary>
    private bool _pumpkinSync;
    /// <summary>
    /// What the last Refresh decided about the setup panel, kept so that the next one can tell a
    /// change from a repeat.
    /// </summary>
    private bool _pumpkinSetupShown;
    /// <summary>
    /// Whether the tag page's Next object was active just before the setup panel hid it; Refresh
    /// gives it that state back.
    /// </summary>
    private bool _pumpkinNextWasShown;
    private Label? _pumpkinGridLabel;

    public PumpkinSession? Session { get; private set; }
    public Toggle? MethodToggle { get; private set; }
    public RectTransform? SetupPanel { get; private set; }
    public RectTransform? LegacyPanel { get; private set; }
    public RectTransform? Toolbar { get; private set; }
    public Label? SetupStatus { get; private set; }
    public Label? ToolbarStatus { get; private set; }
    public Button? CaptureButton { get; private set; }
    public Button? GridButton { get; private set; }
    public Button? ResumeButton { get; private set; }
    public Button? ToolbarResumeButton { get; private set; }

    /// <summary>Whether the pumpkin placement method is chosen.</summary>
    public bool MethodSelected { get; private set; }

    /// <summary>Builds the page bound to <paramref name="session"/>; once.</summary>
    public void Install(PumpkinSession session)
    {
        // A second call is ignored, even with a different session.
        if (Session is not null) return;
        var template = menu.GetComponentsInChildren<Toggle>(includeInactive: true).FirstOrDefault(t => DetailedControlsMenuController.MarkerNameIs(t.GameObject.Name, "Free Form"));
        if (template is null || menu.MarkerSetupSurface is not { } surface || template.Transform.Parent is not RectTransform bar)
            throw new InvalidOperationException(DetailedControlsMenuController.PumpkinPlaceMethodsRequiredText);
        // Nothing is stored before the checks above pass, so an Install that throws leaves Session
        // null and can be called again.
        _pumpkinTemplate = template;
        Session = session;

        var pumpkin = DetailedControlsMenuController.CopyMethodToggle(template, bar, DetailedControlsMenuController.PumpkinStagingName,
            DetailedControlsMenuController.PumpkinToggleName, "Pumpkin");
        // Must come before the layout below, which hands out the bar's width in child order.
        pumpkin.Transform.SiblingIndex = template.Transform.SiblingIndex + 1;
        // Set before the layout as well, since LayOutPumpkinMethods recognises the narrow pumpkin
        // tab by comparing with MethodToggle.
        MethodToggle = pumpkin;
        LayOutPumpkinMethods(bar);

        var kit = new PumpkinPageKit(menu);
        BuildPumpkinSetup(kit, surface, session);
        BuildPumpkinToolbar(kit, session);

        // Choosing the method closes a tag flow still in setup, then begins the session unless it
        // already runs. MethodSelected follows the toggle before any early return, so it stays
        // right when the method is switched off.
        pumpkin.OnValueChanged.AddListener(on =>
        {
            MethodSelected = on;
            if (!on || _pumpkinSync) return;
            if (menu.MarkerFlow is { State: MarkerFlowState.Setup } flow) flow.Close();
            if (!session.IsActive && !session.Begin())
            {
                // The previous method stays chosen.
                _pumpkinSync = true;
                try
                {
                    // Switched off silently so that this listener does not run again, which is why
                    // MethodSelected has to be reset by hand.
                    pumpkin.SetIsOnWithoutNotify(false);
                    MethodSelected = false;
                    var previous = menu._markerPreviousMethod.IsAlive() ? menu._markerPreviousMethod! : template;
                    // This assignment does notify, so the previous method's own listeners can open
                    // its page while the flag holds back the ones added here.
                    previous.IsOn = true;
                }
                finally
                {
                    // Cleared even if a listener throws; a flag left true would make later method
                    // changes skip both the start and the exit of the session.
                    _pumpkinSync = false;
                }
            }
            Refresh();
        });
        for (int i = 0; i < bar.ChildCount; i++)
        {
            if (bar.GetChild(i).GameObject.GetComponent<Toggle>() is not { } method) continue;
            // The tag method gets no exit listener, so choosing it does not end the session from
            // here.
            if (ReferenceEquals(method, pumpkin) || ReferenceEquals(method, menu._markerMethodToggle)) continue;
            method.OnValueChanged.AddListener(on =>
            {
                // IsExiting keeps a method that is switched on during the exit from asking for a
                // second one.
                if (!on || _pumpkinSync || !session.IsActive || session.IsExiting) return;
                // The exit puts the page from before the mode back; the chosen method then opens as chosen.
                session.ExitThen(() =>
                {
                    // The callback runs when the exit is done, and the toggle may have been
                    // destroyed by then.
                    if (!method.IsAlive()) return;
                    // If the exit left the method on, its listeners are invoked directly; if the
                    // exit turned it off, it is turned on again. Either way this listener runs
                    // once more and returns, unless the session is active and not exiting.
                    if (method.IsOn) method.OnValueChanged.Invoke(true);
                    else method.IsOn = true;
                });
            });
        }
        // Leaving a tab matters as much as entering it, so the new value is ignored and Refresh
        // asks the menu which page is selected.
        foreach (var toggle in menu.GetComponentsInChildren<Toggle>(includeInactive: true))
            if (toggle.GameObject.Name is "Place" or "Adjust" or "Draw")
                toggle.OnValueChanged.AddListener(_ => Refresh());
        foreach (var button in menu.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GameObject.Name is not ("Home" or "Close")) continue;
            // The button's whole event is set aside and replaced, so its existing listeners run
            // only after the session has exited, or at once when no session is active. A listener
            // added to OnClick later is not held back this way.
            var kept = button.OnClick;
            button.OnClick = new UiEvent();
            button.OnClick.AddListener(() =>
            {
                if (session.IsActive) session.ExitThen(kept.Invoke);
                else kept.Invoke();
            });
        }
        session.Changed += Refresh;
        if (menu.MarkerFlow is { } markerFlow && markerFlow.IsAlive()) markerFlow.Changed += Refresh;
        // The panels are built inactive and with empty status texts, so this first pass fills them
        // in.
        Refresh();
    }

    // The tag and pumpkin methods take 120 of every 140 the others take; the bar shares its width out in that ratio.
    private void LayOutPumpkinMethods(RectTransform bar)
    {
        var tabs = new List<(RectTransform Rect, float Width)>();
        for (int i = 0; i < bar.ChildCount; i++)
        {
            // Children without a Toggle are left alone and take no share of the width.
            if (bar.GetChild(i) is not RectTransform rt || rt.GameObject.GetComponent<Toggle>() is not { } toggle) continue;
            bool narrow = ReferenceEquals(toggle, MethodToggle) || ReferenceEquals(toggle, menu._markerMethodToggle);
            tabs.Add((rt, narrow ? 120f : 140f));
        }
        // Each tab is anchored from the running sum to the sum plus its own width. With two
        // ordinary tabs, the tag and the pumpkin the total is 140 + 140 + 120 + 120 = 520, so the
        // first spans 0 to 0.269 and the last 0.769 to 1.
        float total = tabs.Sum(t => t.Width), start = 0f;
        for (int i = 0; i < tabs.Count; i++)
        {
            var (rt, width) = tabs[i];
            rt.AnchorMin = new Vector2(start / total, 0f);
            start += width;
            rt.AnchorMax = new Vector2(start / total, 1f);
            // Inner edges are drawn in by 3 on both sides, leaving 6 between neighbours, while the
            // outermost edges stay flush with the bar.
            rt.OffsetMin = new Vector2(i == 0 ? 0f : 3f, 0f);
            rt.OffsetMax = new Vector2(i == tabs.Count - 1 ? 0f : -3f, 0f);
            foreach (var label in rt.GetComponentsInChildren<Label>(includeInactive: true))
            {
                label.AutoSize = true;
                label.FontSizeMin = 14f;
                // Labels may shrink to 14 to fit a narrowed tab on one line, and the upper limit
                // is never below 20, even for a label authored smaller.
                label.FontSizeMax = Math.Max(label.FontSize, 20f);
                label.Wrap = false;
            }
        }
    }

    private void BuildPumpkinSetup(PumpkinPageKit kit, RectTransform surface, PumpkinSession session)
    {
        const float w = PumpkinDesignWidth;
        var panel = kit.Panel(DetailedControlsMenuController.PumpkinSetupPanelName, surface, 0f, 60f, w, 480f);
        // A surface without a width yet gets scale 1, because a scale of 0 would make the panel
        // vanish. A surface twice the design width gives 2.
        float scale = surface.Rect.Width > 0f ? surface.Rect.Width / w : 1f;
        panel.LocalScale = new Vector3(scale, scale, 1f);
        kit.Text(panel, DetailedControlsMenuController.PumpkinSetupTitle, 20f, 12f, w - 40f, 32f, 25f);
        SetupStatus = kit.Text(panel, "", 20f, 48f, w - 40f, 116f, 18f);
        CaptureButton = kit.Button(panel, "Capture images", 20f, 170f, 145f, session.StartImageCapture, out _);
        kit.Button(panel, "Stop", 175f, 170f, 145f, session.StopScan, out _);
        kit.Button(panel, "New dataset", 330f, 170f, 145f, session.ResetImageCapture, out _);
        // The template is turned on only after the exit has finished, when the listener that would
        // start another exit no longer finds an active session.
        kit.Button(panel, "Exit to flat", 485f, 170f, 145f, () => session.ExitThen(() =>
        {
            if (_pumpkinTemplate.IsAlive()) _pumpkinTemplate!.IsOn = true;
        }), out _);
        kit.Text(panel, DetailedControlsMenuController.PumpkinGuidanceText, 20f, 245f, w - 40f, 215f, 20f);

        // A child of the setup panel with the same origin, taking 410 of its 480 height, so it
        // would lie over the scan buttons if it were active.
        var legacy = kit.Panel(DetailedControlsMenuController.PumpkinLegacyPanelName, panel, 0f, 0f, w, 410f);
        kit.Button(legacy, "Aim box (3s)", 20f, 170f, 145f, session.PlaceGuideAhead, out _);
        kit.Button(legacy, "Start scan", 175f, 170f, 145f, session.StartScan, out _);
        for (int i = 0; i < 3; i++)
        {
            // The lambdas need a copy of their own: they share the loop variable, which is 3 by
            // the time a button is pressed.
            int axis = i;
            // Each axis has a column 206 wide holding two buttons of 98 with 5 between them; axis
            // 1 puts them at 226 and 329. The steps are in metres, so 0.01 is the 10mm on the
            // label.
            kit.Button(legacy, AxisSizes[i] + " -", 20f + 206f * i, 230f, 98f, () => session.ChangeExtent(axis, -0.02f), out _);
            kit.Button(legacy, AxisSizes[i] + " +", 123f + 206f * i, 230f, 98f, () => session.ChangeExtent(axis, 0.02f), out _);
            kit.Button(legacy, AxisOffsets[i] + " -10mm", 20f + 206f * i, 290f, 98f, () => session.ShiftBounds(axis, -0.01f), out _);
            kit.Button(legacy, AxisOffsets[i] + " +10mm", 123f + 206f * i, 290f, 98f, () => session.ShiftBounds(axis, 0.01f), out _);
        }
        kit.Button(legacy, "Skin / art", 20f, 350f, 114f, session.ToggleArtwork, out _);
        GridButton = kit.Button(legacy, "Grid", 144f, 350f, 114f, session.ToggleDraftGrid, out var grid);
        // Kept because Refresh rewrites this label with the current grid pitch.
        _pumpkinGridLabel = grid;
        kit.Button(legacy, "Tag", 268f, 350f, 114f, session.PlaceWithTag, out _);
        ResumeButton = kit.Button(legacy, "Resume", 392f, 350f, 114f, session.Resume, out _);
        legacy.GameObject.SetActive(false);
        LegacyPanel = legacy;
        panel.GameObject.SetActive(false);
        SetupPanel = panel;
    }

    private void BuildPumpkinToolbar(PumpkinPageKit kit, PumpkinSession session)
    {
        var root = (menu.MarkerPlaceFrame?.Canvas ?? menu.GameObject.GetComponentInChildren<Canvas>())?.RectTransform;
        // Without a canvas that has a parent no toolbar is built. Refresh copes with that, since
        // it tests the toolbar and its controls before touching them.
        if (root?.Parent is not { } holder) return;
        float scale = root.Rect.Width > 0f ? root.Rect.Width / PumpkinDesignWidth : 1f;
        // A canvas of its own just below the menu's: on the menu it would cover the page's controls (the Draw page
        // has no free row).
        var band = GameObject.CreateUI(DetailedControlsMenuController.PumpkinToolbarName + " Canvas", holder).RectTransform!;
        band.SizeDelta = new Vector2(root.Rect.Width, 156f * scale);
        band.LocalScale = root.LocalScale;
        band.LocalRotation = root.LocalRotation;
        // Distance between the two centres that leaves a gap of 12. With a canvas 600 high at
        // scale 1 it is (600 + 156) / 2 + 12 = 390, so the band's top lies at 312 and the canvas's
        // bottom at 300.
        float below = (root.Rect.Height + band.SizeDelta.Y) * 0.5f + 12f;
        // The band is a sibling of the canvas, so the offset is scaled and rotated as the canvas
        // is; otherwise a tilted menu would not have the band along its lower edge.
        band.LocalPosition = root.LocalPosition + Vector3.Transform(new Vector3(0f, -below * root.LocalScale.Y, 0f), root.LocalRotation);
        band.GameObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        band.GameObject.AddComponent<CanvasRaycaster>();
        var toolbar = kit.Panel(DetailedControlsMenuController.PumpkinToolbarName, band, 0f, 0f, PumpkinDesignWidth, 156f);
        toolbar.LocalScale = new Vector3(scale, scale, 1f);
        ToolbarStatus = kit.Text(toolbar, "", 16f, 10f, 692f, 72f, 22f);
        kit.Button(toolbar, "Pumpkin moved", 16f, 91f, 220f, session.PauseForMovement, out _);
        ToolbarResumeButton = kit.Button(toolbar, "Resume overlay", 252f, 91f, 220f, session.Resume, out _);
        kit.Button(toolbar, "Pumpkin setup", 488f, 91f, 220f, ShowSetup, out _);
        toolbar.GameObject.SetActive(false);
        Toolbar = toolbar;
    }

    /// <summary>Opens the pumpkin placement set-up: the pumpkin method and the Place page (with their listeners).</summary>
    public void ShowSetup()
    {
        // Without a live toggle the choice is only recorded and the menu opens the placement page
        // itself; no session is begun here.
        if (!MethodToggle.IsAlive())
        {
            MethodSelected = true;
            menu.ShowMarkerReturnPage(ControlsPageType.SCENE_PLACEMENT);
            return;
        }
        // The method first: the Place page would otherwise open the tag set-up of a tag method still chosen.
        MethodToggle!.IsOn = true;
        // The Place page opens even when the session failed to begin, and then shows whichever
        // method was put back.
        if (menu._placeTabToggle.IsAlive()) menu._placeTabToggle!.IsOn = true;
        else menu.SelectMarkerPageToggle("Place");
        // Needed when the method and the tab were both on already, since then no listener may have
        // run.
        Refresh();
    }

    /// <summary>Brings the setup panel and the toolbar up to date with the session and the tag flow.</summary>
    public void Refresh()
    {
        // Makes calls that arrive before Install, or after the panel is destroyed, do nothing.
        if (Session is not { } session || !SetupPanel.IsAlive()) return;
        var flow = menu.MarkerFlow;
        // A destroyed flow counts as no flow, so it can neither block the page nor be read below.
        if (!flow.IsAlive()) flow = null;
        bool free = flow is null || flow.State is MarkerFlowState.Idle or MarkerFlowState.PendingAdjust;
        bool place = menu.MarkerPlacementPageSelected;
        // The panel needs a tag flow that is idle or waiting for adjustment, an active session,
        // the Place page and the pumpkin method, all at once.
        bool show = free && session.IsActive && place && MethodToggle.IsAlive() && MethodToggle!.IsOn;
        var panel = SetupPanel!;
        var legacyNext = menu.MarkerLegacyNext;
        if (show)
        {
            // Recorded only on the change from hidden to shown. A repeated Refresh would otherwise
            // read the Next object this page has just hidden and remember it as inactive.
            if (!_pumpkinSetupShown)
            {
                _pumpkinNextWasShown = legacyNext.IsAlive() && legacyNext!.ActiveSelf;
                if (legacyNext.IsAlive()) legacyNext!.SetActive(false);
            }
            if (!panel.GameObject.ActiveSelf) panel.GameObject.SetActive(true);
            // Kept as the last sibling so that it draws over the rest of the surface.
            if (panel.SiblingIndex != panel.Parent!.ChildCount - 1) panel.SetAsLastSibling();
        }
        else
        {
            // Runs on every Refresh with the panel hidden, so a pending guide placement does not
            // outlive the page it was started from.
            session.CancelGuidePlacement();
            // While the tag setup is active the Next object is left to it and the remembered state
            // is not applied.
            if (_pumpkinSetupShown && !menu.MarkerSetupActive && legacyNext.IsAlive()) legacyNext!.SetActive(_pumpkinNextWasShown);
            if (panel.GameObject.ActiveSelf) panel.GameObject.SetActive(false);
        }
        _pumpkinSetupShown = show;
        // The opposite page condition to the panel's, so the two are not shown together.
        bool toolbar = free && session.IsActive && !place;
        if (Toolbar.IsAlive() && Toolbar!.GameObject.ActiveSelf != toolbar) Toolbar.GameObject.SetActive(toolbar);

        SetPumpkinText(SetupStatus, session.Statistics + "\n" + session.Status);
        SetPumpkinText(ToolbarStatus, session.Status);
        // The pitch is held in metres: 0.005 reads "Grid 5.0mm", with a decimal point whatever the
        // system's culture.
        SetPumpkinText(_pumpkinGridLabel, string.Format(CultureInfo.InvariantCulture, DetailedControlsMenuController.PumpkinGridFormat, session.RequestedPitchMeters * 1000f));
        // A tag transaction that is open but not committed blocks capturing and resuming; no flow
        // or no transaction counts as settled.
        bool settled = flow?.transaction is null || flow.transaction.Committed;
        SetPumpkinInteractable(CaptureButton, !session.IsCapturing && settled);
        SetPumpkinInteractable(ResumeButton, session.CanResume && settled);
        SetPumpkinInteractable(ToolbarResumeButton, session.CanResume && settled);
    }

    /// <summary>
    /// Writes only a text that differs, so a Refresh with nothing new leaves the labels untouched;
    /// a label that is null or destroyed is skipped.
    /// </summary>
    private static void SetPumpkinText(Label? label, string text)
    {
        if (label.IsAlive() && label!.Text != text) label.Text = text;
    }

    /// <summary>
    /// Follows the same rule as the texts: a missing control is skipped and an unchanged one is not
    /// written.
    /// </summary>
    private static void SetPumpkinInteractable(Selectable? control, bool on)
    {
        if (control.IsAlive() && control!.Interactable != on) control.Interactable = on;
    }
}
