using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The tag placement through the marker panel, as a user does it: "Tag" on the Place page, 50 mm, Start scanning with
/// the room's card ahead, then the result page, a turn, "Continue to adjust" and Draw.
/// </summary>
public sealed class MarkerPanelWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots", "marker-panel");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-marker-panel-").FullName;

    private string Data => Path.Combine(_dir, "data");

    // World corners of named menu objects, from the same scene built headless: the menu stays where it first stood.
    private Dictionary<string, Vector3[]> Layout(string image, Action<DetailedControlsMenuController, MarkerFlowController, TestHost> arrange)
    {
        using var host = Returning(Path.Combine(_dir, "layout-" + Guid.NewGuid().ToString("N")));
        LayOut(host);
        var menu = OpenMenu(host, image, out var stencil);
        host.StepFrames(3);
        arrange(menu, stencil._markerFlow!, host);
        host.StepFrames(3);
        return WorldCorners(menu.GetComponentsInChildren<RectTransform>(includeInactive: true));
    }

    private string Image()
    {
        string image = Path.Combine(_dir, "magenta.png");
        WriteImage(image, new SKColor(255, 0, 255), 400, 300);
        return image;
    }

    private static int Magenta(SKBitmap frame)
    {
        int n = 0;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
                if (frame.GetPixel(x, y) is { Red: > 200, Green: < 80, Blue: > 200 }) n++;
        return n * 16;
    }

    [InteractiveFact]
    public void The_place_page_offers_tag_and_opens_the_tag_set_up()
    {
        Directory.CreateDirectory(s_shots);
        string image = Image();
        var before = Layout(image, (_, _, _) => { });
        var setup = Layout(image, (menu, _, host) =>
        {
            menu.MarkerMethodToggle!.IsOn = true;
            host.StepFrames(2);
        });
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");
        using var window = WindowSession.StartIn(s_shots, ["--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep, "--open-image", image]);
        window.WaitFor(() => Magenta(window.Shot("opening")) > 2000, WindowSession.StateGuard, "the image to open");
        window.Settled("opened").Dispose();
        var ok = OnScreen(before["OK"], Head(window));
        window.Click(ok.X, ok.Y);
        window.Settled("place-page").Dispose();

        var tag = OnScreen(before[DetailedControlsMenuController.MarkerToggleName], Head(window));
        window.Click(tag.X, tag.Y);
        window.WaitFor(() => window.Log.Contains("-> Setup", StringComparison.Ordinal), WindowSession.StateGuard, "the tag set-up to open");
        window.Settled("tag-setup").Dispose();

        var fifty = OnScreen(setup["Tag size 50 mm"], Head(window));
        window.Click(fifty.X, fifty.Y);
        Thread.Sleep(1500);
        window.Settled("tag-50mm").Dispose();
        output.WriteLine(window.Log);
    }

    // The card's four corners in the world, from the room file's pose and size (ground truth, not the detection).
    private static Vector3[] CardCorners(Vector3 centre, float side)
    {
        float h = side / 2f;
        return [centre + new Vector3(-h, h, 0f), centre + new Vector3(h, h, 0f), centre + new Vector3(h, -h, 0f), centre + new Vector3(-h, -h, 0f)];
    }

    // The frame's amber (255, 183, 0) or green (48, 205, 116); the stencil's orange outline (242, 158, 46) is neither.
    private static bool FrameColour(SKColor c) =>
        (c.Red > 240 && c.Green is > 170 and < 200 && c.Blue < 30) || (c.Red < 75 && c.Green is > 190 and < 220 && c.Blue is > 100 and < 135);

    // The bounding box of the tag frame's amber or green pixels near where the card is on screen.
    private static SKRectI? FrameBox(SKBitmap frame, SKRectI near)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, n = 0;
        for (int y = Math.Max(0, near.Top); y < Math.Min(frame.Height, near.Bottom); y += 1)
            for (int x = Math.Max(0, near.Left); x < Math.Min(frame.Width, near.Right); x += 1)
                if (FrameColour(frame.GetPixel(x, y)))
                {
                    n++;
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
        return n < 40 ? null : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    // The image's top half is magenta and its bottom half cyan, so a turn shows which way it went.
    private string TwoTone()
    {
        string image = Path.Combine(_dir, "two-tone.png");
        using var bitmap = new SKBitmap(400, 300);
        bitmap.Erase(new SKColor(0, 255, 255));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = new SKColor(255, 0, 255) })
            canvas.DrawRect(0, 0, 400, 150, paint);
        File.WriteAllBytes(image, ScreenPlaces.Png(bitmap));
        return image;
    }

    private static Vector2? Centre(SKBitmap frame, Func<SKColor, bool> colour)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
                if (colour(frame.GetPixel(x, y)))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
        return n < 100 ? null : new Vector2(sx / (float)n, sy / (float)n);
    }

    private static bool IsMagenta(SKColor c) => c is { Red: > 200, Green: < 80, Blue: > 200 };

    private static bool IsCyan(SKColor c) => c is { Red: < 80, Green: > 200, Blue: > 200 };

    // From the image's bottom half to its top half on screen.
    private static Vector2? Up(SKBitmap frame) => Centre(frame, IsMagenta) is { } top && Centre(frame, IsCyan) is { } bottom ? top - bottom : null;

    [InteractiveFact]
    public void A_50_mm_tag_scan_frames_the_card_places_the_stencil_turns_it_clockwise_and_draw_saves_it()
    {
        Directory.CreateDirectory(s_shots);
        string image = TwoTone();
        var card = new Vector3(0.1f, 1.6f, 0.5f);
        const float side = 0.05f;
        var before = Layout(image, (_, _, _) => { });
        var setup = Layout(image, (menu, _, host) =>
        {
            menu.MarkerMethodToggle!.IsOn = true;
            host.StepFrames(2);
        });
        var failed = Layout(image, (_, flow, host) =>
        {
            flow.SetState(MarkerFlowState.RecoverableError, MarkerFlowController.NotStableText + MarkerFlowController.TryAgainText);
            host.StepFrames(2);
        });
        var preview = Layout(image, (_, flow, host) =>
        {
            flow.SetState(MarkerFlowState.PlacementPreview, null);
            host.StepFrames(2);
        });
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"),
            """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" } }""");
        File.WriteAllText(Path.Combine(Data, "room.json"), """
            { "tag": { "id": 7, "blackSquareMeters": 0.05, "marginMeters": 0.01, "position": [0.1, 1.6, 0.5], "rotationEuler": [0, 0, 0] } }
            """);
        // Engine time is stepped, so the scan takes the same frames however busy the machine; the frame delay gives each
        // of them real time enough for a shot, so the tag frame is seen before the scan ends.
        using var window = WindowSession.StartIn(s_shots, ["--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep, "--frame-delay", "150", "--open-image", image]);
        window.WaitFor(() => Magenta(window.Shot("scan-opening")) > 1000, WindowSession.StateGuard, "the image to open");
        window.Settled("scan-opened").Dispose();
        void Click(Dictionary<string, Vector3[]> layout, string name)
        {
            var p = OnScreen(layout[name], Head(window));
            window.Click(p.X, p.Y);
        }
        Click(before, "OK");
        window.Settled("scan-place-page").Dispose();
        Click(before, DetailedControlsMenuController.MarkerToggleName);
        window.WaitFor(() => window.Log.Contains("-> Setup", StringComparison.Ordinal), WindowSession.StateGuard, "the tag set-up to open");
        Click(setup, "Tag size 50 mm");
        Thread.Sleep(1000);
        Click(setup, "Start scanning");
        window.WaitFor(() => window.Log.Contains("-> Searching", StringComparison.Ordinal) || window.Log.Contains("-> RecoverableError", StringComparison.Ordinal)
            || window.Log.Contains("-> Unsupported", StringComparison.Ordinal), WindowSession.StateGuard, "the scan to start");

        // Mid-scan: the frame on the card surrounds the card's corners as projected from the head.
        var head = Head(window);
        var screen = new Vector2(WindowSession.Width, WindowSession.Height);
        var corners = CardCorners(card, side).Select(c => DesktopControls.WorldToScreen(head, c, screen, 60f)!.Value).ToArray();
        var near = new SKRectI((int)corners.Min(c => c.X) - 150, (int)corners.Min(c => c.Y) - 150, (int)corners.Max(c => c.X) + 150, (int)corners.Max(c => c.Y) + 150);
        SKRectI? box = null;
        SKBitmap? mid = null;
        window.WaitFor(() =>
        {
            mid?.Dispose();
            mid = window.Shot("scan-mid");
            box = FrameBox(mid, near);
            // A shot taken as the frame first shows can hold only its first few pixels: wait for one as wide as the card.
            bool whole = box is { } b && b.Width >= (corners.Max(c => c.X) - corners.Min(c => c.X)) * 0.8f;
            return whole || window.Log.Contains("-> PlacementPreview", StringComparison.Ordinal) || window.Log.Contains("-> RecoverableError", StringComparison.Ordinal);
        }, WindowSession.StateGuard, "the tag frame to show");
        Assert.True(box is not null, "no tag frame during the scan:\n" + window.Log);
        Assert.Equal(head, Head(window));
        output.WriteLine($"frame box {box}, card corners {string.Join(" ", corners)}");
        // The status card hangs just above the tag and is drawn over the frame, so the frame's top edge may lie under it.
        foreach (var c in corners)
        {
            Assert.InRange(c.X, box!.Value.Left - 3, box.Value.Right + 3);
            Assert.True(c.Y <= box.Value.Bottom + 3, $"corner {c} below the frame {box}");
        }
        float cardHeight = corners.Max(c => c.Y) - corners.Min(c => c.Y);
        Assert.True(box.Value.Top <= corners.Min(c => c.Y) + cardHeight * 0.25f, $"the frame {box} does not reach the card's top");
        float cardWidth = corners.Max(c => c.X) - corners.Min(c => c.X);
        Assert.InRange(box!.Value.Width, cardWidth, cardWidth * 1.12f + 12f);
        mid!.Dispose();

        // A busy machine can keep the scan from settling in its time; the user then does what the card says and
        // retries, as often as a person would.
        int Ends() => window.LogCount("-> PlacementPreview") + window.LogCount("-> RecoverableError");
        for (int attempt = 1; ; attempt++)
        {
            window.WaitFor(() => Ends() >= attempt, WindowSession.StateGuard, "the scan to end");
            if (window.Log.Contains("-> PlacementPreview", StringComparison.Ordinal)) break;
            Assert.True(attempt < 3 && window.Log.Contains(MarkerFlowController.NotStableText, StringComparison.Ordinal),
                "the scan did not reach its preview:\n" + window.Log);
            output.WriteLine($"attempt {attempt} did not stabilise; retrying");
            Click(failed, "Retry");
        }
        Vector2? placed;
        using (var shot = window.Settled("scan-stencil-placed")) placed = Up(shot);
        Assert.True(placed is { Y: < 0f } p0 && MathF.Abs(p0.Y) > MathF.Abs(p0.X), $"the image's top is not up on screen: {placed}");

        // The image stands a metre wide on the card, between the head and the menu: steps to the left clear the line
        // to the menu's buttons (the menu stays where it stood; the clicks aim from where the head is now), and steps
        // back bring the image into view again.
        // Walks sideways (the head faces +z) until past the mark. Frames that come late while the key is held can
        // carry the head well past it on a busy machine (a button of the menu then leaves the window): it steps
        // back to just past the mark, a centimetre a press.
        void Walk(string key, float mark, string what)
        {
            float sign = key == "a" ? -1f : 1f;
            window.KeyDown(key);
            try
            {
                window.WaitFor(() => (Head(window).Position.X - mark) * sign >= 0f, WindowSession.StateGuard, what);
            }
            finally
            {
                window.KeyUp(key);
            }
            window.Settled("scan-walked").Dispose();
            float past = (Head(window).Position.X - mark) * sign;
            if (past > 0.1f)
            {
                window.Xdo("keydown", "ctrl");
                try
                {
                    for (int left = (int)MathF.Round((past - 0.05f) / DesktopControls.StepMeters); left > 0; left -= 8)
                        window.FastTaps(key == "a" ? "d" : "a", Math.Min(8, left), 12);
                }
                finally
                {
                    window.KeyUp("ctrl");
                }
                window.Settled("scan-walked-back").Dispose();
                output.WriteLine($"{what}: {past:F2} m past the mark, stepped back to {Head(window).Position.X:F2}");
            }
        }
        Walk("a", -0.7f, "the steps to the left");

        // Clockwise as the user sees it: the image's top edge turns to face right.
        Click(preview, "Rotate clockwise");
        window.Settled("scan-rotate-pressed").Dispose();
        Walk("d", 0f, "the steps back");
        Vector2? turned = null;
        window.WaitFor(() =>
        {
            using var shot = window.Shot("scan-rotated");
            turned = Up(shot);
            return turned is { } t && MathF.Abs(t.X) > MathF.Abs(t.Y);
        }, TimeSpan.FromSeconds(60), "the stencil to turn a quarter");
        window.Settled("scan-rotated").Dispose();
        output.WriteLine($"image up on screen: placed {placed}, after the turn {turned}");
        Assert.True(turned!.Value.X > 0f, $"the top edge turned left, not right: {turned}");

        // Further, for the Draw tab at the menu's right edge.
        Walk("a", -0.9f, "the steps to the left");
        Click(preview, "Continue to adjust");
        window.WaitFor(() => window.Log.Contains("-> PendingAdjust", StringComparison.Ordinal), WindowSession.StateGuard, "the preview to be accepted");
        window.Settled("scan-adjusting").Dispose();
        Click(before, "Draw");
        window.Settled("scan-draw-pressed").Dispose();
        window.WaitFor(() => window.Log.Contains("FinalizingCommit -> Idle", StringComparison.Ordinal) || window.Log.Contains("-> RecoverableError", StringComparison.Ordinal),
            WindowSession.StateGuard, "the placement to be saved");
        Assert.Contains("FinalizingCommit -> Idle", window.Log, StringComparison.Ordinal);
        window.Settled("scan-saved-on-draw").Dispose();
        output.WriteLine(window.Log);
    }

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
