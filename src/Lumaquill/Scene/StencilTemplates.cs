using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Interaction;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

using EngineScene = Lumaquill.Engine.Core.Scene;

/// <summary>The parts of the stencil template that code and tests look up.</summary>
public sealed class StencilTemplate
{
    public required GameObject Root { get; init; }
    public required StencilController Stencil { get; init; }
    public required GameObject ControlsMenu { get; init; }
}

/// <summary>Connects the grab's hover and select to the stencil, as the template's event bindings would.</summary>
public sealed class StencilInputBindings : Behaviour
{
    public XRGrabInteractable? grab;
    public StencilController? stencil;

    protected override void OnEnable()
    {
        if (!grab.IsAlive() || !stencil.IsAlive()) return;
        grab!.firstHoverEntered += stencil!.OnHoverEnter;
        grab.lastHoverExited += stencil.OnHoverExit;
        grab.selectEntered += OnSelectEntered;
        grab.selectExited += OnSelectExited;
    }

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

    private void OnSelectEntered(InteractionEventArgs args)
    {
        if (stencil.IsAlive()) stencil!.ToggleSelected();
    }

    // A grab that moved the stencil is a finished edit.
    private void OnSelectExited(InteractionEventArgs args)
    {
        if (stencil.IsAlive() && stencil!.IsInitialized) stencil.HandlePositionChangeCompleted();
    }
}

/// <summary>A menu button that applies one controls page.</summary>
public sealed class ControlsPageButton : Behaviour
{
    public DetailedControlsMenuController? menu;
    public ControlsPageType page;

    public void Apply()
    {
        if (menu.IsAlive()) menu!.HandleControlsPageSwitch(page);
    }
}

/// <summary>Builds the stencil template, its controls-menu template and the environment access points.</summary>
public static class StencilTemplates
{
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
    public const string StencilNameLabelName = "Stencil Name";
    public const string SaveButtonName = "Save";
    public const string PositionSavedAlertName = "Position Saved Alert";
    public const string HandOcclusionToggleName = "Hand Occlusion";
    public const string DeleteButtonName = "Delete";
    public const string DeleteConfirmationName = "Delete Confirmation";
    public const string PagesName = "Pages";
    public const string EnvironmentDepthName = "Environment Depth";
    public const string EnvironmentRaycastName = "Environment Raycast";

    public static readonly Color HoverOutlineColour = new(0.55f, 0.8f, 1f, 1f);
    public static readonly Color SelectedOutlineColour = UiBuilder.AccentNormal;

    /// <summary>Metres per canvas unit of the controls menu.</summary>
    public const float MenuUnitScale = 0.0005f;

    public static readonly Vector2 MenuSize = new(560f, 760f);

    public static readonly (string Name, ControlsPageType Page)[] PageButtons =
    [
        ("Place", ControlsPageType.SCENE_PLACEMENT),
        ("Position", ControlsPageType.POSITION),
        ("Rotation", ControlsPageType.ROTATION),
        ("Scale", ControlsPageType.SCALE),
        ("Draw", ControlsPageType.DRAW),
    ];

    /// <summary>Builds the templates and the access points and wires them into the scene controller.</summary>
    public static StencilTemplate Install(EngineScene scene, SceneController controller)
    {
        var depth = new GameObject(EnvironmentDepthName, scene);
        var depthManager = depth.AddComponent<EnvironmentDepthManager>();
        depth.AddComponent<EnvironmentDepthManagerInstanceManager>()._environmentDepthManager = depthManager;
        var raycast = new GameObject(EnvironmentRaycastName, scene);
        var raycastManager = raycast.AddComponent<EnvironmentRaycastManager>();
        raycast.AddComponent<EnvironmentRaycastManagerInstance>()._environmentRaycastManager = raycastManager;

        var template = BuildStencil(EngineRuntime.Current.TemplateScene);
        controller._grabbableImage = template.Root;
        return template;
    }

    public static StencilTemplate BuildStencil(EngineScene templates)
    {
        var holder = new GameObject("Stencil Templates", templates);
        var root = new GameObject(StencilRootName, templates);
        root.Transform.SetParent(holder.Transform, false);
        var stabilizer = root.AddComponent<AnchorStabilizer>();
        stabilizer.contentRoot = root.Transform;
        stabilizer.Enabled = false;
        var grab = root.AddComponent<XRGrabInteractable>();
        grab.targetTransform = root.Transform;

        var surface = new GameObject(SurfaceName, templates);
        surface.Transform.SetParent(root.Transform, false);
        surface.AddComponent<MeshFilter>();
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(Shader.Stencil)!) { Name = "Stencil" };
        surface.AddComponent<MeshCollider>();
        var plane = surface.AddComponent<ProceduralPlane>();
        var resize = surface.AddComponent<ResizeController>();
        var stencil = surface.AddComponent<StencilController>();

        var hover = Outline(HoverOutlineName, surface.Transform, plane, HoverOutlineColour, -0.001f);
        var selected = Outline(SelectedOutlineName, surface.Transform, plane, SelectedOutlineColour, -0.0015f);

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
        var adjust = new GameObject(PositionAdjustmentName, templates);
        adjust.Transform.SetParent(root.Transform, false);

        stencil._rootObject = root;
        stencil._grabInteractable = grab;
        stencil._anchorStabilizer = stabilizer;
        stencil._resizeController = resize;
        stencil._hoverStencilOutline = hover;
        stencil._selectedStencilOutline = selected;
        stencil._bendRingsContainer = rings;
        stencil._horizontalBendRingController = horizontal.AddComponent<BendRingController>();
        stencil._verticalBendRingController = vertical.AddComponent<BendRingController>();
        stencil.RotationAxisDisplay = rotation;
        stencil._controllerPositionAdjustmentManager = adjust.AddComponent<ControllerPositionAdjustmentManager>();

        var bindings = root.AddComponent<StencilInputBindings>();
        bindings.grab = grab;
        bindings.stencil = stencil;

        var menu = BuildControlsMenu(holder.Transform);
        stencil._controlsMenuPrefab = menu;
        return new StencilTemplate { Root = root, Stencil = stencil, ControlsMenu = menu };
    }

    private static GameObject Outline(string name, Transform parent, ProceduralPlane plane, Color colour, float z)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        go.AddComponent<MeshFilter>();
        var material = new Material(Shader.Find(Shader.UnlitColor)!) { Name = name };
        material.SetColor("_Color", colour);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<StencilOutline>().plane = plane;
        go.SetActive(false);
        return go;
    }

    private static GameObject BuildControlsMenu(Transform holder)
    {
        var root = GameObject.CreateUI(ControlsMenuName, holder);
        var rt = root.RectTransform!;
        rt.SizeDelta = MenuSize;
        rt.LocalScale = new Vector3(MenuUnitScale);
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        root.AddComponent<CanvasRaycaster>();
        root.AddComponent<Image>().Color = UiBuilder.PanelColour;
        var controls = root.AddComponent<DetailedControlsMenuController>();

        controls._stencilNameLabel = UiBuilder.Text(StencilNameLabelName, UiBuilder.Stretched("Header", rt, 20f, MenuSize.Y - 100f, 20f, 10f), "", 40f);

        var pages = UiBuilder.Stretched(PagesName, rt, 20f, 330f, 20f, 110f);
        for (int i = 0; i < PageButtons.Length; i++)
        {
            var (name, page) = PageButtons[i];
            var button = UiBuilder.Button(UiBuilder.Rect(name, pages, new Vector2(0.5f, 1f), new Vector2(480f, 56f), new Vector2(0f, -i * 64f)), name, 30f, accent: false);
            var applier = button.GameObject.AddComponent<ControlsPageButton>();
            applier.menu = controls;
            applier.page = page;
            button.OnClick.AddListener(applier.Apply);
        }

        var occlusion = UiBuilder.Rect(HandOcclusionToggleName, rt, new Vector2(0.5f, 0f), new Vector2(480f, 56f), new Vector2(0f, 250f));
        var occlusionImage = occlusion.GameObject.AddComponent<Image>();
        occlusionImage.Color = UiBuilder.TabNormal;
        UiBuilder.Text("Label", occlusion, "Hand occlusion", 28f);
        var toggle = occlusion.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = occlusionImage;
        toggle.IsOn = false;
        toggle.OnValueChanged.AddListener(controls.ToggleHandOcclusion);

        var save = UiBuilder.Button(UiBuilder.Rect(SaveButtonName, rt, new Vector2(0.5f, 0f), new Vector2(480f, 64f), new Vector2(0f, 170f)), "Save placement", 32f);
        save.OnClick.AddListener(controls.SaveStencilClicked);

        var alert = UiBuilder.Text(PositionSavedAlertName, UiBuilder.Rect(PositionSavedAlertName + " Area", rt, new Vector2(0.5f, 0f), new Vector2(480f, 40f), new Vector2(0f, 125f)), "Position saved", 26f);
        alert.GameObject.SetActive(false);
        controls._positionSavedSuccessAlert = alert.GameObject;

        var delete = UiBuilder.Button(UiBuilder.Rect(DeleteButtonName, rt, new Vector2(0.5f, 0f), new Vector2(480f, 56f), new Vector2(0f, 40f)), "Delete", 28f, accent: false);
        var confirmation = UiBuilder.Rect(DeleteConfirmationName, rt, new Vector2(0.5f, 0.5f), new Vector2(480f, 200f), Vector2.Zero).GameObject;
        confirmation.AddComponent<Image>().Color = UiBuilder.ModalColour;
        UiBuilder.Text("Title", confirmation.Transform, "Delete this stencil?", 32f);
        confirmation.SetActive(false);
        var deleter = delete.GameObject.AddComponent<DeleteStencilController>();
        deleter._stencilControlsPanel = root;
        deleter._deleteConfirmationPanel = confirmation;
        delete.OnClick.AddListener(deleter.DeleteButtonClicked);
        return root;
    }
}
