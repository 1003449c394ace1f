/*
 * Tutorial step that passes when the stencil's aspect ratio differs from the one SetupStep
 * recorded. Until then each Validate call also keeps the hints in line with the lock toggle: a
 * border points at the lock while it is on, and the corners pulse while it is off. On success the
 * highlight moves on to the position, rotation and scale locks.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Release the aspect-ratio lock and resize freely.</summary>
public sealed class EditAspectStep(Canvas? aspectRatioCanvas, Canvas? editToggleCanvas, Canvas? locksCanvas, GameObject? stencilSurface,
    StencilController? stencilController, GameObject? aspectBorder, GameObject? locksBorder, List<GameObject> resizers, Toggle? aspectRatioToggle)
    : TutorialValidationStep
{
    public const string Text = "By default, scaling is locked to the stencil\u2019s aspect ratio. Disabling this lock allows freeform resizing\n\nTry unlocking the aspect ratio and resizing the stencil";
    public const string Done = "You can also lock position, rotation, and scale";

    private float _ratio;

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        TutorialStepKit.Select(stencilController);
        TutorialStepKit.Lift(aspectRatioCanvas, true);
        TutorialStepKit.Lift(editToggleCanvas, true);
        TutorialStepKit.Show(aspectBorder, true);
        _ratio = TutorialStepKit.Ratio(stencilSurface);
    }

    public bool Validate()
    {
        float ratio = TutorialStepKit.Ratio(stencilSurface);
        // There is no tolerance, so the smallest change counts. NaN is ruled out because it
        // compares unequal to every number and would pass the step.
        if (ratio != _ratio && !float.IsNaN(ratio))
        {
            Instruction = Done;
            TutorialStepKit.Select(stencilController);
            TutorialStepKit.Show(aspectBorder, false);
            TutorialStepKit.Show(locksBorder, true);
            TutorialStepKit.Lift(locksCanvas, true);
            TutorialStepKit.StopPulses(resizers);
            return true;
        }
        // The hints follow the lock: released, the corners pulse; locked again, the border comes back.
        bool unlocked = aspectRatioToggle.IsAlive() && !aspectRatioToggle!.IsOn;
        // The first corner stands for the whole list; when the list is empty this is null and no
        // pulses are started.
        var first = resizers.Count > 0 ? TutorialStepKit.AnimationOf(resizers[0]) : null;
        bool aspectBorderShown = aspectBorder.IsAlive() && aspectBorder!.ActiveSelf;
        // Validate is polled every frame, so the IsPlaying test keeps running pulses from being
        // started over.
        if (unlocked && first is { IsPlaying: false })
        {
            TutorialStepKit.StartPulses(resizers);
            TutorialStepKit.Show(aspectBorder, false);
        }
        else if (!unlocked && !aspectBorderShown)
        {
            // Reached when the toggle is on or missing and the border is hidden; once the border
            // shows, this branch stops repeating.
            TutorialStepKit.StopPulses(resizers);
            TutorialStepKit.Show(aspectBorder, true);
        }
        return false;
    }
}
