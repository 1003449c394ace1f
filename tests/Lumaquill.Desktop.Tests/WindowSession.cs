using System.Diagnostics;
using SkiaSharp;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The program in a window on an Xvfb display of its own, driven with xdotool and photographed with ImageMagick,
/// as a user at the keyboard would. Every process it starts is ended by its id.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    public const int Width = 1280;
    public const int Height = 800;

    private readonly Process _xvfb;
    private readonly Process _program;
    private readonly System.Text.StringBuilder _log = new();
    private readonly string _display;

    private WindowSession(Process xvfb, string display, Process program)
    {
        _xvfb = xvfb;
        _display = display;
        _program = program;
        program.OutputDataReceived += (_, e) => Append(e.Data);
        program.ErrorDataReceived += (_, e) => Append(e.Data);
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
    }

    public static bool Available => Find("Xvfb") is not null && Find("xdotool") is not null && Find("import") is not null;

    public string Log
    {
        get
        {
            lock (_log) return _log.ToString();
        }
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_log) _log.AppendLine(line);
    }

    public static WindowSession Start(params string[] args)
    {
        // A display number of our own; the lock file tells which are taken.
        var random = new Random();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = random.Next(200, 900);
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 {Width}x{Height}x24 -nolisten tcp")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            })!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
            if (xvfb.HasExited) continue;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumaquill.Desktop.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = $":{n}";
            return new WindowSession(xvfb, $":{n}", Process.Start(psi)!);
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    public bool Exited => _program.HasExited;

    /// <summary>Waits until the condition holds, checking every 200 ms; false after the time-out.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (_program.HasExited) return false;
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return condition();
    }

    public void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(10_000)) p.Kill();
    }

    /// <summary>Moves there, rests, then a press with a short hold: a click as a person gives it.</summary>
    // The program reads the button once per frame, so a press must outlast a frame; a loaded machine's frames can
    // outlast the default hold, hence the longer holds of retries.
    public void Click(float x, float y, int holdMilliseconds = 250)
    {
        Xdo("mousemove", ((int)x).ToString(), ((int)y).ToString());
        Thread.Sleep(300);
        Xdo("mousedown", "1");
        Thread.Sleep(holdMilliseconds);
        Xdo("mouseup", "1");
        Thread.Sleep(150);
    }

    public void Drag(float fromX, float fromY, float toX, float toY, int steps = 8)
    {
        Xdo("mousemove", ((int)fromX).ToString(), ((int)fromY).ToString());
        Thread.Sleep(300);
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            Xdo("mousemove", ((int)(fromX + (toX - fromX) * t)).ToString(), ((int)(fromY + (toY - fromY) * t)).ToString());
            Thread.Sleep(60);
        }
        Thread.Sleep(150);
        Xdo("mouseup", "1");
        Thread.Sleep(150);
    }

    public void Key(string key)
    {
        Xdo("keydown", key);
        Thread.Sleep(120);
        Xdo("keyup", key);
    }

    /// <summary>The whole display as it looks now, saved to <paramref name="path"/>.</summary>
    public SKBitmap Shot(string path)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", _display, "-window", "root", path }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
            if (!p.WaitForExit(20_000)) p.Kill();
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException("No screenshot at " + path);
    }

    /// <summary>
    /// The display as it looks now, as a raw X window dump (quick: a burst of these catches a state that lasts a
    /// moment); <see cref="Convert"/> turns it into a picture afterwards.
    /// </summary>
    public void Dump(string path)
    {
        var psi = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", _display, "-root", "-silent", "-out", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(20_000)) p.Kill();
    }

    /// <summary>A dump made by <see cref="Dump"/> as a bitmap (also saved as <paramref name="png"/>).</summary>
    public static SKBitmap Convert(string dump, string png)
    {
        var psi = new ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "xwd:" + dump, "png:" + png }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
            if (!p.WaitForExit(60_000)) p.Kill();
        return SKBitmap.Decode(png) ?? throw new InvalidOperationException("No picture from " + dump);
    }

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        foreach (var p in new[] { _program, _xvfb })
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
    }
}
