using System.Numerics;

namespace Lumaquill.Engine.Interaction;

/// <summary>Which grabs a grab transformer takes part in: one hand, several, or both.</summary>
public enum GrabTransformerRegistration
{
    Single = 0,
    Multiple = 1,
    SingleAndMultiple = 2,
}

/// <summary>
/// A grab transformer: linked to one grabbable and called when linked and unlinked, when a grab starts, when the
/// number of grabbing interactors changes, and in every phase while grabbed, where it may rewrite the target pose and
/// scale that the grabbable then applies.
/// </summary>
public interface IXRGrabTransformer
{
    bool canProcess { get; }

    void OnLink(XRGrabInteractable grabInteractable);

    void OnUnlink(XRGrabInteractable grabInteractable);

    void OnGrab(XRGrabInteractable grabInteractable);

    void OnGrabCountChanged(XRGrabInteractable grabInteractable, GrabPose targetPose, Vector3 localScale);

    void Process(XRGrabInteractable grabInteractable, InteractionUpdatePhase updatePhase, ref GrabPose targetPose, ref Vector3 localScale);
}
