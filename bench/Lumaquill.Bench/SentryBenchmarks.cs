using BenchmarkDotNet.Attributes;
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Testing;
using Sentry;
using Sentry.Extensibility;
using Sentry.Protocol.Envelopes;

namespace Lumaquill.Bench;

/// <summary>
/// What the diagnostics front and the crash-reporting sink add to the SDK's own calls, with consent on. Envelopes
/// go to a transport that discards them, so only the in-process work is measured. Each benchmark runs in its own
/// process (BenchmarkDotNet's default), so the front's client (with its hooks) and the bare client never meet.
/// </summary>
[MemoryDiagnoser]
public class SentryBenchmarks
{
    private const string Dsn = "http://0123456789abcdef0123456789abcdef@127.0.0.1:9/1";
    private const string Message = "image request failed for https://cdn.example.com/stencils/a?sig=1";

    private static readonly Dictionary<string, string> Data = new()
    {
        ["purpose"] = "Preview",
        ["stencil"] = "present",
        ["status"] = "503",
    };

    private TestHost? _host;
    private Exception _exception = null!;

    [GlobalSetup(Targets = [nameof(Front_AddBreadcrumb), nameof(Front_CaptureHandledException)])]
    public void SetupFront()
    {
        _exception = Thrown();
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.CrashReportingDsn] = Dsn });
        _host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, "true");

        // The start-up path: the client runs with the program's options before the front, which adopts it.
        var configuration = new LumaquillSentryOptionsConfiguration();
        var options = new SentryOptions();
        configuration.Configure(options);
        PrepareForBenchmark(options);
        SentrySdk.Init(options);

        LumaquillSentryStartup.Install(_host.Runtime);
        _host.LoadScene();
    }

    [GlobalSetup(Targets = [nameof(Sdk_AddBreadcrumb), nameof(Sdk_CaptureException)])]
    public void SetupSdk()
    {
        _exception = Thrown();
        var options = new SentryOptions { Dsn = Dsn, IsGlobalModeEnabled = true, AutoSessionTracking = false, SendClientReports = false, MaxBreadcrumbs = 80 };
        PrepareForBenchmark(options);
        SentrySdk.Init(options);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SentrySdk.Close();
        _host?.Dispose();
    }

    [Benchmark]
    public void Front_AddBreadcrumb() =>
        LumaquillDiagnostics.AddBreadcrumb("network.image", Message, LumaquillDiagnosticBreadcrumbLevel.Warning, Data);

    [Benchmark]
    public void Sdk_AddBreadcrumb() =>
        SentrySdk.AddBreadcrumb(Message, "network.image", "default", Data, BreadcrumbLevel.Warning);

    [Benchmark]
    public void Front_CaptureHandledException() =>
        LumaquillDiagnostics.CaptureHandledException(_exception, "image_load", Data);

    [Benchmark]
    public void Sdk_CaptureException() =>
        SentrySdk.CaptureException(_exception, scope =>
        {
            scope.SetTag("diagnostics.kind", "handled_exception");
            scope.SetExtra("hint", "image_load");
            foreach (var (k, v) in Data) scope.SetExtra(k, v);
        });

    // The same exception is captured on every call; duplicate detection would drop all but the first.
    private static void PrepareForBenchmark(SentryOptions options)
    {
        options.CacheDirectoryPath = null;
        options.Transport = new DiscardTransport();
        options.DisableDuplicateEventDetection();
    }

    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("decode failed for /storage/emulated/0/DCIM/holiday.png");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    private sealed class DiscardTransport : ITransport
    {
        public Task SendEnvelopeAsync(Envelope envelope, CancellationToken cancellationToken = default) => Task.CompletedTask;
    }
}
