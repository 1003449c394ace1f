/*
 * Tutorial step that passes once the surface's local scale is further than the threshold from the
 * one SetupStep recorded.
 */
using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Resize the stencil by one of its corners.</summary>
public sealed class DragStep(GameObject? stencilSurface, List<GameObject> resizers, float threshold) : TutorialValidationStep
{
    public const string Text = "You can scale the stencil by dragging any of its four corners\n\nTry resizing it by using the trigger to grab a corner";

    private Vector3 _startScale;

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        TutorialStepKit.ShowAll(resizers, true);
        if (stencilSurface.IsAlive()) _startScale = stencilSurface!.Transform.LocalScale;
    }

    public bool Validate()
    {
        // The distance spans all three axes: with a threshold of 0.05, going from (1, 1, 1) to
        // (1.04, 1.04, 1) gives about 0.057 and passes.
        if (!stencilSurface.IsAlive() || Vector3.Distance(stencilSurface!.Transform.LocalScale, _startScale) <= threshold) return false;
        // An empty instruction makes the tutorial driver move on at once instead of waiting for
        // Next.
        Instruction = string.Empty;
        TutorialStepKit.StopPulses(resizers);
        return true;
    }
}
