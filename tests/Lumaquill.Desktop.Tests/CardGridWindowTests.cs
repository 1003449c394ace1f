using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The card grid in the real window: 10,000 headset images (red at the top of the list, shading to magenta at its
/// end) become cards of the library's recently used grid; the user dismisses the offline notice, pulls the scrollbar to
/// the bottom and turns the wheel, and the grid shows the end of the list.
/// </summary>
public sealed class CardGridWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int CardCount = 10_000;
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-renders");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-cards-").FullName;

    [InteractiveFact]
    public void Ten_thousand_cards_scroll_from_the_top_to_the_bottom()
    {
        string images = Path.Combine(_dir, "images");
        Directory.CreateDirectory(images);
        Parallel.For(0, CardCount, i =>
        {
            ScreenPlaces.WriteImage(Path.Combine(images, $"card-{i:D5}.png"), SKColor.FromHsv(300f * i / (CardCount - 1), 100f, 100f), 16, 16);
        });
        string data = Path.Combine(_dir, "data");
        ScreenPlaces.PrepareData(data);
        Directory.CreateDirectory(s_shots);

        using var session = WindowSession.Start("--data", data, "--probe-url", "ftp://probe.test/", "--card-grid", images);
        try
        {
            Drive(session);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
        output.WriteLine("screenshots in " + s_shots);
    }

    private void Drive(WindowSession session)
    {
        Assert.True(session.WaitUntil(() => session.Log.Contains("[CardGrid] showing 10000 cards", StringComparison.Ordinal), WindowSession.StateGuard),
            "the grid was not filled");

        // The offline notice sits over the menu: press its OK button, as a user would.
        DismissOfflineNotice(_dir, session, s => Count(s, IsRed) > 1000);

        using (var top = WaitForShot(session, s => Box(s, IsModal) is null && Count(s, IsRed) > 1000, WindowSession.StateGuard, "red previews at the top"))
        {
            File.Copy(top.Path, Path.Combine(s_shots, "card-grid-top.png"), overwrite: true);
            Assert.Equal(0, Count(top.Bitmap, IsMagenta));
            var track = Box(top.Bitmap, IsTrack);
            Assert.True(track is not null, "no scrollbar track on screen");
            // A press at the bottom end of the track jumps to the end of the list.
            session.Click(track!.Value.MidX, track.Value.Bottom - 1);
        }

        // Steady: the previews of the last rows have all arrived.
        SKBitmap? previous = null;
        using (var bottom = WaitForShot(session, s =>
               {
                   bool steady = previous is not null && !Differs(previous, s, 0) && Count(s, IsMagenta) > 1000;
                   previous?.Dispose();
                   previous = s.Copy();
                   return steady;
               }, WindowSession.StateGuard, "magenta previews at the bottom"))
        {
            previous?.Dispose();
            Assert.Equal(0, Count(bottom.Bitmap, IsRed));
            // Wheel up a little: still at the end of the list, but the view moved.
            var before = bottom.Bitmap.Copy();
            session.MoveTo(WindowSession.Width / 2, WindowSession.Height / 2 + 40);
            session.Wheel(3);
            var moved = WaitForShot(session, s => Differs(before, s) && Count(s, IsMagenta) > 1000, WindowSession.StateGuard, "the wheel moving the grid");
            before.Dispose();
            File.Copy(bottom.Path, Path.Combine(s_shots, "card-grid-bottom.png"), overwrite: true);
            File.Copy(moved.Path, Path.Combine(s_shots, "card-grid-wheel.png"), overwrite: true);
            moved.Dispose();
        }
    }

    /// <summary>Screenshots until one satisfies the condition (the machine may be slow, so no frame counts).</summary>
    internal static Shot WaitForShot(string dir, WindowSession session, Func<SKBitmap, bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        for (int n = 0; ; n++)
        {
            Assert.False(session.Exited, "the program ended early:\n" + session.Log);
            string path = Path.Combine(dir, $"shot-{n}.png");
            var shot = new Shot(session.Shot(path), path);
            if (condition(shot.Bitmap)) return shot;
            if (DateTime.UtcNow > deadline)
            {
                Directory.CreateDirectory(s_shots);
                string kept = Path.Combine(s_shots, "timeout-" + what.Replace(' ', '-') + ".png");
                File.Copy(path, kept, overwrite: true);
                shot.Dispose();
                Assert.Fail($"waited in vain for {what} (last shot {kept})");
            }
            shot.Dispose();
            Thread.Sleep(300);
        }
    }

    /// <summary>
    /// Presses the offline notice's OK once it stands still, and waits until it is gone. The notice is looked for where
    /// the layout puts it: another panel of its colour elsewhere on screen is not the notice.
    /// </summary>
    internal static void DismissOfflineNotice(string dir, WindowSession session, Func<SKBitmap, bool> ready)
    {
        var notice = ScreenPlaces.OfflineNotice;
        // As many samples as make a control (see Box), inside the notice's own place.
        bool Up(SKBitmap s) => ScreenPlaces.Count(s, notice.Area, IsModal) >= 30;
        using (var shot = WaitForShot(dir, session, s => Up(s) || ready(s), WindowSession.StateGuard, "the offline notice"))
            if (!Up(shot.Bitmap)) return;
        // The notice may still be coming in: its button takes the press once the picture stands still.
        using var still = session.Settled(Path.Combine(dir, "offline-notice.png"));
        if (!Up(still)) throw new Xunit.Sdk.XunitException("the offline notice went by itself");
        session.Click(notice.Ok);
        WaitForShot(dir, session, s => !Up(s), WindowSession.StateGuard, "the offline notice to close").Dispose();
    }

    private Shot WaitForShot(WindowSession session, Func<SKBitmap, bool> condition, TimeSpan timeout, string what) =>
        WaitForShot(_dir, session, condition, timeout, what);

    internal sealed class Shot(SKBitmap bitmap, string path) : IDisposable
    {
        public SKBitmap Bitmap { get; } = bitmap;
        public string Path { get; } = path;

        public static implicit operator SKBitmap(Shot shot) => shot.Bitmap;

        public void Dispose() => Bitmap.Dispose();
    }

    internal static bool IsRed(SKColor c) => c.Red > 190 && c.Green < 70 && c.Blue < 70;

    // The last previews: hue about 300°, red and blue high, green low.
    internal static bool IsMagenta(SKColor c) => c.Red > 190 && c.Blue > 190 && c.Green < 70;

    internal static bool IsModal(SKColor c) => Near(c, 40, 50, 86, 6);

    internal static bool IsTrack(SKColor c) => Near(c, 51, 140, 153, 10);

    internal static bool Near(SKColor c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance;

    internal static int Count(SKBitmap bitmap, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
                if (match(bitmap.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>Bounds of the pixels that match, when there are enough of them to be a control.</summary>
    internal static SKRectI? Box(SKBitmap bitmap, Func<SKColor, bool> match)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, n = 0;
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
            {
                if (!match(bitmap.GetPixel(x, y))) continue;
                n++;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        return n < 30 ? null : new SKRectI(minX, minY, maxX, maxY);
    }

    /// <summary>Coarse comparison: both shots at 64 × 40, more than <paramref name="cells"/> cells differing clearly.</summary>
    internal static bool Differs(SKBitmap a, SKBitmap b, int cells = 20)
    {
        using var small1 = a.Resize(new SKImageInfo(64, 40), SKSamplingOptions.Default);
        using var small2 = b.Resize(new SKImageInfo(64, 40), SKSamplingOptions.Default);
        int differing = 0;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 64; x++)
            {
                SKColor p = small1.GetPixel(x, y), q = small2.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) differing++;
            }
        return differing > cells;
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
