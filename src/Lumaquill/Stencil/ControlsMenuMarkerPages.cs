/*
 * Adds tag placement to an existing controls menu and keeps the menu's toggles in step with the
 * tag flow. InstallView comes first: it hooks the page toggles, puts Home and Close behind the
 * flow, makes the Tag toggle from a copy of Free Form and creates the panel. After that, user
 * clicks go to the flow, while SyncSetup, SetNavigationLocked and RefreshAvailability bring the
 * menu in line with the flow's state. Two flags keep these directions from triggering each other:
 * _setupSync for the method toggles and the menu's _markerRouting for the page toggles.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Scene;
using Lumaquill.Shell;
using static Lumaquill.Stencils.DetailedControlsMenuController;

namespace Lumaquill.Stencils;

/// <summary>
/// The tag pages of one controls menu: the "Tag" placement method, Home and Close through the tag flow, the hover
/// reason when tag scanning is unavailable, the set-up layout of the Place page, the lock while a placement is saved
/// and the way back to a page after a tag operation. Built when the menu wakes; of its menu it sees the component
/// side (its children and object), its stencil's tag flow and page, the routing flag and the tag icons.
/// </summary>
public sealed class ControlsMenuMarkerPages(DetailedControlsMenuController menu)
{
    /// <summary>
    /// In the order of PageToggleGrey's results: 0 for Adjust, 1 for Draw, 2 for Pins.
    /// </summary>
    private static readonly Color[] DisabledGreys = [Grey(202), Grey(205), Grey(200)];

    private Toggle? _placeToggle;
    /// <summary>
    /// True while this class flips method toggles itself. The listeners it added to them then
    /// return at once, so such a flip neither overwrites PreviousMethod nor opens or closes the
    /// set-up. SyncSetup also uses it to refuse a nested call.
    /// </summary>
    private bool _setupSync;
    /// <summary>
    /// Together with _lockPanel, what the last walk of the lock was based on; SetNavigationLocked
    /// compares both to see whether it must walk the menu again.
    /// </summary>
    private bool _lockBusy;
    private RectTransform? _lockPanel;
    /// <summary>
    /// This and the other _legacy fields hold the Place page's own layout. SyncSetup fills them
    /// when the set-up opens and writes them back when it closes, so they mean something only while
    /// SetupActive is true.
    /// </summary>
    private bool _legacyNextWasActive;
    private RectTransform? _methodHeader;
    private VerticalLayoutGroup? _contentLayout, _mainLayout;
    private Vector2 _legacyHeaderSize, _legacyHeaderPosition;
    private bool _legacyContentLayoutEnabled;
    private TextAnchor _legacyMainAlignment;
    private int _legacyHeaderIndex;
    /// <summary>
    /// The state each control had before it was locked; empty when there is nothing to give back.
    /// </summary>
    private readonly Dictionary<Selectable, bool> _interactable = new();
    private Toggle? _template;
    private Toggle? _surfaceToggle;
    private readonly Dictionary<string, RectTransform?> _tabs = new(StringComparer.Ordinal);

    private static Color Grey(int x) => new(x / 255f, x / 255f, x / 255f, 1f);

    public MarkerRuntimeView? View { get; private set; }

    public RectTransform? SetupSurface { get; private set; }

    public RectTransform? PlaceFrame { get; private set; }

    /// <summary>The "Tag" method toggle.</summary>
    public Toggle? MethodToggle { get; private set; }

    /// <summary>The method chosen before "Tag" (given back when the tag set-up closes).</summary>
    public Toggle? PreviousMethod { get; private set; }

    public GameObject? AvailabilityTooltip { get; private set; }
    public Label? AvailabilityText { get; private set; }
    public EventTrigger? AvailabilityHover { get; private set; }

    /// <summary>The Place page's own Next button, which the set-up hides.</summary>
    public GameObject? LegacyNext { get; private set; }

    /// <summary>Whether the Place page shows the tag set-up's layout.</summary>
    public bool SetupActive { get; private set; }

    public bool NavigationLocked { get; private set; }

    public bool PlacementPageSelected => _placeToggle.IsAlive() && _placeToggle!.IsOn;

    /// <summary>The tab object of that name under the menu, or none (looked up once: the panel asks on every refresh).</summary>
    public RectTransform? Tab(string name)
    {
        // A miss is remembered as well, so a tab added later under a name already asked for is not
        // found. A tab that was destroyed is searched for again.
        if (_tabs.TryGetValue(name, out var known) && (known is null || known.IsAlive())) return known;
        RectTransform? found = null;
        foreach (var rt in menu.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            if (!MarkerNameIs(rt.GameObject.Name, name)) continue;
            found = rt;
            break;
        }
        _tabs[name] = found;
        return found;
    }

    /// <summary>Installs the tag pages for <paramref name="flow"/> and gives the marker panel (made once).</summary>
    public MarkerRuntimeView InstallView(MarkerFlowController flow)
    {
        // Running the rest twice would double the page listeners and put Home and Close behind two
        // navigation requests.
        if (View.IsAlive()) return View!;
        foreach (var toggle in menu.GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            string name = toggle.GameObject.Name;
            // Place is accepted even when it is not a TabToggle.
            if (toggle is not TabToggle && name != "Place") continue;
            if (name == "Place") _placeToggle ??= toggle;
            if (name is "Place" or "Adjust" or "Draw")
            {
                var page = toggle;
                toggle.OnValueChanged.AddListener(on => PageToggleChanged(page, on, flow));
            }
        }
        foreach (var button in menu.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GameObject.Name is not ("Home" or "Close")) continue;
            // The old handlers stay together in their event while the button gets an empty one, so
            // a click reaches them only through RequestNavigation. A listener merely added to the
            // old event could not hold them back.
            var kept = button.OnClick;
            button.OnClick = new UiEvent();
            button.OnClick.AddListener(() => flow.RequestNavigation(kept.Invoke, null));
        }
        InstallMethod(flow);
        var view = menu.GameObject.AddComponent<MarkerRuntimeView>();
        // Set before Initialize, so code in this class that is reached during it already finds the
        // panel.
        View = view;
        view.Initialize(flow, menu, menu._markerFocusIcon, menu._markerRotateLeftIcon, menu._markerRotateRightIcon);
        return view;
    }

    /// <summary>
    /// Ties the Place tab to the set-up: opening the tab with Tag chosen and the flow idle shows
    /// the set-up, and leaving it during set-up closes the flow. While ShowReturnPage switches
    /// toggles, only the panel is refreshed.
    /// </summary>
    private void PageToggleChanged(Toggle toggle, bool on, MarkerFlowController flow)
    {
        if (ReferenceEquals(toggle, _placeToggle) && !menu._markerRouting)
        {
            if (on)
            {
                bool tagOn = MethodToggle.IsAlive() && MethodToggle!.IsOn;
                if (flow.Pending || flow.SaveError)
                {
                    // This and tagOn are read now, because the toggles may have changed by the
                    // time the flow runs the request.
                    var previous = PreviousMethod;
                    flow.RequestNavigation(() =>
                    {
                        // The previous method's listeners are run directly, whatever state its
                        // toggle is in, so its page is applied again.
                        if (tagOn) flow.ShowSetup();
                        else if (previous.IsAlive()) previous!.OnValueChanged.Invoke(true);
                    }, null);
                }
                else if (tagOn && flow.State == MarkerFlowState.Idle)
                {
                    flow.ShowSetup();
                }
            }
            else if (flow.State == MarkerFlowState.Setup)
            {
                flow.Close();
            }
        }
        if (View.IsAlive()) View!.Refresh();
    }

    /// <summary>Adds the "Tag" toggle to the placement methods.</summary>
    private void InstallMethod(MarkerFlowController flow)
    {
        PlaceFrame = Tab("Place Tab");
        var methods = new List<Toggle>();
        foreach (var toggle in menu.GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            string name = toggle.GameObject.Name;
            if (MarkerNameIs(name, "Controller") || MarkerNameIs(name, "Surface Detection") || MarkerNameIs(name, "Free Form")) methods.Add(toggle);
        }
        _template = methods.FirstOrDefault(t => MarkerNameIs(t.GameObject.Name, "Free Form"));
        // The toggles this method needs are checked before the Tag toggle is made, so a menu
        // without them gives an exception and not a half-built method bar.
        if (_template is null || PlaceFrame is null) throw new InvalidOperationException(MethodGroupRequiredText);
        var controller = methods.FirstOrDefault(t => t.GameObject.Name == "Controller")
            ?? throw new InvalidOperationException("The marker method requires the \"Controller\" toggle.");
        _surfaceToggle = methods.FirstOrDefault(t => MarkerNameIs(t.GameObject.Name, "Surface Detection"))
            ?? throw new InvalidOperationException("The marker method requires the \"Surface Detection\" toggle.");

        LegacyNext = PlaceFrame.Find("Place/Next Button Parent/Next Button")?.GameObject;
        // Free Form stands in when no method is on, so there is a method to go back to.
        PreviousMethod = methods.FirstOrDefault(t => t.IsOn) ?? _template;
        // The method bar sits directly on the Place tab here: the bar is the header and the tab the set-up surface.
        var bar = (RectTransform)_template.Transform.Parent!;
        _methodHeader = bar;
        SetupSurface = bar.Parent as RectTransform;
        _contentLayout = SetupSurface?.GameObject.GetComponent<VerticalLayoutGroup>();
        _mainLayout = SetupSurface?.Parent?.GameObject.GetComponent<VerticalLayoutGroup>();

        var tag = CopyMethodToggle(_template, bar, "Inactive marker tab staging", MarkerToggleName, "Tag");
        MethodToggle = tag;
        LayOutMethodBar(bar);

        // The list was collected before the Tag toggle existed, so PreviousMethod does not become
        // Tag itself.
        foreach (var method in methods)
        {
            method.OnValueChanged.AddListener(on =>
            {
                if (!on || _setupSync) return;
                PreviousMethod = method;
                if (flow.State == MarkerFlowState.Setup) flow.Close();
            });
        }
        foreach (var label in controller.GetComponentsInChildren<Label>(includeInactive: true)) label.Text = "Direct place";
        foreach (var label in PlaceFrame.GetComponentsInChildren<Label>(includeInactive: true))
            if (label.Text == "Choose a placement method") label.Text = "Choose your placement method:";

        // Needs MethodToggle, which is set above.
        InstallAvailabilityTooltip(_surfaceToggle);
        tag.OnValueChanged.AddListener(on =>
        {
            if (!on || _setupSync) return;
            // Availability may have changed since the last refresh, so it is read again before
            // Interactable decides what the click does.
            RefreshAvailability();
            if (tag.Interactable)
            {
                flow.ShowSetup();
                return;
            }
            // Takes the choice back when scanning is unavailable or the menu is locked. The flag
            // keeps PreviousMethod and the flow as they are while the old method is switched on,
            // and Tag goes off without raising its event.
            _setupSync = true;
            try
            {
                if (PreviousMethod.IsAlive()) PreviousMethod!.IsOn = true;
                tag.SetIsOnWithoutNotify(false);
            }
            finally
            {
                _setupSync = false;
            }
        });
    }

    // The bar's tabs share its width equally (it has no layout group of its own).
    private static void LayOutMethodBar(RectTransform bar)
    {
        var tabs = new List<RectTransform>();
        for (int i = 0; i < bar.ChildCount; i++)
            if (bar.GetChild(i) is RectTransform rt && rt.GameObject.GetComponent<Toggle>() is not null) tabs.Add(rt);
        for (int i = 0; i < tabs.Count; i++)
        {
            var rt = tabs[i];
            // With four tabs the second one spans 0.25 to 0.5 of the bar. Inner edges are drawn in
            // by 3, which leaves 6 between neighbours, and the two outer edges stay flush with the
            // bar.
            rt.AnchorMin = new Vector2((float)i / tabs.Count, 0f);
            rt.AnchorMax = new Vector2((float)(i + 1) / tabs.Count, 1f);
            rt.OffsetMin = new Vector2(i == 0 ? 0f : 3f, 0f);
            rt.OffsetMax = new Vector2(i == tabs.Count - 1 ? 0f : -3f, 0f);
            // At the menu's smallest text a two-word method takes two lines rather than shrinking out of reach.
            foreach (var label in rt.GetComponentsInChildren<Label>(includeInactive: true))
            {
                label.AutoSize = true;
                label.FontSizeMin = ModalMetrics.MenuMinimumFontSize;
                // A label set smaller than the menu's minimum gets that minimum here too, so the
                // upper limit does not fall below the lower one.
                label.FontSizeMax = Math.Max(label.FontSize, ModalMetrics.MenuMinimumFontSize);
                label.Wrap = true;
            }
        }
    }

    /// <summary>The hover panel on the tag toggle that says why tag scanning is unavailable.</summary>
    private void InstallAvailabilityTooltip(Toggle surface)
    {
        var template = FindByName("Scene Permission Denied Hover Canvas") ?? FindByName(ControlsPages.PermissionDeniedNoticeName)
            ?? throw new InvalidOperationException("The marker method requires the permission hover panel.");
        var copy = GameObject.Instantiate(template, template.Transform.Parent, false);
        copy.Name = MarkerTooltipName;
        copy.SetActive(false);
        var labels = copy.GetComponentsInChildren<Label>(includeInactive: true);
        // Takes the label with the expected name, or else the first; the rest are switched off so
        // that only the reason is shown. With no label at all, RefreshAvailability skips the text.
        AvailabilityText = labels.FirstOrDefault(l => l.GameObject.Name == "Permission Denied Text") ?? labels.FirstOrDefault();
        foreach (var label in labels)
            if (!ReferenceEquals(label, AvailabilityText)) label.GameObject.SetActive(false);
        // A panel that caught the pointer could take it from the toggle beneath, whose exit event
        // would hide the panel again and make it flicker.
        foreach (var graphic in copy.GetComponentsInChildren<Graphic>(includeInactive: true)) graphic.RaycastTarget = false;
        AvailabilityTooltip = copy;

        var tag = MethodToggle!;
        var trigger = tag.GameObject.GetComponent<EventTrigger>() ?? tag.GameObject.AddComponent<EventTrigger>();
        // Removes entries the copied toggle may have brought along before its own two are added.
        trigger.Triggers.Clear();
        trigger.GetOrAdd(EventTriggerType.PointerEnter).Callback.AddListener(_ =>
        {
            // This refresh can find that scanning works again and disable the trigger, in which
            // case no panel is shown.
            RefreshAvailability();
            if (!trigger.Enabled || !AvailabilityTooltip.IsAlive()) return;
            var panel = AvailabilityTooltip!.RectTransform!;
            if (PlaceFrame is { } frame)
            {
                // Moves the panel by the distance from the surface toggle to the Tag toggle, so it
                // sits beside Tag as the template sits beside the surface method. If Tag is 150 to
                // the right, a template at x = 40 gives 190. Measured at each hover, it follows
                // changes of the layout.
                var offset = frame.InverseTransformPoint(tag.Transform.Position) - frame.InverseTransformPoint(surface.Transform.Position);
                panel.AnchoredPosition = template.RectTransform!.AnchoredPosition + new Vector2(offset.X, offset.Y);
            }
            AvailabilityTooltip.SetActive(true);
        });
        trigger.GetOrAdd(EventTriggerType.PointerExit).Callback.AddListener(_ => HideAvailabilityTooltip());
        AvailabilityHover = trigger;
    }

    /// <summary>
    /// Compares names exactly and searches afresh each time, unlike Tab, which goes through
    /// MarkerNameIs and remembers its answers.
    /// </summary>
    private GameObject? FindByName(string name)
    {
        foreach (var rt in menu.GetComponentsInChildren<Transform>(includeInactive: true))
            if (rt.GameObject.Name == name) return rt.GameObject;
        return null;
    }

    public void RefreshAvailability()
    {
        if (!MethodToggle.IsAlive() || menu.MarkerFlow is not { } flow || !flow.IsAlive()) return;
        // Null means that scanning is available.
        string? reason = QuestMarkerFrameSource.UnavailableReason();
        // During a lock the remembered state is updated as well, so unlocking gives the toggle its
        // present availability and not the one from the moment of locking.
        if (_interactable.ContainsKey(MethodToggle!)) _interactable[MethodToggle!] = reason is null;
        bool interactable = reason is null && !NavigationLocked;
        if (MethodToggle!.Interactable != interactable) MethodToggle.Interactable = interactable;
        if (AvailabilityHover.IsAlive() && AvailabilityHover!.Enabled != (reason is not null)) AvailabilityHover.Enabled = reason is not null;
        string text = reason ?? string.Empty;
        if (AvailabilityText.IsAlive() && AvailabilityText!.Text != text) AvailabilityText.Text = text;
        // Losing scanning while the set-up is open also closes the flow.
        if (reason is null) HideAvailabilityTooltip();
        else if (flow.State == MarkerFlowState.Setup) flow.Close();
    }

    public void HideAvailabilityTooltip()
    {
        if (AvailabilityTooltip.IsAlive() && AvailabilityTooltip!.ActiveSelf) AvailabilityTooltip.SetActive(false);
    }

    /// <summary>Switches the Place page between the method choice and the tag set-up.</summary>
    public void SyncSetup(bool setup)
    {
        if (_setupSync || !MethodToggle.IsAlive()) return;
        _setupSync = true;
        try
        {
            // Only a real switch saves or restores the layout. Saving again while the set-up is
            // open would record the set-up's own layout as the one to go back to.
            if (setup != SetupActive)
            {
                var header = _methodHeader;
                if (setup)
                {
                    _legacyNextWasActive = LegacyNext.IsAlive() && LegacyNext!.ActiveSelf;
                    if (LegacyNext.IsAlive()) LegacyNext!.SetActive(false);
                    if (header is not null)
                    {
                        _legacyHeaderSize = header.SizeDelta;
                        _legacyHeaderPosition = header.AnchoredPosition;
                        _legacyHeaderIndex = header.SiblingIndex;
                    }
                    if (_contentLayout is not null) _legacyContentLayoutEnabled = _contentLayout.Enabled;
                    if (_mainLayout is not null)
                    {
                        _legacyMainAlignment = _mainLayout.ChildAlignment;
                        _mainLayout.ChildAlignment = TextAnchor.UpperLeft;
                    }
                    if (_contentLayout is not null) _contentLayout.Enabled = false;
                    if (header is not null && SetupSurface is { } surface && header.AnchorMin == header.AnchorMax)
                    {
                        // A free-standing header moves to the surface's top-left at its width; a stretched one is there already.
                        header.SizeDelta = new Vector2(surface.Rect.Width, header.SizeDelta.Y);
                        // The anchored position places the pivot, not the corner: a 400 by 60
                        // header with pivot (0.5, 0.5) goes to (200, -30). The new width must be
                        // set first, because Rect.Width is read here.
                        header.AnchoredPosition = new Vector2(header.Rect.Width * header.Pivot.X, -(header.Rect.Height * (1f - header.Pivot.Y)));
                    }
                    header?.SetAsLastSibling();
                }
                else
                {
                    if (LegacyNext.IsAlive()) LegacyNext!.SetActive(_legacyNextWasActive);
                    if (header is not null)
                    {
                        header.SizeDelta = _legacyHeaderSize;
                        header.AnchoredPosition = _legacyHeaderPosition;
                        header.SiblingIndex = _legacyHeaderIndex;
                    }
                    if (_contentLayout is not null) _contentLayout.Enabled = _legacyContentLayoutEnabled;
                    if (_mainLayout is not null) _mainLayout.ChildAlignment = _legacyMainAlignment;
                }
                SetupActive = setup;
            }
            if (setup)
            {
                // The Tag listener returns early under _setupSync, so this marks the toggle
                // without calling ShowSetup again.
                if (!MethodToggle!.IsOn) MethodToggle.IsOn = true;
            }
            else if (menu.MarkerFlow is { State: MarkerFlowState.Idle } && MethodToggle!.IsOn && PlacementPageSelected
                     && PreviousMethod.IsAlive())
            {
                // Done only on the Place page. On another page Tag stays on, and PageToggleChanged
                // shows the set-up again when Place is next opened with the flow idle.
                PreviousMethod!.IsOn = true;
            }
        }
        finally
        {
            _setupSync = false;
        }
    }

    /// <summary>Locks every other control of the menu while a tag placement is saved; unlocking gives each its state back.</summary>
    public void SetNavigationLocked(bool locked)
    {
        var flow = menu.MarkerFlow;
        var panel = locked && View.IsAlive() ? View!.Panel : null;
        bool busy = flow is not null && flow.SaveBusy;
        // The panel asks on every refresh: the menu is walked again only when the answer changes.
        if (locked == NavigationLocked && (locked ? busy == _lockBusy && ReferenceEquals(panel, _lockPanel) : _interactable.Count == 0))
        {
            // Scanning can become available or unavailable without any change of the lock, so this
            // runs even when the walk is skipped.
            RefreshAvailability();
            return;
        }
        NavigationLocked = locked;
        _lockBusy = busy;
        _lockPanel = panel;
        if (locked)
        {
            foreach (var control in menu.GetComponentsInChildren<Selectable>(includeInactive: true))
            {
                var go = control.GameObject;
                // Recalibrate and the controls inside the marker panel stay out of the lock, so
                // they can be used while the rest of the menu is off.
                if (go.Name == "Recalibrate") continue;
                if (panel is not null && control.Transform.IsChildOf(panel)) continue;
                // Home and Close are locked only while the save is running. When it is no longer
                // busy but the lock remains, the next walk gives them back their state.
                bool lockIt = go.Name is "Home" or "Close" ? busy : true;
                if (lockIt)
                {
                    // TryAdd keeps the first record. A second walk, after the busy state or panel
                    // has changed, finds controls already switched off and would otherwise store
                    // false as the state to give back.
                    _interactable.TryAdd(control, control.Interactable);
                    if (control.Interactable) control.Interactable = false;
                    int grey = PageToggleGrey(control);
                    if (grey >= 0) go.GetComponent<ToggleTextColorSetter>()?.SetDisabledTextColor(DisabledGreys[grey]);
                }
                else if (_interactable.Remove(control, out bool was))
                {
                    control.Interactable = was;
                }
            }
        }
        else
        {
            foreach (var (control, was) in _interactable)
            {
                // A control may have been destroyed during the lock.
                if (!control.IsAlive()) continue;
                control.Interactable = was;
                if (PageToggleGrey(control) >= 0) control.GameObject.GetComponent<ToggleTextColorSetter>()?.SetDisabledTextColor(null);
            }
            _interactable.Clear();
        }
        // Runs last because NavigationLocked and the remembered states, which decide the Tag
        // toggle's state, have changed above.
        RefreshAvailability();
    }

    // Adjust, Draw and Pins beside the Place toggle take their own disabled greys.
    private int PageToggleGrey(Selectable control)
    {
        // The parent test leaves out toggles of the same name elsewhere in the menu; -1 means the
        // control has no grey of its own.
        if (control is not Toggle || !_placeToggle.IsAlive() || !ReferenceEquals(control.Transform.Parent, _placeToggle!.Transform.Parent)) return -1;
        return control.GameObject.Name switch { "Adjust" => 0, "Draw" => 1, "Pins" => 2, _ => -1 };
    }

    /// <summary>Hands the menu back to <paramref name="page"/> after a tag operation: its tab and sub-page are selected and the page applied.</summary>
    public void ShowReturnPage(ControlsPageType page)
    {
        // With this set, PageToggleChanged leaves the flow alone; otherwise selecting Place while
        // Tag is still on could open the set-up again.
        menu._markerRouting = true;
        try
        {
            var (tab, sub) = MarkerReturnToggles(page);
            SelectPageToggle(tab);
            if (sub is not null) SelectPageToggle(sub);
            if (menu.StencilController.IsAlive()) menu.StencilController!.HandleControlsPageChanged(page);
        }
        finally
        {
            // Cleared even after an exception: if it stayed set, opening the Place tab would no
            // longer bring up the set-up.
            menu._markerRouting = false;
        }
        if (View.IsAlive()) View!.Refresh();
    }

    /// <summary>Switches on the first toggle of that name (with its listeners); "Free Form" and "Grab and Drag" match each other.</summary>
    public void SelectPageToggle(string name)
    {
        // When no toggle matches, the selection stays as it is.
        foreach (var toggle in menu.GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            if (!MarkerNameIs(toggle.GameObject.Name, name)) continue;
            toggle.IsOn = true;
            return;
        }
    }

    /// <summary>Leaves the tag flow for another placement method: 0 controller, 1 surface, else free placement.</summary>
    public void ShowLegacyAlternative(int method)
    {
        var page = method switch { 0 => ControlsPageType.CONTROLLER_PLACEMENT, 1 => ControlsPageType.SCENE_PLACEMENT, _ => ControlsPageType.FREE_PLACE };
        if (menu.MarkerFlow is not { } flow) return;
        // Both steps wait inside the request, so the page does not change before the flow runs it.
        // The flow is closed first, then the toggles and page of the other method are applied.
        flow.RequestNavigation(() =>
        {
            flow.Close();
            ShowReturnPage(page);
        }, null);
    }
}
