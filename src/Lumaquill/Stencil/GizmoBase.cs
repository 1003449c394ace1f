/*
 * Holds the drag state and the material handling that concrete gizmos build on. Initialize
 * supplies the target and the two shared materials; handles join through Register, and Hover and
 * ResetAllMaterials find them by the same index. Material changes made here go through Show, which
 * gives each renderer its own cached copy. Subclasses set m_isDragging, extend EndDrag for their
 * own cleanup and call RaiseDragCompleted when a drag finishes.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

/// <summary>What the three gizmos share: target, materials, size, drag state and the handles' renderers.</summary>
public abstract class GizmoBase : Behaviour
{
    public const int HandleQueue = 3001;
    public const int SweptMeshQueue = 3002;
    public const int LabelQueue = 3003;

    public Transform? m_target;
    public Material? m_clickedMaterial;
    public Material? m_transparentMaterial;
    public float m_gizmoSize = 1f;
    public float m_initialScale = 1f;
    public bool m_isDragging;
    public Vector2 m_initialMousePosition;
    public Vector2 m_lastProjectedMousePosition;

    [NotCloned] protected readonly Dictionary<int, Renderer> m_renderers = new();
    [NotCloned] protected readonly Dictionary<int, Material> m_defaultMaterials = new();
    [NotCloned] protected readonly Dictionary<int, Material> m_hoveredMaterials = new();

    // One material copy per renderer and source, so that a handle's queue never changes another's.
    [NotCloned] private readonly Dictionary<(Renderer, Material, int), Material> _copies = new();

    public bool IsDragging => m_isDragging;

    public virtual void Initialize(Transform target, Material clicked, Material transparent)
    {
        m_target = target;
        m_clickedMaterial = clicked;
        m_transparentMaterial = transparent;
        m_initialScale = Transform.LocalScale.X;
    }

    public void Register(int index, Renderer renderer, Material defaultMaterial, Material hovered)
    {
        // The three entries share one index, so a renderer found in m_renderers has both its
        // materials and Hover can index them without a check. Registering an index again replaces
        // all three.
        m_renderers[index] = renderer;
        m_defaultMaterials[index] = defaultMaterial;
        m_hoveredMaterials[index] = hovered;
        Show(renderer, defaultMaterial);
    }

    protected void Show(Renderer? renderer, Material? material, int queue = HandleQueue)
    {
        if (!renderer.IsAlive() || material is null) return;
        // The queue is part of the key because Assign writes it into the material: one source
        // shown at two queues needs two copies.
        var key = (renderer!, material, queue);
        if (!_copies.TryGetValue(key, out var copy))
        {
            copy = new Material(material) { Name = material.Name };
            _copies[key] = copy;
        }
        GizmoMath.Assign(renderer, copy, queue);
    }

    /// <summary>The material a renderer shows now (its own copy of a source), for tests.</summary>
    public Material? SourceOf(Renderer renderer)
    {
        foreach (var ((r, source, _), copy) in _copies)
            if (ReferenceEquals(r, renderer) && ReferenceEquals(copy, renderer.SharedMaterial)) return source;
        return null;
    }

    public virtual void Hover(int index, bool entering)
    {
        if (m_isDragging || !m_renderers.TryGetValue(index, out var r)) return;
        Show(r, entering ? m_hoveredMaterials[index] : m_defaultMaterials[index]);
    }

    public void Activate() => GameObject.SetActive(true);

    public void Deactivate()
    {
        // Ends the drag through the virtual EndDrag first, so a subclass can put its own state
        // back before the object is switched off.
        if (m_isDragging) EndDrag();
        GameObject.SetActive(false);
    }

    protected virtual void EndDrag() => m_isDragging = false;

    /// <summary>A drag ended: what it moved, turned or scaled stays where the user left it.</summary>
    public event Action? DragCompleted;

    protected void RaiseDragCompleted() => DragCompleted?.Invoke();

    protected static Camera? MainCamera => Camera.Main;

    protected Vector2 CentreOnScreen(Camera camera) => GizmoMath.ScreenOf(camera, Transform.Position);

    protected void KeepScreenSize()
    {
        if (MainCamera is not { } cam || !m_target.IsAlive()) return;
        // Scale grows in step with distance, which keeps the apparent size steady: with initial
        // scale 1 and size 1, distance 2 gives 0.02 and distance 4 gives 0.04.
        float s = m_initialScale * (Vector3.Distance(cam.Transform.Position, m_target!.Position) * m_gizmoSize / 100f);
        Transform.LocalScale = new Vector3(s);
    }

    protected void ResetAllMaterials()
    {
        foreach (var (i, r) in m_renderers) Show(r, m_defaultMaterials[i]);
    }
}
