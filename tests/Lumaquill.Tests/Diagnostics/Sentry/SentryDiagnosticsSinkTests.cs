/*
 * Runs the diagnostics front, the real Sentry client and a local ingest server together, and
 * checks the JSON that is sent. Each test opens a SentryRun, which starts a host with the given
 * address and consent, calls the front or the sink, and then reads the received events from the
 * ingest. The client is process-wide state, so the class belongs to a collection whose tests do
 * not run in parallel. SentryClientGate.Starts keeps counting across tests and is therefore
 * compared with a value read beforehand.
 */
using System.Text.Json.Nodes;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.SentryIngest;
using Lumaquill.Testing;
using Sentry;

namespace Lumaquill.Tests.Diagnostics;

/// <summary>The sink end to end: the front, the real client and the loopback ingest.</summary>
[Collection(SentryClientCollection.Name)]
public sealed class SentryDiagnosticsSinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own server
    /// and sees only its own events.
    /// </summary>
    private readonly SentryIngestServer _ingest = SentryIngestServer.Start();

    public void Dispose() => _ingest.Dispose();

    [Fact]
    public void Consent_on_without_an_address_starts_nothing_and_captures_are_no_ops()
    {
        int startsBefore = SentryClientGate.Starts;
        using var run = SentryRun.Start(dsn: "", consent: "true");

        LumaquillDiagnostics.CaptureHandledException(new InvalidOperationException("boom"), "hint");
        LumaquillDiagnostics.CaptureDiagnosticEvent("some_event");
        LumaquillDiagnostics.AddBreadcrumb("app", "crumb", LumaquillDiagnosticBreadcrumbLevel.Info);

        Assert.False(run.Sink.IsEnabled);
        Assert.False(SentrySdk.IsEnabled);
        Assert.Equal(startsBefore, SentryClientGate.Starts);
        // The missing cache folder shows that the client was not even prepared, not merely that it
        // stayed silent.
        Assert.False(Directory.Exists(Path.Combine(run.Host.DataPath, "sentry-cache")));
    }

    [Fact]
    public void Stored_consent_starts_the_client_once_at_start_up_and_the_sink_adopts_it_with_its_tags()
    {
        int startsBefore = SentryClientGate.Starts;
        using var run = SentryRun.Start(_ingest.Dsn, consent: "true");

        // The client was already running when the sink was initialised, so the sink takes it over
        // and adds its tags instead of starting another.
        Assert.True(run.Sink.AdoptedRunningClient);
        Assert.True(run.Sink.IsEnabled);
        Assert.Equal(startsBefore + 1, SentryClientGate.Starts);

        // Re-applying the stored value must not start a second client.
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(true);
        Assert.Equal(startsBefore + 1, SentryClientGate.Starts);

        // Tags are visible only on an event, so one is sent just to read them back.
        LumaquillDiagnostics.CaptureDiagnosticEvent("tag_check");
        var e = _ingest.ExpectEvents(1).SingleEventWithMessage("tag_check");
        var installId = run.Host.Runtime.Preferences.GetString(LumaquillDiagnosticsInstallId.InstallIdPlayerPrefsKey);
        Assert.Equal(DiagnosticsSanitizer.HashIdentifier(installId), e.Tag("lumaquill.install_id"));
        // The tag is the 64-digit hash and not the stored identifier, which has 32 digits.
        Assert.Matches("^[0-9a-f]{64}$", e.Tag("lumaquill.install_id"));
        Assert.Equal("production", e.Tag("lumaquill.api_environment"));
        Assert.Equal("1.0.0", e.Tag("app.version"));
        Assert.Equal((string?)e["release"], e.Tag("app.release"));
        Assert.StartsWith("lumaquill@1.0.0", e.Tag("app.release"));
        Assert.Equal("Desktop simulator", e.Tag("device.model"));
        Assert.False(string.IsNullOrEmpty(e.Tag("engine.version")));
        Assert.Equal("production", (string?)e["environment"]);
        Assert.Equal("tag_check", e.Tag("diagnostics.kind"));
        Assert.Equal("warning", (string?)e["level"]);
    }

    [Fact]
    public void Opting_out_closes_the_client_and_opting_in_again_restarts_it_with_the_same_tags()
    {
        // Without stored consent no client runs at start-up, so the opt-in below makes the sink
        // start one itself and AdoptedRunningClient stays false.
        using var run = SentryRun.Start(_ingest.Dsn, consent: null);
        Assert.False(SentrySdk.IsEnabled);
        int startsBefore = SentryClientGate.Starts;

        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(true);
        Assert.True(run.Sink.IsEnabled);
        Assert.False(run.Sink.AdoptedRunningClient);
        LumaquillDiagnostics.CaptureDiagnosticEvent("first_run");
        var first = _ingest.ExpectEvents(1).SingleEventWithMessage("first_run");

        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(false);
        Assert.False(SentrySdk.IsEnabled);
        Assert.False(run.Sink.IsEnabled);
        // Raised while the client is closed; it must be dropped, not kept for the restart.
        LumaquillDiagnostics.CaptureDiagnosticEvent("while_off");

        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(true);
        // The counter was read after start-up, so the two opt-ins account for exactly two starts.
        Assert.Equal(startsBefore + 2, SentryClientGate.Starts);
        LumaquillDiagnostics.CaptureDiagnosticEvent("second_run");
        // ExpectEvents counts everything received since the server started: "first_run" and
        // "second_run" make two.
        var events = _ingest.ExpectEvents(2);
        var second = events.SingleEventWithMessage("second_run");

        Assert.DoesNotContain(events, e => SentryIngestAssertions.MessageOf(e) == "while_off");
        // A restarted client begins with a new scope, so the sink has to set its tags again;
        // comparing with the first event shows that none is lost.
        foreach (var tag in new[] { "lumaquill.install_id", "lumaquill.api_environment", "app.version", "app.release", "device.model", "device.os", "engine.version" })
            Assert.Equal(first.Tag(tag), second.Tag(tag));
        // The opt-in breadcrumb goes out; the opt-out one never does.
        Assert.Contains("crash diagnostics enabled", second.Breadcrumbs().ToJsonString());
        Assert.DoesNotContain("crash diagnostics disabled", second.Breadcrumbs().ToJsonString());
    }

    [Fact]
    public void The_signed_in_user_is_sent_only_as_its_hash_and_sign_out_or_a_raw_user_sends_none()
    {
        using var run = SentryRun.Start(_ingest.Dsn, consent: "true");

        // The spaces are trimmed before hashing, so the expected value below is the hash of
        // "account-77" alone.
        LumaquillDiagnostics.SetUserContext("  account-77  ");
        LumaquillDiagnostics.CaptureDiagnosticEvent("signed_in");
        var signedIn = _ingest.ExpectEvents(1).SingleEventWithMessage("signed_in");
        Assert.Equal("sha256:" + DiagnosticsSanitizer.HashIdentifier("account-77"), (string?)signedIn["user"]?["id"]);
        // The user object holds the id and nothing else, such as an e-mail or network address.
        Assert.Single(signedIn["user"]!.AsObject());

        LumaquillDiagnostics.SetUserContext(null);
        LumaquillDiagnostics.CaptureDiagnosticEvent("signed_out");
        // Anything that sets a user without the hash prefix (the SDK's own install identifier included) is dropped.
        SentrySdk.ConfigureScope(s => s.User = new SentryUser { Id = "account-77", Email = "jane@example.com", IpAddress = "10.1.2.3" });
        LumaquillDiagnostics.CaptureDiagnosticEvent("raw_user");
        // The total is three: "signed_in" from before, plus "signed_out" and "raw_user".
        var events = _ingest.ExpectEvents(3);

        foreach (var name in new[] { "signed_out", "raw_user" })
        {
            var e = events.SingleEventWithMessage(name);
            // A missing user and an empty user object both count as no user.
            Assert.True(e["user"] is null || e["user"]!.AsObject().Count == 0, $"{name} carried a user: {e["user"]?.ToJsonString()}");
        }
        // Searching the full envelope text also finds the raw identifier outside the user field,
        // for example in a tag or breadcrumb.
        Assert.DoesNotContain("account-77", string.Concat(_ingest.Envelopes.Select(x => x.Text)));
    }

    [Fact]
    public void A_handled_exception_carries_its_kind_tag_hint_and_sanitized_data()
    {
        using var run = SentryRun.Start(_ingest.Dsn, consent: "true");

        // The exception comes from Thrown so that it carries a stack trace for the frame checks
        // below.
        LumaquillDiagnostics.CaptureHandledException(Thrown(), "image_load", new Dictionary<string, string>
        {
            ["stencil_id"] = "7c9e6679-7425-40de-944b-e07fc1f90ae7",
            ["purpose"] = "Preview",
        });

        var e = Assert.Single(_ingest.ExpectEvents(1));
        Assert.Equal("handled_exception", e.Tag("diagnostics.kind"));
        Assert.Equal("image_load", e.Extra("hint"));
        Assert.Equal("[redacted-id]", e.Extra("stencil_id"));
        Assert.Equal("Preview", e.Extra("purpose"));
        var exception = e["exception"]!["values"]![0]!;
        Assert.Equal("System.InvalidOperationException", (string?)exception["type"]);
        var frames = exception["stacktrace"]!["frames"]!.AsArray();
        Assert.NotEmpty(frames);
        // File paths and source lines must not be sent with the frames. The indexer gives null for
        // a missing property, so leaving it out passes.
        Assert.All(frames, f => Assert.Null(f!["abs_path"]));
        Assert.All(frames, f => Assert.Null(f!["context_line"]));
        Assert.DoesNotContain("\"abs_path\"", string.Concat(_ingest.Envelopes.Select(x => x.Text)));
    }

    /// <summary>
    /// Outcome names are recognised whatever their case, but the fingerprint keeps the name as
    /// given. The last case is an ordinary event and gets no fingerprint.
    /// </summary>
    [Theory]
    [InlineData("probable_native_crash_or_os_kill", true)]
    [InlineData("PROBABLE_LOW_MEMORY_OS_KILL", true)]
    [InlineData("previous_paused_session_after_device_reboot", true)]
    [InlineData("appdomain_unhandled_non_exception", false)]
    public void Previous_session_outcomes_group_by_their_fingerprint_and_promote_the_session_tags(string name, bool isOutcome)
    {
        using var run = SentryRun.Start(_ingest.Dsn, consent: "true");

        // Straight to the sink: the front would already have cut every value to 512 characters.
        run.Sink.CaptureDiagnosticEvent(name, new Dictionary<string, string>
        {
            ["diagnostics.previous_phase"] = "heartbeat",
            ["diagnostics.memory_pressure"] = "high",
            ["diagnostics.clean_shutdown"] = "False",
            ["previous_breadcrumbs"] = new string('b', 1500),
        });

        var e = _ingest.ExpectEvents(1).SingleEventWithMessage(name);
        Assert.Equal(name, e.Tag("diagnostics.kind"));
        var fingerprint = e["fingerprint"]?.AsArray().Select(n => (string?)n).ToArray();
        if (isOutcome) Assert.Equal(["diagnostics-session-outcome", name], fingerprint);
        else Assert.Null(fingerprint);
        // The session values become tags for every name in the theory, not just for the outcomes.
        Assert.Equal("heartbeat", e.Tag("diagnostics.previous_phase"));
        Assert.Equal("high", e.Tag("diagnostics.memory_pressure"));
        Assert.Equal("False", e.Tag("diagnostics.clean_shutdown"));
        // The breadcrumb history keeps its long limit (other values stop at 512 characters).
        Assert.Equal(1500, e.Extra("previous_breadcrumbs")!.Length);
    }

    [Fact]
    public void An_unclean_previous_run_is_reported_at_start_up_through_the_adopted_client()
    {
        // Both runs use this folder, so the second one finds the session file that the first left
        // unfinished.
        var dataPath = TempFolder.NewPath();
        try
        {
            using (var crashed = SentryRun.Start(_ingest.Dsn, consent: "true", dataPath))
            {
                crashed.Host.Runtime.Preferences.Save();
                // No quit: the process "dies" here.
            }
            // Drops whatever the first run sent, so the events below belong to the second start.
            _ingest.Clear();
            using var next = SentryRun.Start(_ingest.Dsn, consent: "true", dataPath);

            // Only session outcomes carry a fingerprint here, so the filter picks the report about
            // the previous run.
            var e = Assert.Single(_ingest.ExpectEvents(1), x => x["fingerprint"] is not null);
            Assert.Equal("diagnostics-session-outcome", (string?)e["fingerprint"]![0]);
            // Which outcome is chosen is left open; the test only requires the fingerprint and the
            // kind tag to name the same one.
            Assert.Equal((string?)e["fingerprint"]![1], e.Tag("diagnostics.kind"));
            Assert.False(string.IsNullOrEmpty(e.Tag("diagnostics.previous_phase")));
        }
        finally
        {
            // The second run is declared inside the try block, so it is disposed before its folder
            // is deleted.
            TempFolder.Delete(dataPath);
        }
    }

    /// <summary>
    /// A value outside the enum, here 99, is sent as "info" instead of failing.
    /// </summary>
    [Theory]
    [InlineData(LumaquillDiagnosticBreadcrumbLevel.Debug, "debug")]
    [InlineData(LumaquillDiagnosticBreadcrumbLevel.Info, "info")]
    [InlineData(LumaquillDiagnosticBreadcrumbLevel.Warning, "warning")]
    [InlineData(LumaquillDiagnosticBreadcrumbLevel.Error, "error")]
    [InlineData(LumaquillDiagnosticBreadcrumbLevel.Fatal, "fatal")]
    [InlineData((LumaquillDiagnosticBreadcrumbLevel)99, "info")]
    public void Breadcrumbs_reach_the_service_with_their_mapped_level_and_sanitized_fields(LumaquillDiagnosticBreadcrumbLevel level, string wire)
    {
        using var run = SentryRun.Start(_ingest.Dsn, consent: "true");

        // The sanitizer cuts the address at its query: host and path stay readable, while the
        // signature after the question mark is replaced.
        LumaquillDiagnostics.AddBreadcrumb("network.image", "image request failed", level, new Dictionary<string, string> { ["url"] = "https://cdn.example/stencils/a?sig=secret" });
        // Breadcrumbs travel with the next event and not by themselves, so one has to follow.
        LumaquillDiagnostics.CaptureDiagnosticEvent("after_crumb");

        // Start-up may leave breadcrumbs of its own, so this one is picked by its message.
        var crumb = _ingest.ExpectEvents(1).SingleEventWithMessage("after_crumb").Breadcrumbs()
            .Single(b => (string?)b!["message"] == "image request failed")!;
        Assert.Equal("network.image", (string?)crumb["category"]);
        Assert.Equal("https://cdn.example/stencils/a?[redacted-query]", (string?)crumb["data"]!["url"]);
        // Info is the wire default and may be left out of the JSON.
        Assert.Equal(wire, (string?)crumb["level"] ?? "info");
    }

    /// <summary>
    /// Throws and catches the exception because .NET fills in the stack trace on throw; one that is
    /// merely constructed has none.
    /// </summary>
    private static InvalidOperationException Thrown()
    {
        try
        {
            throw new InvalidOperationException("stencil load failed");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }
}
