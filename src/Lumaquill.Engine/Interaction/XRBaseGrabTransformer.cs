/*
 * Base for components that adjust a grabbed object's target pose and scale. Enabling one adds it
 * to the grabbable on the same object; until it is disabled, that grabbable calls its hooks, and
 * Process changes pose and scale through its ref parameters.
 */
using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Interaction;

/// <summary>A grab transformer component: it links itself to the grabbable on its object while enabled.</summary>
public abstract class XRBaseGrabTransformer : Behaviour, IXRGrabTransformer
{
    private XRGrabInteractable? _linked;

    public virtual GrabTransformerRegistration registrationMode => GrabTransformerRegistration.Single;

    public virtual bool canProcess => IsActiveAndEnabled;

    protected override void OnEnable()
    {
        _linked = GetComponent<XRGrabInteractable>();
        _linked?.AddTransformer(this, registrationMode);
    }

    protected override void OnDisable()
    {
        // Removal uses the grabbable remembered at enable, not a new lookup; with none found then,
        // or one since destroyed, nothing is removed.
        if (_linked.IsAlive()) _linked!.RemoveTransformer(this);
        _linked = null;
    }

    public virtual void OnLink(XRGrabInteractable grabInteractable) { }

    public virtual void OnUnlink(XRGrabInteractable grabInteractable) { }

    public virtual void OnGrab(XRGrabInteractable grabInteractable) { }

    public virtual void OnGrabCountChanged(XRGrabInteractable grabInteractable, GrabPose targetPose, Vector3 localScale) { }

    public abstract void Process(XRGrabInteractable grabInteractable, InteractionUpdatePhase updatePhase, ref GrabPose targetPose, ref Vector3 localScale);
}
