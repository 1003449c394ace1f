using System.Text.Json.Nodes;
using Lumaquill.Platform.Headset;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>The guided pumpkin scan's first half in the window: three tag views from a stepping head, then the touch.</summary>
public sealed class PumpkinSessionWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-pumpkin-session-").FullName;

    private string Data => Path.Combine(_dir, "data");

    // The pumpkin on a stand ahead and a little below the eyes, its 5 cm tag card standing on the stand beside it.
    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.4, 0.0, 0.55], "max": [0.3, 1.28, 0.95], "material": "wood", "colour": "#8C6139" } ],
          "tag": { "id": 3, "blackSquareMeters": 0.05, "marginMeters": 0.01, "position": [-0.2, 1.317, 0.6], "rotationEuler": [0, 0, 0] },
          "pumpkin": { "position": [0.06, 1.28, 0.72], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    private static string Shot(string name) => Path.Combine(AppContext.BaseDirectory, "window-shots", "pumpkin-session", name + ".png");

    // 1 cm steps (Ctrl with a walking key) until the head is past the mark: a plain tap walks for as long as a frame
    // takes, which on a busy machine carries the head well past it, the tag to the edge of the view.
    private static void StepUntil(WindowSession window, string key, Func<Pose, bool> there, string what)
    {
        var until = DateTime.UtcNow + WindowSession.StateGuard;
        window.Xdo("keydown", "ctrl");
        try
        {
            while (!there(Head(window)))
            {
                Assert.True(DateTime.UtcNow < until, $"the head did not get {what}: {Head(window).Position}\n{window.Log}");
                window.KeyTap(key);
            }
        }
        finally
        {
            window.KeyUp("ctrl");
        }
    }

    private static void WaitForLog(WindowSession window, string text, string what) =>
        window.WaitFor(() => window.Log.Contains(text, StringComparison.Ordinal), WindowSession.StateGuard, what);

    [InteractiveFact]
    public void Three_tag_views_from_a_stepping_head_then_A_at_the_pumpkin_start_the_sweep()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.GetDirectoryName(Shot("x"))!);
        File.WriteAllText(Path.Combine(Data, "room.json"), Room);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");
        using var window = WindowSession.Start("--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep, "--pumpkin-session", "50");
        try
        {
            window.Settled(Shot("before")).Dispose();
            window.KeyTap("F11");
            WaitForLog(window, "tagViews=1", "the first tag view");
            // 8 cm each way turns the ray to the tag by well over the 4° the views must differ by.
            StepUntil(window, "a", h => h.Position.X <= -0.08f, "8 cm left");
            WaitForLog(window, "tagViews=2", "the view from the left");
            StepUntil(window, "d", h => h.Position.X >= 0.08f, "8 cm right");
            WaitForLog(window, "tagViews=3", "the view from the right");
            WaitForLog(window, "contact=True", "the contact step");
            window.Settled(Shot("contact-prompt")).Dispose();
            output.WriteLine(Shot("contact-prompt"));

            // Up to the pumpkin, then A (the period key) with the controller's tip before it.
            StepUntil(window, "w", h => h.Position.Z >= 0.25f, "up to the pumpkin");
            // Held until the step changes: the input log shows the controller button the key stands for, not the key.
            window.Xdo("keydown", "period");
            try
            {
                WaitForLog(window, "step=2 tagViews=3", "the sweep step");
            }
            finally
            {
                window.KeyUp("period");
            }
            window.Settled(Shot("sweep-started")).Dispose();

            string scans = Path.Combine(Data, "PumpkinScans");
            string folder = Assert.Single(Directory.GetDirectories(scans));
            JsonObject? manifest = null;
            window.WaitFor(() =>
            {
                manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")))!.AsObject();
                return manifest["captureCoverage"]?["tracingCentre"] is not null;
            }, WindowSession.StateGuard, "the centre in the manifest");
            Assert.Equal(3, manifest!["tagReference"]!["markerId"]!.GetValue<int>());
            Assert.Equal(2, manifest["captureCoverage"]!["tracingCentre"]!["schema"]!.GetValue<int>());
            var frames = manifest["frames"]!.AsArray();
            Assert.Equal(3, frames.Count);
            foreach (var frame in frames)
            {
                Assert.Equal(3, frame!["tagObservation"]!["markerId"]!.GetValue<int>());
                Assert.True(File.Exists(Path.Combine(folder, frame["image"]!.GetValue<string>())));
            }
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            if (Environment.GetEnvironmentVariable("LUMAQUILL_KEEP_SHOTS") is not { Length: > 0 }) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
