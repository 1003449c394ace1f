using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Scene;

namespace Lumaquill.Stencils;

/// <summary>
/// The tag pages' names, icons and statics on the menu, and the menu's way to them (the pages themselves are
/// <see cref="ControlsMenuMarkerPages"/>). The menu is found by object names; where this menu's names differ from the
/// tag pages' (its "Free", "Surface", "Rotation" and "Pins" pages, its "… Page" tabs) they are matched as the same
/// objects.
/// </summary>
public sealed partial class DetailedControlsMenuController
{
    public const string MethodGroupRequiredText = "The marker method requires the existing placement method group.";
    public const string MarkerToggleName = "Marker placement";
    public const string MarkerTooltipName = "Tag availability hover canvas";

    public Sprite? _markerFocusIcon, _markerRotateLeftIcon, _markerRotateRightIcon;
    public AudioClip? _markerScanSuccessSound;

    [NotCloned] private ControlsMenuMarkerPages? _markerPages;

    /// <summary>The tag pages of this menu (empty until a tag flow installs them).</summary>
    public ControlsMenuMarkerPages MarkerPages => _markerPages ??= new ControlsMenuMarkerPages(this);

    public MarkerRuntimeView? MarkerView => MarkerPages.View;

    public RectTransform? MarkerSetupSurface => MarkerPages.SetupSurface;

    public RectTransform? MarkerPlaceFrame => MarkerPages.PlaceFrame;

    public AudioClip? MarkerScanSuccessSound => _markerScanSuccessSound;

    public Toggle? MarkerMethodToggle => MarkerPages.MethodToggle;

    public bool MarkerPlacementPageSelected => MarkerPages.PlacementPageSelected;

    public bool MarkerNavigationLocked => MarkerPages.NavigationLocked;

    /// <summary>The tab object of that name under the menu, or none (looked up once: the panel asks on every refresh).</summary>
    public RectTransform? MarkerTab(string name) => MarkerPages.Tab(name);

    /// <summary>Installs the tag pages for <paramref name="flow"/> and gives the marker panel (made once).</summary>
    public MarkerRuntimeView InstallMarkerView(MarkerFlowController flow) => MarkerPages.InstallView(flow);

    public void RefreshMarkerAvailability() => MarkerPages.RefreshAvailability();

    public void HideMarkerAvailabilityTooltip() => MarkerPages.HideAvailabilityTooltip();

    /// <summary>Switches the Place page between the method choice and the tag set-up.</summary>
    public void SyncMarkerSetup(bool setup) => MarkerPages.SyncSetup(setup);

    /// <summary>Locks every other control of the menu while a tag placement is saved; unlocking gives each its state back.</summary>
    public void SetMarkerNavigationLocked(bool locked) => MarkerPages.SetNavigationLocked(locked);

    /// <summary>Hands the menu back to <paramref name="page"/> after a tag operation: its tab and sub-page are selected and the page applied.</summary>
    public void ShowMarkerReturnPage(ControlsPageType page) => MarkerPages.ShowReturnPage(page);

    /// <summary>Switches on the first toggle of that name (with its listeners); "Free Form" and "Grab and Drag" match each other.</summary>
    public void SelectMarkerPageToggle(string name) => MarkerPages.SelectPageToggle(name);

    /// <summary>Leaves the tag flow for another placement method: 0 controller, 1 surface, else free placement.</summary>
    public void ShowLegacyMarkerAlternative(int method) => MarkerPages.ShowLegacyAlternative(method);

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
            if (listener.Target is GameObject target && listener.Method.Name == nameof(GameObject.SetActive) && target.Transform.IsChildOf(copy.Transform))
            {
                kept.AddListener(listener);
                target.SetActive(false);
            }
        }
        copy.OnValueChanged = kept;
        copy.Group = null;
        copy.SetIsOnWithoutNotify(false);
        copy.ShowTransitionInstantly();
        copy.Transform.SetParent(bar, false);
        DestroyImmediate(staging);
        foreach (var copied in copy.GameObject.GetComponents<MenuTab>()) DestroyImmediate(copied);
        foreach (var copied in copy.GameObject.GetComponents<ControlsPageSwitcher>()) DestroyImmediate(copied);
        // This menu's method bar is a tab group: the copy joins it as a method without a page of its own.
        if (bar.GameObject.GetComponent<MenuTabGroup>() is { } group)
        {
            var tab = copy.GameObject.AddComponent<MenuTab>();
            tab.group = group;
            tab.toggle = copy;
            group.tabs.Add(tab);
            copy.OnValueChanged.AddListener(tab.Changed);
        }
        copy.Group = template.Group;
        copy.ShowTransitionInstantly();
        foreach (var text in copy.GetComponentsInChildren<Label>(includeInactive: true)) text.Text = label;
        return copy;
    }
}
