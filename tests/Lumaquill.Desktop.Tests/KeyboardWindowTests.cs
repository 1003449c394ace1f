/*
 * Drives the desktop program in its window by clicks and key taps, then judges it by the state
 * file and by pixel colours. Each test hands its steps to Run, which lays the form out in a
 * headless probe, starts the program on that form, finds the controls surface on screen and opens
 * the keyboard before the steps begin. The probe gives places as fractions of that surface and
 * `at` turns them into window pixels, so both layouts must agree.
 */
using System.Numerics;
using Lumaquill.Shell;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The in-app keyboard in the window, as a user meets it: clicking the fixture's text field opens the form, the keys
/// are clicked one by one (each press held until the program took it), the field ends up with what they typed, and a
/// hovered key takes its highlight tint. Key places come from the same form laid out headless.
/// </summary>
public sealed class KeyboardWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-renders");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-keyboard-").FullName;

    [DisplayFact]
    public void The_floating_activation_panel_types_a_code_through_its_keys_and_close_keeps_it()
    {
        const string code = "K7Q2ZP";
        Run(LumaquillKeyboardFixture.Activation, (session, probe, at, data) =>
        {
            foreach (char c in code) session.Click(at(probe.KeyFraction(c.ToString())));
            // Filling the last of the six slots must leave the panel open with the code already in
            // the field; Close then changes only the open flag.
            WaitForState(data, code, open: true);
            Hover(session, probe, at, "A");
            Keep(session, "keyboard-activation-window");
            session.Click(at(probe.KeyFraction("Close")));
            WaitForState(data, code, open: false);
        });
    }

    [DisplayFact]
    public void The_decimal_pad_replaces_the_number_and_done_commits_it()
    {
        Run(LumaquillKeyboardFixture.Decimal, (session, probe, at, data) =>
        {
            WaitForState(data, LumaquillKeyboardFixture.DecimalStartText, open: true);
            // The pad opens holding the field's number and appends to it, so without Clear first
            // the new keys would extend the old number.
            foreach (var key in new[] { "Clear", "1", ".", "5" }) session.Click(at(probe.KeyFraction(key)));
            Keep(session, "keyboard-decimal-window");
            // Nothing reaches the field before "Done".
            WaitForState(data, LumaquillKeyboardFixture.DecimalStartText, open: true);
            session.Click(at(probe.KeyFraction("Done")));
            WaitForState(data, "1.5", open: false);
        });
    }

    [DisplayFact]
    public void Physical_keys_edit_the_number_the_pad_shows_escape_cancels_it_and_enter_is_done()
    {
        Run(LumaquillKeyboardFixture.Decimal, (session, probe, at, data) =>
        {
            WaitForState(data, LumaquillKeyboardFixture.DecimalStartText, open: true);
            var centre = at(probe.Fraction(probe.View.PreviewText!.RectTransform));
            // A 120 by 24 pixel area centred on the pad's number. The `before` picture has to be
            // taken ahead of the first key, because the wait below looks for more than 20 changed
            // pixels in here.
            var preview = new SKRectI((int)centre.X - 60, (int)centre.Y - 12, (int)centre.X + 60, (int)centre.Y + 12);
            using var before = session.Settled(Path.Combine(_dir, "pad-before.png"));
            // Three BackSpaces cut 12.5 down to 1, then 3 and 0 follow it.
            foreach (var key in new[] { "BackSpace", "BackSpace", "BackSpace", "3", "0" }) session.KeyTap(key);
            // "130" on the pad's own display, while the field behind it keeps its number.
            using (WaitForShot(_dir, session, s => Frames.ChangedPixels(before, s, preview) > 20, TimeSpan.FromMinutes(2), "the typed number on the pad")) { }
            Keep(session, "keyboard-decimal-typed-window");
            WaitForState(data, LumaquillKeyboardFixture.DecimalStartText, open: true);
            session.KeyTap("Escape");
            WaitForState(data, LumaquillKeyboardFixture.DecimalStartText, open: false);
            Assert.False(session.Exited, "Escape with the pad open quit the program");

            session.Click(at(probe.Fraction(probe.Field.RectTransform)));
            WaitForState(data, LumaquillKeyboardFixture.DecimalStartText, open: true);
            // The reopened pad starts again from the field's 12.5, so it takes four BackSpaces to
            // empty it; after three, the leftover 1 would make the result 17.5.
            foreach (var key in new[] { "BackSpace", "BackSpace", "BackSpace", "BackSpace", "7", "period", "5" }) session.KeyTap(key);
            WaitForState(data, LumaquillKeyboardFixture.DecimalStartText, open: true);
            session.KeyTap("Return");
            WaitForState(data, "7.5", open: false);
        });
    }

    [DisplayFact]
    public void The_embedded_keypad_types_inside_its_host_and_clear_empties_the_field()
    {
        Run(LumaquillKeyboardFixture.Embedded, (session, probe, at, data) =>
        {
            foreach (char c in "AB12") session.Click(at(probe.KeyFraction(c.ToString())));
            // Unlike the decimal pad, this form passes its keys straight to the field: the text is
            // there while the keypad is still open.
            WaitForState(data, "AB12", open: true);
            Keep(session, "keyboard-embedded-window");
            session.Click(at(probe.KeyFraction("Clear")));
            WaitForState(data, "", open: true);
        });
    }

    private void Run(string form, Action<WindowSession, KeyboardLayoutProbe, Func<Vector2, Vector2>, string> steps)
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        string data = Path.Combine(_dir, "data-" + form);
        ScreenPlaces.PrepareData(data);
        Directory.CreateDirectory(s_shots);
        using var probe = new KeyboardLayoutProbe(form);
        using var session = WindowSession.Start("--data", data, "--probe-url", "ftp://probe.test/", "--msaa", "0", "--keyboard-fixture", form);
        try
        {
            using var shown = WaitForShot(_dir, session, s => Box(s, IsControls) is { Width: > 200 }, WindowSession.StateGuard, "the keyboard test canvas");
            // Fractions run from the top-left, as pixels do, so no flip is needed: on a surface at
            // (100, 50) sized 800 by 400, (0.5, 0.25) lands on (500, 150). The box is measured
            // once, so the surface must stay put during the steps.
            var controls = Box(shown.Bitmap, IsControls)!.Value;
            Vector2 At(Vector2 f) => new(controls.Left + f.X * controls.Width, controls.Top + f.Y * controls.Height);

            string state = Path.Combine(data, LumaquillKeyboardFixture.StateFileName);
            session.Click(At(probe.Fraction(probe.Field.RectTransform)));
            // The steps may click keys at once, so they wait until enough key-grey pixels show
            // that the keyboard is drawn.
            using (WaitForShot(_dir, session, s => Count(s, IsKeyFace) > 400, WindowSession.StateGuard, "the keyboard to open")) { }
            steps(session, probe, At, state);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    /// <summary>Points at a key and waits until its face shows the highlight tint over its grey.</summary>
    private void Hover(WindowSession session, KeyboardLayoutProbe probe, Func<Vector2, Vector2> at, string key)
    {
        var centre = at(probe.KeyFraction(key));
        session.MoveTo(centre.X, centre.Y);
        var around = new SKRectI((int)centre.X - 14, (int)centre.Y - 14, (int)centre.X + 14, (int)centre.Y + 14);
        using (WaitForShot(_dir, session, s => CountIn(s, around, IsHighlightedKey) > 20, TimeSpan.FromSeconds(60), "the hovered key's tint")) { }
    }

    /// <summary>
    /// Call it while the keyboard is open, since it fails unless key faces show. The picture is
    /// copied out of the temporary folder, which Dispose deletes, and before the assertion, so a
    /// failed check still leaves it to look at.
    /// </summary>
    private void Keep(WindowSession session, string name)
    {
        using var settled = session.Settled(Path.Combine(_dir, name + ".png"));
        File.Copy(Path.Combine(_dir, name + ".png"), Path.Combine(s_shots, name + ".png"), overwrite: true);
        Assert.True(Count(settled, IsKeyFace) > 400, name + ": no keys in the picture");
    }

    /// <summary>
    /// Polls, because the program updates the file in its own time. Text and open flag must match
    /// together: 1.5 after Done is "text=1.5", then "open=false", each ended by a newline.
    /// </summary>
    private static void WaitForState(string path, string text, bool open)
    {
        string expected = "text=" + text + "\nopen=" + (open ? "true" : "false") + "\n";
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        string? seen = null;
        while (DateTime.UtcNow < until)
        {
            try
            {
                seen = File.ReadAllText(path);
            }
            catch (IOException)
            {
                // A missing or locked file counts as nothing seen: the loop tries again, and no
                // older reading reaches the failure message.
                seen = null;
            }
            if (seen == expected) return;
            Thread.Sleep(200);
        }
        Assert.Fail($"the fixture field shows '{seen?.ReplaceLineEndings(" ")}', not '{expected.ReplaceLineEndings(" ")}'");
    }

    private static bool IsControls(SKColor c) => Near(c, 24, 88, 72, 6);

    // The character keys' face (72 of 255 grey).
    private static bool IsKeyFace(SKColor c) => Near(c, 72, 72, 72, 3);

    // 72 grey tinted by the highlight (215, 239, 255).
    private static bool IsHighlightedKey(SKColor c) => Near(c, 61, 67, 72, 3);

    private static int CountIn(SKBitmap shot, SKRectI r, Func<SKColor, bool> match)
    {
        int n = 0;
        // Clamped to the picture so GetPixel stays in range; right and bottom are exclusive, and a
        // rectangle wholly outside counts 0.
        for (int y = Math.Max(0, r.Top); y < Math.Min(shot.Height, r.Bottom); y++)
            for (int x = Math.Max(0, r.Left); x < Math.Min(shot.Width, r.Right); x++)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }

    public void Dispose()
    {
        try
        {
            // Best effort: a file still held open must not fail a finished test.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
