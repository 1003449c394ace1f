/*
 * Tutorial step that passes when the stencil controller reports being selected. SetupStep clears
 * any selection beforehand, so one left from earlier does not count as the user's action.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Select the stencil, which opens its controls menu.</summary>
public sealed class SelectStep(StencilController? stencilController) : TutorialValidationStep
{
    public const string Text = "Selecting the stencil opens the detailed controls menu and enables controller adjustments\n\nTry selecting the stencil now using the trigger button";
    public const string Done = "Once selected, use your controllers to adjust opacity, depth, rotation, and scale\n\nTake a look at your controllers to see which buttons map to each adjustment and try them out";

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        if (!stencilController.IsAlive()) return;
        // GrabStep switched the controller off; without this it would still be disabled while the
        // user is asked to select the stencil.
        stencilController!.Enabled = true;
        stencilController.Deselect();
    }

    public bool Validate()
    {
        if (!stencilController.IsAlive() || !stencilController!.IsSelected) return false;
        // Not empty, so the driver shows it and waits for Next.
        Instruction = Done;
        return true;
    }
}
