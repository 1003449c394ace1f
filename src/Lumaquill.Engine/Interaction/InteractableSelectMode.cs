namespace Lumaquill.Engine.Interaction;

/// <summary>Whether one interactor at a time, or several, may select an interactable.</summary>
public enum InteractableSelectMode
{
    Single = 0,
    Multiple = 1,
}
