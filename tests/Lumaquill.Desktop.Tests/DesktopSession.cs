using System.Diagnostics;
using System.Text;
using SkiaSharp;

namespace Lumaquill.Desktop.Tests;

/// <summary>What a test needs to drive the real window as a user does: an X server of its own, xdotool and a screen grabber.</summary>
internal static class InteractiveEnvironment
{
    public static string? Xvfb { get; } = Tool("Xvfb");

    public static string? XdoTool { get; } = Tool("xdotool");

    public static string? Import { get; } = Tool("import");

    /// <summary>Why the window cannot be driven here, or null (CI always drives it, so a missing tool fails there).</summary>
    public static string? SkipReason =>
        (Xvfb is not null && XdoTool is not null && Import is not null) || DisplayEnvironment.IsCi
            ? null
            : "Driving the window needs Xvfb, xdotool and ImageMagick's import on PATH (install xvfb, xdotool, imagemagick).";

    private static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that drives the window, skipped with the reason where the tools are missing.</summary>
public sealed class InteractiveFactAttribute : FactAttribute
{
    public InteractiveFactAttribute()
    {
        if (InteractiveEnvironment.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that drive the window, skipped with the reason where the tools are missing.</summary>
public sealed class InteractiveTheoryAttribute : TheoryAttribute
{
    public InteractiveTheoryAttribute()
    {
        if (InteractiveEnvironment.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// The program running in an X server of its own, driven with xdotool and photographed with import. Everything it
/// starts it stops by process id; every wait has its own time-out and waits for a state, never for a frame count.
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    public const int Width = 1280;
    public const int Height = 800;

    private readonly Process _xvfb;
    private readonly Process _program;
    private readonly StringBuilder _log = new();
    private readonly string _shots;
    private int _shotNumber;

    private DesktopSession(Process xvfb, string display, Process program, string shots)
    {
        _xvfb = xvfb;
        Display = display;
        _program = program;
        _shots = shots;
    }

    public string Display { get; }

    /// <summary>The program's output so far.</summary>
    public string Log
    {
        get
        {
            lock (_log) return _log.ToString();
        }
    }

    public bool HasExited => _program.HasExited;

    public int ExitCode => _program.ExitCode;

    /// <summary>Starts an X server and the program in it, and waits until its window shows.</summary>
    public static DesktopSession Start(string shotsFolder, params string[] args)
    {
        Assert.True(InteractiveEnvironment.SkipReason is null && InteractiveEnvironment.Xvfb is not null,
            "CI must have Xvfb, xdotool and import (.ci/run installs them).");
        var (xvfb, display) = StartXServer();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumaquill.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var program = Process.Start(psi)!;
        Directory.CreateDirectory(shotsFolder);
        var session = new DesktopSession(xvfb, display, program, shotsFolder);
        program.OutputDataReceived += (_, e) => session.Append(e.Data);
        program.ErrorDataReceived += (_, e) => session.Append(e.Data);
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            session.WaitFor(() => session.Tool("search", "--onlyvisible", "--name", "Lumaquill").Output.Trim().Length > 0,
                TimeSpan.FromSeconds(90), "the window to show");
            // Keys go where the pointer is: there is no window manager to give focus.
            session.Tool("mousemove", (Width / 2).ToString(), (Height / 2).ToString());
            // Shown is not drawn: the first frames come once the room is built.
            session.WaitFor(() =>
            {
                using var shot = session.Shot("first-frame");
                return Frames.Colours(shot) > 20;
            }, TimeSpan.FromSeconds(90), "the first drawn frame");
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_log) _log.AppendLine(line);
    }

    private static (Process, string) StartXServer()
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = 200 + Random.Shared.Next(3000);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(InteractiveEnvironment.Xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Without -noreset the server resets whenever its last client leaves, and a client connecting then is refused.
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return (p, $":{n}");
            Kill(p);
        }
        throw new InvalidOperationException("no X server could be started");
    }

    /// <summary>Runs the program to its end with <paramref name="display"/> as DISPLAY (null: none at all).</summary>
    public static (int Code, string Log) RunToEnd(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumaquill.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            Kill(p);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs a tool against this display (xdotool by default) and waits for it.</summary>
    public (int Code, string Output) Tool(params string[] args) => Run(InteractiveEnvironment.XdoTool!, args);

    private (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            Kill(p);
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // Input the way people give it: press, a short hold, release.

    public void KeyTap(string key, int holdMs = 100)
    {
        Tool("keydown", key);
        Thread.Sleep(holdMs);
        Tool("keyup", key);
    }

    /// <summary>Taps a key <paramref name="count"/> times as fast as typing: one xdotool call, <paramref name="delayMs"/> between taps.</summary>
    public void FastTaps(string key, int count, int delayMs) =>
        Tool(["key", "--delay", delayMs.ToString(), .. Enumerable.Repeat(key, count)]);

    public void MoveTo(int x, int y) => Tool("mousemove", x.ToString(), y.ToString());

    /// <summary>Press, hold, release of a mouse button (1 left, 3 right) where the pointer is.</summary>
    public void Click(int button = 1, int holdMs = 100)
    {
        Tool("mousedown", button.ToString());
        Thread.Sleep(holdMs);
        Tool("mouseup", button.ToString());
    }

    /// <summary>Holds a button and moves by (<paramref name="dx"/>, <paramref name="dy"/>) in <paramref name="steps"/> steps.</summary>
    public void Drag(int button, int dx, int dy, int steps, int stepMs = 15)
    {
        Tool("mousedown", button.ToString());
        Thread.Sleep(100);
        for (int i = 0; i < steps; i++)
        {
            Tool("mousemove_relative", "--", (dx / steps).ToString(), (dy / steps).ToString());
            Thread.Sleep(stepMs);
        }
        Thread.Sleep(100);
        Tool("mouseup", button.ToString());
    }

    /// <summary>Photographs the screen and keeps the PNG in the test's folder.</summary>
    public SKBitmap Shot(string name)
    {
        var path = Path.Combine(_shots, $"{++_shotNumber:00}-{name}.png");
        var (code, output) = Run(InteractiveEnvironment.Import!, "-window", "root", path);
        Assert.True(code == 0 && File.Exists(path), $"import failed: {output}");
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException($"{path} does not decode");
    }

    /// <summary>
    /// Waits until <paramref name="shots"/> shots 0.7 s apart agree, so whatever input was given has played out; the
    /// last of them is returned.
    /// </summary>
    public SKBitmap Settled(string name, int shots = 3, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        var first = Shot(name);
        int agreeing = 1;
        while (true)
        {
            Thread.Sleep(700);
            var now = Shot(name);
            agreeing = Frames.Difference(first, now) < 0.005 ? agreeing + 1 : 1;
            if (agreeing == 1)
            {
                first.Dispose();
                first = now;
            }
            else if (agreeing >= shots || DateTime.UtcNow > until)
            {
                first.Dispose();
                return now;
            }
            else
            {
                now.Dispose();
            }
            if (DateTime.UtcNow > until) return first;
        }
    }

    /// <summary>Waits until the screen differs from <paramref name="reference"/> in <paramref name="region"/>, then until it settles.</summary>
    public SKBitmap ChangedFrom(SKBitmap reference, SKRectI region, string name, int shots = 3)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            using (var now = Shot(name))
                if (Frames.Difference(reference, now, region) > 0.2) break;
            if (DateTime.UtcNow > until) throw new TimeoutException($"the screen did not change ({name})\n{Log}");
            Thread.Sleep(200);
        }
        return Settled(name, shots);
    }

    /// <summary>Waits for a state, failing with <paramref name="what"/> after the time-out.</summary>
    public void WaitFor(Func<bool> condition, TimeSpan timeout, string what)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (_program.HasExited) throw new Xunit.Sdk.XunitException($"the program ended ({_program.ExitCode}) while waiting for {what}\n{Log}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"timed out waiting for {what}\n{Log}");
            Thread.Sleep(200);
        }
    }

    public bool WaitForExit(TimeSpan timeout) => _program.WaitForExit(timeout);

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill(_program);
        _program.Dispose();
        Kill(_xvfb);
        _xvfb.Dispose();
    }
}

/// <summary>Coarse picture comparisons: both shots scaled down, then cells counted that differ past a threshold.</summary>
internal static class Frames
{
    public const int CellsX = 64;
    public const int CellsY = 40;

    /// <summary>The share of cells (in <paramref name="region"/>, default everywhere) that differ by more than <paramref name="threshold"/> per channel.</summary>
    public static double Difference(SKBitmap a, SKBitmap b, SKRectI? region = null, int threshold = 24)
    {
        using var sa = Small(a);
        using var sb = Small(b);
        var r = region ?? new SKRectI(0, 0, a.Width, a.Height);
        int x0 = r.Left * CellsX / a.Width, x1 = Math.Max(x0 + 1, r.Right * CellsX / a.Width);
        int y0 = r.Top * CellsY / a.Height, y1 = Math.Max(y0 + 1, r.Bottom * CellsY / a.Height);
        int differ = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = sa.GetPixel(x, y);
                var q = sb.GetPixel(x, y);
                total++;
                if (Math.Abs(p.Red - q.Red) > threshold || Math.Abs(p.Green - q.Green) > threshold || Math.Abs(p.Blue - q.Blue) > threshold) differ++;
            }
        return total == 0 ? 0 : (double)differ / total;
    }

    /// <summary>How many distinct colours the scaled-down shot has (a window not drawn yet has one or two).</summary>
    public static int Colours(SKBitmap shot)
    {
        using var small = Small(shot);
        var seen = new HashSet<uint>();
        for (int y = 0; y < CellsY; y++)
            for (int x = 0; x < CellsX; x++)
                seen.Add((uint)small.GetPixel(x, y));
        return seen.Count;
    }

    private static SKBitmap Small(SKBitmap source)
    {
        var small = new SKBitmap(CellsX, CellsY);
        source.ScalePixels(small, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return small;
    }
}
