/*
 * Tutorial step that passes when the stencil controller reports Draw Mode. SetupStep selects the
 * stencil and moves the highlight from the reset buttons to the mode switcher. Validate, polled by
 * the tutorial driver, then replaces that highlight with the draw-mode borders, which ShadingStep
 * hides again.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Switch the stencil to Draw Mode.</summary>
public sealed class DrawSelectStep(StencilController? stencilController, Toggle? editToggle, Canvas? editToggleCanvas, GameObject? modeSwitcherBorder,
    List<GameObject> resetButtonBorders, Canvas? appearanceCanvas, List<GameObject> drawModeBorders) : TutorialValidationStep
{
    public const string Text = "Once you\u2019ve positioned your stencil, switch to Draw Mode to start tracing\n\nTry switching to Draw Mode now";
    public const string Done = "In Draw Mode, the stencil is locked, and only opacity, shading, and color can be changed";

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        TutorialStepKit.Select(stencilController);
        // TransformStep shows these same borders when it passes, so they are cleared here.
        TutorialStepKit.ShowAll(resetButtonBorders, false);
        TutorialStepKit.Show(modeSwitcherBorder, true);
        if (editToggle.IsAlive()) editToggle!.IsOn = true;
        TutorialStepKit.Lift(editToggleCanvas, true);
    }

    public bool Validate()
    {
        if (!stencilController.IsAlive() || !stencilController!.IsInDrawMode) return false;
        // The driver reads Instruction again after a successful Validate; as this text is not
        // empty, it waits for Next.
        Instruction = Done;
        TutorialStepKit.Show(modeSwitcherBorder, false);
        TutorialStepKit.Lift(appearanceCanvas, true);
        TutorialStepKit.ShowAll(drawModeBorders, true);
        return true;
    }
}
