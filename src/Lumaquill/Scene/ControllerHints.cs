using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

using EngineScene = Lumaquill.Engine.Core.Scene;

/// <summary>Builds the hint manager and, per controller family, the hints that ride beside each controller.</summary>
public static class ControllerHints
{
    public const string ManagerName = "Controller UI Manager";
    public const string PlacementMarkerName = "Controller Placement Marker";

    /// <summary>Metres per canvas unit of a hint.</summary>
    public const float HintUnitScale = 0.00013f;

    public static readonly Vector2 HintSize = new(420f, 110f);

    /// <summary>Above and ahead of the controller, so that the hint stays in view while the controller points.</summary>
    public static readonly Vector3 HintOffset = new(0f, 0.03f, 0.07f);

    public static readonly (SupportedControllerTypes Type, string Name)[] Families =
    [
        (SupportedControllerTypes.Quest2, "Quest 2 Touch"),
        (SupportedControllerTypes.TouchPro, "Touch Pro"),
        (SupportedControllerTypes.TouchPlus, "Touch Plus"),
    ];

    // Per group: the right hand's text, then the left hand's (empty: no hint on that hand).
    private static readonly (string Group, string Right, string Left)[] Texts =
    [
        ("Basic", "Trigger: select", "Menu: main menu"),
        ("Surface Detection", "Trigger: pick a surface", ""),
        ("Controller Placement", "Hold trigger: place at the controller", ""),
        ("Free Placement", "Grip: grab and move the stencil", "Grip: grab and move the stencil"),
        ("Shape", "Stick: bend", "Stick: bend"),
        ("Rotation", "Stick: turn", "Stick: turn"),
        ("Scale", "Stick up / down: size", "Stick up / down: size"),
        ("Adjustment", "Stick: move   A / B: depth", "Stick: move   X / Y: depth"),
        ("Drawing", "Stick: opacity   Hold B: hide", "Stick: opacity"),
    ];

    public static DeviceAgnosticControllerUIManager Build(EngineScene scene, Transform left, Transform right)
    {
        var go = new GameObject(ManagerName, scene);
        var manager = go.AddComponent<DeviceAgnosticControllerUIManager>();
        var visualizer = go.AddComponent<ControllerBasedPlacementVisualizer>();
        visualizer._controllerUIManager = manager;
        visualizer._rightSelectActionProperty = StencilInputActions.Current.RightSelect;
        foreach (var (type, name) in Families)
        {
            var handlerObject = new GameObject(name + " Hints", scene);
            handlerObject.Transform.SetParent(go.Transform, false);
            var handler = handlerObject.AddComponent<ControllerUIHandler>();
            var rightHints = HandCanvas(name + " Right Hints", right);
            var leftHints = HandCanvas(name + " Left Hints", left);
            List<GameObject?>[] groups =
            [
                handler.basicUI, handler.surfaceDetectionUI, handler.controllerPlacementUI, handler.freePlacementUI, handler.shapeUI,
                handler.rotationUI, handler.scaleUI, handler.adjustmentUI, handler.drawingUI,
            ];
            for (int i = 0; i < Texts.Length; i++)
            {
                var (group, rightText, leftText) = Texts[i];
                groups[i].Add(Hint(group, rightHints, name, rightText));
                if (leftText.Length > 0) groups[i].Add(Hint(group, leftHints, name, leftText));
            }
            var marker = new GameObject(name + " " + PlacementMarkerName, scene);
            marker.Transform.SetParent(right, false);
            // About arm's length ahead of the controller, so a placed stencil is not right at the eyes.
            marker.Transform.LocalPosition = new Vector3(0f, 0f, 0.35f);
            MarkerDot(marker.Transform);
            marker.SetActive(false);
            handler.controllerPlacementMarker = marker;
            handler.DisableAllUI();
            manager._controllerUIHandlerMappings.Add(new ControllerUIHandlerMapping { controllerType = type, uiHandler = handler });
        }
        return manager;
    }

    // A small accent square standing for where the stencil will go.
    private static void MarkerDot(Transform marker)
    {
        var go = GameObject.CreateUI("Marker Dot", marker);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(100f, 60f);
        rt.LocalScale = new Vector3(HintUnitScale);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        go.AddComponent<Image>().Color = new Color(1f, 0.62f, 0.18f, 0.8f);
    }

    private static RectTransform HandCanvas(string name, Transform hand)
    {
        var go = GameObject.CreateUI(name, hand);
        var rt = go.RectTransform!;
        rt.SizeDelta = HintSize;
        rt.LocalScale = new Vector3(HintUnitScale);
        rt.LocalPosition = HintOffset;
        // No raycaster: hints never take the pointer.
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        return rt;
    }

    private static GameObject Hint(string group, RectTransform canvas, string family, string text)
    {
        var rt = ViewKit.Stretched(group, canvas);
        // Shown together with the free-placement hint, so it stands above it.
        if (group == "Controller Placement") rt.Stretch(0f, HintSize.Y + 8f, 0f, -HintSize.Y - 8f);
        rt.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.7f);
        var label = UiBuilder.Text("Text", ViewKit.Stretched("Text Area", rt, 10f, 6f, 10f, 6f), family + "\n" + text, 30f);
        label.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }
}
