/*
 * Tutorial step that passes when the stencil's aspect ratio is back at 1. SetupStep undoes the
 * highlights and canvas lifts of EditAspectStep, switches to the transform toggle and releases the
 * locks. Validate then moves the highlight from the aspect reset to the other reset buttons.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Bring the aspect ratio back to its original value in the Adjustments tab.</summary>
public sealed class TransformStep(GameObject? mainPanelBlock, Toggle? transformToggle, Canvas? editToggleCanvas, Canvas? transformToggleCanvas,
    Canvas? aspectRatioCanvas, Canvas? locksCanvas, GameObject? stencilSurface, StencilController? stencilController, List<Toggle> lockToggles,
    GameObject? locksBorder, GameObject? aspectResetBorder, List<GameObject> resetButtonBorders) : TutorialValidationStep
{
    public const string Text = "Use the Adjustments tab to precisely modify position, rotation, scale, and aspect ratio\n\nTry resetting the aspect ratio to its original value";
    public const string Done = "You can also reset the scale and rotation";

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        TutorialStepKit.Select(stencilController);
        TutorialStepKit.Show(locksBorder, false);
        TutorialStepKit.Show(aspectResetBorder, true);
        TutorialStepKit.Show(mainPanelBlock, false);
        if (transformToggle.IsAlive()) transformToggle!.IsOn = true;
        // EditAspectStep lifted this canvas and the aspect-ratio and locks canvases;
        // DrawSelectStep lifts this one again.
        TutorialStepKit.Lift(editToggleCanvas, false);
        TutorialStepKit.Lift(transformToggleCanvas, true);
        TutorialStepKit.Lift(aspectRatioCanvas, false);
        TutorialStepKit.Lift(locksCanvas, false);
        // EditAspectStep ends by telling the user about these locks, so some may be on by now.
        foreach (var toggle in lockToggles)
            if (toggle.IsAlive()) toggle.IsOn = false;
    }

    public bool Validate()
    {
        // The match is exact: 1.001 does not pass, and neither does NaN, which is unequal to 1.
        if (TutorialStepKit.Ratio(stencilSurface) != 1f) return false;
        Instruction = Done;
        TutorialStepKit.Select(stencilController);
        TutorialStepKit.ShowAll(resetButtonBorders, true);
        TutorialStepKit.Show(aspectResetBorder, false);
        return true;
    }
}
