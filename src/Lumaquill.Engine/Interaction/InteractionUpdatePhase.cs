namespace Lumaquill.Engine.Interaction;

/// <summary>The framework's update phases; interactables, interactors and grab transformers are called in each, every frame.</summary>
public enum InteractionUpdatePhase
{
    Fixed = 0,
    Dynamic = 1,
    Late = 2,
    OnBeforeRender = 3,
}
