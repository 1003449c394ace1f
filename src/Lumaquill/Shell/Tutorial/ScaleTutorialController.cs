/*
 * Pages through the scaling guide: NextStep and PreviousStep move currentStep by one within its
 * ends, hide the arrow that would lead past an end, and let UpdateTutorialStepObjects show the
 * matching page.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell.Tutorial;

/// <summary>The paged guide to the ways of scaling a stencil: dragging a corner, the controller buttons, two hands.</summary>
public sealed class ScaleTutorialController : Behaviour
{
    public const string LastStepMessage = "Already at the last step of the tutorial.";

    public enum TutorialStep
    {
        /// <summary>
        /// The values must stay consecutive with Drag lowest and TwoHanded highest, since paging
        /// uses ++ and -- and compares against these two as the ends.
        /// </summary>
        Drag = 0,
        Controller = 1,
        TwoHanded = 2,
    }

    public sealed class TutorialStepObject
    {
        public TutorialStep step;
        public GameObject? stepObject;
    }

    public Button? _rightButton;
    public Button? _leftButton;
    public List<TutorialStepObject> _tutorialSteps = new();
    public TutorialStep currentStep = TutorialStep.Drag;

    public void NextStep()
    {
        if (currentStep < TutorialStep.TwoHanded)
        {
            currentStep++;
            // From Controller this lands on TwoHanded, so the right arrow goes; the left one is
            // shown after any forward move, since there is then a page to return to.
            if (currentStep == TutorialStep.TwoHanded) TutorialStepKit.Show(_rightButton?.GameObject, false);
            TutorialStepKit.Show(_leftButton?.GameObject, true);
        }
        else
        {
            EngineLog.Log(LastStepMessage);
        }
        UpdateTutorialStepObjects(currentStep);
    }

    public void PreviousStep()
    {
        if (currentStep > TutorialStep.Drag)
        {
            currentStep--;
            if (currentStep == TutorialStep.Drag) TutorialStepKit.Show(_leftButton?.GameObject, false);
            TutorialStepKit.Show(_rightButton?.GameObject, true);
        }
        // Runs even when the step did not change, so the pages are brought back in line with
        // currentStep.
        UpdateTutorialStepObjects(currentStep);
    }

    public void UpdateTutorialStepObjects(TutorialStep step)
    {
        // Entries of other steps are hidden in the same pass, and several entries may share one
        // step.
        foreach (var entry in _tutorialSteps)
            if (entry is not null) TutorialStepKit.Show(entry.stepObject, entry.step == step);
    }
}
