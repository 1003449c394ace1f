/*
 * Builds, in code, the stencil object that users grab and edit, the floating controls menu that
 * goes with it, and the depth and raycast objects in the live scene. Install is the entry point:
 * it sets up the scene objects, has BuildStencil assemble the template in the runtime's template
 * scene, and hands the root to the scene controller. BuildStencil creates the objects first and
 * wires their references afterwards, then calls BuildControlsMenu, whose helpers lay out canvases,
 * tabs, overlays and switches. The small behaviours ahead of the builder carry events at run time:
 * grab events to the stencil or the grab bar, and tab toggles to the content they show. Sizes
 * inside the menu are canvas units, which MenuUnitScale turns into metres.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Depth;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.TraceCamera;

namespace Lumaquill.Scene;

using EngineScene = Lumaquill.Engine.Core.Scene;

/// <summary>The parts of the stencil template that code and tests look up.</summary>
public sealed class StencilTemplate
{
    /// <summary>
    /// The object that a grab moves. It carries the grab, the thumbstick tools and the input
    /// bindings, while the StencilController sits on its child surface.
    /// </summary>
    public required GameObject Root { get; init; }
    public required StencilController Stencil { get; init; }
    /// <summary>
    /// A sibling of Root under a common holder, not a child of it. The stencil refers to it through
    /// _controlsMenuPrefab.
    /// </summary>
    public required GameObject ControlsMenu { get; init; }
}

/// <summary>Connects the grab's hover and select to the stencil, as the template's event bindings would.</summary>
public sealed class StencilInputBindings : Behaviour
{
    /// <summary>
    /// Both fields must be set by the time OnEnable runs. It returns without subscribing when
    /// either is missing, and nothing here tries again before the next enable.
    /// </summary>
    public XRGrabInteractable? grab;
    public StencilController? stencil;

    protected override void OnEnable()
    {
        // One missing reference skips all four subscriptions, so the select handlers are not
        // attached without a stencil even though they check for one themselves.
        if (!grab.IsAlive() || !stencil.IsAlive()) return;
        grab!.firstHoverEntered += stencil!.OnHoverEnter;
        grab.lastHoverExited += stencil.OnHoverExit;
        grab.selectEntered += OnSelectEntered;
        grab.selectExited += OnSelectExited;
    }

    /// <summary>
    /// Undoes OnEnable. The stencil is tested apart from the grab so that the two select handlers
    /// still come off a living grab when the stencil has already been destroyed.
    /// </summary>
    protected override void OnDisable()
    {
        if (!grab.IsAlive()) return;
        if (stencil.IsAlive())
        {
            grab!.firstHoverEntered -= stencil!.OnHoverEnter;
            grab.lastHoverExited -= stencil.OnHoverExit;
        }
        grab!.selectEntered -= OnSelectEntered;
        grab.selectExited -= OnSelectExited;
    }

    // A disabled stencil component cannot be selected (the tutorial's grab step moves it without selecting it).
    private void OnSelectEntered(InteractionEventArgs args)
    {
        if (stencil.IsAlive() && stencil!.Enabled) stencil.ToggleSelected();
    }

    // A grab that moved the stencil is a finished edit.
    private void OnSelectExited(InteractionEventArgs args)
    {
        // Unlike the select handler, this does not ask whether the component is enabled: a stencil
        // that was moved while its component was off still reports the finished move, as long as
        // it has been initialised.
        if (stencil.IsAlive() && stencil!.IsInitialized) stencil.HandlePositionChangeCompleted();
    }
}

/// <summary>Shows a panel's grab on its grab bar: the bar takes its grabbed look while the panel is held.</summary>
public sealed class GrabBarBinding : Behaviour
{
    /// <summary>
    /// Only the grab is needed to subscribe. The bar is looked up again at each event, so a bar
    /// that is missing or destroyed makes the handlers do nothing.
    /// </summary>
    public XRGrabInteractable? grab;
    public GrabBar? bar;

    protected override void OnEnable()
    {
        if (!grab.IsAlive()) return;
        grab!.selectEntered += OnSelectEntered;
        grab.selectExited += OnSelectExited;
    }

    protected override void OnDisable()
    {
        if (!grab.IsAlive()) return;
        grab!.selectEntered -= OnSelectEntered;
        grab.selectExited -= OnSelectExited;
    }

    private void OnSelectEntered(InteractionEventArgs args)
    {
        if (bar.IsAlive()) bar!.OnActivate();
    }

    private void OnSelectExited(InteractionEventArgs args)
    {
        if (bar.IsAlive()) bar!.OnDeactivate();
    }
}

/// <summary>A pins prompt's accept button: closes the prompt and opens the Pins page of the Place tab.</summary>
public sealed class OpenPinsPage : Behaviour
{
    /// <summary>
    /// The prompt this component closes. In both places where the menu is built it is the object
    /// the component sits on.
    /// </summary>
    public GameObject? prompt;
    public Toggle? placeTab;
    public Toggle? pinsTab;

    /// <summary>
    /// Goes through the toggles' IsOn rather than showing pages directly, so the usual listeners
    /// run: the tab's content appears and its group turns the other tabs off. The outer Place tab
    /// comes before the inner Pins tab. A missing toggle is skipped and the rest still happens.
    /// </summary>
    public void Open()
    {
        StencilController.SetObjectActive(prompt, false);
        if (placeTab.IsAlive()) placeTab!.IsOn = true;
        if (pinsTab.IsAlive()) pinsTab!.IsOn = true;
    }
}

/// <summary>A tab of the controls menu: clicking an open tab keeps it open.</summary>
public sealed class TabToggle : Toggle
{
    /// <summary>
    /// Replaces the normal toggle click, which would flip the value. Clicking Draw while Place is
    /// open turns Draw on, and the group then turns Place off; clicking Draw again changes nothing.
    /// A click alone can therefore never leave a group with no open tab.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (!IsOn) IsOn = true;
    }
}

/// <summary>
/// Tabs that show one content object each; turning one on turns the others off (with their listeners told), even
/// while the menu is hidden.
/// </summary>
public sealed class MenuTabGroup : Behaviour
{
    /// <summary>
    /// Filled by StencilTemplates.Tab. A tab that is not in this list is never turned off by its
    /// neighbours.
    /// </summary>
    public List<MenuTab> tabs = new();

    /// <summary>
    /// Setting IsOn to false runs that tab's Changed(false), which hides its content and does not
    /// call back here, so the exchange ends after one round. Tabs that are already off are left
    /// alone, so their listeners hear nothing.
    /// </summary>
    public void TurnOthersOff(MenuTab on)
    {
        foreach (var tab in tabs)
            if (!ReferenceEquals(tab, on) && tab.IsAlive() && tab.toggle.IsAlive() && tab.toggle!.IsOn) tab.toggle.IsOn = false;
    }
}

/// <summary>
/// Ties one toggle to the object it shows and to its group. With Place open, turning Adjust on runs
/// Changed(true) here, which shows Adjust and asks the group to turn the rest off; Place then gets
/// Changed(false) and hides its own page.
/// </summary>
public sealed class MenuTab : Behaviour
{
    /// <summary>
    /// Tab sets the three fields before it adds Changed as a listener, so the handler never sees a
    /// half-filled tab during building.
    /// </summary>
    public MenuTabGroup? group;
    public Toggle? toggle;
    public GameObject? content;

    /// <summary>
    /// The group is told only on the way on. If turning off told it too, closing one tab would make
    /// the group close the tab that had just opened. Content may be null, as for the Place
    /// sub-tabs, and the group still does its part.
    /// </summary>
    public void Changed(bool isOn)
    {
        StencilController.SetObjectActive(content, isOn);
        if (isOn && group.IsAlive()) group!.TurnOthersOff(this);
    }
}

/// <summary>Builds the stencil template, its controls-menu template and the environment access points.</summary>
public static class StencilTemplates
{
    /// <summary>
    /// These strings become object names, and some objects are found again by them (Home and Close,
    /// for example), so changing one also changes what such a search has to ask for.
    /// </summary>
    public const string StencilRootName = "Grabbable Image";
    public const string SurfaceName = "Stencil";
    public const string HoverOutlineName = "Hover Outline";
    public const string SelectedOutlineName = "Selected Outline";
    public const string BendRingsName = "Bend Rings";
    public const string HorizontalBendRingName = "Horizontal Bend Ring";
    public const string VerticalBendRingName = "Vertical Bend Ring";
    public const string RotationAxisDisplayName = "Rotation Axis Display";
    public const string PositionAdjustmentName = "Controller Position Adjustment";
    public const string ControlsMenuName = "Stencil Controls Menu";
    public const string ControlsPanelName = "Controls Panel";
    public const string MovePanelName = "Move Panel";
    public const string GripName = "Grip";
    public const string StencilNameLabelName = "Stencil Name";
    public const string HomeButtonName = "Home";
    public const string CloseButtonName = "Close";
    public const string CloseIconName = "Icon Left";
    public const string TabBarName = "Tabs";
    public const string TabContentName = "Tab Content";
    /// <summary>
    /// Serves three uses: Tab takes it as the object name and as the visible caption, and TabPage
    /// adds " Page" to it. "Place" gives a tab named and labelled "Place" and a page named "Place
    /// Page".
    /// </summary>
    public const string PlaceTabName = "Place";
    public const string AdjustTabName = "Adjust";
    public const string DrawTabName = "Draw";
    public const string UndoButtonName = "Undo";
    public const string SaveButtonName = "Save";
    public const string PositionSavedAlertName = "Position Saved Alert";
    public const string HandOcclusionToggleName = "Hand Occlusion";
    public const string UnitRowName = "Use Imperial or Metric Toggle";
    public const string DeleteButtonName = "Delete";
    public const string DeleteConfirmationName = "Delete Confirmation";
    public const string ConfirmDeleteButtonName = "Confirm Delete";
    public const string CancelDeleteButtonName = "Cancel Delete";
    public const string MarkingsPanelName = "Markings Warning";
    public const string DontShowMarkingsToggleName = "Don't Show Again";
    public const string ExtraPinsPromptName = "Extra Pins Prompt";
    public const string RenewPinsPromptName = "Renew Pins Prompt";
    public const string AdjustInfoScreenName = "Adjust Info Modal";
    public const string AdjustVideoName = "Adjust Video";
    /// <summary>
    /// Also the visible caption, because OverlayButton uses one string for both the object name and
    /// the text.
    /// </summary>
    public const string AddPinsButtonName = "Add pins";
    public const string RenewPinsButtonName = "Renew pins";
    public const string EnvironmentDepthName = "Environment Depth";
    public const string EnvironmentRaycastName = "Environment Raycast";

    public static readonly Color HoverOutlineColour = new(0.55f, 0.8f, 1f, 1f);
    public static readonly Color SelectedOutlineColour = UiBuilder.AccentNormal;

    /// <summary>Metres per canvas unit of the controls menu.</summary>
    public const float MenuUnitScale = 0.0005f;

    /// <summary>
    /// Canvas units. At MenuUnitScale the panel measures 560 × 0.0005 = 0.28 m wide and 1000 ×
    /// 0.0005 = 0.5 m high. Keep the height equal to MenuSize_Y.
    /// </summary>
    public static readonly Vector2 MenuSize = new(560f, 1000f);

    /// <summary>Height of a sub-page's body (below its sub-tabs).</summary>
    public const float PageBodyHeight = MenuSize_Y - 170f - 250f - 80f;

    /// <summary>
    /// The panel height again, as a constant, because PageBodyHeight is a constant and cannot read
    /// the Vector2 above. It gives 1000 - 170 - 250 - 80 = 500: the tab content's top and bottom
    /// insets, then the strip that SubPages keeps clear for the sub-tabs. A change to those insets
    /// must be repeated in that sum.
    /// </summary>
    private const float MenuSize_Y = 1000f;

    /// <summary>The sub-pages of the Place tab, first one shown first.</summary>
    public static readonly (string Name, ControlsPageType Page, string Hint)[] PlacePages =
    [
        ("Free", ControlsPageType.FREE_PLACE, "Grab the stencil and move it onto the surface you want to trace on."),
        ("Controller", ControlsPageType.CONTROLLER_PLACEMENT, "Hold the trigger to place the stencil at your controller."),
        ("Surface", ControlsPageType.SCENE_PLACEMENT, "Point at a wall, table or floor and pull the trigger to place the stencil there."),
        ("Pins", ControlsPageType.ANCHOR, "Pins hold a large stencil in place. Walk to each marked point to set its pin."),
    ];

    /// <summary>The sub-pages of the Adjust tab, first one shown first.</summary>
    public static readonly (string Name, ControlsPageType Page, string Hint)[] AdjustPages =
    [
        ("Position", ControlsPageType.POSITION, "Move the stencil with the thumbsticks."),
        ("Rotation", ControlsPageType.ROTATION, "Turn the stencil with the rotation ring."),
        ("Scale", ControlsPageType.SCALE, "Make the stencil larger or smaller."),
        ("Shape", ControlsPageType.SHAPE, "Bend the stencil to follow a curved surface."),
    ];

    /// <summary>Builds the templates and the access points and wires them into the scene controller.</summary>
    public static StencilTemplate Install(EngineScene scene, SceneController controller)
    {
        // The two managers belong to the live scene passed in, unlike the template. Each gets a
        // companion component on the same object that holds the reference to it.
        var depth = new GameObject(EnvironmentDepthName, scene);
        var depthManager = depth.AddComponent<EnvironmentDepthManager>();
        depth.AddComponent<EnvironmentDepthManagerInstanceManager>()._environmentDepthManager = depthManager;
        var raycast = new GameObject(EnvironmentRaycastName, scene);
        var raycastManager = raycast.AddComponent<EnvironmentRaycastManager>();
        raycast.AddComponent<EnvironmentRaycastManagerInstance>()._environmentRaycastManager = raycastManager;
        // The settings are read once, here, so changing this one or the next later neither adds
        // nor removes the objects they control.
        if (Lumaquill.Configuration.AppSettings.Current.GetBool(Lumaquill.Configuration.SettingKeys.RaycastOverlay)) raycast.AddComponent<EnvDepthRaycastVisualizer>();
        if (Lumaquill.Configuration.AppSettings.Current.GetBool(Lumaquill.Configuration.SettingKeys.RoomSurfaceHighlights))
            new GameObject("Room Surface Highlights", scene).AddComponent<RoomSurfaceHighlights>();

        var template = BuildStencil(EngineRuntime.Current.TemplateScene);
        // Only the root is handed over. The menu is still reachable from it, through the surface's
        // StencilController and its _controlsMenuPrefab.
        controller._grabbableImage = template.Root;
        return template;
    }

    /// <summary>
    /// Assembles the tree under one holder: the root with the surface, resize tools, bend rings and
    /// rotation display below it, and the menu beside it. Objects and components come first and the
    /// StencilController's references after them, since most of those point at parts that do not
    /// exist when the controller is added.
    /// </summary>
    public static StencilTemplate BuildStencil(EngineScene templates)
    {
        var holder = new GameObject("Stencil Templates", templates);
        var root = new GameObject(StencilRootName, templates);
        root.Transform.SetParent(holder.Transform, false);
        var stabilizer = root.AddComponent<AnchorStabilizer>();
        stabilizer.contentRoot = root.Transform;
        // Starts switched off, so adding the component does not by itself begin holding the root
        // in place. The stencil gets a reference to it below.
        stabilizer.Enabled = false;
        var grab = root.AddComponent<XRGrabInteractable>();
        // The whole tree follows the hand. Scaling is kept apart: the scaling transformer added
        // further down is pointed at the surface instead.
        grab.targetTransform = root.Transform;
        // A second hand on the stencil scales its surface by the distance between the hands.
        grab.selectMode = InteractableSelectMode.Multiple;

        var surface = new GameObject(SurfaceName, templates);
        surface.Transform.SetParent(root.Transform, false);
        surface.AddComponent<MeshFilter>();
        var renderer = surface.AddComponent<MeshRenderer>();
        var look = new Material(Shader.Find(Shader.Stencil)!) { Name = "Stencil" };
        // The line-art look starts off; these are its settings once the Draw page's sliders turn it on.
        look.SetFloat("_FilterAmount", 0f);
        look.SetFloat("_EdgeThreshold", 0.2f);
        look.SetFloat("_EdgeSoftness", 0.02f);
        look.SetFloat("_LineThickness", 1.08f);
        look.SetColor("_WireColor", Color.Black);
        renderer.SharedMaterial = look;
        surface.AddComponent<MeshCollider>();
        // The one plane that the outlines and both bend rings refer to, so they all follow the
        // shape of the same surface.
        var plane = surface.AddComponent<ProceduralPlane>();
        var stencil = surface.AddComponent<StencilController>();
        // Needs the surface, its renderer and the StencilController, so it has to come after all
        // three have been added.
        var resize = StencilGizmos.BuildResizeTools(root.Transform, surface, renderer, stencil);
        var scaler = root.AddComponent<XRScalingGrabTransformer>();
        // The surface, not the root: the rings and the rotation display are the root's children,
        // and a two-handed scale must not stretch them.
        scaler.m_ScalingTransform = surface.Transform;
        scaler.allowTwoHandedScaling = true;

        // Outlines are children of the surface and so follow its scale. Their different z offsets,
        // 0.001 and 0.0015 towards negative z, keep the two from lying in the same plane as each
        // other or as the surface.
        var hover = Outline(HoverOutlineName, surface.Transform, plane, HoverOutlineColour, -0.001f);
        var selected = Outline(SelectedOutlineName, surface.Transform, plane, SelectedOutlineColour, -0.0015f);

        // Placed under the root rather than the surface, so the surface's scale does not reach the
        // rings. Both rings hang from this one container, so a single SetActive shows or hides the
        // pair.
        var rings = new GameObject(BendRingsName, templates);
        rings.Transform.SetParent(root.Transform, false);
        rings.SetActive(false);
        var horizontal = new GameObject(HorizontalBendRingName, templates);
        horizontal.Transform.SetParent(rings.Transform, false);
        var vertical = new GameObject(VerticalBendRingName, templates);
        vertical.Transform.SetParent(rings.Transform, false);
        var rotation = new GameObject(RotationAxisDisplayName, templates);
        rotation.Transform.SetParent(root.Transform, false);
        rotation.SetActive(false);
        // The rings are built first and learn their stencil afterwards. A ring added to that
        // builder is bound here too, with no further change.
        foreach (var ring in StencilGizmos.BuildRotationRings(rotation, root, surface.Transform)) ring.BindStencilOwner(stencil);

        stencil._rootObject = root;
        stencil._grabInteractable = grab;
        stencil._anchorStabilizer = stabilizer;
        stencil._resizeController = resize;
        stencil._hoverStencilOutline = hover;
        stencil._selectedStencilOutline = selected;
        stencil._bendRingsContainer = rings;
        var horizontalRing = horizontal.AddComponent<BendRingController>();
        // Both controllers bend the same plane and differ only in axis, so the axis has to match
        // the field each one is assigned to below.
        horizontalRing.plane = plane;
        horizontalRing.axis = BendRingController.BendAxis.HorizontalX;
        var verticalRing = vertical.AddComponent<BendRingController>();
        verticalRing.plane = plane;
        verticalRing.axis = BendRingController.BendAxis.VerticalY;
        stencil._horizontalBendRingController = horizontalRing;
        stencil._verticalBendRingController = verticalRing;
        stencil._rotationAxisDisplay = rotation;

        // The thumbstick tools sit on the root: the object they sit on is the one they move and turn.
        var actions = StencilInputActions.Current;
        // The mover, the turner and the opacity control are bound to the same two stick actions,
        // so a change to one tool's binding has to be weighed against the other two.
        var mover = root.AddComponent<ControllerPositionAdjustmentManager>();
        mover._stencilController = stencil;
        mover._rightThumbstickAction = actions.RightStick;
        mover._leftThumbstickAction = actions.LeftStick;
        mover._rightIncreaseDepthAction = actions.RightPrimary;
        mover._rightDecreaseDepthAction = actions.RightSecondary;
        mover._leftIncreaseDepthAction = actions.LeftPrimary;
        mover._leftDecreaseDepthAction = actions.LeftSecondary;
        stencil._controllerPositionAdjustmentManager = mover;
        var turner = root.AddComponent<RotationThumbController>();
        turner._stencilController = stencil;
        turner._targetTransform = root.Transform;
        turner._rightThumbstickAction = actions.RightStick;
        turner._leftThumbstickAction = actions.LeftStick;
        // Same pairing as the mover's depth: the primary button increases and the secondary
        // decreases, on either hand.
        turner._rightIncreaseZAction = actions.RightPrimary;
        turner._rightDecreaseZAction = actions.RightSecondary;
        turner._leftIncreaseZAction = actions.LeftPrimary;
        turner._leftDecreaseZAction = actions.LeftSecondary;
        var opacity = surface.AddComponent<OpacityController>();
        opacity._stencilController = stencil;
        // Handed over explicitly, and it is the surface's own renderer, so opacity changes are
        // aimed at the image and not at the outlines, which have renderers and materials of their
        // own.
        opacity.StencilRenderer = renderer;
        opacity.LeftAdjustOpacityAction = actions.LeftStick;
        opacity.RightAdjustOpacityAction = actions.RightStick;
        // The secondary buttons are also the decrease buttons of the mover and the turner above.
        opacity.LeftToggleOpacityAction = actions.LeftSecondary;
        opacity.RightToggleOpacityAction = actions.RightSecondary;

        // The Draw page starts it (DistanceGridRig): a tip passing through the stencil pushes it towards the surface.
        if (Lumaquill.Configuration.AppSettings.Current.GetBool(Lumaquill.Configuration.SettingKeys.PlaneDepthPusher)) root.AddComponent<PlaneDepthPusher>();

        // Sits on the root beside the grab, while the stencil it drives is on the child surface,
        // which is why both references are given here.
        var bindings = root.AddComponent<StencilInputBindings>();
        bindings.grab = grab;
        bindings.stencil = stencil;

        // Parented to the holder, not the root, so that moving the stencil does not carry the menu
        // along.
        var menu = BuildControlsMenu(holder.Transform);
        stencil._controlsMenuPrefab = menu;
        return new StencilTemplate { Root = root, Stencil = stencil, ControlsMenu = menu };
    }

    /// <summary>
    /// Makes one hidden outline that takes its shape from the given plane. The mesh filter is left
    /// empty here. Each call creates its own material, so the hover and selected colours do not
    /// affect each other.
    /// </summary>
    private static GameObject Outline(string name, Transform parent, ProceduralPlane plane, Color colour, float z)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        go.AddComponent<MeshFilter>();
        // Drawn with the stencil's transparent queue, just before it, and without depth: a menu standing in the
        // stencil's plane stays readable where the two cross.
        var material = new Material(Shader.Find(Shader.UnlitColor)!) { Name = name, RenderQueue = RenderQueue.Transparent, Blend = BlendMode.Alpha };
        material.SetColor("_Color", colour);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.SortingOrder = -1;
        go.AddComponent<StencilOutline>().plane = plane;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds the menu and returns its root. The order counts: toggles must exist before the
    /// openers and page builders that take them, overlays come after the page content so that they
    /// cover it, and the grab bar comes after the overlays. Most buttons call straight into the
    /// menu controller; the pin openers, the Adjust info screen and the delete steps have their own
    /// small components.
    /// </summary>
    private static GameObject BuildControlsMenu(Transform holder)
    {
        // The menu is a plain object holding two canvases: the panel and the delete confirmation, which stands in
        // front of the panel and so needs a canvas of its own.
        var root = new GameObject(ControlsMenuName, holder.GameObject.Scene);
        root.Transform.SetParent(holder, false);
        var controls = root.AddComponent<DetailedControlsMenuController>();
        var undo = root.AddComponent<UndoController>();
        // The controller and its two helpers, undo and precision, hold references to each other,
        // so both directions are set here.
        undo._detailedControlsMenuController = controls;
        controls._undoController = undo;
        var precision = root.AddComponent<DistortionFreeWindowToggle>();
        precision.m_detailedControlsMenuController = controls;
        controls._distortionFreeWindowToggle = precision;
        controls._markerScanSuccessSound = Lumaquill.Markers.MarkerArt.SuccessSound();

        var panel = MenuCanvas(ControlsPanelName, root.Transform, MenuSize, UiBuilder.PanelColour);
        var rt = panel.RectTransform!;
        // The name sits between Home and Close, so a long one ends in "…" rather than running under them.
        controls._stencilName = UiBuilder.Text(StencilNameLabelName, UiBuilder.Stretched("Header", rt, 150f, MenuSize.Y - 80f, 150f, 10f), "", 34f);
        controls._stencilName.Wrap = false;
        controls._stencilName.Overflow = TextOverflow.Ellipsis;
        BuildHeaderButtons(controls, rt);

        // Tabs: Place, Adjust, Draw.
        var tabBar = UiBuilder.Stretched(TabBarName, rt, 20f, MenuSize.Y - 160f, 20f, 90f);
        // Insets run left, bottom, right, top. The content fills heights 250 to 830 of the
        // 1000-unit panel. The tab bar above it fills 840 to 910, which leaves 10 units between
        // them.
        var content = UiBuilder.Stretched(TabContentName, rt, 20f, 250f, 20f, 170f);
        var tabs = tabBar.GameObject.AddComponent<MenuTabGroup>();
        var place = TabPage(PlaceTabName, content);
        var adjust = TabPage(AdjustTabName, content);
        var draw = TabPage(DrawTabName, content);
        var placeToggle = Tab(tabs, tabBar, PlaceTabName, 0, 3, place, isOn: true);
        placeToggle.OnValueChanged.AddListener(controls.PlaceToggleChanged);
        // The toggle is not kept because the controller does not listen to it. Tab has already
        // connected it to the Adjust page.
        Tab(tabs, tabBar, AdjustTabName, 1, 3, adjust, isOn: false);
        var drawToggle = Tab(tabs, tabBar, DrawTabName, 2, 3, draw, isOn: false);
        drawToggle.OnValueChanged.AddListener(controls.HandleDrawPageToggle);
        controls._placeTab = place;
        controls._placeTabToggle = placeToggle;
        controls._drawPageToggle = drawToggle;

        // The Place toggles are kept because scene placement and the two pin prompts need to reach
        // single sub-tabs. The Adjust toggles are needed nowhere else here and are discarded.
        var placeBodies = SubPages(controls, place.Transform, PlacePages, out var placeTabs);
        var adjustBodies = SubPages(controls, adjust.Transform, AdjustPages, out _);
        ControlsPages.Build(controls, placeBodies, adjustBodies, draw.GetComponent<RectTransform>()!, StencilInputActions.Current);
        ControlsPages.BuildScenePlacement(controls, place.GetComponent<RectTransform>()!, placeBodies[ControlsPageType.SCENE_PLACEMENT],
            placeTabs[ControlsPageType.SCENE_PLACEMENT], placeTabs[ControlsPageType.CONTROLLER_PLACEMENT]);
        ControlsPages.BuildPins(controls, placeBodies[ControlsPageType.ANCHOR], drawToggle);
        DistanceGridRig.Build(controls, draw.GetComponent<RectTransform>()!, MenuSize, MenuUnitScale);
        // Draw has no sub-pages, so its page carries the switcher itself. On the other two tabs
        // SubPages puts one on each sub-page body.
        var drawSwitcher = draw.AddComponent<ControlsPageSwitcher>();
        drawSwitcher._detailedControlsMenuController = controls;
        drawSwitcher._controlsPageType = ControlsPageType.DRAW;
        var occlusion = SwitchRow(draw.Transform, HandOcclusionToggleName, "Hand occlusion", new Vector2(0f, 10f));
        occlusion.OnValueChanged.AddListener(controls.ToggleHandOcclusion);

        // Always there: undo, save with its saved notice, delete.
        var undoButton = UiBuilder.Button(UiBuilder.Rect(UndoButtonName, rt, new Vector2(0f, 0f), new Vector2(250f, 64f), new Vector2(20f, 170f)), "Undo", 30f, accent: false);
        undoButton.OnClick.AddListener(controls.UndoStencilPose);
        // The foot of the panel is stacked by fixed heights: Delete at 40 to 100, the saved notice
        // at 120 to 160, Undo and Save at 170 to 234, and the tab content from 250 up. Moving or
        // enlarging one of them has to respect the next.
        var save = UiBuilder.Button(UiBuilder.Rect(SaveButtonName, rt, new Vector2(1f, 0f), new Vector2(250f, 64f), new Vector2(-20f, 170f)), "Save", 30f);
        save.OnClick.AddListener(controls.SaveStencilClicked);
        var alert = UiBuilder.Text(PositionSavedAlertName, UiBuilder.Rect(PositionSavedAlertName + " Area", rt, new Vector2(0.5f, 0f), new Vector2(520f, 40f), new Vector2(0f, 120f)), "Position saved", 26f);
        alert.Color = UiBuilder.AccentNormal;
        // Hidden until a save. The object is given both to the controller and to the saved-status
        // toggler below, so two components can show or hide it.
        alert.GameObject.SetActive(false);
        controls._positionSavedSuccessAlert = alert.GameObject;
        var saved = panel.AddComponent<SavedStatusToggler>();
        saved.detailedControlsMenuController = controls;
        saved.selectableToToggle = save;
        saved.objectsToEnableWhenSaved = [alert.GameObject];
        // Gets no click handler yet, because its handler needs the confirmation canvas, which is
        // built at the end of this method.
        var delete = UiBuilder.Button(UiBuilder.Rect(DeleteButtonName, rt, new Vector2(0.5f, 0f), new Vector2(520f, 60f), new Vector2(0f, 40f)), "Delete", 28f, accent: false);
        precision._deleteButton = delete;
        TraceCameraControls.BuildPanel(root.Transform, draw, precision, MenuSize, MenuUnitScale);

        // Overlays over the whole panel: the markings warning and the two pin prompts.
        var markings = Overlay(MarkingsPanelName, rt, "Before you place",
            "Place the stencil where you can trace it comfortably. Pencil marks on the real surface stay after you remove it.");
        // The row spans heights 150 to 210, so the OK button at 240 clears it by 30 units.
        var dontShow = SwitchRow(markings.Transform, DontShowMarkingsToggleName, "Don't show again", new Vector2(0f, 150f));
        controls._showMarkingsToggle = dontShow;
        // Above its switch, not at the foot: Delete stands there on the page the warning uncovers, and a second click
        // of a quick double click must not land on it.
        OverlayButton(markings.Transform, "OK", 0.5f, bottom: 240f).OnClick.AddListener(controls.CloseMarkingsWarning);
        controls._markingsPanel = markings;

        var pins = Overlay(ExtraPinsPromptName, rt, "Large stencil", "This stencil is 2 m or larger. Extra pins hold a large stencil steadier.");
        var opener = pins.AddComponent<OpenPinsPage>();
        opener.prompt = pins;
        opener.placeTab = placeToggle;
        // Indexing by page type requires PlacePages to contain the ANCHOR page; without that entry
        // the lookup throws while the menu is being built.
        opener.pinsTab = placeTabs[ControlsPageType.ANCHOR];
        // Declining goes to the controller, while accepting goes to the opener, which closes the
        // prompt and switches tabs.
        OverlayButton(pins.Transform, "Not now", 0.27f, 240f).OnClick.AddListener(controls.DeclineMultiAnchorPlacement);
        OverlayButton(pins.Transform, AddPinsButtonName, 0.73f, 240f).OnClick.AddListener(opener.Open);
        controls._promptMultiAnchorPlacementPanel = pins;
        var renew = Overlay(RenewPinsPromptName, rt, "Pins out of date", "The stencil moved away from its pins. Renew the pins to keep it in place.");
        // Same behaviour as the first prompt with its own prompt object. Only the overlay to close
        // and the decline handler differ.
        var renewer = renew.AddComponent<OpenPinsPage>();
        renewer.prompt = renew;
        renewer.placeTab = placeToggle;
        renewer.pinsTab = placeTabs[ControlsPageType.ANCHOR];
        OverlayButton(renew.Transform, "Not now", 0.27f, 240f).OnClick.AddListener(controls.DeclineMultiAnchorPlacementUpdate);
        OverlayButton(renew.Transform, RenewPinsButtonName, 0.73f, 240f).OnClick.AddListener(renewer.Open);
        controls._promptMultiAnchorPlacementUpdatePanel = renew;

        // The first time the Adjust tab opens, a page on what its tools do.
        var adjustInfo = Overlay(AdjustInfoScreenName, rt, "Adjust your stencil",
            "Move, turn, resize and bend the stencil with the pages above. Type a width or height on the Scale page, or match the image's proportions.");
        // Sits on the Adjust page and not on the modal: the modal starts inactive, and the page is
        // what becomes active when the tab opens. It also gets the markings overlay as ShownFirst,
        // so that it can take that warning into account.
        var adjustInfoScreen = adjust.AddComponent<DisplayAdjustInfoScreen>();
        adjustInfoScreen.AdjustInfoScreenModal = adjustInfo;
        adjustInfoScreen.ShownFirst = markings;
        adjustInfoScreen.menu = controls;
        OverlayButton(adjustInfo.Transform, "Got it", 0.5f).OnClick.AddListener(adjustInfoScreen.Close);
        // A modal's video takes the slots from the page videos behind it while it shows.
        TutorialVideoTiles.Tile(adjustInfo.GetComponent<RectTransform>()!, AdjustVideoName, new Vector2(136f, -680f), new Vector2(288f, 162f), "Adjusting a stencil",
            TutorialVideoTiles.Clip("Adjusting a stencil"), null, TutorialVideoTiles.Poster(AdjustVideoName + " Poster", new Color(0.8f, 0.45f, 0.95f)));

        // Last, so that it stays on top of the overlays: the panel can be moved whatever it shows.
        AddGrabBar(root, rt);

        // The delete confirmation, its own canvas so that it can stand in front of the panel.
        var confirmation = MenuCanvas(DeleteConfirmationName, root.Transform, new Vector2(480f, 240f), UiBuilder.ModalColour);
        var crt = confirmation.RectTransform!;
        UiBuilder.Text("Title", UiBuilder.Stretched("Header", crt, 20f, 120f, 20f, 20f), "Delete this stencil?", 34f);
        var confirm = UiBuilder.Button(UiBuilder.Rect(ConfirmDeleteButtonName, crt, new Vector2(0f, 0f), new Vector2(200f, 70f), new Vector2(25f, 25f)), "Delete", 30f);
        var cancel = UiBuilder.Button(UiBuilder.Rect(CancelDeleteButtonName, crt, new Vector2(1f, 0f), new Vector2(200f, 70f), new Vector2(-25f, 25f)), "Cancel", 30f, accent: false);
        // Hidden once its content is in place. It is a child of the menu root, so it moves with
        // the panel when the menu is grabbed.
        confirmation.SetActive(false);
        // Deleting takes two clicks. Delete only reaches this component, which holds both the
        // panel and the confirmation; Confirm alone is wired to the controller's
        // HandleDeleteStencil, and Cancel comes back here.
        var deleter = delete.GameObject.AddComponent<DeleteStencilController>();
        deleter._stencilControlsPanel = panel;
        deleter._deleteConfirmationPanel = confirmation;
        delete.OnClick.AddListener(deleter.DeleteButtonClicked);
        confirm.OnClick.AddListener(controls.HandleDeleteStencil);
        cancel.OnClick.AddListener(deleter.CancelDelete);
        return root;
    }

    /// <summary>
    /// Home (leave the stencil for the game menu's home page) and Close (leave the stencil), either side of the name.
    /// The tag and pumpkin pages find both by name and wrap their clicks, so they are made with the menu.
    /// </summary>
    private static void BuildHeaderButtons(DetailedControlsMenuController controls, RectTransform panel)
    {
        var homeRt = UiBuilder.Rect(HomeButtonName, panel, new Vector2(0f, 1f), HeaderButtonSize, new Vector2(20f, -17f));
        var home = UiBuilder.Button(homeRt, "Home", 26f, accent: false);
        var opener = homeRt.GameObject.AddComponent<HomeOpener>();
        // The first step is the same handler that Close uses, so both buttons leave the stencil in
        // the same way; Home then adds the step that opens the home page.
        home.OnClick.AddListener(controls.DeselectStencil);
        home.OnClick.AddListener(opener.ShowHome);

        var closeRt = UiBuilder.Rect(CloseButtonName, panel, new Vector2(1f, 1f), HeaderButtonSize, new Vector2(-20f, -17f));
        var close = UiBuilder.Button(closeRt, "Close", 26f, accent: false);
        // Relies on UiBuilder.Button naming its caption child "Text". The "!" only quiets the
        // compiler, so a different child name would fail here at run time.
        var caption = closeRt.Find("Text")!.GetComponent<RectTransform>()!;
        // Pushes the caption's area 30 units in from the left edge to make room for the icon.
        caption.Stretch(30f, 0f, 0f, 0f);
        var icon = UiBuilder.Rect(CloseIconName, closeRt, new Vector2(0f, 0.5f), new Vector2(22f, 22f), new Vector2(12f, 0f));
        var iconImage = icon.GameObject.AddComponent<Image>();
        iconImage.Sprite = ViewKit.GetCloseIconSprite(22, 3.2f);
        iconImage.Color = UiBuilder.TextColour;
        // The icon lies on top of the button, so it must not take the pointer from it.
        iconImage.RaycastTarget = false;
        close.OnClick.AddListener(controls.DeselectStencil);
    }

    /// <summary>
    /// With its margin of 20, each button ends 20 + 120 = 140 units from its side of the panel. The
    /// name's area starts at 150, which leaves a gap of 10. A wider button needs a wider inset on
    /// the name.
    /// </summary>
    private static readonly Vector2 HeaderButtonSize = new(120f, 56f);

    /// <summary>
    /// A grab handle along the top edge of the panel: pressing it grabs the whole menu (both canvases) with the
    /// pressing controller until the release.
    /// </summary>
    private static GrabBar AddGrabBar(GameObject menuRoot, RectTransform panel)
    {
        // On the menu root, so that the panel and the delete confirmation move together. The bar
        // itself is only a handle inside the panel.
        var grab = menuRoot.AddComponent<XRGrabInteractable>();
        grab.targetTransform = menuRoot.Transform;
        var handle = UiBuilder.Rect(MovePanelName, panel, new Vector2(0.5f, 1f), new Vector2(240f, 30f), Vector2.Zero);
        // Almost transparent: it only catches the pointer.
        handle.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.01f);
        var grip = UiBuilder.Rect(GripName, handle, new Vector2(0.5f, 0.5f), new Vector2(160f, 10f), Vector2.Zero);
        var gripImage = grip.GameObject.AddComponent<Image>();
        // The visible grip is 10 units high, which is thin to aim at. The pointer is left to the
        // 240 by 30 handle around it.
        gripImage.RaycastTarget = false;
        var bar = handle.GameObject.AddComponent<GrabBar>();
        // Control goes round in a circle: the bar passes a press to this grab, and the binding
        // added below brings the grab's select events back to the bar for its held look.
        bar.GrabInteractable = grab;
        bar.barImage = gripImage;
        bar.normalColorName = SceneConfiguration.GripNormalColourName;
        bar.highlightedColorName = SceneConfiguration.GripHighlightedColourName;
        bar.selectedColorName = SceneConfiguration.GripSelectedColourName;
        var binding = menuRoot.AddComponent<GrabBarBinding>();
        binding.grab = grab;
        binding.bar = bar;
        return bar;
    }

    /// <summary>
    /// Makes a world-space canvas whose size is given in canvas units. The uniform scale turns
    /// those into metres, so the 480 by 240 confirmation becomes 0.24 m by 0.12 m. The background
    /// image covers the whole rectangle.
    /// </summary>
    private static GameObject MenuCanvas(string name, Transform parent, Vector2 size, Color colour)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        rt.LocalScale = new Vector3(MenuUnitScale);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        go.AddComponent<CanvasRaycaster>();
        go.AddComponent<Image>().Color = colour;
        return go;
    }

    /// <summary>
    /// Pages are created hidden and fill their parent. After that a tab's Changed handler shows and
    /// hides them.
    /// </summary>
    private static GameObject TabPage(string name, Transform parent)
    {
        var page = UiBuilder.Stretched(name + " Page", parent).GameObject;
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Builds one tab of a bar that is split into equal parts, and registers it with its group. The
    /// starting state is set without telling listeners, so content is neither shown nor hidden here
    /// and the caller must set its first state to match isOn.
    /// </summary>
    private static Toggle Tab(MenuTabGroup group, Transform bar, string name, int index, int count, GameObject? content, bool isOn, float fontSize = 30f)
    {
        var rt = GameObject.CreateUI(name, bar).RectTransform!;
        // The cast matters: in whole numbers, 1 / 3 is 0 and the tabs would pile up at the left
        // edge. For index 1 of 3 the anchors run from 0.333 to 0.667.
        rt.AnchorMin = new Vector2((float)index / count, 0f);
        rt.AnchorMax = new Vector2((float)(index + 1) / count, 1f);
        // Inner edges give up 4 units each, which makes a gap of 8 between neighbours, while the
        // first and last tabs stay flush with the ends of the bar.
        rt.OffsetMin = new Vector2(index == 0 ? 0f : 4f, 0f);
        rt.OffsetMax = new Vector2(index == count - 1 ? 0f : -4f, 0f);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = UiBuilder.TabNormal;
        var bar2 = UiBuilder.Stretched("Selected", rt, 0f, 0f, 0f, 64f);
        var selected = bar2.GameObject.AddComponent<Image>();
        selected.Color = UiBuilder.AccentNormal;
        selected.RaycastTarget = false;
        UiBuilder.Text("Text", rt, name, fontSize);
        var toggle = rt.GameObject.AddComponent<TabToggle>();
        toggle.TargetGraphic = image;
        toggle.Graphic = selected;
        toggle.SetIsOnWithoutNotify(isOn);
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        var tab = rt.GameObject.AddComponent<MenuTab>();
        tab.group = group;
        tab.toggle = toggle;
        tab.content = content;
        // Without this entry the tab could open but would stay open when another one is chosen.
        group.tabs.Add(tab);
        toggle.OnValueChanged.AddListener(tab.Changed);
        return toggle;
    }

    /// <summary>
    /// Builds a strip of sub-tabs and one body per page, and returns bodies and toggles keyed by
    /// page type. Page types must be unique within the array, since a repeated one would silently
    /// replace the earlier entry in both dictionaries. The first page starts open.
    /// </summary>
    private static Dictionary<ControlsPageType, RectTransform> SubPages(DetailedControlsMenuController controls, Transform tab,
        (string Name, ControlsPageType Page, string Hint)[] pages, out Dictionary<ControlsPageType, Toggle> toggles)
    {
        var bodies = new Dictionary<ControlsPageType, RectTransform>();
        toggles = new Dictionary<ControlsPageType, Toggle>();
        var bar = UiBuilder.Stretched("Pages", tab, 0f, 0f, 0f, 0f);
        // Turns the stretched rectangle into a strip along the top edge: full width, 64 units
        // high. The bodies start 80 units down, so 16 units stay free between the tabs and the
        // page.
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.OffsetMin = new Vector2(0f, -64f);
        bar.OffsetMax = Vector2.Zero;
        var group = bar.GameObject.AddComponent<MenuTabGroup>();
        for (int i = 0; i < pages.Length; i++)
        {
            var (name, page, hint) = pages[i];
            var bodyRect = UiBuilder.Stretched(name + " Page", tab, 0f, 0f, 0f, 80f);
            var body = bodyRect.GameObject;
            // Set by hand to match the isOn passed to Tab below, because Tab does not tell
            // listeners about the starting state.
            body.SetActive(i == 0);
            var switcher = body.AddComponent<ControlsPageSwitcher>();
            switcher._detailedControlsMenuController = controls;
            switcher._controlsPageType = page;
            // The bottom inset is 500 - 70 = 430, so the hint takes the top 70 units of the body
            // and the tools go below it.
            UiBuilder.Text("Hint", UiBuilder.Stretched("Hint Area", bodyRect, 0f, 0f, 0f, PageBodyHeight - 70f), hint, 24f);
            // Four to a row: at the tab bar's size "Controller" and "Rotation" would break inside the word.
            if (ReferenceEquals(pages, PlacePages))
            {
                // The placement methods show their pages through their own listeners, which a copied method leaves behind.
                toggles[page] = Tab(group, bar, name, i, pages.Length, null, isOn: i == 0, fontSize: 24f);
                toggles[page].OnValueChanged.AddListener(body.SetActive);
            }
            else
            {
                toggles[page] = Tab(group, bar, name, i, pages.Length, body, isOn: i == 0, fontSize: 24f);
            }
            bodies[page] = bodyRect;
        }
        return bodies;
    }

    /// <summary>
    /// A full-width switch anchored to the middle of the parent's foot, with position.Y as its
    /// height above it. The toggle sits on the row itself, so the caption area is part of the click
    /// target and not just the box.
    /// </summary>
    private static Toggle SwitchRow(Transform parent, string name, string caption, Vector2 position)
    {
        var rt = UiBuilder.Rect(name, parent, new Vector2(0.5f, 0f), new Vector2(480f, 60f), position);
        var background = rt.GameObject.AddComponent<Image>();
        background.Color = UiBuilder.TabNormal;
        var box = UiBuilder.Rect("Box", rt, new Vector2(0f, 0.5f), new Vector2(40f, 40f), new Vector2(12f, 0f));
        box.GameObject.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.95f);
        var check = UiBuilder.Stretched("Checkmark", box, 8f, 8f, 8f, 8f).GameObject.AddComponent<Image>();
        check.Color = UiBuilder.AccentNormal;
        check.RaycastTarget = false;
        var label = UiBuilder.Text("Label", UiBuilder.Stretched("Label Area", rt, 70f, 0f, 10f, 0f), caption, 28f, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        // Set before the caller adds a listener, so building the row does not call the caller's
        // handler.
        toggle.IsOn = false;
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        return toggle;
    }

    /// <summary>
    /// A hidden sheet that covers the whole panel. It hides what was added to the panel before it,
    /// so it has to be created after the content it should cover.
    /// </summary>
    private static GameObject Overlay(string name, RectTransform panel, string title, string text)
    {
        var overlay = UiBuilder.Stretched(name, panel).GameObject;
        overlay.AddComponent<Image>().Color = UiBuilder.ModalColour;
        UiBuilder.Text("Title", UiBuilder.Stretched("Header", overlay.Transform, 30f, MenuSize.Y - 200f, 30f, 60f), title, 40f);
        UiBuilder.Text("Body", UiBuilder.Stretched("Body Area", overlay.Transform, 40f, 300f, 40f, 220f), text, 28f);
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// The caption doubles as the object name, so the two "Not now" buttons share a name and are
    /// told apart by their overlay. With bottom at 240, the button spans heights 240 to 320; the
    /// default of 40 puts it near the foot.
    /// </summary>
    private static Button OverlayButton(Transform overlay, string caption, float anchorX, float width = 300f, float bottom = 40f) =>
        UiBuilder.Button(UiBuilder.Rect(caption, overlay, new Vector2(anchorX, 0f), new Vector2(width, 80f), new Vector2(0f, bottom)), caption, 32f);
}
