using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The trace-camera switch of a controls menu. Only what the menu relies on exists so far: whether the trace camera
/// is shown and stopping it; the camera itself comes with the trace camera.
/// </summary>
public sealed class DistortionFreeWindowToggle : Behaviour
{
    public DetailedControlsMenuController? m_detailedControlsMenuController;

    /// <summary>The trace camera is currently shown.</summary>
    public bool m_isRendering;

    public bool IsRendering() => m_isRendering;

    /// <summary>Stops the trace camera view; the menu hears that it is off.</summary>
    public void StopCamera()
    {
        m_isRendering = false;
        if (m_detailedControlsMenuController.IsAlive()) m_detailedControlsMenuController!.PrecisionDrawCameraToggled(false);
    }
}
