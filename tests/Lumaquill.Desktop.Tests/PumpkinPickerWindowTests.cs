using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// A pumpkin model opened without an artwork, as the user meets it in the window: the Adjust tab asks for a stencil
/// first, the picker opens over the game menu on its samples, a sample goes on the pumpkin and opens the Scale page,
/// the side panel switches what the edits move and hides the pumpkin's colours, and Cancel in the picker returns.
/// </summary>
public sealed class PumpkinPickerWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-pumpkin-picker-");
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    private static void WriteData(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" }, "ShouldShowPlacementWarning": { "type": "string", "value": "False" } }""");
        PumpkinModelFixture.WriteShipped(Path.Combine(data, "PumpkinModels"));
    }

    private sealed record Layout(Dictionary<string, (Vector2 Min, Vector2 Max)> Rects, string FirstSample, string SecondSample, Vector2 Artwork);

    // Where the controls land on screen, found by going the same way headless.
    private Layout Find()
    {
        string data = _dir["layout-data"];
        WriteData(data);
        using var host = ScreenPlaces.Returning(data);
        host.Runtime.Preferences.SetString("HasSeenAdjustScreen", "True");
        host.Runtime.Preferences.SetString("ShouldShowPlacementWarning", "False");
        var scene = ScreenPlaces.LayOut(host);
        var stencil = host.Await(DeveloperPumpkinOpener.OpenAsync(null, null), maxFrames: 6000)!;
        var menu = stencil._detailedControlsMenuController!;
        host.StepFrames(10);
        var rects = new Dictionary<string, (Vector2, Vector2)>();
        void Take(string prefix, Transform root)
        {
            foreach (var (name, area) in ScreenPlaces.Areas(root.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true), rt => prefix + rt.Name))
                rects.TryAdd(name, area);
        }
        Take("", menu.Transform);

        // The picker over the game menu, with its sample cards.
        stencil.ChoosePumpkinArtwork();
        var picker = scene.GameMenu.Root.GetComponent<PumpkinArtworkPicker>()!;
        string first = picker.Samples[0].GetName(), second = picker.Samples[1].GetName();
        host.StepUntil(() => picker.window!.GetComponentsInChildren<LocalStencilCard>().Any(c => c.StencilNameText?.Text == first), maxFrames: 600);
        host.StepFrames(5);
        Take("picker ", picker.window!);
        foreach (var card in picker.window!.GetComponentsInChildren<LocalStencilCard>())
            rects.TryAdd("card " + card.StencilNameText!.Text, ScreenPlaces.OnScreen((RectTransform)card.Transform));

        // The side panel once an artwork is on.
        host.Await(picker.SelectArtworkAsync(picker.Samples[0]), 6000);
        host.StepFrames(10);
        Take("side ", menu.PumpkinSelector!.AdjustPanel!);
        var artwork = DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, stencil.PumpkinSurface!.ArtworkGizmoPose.Position, ScreenPlaces.Screen, 60f)!.Value;
        return new Layout(rects, first, second, artwork);
    }

    /// <summary>How many pixels differ clearly between two frames inside a region, on a coarse grid.</summary>
    private static int Changed(SKBitmap a, SKBitmap b, (Vector2 Min, Vector2 Max) region)
    {
        int n = 0;
        for (int y = (int)region.Min.Y; y < (int)region.Max.Y; y += 3)
            for (int x = (int)region.Min.X; x < (int)region.Max.X; x += 3)
            {
                if (x < 0 || y < 0 || x >= a.Width || y >= a.Height) continue;
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }

    [DisplayFact]
    public void A_model_without_artwork_asks_for_one_the_picker_puts_a_sample_on_it_and_the_side_panel_edits_it()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        var layout = Find();
        string data = _dir["data"];
        WriteData(data);
        string Shot(string name) => Path.Combine(s_shots, "pumpkin-picker-" + name + ".png");

        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-pumpkin");
        try
        {
            // The room has a pumpkin of its own: the model is there once the surface says it loaded.
            Assert.True(window.WaitUntil(() => window.Log.Contains("[PumpkinSurface] Loaded ", StringComparison.Ordinal), TimeSpan.FromSeconds(300)),
                "no pumpkin model opened\n" + window.Log);
            Vector2 At(string name, float fx = 0.5f)
            {
                Assert.True(layout.Rects.ContainsKey(name), "no " + name + " in the layout");
                var r = layout.Rects[name];
                return new(r.Min.X + (r.Max.X - r.Min.X) * fx, (r.Min.Y + r.Max.Y) / 2f);
            }
            void Press(string name, float fx = 0.5f)
            {
                var p = At(name, fx);
                window.Click(p.X, p.Y, 250);
            }
            // Up on the ceiling, away from every control.
            var rest = new Vector2(WindowSession.Width * 0.85f, 60f);
            SKBitmap Still(string name)
            {
                window.MoveTo(rest.X, rest.Y);
                Thread.Sleep(300);
                var still = window.Settled(name);
                ScreenPlaces.Save(still, Shot(name));
                return still;
            }

            // The Adjust tab of a workspace is covered by the prompt.
            using var placing = Still("placing");
            Press("Adjust");
            using var covered = Still("select-first");
            var prompt = layout.Rects[DetailedControlsMenuController.SelectStencilPromptName];
            Assert.True(Changed(placing, covered, prompt) > 200, "no \"Select a stencil first\" over the Adjust tab");

            // Its button opens the picker over the game menu, on the samples.
            Press(DetailedControlsMenuController.SelectStencilLabel);
            var pickerWindow = layout.Rects["picker " + PumpkinArtworkPicker.WindowName];
            SKBitmap? picker = null;
            Assert.True(window.WaitUntil(() =>
            {
                picker?.Dispose();
                picker = Still("picker");
                return Changed(covered, picker, pickerWindow) > 1500;
            }, TimeSpan.FromSeconds(60)), "the picker did not open");

            // The chosen tab shows its strip, the others none; the cards stand inside the window, clear of the scrollbar.
            int Strip(string tab)
            {
                var r = layout.Rects["picker " + tab];
                int n = 0;
                for (int x = (int)r.Min.X + 2; x < (int)r.Max.X - 2; x++)
                    for (int y = (int)r.Max.Y - 4; y < (int)r.Max.Y; y++)
                        if (picker!.GetPixel(x, y) is { } c && c.Red > 200 && c.Green is > 130 and < 185 && c.Blue < 90) n++;
                return n;
            }
            Assert.True(Strip(PumpkinArtworkPicker.TabLabels[0]) > 20, $"the chosen tab shows no strip ({Strip(PumpkinArtworkPicker.TabLabels[0])} pixels)");
            Assert.Equal(0, Strip(PumpkinArtworkPicker.TabLabels[1]));
            var bar = layout.Rects["picker " + LibraryCards.ScrollbarName];
            foreach (var (name, card) in layout.Rects.Where(r => r.Key.StartsWith("card ", StringComparison.Ordinal)))
                Assert.True(card.Max.X < bar.Min.X - 2 && card.Min.X > pickerWindow.Min.X, $"{name} at {card.Min}–{card.Max} runs under the scrollbar at {bar.Min.X}");

            // A sample card puts that sample on the pumpkin and opens the Scale page.
            // On a busy machine the cards can still be filling in when the window looks settled, and a press then
            // meets nothing; the user presses again (a press while the pick loads is ignored by the busy window).
            bool scaled = false;
            for (int press = 0; press < 3 && !scaled; press++)
            {
                Press("card " + layout.FirstSample);
                scaled = window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "SCALE", TimeSpan.FromSeconds(press < 2 ? 45 : 120));
            }
            Assert.True(scaled, "no Scale page after the pick\n" + window.Log);
            using var picked = Still("picked");
            Assert.True(Changed(picker!, picked, pickerWindow) > 1500, "the picker stayed open");
            picker!.Dispose();

            // "Pumpkin model" and "Stencil" switch what the edits move, and the panel says so.
            var side = layout.Rects["side " + DetailedControlsMenuController.AdjustPumpkinPanelName];
            Press("side " + DetailedControlsMenuController.ModelChoiceLabel);
            SKBitmap? model = null;
            Assert.True(window.WaitUntil(() =>
            {
                model?.Dispose();
                model = Still("model-target");
                return Changed(picked, model, side) > 60;
            }, TimeSpan.FromSeconds(30)), "Pumpkin model did not become the target");
            Press("side " + DetailedControlsMenuController.StencilChoiceLabel);
            using var back = Still("stencil-target");
            Assert.True(Changed(model!, back, side) > 60, "Stencil did not become the target again");
            Assert.True(Changed(picked, back, side) < 40, "the panel did not come back as it was");
            model!.Dispose();

            // "Hide pumpkin" hides the pumpkin's own colours.
            int orange = PumpkinSurfaceWindowTests.MeasureBesideMenu(back).Orange;
            Press("side " + DetailedControlsMenuController.HidePumpkinLabel);
            Assert.True(window.WaitUntil(() => PumpkinSurfaceWindowTests.MeasureBesideMenu(Still("pumpkin-hidden")).Orange < orange * 0.6,
                TimeSpan.FromSeconds(30)), "the pumpkin's colours stayed");

            // "Choose stencil" opens the picker again; its Cancel returns to the pumpkin's Scale page.
            using var hidden = Still("before-choose");
            Press("side " + DetailedControlsMenuController.ChooseStencilLabel);
            SKBitmap? again = null;
            Assert.True(window.WaitUntil(() =>
            {
                again?.Dispose();
                again = Still("picker-again");
                return Changed(hidden, again, pickerWindow) > 1500;
            }, TimeSpan.FromSeconds(60)), "Choose stencil did not open the picker");
            Press("picker Cancel");
            SKBitmap? returned = null;
            Assert.True(window.WaitUntil(() =>
            {
                returned?.Dispose();
                returned = Still("cancelled");
                return Changed(again!, returned, pickerWindow) > 1500 && Changed(hidden, returned, side) < 60;
            }, TimeSpan.FromSeconds(60)), "Cancel did not return to the pumpkin");
            again!.Dispose();
            returned!.Dispose();
            output.WriteLine(Breadcrumbs.LastControlsPage(data));
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    [DisplayFact]
    public void Another_sample_starts_centred_unturned_at_the_default_size_and_the_same_one_keeps_its_turn_and_size()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        var layout = Find();
        string data = _dir["data"];
        WriteData(data);
        string shots = ScreenPlaces.Shots("pumpkin-new-artwork");
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-pumpkin");
        try
        {
            Assert.True(window.WaitUntil(() => window.Log.Contains("[PumpkinSurface] Loaded ", StringComparison.Ordinal), TimeSpan.FromSeconds(300)),
                "no pumpkin model opened\n" + window.Log);
            void Press(string name, int holdMs = 250)
            {
                Assert.True(layout.Rects.ContainsKey(name), "no " + name + " in the layout");
                window.Click(ScreenPlaces.Centre(layout.Rects[name]).X, ScreenPlaces.Centre(layout.Rects[name]).Y, holdMs);
            }
            var rest = new Vector2(WindowSession.Width * 0.85f, 60f);
            SKBitmap Still(string name)
            {
                window.MoveTo(rest.X, rest.Y);
                Thread.Sleep(300);
                var still = window.Settled(name);
                ScreenPlaces.Save(still, Path.Combine(shots, name + ".png"));
                return still;
            }
            // The artwork on the pumpkin, with room for it grown and turned.
            var around = (layout.Artwork - new Vector2(125f, 110f), layout.Artwork + new Vector2(125f, 110f));
            var pickerWindow = layout.Rects["picker " + PumpkinArtworkPicker.WindowName];
            void Pick(string opener, string sample, string name)
            {
                using var before = Still(name + "-before");
                Press(opener);
                Assert.True(window.WaitUntil(() =>
                {
                    using var shot = window.Shot(Path.Combine(shots, "waiting.png"));
                    return Changed(before, shot, pickerWindow) > 1500;
                }, TimeSpan.FromSeconds(60)), "the picker did not open for " + name);
                Thread.Sleep(1500);
                // A press while the cards still fill in meets nothing; the user presses again.
                bool picked = false;
                for (int press = 0; press < 3 && !picked; press++)
                {
                    Press("card " + sample);
                    picked = window.WaitUntil(() =>
                    {
                        using var shot = window.Shot(Path.Combine(shots, "waiting.png"));
                        return Changed(before, shot, pickerWindow) < 600 && Breadcrumbs.LastControlsPage(data) == "SCALE";
                    }, TimeSpan.FromSeconds(press < 2 ? 45 : 120));
                }
                Assert.True(picked, "the picker did not close on " + sample + "\n" + window.LastLines());
            }

            Press("Adjust");
            Still("select-first").Dispose();
            Pick(DetailedControlsMenuController.SelectStencilLabel, layout.FirstSample, "first");
            using var placed = Still("first-placed");

            // Turned a quarter and grown.
            Press("Rotation");
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "ROTATION", TimeSpan.FromSeconds(20)), "no Rotation page");
            Press("Right Angle Z");
            Press("Scale");
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "SCALE", TimeSpan.FromSeconds(20)), "no Scale page");
            using var turned = Still("first-turned");
            output.WriteLine($"turned: {ScreenPlaces.Changed(placed, turned, around)} changed");
            Assert.True(ScreenPlaces.Changed(placed, turned, around) > 300, "90° Z did not turn the artwork");
            var larger = ScreenPlaces.Centre(layout.Rects["Larger"]);
            window.MoveTo(larger.X, larger.Y);
            Thread.Sleep(300);
            window.Press();
            bool grew;
            try
            {
                grew = window.WaitUntil(() =>
                {
                    using var shot = window.Shot(Path.Combine(shots, "holding.png"));
                    return ScreenPlaces.Changed(turned, shot, around) > 300;
                }, TimeSpan.FromSeconds(90));
            }
            finally
            {
                window.Release();
            }
            Assert.True(grew, "holding Larger did not grow the artwork");
            using var edited = Still("first-edited");

            // The same sample again keeps its turn and size.
            Pick("side " + DetailedControlsMenuController.ChooseStencilLabel, layout.FirstSample, "first-again");
            using var again = Still("first-again");
            output.WriteLine($"same sample again: {ScreenPlaces.Changed(edited, again, around)} changed beside the edited one");
            Assert.True(ScreenPlaces.Changed(edited, again, around) < 150, "the same sample lost its turn or size");

            // Another sample, then the first once more: each starts centred, unturned and at the default size.
            Pick("side " + DetailedControlsMenuController.ChooseStencilLabel, layout.SecondSample, "second");
            Still("second-placed").Dispose();
            Pick("side " + DetailedControlsMenuController.ChooseStencilLabel, layout.FirstSample, "first-back");
            using var back = Still("first-back");
            output.WriteLine($"first sample after another: {ScreenPlaces.Changed(placed, back, around)} changed beside its first placing, {ScreenPlaces.Changed(edited, back, around)} beside its edit");
            Assert.True(ScreenPlaces.Changed(placed, back, around) < 150, "the sample did not start at the default placement after another");
            Assert.True(ScreenPlaces.Changed(edited, back, around) > 300, "the sample kept the turn and size of before");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose() => _dir.Dispose();
}
