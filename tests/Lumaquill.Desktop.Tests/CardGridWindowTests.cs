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

    [DisplayFact]
    public void Ten_thousand_cards_scroll_from_the_top_to_the_bottom()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/import"),
            "the window test needs Xvfb, xdotool and imagemagick");
        string images = Path.Combine(_dir, "images");
        Directory.CreateDirectory(images);
        Parallel.For(0, CardCount, i =>
        {
            using var bitmap = new SKBitmap(16, 16);
            bitmap.Erase(SKColor.FromHsv(300f * i / (CardCount - 1), 100f, 100f));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(images, $"card-{i:D5}.png"), data.ToArray());
        });
        string data = Path.Combine(_dir, "data");
        using (var host = new Lumaquill.Testing.TestHost(data))
        {
            host.Runtime.Preferences.SetString("CompletedTutorial", "true");
            host.Runtime.Preferences.SetString("Handedness", "Right");
            host.Runtime.Preferences.Save();
        }
        Directory.CreateDirectory(s_shots);

        using var session = new WindowSession(output);
        session.Start("--data", data, "--probe-url", "ftp://probe.test/", "--card-grid", images);
        session.WaitForLog("[CardGrid] showing 10000 cards", TimeSpan.FromSeconds(90));

        // The offline notice sits over the menu: press its OK button, as a user would.
        using (var first = session.WaitForShot(s => Box(s, IsModal) is not null, TimeSpan.FromSeconds(30), "the offline notice"))
        {
            var modal = Box(first, IsModal)!.Value;
            session.Click(modal.MidX, modal.Bottom - modal.Height * 75 / 440);
        }

        using (var top = session.WaitForShot(s => Box(s, IsModal) is null && Count(s, IsRed) > 1000, TimeSpan.FromSeconds(60), "red previews at the top"))
        {
            top.Save(Path.Combine(s_shots, "card-grid-top.png"));
            Assert.Equal(0, Count(top.Bitmap, IsMagenta));
            var track = Box(top.Bitmap, IsTrack);
            Assert.True(track is not null, "no scrollbar track on screen");
            // A press at the bottom end of the track jumps to the end of the list.
            session.Click(track!.Value.MidX, track.Value.Bottom - 1);
        }

        // Steady: the previews of the last rows have all arrived.
        SKBitmap? previous = null;
        using (var bottom = session.WaitForShot(s =>
               {
                   bool steady = previous is not null && !Differs(previous, s, 0) && Count(s, IsMagenta) > 1000;
                   previous?.Dispose();
                   previous = s.Copy();
                   return steady;
               }, TimeSpan.FromSeconds(60), "magenta previews at the bottom"))
        {
            previous?.Dispose();
            Assert.Equal(0, Count(bottom.Bitmap, IsRed));
            // Wheel up a little: still near the end of the list, but the view moved.
            var before = bottom.Bitmap.Copy();
            for (int i = 0; i < 3; i++) session.Wheel(up: true, bottom.Bitmap.Width / 2, bottom.Bitmap.Height / 2 + 40);
            using var moved = session.WaitForShot(s => Differs(before, s) && Count(s, IsMagenta) > 1000, TimeSpan.FromSeconds(30), "the wheel moving the grid");
            before.Dispose();
            bottom.Save(Path.Combine(s_shots, "card-grid-bottom.png"));
            moved.Save(Path.Combine(s_shots, "card-grid-wheel.png"));
        }
        output.WriteLine("screenshots in " + s_shots);
    }

    private static bool IsRed(SKColor c) => c.Red > 190 && c.Green < 70 && c.Blue < 70;

    // The last previews: hue about 300°, red and blue high, green low.
    private static bool IsMagenta(SKColor c) => c.Red > 190 && c.Blue > 190 && c.Green < 70;

    private static bool IsModal(SKColor c) => Near(c, 40, 50, 86, 6);

    private static bool IsTrack(SKColor c) => Near(c, 51, 140, 153, 10);

    private static bool Near(SKColor c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance;

    private static int Count(SKBitmap bitmap, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
                if (match(bitmap.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>Bounds of the pixels that match, when there are enough of them to be a control.</summary>
    private static SKRectI? Box(SKBitmap bitmap, Func<SKColor, bool> match)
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
    private static bool Differs(SKBitmap a, SKBitmap b, int cells = 20)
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

/// <summary>A screenshot taken from the display.</summary>
internal sealed class Shot(SKBitmap bitmap, byte[] png) : IDisposable
{
    public SKBitmap Bitmap { get; } = bitmap;

    public void Save(string path) => File.WriteAllBytes(path, png);

    public static implicit operator SKBitmap(Shot shot) => shot.Bitmap;

    public void Dispose() => Bitmap.Dispose();
}

/// <summary>A private Xvfb display with the program in it, driven with xdotool; both end with the session.</summary>
internal sealed class WindowSession(ITestOutputHelper output) : IDisposable
{
    private readonly System.Text.StringBuilder _log = new();
    private Process? _xvfb, _program;
    private string _display = "";

    public void Start(params string[] args)
    {
        // A display number of our own, so parallel runs never share a screen.
        for (int attempt = 0; attempt < 20 && _xvfb is null; attempt++)
        {
            int number = Random.Shared.Next(200, 900);
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1280x800x24 -nolisten tcp")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            })!;
            _display = ":" + number;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (DateTime.UtcNow < deadline && !xvfb.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}")) Thread.Sleep(50);
            if (xvfb.HasExited) continue;
            _xvfb = xvfb;
        }
        Assert.NotNull(_xvfb);

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumaquill.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        _program = Process.Start(psi)!;
        _program.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.AppendLine(e.Data); };
        _program.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_log) _log.AppendLine(e.Data); };
        _program.BeginOutputReadLine();
        _program.BeginErrorReadLine();
    }

    public string Log
    {
        get
        {
            lock (_log) return _log.ToString();
        }
    }

    public void WaitForLog(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !Log.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(_program!.HasExited, "the program ended early:\n" + Log);
            Thread.Sleep(100);
        }
        Assert.True(Log.Contains(text, StringComparison.Ordinal), $"no '{text}' in the log:\n{Log}");
    }

    public Shot Capture()
    {
        string file = Path.Combine(Path.GetTempPath(), "lumaquill-shot-" + Guid.NewGuid().ToString("N") + ".png");
        Run("import", "-display", _display, "-window", "root", file);
        byte[] png = File.ReadAllBytes(file);
        File.Delete(file);
        return new Shot(SKBitmap.Decode(png), png);
    }

    /// <summary>Screenshots until one satisfies <paramref name="condition"/> (the machine may be slow, so no frame counts).</summary>
    public Shot WaitForShot(Func<SKBitmap, bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Assert.False(_program!.HasExited, "the program ended early:\n" + Log);
            var shot = Capture();
            if (condition(shot.Bitmap)) return shot;
            if (DateTime.UtcNow > deadline)
            {
                string path = Path.Combine(AppContext.BaseDirectory, "window-renders", "timeout-" + what.Replace(' ', '-') + ".png");
                shot.Save(path);
                shot.Dispose();
                Assert.Fail($"waited in vain for {what} (last shot {path})\n{Log}");
            }
            shot.Dispose();
            Thread.Sleep(300);
        }
    }

    /// <summary>Press, a short hold, release: the way people click.</summary>
    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", x.ToString(), y.ToString());
        Thread.Sleep(150);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    public void Wheel(bool up, int x, int y)
    {
        Run("xdotool", "mousemove", x.ToString(), y.ToString());
        Thread.Sleep(60);
        Run("xdotool", "click", up ? "4" : "5");
        Thread.Sleep(120);
    }

    private void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
    }

    public void Dispose()
    {
        foreach (var p in new[] { _program, _xvfb })
        {
            if (p is null) continue;
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        output.WriteLine(Log);
    }
}
