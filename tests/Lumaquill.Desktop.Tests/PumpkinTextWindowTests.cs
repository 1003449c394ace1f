using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.TestBackend;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The pumpkin panels read at the one minimum text size: the introduction, the models library with its cards, the
/// tag setup and the scan's HUD, each reached by clicking from the home banner as a user does, lay out every text
/// whole at no less than the minimum font size and hold none shorter in the window's PNG; so do an opened model's
/// menu with its tag placement page, its select-stencil prompt, the artwork picker with its sample cards and the
/// Adjust side panel. Where each text lands comes from the same steps taken headless.
/// </summary>
public sealed class PumpkinTextWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-pumpkin-text-");

    private sealed record Screen(string Name, Vector2 Next, List<TextHeights.Text>? Texts);

    private static void WriteData(string data)
    {
        ScreenPlaces.PrepareData(data);
        string models = Path.Combine(data, PumpkinModelData.ModelsFolderName);
        for (int i = 0; i < 2; i++) PumpkinModelFixture.Write(models, PumpkinModelFixture.RibbedHalfEllipsoid(rings: 3 + i, segments: 8));
    }

    // Each screen's texts and the button that leads on from it, found by taking the same steps headless.
    private List<Screen> Find()
    {
        string data = _dir["layout"];
        WriteData(data);
        using var host = ScreenPlaces.Returning(data, rightHanded: true);
        var scene = ScreenPlaces.LayOut(host, maxFrames: 2000);
        host.StepUntil(() => scene.Home.Screen.GetComponent<PumpkinScanEntry>() is not null, maxFrames: 2000);
        var panel = scene.Home.Screen.GetComponent<PumpkinScanEntry>()!.Scanner!;
        static Vector2 Named(RectTransform screen, string name) =>
            ScreenPlaces.Centre(screen.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name));
        var screens = new List<Screen>();
        panel.ShowOnboarding(false);
        host.StepFrames(3);
        screens.Add(new("introduction", Named(panel.onboardingPanel!, "Continue"), TextHeights.Of(panel.onboardingPanel!)));
        host.Await(panel.ContinueOnboardingAsync(), maxFrames: 4000);
        host.StepUntil(() => !panel.refreshingLibrary && !panel.transitioning, maxFrames: 4000);
        host.StepFrames(3);
        screens.Add(new("library", ScreenPlaces.Centre(panel.newScan!.RectTransform!), TextHeights.Of(panel.cloudPanel!)));
        host.Await(panel.BeginAsync());
        host.StepFrames(3);
        screens.Add(new("tag setup", Named(panel.tagSetup!, "Scan tag"), TextHeights.Of(panel.tagSetup!)));
        host.Await(panel.ConfirmTagSetupAsync(), maxFrames: 4000);
        host.StepUntil(() => panel.hud!.GameObject.ActiveInHierarchy, maxFrames: 4000);
        host.StepFrames(10);
        screens.Add(new("scan HUD", default, TextHeights.Of(panel.hud!)));
        return screens;
    }

    [DisplayFact]
    public void The_introduction_library_tag_setup_and_scan_HUD_opened_from_the_banner_hold_no_text_below_the_minimum()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        var screens = Find();
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions());
        string data = _dir["data"];
        WriteData(data);
        using var window = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/generate_204",
            "--set", "probeTimeoutSeconds=120");
        string shots = ScreenPlaces.Shots("pumpkin-text");
        var failures = new List<string>();
        try
        {
            SKRectI banner;
            using (var home = WaitForShot(_dir.Path, window, s => PumpkinScanPanelWindowTests.Banner(s) is not null, WindowSession.StateGuard, "the pumpkin banner"))
                banner = PumpkinScanPanelWindowTests.Banner(home.Bitmap)!.Value;
            window.Settled("home").Dispose();
            using var before = window.Settled("before");
            window.Click(banner.MidX, banner.MidY);
            var previous = before.Copy();
            foreach (var screen in screens)
            {
                // Each step changes the panel; it is measured once it has settled.
                window.WaitFor(() =>
                {
                    using var now = window.Shot(Path.Combine(shots, "waiting.png"));
                    return Frames.ChangedPixels(previous, now, new SKRectI(0, 0, WindowSession.Width, WindowSession.Height), step: 4) > 400;
                }, WindowSession.StateGuard, screen.Name);
                Thread.Sleep(2000);
                var shot = window.Settled(screen.Name.Replace(' ', '-'));
                ScreenPlaces.Save(shot, Path.Combine(shots, screen.Name.Replace(' ', '-') + ".png"));
                if (screen.Texts is not null) Check(failures, shot, screen);
                previous.Dispose();
                previous = shot;
                if (screen.Next != default) window.Click(screen.Next);
            }
            previous.Dispose();
            Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    // A screen's texts are laid out whole at the minimum font size, and each shows in the shot that tall.
    private void Check(List<string> failures, SKBitmap shot, Screen screen)
    {
        foreach (var check in new Func<string>[]
                 {
                     () => TextHeights.AssertSized(screen.Texts!, "the " + screen.Name),
                     () => TextHeights.AssertReadable(shot, screen.Texts!, "the " + screen.Name),
                 })
        {
            try
            {
                output.WriteLine(check());
            }
            catch (Xunit.Sdk.XunitException e)
            {
                failures.Add(e.Message);
            }
        }
    }

    private static void WriteModelData(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" }, "ShouldShowPlacementWarning": { "type": "string", "value": "False" } }""");
        PumpkinModelFixture.WriteShipped(Path.Combine(data, "PumpkinModels"));
    }

    // The texts of the opened model's menu, its select-stencil prompt, the picker and the Adjust side panel, and what
    // leads from one to the next, found by taking the same steps headless.
    private (List<Screen> Screens, string Sample) FindMenus()
    {
        string data = _dir["menu-layout"];
        WriteModelData(data);
        using var host = ScreenPlaces.Returning(data);
        host.Runtime.Preferences.SetString("HasSeenAdjustScreen", "True");
        host.Runtime.Preferences.SetString("ShouldShowPlacementWarning", "False");
        var scene = ScreenPlaces.LayOut(host);
        var stencil = host.Await(DeveloperPumpkinOpener.OpenAsync(null, null), maxFrames: 6000)!;
        var menu = stencil._detailedControlsMenuController!;
        host.StepFrames(10);
        var rects = ScreenPlaces.Areas(menu.GetComponentsInChildren<RectTransform>(includeInactive: true));
        // The Place page opens on the scanned pumpkin's tag placement.
        var screens = new List<Screen> { new("model menu", ScreenPlaces.Centre(rects["Adjust"]), TextHeights.Of(menu.MarkerView!.Content!)) };
        menu.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.Name == "Adjust").GameObject.GetComponent<Toggle>()!.IsOn = true;
        host.StepFrames(5);
        var prompt = menu.PumpkinSelector.Overlay.Transform.Find(DetailedControlsMenuController.SelectStencilPromptName)!;
        screens.Add(new("select-stencil prompt", ScreenPlaces.Centre(menu.PumpkinSelector.SelectStencil!.GameObject.RectTransform!), TextHeights.Of(prompt.GameObject)));
        stencil.ChoosePumpkinArtwork();
        var picker = scene.GameMenu.Root.GetComponent<PumpkinArtworkPicker>()!;
        string sample = picker.Samples[0].GetName();
        host.StepUntil(() => picker.window!.GetComponentsInChildren<LocalStencilCard>().Any(c => c.StencilNameText?.Text == sample), maxFrames: 600);
        host.StepFrames(5);
        var card = picker.window!.GetComponentsInChildren<LocalStencilCard>().First(c => c.StencilNameText?.Text == sample);
        // The samples' cards with their titles and captions too, those the scroll view shows.
        var view = ScreenPlaces.OnScreen(card.GameObject.GetComponentInParent<ScrollRect>()!.ViewportRect!);
        var scrolledOff = picker.window!.GetComponentsInChildren<LocalStencilCard>()
            .Where(c => ScreenPlaces.OnScreen((RectTransform)c.Transform).Max.Y > view.Max.Y + 2f)
            .SelectMany(c => TextHeights.Of(c.GameObject)).ToHashSet();
        var pickerTexts = TextHeights.Of(picker.window!).Where(t => !scrolledOff.Contains(t)).ToList();
        screens.Add(new("artwork picker", ScreenPlaces.Centre((RectTransform)card.Transform), pickerTexts));
        host.Await(picker.SelectArtworkAsync(picker.Samples[0]), 6000);
        host.StepFrames(10);
        screens.Add(new("Adjust side panel", default, TextHeights.Of(menu.PumpkinSelector!.AdjustPanel!)));
        return (screens, sample);
    }

    [DisplayFact]
    public void The_model_menu_its_stencil_prompt_the_artwork_picker_and_the_Adjust_panel_hold_no_text_below_the_minimum()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        var (screens, _) = FindMenus();
        string data = _dir["menu-data"];
        WriteModelData(data);
        string shots = ScreenPlaces.Shots("pumpkin-text");
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-pumpkin");
        var failures = new List<string>();
        try
        {
            Assert.True(window.WaitUntil(() => window.Log.Contains("[PumpkinSurface] Loaded ", StringComparison.Ordinal), TimeSpan.FromSeconds(300)),
                "no pumpkin model opened\n" + window.Log);
            SKBitmap? previous = null;
            foreach (var screen in screens)
            {
                window.MoveTo(WindowSession.Width * 0.85f, 60f);
                if (previous is not null)
                    window.WaitFor(() =>
                    {
                        using var now = window.Shot(Path.Combine(shots, "waiting.png"));
                        return Frames.ChangedPixels(previous, now, new SKRectI(0, 0, WindowSession.Width, WindowSession.Height), step: 4) > 200;
                    }, WindowSession.StateGuard, screen.Name);
                Thread.Sleep(2000);
                var shot = window.Settled(screen.Name.Replace(' ', '-'));
                ScreenPlaces.Save(shot, Path.Combine(shots, screen.Name.Replace(' ', '-') + ".png"));
                if (screen.Texts is not null) Check(failures, shot, screen);
                previous?.Dispose();
                previous = shot;
                if (screen.Next != default) window.Click(screen.Next.X, screen.Next.Y, 250);
            }
            previous?.Dispose();
            Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose() => _dir.Dispose();
}
