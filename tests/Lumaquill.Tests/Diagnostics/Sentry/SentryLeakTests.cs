using System.Text.Json.Nodes;
using Lumaquill.Diagnostics;
using Lumaquill.SentryIngest;
using Lumaquill.Testing;
using Sentry;

namespace Lumaquill.Tests.Diagnostics;

/// <summary>
/// One in-process run of the diagnostics stack with consent on, fed with the kinds of secrets the application
/// handles; every envelope that reaches the ingest is searched for them.
/// </summary>
[Collection(SentryClientCollection.Name)]
public sealed class SentryLeakTests
{
    private const string AccessToken = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiJsZWFrLXRlc3QifQ.c2lnbmF0dXJlLWxlYWs";
    private const string RefreshSecret = "rT0kenLeak9921";
    private const string Email = "jane.leak@example.com";
    private const string PhotoPath = "/storage/emulated/0/DCIM/Camera";
    private const string PhotoName = "kitchen_wall_mural.png";
    private const string StencilId = "3f2b9c1e-8d4a-4e6f-9b7c-2a1d0e5f6c7b";
    private const string RawUserId = "quest-user-5518801234";
    private const string ActivationCode = "K7Q2ZP";
    private const string JsonRefreshSecret = "jsonRefreshLeak5531";
    private const string UnsignedToken = "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ1bnNpZ25lZC1sZWFrIn0.";
    private const string Nonce = "nonceLeak88412";
    private const string NumericUserId = "7733118855";
    private const string RootPath = "/root/.config/lumaquill-leak";
    private const string HomePath = "~/Pictures/leak-folder";

    [Fact]
    public void Nothing_sensitive_from_breadcrumbs_exceptions_events_or_the_user_reaches_the_service()
    {
        using var ingest = SentryIngestServer.Start();
        using var run = SentryRun.Start(ingest.Dsn, consent: "true");
        var installId = run.Host.Runtime.Preferences.GetString(LumaquillDiagnosticsInstallId.InstallIdPlayerPrefsKey);

        LumaquillDiagnostics.SetUserContext(RawUserId);
        LumaquillDiagnostics.AddBreadcrumb("auth", $"refresh sent refresh_token={RefreshSecret} Authorization: Bearer {AccessToken}", LumaquillDiagnosticBreadcrumbLevel.Info,
            new Dictionary<string, string>
            {
                ["email"] = Email,
                ["path"] = $"{PhotoPath}/{PhotoName}",
                ["stencil_id"] = StencilId,
                ["url"] = $"https://api.example/ValidateLoginCode?loginCode={ActivationCode}",
            });
        LumaquillDiagnostics.AddBreadcrumb("library", $"opened {PhotoName} for {Email}", LumaquillDiagnosticBreadcrumbLevel.Warning);
        LumaquillDiagnostics.AddBreadcrumb("auth", $$"""reply {"refreshToken":"{{JsonRefreshSecret}}","userId":{{NumericUserId}}} token {{UnsignedToken}} nonce={{Nonce}}""",
            LumaquillDiagnosticBreadcrumbLevel.Info, new Dictionary<string, string> { ["file"] = $"{RootPath}/notes.txt", ["folder"] = HomePath });
        DiagnosticsTestSupport.RunOnWorker(() =>
        {
            LumaquillDiagnostics.AddBreadcrumb("worker", $"cache write {PhotoPath}/{PhotoName} user_id={RawUserId}", LumaquillDiagnosticBreadcrumbLevel.Info);
            LumaquillDiagnostics.CaptureHandledException(Thrown($"worker decode failed code={ActivationCode} {PhotoPath}/{PhotoName}"), "decode");
        });
        // Anything that reaches the client without the front still passes the client's hooks.
        SentrySdk.AddBreadcrumb($"direct token={RefreshSecret} {Email}", "direct");

        var handled = Thrown($"could not open {PhotoPath}/{PhotoName} for {Email} with Bearer {AccessToken}");
        handled.Data["stencil_id"] = StencilId;
        handled.Data["auth"] = $"refresh_token={RefreshSecret}";
        LumaquillDiagnostics.CaptureHandledException(handled, $"load {PhotoName}", new Dictionary<string, string> { ["owner_id"] = StencilId, ["account"] = $"account_id={RawUserId}" });
        LumaquillDiagnostics.CaptureDiagnosticEvent($"image_import_failed {PhotoName}", new Dictionary<string, string>
        {
            ["source"] = $"file://{PhotoPath}/{PhotoName}",
            ["previous_breadcrumbs"] = $"auth | token={RefreshSecret} | {Email} | {StencilId}",
        });
        run.Host.StepFrames(2); // the worker's exception is sent from the main thread

        var events = ingest.ExpectEvents(3);
        SentryRun.Flush();

        string[] secrets = [AccessToken, RefreshSecret, Email, PhotoPath, PhotoName, StencilId, RawUserId, installId, ActivationCode, run.Host.DataPath,
            JsonRefreshSecret, UnsignedToken.TrimEnd('.'), Nonce, NumericUserId, RootPath, HomePath];
        foreach (var envelope in ingest.Envelopes)
        {
            var texts = new List<string> { envelope.Text };
            foreach (var item in envelope.Items) texts.AddRange(SentryIngestAssertions.AllStrings(item.Json));
            foreach (var secret in secrets)
                Assert.DoesNotContain(texts, t => t.Contains(secret, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain("\"abs_path\"", envelope.Text);
        }

        // The search means something only if the content it searched arrived, redacted.
        var all = string.Join("\n", ingest.Envelopes.SelectMany(e => e.Items).SelectMany(i => SentryIngestAssertions.AllStrings(i.Json)));
        Assert.Contains("refresh_token=[redacted]", all);
        Assert.Contains("[redacted-email]", all);
        Assert.Contains("[redacted-path]", all);
        Assert.Contains("[redacted-image]", all);
        Assert.Contains("direct token=[redacted]", all);
        Assert.Contains("\"refreshToken\":\"[redacted]\"", all);
        Assert.Contains("nonce=[redacted]", all);
        Assert.Contains(events, e => e.Extra("hint") == "decode");
        Assert.Contains(events, e => (string?)e["user"]?["id"] == "sha256:" + DiagnosticsSanitizer.HashIdentifier(RawUserId));
    }

    [Fact]
    public void Events_captured_while_the_ingest_is_down_wait_in_the_cache_and_arrive_on_the_next_start()
    {
        // The ingest keeps its port from the start, so no other process can take it while it is unreachable.
        using var ingest = SentryIngestServer.Start();
        ingest.Mode = SentryIngestMode.Unreachable;
        var dsn = ingest.Dsn;
        var dataPath = TempFolder.NewPath();
        try
        {
            using (var offline = SentryRun.Start(dsn, consent: "true", dataPath))
            {
                offline.Host.Runtime.Preferences.Save();
                LumaquillDiagnostics.CaptureDiagnosticEvent("captured_offline");
                SentryRun.Flush();
                offline.Quit();
            }
            var cache = Path.Combine(dataPath, "sentry-cache");
            Assert.Contains(Directory.EnumerateFiles(cache, "*.envelope", SearchOption.AllDirectories), f => File.ReadAllText(f).Contains("captured_offline", StringComparison.Ordinal));

            Assert.Empty(ingest.Envelopes);

            ingest.Mode = SentryIngestMode.Accept;
            using var next = SentryRun.Start(dsn, consent: "true", dataPath);

            var e = ingest.ExpectEvents(1).SingleEventWithMessage("captured_offline");
            Assert.Equal("captured_offline", e.Tag("diagnostics.kind"));
            Assert.True(ingest.WaitUntil(_ => !Directory.EnumerateFiles(cache, "*.envelope", SearchOption.AllDirectories).Any(), SentryRun.DeliveryTimeout));
        }
        finally
        {
            TempFolder.Delete(dataPath);
        }
    }

    private static InvalidOperationException Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }
}
