using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Interaction;

public enum GrabMovementType
{
    VelocityTracking = 0,
    Kinematic = 1,
    Instantaneous = 2,
}

/// <summary>
/// A grabbable: while selected it follows its first interactor's attach point, keeping the offset it had where it was
/// grabbed (each interactor's attach point on the object is recorded at select). Its grab transformers, in order, may
/// rewrite that target pose and scale; the position, rotation and scale switches gate what is applied.
/// </summary>
public class XRGrabInteractable : XRBaseInteractable
{
    private readonly List<IXRGrabTransformer> _single = new();
    private readonly List<IXRGrabTransformer> _multiple = new();
    private GrabPose _targetPose;
    private bool _hasTargetPose;
    private readonly Dictionary<XRBaseInteractor, (Vector3 Position, Quaternion Rotation)> _attachLocal = new(ReferenceEqualityComparer.Instance);

    /// <summary>What the grab moves; the object itself when unset.</summary>
    public Transform? targetTransform;

    public bool trackPosition = true;
    public bool trackRotation = true;
    public bool trackScale = true;

    /// <summary>Whether a release hands the hand's speed on (data: the stand-in has no throwing).</summary>
    public bool throwOnDetach = true;

    /// <summary>Grabs where the ray meets the object (data: the stand-in always keeps the grab offset).</summary>
    public bool useDynamicAttach;

    /// <summary>How the object follows (data: the stand-in always moves it directly).</summary>
    public GrabMovementType movementType = GrabMovementType.Instantaneous;

    /// <summary>Eases the position towards the grab's target by <see cref="smoothPositionAmount"/> × frame time each frame.</summary>
    public bool smoothPosition;
    public float smoothPositionAmount = 8f;

    /// <summary>Eases the rotation towards the grab's target by <see cref="smoothRotationAmount"/> × frame time each frame.</summary>
    public bool smoothRotation;
    public float smoothRotationAmount = 8f;

    public Transform Target => targetTransform.IsAlive() ? targetTransform! : Transform;

    public IReadOnlyList<IXRGrabTransformer> singleGrabTransformers => _single;

    public IReadOnlyList<IXRGrabTransformer> multipleGrabTransformers => _multiple;

    public void AddTransformer(IXRGrabTransformer transformer, GrabTransformerRegistration mode)
    {
        bool linked = _single.Contains(transformer) || _multiple.Contains(transformer);
        if (mode != GrabTransformerRegistration.Multiple && !_single.Contains(transformer)) _single.Add(transformer);
        if (mode != GrabTransformerRegistration.Single && !_multiple.Contains(transformer)) _multiple.Add(transformer);
        if (!linked) transformer.OnLink(this);
        if (isSelected && !linked) transformer.OnGrab(this);
    }

    public void AddSingleGrabTransformer(IXRGrabTransformer transformer) => AddTransformer(transformer, GrabTransformerRegistration.Single);

    public void AddMultipleGrabTransformer(IXRGrabTransformer transformer) => AddTransformer(transformer, GrabTransformerRegistration.Multiple);

    public void RemoveTransformer(IXRGrabTransformer transformer)
    {
        bool was = _single.Remove(transformer) | _multiple.Remove(transformer);
        if (was) transformer.OnUnlink(this);
    }

    /// <summary>The world pose of this grabbable's attach point for <paramref name="interactor"/> (where it was grabbed).</summary>
    public GrabPose GetAttachPose(XRBaseInteractor interactor)
    {
        var t = Target;
        if (!_attachLocal.TryGetValue(interactor, out var local)) return new GrabPose(t.Position, t.Rotation);
        return new GrabPose(t.TransformPoint(local.Position), Quaternion.Normalize(t.Rotation * local.Rotation));
    }

    /// <summary>
    /// The framework's own target pose: the free single-hand grab of the first interactor, keeping the grab offset.
    /// </summary>
    public GrabPose ComputeFreeGrabPose()
    {
        var target = Target;
        var pose = new GrabPose(target.Position, target.Rotation);
        if (firstInteractorSelecting is not { } interactor) return pose;
        var a = interactor.GetAttachPose();
        var g = GetAttachPose(interactor);
        var offset = target.Position - g.position;
        if (trackRotation)
        {
            var localOffset = MathUtil.Rotate(Quaternion.Inverse(g.rotation), offset);
            pose.position = MathUtil.Rotate(a.rotation, localOffset) + a.position;
            pose.rotation = Quaternion.Normalize(a.rotation * Quaternion.Inverse(Quaternion.Inverse(target.Rotation) * g.rotation));
        }
        else
        {
            pose.position = a.position + offset;
        }
        return pose;
    }

    protected internal override void OnSelectEntering(InteractionEventArgs args)
    {
        if (args.Interactor is { } interactor)
        {
            var t = Target;
            var a = interactor.GetAttachPose();
            var inv = Quaternion.Inverse(t.Rotation);
            _attachLocal[interactor] = (t.InverseTransformPoint(a.position), Quaternion.Normalize(inv * a.rotation));
        }
        base.OnSelectEntering(args);
        _hasTargetPose = false;
        if (interactorsSelecting.Count == 1)
        {
            foreach (var tr in AllTransformers()) tr.OnGrab(this);
        }
        else
        {
            CountChanged();
        }
    }

    protected internal override void OnSelectExiting(InteractionEventArgs args)
    {
        if (args.Interactor is { } interactor) _attachLocal.Remove(interactor);
        base.OnSelectExiting(args);
        if (isSelected) CountChanged();
    }

    private void CountChanged()
    {
        var t = Target;
        var pose = new GrabPose(t.Position, t.Rotation);
        foreach (var tr in AllTransformers()) tr.OnGrabCountChanged(this, pose, t.LocalScale);
    }

    private List<IXRGrabTransformer> AllTransformers()
    {
        var all = new List<IXRGrabTransformer>(_single);
        foreach (var m in _multiple)
            if (!all.Contains(m)) all.Add(m);
        return all;
    }

    public override void ProcessInteractable(InteractionUpdatePhase updatePhase)
    {
        if (!isSelected) return;
        var target = Target;
        // The target pose lives across the phases of a frame: the dynamic phase starts it afresh from the free grab,
        // the others carry on from what the transformers last wrote.
        if (updatePhase == InteractionUpdatePhase.Dynamic || !_hasTargetPose)
        {
            _targetPose = ComputeFreeGrabPose();
            _hasTargetPose = true;
        }
        var pose = _targetPose;
        var scale = target.LocalScale;
        var list = interactorsSelecting.Count > 1 ? _multiple : _single;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            if (tr.canProcess) tr.Process(this, updatePhase, ref pose, ref scale);
        }
        _targetPose = pose;
        if (updatePhase != InteractionUpdatePhase.Dynamic && updatePhase != InteractionUpdatePhase.OnBeforeRender) return;
        if (smoothPosition || smoothRotation)
        {
            // Eased once a frame; the before-render pass would ease a second time.
            if (updatePhase != InteractionUpdatePhase.Dynamic) return;
            float dt = Core.Time.DeltaTime;
            if (smoothPosition) pose.position = Vector3.Lerp(target.Position, pose.position, Math.Clamp(smoothPositionAmount * dt, 0f, 1f));
            if (smoothRotation) pose.rotation = Quaternion.Normalize(Quaternion.Slerp(target.Rotation, pose.rotation, Math.Clamp(smoothRotationAmount * dt, 0f, 1f)));
        }
        if (trackPosition && trackRotation) target.SetPositionAndRotation(pose.position, pose.rotation);
        else if (trackPosition) target.Position = pose.position;
        else if (trackRotation) target.Rotation = pose.rotation;
        if (trackScale && scale != target.LocalScale) target.LocalScale = scale;
    }
}
