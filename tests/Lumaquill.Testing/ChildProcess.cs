using System.Diagnostics;
using System.Reflection;

namespace Lumaquill.Testing;

/// <summary>Child processes of a test: a test assembly run again as a start-up hook, with a job named by one variable.</summary>
public static class ChildProcess
{
    /// <summary>
    /// The start of <c>dotnet exec</c> of <paramref name="assembly"/> with itself as the start-up hook, so the hook's
    /// code runs before the (empty) entry point; <paramref name="variable"/> carries the job. Standard output is
    /// redirected.
    /// </summary>
    public static ProcessStartInfo StartupHook(Assembly assembly, string variable, string value)
    {
        // The test host runs under the dotnet muxer; the child uses the same one.
        string? host = Environment.ProcessPath;
        string dotnet = host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly.Location);
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly.Location;
        info.Environment[variable] = value;
        Quiet(info);
        return info;
    }

    /// <summary>
    /// No debugger or diagnostics pipes for a .NET child: each process makes a pair in /tmp, and a killed one never
    /// removes them (crash tests kill hundreds).
    /// </summary>
    public static ProcessStartInfo Quiet(ProcessStartInfo info)
    {
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        return info;
    }
}
