/*
 * Starts diagnostics for a test on top of a TestHost and reads back the files they leave in its
 * data folder. StartDiagnostics returns the recording sink, so a test calls the front and then
 * inspects that sink. The readers build on the path helpers, and RunOnWorker supplies a thread
 * other than the test's own.
 */
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Diagnostics;

internal static class DiagnosticsTestSupport
{
    /// <summary>Installs diagnostics with a recording sink, optionally with a stored consent text, and loads a scene.</summary>
    public static RecordingDiagnosticsSink StartDiagnostics(this TestHost host, string? consentText = null, LumaquillDiagnosticsSetup? setup = null)
    {
        // Start-up reads the stored text, so it goes in before Install and LoadScene; null leaves
        // the key unset.
        if (consentText is not null)
            host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, consentText);
        var sink = new RecordingDiagnosticsSink();
        // Only these three settings are taken from the caller's setup; its CreateSink is ignored.
        LumaquillDiagnosticsStartup.Install(host.Runtime, new LumaquillDiagnosticsSetup
        {
            CreateSink = () => sink,
            Dsn = setup?.Dsn ?? string.Empty,
            ApiEnvironment = setup?.ApiEnvironment ?? "production",
            ReadVersionCode = setup?.ReadVersionCode,
        });
        host.LoadScene();
        return sink;
    }

    public static string BreadcrumbLogPath(this TestHost host) => Path.Combine(host.DataPath, "crash_breadcrumbs.log");

    public static string SessionPath(this TestHost host) => Path.Combine(host.DataPath, "diagnostics_session.json");

    public static string[] BreadcrumbLines(this TestHost host)
    {
        // Flushing first brings queued lines into the file before it is read.
        CrashBreadcrumbLogger.Flush();
        return File.Exists(host.BreadcrumbLogPath()) ? File.ReadAllLines(host.BreadcrumbLogPath()) : [];
    }

    /// <summary>The message field of each breadcrumb log line.</summary>
    public static string[] BreadcrumbMessages(this TestHost host) =>
        host.BreadcrumbLines().Select(l => l.Split(" | ")[2]).ToArray();

    public static CrashDiagnosticsSessionMarker.SessionState ReadSession(this TestHost host) =>
        System.Text.Json.JsonSerializer.Deserialize<CrashDiagnosticsSessionMarker.SessionState>(
            File.ReadAllText(host.SessionPath()),
            new System.Text.Json.JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;

    public static void RunOnWorker(Action action)
    {
        // Join means the work is finished when the caller asserts, but an exception escaping the
        // action would not reach it.
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        thread.Join();
    }
}
