using System.Text;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

/// <summary>
/// The kinds of secrets the application handles, logged from several threads, recorded as support events and left in
/// the breadcrumb log: no captured line, session-log line, bundle or telemetry property may carry one.
/// </summary>
public sealed class SupportLeakTests : IDisposable
{
    private const string AccessToken = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJsZWFrLXRlc3QifQ.c2lnbmF0dXJlLWxlYWs";
    private const string RefreshSecret = "rT0kenLeak9921";
    private const string Email = "jane.leak@example.com";
    private const string PhotoPath = "/storage/emulated/0/DCIM/Camera";
    private const string HomePath = "/home/tracer/secret-notes";
    private const string PhotoName = "kitchen_wall_mural.png";
    private const string StencilId = "3f2b9c1e-8d4a-4e6f-9b7c-2a1d0e5f6c7b";
    private const string RawUserId = "quest-user-5518801234";
    private const string ActivationCode = "K7Q2ZP";

    private static readonly string[] Corpus = [AccessToken, RefreshSecret, Email, PhotoPath, HomePath, PhotoName, StencilId, RawUserId, ActivationCode];

    private static readonly string[] Lines =
    [
        $"Authorization: Bearer {AccessToken}",
        $"refresh failed refresh_token={RefreshSecret} for {Email}",
        $"could not open {PhotoPath}/{PhotoName}",
        $"cache at {HomePath}/x.json stencil {StencilId}",
        $"signed in user_id={RawUserId}",
        $"GET https://api.example/ValidateLoginCode?loginCode={ActivationCode}",
        $"code={ActivationCode} token={RefreshSecret}",
    ];

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void No_secret_reaches_the_capture_the_session_log_the_bundle_or_a_telemetry_property()
    {
        SupportRuntimePaths.EnsureCreated();
        using var capture = new SupportRuntimeLogCapture(30, 5000, 2_097_152, null, 512);
        capture.Start();
        var sessionLog = new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, SupportSessionLog.FileName), 120);
        var telemetry = new QuestSupportTelemetry(new SupportSessionLogTelemetrySink(sessionLog));
        string breadcrumbs = Path.Combine(_host.DataPath, "crash_breadcrumbs.log");
        File.WriteAllLines(breadcrumbs, Lines);
        var builder = new SupportDiagnosticsBundleBuilder(SupportRuntimePaths.BundleRoot, sessionLog,
            () => new LumaquillDiagnosticsContext { BreadcrumbLogPath = breadcrumbs }, capture, 3_145_728);

        var runtime = _host.Runtime;
        Parallel.For(0, 6, new ParallelOptions { MaxDegreeOfParallelism = 6 }, t =>
        {
            foreach (string line in Lines)
            {
                runtime.Log.Write(LogType.Error, $"[t{t}] {line}", $"at Load({line})\n  at Run()");
                runtime.Log.Write(LogType.Log, $"[t{t}] {line}", line);
            }
        });
        foreach (string line in Lines)
        {
            telemetry.Track("support.upload.failed " + line, new Dictionary<string, string> { ["code"] = line, ["owner_id"] = StencilId });
            QuestSupportCoordinator.LogDiagnosticsUploadFailure("file upload", StencilId, new SupportApiError { Code = line, Message = line, TraceId = line }, new IOException(line));
        }
        var context = Lines.Select((l, i) => (l, i)).ToDictionary(p => "k" + p.i, p => p.l);
        var bundle = _host.Await(builder.BuildAsync(new SupportDiagnosticsBundleRequest { appContext = context, deviceContext = context }));

        var outputs = new List<(string Where, string Text)>();
        outputs.AddRange(capture.Snapshot().Select(e => ("capture", SupportJson.Serialize(e))));
        outputs.AddRange(sessionLog.Snapshot().Select(l => ("session log", l)));
        outputs.Add(("session log file", File.ReadAllText(sessionLog.Path)));
        outputs.Add(("bundle", File.ReadAllText(bundle.path!, Encoding.UTF8)));

        Assert.True(capture.Snapshot().Count >= Lines.Length * 6);
        Assert.Contains("[t5]", outputs[^1].Text);
        foreach (var (where, text) in outputs)
            foreach (string secret in Corpus)
                Assert.False(text.Contains(secret, StringComparison.OrdinalIgnoreCase), $"{where} carries {secret}: {text}");
    }
}
