/*
 * Implements the interactive steps of the tutorial, each pairing an instruction with a condition
 * tested against live scene objects. SetupStep arranges the hints and, in some steps, records a
 * baseline; Validate is then polled, compares the current state with that baseline or a fixed
 * target, and on success changes Instruction and the highlights. Steps hand scene state on to each
 * other: borders left showing by one success are hidden by a later SetupStep, so they rely on
 * running in the order they are declared. Scene objects arrive through the constructors and may be
 * null or no longer alive, which is why they are checked before use.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

public enum TutorialState
{
    Grab = 0,
    Drag = 1,
    Select = 2,
    EditAspect = 3,
    Transform = 4,
    DrawSelect = 5,
    Shading = 6,
    Finish = 7,
}

/// <summary>One step of the first-run tutorial: what it asks, and whether the user has done it yet.</summary>
public interface TutorialValidationStep
{
    /// <summary>The instruction shown; a validated step changes it to its confirmation (empty: go on at once).</summary>
    string Instruction { get; }

    /// <summary>
    /// The seven steps below all answer true.
    /// </summary>
    bool IsValidationRequired { get; }

    /// <summary>Polled every frame until it first answers true; its hints (borders, areas, animations) change meanwhile.</summary>
    bool Validate();

    /// <summary>
    /// Must run before the first Validate: the grab, drag and aspect steps measure change against a
    /// baseline that is stored here.
    /// </summary>
    void SetupStep();
}

/// <summary>Shared helpers of the steps: selecting, lifting canvases, showing borders and the corner handles' pulse.</summary>
internal static class TutorialStepKit
{
    /// <summary>The looping clip of a corner handle that draws the eye to it.</summary>
    public const string ResizerPulseClip = "Resizer_Pulse";

    /// <summary>
    /// Does nothing when the stencil is already selected, so steps can call it again on success
    /// without repeating the selection.
    /// </summary>
    public static void Select(StencilController? stencil)
    {
        if (stencil.IsAlive() && !stencil!._isSelected) stencil.Select();
    }

    public static void Lift(Canvas? canvas, bool lifted)
    {
        if (canvas.IsAlive()) canvas!.OverrideSorting = lifted;
    }

    /// <summary>
    /// SetActive is reached only when the state really changes, which keeps calls from a polled
    /// Validate cheap to repeat.
    /// </summary>
    public static void Show(GameObject? go, bool shown)
    {
        if (go.IsAlive() && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    /// <summary>
    /// A null collection counts as empty, and entries that are null or dead are skipped one by one.
    /// </summary>
    public static void ShowAll(IEnumerable<GameObject?>? objects, bool shown)
    {
        if (objects is null) return;
        foreach (var go in objects) Show(go, shown);
    }

    /// <summary>
    /// Null when the handle is dead or carries no Animation; the pulse helpers then pass over it.
    /// </summary>
    public static Animation? AnimationOf(GameObject? resizer) => resizer.IsAlive() ? resizer!.GetComponent<Animation>() : null;

    public static void StartPulses(IEnumerable<GameObject?>? resizers)
    {
        if (resizers is null) return;
        foreach (var r in resizers) AnimationOf(r)?.Play(ResizerPulseClip);
    }

    public static void StopPulses(IEnumerable<GameObject?>? resizers)
    {
        if (resizers is null) return;
        foreach (var r in resizers) AnimationOf(r)?.Stop();
    }

    /// <summary>
    /// X over Y of the local scale, so uniform resizing keeps it: 2 by 1 and 4 by 2 both give 2. A
    /// dead surface gives NaN, which callers must treat as no answer.
    /// </summary>
    public static float Ratio(GameObject? stencilSurface)
    {
        if (!stencilSurface.IsAlive()) return float.NaN;
        var s = stencilSurface!.Transform.LocalScale;
        return s.X / s.Y;
    }
}

/// <summary>Grab the stencil and bring it into the highlighted area.</summary>
public sealed class GrabStep(GameObject? stencil, List<GameObject> resizers, GameObject? grabArea, StencilController? stencilController, float threshold)
    : TutorialValidationStep
{
    public const string Text = "You can grab the stencil with the grip button to move it anywhere you like\n\nTry grabbing the stencil now and then placing it in the highlighted area";

    /// <summary>
    /// Position of the stencil at setup, from which Validate measures how far it has been moved.
    /// </summary>
    private Vector3 _start;

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        // The controller stays disabled after this step ends; SelectStep is the one that enables
        // it again.
        if (stencilController.IsAlive())
        {
            stencilController!.Deselect();
            stencilController.Enabled = false;
        }
        TutorialStepKit.ShowAll(resizers, false);
        TutorialStepKit.Show(grabArea, false);
        if (stencil.IsAlive()) _start = stencil!.Transform.Position;
    }

    /// <summary>
    /// Works in two phases, with the area's active state as the phase marker. While the area is
    /// hidden, the stencil must first move more than the threshold from its start; once the area
    /// shows, it must come closer than the threshold to it. With a threshold of 0.5, a move of 0.6
    /// reveals the area, and a later poll at distance 0.4 from it passes.
    /// </summary>
    public bool Validate()
    {
        if (!stencil.IsAlive() || !grabArea.IsAlive()) return false;
        var position = stencil!.Transform.Position;
        if (grabArea!.ActiveSelf && Vector3.Distance(position, grabArea.Transform.Position) < threshold)
        {
            Instruction = string.Empty;
            TutorialStepKit.Show(grabArea, false);
            return true;
        }
        // Revealing the area still answers false, so success comes on a later poll at the
        // earliest, even if the stencil is already inside it.
        if (!grabArea.ActiveSelf && Vector3.Distance(position, _start) > threshold) grabArea.SetActive(true);
        return false;
    }
}

/// <summary>Resize the stencil by one of its corners.</summary>
public sealed class DragStep(GameObject? stencilSurface, List<GameObject> resizers, float threshold) : TutorialValidationStep
{
    public const string Text = "You can scale the stencil by dragging any of its four corners\n\nTry resizing it by using the trigger to grab a corner";

    /// <summary>
    /// Local scale at setup; Validate compares against it, not against the scale of the previous
    /// poll.
    /// </summary>
    private Vector3 _startScale;

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        // Brings back the corner handles that GrabStep hid, since the user needs them to resize.
        TutorialStepKit.ShowAll(resizers, true);
        if (stencilSurface.IsAlive()) _startScale = stencilSurface!.Transform.LocalScale;
    }

    public bool Validate()
    {
        // The distance between the two scale vectors must exceed the threshold, so growing and
        // shrinking both count. With a threshold of 0.1, going from (1, 1, 1) to (1.2, 1, 1) is a
        // distance of 0.2 and passes.
        if (!stencilSurface.IsAlive() || Vector3.Distance(stencilSurface!.Transform.LocalScale, _startScale) <= threshold) return false;
        Instruction = string.Empty;
        TutorialStepKit.StopPulses(resizers);
        return true;
    }
}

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
        // Undoes the disabling done by GrabStep. The stencil is then deselected so that Validate
        // only passes on a selection made after this point.
        stencilController!.Enabled = true;
        stencilController.Deselect();
    }

    public bool Validate()
    {
        if (!stencilController.IsAlive() || !stencilController!._isSelected) return false;
        Instruction = Done;
        return true;
    }
}

/// <summary>Release the aspect-ratio lock and resize freely.</summary>
public sealed class EditAspectStep(Canvas? aspectRatioCanvas, Canvas? editToggleCanvas, Canvas? locksCanvas, GameObject? stencilSurface,
    StencilController? stencilController, GameObject? aspectBorder, GameObject? locksBorder, List<GameObject> resizers, Toggle? aspectRatioToggle)
    : TutorialValidationStep
{
    public const string Text = "By default, scaling is locked to the stencil\u2019s aspect ratio. Disabling this lock allows freeform resizing\n\nTry unlocking the aspect ratio and resizing the stencil";
    public const string Done = "You can also lock position, rotation, and scale";

    /// <summary>
    /// Width-to-height ratio at setup, the value the user has to change.
    /// </summary>
    private float _ratio;

    public string Instruction { get; private set; } = Text;

    public bool IsValidationRequired => true;

    public void SetupStep()
    {
        TutorialStepKit.Select(stencilController);
        // Both canvases stay lifted when this step succeeds; TransformStep lowers them.
        TutorialStepKit.Lift(aspectRatioCanvas, true);
        TutorialStepKit.Lift(editToggleCanvas, true);
        TutorialStepKit.Show(aspectBorder, true);
        _ratio = TutorialStepKit.Ratio(stencilSurface);
    }

    public bool Validate()
    {
        float ratio = TutorialStepKit.Ratio(stencilSurface);
        // A changed ratio proves that the lock was released and the stencil stretched: 2 by 1
        // scaled to 4 by 2 stays at 2, but 3 by 1 gives 3 and passes. The NaN test is needed
        // because NaN differs from every number, so a dead surface would otherwise count as a
        // change.
        if (ratio != _ratio && !float.IsNaN(ratio))
        {
            Instruction = Done;
            // Selects again in case the stencil lost its selection while it was being resized,
            // because the confirmation points at the lock controls.
            TutorialStepKit.Select(stencilController);
            TutorialStepKit.Show(aspectBorder, false);
            TutorialStepKit.Show(locksBorder, true);
            TutorialStepKit.Lift(locksCanvas, true);
            TutorialStepKit.StopPulses(resizers);
            return true;
        }
        // The hints follow the lock: released, the corners pulse; locked again, the border comes back.
        bool unlocked = aspectRatioToggle.IsAlive() && !aspectRatioToggle!.IsOn;
        // The first handle's animation stands for all of them. If it is already playing, the
        // pulses are not restarted on each poll; if there are no handles or it has no animation,
        // the pattern below does not match and the aspect border stays as it is.
        var first = resizers.Count > 0 ? TutorialStepKit.AnimationOf(resizers[0]) : null;
        bool aspectBorderShown = aspectBorder.IsAlive() && aspectBorder!.ActiveSelf;
        if (unlocked && first is { IsPlaying: false })
        {
            TutorialStepKit.StartPulses(resizers);
            TutorialStepKit.Show(aspectBorder, false);
        }
        else if (!unlocked && !aspectBorderShown)
        {
            // Runs once per return to the locked state, because showing the border makes this
            // condition false on the next poll. A dead toggle counts as locked.
            TutorialStepKit.StopPulses(resizers);
            TutorialStepKit.Show(aspectBorder, true);
        }
        return false;
    }
}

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
        // Takes down the border that EditAspectStep put up on success, before the new one points
        // at the aspect reset.
        TutorialStepKit.Show(locksBorder, false);
        TutorialStepKit.Show(aspectResetBorder, true);
        TutorialStepKit.Show(mainPanelBlock, false);
        if (transformToggle.IsAlive()) transformToggle!.IsOn = true;
        // Lowers the canvases EditAspectStep lifted, leaving only the adjustments toggle raised.
        TutorialStepKit.Lift(editToggleCanvas, false);
        TutorialStepKit.Lift(transformToggleCanvas, true);
        TutorialStepKit.Lift(aspectRatioCanvas, false);
        TutorialStepKit.Lift(locksCanvas, false);
        // Switches off every live lock toggle, whatever the user left on in the previous step.
        foreach (var toggle in lockToggles)
            if (toggle.IsAlive()) toggle.IsOn = false;
    }

    public bool Validate()
    {
        // The target is exactly 1, meaning equal X and Y scale such as 1.5 by 1.5, with no
        // tolerance; 1.01 does not pass. A dead surface yields NaN, which is also unequal to 1, so
        // the step keeps waiting.
        if (TutorialStepKit.Ratio(stencilSurface) != 1f) return false;
        Instruction = Done;
        TutorialStepKit.Select(stencilController);
        TutorialStepKit.ShowAll(resetButtonBorders, true);
        TutorialStepKit.Show(aspectResetBorder, false);
        return true;
    }
}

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
        // Clears the borders TransformStep showed with its confirmation.
        TutorialStepKit.ShowAll(resetButtonBorders, false);
        TutorialStepKit.Show(modeSwitcherBorder, true);
        if (editToggle.IsAlive()) editToggle!.IsOn = true;
        // TransformStep lowered this canvas, so it has to be lifted again here.
        TutorialStepKit.Lift(editToggleCanvas, true);
    }

    public bool Validate()
    {
        // Reads the stencil's own mode flag rather than a toggle, so any route into Draw Mode
        // completes the step.
        if (!stencilController.IsAlive() || !stencilController!._isInDrawMode) return false;
        Instruction = Done;
        TutorialStepKit.Show(modeSwitcherBorder, false);
        TutorialStepKit.Lift(appearanceCanvas, true);
        // These borders accompany the confirmation and stay up until ShadingStep's setup hides
        // them.
        TutorialStepKit.ShowAll(drawModeBorders, true);
        return true;
    }
}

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
        // Anything below 0.1 is accepted, so the user need not hit zero exactly: 0.05 passes and
        // 0.1 does not. A slider already below the limit passes on the first poll. The negated
        // comparison also rejects NaN.
        if (!shadingSlider.IsAlive() || !(shadingSlider!.Value < 0.1f)) return false;
        Instruction = Done;
        // Moves the highlight from the slider to the settings that the confirmation talks about;
        // this border is still showing when the step ends.
        TutorialStepKit.Show(shadingSettingsBorder, true);
        TutorialStepKit.Show(shadingBorder, false);
        return true;
    }
}
