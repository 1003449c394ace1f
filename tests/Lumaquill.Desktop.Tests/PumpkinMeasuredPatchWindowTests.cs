/*
 * Runs the measured-patch mode in the real window by clicking menu buttons and following its
 * progress through the log, magenta pixels in screenshots and the dataset on disk. Layout builds
 * the same menu headless, once per page needed, and returns the world corners of its objects. A
 * click projects those corners through the head's current pose, which matters because the tests
 * step the head sideways while images are captured. The first test goes through the mode from
 * entry to exit, and the second checks that ten images can be captured in one unbroken set.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The measured-patch mode in the window with its setting on: "Pumpkin" on the Place page, "Capture images" while the
/// head steps round the room's pumpkin, "Stop" writing the dataset, the toolbar on the Adjust page, "Pumpkin moved",
/// a blocked save and "Exit to flat" giving the stencil back.
/// </summary>
public sealed class PumpkinMeasuredPatchWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots", "pumpkin-measured-patch");
    /// <summary>
    /// One folder per test instance, holding the image, the window's data and the headless layouts.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-measured-patch-").FullName;

    private string Data => Path.Combine(_dir, "data");

    // The pumpkin on a stand ahead and a little below the eyes.
    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.4, 0.0, 0.55], "max": [0.3, 1.28, 0.95], "material": "wood", "colour": "#8C6139" } ],
          "pumpkin": { "position": [0.06, 1.28, 0.72], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    /// <summary>
    /// Names that must be unambiguous when clicked. Layout checks that no more than one shown
    /// object carries each of them; none at all is fine, as a button may belong to another page.
    /// </summary>
    private static readonly string[] s_named =
        [DetailedControlsMenuController.PumpkinToggleName, "Capture images", "Stop", "Exit to flat", "Pumpkin moved", "Pumpkin setup", "Adjust", "Save", "OK"];

    // World corners of named menu objects, from the same scene built headless: the menu stays where it first stood.
    private Dictionary<string, Vector3[]> Layout(string image, Action<DetailedControlsMenuController, TestHost> arrange)
    {
        // A new folder per call, since a test builds several layouts and what one host stores must
        // not reach the next.
        using var host = Returning(Path.Combine(_dir, "layout-" + Guid.NewGuid().ToString("N")));
        // Set before the menu is opened, so that the menu comes up with the mode's setting on.
        AppSettings.Current.Set(SettingKeys.PumpkinMeasuredPatch, "true");
        LayOut(host);
        var menu = OpenMenu(host, image, out _);
        host.StepFrames(3);
        // Brings the menu to the page the caller wants. Frames run before it so the menu stands,
        // and after it so the new page is laid out when the corners are read.
        arrange(menu, host);
        host.StepFrames(3);
        var result = new Dictionary<string, Vector3[]>();
        foreach (var rt in menu.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            // The first object of a name is stored whether shown or hidden, a later shown one
            // replaces it, and a later hidden one is skipped. Between two shown objects the last
            // would win, which is why the names below are checked for duplicates.
            if (!rt.GameObject.ActiveInHierarchy && result.ContainsKey(rt.Name)) continue;
            // A shown object of the name wins over a hidden one.
            if (rt.GameObject.ActiveInHierarchy || !result.ContainsKey(rt.Name)) result[rt.Name] = rt.GetWorldCorners();
        }
        foreach (string name in s_named)
            Assert.True(menu.GetComponentsInChildren<RectTransform>(includeInactive: true).Count(r => r.Name == name && r.GameObject.ActiveInHierarchy) <= 1, name);
        return result;
    }

    /// <summary>
    /// A plain magenta picture, so that the flat stencil can be found in a screenshot by colour
    /// alone.
    /// </summary>
    private string Image()
    {
        string image = Path.Combine(_dir, "magenta.png");
        WriteImage(image, new SKColor(255, 0, 255), 400, 300);
        return image;
    }

    /// <summary>
    /// Reads every fourth pixel both ways, so one hit stands for 16 pixels: 126 hits report 2016,
    /// the first count above the 2000 used as the threshold. Without a hit the centre is zero,
    /// which avoids a division by zero.
    /// </summary>
    private static (int Count, Vector2 Centre) Magenta(SKBitmap frame)
    {
        int n = 0;
        var sum = Vector2.Zero;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
                if (frame.GetPixel(x, y) is { Red: > 200, Green: < 80, Blue: > 200 })
                {
                    n++;
                    sum += new Vector2(x, y);
                }
        return (n * 16, n == 0 ? Vector2.Zero : sum / n);
    }

    /// <summary>
    /// Searches the whole log since the start, so a text that was logged earlier satisfies it at
    /// once. It suits messages expected for the first time; repeated ones need counting, as is done
    /// for the saved datasets.
    /// </summary>
    private static void WaitForLog(WindowSession window, string text, string what) =>
        window.WaitFor(() => window.Log.Contains(text, StringComparison.Ordinal), WindowSession.StateGuard, what);

    /// <summary>
    /// Follows one order that the mode depends on: enter, capture, stop, report the pumpkin as
    /// moved, try to save, exit. Three layouts are needed because the buttons differ between the
    /// menu as opened, the setup page and the Adjust page with the mode on.
    /// </summary>
    [InteractiveFact]
    public void Pumpkin_captures_images_round_the_pumpkin_blocks_saving_and_exit_gives_the_flat_stencil_back()
    {
        Directory.CreateDirectory(s_shots);
        string image = Image();
        var before = Layout(image, (_, _) => { });
        var setup = Layout(image, (menu, host) =>
        {
            menu.PumpkinMethodToggle!.IsOn = true;
            host.StepFrames(2);
        });
        var adjust = Layout(image, (menu, host) =>
        {
            menu.PumpkinMethodToggle!.IsOn = true;
            host.StepFrames(2);
            // Switched on after the mode, so the Adjust page is laid out with the mode's own
            // toolbar.
            menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.GameObject.Name == "Adjust").IsOn = true;
            host.StepFrames(2);
        });
        Directory.CreateDirectory(Data);
        // The stand's top and the pumpkin's position share the height 1.28; changing one alone
        // would part them.
        File.WriteAllText(Path.Combine(Data, "room.json"), Room);
        File.WriteAllText(Path.Combine(Data, "preferences.json"),
            """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" } }""");
        using var window = WindowSession.StartIn(s_shots, ["--data", Data, "--set", "probeUrl=ftp://probe.test/", "--set", "pumpkinMeasuredPatch=true",
            "--msaa", "0", "--fixed-step", WindowSession.CameraStep, "--open-image", image]);
        // The head pose is read at the click and not with the layout, because the head has moved
        // by the time the later buttons are pressed.
        void Click(Dictionary<string, Vector3[]> layout, string name)
        {
            var p = OnScreen(layout[name], Head(window));
            window.Click(p.X, p.Y);
        }
        try
        {
            window.WaitFor(() => Magenta(window.Shot("opening")).Count > 2000, WindowSession.StateGuard, "the image to open");
            window.Settled("opened").Dispose();
            Click(before, "OK");
            using (var place = window.Settled("place-page"))
            {
                // Baseline for both later checks: below a quarter of it while the mode runs, and
                // within a fifth of it after the exit.
                var flat = Magenta(place);
                Assert.True(flat.Count > 2000);

                Click(before, DetailedControlsMenuController.PumpkinToggleName);
                WaitForLog(window, PumpkinSession.LogPrefix + PumpkinSession.BegunText, "the mode to begin");
                using (var mode = window.Settled("pumpkin-setup"))
                    Assert.True(Magenta(mode).Count < flat.Count / 4, "the flat stencil is hidden while the mode runs");

                // Small steps sideways, each followed by a hold, until the status counts an image.
                int Count(string text) => window.Log.Split(text).Length - 1;
                // Counted before the capture starts, so that only a line added afterwards is taken
                // as the dataset being written.
                int saved = Count("images saved locally");
                Click(setup, "Capture images");
                WaitForLog(window, PumpkinImageCapture.CapturingText, "the camera to open");
                var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
                // The head moves only when four seconds pass without an image, so it is held still
                // between steps. The timeout is the expected signal for the next step, and only
                // the two-minute limit fails the test.
                while (!window.Log.Contains("1/60 images captured", StringComparison.Ordinal))
                {
                    Assert.True(DateTime.UtcNow < until, $"no image was taken\n{window.Log}");
                    try
                    {
                        window.WaitFor(() => window.Log.Contains("1/60 images captured", StringComparison.Ordinal), TimeSpan.FromSeconds(4), "an image");
                    }
                    catch (TimeoutException)
                    {
                        window.KeyTap("d");
                    }
                }
                window.Settled("capturing").Dispose();

                // On a loaded machine the camera's clock may be re-estimated, which ends the set by itself first.
                if (Count("images saved locally") == saved) Click(setup, "Stop");
                // Waits for one more line than before and not for the text itself, so it works
                // whether Stop or the capture itself ended the set.
                window.WaitFor(() => Count("images saved locally") > saved, WindowSession.StateGuard, "the dataset to be written");
                window.Settled("stopped").Dispose();
                var manifests = Directory.GetDirectories(Path.Combine(Data, PumpkinImageDataset.FolderName))
                    .Select(d => JsonNode.Parse(File.ReadAllText(Path.Combine(d, PumpkinImageDataset.ManifestName)))!.AsObject()).ToList();
                // Exactly one dataset folder may exist. A second would mean the capture had been
                // split or restarted.
                var manifest = Assert.Single(manifests);
                // Written to the output because two causes can end the set, and the checks that
                // follow accept either.
                output.WriteLine("dataset stopped: " + (string?)manifest["stopReason"]);
                Assert.True(manifest["frames"]!.AsArray().Count >= 1, manifest.ToJsonString());

                Click(before, "Adjust");
                window.Settled("adjust-toolbar").Dispose();
                // The tab was clicked at its place in the first layout, but this button is only
                // shown on the Adjust page with the mode on, so its corners come from that layout.
                Click(adjust, "Pumpkin moved");
                WaitForLog(window, PumpkinSession.LogPrefix + PumpkinSession.PausedText, "the pause");
                // Comes after the pause: the save must be refused while the pumpkin is reported as
                // moved, and the refusal is read from the log.
                Click(before, "Save");
                WaitForLog(window, PumpkinSession.LogPrefix + PumpkinSession.SaveBlockedText, "the save to be refused");
                window.Settled("save-blocked").Dispose();

                Click(adjust, "Pumpkin setup");
                window.Settled("setup-again").Dispose();
                Click(setup, "Exit to flat");
                WaitForLog(window, PumpkinSession.LogPrefix + PumpkinSession.RestoredText, "the exit");
                using var back = window.Settled("flat-again");
                var again = Magenta(back);
                output.WriteLine($"flat {flat.Count} at {flat.Centre}, after the exit {again.Count} at {again.Centre}");
                // Integer division: from 8000 pixels, a difference below 1600 passes. The centres
                // are only written out, because the head has stepped sideways and the stencil may
                // appear elsewhere on screen.
                Assert.True(Math.Abs(again.Count - flat.Count) < flat.Count / 5, $"{again.Count} against {flat.Count}");
            }
        }
        catch
        {
            // The log goes out only on failure, and the bare rethrow keeps the exception's own
            // stack trace.
            output.WriteLine(window.Log);
            throw;
        }
    }

    /// <summary>
    /// Unlike the test above, which needs one image, this one fails as soon as a dataset is written
    /// before ten images are in, since that means the set ended early.
    /// </summary>
    [InteractiveFact]
    public void The_capture_goes_on_while_the_head_steps_between_images()
    {
        Directory.CreateDirectory(s_shots);
        string image = Image();
        var before = Layout(image, (_, _) => { });
        var setup = Layout(image, (menu, host) =>
        {
            menu.PumpkinMethodToggle!.IsOn = true;
            host.StepFrames(2);
        });
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "room.json"), Room);
        File.WriteAllText(Path.Combine(Data, "preferences.json"),
            """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" } }""");
        using var window = WindowSession.StartIn(s_shots, ["--data", Data, "--set", "probeUrl=ftp://probe.test/", "--set", "pumpkinMeasuredPatch=true",
            "--msaa", "0", "--open-image", image]);
        void Click(Dictionary<string, Vector3[]> layout, string name)
        {
            var p = OnScreen(layout[name], Head(window));
            window.Click(p.X, p.Y);
        }
        try
        {
            window.WaitFor(() => Magenta(window.Shot("opening")).Count > 2000, WindowSession.StateGuard, "the image to open");
            window.Settled("opened").Dispose();
            Click(before, "OK");
            window.Settled("place-page").Dispose();
            Click(before, DetailedControlsMenuController.PumpkinToggleName);
            WaitForLog(window, PumpkinSession.LogPrefix + PumpkinSession.BegunText, "the mode to begin");
            window.Settled("pumpkin-setup").Dispose();
            Click(setup, "Capture images");
            WaitForLog(window, PumpkinImageCapture.CapturingText, "the camera to open");

            // Two 1 cm steps sideways (Ctrl+D) between images (an image needs 15 mm of new view), each followed by a hold.
            for (int k = 1; k <= 10; k++)
            {
                string counted = $"{k}/60 images captured";
                // The limit starts afresh for each image, so slow early images don't use up the
                // time of later ones.
                var until = DateTime.UtcNow + WindowSession.StateGuard;
                while (!window.Log.Contains(counted, StringComparison.Ordinal))
                {
                    Assert.DoesNotContain("images saved locally", window.Log, StringComparison.Ordinal);
                    Assert.True(DateTime.UtcNow < until, $"image {k} was not taken\n{window.Log}");
                    try
                    {
                        // Also returns when the set has ended, so that the check at the top of the
                        // loop reports it right away and no further steps are made.
                        window.WaitFor(() => window.Log.Contains(counted, StringComparison.Ordinal) || window.Log.Contains("images saved locally", StringComparison.Ordinal),
                            TimeSpan.FromSeconds(4), "an image");
                    }
                    catch (TimeoutException)
                    {
                        // Ctrl makes the steps small: one of 10 mm would stay under the 15 mm an
                        // image needs, while two make 20 mm. Its release is in a finally block,
                        // because a key left down would change the input that follows.
                        window.Xdo("keydown", "ctrl");
                        try
                        {
                            window.KeyTap("d");
                            window.KeyTap("d");
                        }
                        finally
                        {
                            window.KeyUp("ctrl");
                        }
                    }
                }
            }
            // Repeated after the loop, since the check inside it doesn't run again once the tenth
            // image is counted.
            Assert.DoesNotContain("images saved locally", window.Log, StringComparison.Ordinal);
            window.Settled("ten-images").Dispose();
            // The Draw page beside the running capture: its toolbar stands below the menu.
            Click(before, "Draw");
            window.Settled("draw-page-toolbar").Dispose();
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
    }

    /// <summary>
    /// Keeps the folder when LUMAQUILL_KEEP_SHOTS is set to a non-empty value; an empty one counts
    /// as unset. A file still in use raises IOException, which is swallowed so that cleaning up
    /// can't fail a test that passed.
    /// </summary>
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
