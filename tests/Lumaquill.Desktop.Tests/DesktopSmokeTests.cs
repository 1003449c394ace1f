using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>Where the program can be run with a display: an X server already there, or one from xvfb-run.</summary>
internal static class DisplayEnvironment
{
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the window tests cannot run here, or null when they can (CI always runs them, so a gap fails there).</summary>
    public static string? SkipReason =>
        XvfbRun is not null || HasDisplay || IsCi ? null : "No DISPLAY and no xvfb-run on PATH (install xvfb, or run .ci/run).";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that skips itself, with the reason, where no display can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayEnvironment.SkipReason is { } reason) Skip = reason;
    }
}

public sealed class DesktopSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-desktop-").FullName;

    [DisplayFact]
    public void ProgramDrawsTheRoomAndTheHomePanelAndQuitsCleanly()
    {
        Assert.True(DisplayEnvironment.XvfbRun is not null || DisplayEnvironment.HasDisplay,
            "CI must have xvfb-run (.ci/run installs the xvfb package).");
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");

        var (code, log) = RunProgram("--data", data, "--frames", "30", "--screenshot", shot);
        output.WriteLine(log);

        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((1280, 800), (bitmap.Width, bitmap.Height));

        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 30, $"only {colours.Count} distinct colours: the frame looks blank");

        // The game menu floats straight ahead of the start pose (with the no-internet dialog over it once the probe
        // has failed), so its colours fill the middle of the view.
        var backgrounds = new[] { Scene.SceneConfiguration.MenuColour, Scene.SceneConfiguration.ModalColour }
            .Select(p => ((int)MathF.Round(p.R * 255), (int)MathF.Round(p.G * 255), (int)MathF.Round(p.B * 255))).ToArray();
        int near = 0, total = 0;
        for (int y = 400 - 60; y <= 400 + 20; y += 2)
            for (int x = 640 - 150; x <= 640 + 150; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                total++;
                if (backgrounds.Any(b => Math.Abs(c.Red - b.Item1) <= 8 && Math.Abs(c.Green - b.Item2) <= 8 && Math.Abs(c.Blue - b.Item3) <= 8)) near++;
            }
        Assert.True(near > total / 3, $"{near} of {total} pixels near the centre have the panel's colour");
    }

    [Fact]
    public void HelpPrintsTheOptionsWithoutOpeningAWindow()
    {
        var (code, log) = RunProgram(display: false, "--help");

        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", log);
    }

    [Fact]
    public void AWrongOptionIsRefusedWithTheUsage()
    {
        var (code, log) = RunProgram(display: false, "--frames", "many");

        Assert.Equal(2, code);
        Assert.Contains("--frames needs a positive whole number", log);
        Assert.Contains("Usage:", log);
    }

    private (int Code, string Log) RunProgram(params string[] args) => RunProgram(display: true, args);

    private static (int Code, string Log) RunProgram(bool display, params string[] args)
    {
        var dll = ProgramPath();
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display && DisplayEnvironment.XvfbRun is { } xvfb && !DisplayEnvironment.HasDisplay)
        {
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet", dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The built program beside this test assembly (it is a project reference).</summary>
    private static string ProgramPath()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Lumaquill.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        Assert.True(File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")), "the program's runtimeconfig.json is missing beside it");
        return dll;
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
