/*
 * Turns a target object while the user drags this one. Grabbing stores the target's rotation, a
 * plane through its position and the first point on that plane; each Dynamic or Late phase then
 * finds the current point and measures the angle from the first. The result is applied to the
 * stored rotation, not the current one, so errors do not build up during a drag.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>
/// A stand-alone dragger: a ray from the grabbing interactor meets the plane across the dragger's own axis, and the
/// target turns by the angle that point sweeps round the target, without snapping.
/// </summary>
public sealed class AxisRotationDragger : XRSimpleInteractable
{
    public enum RotationAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public Transform? targetObjectToRotate;
    public RotationAxis axisToAffect = RotationAxis.X;
    /// <summary>
    /// Multiplies the swept angle: at 2, a sweep of 30 degrees turns the target by 60.
    /// </summary>
    public float rotationSpeed = 1f;

    public XRBaseInteractor? _draggingInteractor;
    public Vector3 _interactionPlaneNormal_world;
    public Vector3 _interactionPlanePoint_world;
    public Vector3 _initialGrabPointOnPlane_world;
    public Quaternion _initialTargetRotation_world = Quaternion.Identity;

    protected override void OnSelectEntered(InteractionEventArgs args)
    {
        base.OnSelectEntered(args);
        _draggingInteractor = args.Interactor;
        if (!targetObjectToRotate.IsAlive() || _draggingInteractor is null)
        {
            EngineLog.Error("Target object or dragging interactor is null in OnSelectEntered. Attempting to cancel selection.");
            // The interactor is needed for the cancel call, so the field is cleared only
            // afterwards.
            if (isSelected && _draggingInteractor is not null) XRInteractionManager.Current.SelectCancel(_draggingInteractor, this);
            _draggingInteractor = null;
            return;
        }
        _initialTargetRotation_world = targetObjectToRotate!.Rotation;
        // The plane is frozen at grab time. If the dragger turns along with the target, a live
        // axis would shift the measurement during the drag.
        _interactionPlanePoint_world = targetObjectToRotate.Position;
        _interactionPlaneNormal_world = RingMath.Normalize(axisToAffect switch
        {
            RotationAxis.X => Transform.Right,
            RotationAxis.Y => Transform.Up,
            _ => Transform.Forward,
        });
        // Must come last, as GrabPoint reads the plane stored above.
        _initialGrabPointOnPlane_world = GrabPoint();
    }

    protected override void OnSelectExited(InteractionEventArgs args)
    {
        base.OnSelectExited(args);
        _draggingInteractor = null;
    }

    private Vector3 GrabPoint()
    {
        var attach = _draggingInteractor!.attachTransform.IsAlive() ? _draggingInteractor.attachTransform! : _draggingInteractor.Transform;
        var origin = attach.Position;
        var dir = RingMath.Normalize(attach.Forward);
        var n = _interactionPlaneNormal_world;
        float denom = Vector3.Dot(n, dir);
        if (!MathUtil.Approximately(denom, 0f))
        {
            // Distance along the ray to the plane. From height 2 pointing straight down at a plane
            // at height 0, it is (0 - 2) / -1 = 2. A ray parallel to the plane or pointing away
            // from it uses the point nearest the hand instead.
            float t = (Vector3.Dot(n, _interactionPlanePoint_world) - Vector3.Dot(n, origin)) / denom;
            if (t > 0f) return origin + dir * t;
        }
        return RingMath.ClosestOnPlane(origin, _interactionPlanePoint_world, n);
    }

    public override void ProcessInteractable(InteractionUpdatePhase updatePhase)
    {
        base.ProcessInteractable(updatePhase);
        if (updatePhase != InteractionUpdatePhase.Dynamic && updatePhase != InteractionUpdatePhase.Late) return;
        if (!_draggingInteractor.IsAlive() || !isSelected || !targetObjectToRotate.IsAlive()) return;
        var start = _initialGrabPointOnPlane_world - _interactionPlanePoint_world;
        var now = GrabPoint() - _interactionPlanePoint_world;
        // Within 0.01 of the centre a tiny movement would swing the angle widely. Written as
        // negated comparisons, the test also rejects NaN.
        if (!(start.LengthSquared() > 1e-4f) || !(now.LengthSquared() > 1e-4f)) return;
        start = RingMath.Normalize(start);
        now = RingMath.Normalize(now);
        if (Vector3.DistanceSquared(start, now) < 1e-10f) return;
        float angle = RingMath.SignedAngle(start, now, _interactionPlaneNormal_world);
        if (MathF.Abs(angle) > 0.01f)
            targetObjectToRotate!.Rotation = Quaternion.Normalize(MathUtil.AngleAxis(angle * rotationSpeed, _interactionPlaneNormal_world) * _initialTargetRotation_world);
    }
}
