/*
 * Switches one target object between move, turn and scale gizmos. Start calls InitializeGizmos,
 * which passes on the target and materials and enters the None state; until that has succeeded,
 * Update does nothing. Key presses in Update and the Toggle methods both go through
 * ChangeTransformationState, which picks the next state, and SetState, which applies it to the
 * gizmos and the collider. Update also copies the target's pose to this object, so the gizmos
 * follow the target rather than lead it.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Stencils;

/// <summary>
/// Keeps the three gizmos on one target: they follow its position and rotation, R, T and Z show the rotate, move
/// and scale gizmo (the same key again hides it), and while moving or scaling the target's collider is off.
/// </summary>
public sealed class GizmoController : Behaviour
{
    public enum Transformation
    {
        None = 0,
        Rotation = 1,
        Translation = 2,
        Scale = 3,
    }

    public GameObject? m_targetObject;
    public Rotation? m_rotation;
    public Translation? m_translation;
    public Scaling? m_scaling;
    public Transform? m_rotationAppendix;
    public Transform? m_objectWithMeshes;
    public WorldText? m_degreesText;
    public Material? m_clickedMaterial;
    public Material? m_transparentMaterial;
    public float m_gizmoSize = 1f;
    public Transformation m_transformation;

    /// <summary>The collider turned off while moving or scaling; the target's own when unset.</summary>
    public Collider? m_targetCollider;

    /// <summary>The object the scaling gizmo scales, when it is not the target (a stencil's scale lives on its surface).</summary>
    public Transform? m_scaleTarget;

    [NotCloned] private bool _initialized;

    protected override void Start() => InitializeGizmos();

    /// <summary>Hands the gizmos the target (again, when the target changed) and hides them.</summary>
    public void InitializeGizmos()
    {
        // Returns with _initialized unchanged when the target or a material is missing, so a later
        // call can still complete the setup.
        if (!m_targetObject.IsAlive() || m_clickedMaterial is null || m_transparentMaterial is null) return;
        var target = m_targetObject!.Transform;
        // The turn gizmo needs three extra scene objects; if one is missing it is skipped, while
        // move and scale are still set up.
        if (m_rotation.IsAlive() && m_objectWithMeshes.IsAlive() && m_degreesText.IsAlive() && m_rotationAppendix.IsAlive())
            m_rotation!.Initialize(target, m_clickedMaterial, m_transparentMaterial, m_objectWithMeshes!, m_degreesText!, m_rotationAppendix!);
        if (m_translation.IsAlive()) m_translation!.Initialize(target, m_clickedMaterial, m_transparentMaterial);
        if (m_scaling.IsAlive()) m_scaling!.Initialize(m_scaleTarget.IsAlive() ? m_scaleTarget! : target, m_clickedMaterial, m_transparentMaterial);
        _initialized = true;
        SetState(Transformation.None);
    }

    public Transformation State => m_transformation;

    public void ChangeTransformationState(Transformation t)
    {
        // Asking for the current state again gives None: from Scale, Scale leads to None and
        // Rotation leads to Rotation.
        var next = t != Transformation.None && t != m_transformation ? t : Transformation.None;
        SetState(next);
    }

    private void SetState(Transformation next)
    {
        // The gizmos go off before one goes on, so at most one of them is active, and Deactivate
        // ends a drag still running on the old one.
        if (m_rotation.IsAlive()) m_rotation!.Deactivate();
        if (m_translation.IsAlive()) m_translation!.Deactivate();
        if (m_scaling.IsAlive()) m_scaling!.Deactivate();
        m_transformation = next;
        switch (next)
        {
            case Transformation.Rotation when m_rotation.IsAlive():
                m_rotation!.Activate();
                break;
            case Transformation.Translation when m_translation.IsAlive():
                m_translation!.Activate();
                break;
            case Transformation.Scale when m_scaling.IsAlive():
                m_scaling!.Activate();
                break;
        }
        var collider = TargetCollider();
        // Enabled is written on each state change, so a value set elsewhere lasts until the next
        // one; None and Rotation both switch the collider on.
        if (collider.IsAlive()) collider!.Enabled = next is not (Transformation.Translation or Transformation.Scale);
    }

    private Collider? TargetCollider() =>
        m_targetCollider.IsAlive() ? m_targetCollider : m_targetObject.IsAlive() ? m_targetObject!.GetComponent<Collider>() : null;

    public void ToggleRotation() => ChangeTransformationState(Transformation.Rotation);
    public void ToggleMovement() => ChangeTransformationState(Transformation.Translation);
    public void ToggleScale() => ChangeTransformationState(Transformation.Scale);

    protected override void Update()
    {
        if (!_initialized || !m_targetObject.IsAlive()) return;
        var target = m_targetObject!.Transform;
        Transform.SetPositionAndRotation(target.Position, target.Rotation);
        if (m_degreesText.IsAlive()) m_degreesText!.Transform.Position = target.Position;
        if (m_objectWithMeshes.IsAlive()) m_objectWithMeshes!.Position = target.Position;
        if (m_rotation.IsAlive()) m_rotation!.m_gizmoSize = m_gizmoSize;
        if (m_translation.IsAlive()) m_translation!.m_gizmoSize = m_gizmoSize;
        if (m_scaling.IsAlive()) m_scaling!.m_gizmoSize = m_gizmoSize;
        var keys = Mouse.Current;
        // The checks run in order within one frame, so with R and T pressed together the state
        // passes through Rotation and ends in Translation.
        if (keys.GetKeyDown("r")) ChangeTransformationState(Transformation.Rotation);
        if (keys.GetKeyDown("t")) ChangeTransformationState(Transformation.Translation);
        if (keys.GetKeyDown("z")) ChangeTransformationState(Transformation.Scale);
    }
}
