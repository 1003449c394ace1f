namespace Lumaquill.Engine.Interaction;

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
