using System.Numerics;
using System.Text.Json;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>The unit, handedness and diagnostics rows of the settings tab and of a stencil's menu, used in the window.</summary>
public sealed class SettingsWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-settings-").FullName;

    // Names repeat ("Text", "Button"); paths below the page tell them apart.
    private static Dictionary<string, (Vector2 Min, Vector2 Max)> Areas(IEnumerable<RectTransform> rects) => ScreenPlaces.Areas(rects, rt => rt.Path);

    /// <summary>Rects in their canvas's own plane, where a turned panel's rows are still rectangles side by side.</summary>
    private static Dictionary<string, (Vector2 Min, Vector2 Max)> Flat(IEnumerable<RectTransform> rects)
    {
        var result = new Dictionary<string, (Vector2, Vector2)>();
        foreach (var rt in rects)
        {
            var canvas = rt.Canvas?.RootCanvas.Transform ?? rt.Transform.Root;
            var points = rt.GetWorldCorners().Select(c => canvas.InverseTransformPoint(c)).Select(p => new Vector2(p.X, p.Y)).ToArray();
            result.TryAdd(rt.Path, (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y))));
        }
        return result;
    }

    private TestHost Headless(out SceneObjects scene)
    {
        var host = Returning(Path.Combine(_dir, "layout-data-" + Guid.NewGuid().ToString("N")), rightHanded: true);
        scene = LayOut(host);
        // Past the notice's opening animation.
        host.StepFrames(120);
        CrashDiagnosticsSettingsMenuInstallerBootstrap();
        return host;
    }

    private static void CrashDiagnosticsSettingsMenuInstallerBootstrap() => Lumaquill.Diagnostics.CrashDiagnosticsSettingsMenuInstaller.Bootstrap();

    private string Data(string unit)
    {
        string data = Path.Combine(_dir, "data-" + unit);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), $$"""
            {
              "CompletedTutorial": { "type": "string", "value": "true" },
              "Handedness": { "type": "string", "value": "Right" },
              "UnitOfMeasure": { "type": "string", "value": "{{unit}}" },
              "CrashDiagnosticsEnabled": { "type": "string", "value": "false" }
            }
            """);
        return data;
    }

    /// <summary>A stored preference as the program last wrote it (the file is replaced whole, so a read may need a retry).</summary>
    private static string? Stored(string data, string key)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
                return doc.RootElement.TryGetProperty(key, out var entry) ? entry.GetProperty("value").GetString() : null;
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                Thread.Sleep(50);
            }
        }
        return null;
    }

    // The accent orange of selected segments, knobs and the hint, told by its hue (canvases are mipmapped).
    private static bool Orange(SKColor c) => c.Red > 150 && c.Red - c.Blue > 80 && c.Green > c.Blue && c.Green < 210;

    // The pencil's yellow body (lit flat), apart from the accent orange.
    private static bool IsYellow(SKColor c) => c.Red > 200 && c.Green > 180 && c.Blue < 110;

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 1 && b.Min.X < a.Max.X - 1 && a.Min.Y < b.Max.Y - 1 && b.Min.Y < a.Max.Y - 1;

    private void ClickUntil(WindowSession window, Vector2 at, Func<bool> done, string what)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            window.Click(at.X, at.Y);
            // A screenshot alone can take seconds on a loaded machine: give the press time to show.
            if (window.WaitUntil(done, TimeSpan.FromSeconds(30))) return;
            output.WriteLine($"retrying {what}");
        }
        Assert.Fail($"{what} did not happen\n{window.Log}");
    }

    [DisplayFact]
    public void The_settings_tab_switches_units_hand_and_diagnostics_with_a_hover_help_and_a_fading_hint()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Dictionary<string, (Vector2 Min, Vector2 Max)> layout, scrolled;
        (Vector2, Vector2) tab, ok, noticeArea, signInClose, signInArea;
        using (var host = Headless(out var scene))
        {
            // Offline, the no-internet notice stands over the menu first.
            ok = OnScreen((RectTransform)scene.GameMenu.NoInternetModal.Transform.Find("Content/OK")!);
            noticeArea = OnScreen((RectTransform)scene.GameMenu.NoInternetModal.Transform);
            scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.SettingsTabId);
            host.StepFrames(3);
            // Signed out, the tab opens the sign-in dialog over the list; it is closed first.
            host.StepFrames(60);
            signInClose = OnScreen(scene.ProfilePage!.Controller.GeneratedLoginModalView!.CloseButton!.GameObject.RectTransform!);
            signInArea = OnScreen(scene.ProfilePage.LoginModal.GameObject.RectTransform!);
            var view = scene.GameMenu.Views.Transform.Find(SceneConfiguration.SettingsTabName + "Parent/" + SceneConfiguration.SettingsTabName)!;
            layout = Areas(view.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true).Where(rt => rt != view));
            tab = OnScreen(scene.GameMenu.TabButtons[SceneConfiguration.SettingsTabId].RectTransform);
            // Scrolled to the end, where the pencil's steppers are.
            scene.GameMenu.Settings.Viewport.GameObject.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0f;
            host.StepFrames(3);
            scrolled = Areas(scene.GameMenu.Settings.List.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true));
        }
        (Vector2 Min, Vector2 Max) Area(string tail) => layout.First(kv => kv.Key.EndsWith(tail, StringComparison.Ordinal)).Value;
        var list = "Settings Viewport/Settings List/";
        var unitRow = Area(list + SettingsPage.UnitRowName);
        var handRow = Area(list + SettingsPage.HandednessRowName);
        var diagRow = Area(list + "Crash Diagnostics");
        // The rows and their texts stand apart.
        Assert.False(Overlap(unitRow, handRow) || Overlap(handRow, diagRow) || Overlap(unitRow, diagRow), "rows overlap");
        foreach (var row in new[] { SettingsPage.UnitRowName, SettingsPage.HandednessRowName, "Crash Diagnostics" })
        {
            var title = Area(list + row + "/Content/Text/Title");
            var description = Area(list + row + "/Content/Text/Description");
            var buttons = Area(list + row + "/Content/ToggleButtons");
            Assert.False(Overlap(title, description) || Overlap(title, buttons) || Overlap(description, buttons), row + ": texts overlap");
        }

        string data = Data("Metric");
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0");
        try
        {
            string Shot(string name) => Path.Combine(Shots("settings-tab"), name + ".png");
            var hint = Area(SettingsPage.SavedHintName + " Area");
            Assert.True(window.WaitUntil(() => Count(window.Shot(Shot("start")), tab, c => c.Blue > c.Red + 20) > 50, TimeSpan.FromSeconds(60)),
                "no menu appeared\n" + window.Log);
            Thread.Sleep(1000);
            // The notice's OK is the accent colour once it has opened; closing it takes that colour away.
            SKBitmap notice = null!;
            Assert.True(window.WaitUntil(() => Count(notice = window.Shot(Shot("notice")), ok, Orange) > 100, TimeSpan.FromSeconds(30)),
                "the no-internet notice did not show");
            Thread.Sleep(500);
            notice = window.Shot(Shot("notice"));
            ClickUntil(window, Centre(ok), () => Frames.Difference(notice, window.Shot(Shot("notice-closed")), Frames.Rect(noticeArea)) > 0.3, "closing the notice");
            var imperial = Area(list + SettingsPage.UnitRowName + "/Content/ToggleButtons/Horizontal Grouping/Imperial/Button");
            var metric = Area(list + SettingsPage.UnitRowName + "/Content/ToggleButtons/Horizontal Grouping/Metric/Button");
            // Signed out, the tab opens the sign-in dialog over the list: that tells the press worked (the hint beside
            // it lasts only seconds, so it cannot). The dialog, at the modals' readable size, covers the whole menu:
            // the hint is looked for once it is closed.
            int pressed = window.Mark();
            ClickUntil(window, Centre(tab), () => Count(window.Shot(Shot("settings")), signInArea, DialogGrey) > 300, "opening the settings tab");
            ClickUntil(window, Centre(signInClose), () => Count(window.Shot(Shot("sign-in-closed")), signInArea, DialogGrey) < 40, "closing the sign-in dialog");
            // The hint shows for 5 s of the program's time: a shot finished within 4 s of the press must hold it. A
            // machine too slow to take one in time leaves only the fade below to check.
            var hintShot = window.Shot(Shot("hint"));
            float since = window.TakenFrames.Skip(pressed).Sum(f => f.Dt);
            if (since < 4f) Assert.True(Count(hintShot, hint, Orange) > 20, $"the hint did not show {since:0.0} s after the press");
            else output.WriteLine($"no shot came in time to see the hint ({since:0.0} s after the press)");

            // Imperial: its segment lights up and the setting is stored; metric goes dark.
            Assert.True(Count(window.Shot(Shot("metric")), metric, Orange) > Count(window.Shot(Shot("metric")), imperial, Orange) + 20);
            ClickUntil(window, Centre(imperial), () => Stored(data, "UnitOfMeasure") == "Imperial", "choosing imperial");
            Assert.True(window.WaitUntil(() =>
            {
                var s = window.Shot(Shot("imperial"));
                return Count(s, imperial, Orange) > Count(s, metric, Orange) + 20;
            }, TimeSpan.FromSeconds(10)), "the imperial segment did not light up");

            // Diagnostics on: consent is stored and the units stay as they are.
            var on = Area(list + "Crash Diagnostics/Content/ToggleButtons/Horizontal Grouping/On/Button");
            ClickUntil(window, Centre(on), () => string.Equals(Stored(data, "CrashDiagnosticsEnabled"), "true", StringComparison.OrdinalIgnoreCase), "switching diagnostics on");
            Assert.Equal("Imperial", Stored(data, "UnitOfMeasure"));

            // Left hand.
            var left = Area(list + SettingsPage.HandednessRowName + "/Content/ToggleButtons/Horizontal Grouping/Left/Button");
            ClickUntil(window, Centre(left), () => Stored(data, "Handedness") == "Left", "choosing the left hand");

            // The help pop-up shows while the pointer rests on "?", and goes when it leaves.
            var help = Area(SettingsPage.HelpButtonName);
            var menuArea = Area(SettingsPage.HelpMenuName);
            var closed = window.Shot(Shot("help-closed"));
            window.Xdo("mousemove", ((int)Centre(help).X).ToString(), ((int)Centre(help).Y).ToString());
            Assert.True(window.WaitUntil(() => Frames.Difference(closed, window.Shot(Shot("help-open")), Frames.Rect(menuArea)) > 0.2, TimeSpan.FromSeconds(10)),
                "the help did not open");
            window.Xdo("mousemove", "640", "780");
            Assert.True(window.WaitUntil(() => Frames.Difference(closed, window.Shot(Shot("help-gone")), Frames.Rect(menuArea)) < 0.05, TimeSpan.FromSeconds(10)),
                "the help stayed open");

            // The hint fades out some seconds after the tab opened (5 s shown, 2 s fading).
            Assert.True(window.WaitUntil(() => Count(window.Shot(Shot("hint-faded")), hint, Orange) < 5, TimeSpan.FromSeconds(120)), "the hint stayed");
            Assert.True(window.TakenFrames.Skip(pressed).Sum(f => f.Dt) > 5f, "the hint went too early");

            // The wheel scrolls the list to its end; there a press on + steps the pencil once, a hold many times.
            var viewport = Area("Settings Viewport");
            var top = window.Shot(Shot("list-top"));
            window.MoveTo(Centre(viewport).X, Centre(viewport).Y);
            // Each notch waits for a frame that took it: several notches within one slow frame count as one.
            window.Wheel(-20);
            (Vector2 Min, Vector2 Max) Scrolled(string tail) => scrolled.First(kv => kv.Key.EndsWith(tail, StringComparison.Ordinal)).Value;
            var plus = Scrolled("Pencil Length/Increase");
            var value = Scrolled("Pencil Length/Value");
            // The wheel's steps arrive over some frames; the list has reached its end once two shots agree.
            SKBitmap last = top, now = top;
            Assert.True(window.WaitUntil(() =>
            {
                last = now;
                now = window.Shot(Shot("list-end"));
                return Frames.Difference(top, now, Frames.Rect(viewport)) > 0.05 && Frames.Difference(last, now, Frames.Rect(viewport)) == 0;
            }, TimeSpan.FromSeconds(120)), "the list did not scroll");
            // In hand mode the page shows the pencil whole beside the list (the hand is hidden): what the steppers change.
            var beside = new SKRectI((int)viewport.Max.X + 20, 0, WindowSession.Width, WindowSession.Height);
            int Pencil(string name)
            {
                window.MoveTo(1000, 560);
                window.KeyTap("g");
                try
                {
                    int yellow = 0;
                    Assert.True(window.WaitUntil(() => (yellow = Count(window.Shot(Shot(name)), (new Vector2(beside.Left, beside.Top), new Vector2(beside.Right, beside.Bottom)), IsYellow)) > 40,
                        TimeSpan.FromSeconds(60)), "no pencil in hand mode");
                    using var settled = window.Settled(Shot(name));
                    return Count(settled, (new Vector2(beside.Left, beside.Top), new Vector2(beside.Right, beside.Bottom)), IsYellow);
                }
                finally
                {
                    window.KeyTap("g");
                }
            }
            int shorter = Pencil("pencil-before");

            var before = window.Shot(Shot("stepper-before"));
            SKBitmap once = before;
            ClickUntil(window, Centre(plus), () => Frames.ChangedPixels(before, once = window.Shot(Shot("stepper-once")), Frames.Rect(value), threshold: 90) > 3, "one step");
            // A hold repeats the step: two seconds of the program's time, however slowly its frames come.
            window.MoveTo(Centre(plus).X, Centre(plus).Y);
            int mark = window.Mark();
            window.Press();
            var until = DateTime.UtcNow + TimeSpan.FromMinutes(3);
            while (window.TakenFrames.Skip(mark).Where(f => f.Select).Sum(f => f.Dt) < 2f && DateTime.UtcNow < until) Thread.Sleep(10);
            window.Release();
            var held = window.Settled(Shot("stepper-held"));
            Assert.True(Frames.ChangedPixels(once, held, Frames.Rect(value), threshold: 90) > 3, "holding + changed nothing");
            int longer = Pencil("pencil-after");
            output.WriteLine($"pencil pixels: {shorter} before, {longer} after");
            Assert.True(longer > shorter * 11 / 10, $"the held pencil did not grow ({shorter} -> {longer} pixels)");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    private void The_draw_page_switches_units_and_diagnostics_in_rows_that_stand_apart()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        string image = Path.Combine(_dir, "magenta.png");
        WriteImage(image, new SKColor(255, 0, 255));
        Dictionary<string, (Vector2 Min, Vector2 Max)> layout, flat;
        using (var host = Headless(out _))
        {
            var menu = OpenMenu(host, image, out _);
            host.StepFrames(3);
            layout = Areas(menu.GetComponentsInChildren<RectTransform>(includeInactive: true));
            flat = Flat(menu.GetComponentsInChildren<RectTransform>(includeInactive: true));
        }
        (Vector2 Min, Vector2 Max) Area(string tail) => layout.First(kv => kv.Key.EndsWith(tail, StringComparison.Ordinal)).Value;
        (Vector2 Min, Vector2 Max) Plane(string tail) => flat.First(kv => kv.Key.EndsWith(tail, StringComparison.Ordinal)).Value;
        const string page = "Tab Content/Draw Page/";
        var rows = new[] { "Opacity Row", "Line Art Row", "Line Weight Row", "Edge Row", StencilTemplates.UnitRowName, "Crash Diagnostics Toggle", "Hint Area", StencilTemplates.HandOcclusionToggleName }
            .Select(n => (n, Plane(page + n))).ToArray();
        for (int i = 0; i < rows.Length; i++)
            for (int j = i + 1; j < rows.Length; j++)
                Assert.False(Overlap(rows[i].Item2, rows[j].Item2), $"{rows[i].n} and {rows[j].n} overlap");
        var captions = new[] { "Units Caption Area", "Metric Caption Area", "Unit Switch", "Imperial Caption Area" };
        foreach (var row in new[] { StencilTemplates.UnitRowName, "Crash Diagnostics Toggle" })
            for (int i = 0; i < captions.Length; i++)
                for (int j = i + 1; j < captions.Length; j++)
                    Assert.False(Overlap(Plane(page + row + "/" + captions[i]), Plane(page + row + "/" + captions[j])), $"{row}: {captions[i]} and {captions[j]} overlap");

        string data = Data("Metric");
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-image", image);
        try
        {
            string Shot(string name) => Path.Combine(Shots("draw-page"), name + ".png");
            Assert.True(window.WaitUntil(() => Count(window.Shot(Shot("start")), (new Vector2(0, 0), Screen), c => c.Red > 200 && c.Green < 80 && c.Blue > 200) > 2000,
                TimeSpan.FromSeconds(60)), "no stencil appeared\n" + window.Log);
            Thread.Sleep(1000);
            ClickUntil(window, Centre(Area("Markings Warning/OK")), () => Breadcrumbs.LastControlsPage(data) == "FREE_PLACE", "closing the markings warning");
            ClickUntil(window, Centre(Area("Tabs/Draw")), () => Breadcrumbs.LastControlsPage(data) == "DRAW", "opening the draw page");

            // The knob moves right for imperial, and the setting is stored.
            var knob = Area(page + StencilTemplates.UnitRowName + "/Unit Switch");
            var left = (knob.Min, new Vector2((knob.Min.X + knob.Max.X) / 2f, knob.Max.Y));
            var right = (new Vector2((knob.Min.X + knob.Max.X) / 2f, knob.Min.Y), knob.Max);
            // A loaded machine draws the page some frames after it opened.
            Assert.True(window.WaitUntil(() =>
            {
                var s = window.Shot(Shot("draw-metric"));
                return Count(s, left, Orange) > Count(s, right, Orange);
            }, TimeSpan.FromSeconds(15)), "the metric knob is not on the left");
            ClickUntil(window, Centre(knob), () => Stored(data, "UnitOfMeasure") == "Imperial", "switching to imperial");
            Assert.True(window.WaitUntil(() =>
            {
                var s = window.Shot(Shot("draw-imperial"));
                return Count(s, right, Orange) > Count(s, left, Orange);
            }, TimeSpan.FromSeconds(10)), "the knob did not move right");

            // The diagnostics switch below stores consent and leaves the units alone.
            var consent = Area(page + "Crash Diagnostics Toggle/Unit Switch");
            ClickUntil(window, Centre(consent), () => string.Equals(Stored(data, "CrashDiagnosticsEnabled"), "true", StringComparison.OrdinalIgnoreCase),
                "switching diagnostics on");
            Assert.Equal("Imperial", Stored(data, "UnitOfMeasure"));
            window.Xdo("mousemove", "640", "780");
            Thread.Sleep(1500);
            window.Shot(Shot("draw-diagnostics-on"));
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    /// <summary>The draw page in a class of its own, so its window runs beside the settings tab's, not after it.</summary>
    public sealed class DrawPage(ITestOutputHelper output) : IDisposable
    {
        private readonly SettingsWindowTests _tests = new(output);

        [DisplayFact]
        public void The_draw_page_switches_units_and_diagnostics_in_rows_that_stand_apart() => _tests.The_draw_page_switches_units_and_diagnostics_in_rows_that_stand_apart();

        public void Dispose() => _tests.Dispose();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
