using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

using EngineScene = Lumaquill.Engine.Core.Scene;

/// <summary>
/// What each controller carries for surface picking: its controller model, the per-model ray origin and attach
/// point, the ray's line visual and attach controller, and a cursor; and the scene's one picking visualizer.
/// </summary>
internal static class SurfacePickingRig
{
    public const string VisualizerName = "Ray Hit Visualizer";
    public const string CursorName = "Ray Hit Cursor";
    public const string RayOriginName = "Ray Origin";
    public const string AttachName = "Attach";
    public const string ControllerModelName = "Controller Model";

    public static readonly Color CursorColour = new(1f, 1f, 1f, 0.9f);

    public static RayHitVisualizer Build(EngineScene scene, (GameObject Controller, NearFarInteractor Interactor, Handedness Hand) left,
        (GameObject Controller, NearFarInteractor Interactor, Handedness Hand) right, StencilInputActions actions)
    {
        new GameObject("OVRManager", scene).AddComponent<OVRManager>();
        var cursor = BuildCursorTemplate();
        var visualizer = new GameObject(VisualizerName, scene).AddComponent<RayHitVisualizer>();
        visualizer._leftRayHitIndicatorManager = Equip(left.Controller, left.Interactor, left.Hand, cursor);
        visualizer._rightRayHitIndicatorManager = Equip(right.Controller, right.Interactor, right.Hand, cursor);
        visualizer._rightSelectActionProperty = actions.RightSelect;
        visualizer._lefttSelectActionProperty = actions.LeftSelect;
        return visualizer;
    }

    // A ring facing +z: the cursor looks along the surface normal towards the user.
    private static GameObject BuildCursorTemplate()
    {
        var go = new GameObject(CursorName, EngineRuntime.Current.TemplateScene);
        go.AddComponent<MeshFilter>().SharedMesh = FlatRing(0.5f, 1f);
        var material = new Material(Shader.Find(Shader.UnlitColor)!)
        {
            Name = CursorName,
            // Over the stencil, under the gizmos and the menus: a handle or a button under the ray keeps its own look.
            RenderQueue = RenderQueue.Transparent + 5,
            Blend = BlendMode.Alpha,
        };
        material.Cull = CullMode.Off;
        material.DepthTest = CompareFunction.Always;
        material.Color = CursorColour;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        // Full size at the indicator's range (10 m): 0.3 m across there, 3 cm at arm's length.
        go.Transform.LocalScale = new Vector3(0.15f);
        return go;
    }

    /// <summary>A ring without the baked light of the solid primitives: a marker shows its colour as it is.</summary>
    public static Mesh FlatRing(float inner, float outer)
    {
        var mesh = PrimitiveMeshes.Ring(inner, outer, 40);
        mesh.SetColors(Enumerable.Repeat(new Color32(255, 255, 255, 255), mesh.Colors32.Length).ToArray());
        return mesh;
    }

    private static RayHitIndicatorManager Equip(GameObject controller, NearFarInteractor interactor, Handedness hand, GameObject cursor)
    {
        var scene = controller.Scene;
        var model = new GameObject(ControllerModelName, scene);
        model.Transform.SetParent(controller.Transform, false);
        var helper = model.AddComponent<OVRControllerHelper>();
        helper.m_controller = hand;

        var rayOrigin = new GameObject(RayOriginName, scene);
        rayOrigin.Transform.SetParent(controller.Transform, false);
        var attachPoint = new GameObject(AttachName, scene);
        attachPoint.Transform.SetParent(controller.Transform, false);
        interactor.rayOriginTransform = rayOrigin.Transform;

        var lookup = controller.AddComponent<GetAttachTransformForController>();
        lookup._ovrControllerHelper = helper;
        // Every model's ray leaves the controller's front here; the lists still name each model, as the runtime's do.
        for (int type = ControllerTypes.QuestAndRiftS; type <= ControllerTypes.TouchPlus; type++)
        {
            lookup._rayOriginTransformMappings.Add(new ControllerTransformMapping(type, rayOrigin.Transform));
            lookup._attachTransformMappings.Add(new ControllerTransformMapping(type, attachPoint.Transform));
        }
        lookup.BuildMaps();

        var line = controller.AddComponent<LineRenderer>();
        var visual = controller.AddComponent<CurveVisualController>();
        visual.lineRenderer = line;
        visual.curveVisualObject = interactor;
        var follow = new GameObject("Attach Controller", scene);
        follow.Transform.SetParent(controller.Transform, false);
        var attach = follow.AddComponent<InteractionAttachController>();

        var indicator = controller.AddComponent<RayHitIndicatorManager>();
        indicator.rayHitIndicatorPrefab = cursor;
        indicator.curveVisualController = visual;
        indicator._ovrControllerHelper = helper;
        indicator._interactionAttachController = attach;
        indicator._getAttachTransformForController = lookup;
        return indicator;
    }
}
