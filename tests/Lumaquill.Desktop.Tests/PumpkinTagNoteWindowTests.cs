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
        using var host = ScreenPlaces.Returning(data);
        host.Runtime.Preferences.SetString("HasSeenAdjustScreen", "True");
        host.Runtime.Preferences.SetString("ShouldShowPlacementWarning", "False");
        ScreenPlaces.LayOut(host);
        var stencil = host.Await(DeveloperPumpkinOpener.OpenAsync(null, art), maxFrames: 6000)!;
        host.StepFrames(10);
        var button = stencil._detailedControlsMenuController!.PumpkinSelector!.AdjustPanel!.GetComponentsInChildren<RectTransform>()
            .First(r => r.Name == DetailedControlsMenuController.ScanTagLabel);
        return ScreenPlaces.OnScreen(button);
    }

    [InteractiveTheory]
    [InlineData(0.15f)]
    [InlineData(0.85f)]
    public void A_pumpkin_not_yet_placed_by_its_tag_says_so_and_scan_tag_starts_the_scan(float fx)
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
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
                ScreenPlaces.Save(shown, Path.Combine(ScreenPlaces.Shots("pumpkin-tag-note"), "note.png"));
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
