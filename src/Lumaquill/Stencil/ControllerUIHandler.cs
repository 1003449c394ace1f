/*
 * Shows the hints for one controller task at a time and shows, hides and reads the placement
 * marker. The Enable methods for hints go through Only, which hides the groups before it shows the
 * wanted ones; the marker has its own pair of methods.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>The hints of one controller model family, in nine groups, and the controller-placement marker.</summary>
public sealed class ControllerUIHandler : Behaviour
{
    public List<GameObject?> basicUI = new();
    public List<GameObject?> surfaceDetectionUI = new();
    public List<GameObject?> controllerPlacementUI = new();
    public List<GameObject?> freePlacementUI = new();
    public List<GameObject?> shapeUI = new();
    public List<GameObject?> rotationUI = new();
    public List<GameObject?> scaleUI = new();
    public List<GameObject?> adjustmentUI = new();
    public List<GameObject?> drawingUI = new();
    public GameObject? controllerPlacementMarker;

    /// <summary>
    /// A new hint list must be added here: DisableAllUI would not hide one that is left out, and it
    /// would stay on beside the next hints.
    /// </summary>
    private IEnumerable<List<GameObject?>> AllGroups()
    {
        yield return basicUI;
        yield return surfaceDetectionUI;
        yield return controllerPlacementUI;
        yield return freePlacementUI;
        yield return shapeUI;
        yield return rotationUI;
        yield return scaleUI;
        yield return adjustmentUI;
        yield return drawingUI;
    }

    public void DisableAllUI()
    {
        foreach (var group in AllGroups()) Show(group, false);
    }

    public void EnableBasicUI() => Only(basicUI);

    public void EnableSurfaceDetectionUI() => Only(surfaceDetectionUI);

    public void EnableControllerPlacementUI() => Only(controllerPlacementUI, freePlacementUI);

    public void EnableFreePlacementUI() => Only(freePlacementUI);

    public void EnableRotationUI() => Only(rotationUI);

    public void EnableScaleUI() => Only(scaleUI);

    public void EnableAdjustmentUI() => Only(adjustmentUI);

    public void EnableDrawingUI() => Only(drawingUI);

    public void EnableShapeUI() => Only(shapeUI);

    public void EnableControllerPlacementMarker() => StencilController.SetObjectActive(controllerPlacementMarker, true);

    public void DisableControllerPlacementMarker() => StencilController.SetObjectActive(controllerPlacementMarker, false);

    /// <summary>
    /// Reads the transform whether or not the marker is shown, which the placement code needs
    /// because it hides the marker during a hold. A missing marker gives the origin without
    /// rotation.
    /// </summary>
    public Pose GetControllerPlacementMarkerPose() => controllerPlacementMarker.IsAlive()
        ? new Pose(controllerPlacementMarker!.Transform.Position, controllerPlacementMarker.Transform.Rotation)
        : new Pose(Vector3.Zero, Quaternion.Identity);

    private void Only(List<GameObject?> group, List<GameObject?>? second = null)
    {
        // Hiding first and showing afterwards lets one object belong to several groups and still
        // end up visible.
        DisableAllUI();
        Show(group, true);
        if (second is not null) Show(second, true);
    }

    private static void Show(List<GameObject?> group, bool active)
    {
        foreach (var go in group) StencilController.SetObjectActive(go, active);
    }
}
