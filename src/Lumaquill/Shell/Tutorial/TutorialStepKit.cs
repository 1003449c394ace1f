/*
 * Gives the tutorial steps null-tolerant operations on scene objects. Each helper tests IsAlive
 * first, so a step can pass a reference that is null or no longer alive and the call does nothing;
 * Ratio answers NaN instead. The collection helpers apply the single-object ones to each entry, so
 * one dead entry does not stop the rest.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Shell.Tutorial;

/// <summary>Shared helpers of the steps: selecting, lifting canvases, showing borders and the corner handles' pulse.</summary>
internal static class TutorialStepKit
{
    /// <summary>The looping clip of a corner handle that draws the eye to it.</summary>
    public const string ResizerPulseClip = "Resizer_Pulse";

    public static void Select(StencilController? stencil)
    {
        if (stencil.IsAlive() && !stencil!.IsSelected) stencil.Select();
    }

    public static void Lift(Canvas? canvas, bool lifted)
    {
        if (canvas.IsAlive()) canvas!.OverrideSorting = lifted;
    }

    /// <summary>
    /// Compares the active state first, so repeating a request on later polls does not call
    /// SetActive again.
    /// </summary>
    public static void Show(GameObject? go, bool shown)
    {
        if (go.IsAlive() && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    public static void ShowAll(IEnumerable<GameObject?>? objects, bool shown)
    {
        if (objects is null) return;
        foreach (var go in objects) Show(go, shown);
    }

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
    /// Width over height of the local scale: 3 by 2 gives 1.5. NaN equals nothing, itself included,
    /// so callers must test for it with IsNaN.
    /// </summary>
    public static float Ratio(GameObject? stencilSurface)
    {
        if (!stencilSurface.IsAlive()) return float.NaN;
        var s = stencilSurface!.Transform.LocalScale;
        return s.X / s.Y;
    }
}
