/*
 * Grafts a tag placement method onto an existing controls menu by wrapping its buttons, listening
 * to its toggles and copying one of its method toggles. InstallMarkerView is the entry: it routes
 * Home and Close through the flow, has InstallMarkerMethod find and extend the method bar, then
 * creates the view. From there toggle listeners drive the flow, while SyncMarkerSetup,
 * SetMarkerNavigationLocked and ShowMarkerReturnPage bring the menu in line with it. Two flags
 * keep these directions apart: _markerSetupSync mutes the method listeners while code flips
 * toggles itself, and _markerRouting mutes the Place tab's flow steps during a return to a page.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Scene;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// The tag pages of the controls menu: the "Tag" placement method, Home and Close through the tag flow, the hover
/// reason when tag scanning is unavailable, the set-up layout of the Place page, the lock while a placement is saved
/// and the way back to a page after a tag operation. The menu is found by object names; where this menu's names
/// differ from the tag pages' (its "Free", "Surface", "Rotation" and "Pins" pages, its "… Page" tabs) they are
/// matched as the same objects.
/// </summary>
public sealed partial class DetailedControlsMenuController
{
    public const string MethodGroupRequiredText = "The marker method requires the existing placement method group.";
    public const string MarkerToggleName = "Marker placement";
    public const string MarkerTooltipName = "Tag availability hover canvas";

    public Sprite? _markerFocusIcon, _markerRotateLeftIcon, _markerRotateRightIcon;
    public AudioClip? _markerScanSuccessSound;
    public Toggle? _markerPlaceToggle;
    public Toggle? _markerMethodToggle;
    /// <summary>
    /// The method to fall back to when the tag method is refused or left. It starts as the method
    /// that is on at install, and the listeners of the other methods update it; the tag toggle is
    /// not recorded here.
    /// </summary>
    public Toggle? _markerPreviousMethod;
    /// <summary>
    /// True while this class flips method toggles itself. The method and tag listeners return early
    /// on it, and SyncMarkerSetup refuses to re-enter.
    /// </summary>
    private bool _markerSetupSync;
    private bool _markerNavigationLocked;
    /// <summary>
    /// With _markerLockPanel, the inputs of the last applied lock. SetMarkerNavigationLocked
    /// compares against them to decide whether the menu must be walked again.
    /// </summary>
    private bool _markerLockBusy;
    private RectTransform? _markerLockPanel;
    public GameObject? _markerAvailabilityTooltip;
    public Label? _markerAvailabilityText;
    public EventTrigger? _markerAvailabilityHover;
    /// <summary>
    /// Which of the two Place layouts is applied now. The _markerLegacy values below are captured
    /// when this turns true and written back when it turns false, so they mean something only in
    /// between.
    /// </summary>
    private bool _markerSetupActive;
    private bool _markerLegacyNextWasActive;
    private GameObject? _markerLegacyNext;
    private RectTransform? _markerMethodHeader;
    private VerticalLayoutGroup? _markerContentLayout, _markerMainLayout;
    private Vector2 _markerLegacyHeaderSize, _markerLegacyHeaderPosition;
    private bool _markerLegacyContentLayoutEnabled;
    private TextAnchor _markerLegacyMainAlignment;
    private int _markerLegacyHeaderIndex;
    /// <summary>
    /// Interactable state of the controls as it was before the lock. An entry exists only while its
    /// control is held locked, and an empty dictionary means there is nothing to restore.
    /// </summary>
    private readonly Dictionary<Selectable, bool> _markerInteractable = new();
    private Toggle? _markerTemplate;
    private Toggle? _markerSurfaceToggle;

    /// <summary>
    /// Indexed by the result of PageToggleGrey: 0 for Adjust, 1 for Draw, 2 for Pins. Keep the two
    /// in the same order.
    /// </summary>
    private static readonly Color[] DisabledGreys = [Grey(202), Grey(205), Grey(200)];

    private static Color Grey(int x) => new(x / 255f, x / 255f, x / 255f, 1f);

    public MarkerRuntimeView? MarkerView { get; private set; }

    /// <summary>
    /// Parent of the method bar, set by InstallMarkerMethod; null before that, or when the parent
    /// is not a RectTransform.
    /// </summary>
    public RectTransform? MarkerSetupSurface { get; private set; }

    public RectTransform? MarkerPlaceFrame { get; private set; }

    public AudioClip? MarkerScanSuccessSound => _markerScanSuccessSound;

    public Toggle? MarkerMethodToggle => _markerMethodToggle;

    /// <summary>
    /// Tells whether the Place tab toggle is on, whichever placement method is chosen under it;
    /// false until InstallMarkerView has found that toggle.
    /// </summary>
    public bool MarkerPlacementPageSelected => _markerPlaceToggle.IsAlive() && _markerPlaceToggle!.IsOn;

    public bool MarkerNavigationLocked => _markerNavigationLocked;

    /// <summary>Whether an object's name is the tag pages' <paramref name="name"/> (this menu's own names included).</summary>
    public static bool MarkerNameIs(string objectName, string name) => objectName == name || name switch
    {
        "Place Tab" => objectName == "Place Page",
        "Adjust Tab" => objectName == "Adjust Page",
        "Draw Tab" => objectName == "Draw Page",
        "Free Form" or "Grab and Drag" => objectName is "Free" or "Free Form" or "Grab and Drag",
        "Surface Detection" => objectName == "Surface",
        "Rotate" => objectName == "Rotation",
        "Anchor" => objectName == "Pins",
        _ => false,
    };

    /// <summary>
    /// Remembers misses too: a name that was not found is stored as null and is not searched for
    /// again, so a tab added later under that name stays unseen.
    /// </summary>
    private readonly Dictionary<string, RectTransform?> _markerTabs = new(StringComparer.Ordinal);

    /// <summary>The tab object of that name under the menu, or none (looked up once: the panel asks on every refresh).</summary>
    public RectTransform? MarkerTab(string name)
    {
        // A remembered object that has since been destroyed fails the IsAlive test and is searched
        // for again, whereas a remembered null is returned as it is.
        if (_markerTabs.TryGetValue(name, out var known) && (known is null || known.IsAlive())) return known;
        RectTransform? found = null;
        foreach (var rt in GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            // The first match in the order of the component search wins, and inactive objects
            // count, because the tab asked for may be hidden at the time.
            if (!MarkerNameIs(rt.GameObject.Name, name)) continue;
            found = rt;
            break;
        }
        _markerTabs[name] = found;
        return found;
    }

    /// <summary>Installs the tag pages for <paramref name="flow"/> and gives the marker panel (made once).</summary>
    public MarkerRuntimeView InstallMarkerView(MarkerFlowController flow)
    {
        // A second call must not reach the loops below: the page listeners would be added twice
        // and Home and Close would be wrapped in a second request.
        if (MarkerView.IsAlive()) return MarkerView!;
        foreach (var toggle in GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            string name = toggle.GameObject.Name;
            // "Adjust" and "Draw" count only as TabToggle, while "Place" is accepted as a toggle
            // of either kind.
            if (toggle is not TabToggle && name != "Place") continue;
            if (name == "Place") _markerPlaceToggle ??= toggle;
            if (name is "Place" or "Adjust" or "Draw")
            {
                var page = toggle;
                toggle.OnValueChanged.AddListener(on => MarkerPageToggleChanged(page, on, flow));
            }
        }
        foreach (var button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GameObject.Name is not ("Home" or "Close")) continue;
            // The button's whole former event becomes the action handed to RequestNavigation, and
            // the button gets an empty event. A click therefore no longer runs the old listeners
            // directly; they run when the flow invokes that action.
            var kept = button.OnClick;
            button.OnClick = new UiEvent();
            button.OnClick.AddListener(() => flow.RequestNavigation(kept.Invoke, null));
        }
        // Must come before the view is made: it fills in MarkerPlaceFrame, MarkerSetupSurface and
        // the tag toggle, and it throws if the menu lacks the method toggles, in which case no
        // view is created.
        InstallMarkerMethod(flow);
        var view = GameObject.AddComponent<MarkerRuntimeView>();
        // Assigned before Initialize, so code that Initialize reaches through this menu already
        // finds the view.
        MarkerView = view;
        view.Initialize(flow, this, _markerFocusIcon, _markerRotateLeftIcon, _markerRotateRightIcon);
        return view;
    }

    /// <summary>
    /// Runs for the Place, Adjust and Draw toggles, but only Place steers the flow. Switching Place
    /// on resumes the tag set-up or asks the flow first, switching it off closes an open set-up,
    /// and either way the view is refreshed. While _markerRouting is set, only the refresh remains.
    /// </summary>
    private void MarkerPageToggleChanged(Toggle toggle, bool on, MarkerFlowController flow)
    {
        if (ReferenceEquals(toggle, _markerPlaceToggle) && !_markerRouting)
        {
            if (on)
            {
                // Read now and captured by the action below, as is the previous method, so a
                // request that is answered later still acts on the choice made when the page was
                // opened.
                bool tagOn = _markerMethodToggle.IsAlive() && _markerMethodToggle!.IsOn;
                // With a placement pending or a failed save the page may not simply change the
                // flow's state, so the follow-up step is passed to the flow as a navigation
                // request.
                if (flow.Pending || flow.SaveError)
                {
                    var previous = _markerPreviousMethod;
                    flow.RequestNavigation(() =>
                    {
                        // Invoking the event with true runs the previous method's listeners
                        // without changing its toggle, which matters when that toggle is on
                        // already and assigning IsOn would be no change.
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
        if (MarkerView.IsAlive()) MarkerView!.Refresh();
    }

    /// <summary>Adds the "Tag" toggle to the placement methods.</summary>
    public void InstallMarkerMethod(MarkerFlowController flow)
    {
        // Goes through the name aliases, so an object called "Place Page" is found as well.
        MarkerPlaceFrame = MarkerTab("Place Tab");
        var methods = new List<Toggle>();
        foreach (var toggle in GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            string name = toggle.GameObject.Name;
            if (MarkerNameIs(name, "Controller") || MarkerNameIs(name, "Surface Detection") || MarkerNameIs(name, "Free Form")) methods.Add(toggle);
        }
        // The free placement toggle serves as the template for the tag toggle, and its parent is
        // taken as the method bar. Without it there is nothing to copy.
        _markerTemplate = methods.FirstOrDefault(t => MarkerNameIs(t.GameObject.Name, "Free Form"));
        if (_markerTemplate is null || MarkerPlaceFrame is null) throw new InvalidOperationException(MethodGroupRequiredText);
        var controller = methods.FirstOrDefault(t => t.GameObject.Name == "Controller")
            ?? throw new InvalidOperationException("The marker method requires the \"Controller\" toggle.");
        _markerSurfaceToggle = methods.FirstOrDefault(t => MarkerNameIs(t.GameObject.Name, "Surface Detection"))
            ?? throw new InvalidOperationException("The marker method requires the \"Surface Detection\" toggle.");

        // Optional: if this path does not exist the field stays null, and SyncMarkerSetup skips
        // the button.
        _markerLegacyNext = MarkerPlaceFrame.Find("Place/Next Button Parent/Next Button")?.GameObject;
        // If no method is on at install, the free placement toggle is the fallback, so there is a
        // method to return to from the start.
        _markerPreviousMethod = methods.FirstOrDefault(t => t.IsOn) ?? _markerTemplate;
        // The method bar sits directly on the Place tab here: the bar is the header and the tab the set-up surface.
        var bar = (RectTransform)_markerTemplate.Transform.Parent!;
        _markerMethodHeader = bar;
        MarkerSetupSurface = bar.Parent as RectTransform;
        // Both layout groups are optional, one on the bar's parent and one on its grandparent;
        // SyncMarkerSetup leaves out whichever is null.
        _markerContentLayout = MarkerSetupSurface?.GameObject.GetComponent<VerticalLayoutGroup>();
        _markerMainLayout = MarkerSetupSurface?.Parent?.GameObject.GetComponent<VerticalLayoutGroup>();

        // The methods list was filled before this copy exists, so the loop below does not give the
        // tag toggle the listener that would record it as its own previous method.
        var tag = CopyMethodToggle(_markerTemplate, bar, "Inactive marker tab staging", MarkerToggleName, "Tag");
        _markerMethodToggle = tag;
        // Called after the copy has joined the bar, so that the tag toggle is counted when the
        // width is divided.
        LayOutMethodBar(bar);

        foreach (var method in methods)
        {
            method.OnValueChanged.AddListener(on =>
            {
                // Switching off needs no action, as the method switched on reports itself. Changes
                // made under _markerSetupSync are not the user's choice and must neither be
                // recorded nor close the set-up.
                if (!on || _markerSetupSync) return;
                _markerPreviousMethod = method;
                if (flow.State == MarkerFlowState.Setup) flow.Close();
            });
        }
        // Only the visible text changes. The object keeps the name "Controller", which
        // ShowMarkerReturnPage later uses to find this toggle.
        foreach (var label in controller.GetComponentsInChildren<Label>(includeInactive: true)) label.Text = "Direct place";
        foreach (var label in MarkerPlaceFrame.GetComponentsInChildren<Label>(includeInactive: true))
            if (label.Text == "Choose a placement method") label.Text = "Choose your placement method:";

        // Needs _markerMethodToggle, assigned above, because the hover trigger is attached to that
        // toggle.
        InstallMarkerAvailabilityTooltip(_markerSurfaceToggle);
        tag.OnValueChanged.AddListener(on =>
        {
            if (!on || _markerSetupSync) return;
            // Availability is checked again at the moment of the choice, since the answer from an
            // earlier refresh may be out of date.
            RefreshMarkerAvailability();
            if (tag.Interactable)
            {
                flow.ShowSetup();
                return;
            }
            // The tag cannot be used, so the choice is undone: the previous method goes on and the
            // tag goes off without notifying. The flag keeps that method's listener from treating
            // this as a new choice, and the finally block clears it even if a listener throws.
            _markerSetupSync = true;
            try
            {
                if (_markerPreviousMethod.IsAlive()) _markerPreviousMethod!.IsOn = true;
                tag.SetIsOnWithoutNotify(false);
            }
            finally
            {
                _markerSetupSync = false;
            }
        });
    }

    // The bar's tabs share its width equally (it has no layout group of its own).
    private static void LayOutMethodBar(RectTransform bar)
    {
        // Only direct children that carry a Toggle are counted, so other objects in the bar take
        // no share of the width.
        var tabs = new List<RectTransform>();
        for (int i = 0; i < bar.ChildCount; i++)
            if (bar.GetChild(i) is RectTransform rt && rt.GameObject.GetComponent<Toggle>() is not null) tabs.Add(rt);
        for (int i = 0; i < tabs.Count; i++)
        {
            var rt = tabs[i];
            // With four tabs the second spans anchors 0.25 to 0.5. The inner edges are inset by 3
            // units, leaving 6 between neighbours, while the outer edges of the first and last tab
            // stay flush with the bar.
            rt.AnchorMin = new Vector2((float)i / tabs.Count, 0f);
            rt.AnchorMax = new Vector2((float)(i + 1) / tabs.Count, 1f);
            rt.OffsetMin = new Vector2(i == 0 ? 0f : 3f, 0f);
            rt.OffsetMax = new Vector2(i == tabs.Count - 1 ? 0f : -3f, 0f);
            // At the menu's smallest text a two-word method takes two lines rather than shrinking out of reach.
            foreach (var label in rt.GetComponentsInChildren<Label>(includeInactive: true))
            {
                label.AutoSize = true;
                label.FontSizeMin = ModalMetrics.MenuMinimumFontSize;
                // The upper limit is raised to the minimum when the label's own size is smaller,
                // so the automatic sizing range is never inverted.
                label.FontSizeMax = Math.Max(label.FontSize, ModalMetrics.MenuMinimumFontSize);
                label.Wrap = true;
            }
        }
    }

    /// <summary>The hover panel on the tag toggle that says why tag scanning is unavailable.</summary>
    public void InstallMarkerAvailabilityTooltip(Toggle surface)
    {
        // Either of two existing permission panels can serve as the template, the scene one being
        // preferred; with neither present the install fails.
        var template = FindByName("Scene Permission Denied Hover Canvas") ?? FindByName(ControlsPages.PermissionDeniedNoticeName)
            ?? throw new InvalidOperationException("The marker method requires the permission hover panel.");
        var copy = GameObject.Instantiate(template, template.Transform.Parent, false);
        copy.Name = MarkerTooltipName;
        copy.SetActive(false);
        var labels = copy.GetComponentsInChildren<Label>(includeInactive: true);
        // The reason goes into the label with the known name, or else into the first one. The
        // remaining labels are hidden, because they would still show the permission text of the
        // template.
        _markerAvailabilityText = labels.FirstOrDefault(l => l.GameObject.Name == "Permission Denied Text") ?? labels.FirstOrDefault();
        foreach (var label in labels)
            if (!ReferenceEquals(label, _markerAvailabilityText)) label.GameObject.SetActive(false);
        // The panel must not catch the pointer: if it opened under the cursor it could take the
        // hover from the tag toggle and so trigger its own closing.
        foreach (var graphic in copy.GetComponentsInChildren<Graphic>(includeInactive: true)) graphic.RaycastTarget = false;
        _markerAvailabilityTooltip = copy;

        var tag = _markerMethodToggle!;
        var trigger = tag.GameObject.GetComponent<EventTrigger>() ?? tag.GameObject.AddComponent<EventTrigger>();
        // The tag toggle is a copy and may have brought trigger entries from the template, so
        // these are dropped before its own enter and exit entries are added.
        trigger.Triggers.Clear();
        trigger.GetOrAdd(EventTriggerType.PointerEnter).Callback.AddListener(_ =>
        {
            // The refresh sets both the text and trigger.Enabled, which is on only when there is a
            // reason to show. The next line therefore stops here when tag scanning is available.
            RefreshMarkerAvailability();
            if (!trigger.Enabled || !_markerAvailabilityTooltip.IsAlive()) return;
            var panel = _markerAvailabilityTooltip!.RectTransform!;
            if (MarkerPlaceFrame is { } frame)
            {
                // Places the panel relative to the tag toggle as the template stands relative to
                // the surface toggle, measured in the frame's local space. If the tag lies 120
                // units right of the surface toggle and the template is at (10, -40), the panel
                // goes to (130, -40).
                var offset = frame.InverseTransformPoint(tag.Transform.Position) - frame.InverseTransformPoint(surface.Transform.Position);
                panel.AnchoredPosition = template.RectTransform!.AnchoredPosition + new Vector2(offset.X, offset.Y);
            }
            _markerAvailabilityTooltip.SetActive(true);
        });
        trigger.GetOrAdd(EventTriggerType.PointerExit).Callback.AddListener(_ => HideMarkerAvailabilityTooltip());
        _markerAvailabilityHover = trigger;
    }

    /// <summary>
    /// Matches the exact name only, without the aliases of MarkerNameIs, and returns the first hit,
    /// inactive objects included.
    /// </summary>
    private GameObject? FindByName(string name)
    {
        foreach (var rt in GetComponentsInChildren<Transform>(includeInactive: true))
            if (rt.GameObject.Name == name) return rt.GameObject;
        return null;
    }

    /// <summary>
    /// Brings the tag toggle, its hover trigger and the reason text in line with the frame source,
    /// where a null reason means available. It does nothing without a stencil and a living flow.
    /// Values are written only when they differ, so frequent calls do not set off needless changes.
    /// </summary>
    public void RefreshMarkerAvailability()
    {
        if (!_markerMethodToggle.IsAlive() || !HasStencil || _stencilController!._markerFlow is not { } flow || !flow.IsAlive()) return;
        string? reason = QuestMarkerFrameSource.UnavailableReason();
        // While the menu is locked, the saved state is what unlocking will restore. It is updated
        // here so that an old answer does not come back with the unlock.
        if (_markerInteractable.ContainsKey(_markerMethodToggle!)) _markerInteractable[_markerMethodToggle!] = reason is null;
        bool interactable = reason is null && !_markerNavigationLocked;
        if (_markerMethodToggle!.Interactable != interactable) _markerMethodToggle.Interactable = interactable;
        if (_markerAvailabilityHover.IsAlive() && _markerAvailabilityHover!.Enabled != (reason is not null)) _markerAvailabilityHover.Enabled = reason is not null;
        string text = reason ?? string.Empty;
        if (_markerAvailabilityText.IsAlive() && _markerAvailabilityText!.Text != text) _markerAvailabilityText.Text = text;
        // Once scanning is available the hover reason has no use; once it is unavailable an open
        // set-up cannot go on and is closed.
        if (reason is null) HideMarkerAvailabilityTooltip();
        else if (flow.State == MarkerFlowState.Setup) flow.Close();
    }

    public void HideMarkerAvailabilityTooltip()
    {
        if (_markerAvailabilityTooltip.IsAlive() && _markerAvailabilityTooltip!.ActiveSelf) _markerAvailabilityTooltip.SetActive(false);
    }

    /// <summary>Switches the Place page between the method choice and the tag set-up.</summary>
    public void SyncMarkerSetup(bool setup)
    {
        // Setting IsOn below fires listeners that could lead back here, and such a nested call is
        // ignored.
        if (_markerSetupSync || !_markerMethodToggle.IsAlive()) return;
        _markerSetupSync = true;
        try
        {
            // The layout is touched only on a real change. A repeated call with true would
            // otherwise save the set-up layout over the one to be restored.
            if (setup != _markerSetupActive)
            {
                var header = _markerMethodHeader;
                if (setup)
                {
                    _markerLegacyNextWasActive = _markerLegacyNext.IsAlive() && _markerLegacyNext!.ActiveSelf;
                    if (_markerLegacyNext.IsAlive()) _markerLegacyNext!.SetActive(false);
                    if (header is not null)
                    {
                        // Size, position and sibling index are read before the lines below alter
                        // them; the same goes for the layout group's enabled state and the
                        // alignment.
                        _markerLegacyHeaderSize = header.SizeDelta;
                        _markerLegacyHeaderPosition = header.AnchoredPosition;
                        _markerLegacyHeaderIndex = header.SiblingIndex;
                    }
                    if (_markerContentLayout is not null) _markerLegacyContentLayoutEnabled = _markerContentLayout.Enabled;
                    if (_markerMainLayout is not null)
                    {
                        _markerLegacyMainAlignment = _markerMainLayout.ChildAlignment;
                        _markerMainLayout.ChildAlignment = TextAnchor.UpperLeft;
                    }
                    // Switched off before the header is moved, since an active layout group would
                    // place its children itself and undo the position set next.
                    if (_markerContentLayout is not null) _markerContentLayout.Enabled = false;
                    if (header is not null && MarkerSetupSurface is { } surface && header.AnchorMin == header.AnchorMax)
                    {
                        // A free-standing header moves to the surface's top-left at its width; a stretched one is there already.
                        header.SizeDelta = new Vector2(surface.Rect.Width, header.SizeDelta.Y);
                        // The anchored position refers to the pivot, so the pivot's distance from
                        // the top-left corner is added. A header 400 wide and 60 high with its
                        // pivot at (0.5, 0.5) goes to (200, -30).
                        header.AnchoredPosition = new Vector2(header.Rect.Width * header.Pivot.X, -(header.Rect.Height * (1f - header.Pivot.Y)));
                    }
                    header?.SetAsLastSibling();
                }
                else
                {
                    if (_markerLegacyNext.IsAlive()) _markerLegacyNext!.SetActive(_markerLegacyNextWasActive);
                    if (header is not null)
                    {
                        header.SizeDelta = _markerLegacyHeaderSize;
                        header.AnchoredPosition = _markerLegacyHeaderPosition;
                        // The sibling index is put back before the layout group is enabled again,
                        // so the group lays out its children in their former order.
                        header.SiblingIndex = _markerLegacyHeaderIndex;
                    }
                    if (_markerContentLayout is not null) _markerContentLayout.Enabled = _markerLegacyContentLayoutEnabled;
                    if (_markerMainLayout is not null) _markerMainLayout.ChildAlignment = _markerLegacyMainAlignment;
                }
                _markerSetupActive = setup;
            }
            if (setup)
            {
                // Assigned with notification on purpose: the tab group's listener has to follow,
                // while the tag's own listener returns early on _markerSetupSync and does not call
                // ShowSetup again.
                if (!_markerMethodToggle!.IsOn) _markerMethodToggle.IsOn = true;
            }
            else if (HasStencil && _stencilController!._markerFlow is { State: MarkerFlowState.Idle } && _markerMethodToggle!.IsOn && MarkerPlacementPageSelected
                     && _markerPreviousMethod.IsAlive())
            {
                // Reached only when the flow is idle and the tag is still selected on the open
                // Place page. In other flow states the tag stays selected, because the operation
                // still belongs to it.
                _markerPreviousMethod!.IsOn = true;
            }
        }
        finally
        {
            _markerSetupSync = false;
        }
    }

    /// <summary>Locks every other control of the menu while a tag placement is saved; unlocking gives each its state back.</summary>
    public void SetMarkerNavigationLocked(bool locked)
    {
        var flow = HasStencil ? _stencilController!._markerFlow : null;
        // Controls inside the view's panel stay usable during the lock, so the panel is part of
        // what the lock depends on.
        var panel = locked && MarkerView.IsAlive() ? MarkerView!.Panel : null;
        bool busy = flow is not null && flow.SaveBusy;
        // The panel asks on every refresh: the menu is walked again only when the answer changes.
        if (locked == _markerNavigationLocked && (locked ? busy == _markerLockBusy && ReferenceEquals(panel, _markerLockPanel) : _markerInteractable.Count == 0))
        {
            // Availability can change while the lock does not, so it is refreshed even when the
            // walk is skipped.
            RefreshMarkerAvailability();
            return;
        }
        // Stored before the controls are walked, because RefreshMarkerAvailability reads the flag
        // to decide whether the tag toggle may be interactable.
        _markerNavigationLocked = locked;
        _markerLockBusy = busy;
        _markerLockPanel = panel;
        if (locked)
        {
            foreach (var control in GetComponentsInChildren<Selectable>(includeInactive: true))
            {
                var go = control.GameObject;
                if (go.Name == "Recalibrate") continue;
                if (panel is not null && control.Transform.IsChildOf(panel)) continue;
                // Home and Close are locked only while the flow is busy saving. In a lock without
                // a running save they stay usable, and their clicks still go through
                // RequestNavigation.
                bool lockIt = go.Name is "Home" or "Close" ? busy : true;
                if (lockIt)
                {
                    // TryAdd keeps the first saved value. When the lock is applied again, for
                    // example because busy changed, the control is already off, and overwriting
                    // would save false as its normal state.
                    _markerInteractable.TryAdd(control, control.Interactable);
                    if (control.Interactable) control.Interactable = false;
                    int grey = PageToggleGrey(control);
                    if (grey >= 0) go.GetComponent<ToggleTextColorSetter>()?.SetDisabledTextColor(DisabledGreys[grey]);
                }
                else if (_markerInteractable.Remove(control, out bool was))
                {
                    // Home or Close was locked by an earlier pass and the save is no longer busy:
                    // its saved state returns now, and the entry is gone, so unlocking will not
                    // write it again.
                    control.Interactable = was;
                }
            }
        }
        else
        {
            foreach (var (control, was) in _markerInteractable)
            {
                // Controls destroyed during the lock are passed over; the dictionary still holds
                // them until it is cleared.
                if (!control.IsAlive()) continue;
                control.Interactable = was;
                if (PageToggleGrey(control) >= 0) control.GameObject.GetComponent<ToggleTextColorSetter>()?.SetDisabledTextColor(null);
            }
            _markerInteractable.Clear();
        }
        // Runs last so that the tag toggle ends up with the current availability, not merely the
        // state saved for it.
        RefreshMarkerAvailability();
    }

    // Adjust, Draw and Pins beside the Place toggle take their own disabled greys.
    private int PageToggleGrey(Selectable control)
    {
        // Returns -1 for anything that is not a toggle with the same parent as the Place toggle,
        // so a control elsewhere that happens to be named "Draw" keeps its colour.
        if (control is not Toggle || !_markerPlaceToggle.IsAlive() || !ReferenceEquals(control.Transform.Parent, _markerPlaceToggle!.Transform.Parent)) return -1;
        return control.GameObject.Name switch { "Adjust" => 0, "Draw" => 1, "Pins" => 2, _ => -1 };
    }

    /// <summary>Hands the menu back to <paramref name="page"/> after a tag operation: its tab and sub-page are selected and the page applied.</summary>
    public void ShowMarkerReturnPage(ControlsPageType page)
    {
        // Selecting the Place tab below would otherwise open or close the tag set-up through
        // MarkerPageToggleChanged.
        _markerRouting = true;
        try
        {
            var (tab, sub) = MarkerReturnToggles(page);
            SelectMarkerPageToggle(tab);
            if (sub is not null) SelectMarkerPageToggle(sub);
            // The page is applied explicitly, so the stencil gets it even when both toggles were
            // on already and report no change.
            if (HasStencil) _stencilController!.HandleControlsPageChanged(page);
        }
        finally
        {
            _markerRouting = false;
        }
        if (MarkerView.IsAlive()) MarkerView!.Refresh();
    }

    /// <summary>The tab toggle and sub-page toggle that show <paramref name="page"/>.</summary>
    public static (string Tab, string? Sub) MarkerReturnToggles(ControlsPageType page) => page switch
    {
        ControlsPageType.SCENE_PLACEMENT or ControlsPageType.SURFACE_DETECTION => ("Place", "Surface Detection"),
        ControlsPageType.SHAPE => ("Adjust", "Shape"),
        ControlsPageType.CONTROLLER_PLACEMENT => ("Place", "Controller"),
        ControlsPageType.FREE_PLACE => ("Place", "Grab and Drag"),
        ControlsPageType.ROTATION => ("Adjust", "Rotate"),
        ControlsPageType.SCALE or ControlsPageType.BASIC => ("Adjust", "Scale"),
        ControlsPageType.POSITION => ("Adjust", "Position"),
        ControlsPageType.DRAW => ("Draw", null),
        // This menu keeps its Pins page on the Place tab.
        ControlsPageType.ANCHOR => ("Place", "Anchor"),
        _ => ("Place", "Surface Detection"),
    };

    /// <summary>Switches on the first toggle of that name (with its listeners); "Free Form" and "Grab and Drag" match each other.</summary>
    public void SelectMarkerPageToggle(string name)
    {
        foreach (var toggle in GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            // Aliases let the names from MarkerReturnToggles fit this menu: "Grab and Drag" finds
            // "Free" and "Anchor" finds "Pins". If nothing matches, the selection is left as it
            // was.
            if (!MarkerNameIs(toggle.GameObject.Name, name)) continue;
            toggle.IsOn = true;
            return;
        }
    }

    /// <summary>Leaves the tag flow for another placement method: 0 controller, 1 surface, else free placement.</summary>
    public void ShowLegacyMarkerAlternative(int method)
    {
        var page = method switch { 0 => ControlsPageType.CONTROLLER_PLACEMENT, 1 => ControlsPageType.SCENE_PLACEMENT, _ => ControlsPageType.FREE_PLACE };
        if (!HasStencil || _stencilController!._markerFlow is not { } flow) return;
        flow.RequestNavigation(() =>
        {
            // The flow is closed before the page is selected, so the method's listener no longer
            // finds an open set-up to close. Both steps wait for the flow to run the requested
            // action.
            flow.Close();
            ShowMarkerReturnPage(page);
        }, null);
    }

    /// <summary>
    /// A copy of a Place method toggle that joins the method bar as a method of its own: made in an inactive staging
    /// object, so that nothing of it runs before its change event is its own, with only the copy's own show-or-hide
    /// listeners kept (the rest would drive the template's page), and no page switcher.
    /// </summary>
    internal static Toggle CopyMethodToggle(Toggle template, RectTransform bar, string stagingName, string name, string label)
    {
        var staging = GameObject.CreateUI(stagingName, bar);
        staging.SetActive(false);
        var copy = GameObject.Instantiate(template, staging.Transform, false);
        copy.GameObject.Name = name;
        var stored = copy.OnValueChanged;
        var kept = new UiEvent<bool>();
        for (int i = 0; i < stored.ListenerCount; i++)
        {
            var listener = stored.GetListener(i);
            // Keeps a listener only if it calls SetActive on an object inside the copy. One that
            // targets an object outside it, such as the template's page, is dropped.
            if (listener.Target is GameObject target && listener.Method.Name == nameof(GameObject.SetActive) && target.Transform.IsChildOf(copy.Transform))
            {
                kept.AddListener(listener);
                // The copy starts switched off, so whatever its kept listeners show must start
                // hidden too.
                target.SetActive(false);
            }
        }
        copy.OnValueChanged = kept;
        // Taken out of the group before its value is set, so that clearing the copy cannot affect
        // the method currently chosen in the template's group.
        copy.Group = null;
        copy.SetIsOnWithoutNotify(false);
        copy.ShowTransitionInstantly();
        copy.Transform.SetParent(bar, false);
        DestroyImmediate(staging);
        foreach (var copied in copy.GameObject.GetComponents<MenuTab>()) DestroyImmediate(copied);
        // Left in place, the copied switcher would announce the template's page type when the copy
        // is enabled, although the tag method has no such page.
        foreach (var copied in copy.GameObject.GetComponents<ControlsPageSwitcher>()) DestroyImmediate(copied);
        // This menu's method bar is a tab group: the copy joins it as a method without a page of its own.
        if (bar.GameObject.GetComponent<MenuTabGroup>() is { } group)
        {
            var tab = copy.GameObject.AddComponent<MenuTab>();
            tab.group = group;
            tab.toggle = copy;
            group.tabs.Add(tab);
            // Added after the kept listeners were installed as the new event; attached to the
            // event replaced above, it would have been lost.
            copy.OnValueChanged.AddListener(tab.Changed);
        }
        // Joins the group only now that it is off, so its arrival does not compete with the method
        // that is on.
        copy.Group = template.Group;
        copy.ShowTransitionInstantly();
        foreach (var text in copy.GetComponentsInChildren<Label>(includeInactive: true)) text.Text = label;
        return copy;
    }
}
