using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Builds the stencil's resize handles and rotation rings, and names the keys of the scale buttons.</summary>
public static class StencilGizmos
{
    /// <summary>Keyboard keys that stand for the controllers' scale buttons on the desktop (+ / − right, ] / [ left).</summary>
    public const string RightIncreaseScaleKey = "equals";
    public const string RightDecreaseScaleKey = "minus";
    public const string LeftIncreaseScaleKey = "rightBracket";
    public const string LeftDecreaseScaleKey = "leftBracket";

    public const string ResizeHandlesName = "Resize Handles";
    public const string ResizeHandleName = "Resize Handle ";
    public const string RingName = " Rotation Ring";

    /// <summary>The handles' parent is a tenth of the surface's parent scale, so ten half-extents reach the corner.</summary>
    public const float HandlesScale = 0.1f;

    /// <summary>Handle mesh in the handles' frame (before the handle's own size).</summary>
    public static readonly Vector3 HandleMeshSize = new(0.6f, 0.6f, 0.2f);

    public const float RingRadius = 0.5f;
    public const float RingTube = 0.008f;
    public const float RingPickTube = 0.03f;

    public static readonly Color RingHighlight = new(1f, 0.85f, 0.2f, 1f);

    private static Material GizmoMaterial(string name, Color colour, bool transparent)
    {
        // Drawn after the stencil and without a depth test: a handle or ring on the stencil's plane stays in view.
        var m = new Material(Shader.Find(Shader.UnlitColor)!)
        {
            Name = name,
            RenderQueue = RenderQueue.Transparent + 10,
            Blend = transparent ? BlendMode.Alpha : BlendMode.Opaque,
        };
        m.Cull = CullMode.Off;
        m.DepthTest = CompareFunction.Always;
        m.Color = colour;
        return m;
    }

    /// <summary>The resize tools: the controller on a child of <paramref name="root"/> and its four corner handles.</summary>
    public static ResizeController BuildResizeTools(Transform root, GameObject surface, MeshRenderer surfaceRenderer, StencilController stencil)
    {
        var holder = new GameObject(ResizeHandlesName, root.GameObject.Scene);
        holder.Transform.SetParent(root, false);
        holder.Transform.LocalScale = new Vector3(HandlesScale);
        var resize = holder.AddComponent<ResizeController>();
        resize.Stencil = surface;
        resize.stencilRenderer = surfaceRenderer;
        resize._stencilController = stencil;
        var actions = ResizeInputActions.Current;
        resize._rightIncreaseScaleAction = actions.RightIncrease;
        resize._rightDecreaseScaleAction = actions.RightDecrease;
        resize._leftIncreaseScaleAction = actions.LeftIncrease;
        resize._leftDecreaseScaleAction = actions.LeftDecrease;

        var mesh = PrimitiveMeshes.Handle(HandleMeshSize);
        var material = GizmoMaterial("Resize Handle", new Color(1f, 1f, 1f, 0.8f), transparent: true);
        foreach (var corner in Enum.GetValues<UIPosition>())
        {
            var go = new GameObject(ResizeHandleName + corner, root.GameObject.Scene) { Layer = XRBaseInteractable.GizmoLayer };
            go.Transform.SetParent(holder.Transform, false);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            go.AddComponent<BoxCollider>().Size = HandleMeshSize;
            var grab = go.AddComponent<XRGrabInteractable>();
            grab.trackRotation = false;
            grab.trackScale = false;
            go.AddComponent<XYGrabTransformer>();
            var resizer = go.AddComponent<Resizer>();
            resizer._grabInteractable = grab;
            resizer.resizeController = resize;
            resizer.uiPosition = corner;
            resizer.Stencil = surface;
            resizer.StencilRenderer = surfaceRenderer;
        }
        // A new stencil keeps its image's proportions until the user turns the lock off on its Scale page.
        resize.UpdateLockAspectRatio(true);
        return resize;
    }

    /// <summary>The three rotation rings (X red, Y green, Z blue) under the rotation-axis display, sized by the stencil.</summary>
    public static GizmoRingRotator[] BuildRotationRings(GameObject display, GameObject target, Transform surface)
    {
        var sizer = display.AddComponent<ScaleWithTransform>();
        sizer.reference = surface;
        var ring = PrimitiveMeshes.Torus(RingRadius, RingTube, 96, 10);
        var pick = PrimitiveMeshes.Torus(RingRadius, RingPickTube, 48, 8);
        var arrow = PrimitiveMeshes.Arrow(0.07f, 0.006f, 0.035f, 0.02f);
        var highlight = GizmoMaterial("Ring Highlight", RingHighlight, transparent: false);
        (GizmoRingRotator.Axis Axis, Quaternion Turn, Color Colour)[] rings =
        [
            (GizmoRingRotator.Axis.X, MathUtil.AngleAxis(90f, Vector3.UnitY), new Color(0.95f, 0.3f, 0.3f, 1f)),
            (GizmoRingRotator.Axis.Y, MathUtil.AngleAxis(90f, Vector3.UnitX), new Color(0.35f, 0.9f, 0.35f, 1f)),
            (GizmoRingRotator.Axis.Z, Quaternion.Identity, new Color(0.35f, 0.55f, 1f, 1f)),
        ];
        var result = new GizmoRingRotator[rings.Length];
        for (int i = 0; i < rings.Length; i++)
        {
            var (axis, turn, colour) = rings[i];
            var go = new GameObject(axis + RingName, display.Scene) { Layer = XRBaseInteractable.GizmoLayer };
            go.Transform.SetParent(display.Transform, false);
            go.Transform.LocalRotation = turn;
            var normal = GizmoMaterial(axis + " Ring", colour, transparent: false);
            go.AddComponent<MeshFilter>().SharedMesh = ring;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = normal;
            go.AddComponent<MeshCollider>().SharedMesh = pick;
            // A direction mark on the ring: the way a positive turn goes.
            var mark = new GameObject(axis + " Ring Arrow", display.Scene) { Layer = XRBaseInteractable.GizmoLayer };
            mark.Transform.SetParent(go.Transform, false);
            mark.Transform.LocalPosition = new Vector3(RingRadius, 0f, 0f);
            mark.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            mark.AddComponent<MeshFilter>().SharedMesh = arrow;
            var markRenderer = mark.AddComponent<MeshRenderer>();
            markRenderer.SharedMaterial = normal;
            var grab = go.AddComponent<XRGrabInteractable>();
            grab.trackPosition = false;
            grab.trackRotation = false;
            grab.trackScale = false;
            var rotator = go.AddComponent<GizmoRingRotator>();
            rotator.grabInteractable = grab;
            rotator.targetObject = target;
            rotator.axisToAffect = axis;
            rotator._meshRenderers = [renderer, markRenderer];
            rotator._defaultMaterial = normal;
            rotator._highlightMaterial = highlight;
            result[i] = rotator;
        }
        return result;
    }
}
