/*
 * Tutorial step that passes when the shading slider is brought close to zero. SetupStep moves the
 * highlight from the draw-mode borders to the slider, and Validate moves it on to the shading
 * settings.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Lower the shading to bring out the outline.</summary>
public sealed class ShadingStep(StencilController? stencilController, Slider? shadingSlider, List<GameObject> drawModeBorders, GameObject? shadingBorder,
    GameObject? shadingSettingsBorder) : TutorialValidationStep
{
    public const string Text = "Use the Shading slider to highlight the stencil's outline\n\nTry setting the shading to zero";
    public const string Done = "You can also adjust the outline's appearance and detection sensitivity in the Shading Settings menu";

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        TutorialStepKit.Select(stencilController);
        TutorialStepKit.ShowAll(drawModeBorders, false);
        TutorialStepKit.Show(shadingBorder, true);
    }

    public bool Validate()
    {
        // Anything below 0.1 counts as zero, so 0.09 passes and 0.1 does not; written as a negated
        // "less than", the test also turns NaN away.
        if (!shadingSlider.IsAlive() || !(shadingSlider!.Value < 0.1f)) return false;
        Instruction = Done;
        TutorialStepKit.Show(shadingSettingsBorder, true);
        TutorialStepKit.Show(shadingBorder, false);
        return true;
    }
}
