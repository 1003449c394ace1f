/*
 * Turns objects with hand-held interactors and ties one object's scale to another's. In
 * GizmoRingRotator a select event stores pivot, axis, start rotation and grab direction; Update
 * then sums the angle swept from frame to frame and applies the total to the start rotation, while
 * a coroutine takes over for a snap's animation and pause. StopDrag ends the drag on release,
 * disabling or a change of mode. AxisRotationDragger measures from the first grab point instead
 * and keeps no running sum. Both rely on RingMath; ScaleWithTransform works alone.
 */
using System.Collections;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>Vector helpers of the ring tools, with their own tolerances.</summary>
internal static class RingMath
{
    /// <summary>
    /// A length of 1e-5 or less gives the zero vector instead of a division by almost nothing, so
    /// callers can recognise a missing direction by its length.
    /// </summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>
    /// Removes p's distance from the plane through c, which is right only when n has unit length.
    /// With p = (1, 5, 2), c = (0, 1, 0) and n = (0, 1, 0) the distance is 5 - 1 = 4 and the result
    /// is (1, 1, 2).
    /// </summary>
    public static Vector3 ClosestOnPlane(Vector3 p, Vector3 c, Vector3 n) => p - n * (Vector3.Dot(n, p) - Vector3.Dot(n, c));

    /// <summary>
    /// Degrees from a to b, negative when their cross product points against n. About +Z, X to Y
    /// gives 90 and Y to X gives -90. The clamp matters because rounding can push the cosine just
    /// past 1, where Acos returns NaN.
    /// </summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 n)
    {
        float lengths = a.Length() * b.Length();
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
        return Vector3.Dot(n, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, with a tiny floor for values at zero.
    /// Near 90 the limit is about 0.00009, so 90.00005 matches and 90.001 does not.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);
}

/// <summary>
/// One ring of a stencil's rotation gizmo: grabbing it and sweeping the hand round the ring turns the target about the
/// ring's axis by the swept angle; the turn snaps to multiples of 90 degrees counted from the grab, with a short
/// animation and a pause, and leaves a snapped angle only after moving 1.5 × the threshold away. While the pumpkin
/// artwork is edited only the Z ring responds, and it turns the image instead of the object.
/// </summary>
public sealed class GizmoRingRotator : Behaviour
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public GameObject? targetObject;
    public StencilController? stencilOwner;
    public Axis axisToAffect = Axis.Y;
    public float rotationSpeed = 1f;
    public bool enableSnapping = true;
    public float snapAngleIncrement = 90f;
    public float snapThreshold = 7.5f;
    public float snapPauseDuration = 0.3f;
    public float smoothSnapAnimationDuration = 0.15f;
    public float minRotationBeforeSnap = 2f;
    public List<MeshRenderer?> _meshRenderers = new();
    public Material? _highlightMaterial;
    public Material? _defaultMaterial;
    public XRGrabInteractable? grabInteractable;

    /// <summary>
    /// _isDragging stays true through a snap's animation and pause; the other two flags make Update
    /// leave the rotation to the coroutine meanwhile.
    /// </summary>
    public bool _isDragging, _isSnappedAndPaused, _isAnimatingToSnap;
    public XRBaseInteractor? _activeInteractor;
    /// <summary>
    /// The mode taken at the grab, true when the image is being turned. Once Artwork disagrees with
    /// it, Update ends the drag and the TargetRotation setter ignores writes.
    /// </summary>
    public bool artworkDrag;
    /// <summary>
    /// The interactable's trackPosition from before an artwork drag, and whether it still has to be
    /// put back.
    /// </summary>
    public bool restorePositionTracking, positionTrackingBeforeDrag;
    public Vector3 _worldAxisToRotateAround;
    public Vector3 _rotationPivot_World;
    public Quaternion _initialTargetRotationOnGrab = Quaternion.Identity;
    public Vector3 _initialProjectedGrabVectorOnPlane_Normalized_World;
    /// <summary>
    /// Direction from the pivot to the hand when movement was last counted; Update adds the angle
    /// from here to the present direction.
    /// </summary>
    public Vector3 _previousFrame_ProjectedGrabVec_Normalized_World;
    /// <summary>
    /// Degrees swept since the grab, already multiplied by rotationSpeed. As a running sum it can
    /// pass 180 or 360.
    /// </summary>
    public float _currentRawAccumulatedAngle;
    /// <summary>
    /// NaN stands for no snapped angle; the resting test in Update checks for it.
    /// </summary>
    public float _lastSuccessfullySnappedAngle = float.NaN;
    public bool _initialMovementOccurred;

    /// <summary>The accumulated angle has moved more than 1.5 × the threshold away from the last snapped angle.</summary>
    public bool _leftLastSnappedAngle;
    private RoutineHandle? _snapRoutine;
    private bool _subscribed;

    /// <summary>
    /// While no living controller is known, searches the target's children, inactive ones too, and
    /// keeps what it finds. A destroyed controller is returned as null.
    /// </summary>
    public StencilController? Owner
    {
        get
        {
            if (!stencilOwner.IsAlive() && targetObject.IsAlive())
                stencilOwner = targetObject!.GetComponentInChildren<StencilController>(includeInactive: true);
            return stencilOwner.IsAlive() ? stencilOwner : null;
        }
    }

    public bool Artwork => Owner is { } o && o.PumpkinSurfaceSelection is not null && !o._adjustPumpkinModel;

    private bool OwnerIsWorkspacePreview => Owner is { } o && o.PumpkinSurfaceSelection is not null && PumpkinWorkspaceStore.IsWorkspace(o.MarkerStencilId);

    // An open printed-tag placement owns the pose until it is committed.
    private bool OwnerBlocksInput => Owner is { } o && o._markerFlow.IsAlive() && o._markerFlow!.BlocksInput;

    public Quaternion TargetRotation
    {
        get
        {
            if (Artwork && ArtworkGizmoRotation() is { } r) return r;
            return targetObject.IsAlive() ? targetObject!.Transform.Rotation : Quaternion.Identity;
        }
        set
        {
            // If the mode changes during a drag, a snap animation may still be writing; this stops
            // a rotation meant for the object from reaching the image, and the reverse.
            if (_isDragging && artworkDrag != Artwork) return;
            if (!Artwork)
            {
                if (targetObject.IsAlive()) targetObject!.Transform.Rotation = value;
                return;
            }
            if (axisToAffect != Axis.Z || OwnerIsWorkspacePreview || Owner is not { } owner || !owner._pumpkinSurface.IsAlive()) return;
            // The image angle is the Z part of the rotation as seen from the owner, so the owner's
            // own turn is taken out first. Each write passes commit: false; StopDrag reports
            // completion once at the end.
            var relative = Quaternion.Inverse(owner.Transform.Rotation) * value;
            owner._pumpkinSurface!.SetImageRotation(MathUtil.ToEuler(relative).Z, commit: false);
        }
    }

    // The artwork's turn on the model: the surface's rotation followed by the image rotation about its Z.
    private Quaternion? ArtworkGizmoRotation() =>
        Owner is { } o && o.PumpkinSurfaceSelection is not null && o._pumpkinSurface.IsAlive() ? o._pumpkinSurface!.ArtworkGizmoPose.Rotation : null;

    /// <summary>
    /// When the artwork is not edited the target must be alive; OnActualSelectStart checks that
    /// before it calls this.
    /// </summary>
    private Vector3 Pivot()
    {
        if (Artwork && Owner is { } o && o._pumpkinSurface.IsAlive()) return o._pumpkinSurface!.ArtworkGizmoPose.Position;
        return targetObject!.Transform.Position;
    }

    protected override void Awake()
    {
        if (!grabInteractable.IsAlive()) grabInteractable = GetComponent<XRGrabInteractable>();
        // Without an interactable there is nothing to grab, so the ring disables itself, and
        // _subscribed stays false so that OnDestroy has no handlers to remove.
        if (!grabInteractable.IsAlive())
        {
            Enabled = false;
            return;
        }
        grabInteractable!.firstHoverEntered += OnHoverEnter;
        grabInteractable.lastHoverExited += OnHoverExit;
        grabInteractable.selectEntered += OnActualSelectStart;
        grabInteractable.selectExited += OnActualSelectEnd;
        grabInteractable.activated += HandleActivateAsSelectStart;
        grabInteractable.deactivated += HandleActivateAsSelectEnd;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed || !grabInteractable.IsAlive()) return;
        grabInteractable!.firstHoverEntered -= OnHoverEnter;
        grabInteractable.lastHoverExited -= OnHoverExit;
        grabInteractable.selectEntered -= OnActualSelectStart;
        grabInteractable.selectExited -= OnActualSelectEnd;
        grabInteractable.activated -= HandleActivateAsSelectStart;
        grabInteractable.deactivated -= HandleActivateAsSelectEnd;
    }

    protected override void OnDisable() => StopDrag();

    public void BindStencilOwner(StencilController? owner)
    {
        // The drag has to end before stencilOwner is replaced, because StopDrag reports a finished
        // artwork turn to the current owner. The same owner also ends it when it has switched
        // between model and artwork since the grab.
        if (_isDragging && (!ReferenceEquals(owner, stencilOwner) || (owner is not null && owner.PumpkinSurfaceSelection is not null && !owner._adjustPumpkinModel) != artworkDrag))
            StopDrag();
        stencilOwner = owner;
    }

    public void SetMaterial(Material? material)
    {
        if (material is null) return;
        foreach (var r in _meshRenderers)
            if (r.IsAlive()) r!.SharedMaterial = material;
    }

    public void OnHoverEnter(InteractionEventArgs args)
    {
        // During a drag the hover events leave the materials alone, so the highlight stays until
        // StopDrag even if the hand strays off the ring.
        if (!_isDragging && !_isSnappedAndPaused) SetMaterial(_highlightMaterial);
    }

    public void OnHoverExit(InteractionEventArgs args)
    {
        if (!_isDragging && !_isSnappedAndPaused) SetMaterial(_defaultMaterial);
    }

    public void HandleActivateAsSelectStart(InteractionEventArgs args)
    {
        if (_isDragging || args.Interactor is not { } interactor || interactor.IsSelecting(grabInteractable)) return;
        // Selecting through the manager instead of starting the drag directly lets both ways of
        // grabbing meet in OnActualSelectStart.
        XRInteractionManager.Current.SelectEnter(interactor, grabInteractable!);
    }

    public void HandleActivateAsSelectEnd(InteractionEventArgs args)
    {
        // Only the interactor that holds the drag may end it; another hand's button is ignored.
        if (args.Interactor is not { } interactor || !interactor.IsSelecting(grabInteractable) || !_isDragging || !ReferenceEquals(interactor, _activeInteractor)) return;
        XRInteractionManager.Current.SelectExit(interactor, grabInteractable!);
    }

    public void OnActualSelectStart(InteractionEventArgs args)
    {
        if (_isDragging) return;
        if (!targetObject.IsAlive())
        {
            EngineLog.Error("TargetObject null");
            return;
        }
        // These refusals come before any drag field is written, so a refused grab leaves the
        // earlier state as it was.
        if (Owner is not null)
        {
            if (OwnerIsWorkspacePreview || OwnerBlocksInput) return;
            if (Artwork && axisToAffect != Axis.Z) return;
        }
        artworkDrag = Artwork;
        _activeInteractor = args.Interactor;
        if (_activeInteractor is null)
        {
            EngineLog.Error("Interactor null");
            return;
        }
        _isDragging = true;
        // With position tracking off, the hand's movement turns the image without carrying the
        // grabbed object along. The old value is saved first for StopDrag to restore.
        if (artworkDrag && grabInteractable.IsAlive())
        {
            positionTrackingBeforeDrag = grabInteractable!.trackPosition;
            restorePositionTracking = true;
            grabInteractable.trackPosition = false;
        }
        _isSnappedAndPaused = _isAnimatingToSnap = false;
        StopSnapRoutine();
        _rotationPivot_World = Pivot();
        _initialTargetRotationOnGrab = TargetRotation;
        _currentRawAccumulatedAngle = 0f;
        // The axis is the ring's local axis carried into world space by the rotation at the grab.
        // It then stays fixed for the drag, so the pivot and start rotation must be read before
        // it.
        _worldAxisToRotateAround = RingMath.Normalize(MathUtil.Rotate(_initialTargetRotationOnGrab, LocalAxis));
        InitializeLastSnappedAngle();
        _leftLastSnappedAngle = false;
        var grab = RingMath.ClosestOnPlane(AttachPoint(), _rotationPivot_World, _worldAxisToRotateAround) - _rotationPivot_World;
        // A hand within 0.01 units of the axis gives no reliable direction, so an arbitrary one on
        // the plane serves as the start.
        var v = grab.LengthSquared() > 1e-4f ? RingMath.Normalize(grab) : GetArbitraryVectorOnPlane(_worldAxisToRotateAround);
        _initialProjectedGrabVectorOnPlane_Normalized_World = v;
        _previousFrame_ProjectedGrabVec_Normalized_World = v;
        _initialMovementOccurred = false;
        SetMaterial(_highlightMaterial);
    }

    private Vector3 LocalAxis => axisToAffect switch
    {
        Axis.X => Vector3.UnitX,
        Axis.Y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private Vector3 AttachPoint() => _activeInteractor.IsAlive() ? _activeInteractor!.GetAttachPose().position : _rotationPivot_World;

    /// <summary>
    /// Finds which snap angle the target already rests on. It is called straight after the start
    /// rotation was read, so the difference is no turn and the result is 0; the ring therefore
    /// begins at rest and does not snap back to 0 on the first small movement.
    /// </summary>
    private void InitializeLastSnappedAngle()
    {
        var delta = Quaternion.Normalize(TargetRotation * Quaternion.Inverse(_initialTargetRotationOnGrab));
        MathUtil.ToAngleAxis(delta, out float angle, out var axis);
        if (Vector3.Dot(axis, _worldAxisToRotateAround) < 0f) angle = -angle;
        // Folds the angle into the range above -180 up to 180: 270 becomes -90, and -200 becomes
        // 160.
        angle = ((angle % 360f) + 360f) % 360f;
        if (angle > 180f) angle -= 360f;
        // With steps of 90 and a threshold of 7.5, 85 rounds to 90 and is accepted at 5 away; 70
        // also rounds to 90 but is 20 away, which gives NaN.
        float candidate = MathF.Round(angle / snapAngleIncrement, MidpointRounding.ToEven) * snapAngleIncrement;
        _lastSuccessfullySnappedAngle = MathF.Abs(candidate - angle) > snapThreshold ? float.NaN : candidate;
    }

    public static Vector3 GetArbitraryVectorOnPlane(Vector3 n)
    {
        var up = Vector3.UnitY;
        var right = Vector3.UnitX;
        // A cross product shrinks towards zero for nearly parallel vectors, so an n close to up or
        // down is crossed with right instead. UnitY, for example, gives -UnitZ.
        var v = MathF.Abs(Vector3.Dot(n, up)) < 0.9f ? Vector3.Cross(n, up) : Vector3.Cross(n, right);
        v = RingMath.Normalize(v);
        // A zero n has no perpendicular and leaves v zero; up is returned then.
        if (v.LengthSquared() < 1e-4f)
            v = Vector3.DistanceSquared(n, up) < 1e-10f || Vector3.DistanceSquared(n, -up) < 1e-10f ? right : up;
        return RingMath.Normalize(v);
    }

    public void OnActualSelectEnd(InteractionEventArgs args)
    {
        if (_isDragging && ReferenceEquals(args.Interactor, _activeInteractor)) StopDrag();
    }

    /// <summary>
    /// Also runs when no drag is active, for instance from OnDisable. The restore and the
    /// completion call depend on their own flags, so each happens once per artwork drag.
    /// </summary>
    public void StopDrag()
    {
        StopSnapRoutine();
        _isAnimatingToSnap = _isDragging = _isSnappedAndPaused = false;
        _activeInteractor = null;
        if (restorePositionTracking)
        {
            if (grabInteractable.IsAlive()) grabInteractable!.trackPosition = positionTrackingBeforeDrag;
            restorePositionTracking = false;
        }
        SetMaterial(_defaultMaterial);
        if (artworkDrag)
        {
            // Cleared before the call, so that completion is not reported twice should the call
            // lead back into StopDrag.
            artworkDrag = false;
            Owner?.HandlePositionChangeCompleted();
        }
    }

    private void StopSnapRoutine()
    {
        if (_snapRoutine is not null) StopRoutine(_snapRoutine);
        _snapRoutine = null;
    }

    protected override void Update()
    {
        if (!_isDragging) return;
        // The owner can change mode, become a workspace preview or open a placement while the ring
        // is held, so the conditions of the grab are checked again each frame.
        if (Artwork != artworkDrag || OwnerIsWorkspacePreview || OwnerBlocksInput)
        {
            StopDrag();
            return;
        }
        // Movement during a snap's animation or pause is not counted; the coroutine takes a new
        // reference direction afterwards, so it does not arrive later as a jump.
        if (!_activeInteractor.IsAlive() || !targetObject.IsAlive() || _isAnimatingToSnap || _isSnappedAndPaused) return;
        var axis = RingMath.Normalize(_worldAxisToRotateAround);
        var v = RingMath.ClosestOnPlane(AttachPoint(), _rotationPivot_World, axis) - _rotationPivot_World;
        // Close to the axis the direction swings wildly with tiny movements, so the frame is
        // skipped and the previous direction kept.
        if (v.LengthSquared() < 1e-5f) return;
        if (_previousFrame_ProjectedGrabVec_Normalized_World.LengthSquared() < 1e-5f)
        {
            _previousFrame_ProjectedGrabVec_Normalized_World = RingMath.Normalize(v);
            return;
        }
        var current = RingMath.Normalize(v);
        // Adding small steps lets the turn run past half a circle: 170 plus a step of 20 gives
        // 190, where a single angle measured from the grab would read -170.
        _currentRawAccumulatedAngle += RingMath.SignedAngle(_previousFrame_ProjectedGrabVec_Normalized_World, current, axis) * rotationSpeed;
        bool snapAllowed = true;
        // Snapping waits until the turn has once reached minRotationBeforeSnap; after that it
        // stays allowed for this drag, even if the hand comes back.
        if (!_initialMovementOccurred)
        {
            if (MathF.Abs(_currentRawAccumulatedAngle) < minRotationBeforeSnap) snapAllowed = false;
            else _initialMovementOccurred = true;
        }
        if (snapAllowed && enableSnapping)
        {
            // With the default values, 86 rounds to 90 and is 4 away, inside the threshold of 7.5,
            // so it snaps; 80 also rounds to 90 but is 10 away, so the target keeps following the
            // hand.
            float snapped = MathF.Round(_currentRawAccumulatedAngle / snapAngleIncrement, MidpointRounding.ToEven) * snapAngleIncrement;
            // Once the turn has left the band round the last snapped angle, coming back into it snaps again.
            if (!float.IsNaN(_lastSuccessfullySnappedAngle) && MathF.Abs(_currentRawAccumulatedAngle - _lastSuccessfullySnappedAngle) > 1.5f * snapThreshold)
                _leftLastSnappedAngle = true;
            // After a snap at 90, a hand at 95 is still resting and turns freely without a new
            // snap. At 102 it is 12 away, more than 11.25, which sets the flag; coming back to 97
            // then snaps to 90 again.
            bool resting = !float.IsNaN(_lastSuccessfullySnappedAngle) && RingMath.Approximately(_lastSuccessfullySnappedAngle, snapped)
                && MathF.Abs(_currentRawAccumulatedAngle - _lastSuccessfullySnappedAngle) <= 1.5f * snapThreshold && !_leftLastSnappedAngle;
            if (MathF.Abs(_currentRawAccumulatedAngle - snapped) < snapThreshold && !resting)
            {
                _lastSuccessfullySnappedAngle = snapped;
                _leftLastSnappedAngle = false;
                _isAnimatingToSnap = true;
                // Snap angles count from the rotation at the grab, not from the world: a target
                // grabbed at 20 degrees about this axis snaps at 110, not at 90.
                var snapRotation = Quaternion.Normalize(MathUtil.AngleAxis(snapped, axis) * _initialTargetRotationOnGrab);
                StopSnapRoutine();
                _snapRoutine = StartRoutine(AnimateToSnapAndPause(snapRotation, snapped));
                return;
            }
        }
        // Rebuilt from the start rotation every time, so rounding errors do not pile up in the
        // target's rotation over many frames.
        TargetRotation = Quaternion.Normalize(MathUtil.AngleAxis(_currentRawAccumulatedAngle, axis) * _initialTargetRotationOnGrab);
        _previousFrame_ProjectedGrabVec_Normalized_World = current;
    }

    public IEnumerator AnimateToSnapAndPause(Quaternion targetSnapRotation, float snappedAngleValue)
    {
        var start = TargetRotation;
        float elapsed = 0f;
        // The fraction stays below 1 here, so the exact rotation is written after the loop. A
        // duration of 0 skips the loop and with it the division.
        while (elapsed < smoothSnapAnimationDuration)
        {
            TargetRotation = Quaternion.Slerp(start, targetSnapRotation, elapsed / smoothSnapAnimationDuration);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        TargetRotation = targetSnapRotation;
        _isAnimatingToSnap = false;
        // The gap closed by the animation goes into the sum as well: a snap triggered at 86
        // continues from 90. Otherwise the next free frame would turn the target back.
        _currentRawAccumulatedAngle = snappedAngleValue;
        _isSnappedAndPaused = true;
        yield return new WaitForSeconds(snapPauseDuration);
        _isSnappedAndPaused = false;
        _snapRoutine = null;
        if (!_activeInteractor.IsAlive()) yield break;
        var v = RingMath.ClosestOnPlane(AttachPoint(), _rotationPivot_World, _worldAxisToRotateAround) - _rotationPivot_World;
        // The hand may have moved during the pause, so counting restarts from where it is now. If
        // it is too near the axis, the grab direction turned by the snapped angle takes its place.
        _previousFrame_ProjectedGrabVec_Normalized_World = v.LengthSquared() > 1e-4f
            ? RingMath.Normalize(v)
            : RingMath.Normalize(MathUtil.Rotate(MathUtil.AngleAxis(snappedAngleValue, _worldAxisToRotateAround), _initialProjectedGrabVectorOnPlane_Normalized_World));
    }
}

/// <summary>Scales its object uniformly from another object's X scale: offset + ratio × scale, within bounds.</summary>
public sealed class ScaleWithTransform : Behaviour
{
    public Transform? reference;
    public bool useWorldScale;
    public float ratio = 0.5f;
    public float offset;
    public float minScale = 0.75f;
    public float maxScale = 2.5f;
    public bool continuousUpdate = true;

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (continuousUpdate) Apply();
    }

    public void Apply()
    {
        if (!reference.IsAlive()) return;
        float s = useWorldScale ? reference!.LossyScale.X : reference!.LocalScale.X;
        // The sign of the reference's scale is dropped. With the default values, a scale of 1
        // gives 0.5 and is raised to 0.75, 3 gives 1.5, and 6 gives 3 and is cut to 2.5.
        float value = offset + ratio * MathF.Max(MathF.Abs(s), 1e-6f);
        value = value < minScale ? minScale : value > maxScale ? maxScale : value;
        // NaN passes both bound comparisons unchanged, so this test is what keeps it out of the
        // transform.
        if (float.IsFinite(value)) Transform.LocalScale = new Vector3(value);
    }
}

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
            // The cancel needs the interactor, so the field is cleared only afterwards.
            if (isSelected && _draggingInteractor is not null) XRInteractionManager.Current.SelectCancel(_draggingInteractor, this);
            _draggingInteractor = null;
            return;
        }
        _initialTargetRotation_world = targetObjectToRotate!.Rotation;
        _interactionPlanePoint_world = targetObjectToRotate.Position;
        // The plane passes through the target but faces along the dragger's own axis. It is fixed
        // for the whole drag and must be stored before GrabPoint reads it.
        _interactionPlaneNormal_world = RingMath.Normalize(axisToAffect switch
        {
            RotationAxis.X => Transform.Right,
            RotationAxis.Y => Transform.Up,
            _ => Transform.Forward,
        });
        _initialGrabPointOnPlane_world = GrabPoint();
    }

    protected override void OnSelectExited(InteractionEventArgs args)
    {
        base.OnSelectExited(args);
        _draggingInteractor = null;
    }

    /// <summary>
    /// Needs _draggingInteractor to be set; both callers check it first.
    /// </summary>
    private Vector3 GrabPoint()
    {
        var attach = _draggingInteractor!.attachTransform.IsAlive() ? _draggingInteractor.attachTransform! : _draggingInteractor.Transform;
        var origin = attach.Position;
        var dir = RingMath.Normalize(attach.Forward);
        var n = _interactionPlaneNormal_world;
        float denom = Vector3.Dot(n, dir);
        if (!MathUtil.Approximately(denom, 0f))
        {
            // Distance along the ray to the plane. From height 3 pointing straight down at a plane
            // at height 1, it is (1 - 3) / -1 = 2. A parallel ray, or a plane behind the hand,
            // uses the hand's own position dropped onto the plane.
            float t = (Vector3.Dot(n, _interactionPlanePoint_world) - Vector3.Dot(n, origin)) / denom;
            if (t > 0f) return origin + dir * t;
        }
        return RingMath.ClosestOnPlane(origin, _interactionPlanePoint_world, n);
    }

    public override void ProcessInteractable(InteractionUpdatePhase updatePhase)
    {
        base.ProcessInteractable(updatePhase);
        // Two phases may run in one frame without doubling the turn, because the rotation is
        // always worked out from the start of the drag.
        if (updatePhase != InteractionUpdatePhase.Dynamic && updatePhase != InteractionUpdatePhase.Late) return;
        if (!_draggingInteractor.IsAlive() || !isSelected || !targetObjectToRotate.IsAlive()) return;
        var start = _initialGrabPointOnPlane_world - _interactionPlanePoint_world;
        var now = GrabPoint() - _interactionPlanePoint_world;
        // Written as negated comparisons so that NaN lengths are turned away along with points too
        // close to the target.
        if (!(start.LengthSquared() > 1e-4f) || !(now.LengthSquared() > 1e-4f)) return;
        start = RingMath.Normalize(start);
        now = RingMath.Normalize(now);
        if (Vector3.DistanceSquared(start, now) < 1e-10f) return;
        // The sweep from the grab point lies between -180 and 180 and is then scaled: 30 degrees
        // at a rotationSpeed of 2 turns the target by 60 from its start rotation.
        float angle = RingMath.SignedAngle(start, now, _interactionPlaneNormal_world);
        if (MathF.Abs(angle) > 0.01f)
            targetObjectToRotate!.Rotation = Quaternion.Normalize(MathUtil.AngleAxis(angle * rotationSpeed, _interactionPlaneNormal_world) * _initialTargetRotation_world);
    }
}
