/*
 * Shapes what happens to an object while it is held: one transformer keeps a handle on a plane or
 * a line, another scales a separate object, and a behaviour puts a rotation back on release. Both
 * transformers record a starting state in OnGrab, and Process works from that state on later
 * updates. XYGrabTransformer rewrites targetPose in the Dynamic phase. XRScalingGrabTransformer
 * leaves targetPose and localScale alone and writes LocalScale on m_ScalingTransform, while
 * OnGrabCountChanged takes a new baseline when more than one hand holds. MaintainRotation shares
 * no state with them and is driven by the select events it subscribes to.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Stencils;

/// <summary>
/// Keeps a grabbed handle in its parent's local XY plane, optionally inside bounds; in uniform mode it moves only
/// along the fixed diagonal from the parent's origin through where the handle started.
/// </summary>
public sealed class XYGrabTransformer : XRBaseGrabTransformer
{
    private const float Tolerance = 1e-6f;

    public bool constrainToLocalXY = true;
    public bool uniformXY;
    /// <summary>
    /// Read only by the free mode; uniform mode applies minXY and maxXY through Limit whatever this
    /// is set to.
    /// </summary>
    public bool enableClamp = true;
    public Vector2 minXY = new(float.NegativeInfinity, float.NegativeInfinity);
    public Vector2 maxXY = new(float.PositiveInfinity, float.PositiveInfinity);
    public bool lockRotation = true;

    private Transform? _tf;
    private Transform? _parent;
    /// <summary>
    /// Holds the world position instead when the handle has no parent, matching how Process reads
    /// the target in that case.
    /// </summary>
    private Vector3 _initialParentLocalPos;
    private Quaternion _initialWorldRot = Quaternion.Identity;
    private bool _hasGrab;
    private float _wx = 1f, _wy = 1f;
    private Vector2 _uniDir;
    /// <summary>
    /// Signed distance travelled along _uniDir since the grab, in parent-local units; it is stored
    /// after limiting, so it stays valid between updates.
    /// </summary>
    private float _uniT;
    private bool _hasPrevTarget;
    private Vector3 _prevParentLocalTarget;

    /// <summary>The unit direction of the uniform mode in the parent's XY plane (for tests and tools).</summary>
    public Vector2 UniformDirection => _uniDir;

    public override void OnLink(XRGrabInteractable grabInteractable) => _tf = grabInteractable.Transform;

    /// <summary>
    /// Process returns early after this until OnGrab sets up a new start.
    /// </summary>
    public override void OnUnlink(XRGrabInteractable grabInteractable) => _hasGrab = false;

    public override void OnGrab(XRGrabInteractable grabInteractable)
    {
        if (!_tf.IsAlive()) _tf = grabInteractable.Transform;
        _parent = _tf!.Parent;
        _initialParentLocalPos = _parent is null ? _tf.Position : _parent.InverseTransformPoint(_tf.Position);
        _initialWorldRot = _tf.Rotation;
        _wx = _wy = 1f;
        // World length of one local unit on each axis; dividing by it below gives a stretched axis
        // a smaller local share of the direction.
        if (_parent is not null)
        {
            _wx = AxisLength(_parent.TransformVector(Vector3.UnitX));
            _wy = AxisLength(_parent.TransformVector(Vector3.UnitY));
        }
        float sx = Sign(minXY.X, maxXY.X, _initialParentLocalPos.X);
        float sy = Sign(minXY.Y, maxXY.Y, _initialParentLocalPos.Y);
        float x0 = _initialParentLocalPos.X, y0 = _initialParentLocalPos.Y;
        // Slope of the start position, scaled so that the larger component becomes 1. With unit
        // axes and start (3, 4), r is 0.75, dir is (0.75, 1) and _uniDir becomes (0.6, 0.8). A
        // start with Y at 0 gives infinity and a direction purely along X; 0/0 gives NaN and no
        // direction.
        float r = MathF.Abs(x0 / y0);
        Vector2 dir;
        if (float.IsNaN(r)) dir = Vector2.Zero;
        else if (r <= 1f) dir = new Vector2(sx / _wx * r, sy / _wy);
        else dir = new Vector2(sx / _wx, sy / _wy / r);
        // A zero direction is kept as zero because normalising it would give NaN; uniform mode
        // then holds the handle at its start.
        _uniDir = dir.Length() > 1e-5f ? Vector2.Normalize(dir) : Vector2.Zero;
        _uniT = 0f;
        _hasPrevTarget = false;
        _hasGrab = true;
    }

    /// <summary>
    /// Falls back to 1 for a collapsed or non-finite axis, since OnGrab divides by the result.
    /// </summary>
    private static float AxisLength(Vector3 v)
    {
        float l = v.Length();
        return l < Tolerance || !float.IsFinite(l) ? 1f : l;
    }

    /// <summary>
    /// Bounds lying wholly on one side of zero decide the sign even against the start position;
    /// otherwise the start decides, with zero counting as positive.
    /// </summary>
    private static float Sign(float min, float max, float start)
    {
        if (min > 0f && max > 0f) return 1f;
        if (min < 0f && max < 0f) return -1f;
        return start >= 0f ? 1f : -1f;
    }

    public override void Process(XRGrabInteractable grabInteractable, InteractionUpdatePhase updatePhase, ref GrabPose targetPose, ref Vector3 localScale)
    {
        // Without a grab there is no recorded start to constrain against, so the pose passes
        // through unchanged.
        if (updatePhase != InteractionUpdatePhase.Dynamic || !_hasGrab) return;
        if (grabInteractable.isSelected) targetPose = grabInteractable.ComputeFreeGrabPose();
        var p = _parent.IsAlive() ? _parent!.InverseTransformPoint(targetPose.position) : targetPose.position;
        var start = _initialParentLocalPos;
        Vector3 local;
        if (constrainToLocalXY && uniformXY)
        {
            // Uniform mode adds up movement between updates instead of using the absolute target,
            // so the first update gives zero and the handle doesn't jump to the hand.
            var d = _hasPrevTarget ? p - _prevParentLocalTarget : Vector3.Zero;
            _prevParentLocalTarget = p;
            _hasPrevTarget = true;
            float t = _uniT + d.X * _uniDir.X + d.Y * _uniDir.Y;
            float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
            // Each axis narrows the same interval, so t ends up where both coordinates are within
            // bounds.
            Limit(_uniDir.X, start.X, minXY.X, maxXY.X, ref lo, ref hi);
            Limit(_uniDir.Y, start.Y, minXY.Y, maxXY.Y, ref lo, ref hi);
            // The lower limit is tested last, so it wins if the two axes leave no common range.
            if (t > hi) t = hi;
            if (t < lo) t = lo;
            // Storing the limited value throws away travel past a bound, so the handle moves back
            // as soon as the hand reverses.
            _uniT = t;
            local = new Vector3(start.X + _uniDir.X * t, start.Y + _uniDir.Y * t, start.Z);
        }
        else
        {
            float x = p.X, y = p.Y;
            if (enableClamp)
            {
                x = x < minXY.X ? minXY.X : x > maxXY.X ? maxXY.X : x;
                y = y < minXY.Y ? minXY.Y : y > maxXY.Y ? maxXY.Y : y;
            }
            // Pinning Z to its start is what holds the handle in the plane; without the
            // constraint, Z follows the target.
            local = new Vector3(x, y, constrainToLocalXY ? start.Z : p.Z);
            // Keeps the previous target fresh, so if uniform mode is switched on during a grab its
            // first delta spans one update and not the earlier free travel.
            _prevParentLocalTarget = p;
            _hasPrevTarget = true;
        }
        targetPose.position = _parent.IsAlive() ? _parent!.TransformPoint(local) : local;
        if (lockRotation) targetPose.rotation = _initialWorldRot;
    }

    // The values of t that keep start + dir·t inside [min, max] on one axis.
    private static void Limit(float dir, float start, float min, float max, ref float lo, ref float hi)
    {
        // An axis the direction barely touches can't limit t, and dividing by it would blow up.
        if (MathF.Abs(dir) <= Tolerance) return;
        // With dir 0.6, start 3 and bounds 0 to 6, t may run from -5 to 5. A negative dir yields
        // the ends in reverse order, hence the swap.
        float a = (min - start) / dir, b = (max - start) / dir;
        if (a > b) (a, b) = (b, a);
        if (a > lo) lo = a;
        if (b < hi) hi = b;
    }
}

/// <summary>
/// Never moves or turns the grabbed object: scales a separate object from the distance between two grabbing hands,
/// or from one interactor's scale input, within fixed ratios of that object's scale when this component was made.
/// </summary>
public sealed class XRScalingGrabTransformer : XRBaseGrabTransformer
{
    /// <summary>
    /// Process tells FirstHandOnly apart from the other two: it then reuses the starting handle
    /// bar, so the ratio stays 1 and two hands don't scale. The other two values act alike there.
    /// </summary>
    public enum TwoHandedRotationMode
    {
        FirstHandOnly = 0,
        FirstHandDirectedTowardsSecondHand = 1,
        TwoHandedAverage = 2,
    }

    public Transform? m_ScalingTransform;
    public TwoHandedRotationMode m_TwoHandedRotationMode = TwoHandedRotationMode.FirstHandDirectedTowardsSecondHand;
    public bool m_AllowOneHandedScaling = true;
    public bool m_AllowTwoHandedScaling;
    public float m_OneHandedScaleSpeed = 0.5f;
    public float m_ThresholdMoveRatioForScale = 0.05f;
    public bool m_ClampScaling = true;
    public float m_MinimumScaleRatio = 0.25f;
    public float m_MaximumScaleRatio = 2f;
    public float m_ScaleMultiplier = 0.25f;

    private Vector3 m_InitialScale = Vector3.One;
    private Vector3 m_InitialScaleProportions = Vector3.One;
    private Vector3 m_MinimumScale;
    private Vector3 m_MaximumScale;
    /// <summary>
    /// Two-handed scaling multiplies this baseline rather than the current scale, so repeated
    /// updates with still hands don't compound.
    /// </summary>
    private Vector3 m_ScaleAtGrabStart;
    private Vector3 m_StartHandleBar;
    private XRBaseInteractor? m_OriginalInteractor;
    private int m_LastGrabCount;
    private IXRScaleValueProvider? m_ScaleValueProvider;
    private bool m_HasScaleValueProvider;

    public override GrabTransformerRegistration registrationMode => GrabTransformerRegistration.SingleAndMultiple;

    public TwoHandedRotationMode allowTwoHandedRotation
    {
        get => m_TwoHandedRotationMode;
        set => m_TwoHandedRotationMode = value;
    }

    public bool allowOneHandedScaling { get => m_AllowOneHandedScaling; set => m_AllowOneHandedScaling = value; }

    public bool allowTwoHandedScaling { get => m_AllowTwoHandedScaling; set => m_AllowTwoHandedScaling = value; }

    public float oneHandedScaleSpeed { get => m_OneHandedScaleSpeed; set => m_OneHandedScaleSpeed = MathF.Max(0f, value); }

    public float thresholdMoveRatioForScale { get => m_ThresholdMoveRatioForScale; set => m_ThresholdMoveRatioForScale = value; }

    public bool clampScaling { get => m_ClampScaling; set => m_ClampScaling = value; }

    /// <summary>
    /// Capped at 1 so the lower bound can't pass the initial scale. Writing the public field
    /// directly skips both the cap and the refresh of m_MinimumScale.
    /// </summary>
    public float minimumScaleRatio
    {
        get => m_MinimumScaleRatio;
        set
        {
            m_MinimumScaleRatio = MathF.Min(1f, value);
            m_MinimumScale = m_InitialScale * m_MinimumScaleRatio;
        }
    }

    /// <summary>
    /// Held to at least 1, the counterpart of the minimum, so the initial scale lies within the
    /// bounds.
    /// </summary>
    public float maximumScaleRatio
    {
        get => m_MaximumScaleRatio;
        set
        {
            m_MaximumScaleRatio = MathF.Max(1f, value);
            m_MaximumScale = m_InitialScale * m_MaximumScaleRatio;
        }
    }

    public float scaleMultiplier { get => m_ScaleMultiplier; set => m_ScaleMultiplier = value; }

    public Vector3 MinimumScale => m_MinimumScale;

    public Vector3 MaximumScale => m_MaximumScale;

    protected override void Awake()
    {
        if (!m_ScalingTransform.IsAlive()) return;
        m_InitialScale = m_ScalingTransform!.LocalScale;
        // Dividing by the largest magnitude turns an initial scale of (2, 1, 1) into proportions
        // (1, 0.5, 0.5); signs survive, so a mirrored axis grows in its own direction.
        float largest = MathF.Max(MathF.Abs(m_InitialScale.X), MathF.Max(MathF.Abs(m_InitialScale.Y), MathF.Abs(m_InitialScale.Z)));
        m_InitialScaleProportions = new Vector3(Proportion(m_InitialScale.X, largest), Proportion(m_InitialScale.Y, largest), Proportion(m_InitialScale.Z, largest));
        // The bounds hold from the start, so a one-handed step before any second hand is clamped too.
        m_MinimumScale = m_InitialScale * m_MinimumScaleRatio;
        m_MaximumScale = m_InitialScale * m_MaximumScaleRatio;
    }

    /// <summary>
    /// An all-zero scale gives zero proportions instead of NaN, and one-handed steps then add
    /// nothing.
    /// </summary>
    private static float Proportion(float v, float divisor) => MathUtil.Approximately(divisor, 0f) ? 0f : v / divisor;

    public override void OnGrab(XRGrabInteractable grabInteractable)
    {
        m_OriginalInteractor = grabInteractable.firstInteractorSelecting;
        // An interactor that doesn't implement the interface leaves this null, which turns
        // one-handed scaling off for the grab.
        m_ScaleValueProvider = m_OriginalInteractor as IXRScaleValueProvider;
        m_HasScaleValueProvider = m_ScaleValueProvider is not null;
        m_LastGrabCount = 1;
    }

    public override void OnGrabCountChanged(XRGrabInteractable grabInteractable, GrabPose targetPose, Vector3 localScale)
    {
        int n = grabInteractable.interactorsSelecting.Count;
        // When one hand remains after several, or a different hand took over, the grab is set up
        // again so that scale input is read from the hand still holding.
        if (n == 1 && (!ReferenceEquals(grabInteractable.interactorsSelecting[0], m_OriginalInteractor) || m_LastGrabCount > 1))
            OnGrab(grabInteractable);
        if (n > 1 && m_ScalingTransform.IsAlive())
        {
            // Taken at each count change with several hands, so scaling continues from the present
            // size instead of jumping.
            m_ScaleAtGrabStart = m_ScalingTransform!.LocalScale;
            m_StartHandleBar = HandleBar(grabInteractable);
        }
        m_LastGrabCount = n;
        // Recomputed here so that ratios written straight to the fields take effect too.
        m_MinimumScale = m_InitialScale * m_MinimumScaleRatio;
        m_MaximumScale = m_InitialScale * m_MaximumScaleRatio;
    }

    // The second hand's attach point in the first hand's attach-point space.
    private static Vector3 HandleBar(XRGrabInteractable grab)
    {
        // Needs at least two selecting interactors; callers check the count first.
        var first = grab.interactorsSelecting[0];
        var second = grab.interactorsSelecting[1];
        var a = first.attachTransform.IsAlive() ? first.attachTransform! : first.Transform;
        var b = second.GetAttachPose().position;
        return a.InverseTransformPoint(b);
    }

    public override void Process(XRGrabInteractable grabInteractable, InteractionUpdatePhase updatePhase, ref GrabPose targetPose, ref Vector3 localScale)
    {
        if (updatePhase != InteractionUpdatePhase.Dynamic && updatePhase != InteractionUpdatePhase.OnBeforeRender) return;
        if (!m_ScalingTransform.IsAlive()) return;
        int n = grabInteractable.interactorsSelecting.Count;
        var handleBar = n >= 2 && m_TwoHandedRotationMode != TwoHandedRotationMode.FirstHandOnly ? HandleBar(grabInteractable) : m_StartHandleBar;
        var current = m_ScalingTransform!.LocalScale;
        var result = current;
        if (n == 1 && grabInteractable.trackScale)
        {
            if (m_AllowOneHandedScaling && m_HasScaleValueProvider && m_ScaleValueProvider!.scaleMode == ScaleMode.ScaleOverTime)
            {
                float input = m_ScaleValueProvider.scaleValue;
                if (!MathUtil.Approximately(input, 0f))
                {
                    float step = input * Time.DeltaTime * m_OneHandedScaleSpeed;
                    // The largest axis changes by step and the others in proportion: input 1, 0.02
                    // s and speed 0.5 give a step of 0.01, taking (2, 1, 1) to (2.01, 1.005,
                    // 1.005).
                    var next = current + m_InitialScaleProportions * step;
                    if (m_ClampScaling)
                    {
                        // Only the bound in the direction of travel is tested, and the whole bound
                        // vector is assigned, which keeps the initial proportions.
                        if (step > 0f && AnyAbove(next, m_MaximumScale)) next = m_MaximumScale;
                        else if (step < 0f && AnyBelow(next, m_MinimumScale)) next = m_MinimumScale;
                        else if (step == 0f) next = current;
                    }
                    else
                    {
                        next = Vector3.Max(next, Vector3.Zero);
                    }
                    result = next;
                }
            }
        }
        else if (n >= 2 && grabInteractable.trackScale && m_AllowTwoHandedScaling)
        {
            float startLength = m_StartHandleBar.Length();
            // Hands that started at the same point give no usable ratio, so 1 stands for no
            // change.
            float ratio = startLength > 0f ? handleBar.Length() / startLength : 1f;
            if (ratio > 1f)
            {
                // The threshold makes a dead zone: with multiplier 0.25 and threshold 0.05 nothing
                // changes until the ratio reaches 1.2, and a ratio of 2 gives f = 0.2, a scale of
                // 1.2 times the baseline. Inside the zone the current scale is kept.
                float f = (ratio - 1f) * m_ScaleMultiplier - m_ThresholdMoveRatioForScale;
                if (f >= 0f)
                {
                    result = m_ScaleAtGrabStart * (1f + f);
                    if (m_ClampScaling && AnyAbove(result, m_MaximumScale)) result = m_MaximumScale;
                }
            }
            else if (ratio < 1f)
            {
                // Inverting the ratio makes shrinking mirror growing: half the distance also gives
                // f = 0.2, and the baseline is divided by 1.2.
                float f = (1f / ratio - 1f) * m_ScaleMultiplier - m_ThresholdMoveRatioForScale;
                if (f >= 0f)
                {
                    result = m_ScaleAtGrabStart / (1f + f);
                    if (m_ClampScaling && AnyBelow(result, m_MinimumScale)) result = m_MinimumScale;
                }
            }
        }
        if (result != current) m_ScalingTransform.LocalScale = result;
    }

    /// <summary>
    /// Magnitudes are compared so that mirrored, negative axes are bounded like positive ones.
    /// </summary>
    private static bool AnyAbove(Vector3 v, Vector3 max) =>
        MathF.Abs(v.X) > MathF.Abs(max.X) || MathF.Abs(v.Y) > MathF.Abs(max.Y) || MathF.Abs(v.Z) > MathF.Abs(max.Z);

    private static bool AnyBelow(Vector3 v, Vector3 min) =>
        MathF.Abs(v.X) < MathF.Abs(min.X) || MathF.Abs(v.Y) < MathF.Abs(min.Y) || MathF.Abs(v.Z) < MathF.Abs(min.Z);
}

/// <summary>Puts an object back to the rotation it had when it was first grabbed, when it is released.</summary>
public sealed class MaintainRotation : Behaviour
{
    public XRGrabInteractable? grabInteractable;
    public Quaternion initialRotation = Quaternion.Identity;
    public bool rotationSet;

    protected override void Start()
    {
        if (!grabInteractable.IsAlive()) grabInteractable = GetComponent<XRGrabInteractable>();
        if (!grabInteractable.IsAlive())
        {
            EngineLog.Error("MaintainRotation: needs a grab interactable on its object.");
            return;
        }
        grabInteractable!.selectEntered += OnGrab;
        grabInteractable.selectExited += OnRelease;
    }

    protected override void OnDestroy()
    {
        if (!grabInteractable.IsAlive()) return;
        grabInteractable!.selectEntered -= OnGrab;
        grabInteractable.selectExited -= OnRelease;
    }

    public void OnGrab(InteractionEventArgs args)
    {
        // A second hand joining raises another enter event; the rotation from the first is kept.
        if (rotationSet) return;
        initialRotation = Transform.Rotation;
        rotationSet = true;
    }

    public void OnRelease(InteractionEventArgs args)
    {
        // The first exit restores the rotation and clears the flag, so further exits do nothing
        // until another enter event.
        if (!rotationSet) return;
        Transform.Rotation = initialRotation;
        rotationSet = false;
    }
}
