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

    private DesktopSession Start(string test, params string[] args) =>
        DesktopSession.Start(Shots(test), ["--data", ReturningUser(_dir), .. Offline, .. args]);

    [InteractiveFact]
    public void Every_fast_tap_of_the_menu_key_toggles_the_menu()
    {
        using var session = Start(nameof(Every_fast_tap_of_the_menu_key_toggles_the_menu));
        var shown = session.Settled("menu-shown");
        session.KeyTap("m");
        using var hidden = session.Settled("menu-hidden");
        Assert.True(Frames.Difference(shown, hidden, MenuRegion) > 0.5, "a held tap of M did not hide the menu");

        // 20 taps at 12 ms, in rounds of odd length: each round must flip the menu, so a lost tap shows.
        bool expectShown = true;
        foreach (int round in new[] { 1, 3, 5, 11 })
        {
            session.FastTaps("m", round, 12);
            using var after = session.Settled($"after-{round}-taps");
            var expected = expectShown ? shown : hidden;
            var other = expectShown ? hidden : shown;
            Assert.True(Frames.Difference(expected, after, MenuRegion) < Frames.Difference(other, after, MenuRegion),
                $"after {round} fast taps the menu should be {(expectShown ? "shown" : "hidden")}\n{session.Log}");
            expectShown = !expectShown;
        }
        shown.Dispose();
        output.WriteLine(session.Log);
    }

    [InteractiveFact]
    public void Home_recentres_without_moving_the_room()
    {
        using var session = Start(nameof(Home_recentres_without_moving_the_room));
        session.Settled("start").Dispose();
        session.KeyTap("m");
        // Turned and stepped away from the start, so a recentre has something to undo.
        session.Drag(3, 150, 40, 10);
        session.Tool("keydown", "w");
        Thread.Sleep(400);
        session.Tool("keyup", "w");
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
        session.Drag(3, 900, 0, 30);
        using var half = session.Settled("half-turn");
        Assert.True(Frames.Difference(start, half) > 0.3, "half a turn did not change the view");

        // Another 900 px, in larger steps, completes the turn; a cursor stopped at the screen edge would fall far short.
        session.Drag(3, 900, 0, 10);
        using var full = session.Settled("full-turn");
        Assert.True(Frames.Difference(start, full) < 0.05, $"after a full turn {Frames.Difference(start, full):P1} of the view differs");
        output.WriteLine(session.Log);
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
