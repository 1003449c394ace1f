using System.Diagnostics;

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

    internal static string? FindOnPath(string name)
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

/// <summary>Runs the built program beside this test assembly (a project reference), under xvfb-run when there is no display.</summary>
internal static class DesktopProgram
{
    /// <summary>Runs the program with <paramref name="args"/>; the exit code and everything it printed.</summary>
    public static (int Code, string Log) Run(bool display, params string[] args)
    {
        var psi = StartInfo(args);
        if (display) UnderXvfbWithoutDisplay(psi);
        return RunToEnd(psi);
    }

    /// <summary>Starts the program, under xvfb-run when <paramref name="display"/> asks for one and there is none; its output redirected.</summary>
    public static Process Start(bool display, params string[] args)
    {
        var psi = StartInfo(args);
        if (display) UnderXvfbWithoutDisplay(psi);
        return Process.Start(psi)!;
    }

    /// <summary>Runs the program to its end with <paramref name="display"/> as DISPLAY (null: none at all).</summary>
    public static (int Code, string Log) RunOn(string? display, params string[] args)
    {
        var psi = StartInfo(args);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        return RunToEnd(psi);
    }

    /// <summary>Starts the program on <paramref name="display"/>, its output redirected for the caller to read.</summary>
    public static Process Start(string display, IEnumerable<string> args, string? program = null)
    {
        var psi = StartInfo(args, program);
        psi.Environment["DISPLAY"] = display;
        // The window stands for the headset's foreground app, whose camera and render threads the device serves before
        // anything in the background; here the other test processes are that background. Only a privileged run may
        // raise a priority, and every thread the program starts inherits it.
        if (Environment.IsPrivilegedProcess && File.Exists("/usr/bin/nice"))
        {
            string[] wrap = ["-n", "-10", psi.FileName];
            psi.FileName = "/usr/bin/nice";
            for (int i = 0; i < wrap.Length; i++) psi.ArgumentList.Insert(i, wrap[i]);
        }
        return Process.Start(psi)!;
    }

    /// <summary>Builds the program once with the validation switch, in its own configuration beside the tests' build.</summary>
    public static string BuildValidation()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Lumaquill.slnx"))) root = Path.GetDirectoryName(root)!;
        string project = Path.Combine(root, "src", "Lumaquill.Desktop", "Lumaquill.Desktop.csproj");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", "Validation", "-p:MarkerValidation=true", "-nologo", "-v", "q" }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(15)), "the validation build did not finish");
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        string dll = Path.Combine(root, "src", "Lumaquill.Desktop", "bin", "Validation", "net10.0", "Lumaquill.Desktop.dll");
        Assert.True(File.Exists(dll), dll + " is missing");
        return dll;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, string? program = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program ?? ProgramPath());
        // Tests listen to nothing: the silent audio backend stays in place.
        psi.ArgumentList.Add("--mute");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No debugger or diagnostics pipes: each run would leave its pair of them in /tmp.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        // The software renderer otherwise starts a thread per CPU for every window, and windows of tests side by
        // side then fight over all of them; a few each lets several run at once.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not { Length: > 0 }) psi.Environment["LP_NUM_THREADS"] = RendererThreads;
        return psi;
    }

    /// <summary>Render threads of one window's software renderer (LP_NUM_THREADS), unless the environment sets them.</summary>
    public const string RendererThreads = "2";

    private static void UnderXvfbWithoutDisplay(ProcessStartInfo psi)
    {
        if (DisplayEnvironment.XvfbRun is not { } xvfb || DisplayEnvironment.HasDisplay) return;
        psi.FileName = xvfb;
        string[] wrap = ["-a", "-s", "-screen 0 1280x800x24", "dotnet"];
        for (int i = 0; i < wrap.Length; i++) psi.ArgumentList.Insert(i, wrap[i]);
    }

    private static (int Code, string Log) RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Only a guard against a hung program: a run of a hundred frames ends long before, even on a machine so loaded
        // that software rendering takes seconds a frame.
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            ProcessTree.Kill(p);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string ProgramPath()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Lumaquill.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        Assert.True(File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")), "the program's runtimeconfig.json is missing beside it");
        return dll;
    }
}
