#if LUMAQUILL_MARKER_VALIDATION
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.TraceCamera;

namespace Lumaquill.Desktop;

/// <summary>
/// The validation build's test driver of the marker backend diagnostic (--marker-backend-diagnostic): starts it once
/// the window has run a second, prints each JSON text it returns on a "[MarkerDiagnostic] " line (the status once a
/// second), and shows the counts in the status line. Ordinary builds have neither the switch nor this driver.
/// </summary>
internal sealed class MarkerDiagnosticDriver
{
    public const string Prefix = "[MarkerDiagnostic] ";
    private const double StartAfterSeconds = 1.0;

    private bool _started;
    private double _nextPrint;

    public string? StatusLine { get; private set; }

    public void Frame(EngineRuntime runtime)
    {
        double now = runtime.Time.RealtimeSinceStartupAsDouble;
        var viewer = GameObject.FindObjectOfType<StartCameraViewer>();
        if (!viewer.IsAlive()) return;
        if (!_started)
        {
            if (now < StartAfterSeconds) return;
            _started = true;
            Print("probe", viewer!.ReadMarkerClockDiagnostic);
            Print("start", () => viewer.SetMarkerBackendDiagnostic(true));
            _nextPrint = now + 1;
            return;
        }
        if (now < _nextPrint) return;
        _nextPrint = now + 1;
        Print("status", viewer!.ReadMarkerBackendDiagnostic);
    }

    public void Quit(EngineRuntime runtime)
    {
        var viewer = GameObject.FindObjectOfType<StartCameraViewer>();
        if (_started && viewer.IsAlive()) Print("final", viewer!.ReadMarkerBackendDiagnostic);
    }

    private void Print(string what, Func<string> operation)
    {
        string text;
        try
        {
            text = operation();
        }
        catch (Exception ex)
        {
            text = new JsonObject { ["refused"] = ex.Message }.ToJsonString();
        }
        Console.WriteLine(Prefix + what + " " + text);
        if (what == "probe") return;
        try
        {
            var status = JsonNode.Parse(text)!.AsObject();
            StatusLine = status["refused"] is { } refused
                ? "Marker diagnostic refused: " + refused
                : $"Marker diagnostic: {status["state"]} - captures {status["validatedFrameCaptures"]}, detector refusals {status["detectorRefusals"]}, quality refusals {status["qualityRefusals"]}, accepted {status["qualityAcceptedObservations"]}";
        }
        catch (Exception)
        {
            StatusLine = "Marker diagnostic: unreadable status";
        }
    }
}
#endif
