/*
 * Assembles the three gizmos under one root object and returns the GizmoController that holds
 * them. Build makes the rotation, translation and scaling groups in turn, gives each axis its
 * meshes, colliders, handle component and materials, then passes the groups to the controller and
 * switches them off. Small helpers make the materials, child objects and renderers, while HalfRing
 * and Offset shape the meshes that need more than a ready primitive. Within a gizmo the axes share
 * meshes and differ by rotation, but each handle has its own materials.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>
/// Builds the desktop transform gizmos (rotate, move, scale) with their handles, all drawn over the scene on the
/// gizmo layer, and the follower that puts them on the selected stencil. R, T and Z show them.
/// </summary>
public static class TransformGizmoRig
{
    public const string ControllerName = "Transform Gizmos";
    public const string RotationName = "Rotation Gizmo";
    public const string TranslationName = "Translation Gizmo";
    public const string ScalingName = "Scaling Gizmo";
    public const string SweptName = "Rotation Swept Angle";
    public const string DegreesName = "Rotation Degrees";

    /// <summary>
    /// The rotation group's scale applies to the ring radius, so as built a ring measures 0.6 * 0.5
    /// = 0.3 in the root's units.
    /// </summary>
    public const float RingRadius = 0.6f;
    public const float RotationScale = 0.5f;

    /// <summary>Translation and scaling gizmos are this many times a hundredth of their distance: 0.2 m at 1 m.</summary>
    public const float ScreenSizeScale = 20f;

    private static readonly Color Red = new(0.95f, 0.25f, 0.25f, 1f);
    private static readonly Color Green = new(0.3f, 0.9f, 0.3f, 1f);
    private static readonly Color Blue = new(0.3f, 0.5f, 1f, 1f);
    private static readonly Color Hover = new(1f, 0.9f, 0.2f, 1f);

    /// <summary>
    /// Each call makes a new material, so changing one handle's colour leaves the others alone. The
    /// colour's alpha counts only when transparent is true, since that selects alpha blending. With
    /// culling off, both sides of a face are drawn.
    /// </summary>
    private static Material Unlit(string name, Color colour, bool transparent = false)
    {
        var m = new Material(Shader.Find(Shader.UnlitColor)!)
        {
            Name = name,
            Blend = transparent ? BlendMode.Alpha : BlendMode.Opaque,
            Cull = CullMode.Off,
        };
        m.Color = colour;
        return m;
    }

    /// <summary>
    /// Puts the child in its parent's scene and on the gizmo layer. SetParent with false keeps the
    /// fresh local pose, so the child starts at the parent's origin, unturned, and callers set only
    /// what differs.
    /// </summary>
    private static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name, parent.GameObject.Scene) { Layer = XRBaseInteractable.GizmoLayer };
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Assigns the mesh as shared, so one mesh can serve all three axes. No material is set here;
    /// the handles carry the default and hover ones.
    /// </summary>
    private static MeshRenderer Draw(GameObject go, Mesh mesh)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return r;
    }

    public static GizmoController Build(Lumaquill.Engine.Core.Scene scene)
    {
        // Index 0, 1, 2 means X, Y, Z in the axis table, in both tables of turns and in the
        // switches that choose a handle type. Keep them in the same order, or a red arrow would
        // carry another axis's handle.
        var root = new GameObject(ControllerName, scene) { Layer = XRBaseInteractable.GizmoLayer };
        var clicked = Unlit("Gizmo Clicked", new Color(1f, 0.75f, 0.1f, 0.55f), transparent: true);
        var transparent = Unlit("Gizmo Transparent", new Color(0.8f, 0.8f, 0.8f, 0.18f), transparent: true);
        (Color Colour, string Axis)[] axes = [(Red, "X"), (Green, "Y"), (Blue, "Z")];

        // Rotation: per axis a ring whose local up is the axis, in two halves; the first half is the handle.
        var rotationGo = Child(RotationName, root.Transform);
        rotationGo.Transform.LocalScale = new Vector3(RotationScale);
        var rotation = rotationGo.AddComponent<Rotation>();
        rotation.m_gizmoTransparentMaterial = Unlit("Gizmo Back Half", new Color(0.7f, 0.7f, 0.7f, 0.12f), transparent: true);
        // The tube drawn has a radius of 0.012 and the one for picking 0.05, so the pointer may
        // miss the thin ring by a little and still hit. After the group's scale of 0.5, the
        // picking tube reaches 0.025 from the ring's centre line.
        var halfRing = HalfRing(RingRadius, 0.012f, 0.05f, out var pick);
        // The half ring is built about +Y, so each turn carries Y onto the ring's axis: -90° about
        // Z takes it to +X, and 90° about X takes it to +Z.
        Quaternion[] ringTurns = [MathUtil.AngleAxis(-90f, Vector3.UnitZ), Quaternion.Identity, MathUtil.AngleAxis(90f, Vector3.UnitX)];
        for (int i = 0; i < 3; i++)
        {
            var ring = Child(axes[i].Axis + " Ring", rotationGo.Transform);
            ring.Transform.LocalRotation = ringTurns[i];
            var first = Child(axes[i].Axis + " Ring Front", ring.Transform);
            var firstRenderer = Draw(first, halfRing);
            first.AddComponent<MeshCollider>().SharedMesh = pick;
            var second = Child(axes[i].Axis + " Ring Back", ring.Transform);
            var secondRenderer = Draw(second, halfRing);
            // The back half is the same mesh turned half a turn about the ring's axis.
            second.Transform.LocalRotation = MathUtil.AngleAxis(180f, Vector3.UnitY);
            // One handle serves the whole ring. It sits on the front half and reaches the back
            // half through that half's renderer.
            RotationHandle handle = i switch { 0 => first.AddComponent<RotationX>(), 1 => first.AddComponent<RotationY>(), _ => first.AddComponent<RotationZ>() };
            handle.m_otherHalf = secondRenderer;
            // Seen along its axis the whole ring shows: the second half hands its events to the ring's handle.
            second.AddComponent<MeshCollider>().SharedMesh = pick;
            var forward = second.AddComponent<GizmoTransformsWrapper>();
            forward.behaviour = handle;
            second.AddComponent<GizmoBigger>().wrapper = forward;
            handle.m_defaultMaterial = Unlit(axes[i].Axis + " Ring", axes[i].Colour);
            handle.m_hoveredMaterial = Unlit(axes[i].Axis + " Ring Hover", Hover);
            firstRenderer.SharedMaterial = handle.m_defaultMaterial;
        }
        // The two children get no mesh or renderer here; the controller receives their parent as
        // m_objectWithMeshes.
        var swept = Child(SweptName, rotationGo.Transform);
        Child("Swept Front", swept.Transform);
        Child("Swept Back", swept.Transform);
        // The label hangs from the root and not from the rotation group, so the group's scale of
        // 0.5 does not shrink it.
        var labelGo = Child(DegreesName, root.Transform);
        var label = labelGo.AddComponent<WorldText>();
        label.CharacterSize = 0.05f;
        label.Text = "0°";

        // Translation: an arrow per axis, along the target's own axes.
        var translationGo = Child(TranslationName, root.Transform);
        // This is only the constant factor: the hundredth of the distance is not applied here, so
        // the group is built at scale 20. The sizes below are in units of the group before that
        // scale.
        translationGo.Transform.LocalScale = new Vector3(ScreenSizeScale);
        var translation = translationGo.AddComponent<Translation>();
        var arrow = PrimitiveMeshes.Arrow(1f, 0.025f, 0.22f, 0.08f, 16);
        // These turns carry +Z, the direction the arrows and shafts point in, onto X, Y and Z: 90°
        // about Y takes it to +X, and -90° about X takes it to +Y. The scaling shafts use the same
        // table.
        Quaternion[] arrowTurns = [MathUtil.AngleAxis(90f, Vector3.UnitY), MathUtil.AngleAxis(-90f, Vector3.UnitX), Quaternion.Identity];
        for (int i = 0; i < 3; i++)
        {
            var go = Child(axes[i].Axis + " Arrow", translationGo.Transform);
            go.Transform.LocalRotation = arrowTurns[i];
            Draw(go, arrow);
            var box = go.AddComponent<BoxCollider>();
            // The box covers z from 0.6 - 0.4 = 0.2 to 1.0. Starting 0.2 out keeps the three boxes
            // apart near the centre, where each reaches only 0.08 to the side.
            box.Center = new Vector3(0f, 0f, 0.6f);
            box.Size = new Vector3(0.16f, 0.16f, 0.8f);
            TranslationHandle handle = i switch { 0 => go.AddComponent<TranslationX>(), 1 => go.AddComponent<TranslationY>(), _ => go.AddComponent<TranslationZ>() };
            handle.m_defaultMaterial = Unlit(axes[i].Axis + " Arrow", axes[i].Colour);
            handle.m_hoveredMaterial = Unlit(axes[i].Axis + " Arrow Hover", Hover);
        }

        // Scaling: per axis a shaft (stretched while dragging) with a cap, and a cube in the middle for all axes.
        var scalingGo = Child(ScalingName, root.Transform);
        scalingGo.Transform.LocalScale = new Vector3(ScreenSizeScale);
        var scaling = scalingGo.AddComponent<Scaling>();
        // The shift by half the length puts the shaft's inner end at the origin, so stretching it
        // along z moves only the outer end.
        var shaftMesh = Offset(PrimitiveMeshes.Handle(new Vector3(0.03f, 0.03f, 1f)), new Vector3(0f, 0f, 0.5f));
        var capMesh = PrimitiveMeshes.Handle(new Vector3(0.12f, 0.12f, 0.12f));
        for (int i = 0; i < 3; i++)
        {
            var shaft = Child(axes[i].Axis + " Scale Shaft", scalingGo.Transform);
            shaft.Transform.LocalRotation = arrowTurns[i];
            Draw(shaft, shaftMesh);
            var box = shaft.AddComponent<BoxCollider>();
            // Covers z from 0.1 to 1.0 and 0.07 to each side, so the boxes of two axes do not meet
            // at the centre.
            box.Center = new Vector3(0f, 0f, 0.55f);
            box.Size = new Vector3(0.14f, 0.14f, 0.9f);
            // As a child of the shaft, the cap takes its turn and moves outward when the shaft is
            // stretched. At z = 1 it sits on the shaft's outer end.
            var cap = Child(axes[i].Axis + " Scale Cap", shaft.Transform);
            cap.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            Draw(cap, capMesh);
            ScalingHandle handle = i switch { 0 => shaft.AddComponent<ScalingX>(), 1 => shaft.AddComponent<ScalingY>(), _ => shaft.AddComponent<ScalingZ>() };
            handle.m_defaultMaterial = Unlit(axes[i].Axis + " Scale", axes[i].Colour);
            handle.m_hoveredMaterial = Unlit(axes[i].Axis + " Scale Hover", Hover);
        }
        var all = Child("All Axes Scale", scalingGo.Transform);
        Draw(all, PrimitiveMeshes.Handle(new Vector3(0.14f, 0.14f, 0.14f)));
        var allHandle = all.AddComponent<ScalingAll>();
        allHandle.m_defaultMaterial = Unlit("All Axes Scale", new Color(0.9f, 0.9f, 0.9f, 1f));
        allHandle.m_hoveredMaterial = Unlit("All Axes Scale Hover", Hover);
        // The small cube is hard to hit: a larger collider around it hands its events to the handle.
        var bigger = Child("All Axes Scale Picker", all.Transform);
        // The box reaches 0.15 from the centre, against 0.07 for the cube that is drawn.
        bigger.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var wrapper = bigger.AddComponent<GizmoTransformsWrapper>();
        wrapper.behaviour = allHandle;
        bigger.AddComponent<GizmoBigger>().wrapper = wrapper;

        var controller = root.AddComponent<GizmoController>();
        controller.m_rotation = rotation;
        controller.m_translation = translation;
        controller.m_scaling = scaling;
        controller.m_rotationAppendix = rotationGo.Transform;
        controller.m_objectWithMeshes = swept.Transform;
        controller.m_degreesText = label;
        controller.m_clickedMaterial = clicked;
        controller.m_transparentMaterial = transparent;
        // The follower and the controller sit on the root, which stays active. Only the three
        // groups below it are switched off, so both components can go on running while no gizmo
        // shows.
        root.AddComponent<GizmoTargetFollower>().controller = controller;
        // Hidden until a key shows one.
        rotationGo.SetActive(false);
        translationGo.SetActive(false);
        scalingGo.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Changes the mesh it is given and returns that same mesh, so pass one that nothing else uses.
    /// The moved array is assigned back to the mesh explicitly. Normals need no change, as a shift
    /// does not turn them.
    /// </summary>
    private static Mesh Offset(Mesh mesh, Vector3 by)
    {
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += by;
        mesh.Vertices = v;
        return mesh;
    }

    /// <summary>Half a torus about +Y in the X–Z plane (from +X through +Z to −X), and a fatter one to pick it by.</summary>
    private static Mesh HalfRing(float radius, float tube, float pickTube, out Mesh pick)
    {
        // The picking mesh is coarser as well as fatter: 24 * 6 * 2 = 288 triangles, against 64 *
        // 8 * 2 = 1024 for the one drawn.
        pick = Tube(radius, pickTube, 24, 6);
        return Tube(radius, tube, 64, 8);

        static Mesh Tube(float radius, float tube, int segments, int sides)
        {
            var vertices = new List<Vector3>();
            var normals = new List<Vector3>();
            var triangles = new List<int>();
            // Both loops include their upper bound. Along the arc this adds the closing row at -X;
            // around the tube it repeats the first vertex at the seam. The drawn mesh thus has 65
            // * 9 = 585 vertices. The two ends of the tube get no caps.
            for (int i = 0; i <= segments; i++)
            {
                float u = MathF.PI * i / segments;
                var radial = new Vector3(MathF.Cos(u), 0f, MathF.Sin(u));
                for (int j = 0; j <= sides; j++)
                {
                    float v = MathF.Tau * j / sides;
                    // radial and Y are perpendicular unit vectors, so n has length 1 and serves
                    // both as the normal and as the offset from the centre line. At u = 0 with a
                    // tube of 0.012, v = 0 gives the vertex (0.612, 0, 0), and a quarter turn
                    // gives (0.6, 0.012, 0).
                    var n = radial * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                    vertices.Add(radial * radius + n * tube);
                    normals.Add(n);
                }
            }
            // A row holds sides + 1 vertices because of the repeated one, and the index arithmetic
            // depends on that.
            int stride = sides + 1;
            for (int i = 0; i < segments; i++)
                for (int j = 0; j < sides; j++)
                {
                    // a and d are the same place on neighbouring rows, and each cell between them
                    // becomes two triangles. With 8 sides the first cell has a = 0 and d = 9,
                    // giving (0, 9, 10) and (0, 10, 1). The largest index is 64 * 9 + 8 = 584, the
                    // last vertex.
                    int a = i * stride + j, d = (i + 1) * stride + j;
                    triangles.AddRange([a, d, d + 1, a, d + 1, a + 1]);
                }
            var mesh = new Mesh("Half Ring");
            mesh.SetVertices(vertices);
            mesh.SetNormals(normals);
            mesh.SetTriangles(triangles, 0);
            return mesh;
        }
    }
}
