using System.Text;
using BenchmarkDotNet.Attributes;
using Lumaquill.Diagnostics;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>Every breadcrumb, log line and event passes through the sanitizer; these keep its cost visible.</summary>
[MemoryDiagnoser]
public class DiagnosticsBenchmarks
{
    private static readonly Dictionary<string, string> Data = new()
    {
        ["camera"] = "on",
        ["stencil"] = "present",
        ["image"] = "1024x768",
        ["url"] = "https://cdn.example.com/images/holiday.png?sig=abc",
    };

    private string _log1K = string.Empty;
    private string _log10K = string.Empty;
    private TestHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _log1K = BuildLog(1024);
        _log10K = BuildLog(10 * 1024);
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        _host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, "true");
        LumaquillDiagnosticsStartup.Install(_host.Runtime);
        _host.LoadScene();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public string SanitizeMessage_1KB() => DiagnosticsSanitizer.SanitizeMessage(_log1K);

    [Benchmark]
    public string SanitizeMessage_10KB() => DiagnosticsSanitizer.SanitizeMessage(_log10K);

    [Benchmark]
    public void AddBreadcrumb_consent_on() =>
        LumaquillDiagnostics.AddBreadcrumb("network.image", "image request failed for https://cdn.example.com/a.png?sig=1", LumaquillDiagnosticBreadcrumbLevel.Warning, Data);

    // A realistic mix: plain lines with the odd address, path, identifier and token.
    private static string BuildLog(int length)
    {
        string[] lines =
        [
            "[ImageNetwork] attempt_failed purpose=Preview status=503 elapsed=120ms",
            "GET https://cdn.example.com/stencils/0f8fad5b-d9cb-469f-a165-70867728950e_lowres.png?sig=abcdef&se=2026",
            "StencilCache: wrote /storage/emulated/0/Android/data/com.lumaquill.app/files/HighQuality/x.dat",
            "TokenCache: refreshed, access_token=eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxMjM0In0.abcdefghijk",
            "SceneController: stencil 7c9e6679-7425-40de-944b-e07fc1f90ae7 selected, page SHAPE",
            "position_adjust_end",
        ];
        var sb = new StringBuilder(length + 200);
        for (int i = 0; sb.Length < length; i++) sb.Append(lines[i % lines.Length]).Append('\n');
        return sb.ToString(0, length);
    }
}
