using Lumaquill.Engine.Core;
using Lumaquill.Engine.Physics;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Points the desktop transform gizmos at the stencil that was selected last.</summary>
public sealed class GizmoTargetFollower : Behaviour
{
    public GizmoController? controller;

    [NotCloned] private Action<StencilController>? _handler;
    [NotCloned] private Action? _dragged;
    [NotCloned] private StencilController? _stencil;

    protected override void OnEnable()
    {
        _handler ??= Follow;
        StencilController.OnSelected += _handler;
        Listen();
    }

    protected override void OnDisable()
    {
        if (_handler is not null) StencilController.OnSelected -= _handler;
        if (_dragged is not null)
            foreach (var g in _heard) g.DragCompleted -= _dragged;
        _heard.Clear();
    }

    // The rig sets the controller after the follower is added, so the gizmos are listened to once they are known.
    [NotCloned] private readonly List<GizmoBase> _heard = new();

    private void Listen()
    {
        _dragged ??= Completed;
        foreach (var g in Gizmos())
            if (!_heard.Contains(g))
            {
                g.DragCompleted += _dragged;
                _heard.Add(g);
            }
    }

    private IEnumerable<GizmoBase> Gizmos()
    {
        if (!controller.IsAlive()) yield break;
        if (controller!.m_rotation.IsAlive()) yield return controller.m_rotation!;
        if (controller.m_translation.IsAlive()) yield return controller.m_translation!;
        if (controller.m_scaling.IsAlive()) yield return controller.m_scaling!;
    }

    // A gizmo drag is a gesture like the menu's tools: its end saves the pose and is one undo step.
    private void Completed()
    {
        if (_stencil.IsAlive() && _stencil!._detailedControlsMenuController is { } menu && menu.IsAlive()) menu.HandlePositionChangeCompleted();
    }

    public void Follow(StencilController stencil)
    {
        if (!controller.IsAlive() || !stencil.IsAlive()) return;
        _stencil = stencil;
        Listen();
        var c = controller!;
        var root = stencil._rootObject.IsAlive() ? stencil._rootObject! : stencil.GameObject;
        if (ReferenceEquals(c.m_targetObject, root)) return;
        // Moving and turning act on the placement (the root); the stencil's size lives on its surface.
        c.m_targetObject = root;
        c.m_scaleTarget = stencil.Transform;
        c.m_targetCollider = stencil.GetComponent<MeshCollider>();
        c.InitializeGizmos();
    }
}
