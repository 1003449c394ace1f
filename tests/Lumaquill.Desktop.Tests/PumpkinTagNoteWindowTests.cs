using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// A scanned pumpkin opened with its artwork stands where it opened, not on the real pumpkin, until its tag is
/// scanned: the pumpkin panel says so and its "Scan tag" starts the tag scan, pressed at either end.
/// </summary>
public sealed class PumpkinTagNoteWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-pumpkin-tag-note-");
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    private static void WriteData(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" }, "ShouldShowPlacementWarning": { "type": "string", "value": "False" } }""");
        PumpkinModelFixture.WriteShipped(Path.Combine(data, "PumpkinModels"));
    }

    private (Vector2 Min, Vector2 Max) Find(string art)
    {
        string data = _dir["layout-data"];
        WriteData(data);
        using var host = new TestHost(data);
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        host.Runtime.Preferences.SetString("HasSeenAdjustScreen", "True");
        host.Runtime.Preferences.SetString("ShouldShowPlacementWarning", "False");
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
        host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        var stencil = host.Await(DeveloperPumpkinOpener.OpenAsync(null, art), maxFrames: 6000)!;
        host.StepFrames(10);
        var button = stencil._detailedControlsMenuController!.PumpkinSelector!.AdjustPanel!.GetComponentsInChildren<RectTransform>()
            .First(r => r.Name == DetailedControlsMenuController.ScanTagLabel);
        var screen = new Vector2(WindowSession.Width, WindowSession.Height);
        var corners = button.GetWorldCorners().Select(c => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, c, screen, 60f)!.Value).ToArray();
        return (new Vector2(corners.Min(p => p.X), corners.Min(p => p.Y)), new Vector2(corners.Max(p => p.X), corners.Max(p => p.Y)));
    }

    [InteractiveTheory]
    [InlineData(0.15f)]
    [InlineData(0.85f)]
    public void A_pumpkin_not_yet_placed_by_its_tag_says_so_and_scan_tag_starts_the_scan(float fx)
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        string art = _dir["art.png"];
        PumpkinSurfaceWindowTests.WriteArtwork(art);
        var button = Find(art);
        string data = _dir["data"];
        WriteData(data);

        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-pumpkin", "--open-image", art);
        try
        {
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "SCALE", TimeSpan.FromSeconds(300)),
                "the artwork did not open the Scale page\n" + window.Log);
            window.MoveTo(WindowSession.Width * 0.85f, 60f);
            using (var shown = window.Settled("note"))
            using (var png = shown.Encode(SKEncodedImageFormat.Png, 100))
                File.WriteAllBytes(Path.Combine(s_shots, "pumpkin-tag-note.png"), png.ToArray());
            Assert.DoesNotContain("[MarkerFlow] Setup -> Preparing", window.Log);

            var at = new Vector2(button.Min.X + (button.Max.X - button.Min.X) * fx, (button.Min.Y + button.Max.Y) / 2f);
            window.Click(at.X, at.Y, 250);
            Assert.True(window.WaitUntil(() => window.Log.Contains("[MarkerFlow] Setup -> Preparing", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                $"Scan tag at {fx:P0} of its width did not start the tag scan\n{window.LastLines()}");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose() => _dir.Dispose();
}
