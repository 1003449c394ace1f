using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>The window driven with xdotool as a person drives it: keys, clicks, drags, and what they show.</summary>
public sealed class WindowInputTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-window-").FullName;

    /// <summary>Where the shots are kept for a person to look at.</summary>
    private static string Shots(string test) => Path.Combine(AppContext.BaseDirectory, "window-shots", test);

    /// <summary>The menu's middle, where it floats at the start pose.</summary>
    private static readonly SKRectI MenuRegion = new(520, 360, 760, 540);

    /// <summary>A data folder past the first run: tutorial done, hand chosen.</summary>
    internal static string ReturningUser(string dir)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """
            {
              "CompletedTutorial": { "type": "string", "value": "true" },
              "Handedness": { "type": "string", "value": "Right" }
            }
            """);
        return data;
    }

    // Offline at once: nothing listens on port 1, so the probe fails fast and the start sequence settles.
    internal static readonly string[] Offline = ["--probe-url", "http://127.0.0.1:1/"];

    private WindowSession Start(string test, params string[] args) =>
        WindowSession.StartIn(Shots(test), ["--data", ReturningUser(_dir), .. Offline, .. args]);

    [InteractiveFact]
    public void Every_fast_tap_of_the_menu_key_toggles_the_menu()
    {
        using var session = Start(nameof(Every_fast_tap_of_the_menu_key_toggles_the_menu));
        var shown = session.Settled("menu-shown");
        session.KeyTap("m");
        var hidden = session.ChangedFrom(shown, MenuRegion, "menu-hidden");
        Assert.True(Frames.Difference(shown, hidden, MenuRegion) > 0.5, "a held tap of M did not hide the menu");

        // 20 taps at 12 ms, in rounds of odd length: each round must flip the menu, so a lost tap shows. Each tap
        // plays out over two frames, so the screen must hold still a while before the round counts as done.
        bool expectShown = true;
        var last = hidden;
        foreach (int round in new[] { 1, 3, 5, 11 })
        {
            session.FastTaps("m", round, 12);
            var after = session.ChangedFrom(last, MenuRegion, $"after-{round}-taps", shots: 4);
            var expected = expectShown ? shown : hidden;
            var other = expectShown ? hidden : shown;
            Assert.True(Frames.Difference(expected, after, MenuRegion) < Frames.Difference(other, after, MenuRegion),
                $"after {round} fast taps the menu should be {(expectShown ? "shown" : "hidden")}\n{session.Log}");
            expectShown = !expectShown;
            if (last != hidden) last.Dispose();
            last = after;
        }
        if (last != hidden) last.Dispose();
        shown.Dispose();
        hidden.Dispose();
        output.WriteLine(session.Log);
    }

    [InteractiveFact]
    public void Clicks_held_5_ms_inside_slow_frames_all_reach_the_program()
    {
        const int clicks = 20;
        // Each frame spends 100 ms more without reading input: a 5 ms click starts and ends inside one.
        using var session = Start(nameof(Clicks_held_5_ms_inside_slow_frames_all_reach_the_program), "--frame-delay", "100");
        try
        {
            // Over the bare wall at the top left, where a click selects nothing.
            session.MoveTo(60, 60);
            session.WaitForInput(session.Mark(), f => f.X == 60 && f.Y == 60, "the cursor over the wall");
            int mark = session.Mark();
            for (int i = 0; i < clicks; i++)
            {
                session.Xdo("mousedown", "1", "sleep", "0.005", "mouseup", "1");
                Thread.Sleep(250);
            }
            int Presses()
            {
                var frames = session.TakenFrames;
                int n = 0;
                for (int i = Math.Max(mark, 1); i < frames.Count; i++)
                    if (frames[i].Select && !frames[i - 1].Select) n++;
                return n;
            }
            // Every press reaches a frame, however late: only a stopped program fails the wait.
            session.WaitUntil(() => Presses() >= clicks && !session.TakenFrames[^1].Select, TimeSpan.FromMinutes(2));
            Assert.Equal(clicks, Presses());
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    [InteractiveFact]
    public void Home_recentres_without_moving_the_room()
    {
        using var session = Start(nameof(Home_recentres_without_moving_the_room));
        session.Settled("start").Dispose();
        session.KeyTap("m");
        // Turned and stepped away from the start, so a recentre has something to undo.
        session.DragBy(3, 150, 40, 10);
        session.KeyDown("w");
        // How far the walk goes does not matter, only that there is one.
        Thread.Sleep(400);
        session.KeyUp("w");
        using var before = session.Settled("turned");

        session.KeyTap("Home");
        using var after = session.Settled("recentred");

        Assert.True(Frames.Difference(before, after) < 0.02, $"the room moved on Home: {Frames.Difference(before, after):P1} of the view changed");
        // Fast form: a quick tap does the same.
        session.FastTaps("Home", 1, 8);
        using var again = session.Settled("recentred-again");
        Assert.True(Frames.Difference(before, again) < 0.02, "a quick Home tap moved the room");
        output.WriteLine(session.Log);
    }

    [InteractiveFact]
    public void Right_drag_keeps_turning_past_the_screen_edge()
    {
        using var session = Start(nameof(Right_drag_keeps_turning_past_the_screen_edge));
        session.KeyTap("m");
        session.MoveTo(1150, 400);
        using var start = session.Settled("start");

        // 900 px at 0.2 degrees a pixel is half a turn: the view faces the back of the room.
        session.DragBy(3, 900, 0, 30, stepMs: 30);
        using var half = session.Settled("half-turn");
        double away = Frames.Difference(start, half);
        Assert.True(away > 0.3, "half a turn did not change the view");

        // Another 900 px completes the turn; a cursor stopped at the screen edge (130 px away) would stop near 50
        // degrees. Xvfb's pointer and the window's recentring of it race when the machine is busy, so a few steps can
        // count twice: the view must be back near the start, not exactly on it.
        session.DragBy(3, 900, 0, 30, stepMs: 30);
        using var full = session.Settled("full-turn");
        double back = Frames.Difference(start, full);
        Assert.True(back < 0.05 || (back < 0.45 && back < away / 2), $"after a full turn {back:P1} of the view differs (half a turn: {away:P1})");
        output.WriteLine(session.Log);
    }

    [InteractiveFact]
    public void Esc_quits_and_the_key_list_names_it_inside_its_box()
    {
        using var session = Start(nameof(Esc_quits_and_the_key_list_names_it_inside_its_box));
        session.Settled("start").Dispose();
        // The menu out of the way: its own text must not count as the list's.
        session.KeyTap("m");
        session.KeyTap("F1");
        using var keys = session.Settled("key-list");

        // The box is the dark rectangle at the top left; every lit text pixel of its rows lies inside it.
        static bool Dark(SKColor c) => c.Red + c.Green + c.Blue < 150;
        static bool Lit(SKColor c) => c.Red > 200 && c.Green > 180;
        int right = 8;
        while (right < keys.Width - 1 && Dark(keys.GetPixel(right + 1, 11))) right++;
        int bottom = 8;
        while (bottom < keys.Height - 1 && Dark(keys.GetPixel(11, bottom + 1))) bottom++;
        Assert.True(right > 200 && bottom > 200, $"no key list box ({right}, {bottom})");
        int lines = 0, widest = 0;
        bool inLine = false;
        for (int y = 8; y <= bottom; y++)
        {
            bool lit = false;
            for (int x = 8; x < Math.Min(keys.Width, right + 60); x++)
                if (Lit(keys.GetPixel(x, y)))
                {
                    lit = true;
                    widest = Math.Max(widest, x);
                }
            if (lit && !inLine) lines++;
            inLine = lit;
        }
        Assert.True(widest < right, $"text reaches x={widest}, past the box's edge at {right}");
        Assert.Equal(DesktopControls.KeyList.Count + 1, lines);
        Assert.Contains(DesktopControls.KeyList, k => k.Keys == "Esc");

        session.KeyTap("Escape");
        Assert.True(session.WaitForExit(TimeSpan.FromSeconds(60)), "Esc did not quit");
        Assert.Equal(0, session.ExitCode);
    }

    /// <summary>The share of the menu's middle that has the colour of the menu or its dialogs.</summary>
    private static double PanelShare(SKBitmap shot)
    {
        var colours = new[] { Scene.SceneConfiguration.MenuColour, Scene.SceneConfiguration.ModalColour }
            .Select(p => ((int)MathF.Round(p.R * 255), (int)MathF.Round(p.G * 255), (int)MathF.Round(p.B * 255))).ToArray();
        int near = 0, total = 0;
        for (int y = MenuRegion.Top; y < MenuRegion.Bottom; y += 4)
            for (int x = MenuRegion.Left; x < MenuRegion.Right; x += 4)
            {
                var c = shot.GetPixel(x, y);
                total++;
                if (colours.Any(b => Math.Abs(c.Red - b.Item1) <= 8 && Math.Abs(c.Green - b.Item2) <= 8 && Math.Abs(c.Blue - b.Item3) <= 8)) near++;
            }
        return (double)near / total;
    }

    [InteractiveTheory]
    [InlineData("missing", false, "There is no file broken.png in")]
    [InlineData("text", true, "is not an image")]
    public void A_failed_open_image_shows_why_in_the_window_and_leaves_the_menu_reachable(string kind, bool returning, string reason)
    {
        string test = nameof(A_failed_open_image_shows_why_in_the_window_and_leaves_the_menu_reachable) + "-" + kind;
        string image = Path.Combine(_dir, "broken.png");
        if (kind == "text") File.WriteAllText(image, "not an image");
        string data = returning ? ReturningUser(_dir) : Path.Combine(_dir, "fresh");
        using var session = WindowSession.StartIn(Shots(test), ["--data", data, .. Offline, "--open-image", image]);

        session.WaitFor(() => session.Log.Contains(reason), TimeSpan.FromSeconds(90), "the failure to be reported");
        using var shown = session.Settled("failure-shown");
        Assert.True(PanelShare(shown) > 0.5, $"no dialog in front of the user\n{session.Log}");

        // The menu button still works: on a first run it cannot hide the tutorial, after it it hides the menu.
        session.KeyTap("m");
        using var after = session.Settled("after-menu-key");
        if (returning) Assert.True(PanelShare(after) < 0.1, "M did not hide the menu");
        else Assert.True(PanelShare(after) > 0.5, "M hid the tutorial");
    }

    [InteractiveFact]
    public void On_a_first_run_the_menu_key_brings_back_the_tutorial_after_an_image_was_placed()
    {
        string image = Path.Combine(_dir, "magenta.png");
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255));
        using var session = WindowSession.StartIn(Shots(nameof(On_a_first_run_the_menu_key_brings_back_the_tutorial_after_an_image_was_placed)),
            ["--data", Path.Combine(_dir, "fresh"), .. Offline, "--open-image", image]);
        session.WaitFor(() => session.Log.Contains("AnchorStabilizer: Subscribing"), TimeSpan.FromSeconds(90), "the stencil to be placed");
        using var placed = session.Settled("placed");
        Assert.True(PanelShare(placed) < 0.1, "the menu was expected hidden while the image loads and places");

        session.KeyTap("m");
        using var menu = session.Settled("menu-back");
        Assert.True(PanelShare(menu) > 0.5, "M did not bring back the menu with the tutorial");
    }

    [InteractiveFact]
    public void Fine_detail_seen_from_afar_is_filtered_not_torn()
    {
        // One-pixel black and white columns, drawn about three image pixels to a screen pixel: sampled without
        // mipmaps they tear into stripes and moire (the way "Follow me" lost its "l"s); filtered, they are an even grey.
        string image = Path.Combine(_dir, "stripes.png");
        using (var bitmap = new SKBitmap(2400, 1200))
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = x % 2 == 0 ? SKColors.Black : SKColors.White;
                for (int y = 0; y < bitmap.Height; y++) bitmap.SetPixel(x, y, c);
            }
            File.WriteAllBytes(image, ScreenPlaces.Png(bitmap));
        }
        using var session = Start(nameof(Fine_detail_seen_from_afar_is_filtered_not_torn), "--open-image", image);
        session.WaitFor(() => session.Log.Contains("AnchorStabilizer: Subscribing"), TimeSpan.FromSeconds(120), "the stencil to be placed");
        using var shot = session.Settled("stripes");

        // Right of the pointer and clear of the controls menu on the left.
        var lum = new List<double>();
        for (int y = 260; y < 360; y++)
            for (int x = 720; x < 960; x++)
            {
                var c = shot.GetPixel(x, y);
                lum.Add(0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue);
            }
        double mean = lum.Average();
        double spread = Math.Sqrt(lum.Average(v => (v - mean) * (v - mean)));
        Assert.InRange(mean, 70, 190);
        Assert.True(spread < 25, $"the stripes are torn: luminance {mean:F0} ± {spread:F0}");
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
