using System.Diagnostics;

namespace Lumaquill.Engine.Core;

/// <summary>Opens a web address outside the application.</summary>
public interface IUrlLauncher
{
    void Open(string url);
}

/// <summary>
/// The desktop's browser: "xdg-open" started with the address as its only argument, never through a shell, so the
/// address cannot become a command.
/// </summary>
public sealed class XdgUrlLauncher : IUrlLauncher
{
    public void Open(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning("Could not open " + url + ": " + ex.Message);
        }
    }
}

/// <summary>The application's way to the system browser; tests put a fake launcher in its place.</summary>
public static class SystemBrowser
{
    private sealed class Holder
    {
        public IUrlLauncher Launcher = new XdgUrlLauncher();
    }

    public static IUrlLauncher Launcher
    {
        get => EngineRuntime.Current.GetService(static _ => new Holder()).Launcher;
        set => EngineRuntime.Current.GetService(static _ => new Holder()).Launcher = value ?? new XdgUrlLauncher();
    }

    /// <summary>Opens an http or https address; anything else is refused with a warning.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            EngineLog.Warning("Refused to open a non-web address: " + url);
            return false;
        }
        Launcher.Open(uri.AbsoluteUri);
        return true;
    }
}
