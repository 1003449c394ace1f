using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// A pumpkin model opened with its artwork for a user who has not seen the introductions: one first-run panel stands
/// at a time. The adjust tools' introduction waits while the tutorial's welcome or the placement warning stands, and
/// shows once the user has closed that one; the model's menu waits for the tutorial too, so nothing covers its panel.
/// </summary>
public sealed class PumpkinFirstRunWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-pumpkin-first-run-");

    private static string Preferences(bool tutorialDone) => tutorialDone
        ? """{ "CompletedTutorial": { "type": "string", "value": "true" }, "Handedness": { "type": "string", "value": "Right" } }"""
        : """{ "Handedness": { "type": "string", "value": "Right" } }""";

    private static void WriteData(string data, bool tutorialDone)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), Preferences(tutorialDone));
        PumpkinModelFixture.WriteShipped(Path.Combine(data, "PumpkinModels"));
    }

    // Where the first panel and the button that closes it land on screen, found by opening the same model headless.
    private ((Vector2 Min, Vector2 Max) Panel, (Vector2 Min, Vector2 Max) Button) Find(bool tutorialDone, string art)
    {
        string data = _dir["layout-" + tutorialDone];
        WriteData(data, tutorialDone);
        using var host = new TestHost(data);
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        host.Runtime.Preferences.SetString("Handedness", "Right");
        if (tutorialDone) host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        ScreenPlaces.LayOut(host);
        var stencil = host.Await(DeveloperPumpkinOpener.OpenAsync(null, art), maxFrames: 6000)!;
        host.StepFrames(10);
        var menu = stencil._detailedControlsMenuController!;
        var root = tutorialDone ? menu._markingsPanel!.Transform : GameObject.Find(TutorialScene.RootName)!.Transform.Find(TutorialScene.PanelName)!;
        var button = root.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true)
            .First(r => r.Name == (tutorialDone ? "OK" : "Skip") && r.GameObject.ActiveInHierarchy);
        return (ScreenPlaces.OnScreen((RectTransform)root), ScreenPlaces.OnScreen(button));
    }

    private static bool SeenAdjustScreen(string data)
    {
        try
        {
            return File.ReadAllText(Path.Combine(data, "preferences.json")).Contains("HasSeenAdjustScreen", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    [InteractiveTheory]
    [InlineData("tutorial", false)]
    [InlineData("placement warning", true)]
    public void The_adjust_introduction_waits_for_the_first_run_panel_before_it(string first, bool tutorialDone)
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        string art = _dir["art.png"];
        PumpkinSurfaceWindowTests.WriteArtwork(art);
        var (panel, button) = Find(tutorialDone, art);
        string data = _dir["data"];
        WriteData(data, tutorialDone);
        string Shot(string name) => Path.Combine(ScreenPlaces.Shots("pumpkin-first-run"), first.Replace(' ', '-') + "-" + name + ".png");

        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-pumpkin", "--open-image", art);
        try
        {
            // The artwork on the model opens its Scale page: the adjust tools are shown.
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "SCALE", TimeSpan.FromSeconds(300)),
                "the artwork did not open the Scale page\n" + window.Log);
            window.MoveTo(WindowSession.Width * 0.85f, 60f);
            using (var shown = window.Settled("first-screen"))
            {
                ScreenPlaces.Save(shown, Shot("first"));
                // The tutorial's panel is drawn whole: none of the menus' navy stands over it.
                if (!tutorialDone)
                    Assert.True(ScreenPlaces.Count(shown, panel, c => CardGridWindowTests.Near(c, 28, 36, 64, 3)) < 20,
                        $"a menu covers the tutorial's panel at {panel.Min}–{panel.Max}");
            }
            Assert.False(SeenAdjustScreen(data), "the adjust introduction showed over the " + first);

            // The first panel's own button closes it, pressed near its left end; then the introduction follows.
            var at = new Vector2(button.Min.X + (button.Max.X - button.Min.X) * 0.2f, (button.Min.Y + button.Max.Y) / 2f);
            window.Click(at.X, at.Y, 250);
            Assert.True(window.WaitUntil(() => SeenAdjustScreen(data), TimeSpan.FromSeconds(60)),
                $"no adjust introduction after the {first} closed\n{window.LastLines()}");
            window.MoveTo(WindowSession.Width * 0.85f, 60f);
            using var next = window.Settled("introduction");
            ScreenPlaces.Save(next, Shot("introduction"));
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose() => _dir.Dispose();
}
