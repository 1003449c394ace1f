using System.Numerics;

namespace Lumaquill.Engine.Interaction;

/// <summary>The framework's update phases; interactables, interactors and grab transformers are called in each, every frame.</summary>
public enum InteractionUpdatePhase
{
    Fixed = 0,
    Dynamic = 1,
    Late = 2,
    OnBeforeRender = 3,
}

/// <summary>Whether one interactor at a time, or several, may select an interactable.</summary>
public enum InteractableSelectMode
{
    Single = 0,
    Multiple = 1,
}

/// <summary>How an interactor's scale input is meant: none, a rate (continuous scaling over time) or a distance change.</summary>
public enum ScaleMode
{
    None = 0,
    ScaleOverTime = 1,
    DistanceDelta = 2,
}

/// <summary>Something that offers a scale input (the thumbstick or, on the desktop, Shift + wheel).</summary>
public interface IXRScaleValueProvider
{
    ScaleMode scaleMode { get; }

    /// <summary>The current scale input: in rate mode −1..1 per second.</summary>
    float scaleValue { get; }
}

/// <summary>Event data of a hover, select or activate: which interactable, which interactor, and whether it was cancelled.</summary>
public sealed class InteractionEventArgs
{
    public InteractionEventArgs(XRBaseInteractable interactable, XRBaseInteractor? interactor, bool isCanceled = false)
    {
        Interactable = interactable;
        Interactor = interactor;
        IsCanceled = isCanceled;
    }

    public XRBaseInteractable Interactable { get; }

    public XRBaseInteractor? Interactor { get; }

    /// <summary>A select exit forced by the manager (cancel) rather than a release.</summary>
    public bool IsCanceled { get; }

    public XRInteractionManager? Manager => XRInteractionManager.Existing;
}

/// <summary>A pose that grab transformers read and rewrite.</summary>
public struct GrabPose
{
    public GrabPose(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public Vector3 position;
    public Quaternion rotation;
}
