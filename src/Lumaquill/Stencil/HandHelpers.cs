/*
 * Groups small per-frame behaviours for hands, controllers and stencil placement; they share no
 * state and each can be used alone. Most of the work follows one pattern: references are found
 * when the object wakes, starts or is enabled, and Update then checks that they are alive before
 * moving, showing or hiding something. HandVisualsHandTrackingFrequencyController differs in
 * reacting to a toggle's event instead of polling. Visibility and mode changes are compared with
 * the last state first, so an unchanged state causes no write.
 */
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>Places its object at a baseline in its parent's space plus offsets in metres along the parent's axes.</summary>
public sealed class ParentSpaceOffset : Behaviour
{
    public Transform? _parentOverride;
    public float _forward;
    public float _right;
    public float _up;
    public bool _applyEveryFrame = true;
    public bool _useLateUpdate;
    public Vector3 _baseLocalPosition;

    /// <summary>
    /// A live override wins; otherwise the hierarchy parent is used, and with neither Apply does
    /// nothing.
    /// </summary>
    public Transform? Parent => _parentOverride.IsAlive() ? _parentOverride : Transform.Parent;

    protected override void OnEnable()
    {
        // A baseline shorter than 1e-5 counts as unset and is taken from the current local
        // position, but only if the transform reports a change; a configured baseline is left
        // alone.
        if (Parent is not null && _baseLocalPosition.LengthSquared() < 1e-10f && Transform.HasChanged) _baseLocalPosition = Transform.LocalPosition;
        Apply();
    }

    protected override void Update()
    {
        // The two update hooks test opposite values of _useLateUpdate, so Apply runs from just one
        // of them per frame.
        if (_applyEveryFrame && !_useLateUpdate) Apply();
    }

    protected override void LateUpdate()
    {
        if (_applyEveryFrame && _useLateUpdate) Apply();
    }

    public void Apply()
    {
        var parent = Parent;
        if (parent is null) return;
        // Computed from the stored baseline and not from the current position, so repeated calls
        // don't drift. The offsets are added after TransformPoint, along the parent's directions.
        Transform.Position = parent.TransformPoint(_baseLocalPosition) + parent.Right * _right + parent.Up * _up + parent.Forward * _forward;
    }

    public void SetForwardOffset(float amount)
    {
        _forward = amount;
        Apply();
    }

    public void BakeCurrentAsBaseline()
    {
        _baseLocalPosition = Transform.LocalPosition;
        Apply();
    }
}

/// <summary>Showing the hand visuals switches the runtime's fast hand-pose mode on; hiding them or leaving switches it off.</summary>
public class HandVisualsHandTrackingFrequencyController : Behaviour
{
    public const string NoManagerWarning = "HandVisualsHandTrackingFrequencyController: OVRManager is missing, the hand tracking frequency cannot be set.";

    public Toggle? _handVisualsToggle;
    [NotCloned] public bool _hasAppliedFrequency;
    [NotCloned] public bool _lastUseMaxFrequency;
    /// <summary>
    /// Remembers which toggle holds the listener, so OnDisable removes it from the right one even
    /// if _handVisualsToggle has been reassigned.
    /// </summary>
    [NotCloned] private Toggle? _subscribed;

    protected override void OnEnable()
    {
        if (!_handVisualsToggle.IsAlive()) _handVisualsToggle = GetComponent<Toggle>();
        if (!_handVisualsToggle.IsAlive())
        {
            // With no toggle to say the hands are shown, the low mode is requested.
            ApplyHandTrackingFrequency(false);
            return;
        }
        _subscribed = _handVisualsToggle;
        _handVisualsToggle!.OnValueChanged.AddListener(SetHandVisualsEnabled);
        // The listener reports only later changes, so the toggle's present state is applied by
        // hand.
        ApplyHandTrackingFrequency(_handVisualsToggle.IsOn);
    }

    protected override void OnDisable()
    {
        if (_subscribed.IsAlive()) _subscribed!.OnValueChanged.RemoveListener(SetHandVisualsEnabled);
        _subscribed = null;
    }

    /// <summary>
    /// Disabling only drops the listener; the mode is switched off here, on destruction.
    /// </summary>
    protected override void OnDestroy() => ApplyHandTrackingFrequency(false);

    public void SetHandVisualsEnabled(bool enabled) => ApplyHandTrackingFrequency(enabled);

    public void ApplyHandTrackingFrequency(bool useMaxFrequency)
    {
        // _hasAppliedFrequency lets the first request through even when it is false, which equals
        // the default of _lastUseMaxFrequency.
        if (_hasAppliedFrequency && _lastUseMaxFrequency == useMaxFrequency) return;
        _hasAppliedFrequency = true;
        _lastUseMaxFrequency = useMaxFrequency;
        SetFastMotionModeHandPosesEnabled(useMaxFrequency);
        CrashBreadcrumbLogger.RecordHandTrackingFrequency(useMaxFrequency ? "max" : "low");
    }

    public virtual void SetFastMotionModeHandPosesEnabled(bool enabled)
    {
        var manager = OVRManager.Instance;
        if (manager is null)
        {
            EngineLog.Warning(NoManagerWarning, this);
            return;
        }
        manager.FastMotionModeHandPosesEnabled = enabled;
    }
}

/// <summary>Keeps a small mesh at each tracked index fingertip, just below it along the joint's own down.</summary>
public sealed class HandTipOccluders : Behaviour
{
    public float forwardOffset;
    public float downOffset = 0.01f;
    public Renderer? _leftToolMesh;
    public Renderer? _rightToolMesh;
    [NotCloned] public XRHandSubsystem? _hands;

    protected override void Awake() => _hands = XRHandSubsystem.GetFirst();

    protected override void Update()
    {
        // Without running tracking there are no joint poses, so both meshes are hidden rather than
        // left at their last place.
        if (_hands is null || !_hands.Running)
        {
            Show(_leftToolMesh, false);
            Show(_rightToolMesh, false);
            return;
        }
        Place(Handedness.Left, _leftToolMesh);
        Place(Handedness.Right, _rightToolMesh);
    }

    private void Place(Handedness hand, Renderer? mesh)
    {
        if (!mesh.IsAlive()) return;
        if (!_hands!.IsTracked(hand) || !_hands.TryGetJointPose(hand, HandJoints.IndexTip, out var tip))
        {
            Show(mesh, false);
            return;
        }
        var q = tip.Rotation;
        // Both offsets turn with the joint: with no rotation and downOffset 0.01, the mesh sits
        // 0.01 below the tip on Y.
        var position = tip.Position + MathUtil.Rotate(q, Vector3.UnitZ) * forwardOffset + MathUtil.Rotate(q, -Vector3.UnitY) * downOffset;
        // The quarter turn is multiplied on the right, so it happens about the joint's own X axis
        // and lays the mesh's Y axis along the joint's Z. The mesh is shown only after it has been
        // placed.
        mesh!.Transform.SetPositionAndRotation(position, q * MathUtil.Euler(90f, 0f, 0f));
        Show(mesh, true);
    }

    private static void Show(Renderer? mesh, bool shown)
    {
        if (mesh.IsAlive() && mesh!.Enabled != shown) mesh.Enabled = shown;
    }
}

/// <summary>Shows a ray interactor only while its controller is active.</summary>
public sealed class InteractorHider : Behaviour
{
    public GameObject? _interactor;
    [NotCloned] public OVRControllerHelper? _controllerHelper;

    protected override void Start() => _controllerHelper = GetComponent<OVRControllerHelper>();

    protected override void Update()
    {
        if (!_interactor.IsAlive()) return;
        // A missing helper counts as inactive, so the interactor is hidden.
        bool active = _controllerHelper.IsAlive() && _controllerHelper!.IsControllerActive;
        if (_interactor!.ActiveSelf != active) _interactor.SetActive(active);
    }
}

/// <summary>Switches an object between a front and a back pose by the side of the target the camera is on.</summary>
public sealed class FaceSidePoseSwitcher : Behaviour
{
    public Transform? target;
    public Vector3 frontPosition;
    public Vector3 frontRotationEuler;
    public Vector3 backPosition;
    public Vector3 backRotationEuler;
    public bool smooth = true;
    public float lerpSpeed = 12f;

    public bool IsCameraFacingFront { get; private set; } = true;

    public bool IsCameraBehindTarget()
    {
        var camera = Camera.Main;
        if (camera is null || !target.IsAlive()) return false;
        // Behind means the side that target.Forward points to: for a target at the origin facing
        // +Z, a camera at Z = 2 is behind and one at Z = -2 is in front. Zero, or no camera,
        // counts as front.
        return Vector3.Dot(camera.Transform.Position - target!.Position, target.Forward) > 0f;
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        bool behind = IsCameraBehindTarget();
        IsCameraFacingFront = !behind;
        var position = behind ? backPosition : frontPosition;
        var rotation = MathUtil.Euler(behind ? backRotationEuler : frontRotationEuler);
        if (smooth)
        {
            // Exponential easing makes the result independent of frame rate: at speed 12 a 0.02 s
            // frame covers about 21% of the remaining way, the same as two 0.01 s frames. The
            // clamp keeps a negative speed from pushing the pose away.
            float k = Math.Clamp(1f - MathF.Exp(-lerpSpeed * Time.DeltaTime), 0f, 1f);
            Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, position, k), Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, rotation, k)));
        }
        else
        {
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
        }
    }
}
