using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

/// <summary>
/// The tag scan from the keyboard, until the marker panel offers it: the selected stencil's flow opens its set-up
/// and starts a scan, and one status line tells what the flow is doing.
/// </summary>
public static class MarkerScanShortcut
{
    /// <summary>The flow that scans or holds a placement, else the selected stencil's.</summary>
    public static MarkerFlowController? Flow
    {
        get
        {
            if (MarkerFlowController.Active is { } active) return active;
            foreach (var stencil in GameObject.FindObjectsOfType<StencilController>())
                if (stencil.IsAlive() && stencil._isSelected && stencil._markerFlow.IsAlive()) return stencil._markerFlow;
            return null;
        }
    }

    /// <summary>
    /// Scans for the selected stencil: a failed start is retried, a pending placement is recalibrated, otherwise the
    /// set-up opens and a first scan starts. False without a selected stencil.
    /// </summary>
    public static bool Start()
    {
        var flow = Flow;
        if (flow is null) return false;
        if (flow.OwnsPlacement)
        {
            if (flow.State == MarkerFlowState.PendingAdjust) flow.BeginRecalibration();
            else flow.StartScan();
            return true;
        }
        if (flow.State != MarkerFlowState.Setup) flow.ShowSetup();
        flow.StartScan();
        return true;
    }

    /// <summary>The panel's close: accepts a preview, saves a pending placement, otherwise ends the operation.</summary>
    public static bool Close()
    {
        var flow = Flow;
        if (flow is null || flow.State == MarkerFlowState.Idle) return false;
        flow.Close();
        return true;
    }

    /// <summary>"Tag scan: state · message · consensus", or null when no flow has anything to say.</summary>
    public static string? StatusLine
    {
        get
        {
            var flow = Flow;
            if (flow is null || (flow.State == MarkerFlowState.Idle && flow.Message is null)) return null;
            string text = "Tag scan: " + flow.State;
            if (!string.IsNullOrEmpty(flow.Message)) text += " - " + flow.Message;
            return text + " - " + flow.ScanDiagnostics;
        }
    }
}
