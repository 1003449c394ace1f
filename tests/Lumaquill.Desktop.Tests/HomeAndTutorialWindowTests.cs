using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.TestBackend;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The home page in both its forms and the first-run tutorial, walked through by hand in the real window: the
/// offline notice and the tutorial panel side by side, each step on the practice stencil, and the next start going
/// straight to the menu.
/// </summary>
public sealed class HomeAndTutorialWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-home-").FullName;

    private static bool IsTutorialPanel(SKColor c) => Near(c, 24, 52, 74, 5);

    private static bool IsPumpkinOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 140 && c.Blue < 60;

    private static bool IsMenuPanel(SKColor c) => Near(c, 28, 36, 64, 6);

    // The banner's pumpkin inside the menu, not the room's pumpkin on its stand.
    private static int BannerOrange(SKBitmap s)
    {
        if (Box(s, IsMenuPanel) is not { } menu) return 0;
        int n = 0;
        for (int y = menu.Top; y <= menu.Bottom; y += 2)
            for (int x = menu.Left; x <= menu.Right; x += 2)
                if (IsPumpkinOrange(s.GetPixel(x, y))) n++;
        return n;
    }

    private static bool IsCard(SKColor c) => Near(c, 56, 64, 92, 5);

    // The practice image's white at the stencil's opacity over the wall.
    private static bool IsPaper(SKColor c) => c.Red > 218 && c.Green > 218 && c.Blue > 218;

    // The grab area's frame is the accent orange, lighter than the room's pumpkin.
    private static bool IsAreaEdge(SKColor c) => Near(c, 242, 158, 46, 24);

    private static int AreaEdge(SKBitmap s, Vector2 area)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.Y - 160); y < Math.Min(s.Height, (int)area.Y + 160); y += 2)
            for (int x = Math.Max(0, (int)area.X - 200); x < Math.Min(s.Width, (int)area.X + 200); x += 2)
                if (IsAreaEdge(s.GetPixel(x, y))) n++;
        return n;
    }

    private static void Keep(string from, string name)
    {
        Directory.CreateDirectory(s_shots);
        File.Copy(from, Path.Combine(s_shots, name), overwrite: true);
    }

    private static void Prepare(string data, bool completedTutorial)
    {
        using var host = new TestHost(data);
        if (completedTutorial)
        {
            host.Runtime.Preferences.SetString("CompletedTutorial", "true");
            host.Runtime.Preferences.SetString("Handedness", "Right");
        }
        host.Runtime.Preferences.Save();
    }

    [DisplayFact]
    public void Home_shows_the_pumpkin_banner_on_a_quest_3_and_three_popular_stencils_on_a_quest_2()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions());
        foreach (var (headset, name) in new[] { ("quest3", "home-banner.png"), ("quest2", "home-featured.png") })
        {
            string data = Path.Combine(_dir, "data-" + headset);
            Prepare(data, completedTutorial: true);
            using var session = WindowSession.Start("--data", data, "--msaa", "0", "--headset", headset,
                "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/generate_204",
            // The probe answers from this test process: a loaded machine can take longer than the 5 s a headset gets.
            "--set", "probeTimeoutSeconds=120");
            try
            {
                bool banner = headset == "quest3";
                using var home = WaitForShot(_dir, session,
                    s => banner ? BannerOrange(s) > 150 : Count(s, IsCard) > 600 && Box(s, IsCard) is { Width: > 300 },
                    WindowSession.StateGuard, banner ? "the pumpkin banner" : "the featured stencils");
                Keep(home.Path, name);
                if (banner) Assert.True(Count(home.Bitmap, IsCard) < 50, "no featured cards beside the banner");
                else Assert.True(BannerOrange(home.Bitmap) < 20, "no banner on a Quest 2");
            }
            finally
            {
                output.WriteLine(session.Log);
            }
        }
    }

    private sealed record Layout(Dictionary<string, Vector2> Points);

    // Where the tutorial's controls land on screen, found by building the same first-run scene headless.
    private static Layout Find(string dir)
    {
        using var host = new TestHost(Path.Combine(dir, "layout-data"));
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        var scene = ScreenPlaces.LayOut(host);
        var tutorial = scene.Tutorial;
        host.StepUntil(() => tutorial.Setup.Preparing is { IsCompleted: true }, maxFrames: 2000);
        var stencil = tutorial.Setup.PracticeStencilController!;
        var head = SimulatedHeadset.StartHeadPose;
        var size = new Vector2(WindowSession.Width, WindowSession.Height);
        Vector2 Screen(Vector3 world) => DesktopControls.WorldToScreen(head, world, size, 60f)!.Value;
        Vector2 Centre(GameObject go)
        {
            var c = go.RectTransform!.GetWorldCorners();
            return Screen((c[0] + c[2]) * 0.5f);
        }

        var points = new Dictionary<string, Vector2>
        {
            ["Stencil"] = Screen(stencil.Transform.Position),
            ["Area"] = Screen(tutorial.GrabArea.Transform.Position),
            ["Start"] = Centre(tutorial.StartButton.GameObject),
            ["Next"] = Centre(tutorial.NextButton.GameObject),
            ["Finish"] = Centre(tutorial.FinishButton.GameObject),
            ["Skip"] = Centre(tutorial.SkipButton.GameObject),
        };
        points["Handedness Right"] = Centre(scene.GameMenu.SetHandednessModal.Transform.Find("Content/Right")!.GameObject);
        stencil.Enabled = true;
        stencil.Select();
        host.StepFrames(5);
        var menu = stencil._controlsMenu!.Transform;
        foreach (var (key, path) in new[]
                 {
                     ("Keep Proportions", TutorialSetup.AdjustPagePath + "/Scale Page/Keep Proportions Row/Keep Proportions"),
                     ("Reset Size", TutorialSetup.AdjustPagePath + "/Scale Page/Size Tools Row/Reset Size"),
                     ("Draw", TutorialSetup.TabsPath + "/" + StencilTemplates.DrawTabName),
                 })
            points[key] = Centre(menu.Find(path)!.GameObject);
        var projected = menu.Find(TutorialSetup.ControlsPanelPath)!.GameObject.RectTransform!.GetWorldCorners().Select(Screen).ToArray();
        points["Menu Min"] = projected.Aggregate(Vector2.Min);
        points["Menu Max"] = projected.Aggregate(Vector2.Max);
        var slider = menu.Find(TutorialSetup.DrawPagePath + "/Line Art Row/Shading Slider")!.GameObject.RectTransform!.GetWorldCorners();
        points["Shading Zero"] = Screen(Vector3.Lerp(slider[0], slider[1], 0.5f)) + new Vector2(2f, 0f);
        return new Layout(points);
    }

    /// <summary>The tutorial walk in a class of its own: it runs beside the home test, not after it.</summary>
    public sealed class FirstRun(ITestOutputHelper output) : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-home-").FullName;

        [DisplayFact]
        public void The_first_run_tutorial_is_walked_by_hand_to_the_menu_button_and_the_next_start_opens_the_menu()
        {
            Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
            var layout = Find(_dir);
            var at = layout.Points;
            string data = Path.Combine(_dir, "data");
            Prepare(data, completedTutorial: false);

            using (var session = WindowSession.Start("--data", data, "--msaa", "0", "--probe-url", "http://127.0.0.1:9/generate_204"))
            {
                try
                {
                    Walk(session, data, at);
                }
                finally
                {
                    output.WriteLine(session.Log);
                }
            }

            using var again = WindowSession.Start("--data", data, "--msaa", "0", "--probe-url", "http://127.0.0.1:9/generate_204");
            try
            {
                // The notice comes up in the frame the start decides between tutorial and menu: once it stands, no
                // tutorial panel means the menu state.
                WaitForShot(_dir, again, s => Box(s, IsModal) is not null, WindowSession.StateGuard, "the offline notice").Dispose();
                using var menu = again.Settled(Path.Combine(_dir, "next-start.png"));
                Keep(Path.Combine(_dir, "next-start.png"), "tutorial-next-start.png");
                Assert.Null(Box(menu, IsTutorialPanel));
                Assert.NotNull(Box(menu, IsMenuPanel));
            }
            finally
            {
                output.WriteLine(again.Log);
            }
        }

        private void Walk(WindowSession session, string data, Dictionary<string, Vector2> at)
        {
            // The first screen: the offline notice in the menu and the tutorial panel above it, apart.
            using (var first = WaitForShot(_dir, session, s => Box(s, IsModal) is not null && Box(s, IsTutorialPanel) is not null && Count(s, IsPaper) > 2000,
                       WindowSession.StateGuard, "the notice, the tutorial panel and the practice stencil"))
            {
                Keep(first.Path, "tutorial-first-screen.png");
                var notice = Box(first.Bitmap, IsModal)!.Value;
                var panel = Box(first.Bitmap, IsTutorialPanel)!.Value;
                Assert.False(SKRectI.Intersect(notice, panel) is { IsEmpty: false }, $"the notice {notice} and the tutorial panel {panel} overlap");
            }
            DismissOfflineNotice(_dir, session, s => false);

            session.Click(at["Start"].X, at["Start"].Y);
            Step(session, "tutorial-1-grab.png", s => Box(s, IsTutorialPanel) is not null, "the grab instruction");

            // Grab the stencil by its middle and carry it into the area that shows once it moves.
            var stencil = at["Stencil"];
            var area = at["Area"];
            session.MoveTo(stencil.X, stencil.Y);
            session.Press();
            // A third of the way: moved more than 5 cm, still far from the area, which now shows.
            for (int i = 1; i <= 2; i++) session.MoveTo(stencil.X + (area.X - stencil.X) * i / 6f, stencil.Y + (area.Y - stencil.Y) * i / 6f);
            Step(session, "tutorial-1-grab-area.png", s => AreaEdge(s, area) > 100, "the grab area");
            for (int i = 3; i <= 6; i++) session.MoveTo(stencil.X + (area.X - stencil.X) * i / 6f, stencil.Y + (area.Y - stencil.Y) * i / 6f);
            session.MoveTo(area.X + 1, area.Y + 1);
            session.MoveTo(area.X, area.Y);
            session.Release();
            using (var drag = WaitForShot(_dir, session, s => AreaEdge(s, area) < 40, WindowSession.StateGuard, "the resize step"))
                Keep(drag.Path, "tutorial-2-resize.png");

            // A corner handle dragged outwards grows the stencil, which ends the step: the panel's instruction changes.
            var handle = HandleOf(session, "resize-before.png", area);
            SKRectI panelBox;
            using (var before = session.Settled(Path.Combine(_dir, "resize-panel.png")))
            {
                panelBox = Box(before, IsTutorialPanel) ?? throw new Xunit.Sdk.XunitException("no tutorial panel at the resize step");
                session.MoveTo(handle.X, handle.Y);
                session.Press();
                for (int i = 1; i <= 6; i++) session.MoveTo(handle.X + 8 * i, handle.Y - 6 * i);
                session.Release();
                using var after = WaitForShot(_dir, session, s => Frames.ChangedPixels(before, s, panelBox, threshold: 90) > 300, WindowSession.StateGuard, "the step after the resize");
                Keep(after.Path, "tutorial-3-resized.png");
            }

            // Select: a click on the stencil opens its controls menu; the instruction changes and Next shows. The
            // instruction's text stands above the panel's buttons, right of where the controls menu opens.
            var grown = at["Area"];
            var textBox = new SKRectI((int)at["Menu Max"].X + 4, panelBox.Top, (int)at["Next"].X + 40, (int)at["Next"].Y - 20);
            Advance(session, textBox, "tutorial-4-select.png", "the select step done", () => session.Click(grown.X, grown.Y));
            Advance(session, textBox, "tutorial-5-aspect.png", "the aspect step", () => session.Click(at["Next"].X, at["Next"].Y));
            session.Click(at["Keep Proportions"].X, at["Keep Proportions"].Y);
            session.Settled(Path.Combine(_dir, "aspect-unlocked.png")).Dispose();
            Keep(Path.Combine(_dir, "aspect-unlocked.png"), "tutorial-5-aspect-unlocked.png");
            var corner = HandleOf(session, "aspect-before.png", grown);
            Advance(session, textBox, "tutorial-5-aspect-done.png", "the aspect step done", () =>
            {
                // Sideways only: the stencil's proportions change.
                session.MoveTo(corner.X, corner.Y);
                session.Press();
                for (int i = 1; i <= 6; i++) session.MoveTo(corner.X + 10 * i, corner.Y);
                session.Release();
            });
            Advance(session, textBox, "tutorial-6-adjust.png", "the adjustments step", () => session.Click(at["Next"].X, at["Next"].Y));
            // The menu's block is gone, and no placement warning stands over the Adjust page: it waits for a placement
            // after the tutorial, so the page's own button takes the first click.
            session.Settled(Path.Combine(_dir, "adjust-page.png")).Dispose();
            Advance(session, textBox, "tutorial-6-adjust-done.png", "the reset size done", () => session.Click(at["Reset Size"].X, at["Reset Size"].Y));
            Advance(session, textBox, "tutorial-7-draw.png", "the draw step", () => session.Click(at["Next"].X, at["Next"].Y));
            Advance(session, textBox, "tutorial-7-draw-done.png", "the draw tab open", () => session.Click(at["Draw"].X, at["Draw"].Y));
            Advance(session, textBox, "tutorial-8-shading.png", "the shading step", () => session.Click(at["Next"].X, at["Next"].Y));
            Advance(session, textBox, "tutorial-8-shading-done.png", "the shading lowered", () => session.Click(at["Shading Zero"].X, at["Shading Zero"].Y));
            Advance(session, textBox, "tutorial-9-open-menu.png", "the open-menu page", () => session.Click(at["Next"].X, at["Next"].Y));

            // The menu button finishes: the tutorial goes and the menu is back, with the hand dialog over it.
            session.KeyTap("m");
            using (var done = WaitForShot(_dir, session, s => Box(s, IsTutorialPanel) is null && Box(s, IsModal) is not null,
                       WindowSession.StateGuard, "the menu after the tutorial"))
                Keep(done.Path, "tutorial-10-menu.png");
            Assert.Contains("CompletedTutorial", File.ReadAllText(Path.Combine(data, "preferences.json")));
            session.Settled(Path.Combine(_dir, "hand-dialog.png")).Dispose();
            session.Click(at["Handedness Right"].X, at["Handedness Right"].Y);
            WaitForShot(_dir, session, s => Box(s, IsModal) is null, WindowSession.StateGuard, "the hand dialog to close").Dispose();
        }

        private Vector2 HandleOf(WindowSession session, string name, Vector2 near)
        {
            using var shot = session.Settled(Path.Combine(_dir, name));
            // The panel's white text is as light as the paper: only the paper's neighbourhood around where the stencil
            // was left counts.
            int left = Math.Max(0, (int)near.X - 400), top = Math.Max(0, (int)near.Y - 300);
            SKRectI? found = null;
            for (int y = top; y < shot.Height; y += 2)
                for (int x = left; x < shot.Width; x += 2)
                    if (IsPaper(shot.GetPixel(x, y)))
                        found = found is { } f ? new SKRectI(Math.Min(f.Left, x), Math.Min(f.Top, y), Math.Max(f.Right, x), Math.Max(f.Bottom, y)) : new SKRectI(x, y, x, y);
            var paper = found ?? throw new Xunit.Sdk.XunitException("the practice stencil is not on screen");
            // The handle's square stands centred on the image's corner (the box may or may not take in the square's
            // light pixels): a few pixels in from the box's corner are on the handle either way.
            return new Vector2(paper.Right - 6, paper.Top + 6);
        }

        /// <summary>
        /// Acts, then waits until the panel's instruction text changes, and keeps the shot. Only the text area above the
        /// buttons counts: a button lit by the pointer or pressed changes the panel too.
        /// </summary>
        private void Advance(WindowSession session, SKRectI textBox, string name, string what, Action act)
        {
            using var before = session.Settled(Path.Combine(_dir, "before-" + name));
            act();
            using var after = WaitForShot(_dir, session, s => Frames.ChangedPixels(before, s, textBox, threshold: 90) > 150, WindowSession.StateGuard, what);
            Keep(after.Path, name);
        }

        private void Step(WindowSession session, string name, Func<SKBitmap, bool> ready, string what)
        {
            using var shot = session.Settled(Path.Combine(_dir, name));
            Keep(Path.Combine(_dir, name), name);
            Assert.True(ready(shot), $"not shown: {what} (see {name})");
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
