/*
 * Tutorial step in two phases: the stencil must first leave its starting place, which reveals the
 * target area, and must then be brought to that area. SetupStep hides the area and records the
 * start; Validate checks arrival first and reveals second.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Grab the stencil and bring it into the highlighted area.</summary>
public sealed class GrabStep(GameObject? stencil, List<GameObject> resizers, GameObject? grabArea, StencilController? stencilController, float threshold)
    : TutorialValidationStep
{
    public const string Text = "You can grab the stencil with the grip button to move it anywhere you like\n\nTry grabbing the stencil now and then placing it in the highlighted area";

    private Vector3 _start;

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        if (stencilController.IsAlive())
        {
            stencilController!.Deselect();
            // Stays off until SelectStep enables the controller again.
            stencilController.Enabled = false;
        }
        TutorialStepKit.ShowAll(resizers, false);
        TutorialStepKit.Show(grabArea, false);
        if (stencil.IsAlive()) _start = stencil!.Transform.Position;
    }

    public bool Validate()
    {
        if (!stencil.IsAlive() || !grabArea.IsAlive()) return false;
        var position = stencil!.Transform.Position;
        // The area must already be active from an earlier poll, so revealing it and arriving in it
        // never happen in one call.
        if (grabArea!.ActiveSelf && Vector3.Distance(position, grabArea.Transform.Position) < threshold)
        {
            Instruction = string.Empty;
            TutorialStepKit.Show(grabArea, false);
            return true;
        }
        // The same threshold serves as the least travel: at 0.05, a move of 0.06 reveals the area,
        // one of 0.04 does not.
        if (!grabArea.ActiveSelf && Vector3.Distance(position, _start) > threshold) grabArea.SetActive(true);
        return false;
    }
}
