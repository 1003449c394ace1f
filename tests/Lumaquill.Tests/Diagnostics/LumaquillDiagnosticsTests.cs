/*
 * Drives the static LumaquillDiagnostics front from start-up to quit and checks what arrives at
 * its sink. Each test creates a TestHost first; most then install diagnostics, call the front, and
 * compare the sink's calls with the stored preferences, the breadcrumb log and the session file.
 * Worker-thread reports are queued until a frame runs, so tests call Step to let them through. The
 * last test swaps the recording sink for one that throws.
 */
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Diagnostics;

public class LumaquillDiagnosticsTests
{
    /// <summary>
    /// The value is shaped like a GUID, which the sanitizer replaces with [redacted-id] when
    /// consent lets the data through.
    /// </summary>
    private static readonly Dictionary<string, string> SomeData = new() { ["stencil_id"] = "0f8fad5b-d9cb-469f-a165-70867728950e" };

    /// <summary>
    /// The word true counts as consent in upper or lower case. Other text such as "yes", and a
    /// missing value, count as off.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("yes", false)]
    [InlineData("false", false)]
    [InlineData(null, false)]
    public void Stored_consent_text_decides_and_reaches_the_sink_at_initialisation(string? stored, bool expected)
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics(stored);

        Assert.Equal(expected, LumaquillDiagnostics.IsCrashDiagnosticsEnabled);
        // The sink records arguments in parameter order, so index 0 is the context and index 1 the
        // enabled flag.
        var init = Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.Initialize)));
        Assert.Equal(expected, init[1]);
    }

    [Fact]
    public void Without_consent_nothing_but_initialisation_reaches_the_sink()
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics();

        LumaquillDiagnostics.AddBreadcrumb("input", "position_adjust_end", LumaquillDiagnosticBreadcrumbLevel.Info, SomeData);
        LumaquillDiagnostics.AddBreadcrumb("plain");
        LumaquillDiagnostics.CaptureHandledException(new InvalidOperationException("main"), "hint", SomeData);
        LumaquillDiagnostics.CaptureDiagnosticEvent("event", SomeData);
        LumaquillDiagnostics.SetUserContext("user-1");
        // A worker call takes the queued route instead of going straight to the sink, so consent
        // has to hold there as well.
        DiagnosticsTestSupport.RunOnWorker(() => LumaquillDiagnostics.CaptureHandledException(new InvalidOperationException("worker")));
        CrashBreadcrumbLogger.RecordBreadcrumb("logged on the device only");
        // The frame gives a queued report its chance to be sent; without it the worker case would
        // pass even if the report were still waiting.
        host.Step();

        // Comparing the whole call list, not one method's calls, also catches a call that no line
        // above expects.
        Assert.Equal(new[] { nameof(ILumaquillDiagnosticsSink.Initialize) }, sink.Calls.Select(c => c.Call));
        // The on-device log is written whatever the consent.
        Assert.Equal(new[] { "logged on the device only" }, host.BreadcrumbMessages());
    }

    [Fact]
    public void With_consent_calls_reach_the_sink_sanitized()
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics("true");

        LumaquillDiagnostics.AddBreadcrumb("input", "opened /sdcard/x.png", LumaquillDiagnosticBreadcrumbLevel.Warning, SomeData);
        LumaquillDiagnostics.CaptureHandledException(new InvalidOperationException("x"), "token=abc123", null);
        // A null exception is ignored: the Single on CaptureHandledException below would fail if
        // it produced a second report.
        LumaquillDiagnostics.CaptureHandledException(null);
        LumaquillDiagnostics.CaptureDiagnosticEvent("mail bob@example.com", null);
        LumaquillDiagnostics.SetUserContext("user-1");

        var crumb = Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)));
        // The slice stops before the data dictionary, whose sanitized value is checked on its own
        // in the next line.
        Assert.Equal(new object?[] { "input", "opened [redacted-path]", LumaquillDiagnosticBreadcrumbLevel.Warning }, crumb[..3]);
        Assert.Equal("[redacted-id]", ((IReadOnlyDictionary<string, string>)crumb[3]!)["stencil_id"]);
        Assert.Equal("token=[redacted]", Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.CaptureHandledException)))[1]);
        Assert.Equal("mail [redacted-email]", Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.CaptureDiagnosticEvent)))[0]);
        // The raw identifier goes to the sink, which sends only its hash.
        Assert.Equal("user-1", Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.SetUserContext)))[0]);
    }

    [Fact]
    public void Opting_in_clears_the_breadcrumb_log_first_and_changes_raise_the_event_once()
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics();
        var seen = new List<bool>();
        // This subscriber is added first on purpose. A plain multicast invoke would stop at its
        // exception and seen.Add would not run, so the test shows that subscribers are isolated
        // from each other.
        LumaquillDiagnostics.CrashDiagnosticsEnabledChanged += _ => throw new InvalidOperationException("bad subscriber");
        LumaquillDiagnostics.CrashDiagnosticsEnabledChanged += seen.Add;
        CrashBreadcrumbLogger.RecordBreadcrumb("before consent");
        // The line has to be on disk before the opt-in, or the later check that the file is gone
        // would prove nothing.
        CrashBreadcrumbLogger.Flush();
        Assert.True(File.Exists(host.BreadcrumbLogPath()));

        // This one call stores the choice, deletes the log, enables the sink, sends a breadcrumb,
        // updates the session phase and raises the event; the asserts below take these one by one.
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(true);

        Assert.False(File.Exists(host.BreadcrumbLogPath()));
        Assert.Equal("true", host.Runtime.Preferences.GetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey));
        Assert.Equal(new[] { true }, seen);
        Assert.Equal(new object?[] { true }, sink.Of(nameof(ILumaquillDiagnosticsSink.SetEnabled)).Last());
        Assert.Contains(sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)), a => (string)a[1]! == "crash diagnostics enabled");
        Assert.Equal("diagnostics_enabled", host.ReadSession().Phase);

        // The same value again is stored and re-applied, but clears nothing and raises nothing.
        CrashBreadcrumbLogger.RecordBreadcrumb("after consent");
        // The counter is read just before the repeated call, so the later comparison shows that an
        // unchanged value is still saved.
        int saves = host.Runtime.Preferences.SaveCount;
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(true);
        Assert.Equal(new[] { "after consent" }, host.BreadcrumbMessages());
        Assert.Equal(new[] { true }, seen);
        Assert.True(host.Runtime.Preferences.SaveCount > saves);
        // One true comes from the change and one from the repeat, which shows the repeat is passed
        // on to the sink.
        Assert.Equal(2, sink.Of(nameof(ILumaquillDiagnosticsSink.SetEnabled)).Count(a => (bool)a[0]!));

        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(false);
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(new object?[] { false }, sink.Of(nameof(ILumaquillDiagnosticsSink.SetEnabled)).Last());
        // Opting out differs from opting in here: its breadcrumb must not leave the device,
        // because consent has just been withdrawn.
        Assert.DoesNotContain(sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)), a => (string)a[1]! == "crash diagnostics disabled");
        Assert.False(LumaquillDiagnostics.IsCrashDiagnosticsEnabled);
    }

    [Fact]
    public void Worker_thread_exceptions_wait_for_the_next_frame_and_at_most_sixteen_are_kept()
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics("true");
        host.Step();

        DiagnosticsTestSupport.RunOnWorker(() =>
        {
            // Seventeen reports, numbered 0 to 16, are one more than the queue holds. The
            // dictionary's default comparer is case-sensitive, so "Key" and "key" start out as two
            // entries.
            for (int i = 0; i < 17; i++)
                LumaquillDiagnostics.CaptureHandledException(new InvalidOperationException("worker " + i), "hint " + i,
                    new Dictionary<string, string> { ["Key"] = "a", ["key"] = "b" });
        });
        // Although consent is on, the worker's calls alone deliver nothing; the sink is called
        // from the frame.
        Assert.Empty(sink.Of(nameof(ILumaquillDiagnosticsSink.CaptureHandledException)));

        host.Step();

        var captured = sink.Of(nameof(ILumaquillDiagnosticsSink.CaptureHandledException)).ToList();
        // Reports come out in the order they went in, and a full queue refuses the newest: "worker
        // 0" to "worker 15" arrive and "worker 16" is dropped.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => "worker " + i), captured.Select(c => ((Exception)c[0]!).Message));
        Assert.Equal("hint 15", captured[15][1]);
        // Keys that differ only in case collapse in the queued copy, the later one winning.
        Assert.Equal("b", Assert.Single((IReadOnlyDictionary<string, string>)captured[0][2]!).Value);
        Assert.Equal(0, LumaquillDiagnostics.PendingBackgroundHandledExceptionCount);

        // Drained entries free their slots; a report is sent only if consent is on when the frame sends it.
        DiagnosticsTestSupport.RunOnWorker(() => LumaquillDiagnostics.CaptureHandledException(new InvalidOperationException("late")));
        // The late report was queued while consent was on, so this switch falls between queueing
        // and sending.
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(false);
        host.Step();
        // The count stays at 16; sending the late report would have made it 17.
        Assert.Equal(16, sink.Of(nameof(ILumaquillDiagnosticsSink.CaptureHandledException)).Count());
    }

    [Fact]
    public void A_worker_thread_call_before_start_up_waits_for_the_engine_main_thread()
    {
        // Diagnostics are not installed here, so the worker's calls are the first to touch the
        // front.
        using var host = new TestHost();

        DiagnosticsTestSupport.RunOnWorker(() =>
        {
            LumaquillDiagnostics.CaptureHandledException(new InvalidOperationException("early"));
            LumaquillDiagnostics.AddBreadcrumb("early");
        });

        // A worker call must not initialise the front itself. The exception waits in the queue,
        // while the breadcrumb does not add to the pending count, and no session file is written.
        Assert.False(LumaquillDiagnostics.IsInitialized);
        Assert.Equal(1, LumaquillDiagnostics.PendingBackgroundHandledExceptionCount);
        Assert.False(File.Exists(host.SessionPath()));
    }

    [Fact]
    public void Initialisation_builds_the_context_creates_the_install_id_and_a_hidden_lifecycle_object()
    {
        using var host = new TestHost();
        // The mixed-case environment and the version code delegate are chosen to show up changed
        // in the context: "Production" comes out in lower case, and "42" ends up in both the
        // release and the distribution.
        var sink = host.StartDiagnostics(setup: new LumaquillDiagnosticsSetup { Dsn = "https://k@ingest.example/1", ApiEnvironment = "Production", ReadVersionCode = () => "42" });

        var context = (LumaquillDiagnosticsContext)Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.Initialize)))[0]!;
        var id = host.Runtime.Preferences.GetString(LumaquillDiagnosticsInstallId.InstallIdPlayerPrefsKey);
        // The stored form is 32 lowercase hex digits without dashes.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, context.InstallId);
        // Asking again returns the stored identifier; a new one on each call would make one
        // install look like many.
        Assert.Equal(id, LumaquillDiagnosticsInstallId.GetOrCreate());
        Assert.True(context.HasDsn());
        Assert.Equal("lumaquill@1.0.0+42", context.Release);
        Assert.Equal("42", context.Distribution);
        Assert.Equal(("production", "production"), (context.Environment, context.ApiEnvironment));
        Assert.Equal(Path.Combine(host.DataPath, "sentry-cache"), context.CacheDirectoryPath);
        Assert.Equal(host.SessionPath(), context.SessionStatePath);
        Assert.Equal(host.BreadcrumbLogPath(), context.BreadcrumbLogPath);

        // The object is looked up in the persistent scene, which is why it can outlive the scene
        // load further down.
        var lifecycle = Assert.Single(host.Runtime.PersistentScene.GetRootGameObjects(), g => g.Name == "LumaquillDiagnosticsLifecycle");
        Assert.Equal(HideFlags.HideAndDontSave, lifecycle.HideFlags);
        Assert.NotNull(lifecycle.GetComponent<LumaquillDiagnosticsLifecycle>());

        // A second scene load keeps the one lifecycle object and initialises nothing again.
        host.LoadScene(name: "Second");
        Assert.Single(host.Runtime.PersistentScene.GetRootGameObjects(), g => g.Name == "LumaquillDiagnosticsLifecycle");
        Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.Initialize)));
    }

    [Fact]
    public void Lifecycle_writes_a_heartbeat_every_60_seconds_and_records_pause_focus_and_quit()
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics("true");
        Assert.Equal("started", host.ReadSession().Phase);

        // The steps straddle the 60-second limit: at 59 seconds the phase is unchanged, at 61 the
        // first heartbeat is written, and at 121 a second one has replaced its time.
        host.StepSeconds(59);
        Assert.Equal("started", host.ReadSession().Phase);
        host.StepSeconds(2);
        var beat = host.ReadSession();
        Assert.Equal("heartbeat", beat.Phase);
        // Both times are brought to UTC before subtracting, because DateTime.Parse may convert a
        // text with a zone to local time.
        Assert.True(DateTime.Parse(beat.LastHeartbeatUtc).ToUniversalTime() - DateTime.Parse(beat.StartedUtc).ToUniversalTime() >= TimeSpan.FromSeconds(60));
        host.StepSeconds(60);
        Assert.NotEqual(beat.LastHeartbeatUtc, host.ReadSession().LastHeartbeatUtc);

        // The session file holds only the newest phase, so it is read after each notice and the
        // phases are collected here to check their order.
        var phases = new List<string>();
        host.Runtime.NotifyPause(true);
        phases.Add(host.ReadSession().Phase);
        host.Runtime.NotifyPause(false);
        phases.Add(host.ReadSession().Phase);
        host.Runtime.NotifyFocus(false);
        phases.Add(host.ReadSession().Phase);
        host.Runtime.NotifyFocus(true);
        phases.Add(host.ReadSession().Phase);
        host.Runtime.NotifyLowMemory();
        phases.Add(host.ReadSession().Phase);
        Assert.Equal(new[] { "paused", "resumed", "unfocused", "focused", "low_memory" }, phases);
        // Filtering on the category lets the other lifecycle breadcrumbs exist without breaking
        // the Single.
        var lowMemory = Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)), a => (string)a[0]! == "memory");
        Assert.Equal(new object?[] { "memory", "low memory warning", LumaquillDiagnosticBreadcrumbLevel.Warning }, lowMemory[..3]);
        Assert.StartsWith("alloc=", ((IReadOnlyDictionary<string, string>)lowMemory[3]!)["memory"]);

        host.Runtime.NotifyQuit();
        var last = host.ReadSession();
        Assert.True(last.CleanShutdown);
        Assert.Equal("clean_shutdown", last.Phase);
        // Close has to be the last call, so nothing is handed to the sink after it has shut down.
        Assert.Equal(nameof(ILumaquillDiagnosticsSink.Close), sink.Calls[^1].Call);
        // Session writes must leave no temporary file behind in the data folder.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(host.SessionPath())!, "*.tmp"));
    }

    [Fact]
    public void Run_time_exception_notices_become_handled_reports()
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics("true");

        // The handlers are called directly, since a real unhandled exception would end the test
        // process. The flag given here travels along as the text "True".
        LumaquillDiagnostics.HandleUnhandledException(null, new UnhandledExceptionEventArgs(new InvalidOperationException("fatal"), true));
        // The runtime passes the thrown object as plain object, so it may not be an Exception.
        // With nothing to capture as one, it becomes a diagnostic event instead.
        LumaquillDiagnostics.HandleUnhandledException(null, new UnhandledExceptionEventArgs("not an exception", false));
        var unobserved = new UnobservedTaskExceptionEventArgs(new AggregateException(new InvalidOperationException("lost")));
        LumaquillDiagnostics.HandleUnobservedTaskException(null, unobserved);

        var captures = sink.Of(nameof(ILumaquillDiagnosticsSink.CaptureHandledException)).ToList();
        Assert.Equal(new[] { "appdomain_unhandled_exception", "unobserved_task_exception" }, captures.Select(c => (string)c[1]!));
        Assert.Equal("True", ((IReadOnlyDictionary<string, string>)captures[0][2]!)["is_terminating"]);
        var evt = Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.CaptureDiagnosticEvent)));
        Assert.Equal("appdomain_unhandled_non_exception", evt[0]);
        Assert.Equal("False", ((IReadOnlyDictionary<string, string>)evt[1]!)["is_terminating"]);
        // The handler marks the exception as observed, which keeps the runtime from escalating it.
        Assert.True(unobserved.Observed);
    }

    [Fact]
    public void A_failing_sink_never_reaches_the_caller()
    {
        using var host = new TestHost();
        // Consent must be on, otherwise the front would stop the calls before they reached the
        // throwing sink. StartDiagnostics is not used because it installs its own recording sink.
        host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, "true");
        LumaquillDiagnosticsStartup.Install(host.Runtime, new LumaquillDiagnosticsSetup { CreateSink = () => new ThrowingSink() });
        host.LoadScene();

        // These calls need no assert of their own: an exception that got past the front would fail
        // the test here.
        LumaquillDiagnostics.AddBreadcrumb("x");
        LumaquillDiagnostics.CaptureHandledException(new InvalidOperationException());
        LumaquillDiagnostics.CaptureDiagnosticEvent("e");
        LumaquillDiagnostics.SetUserContext("u");
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(false);
        host.Runtime.NotifyQuit();

        // Even though Close throws during quit, the session is still marked clean, so the next
        // start would not take this run for a crash.
        Assert.True(host.ReadSession().CleanShutdown);
    }

    /// <summary>
    /// Stands in for a broken sink. Initialize is the one method that succeeds, so start-up
    /// completes and the failures come from the calls made afterwards.
    /// </summary>
    private sealed class ThrowingSink : ILumaquillDiagnosticsSink
    {
        public bool IsEnabled => true;
        public void Initialize(LumaquillDiagnosticsContext context, bool enabled) { }
        public void SetEnabled(bool enabled) => throw new InvalidOperationException();
        public void AddBreadcrumb(string category, string message, LumaquillDiagnosticBreadcrumbLevel level, IReadOnlyDictionary<string, string>? data) => throw new InvalidOperationException();
        public void CaptureHandledException(Exception exception, string hint, IReadOnlyDictionary<string, string>? data) => throw new InvalidOperationException();
        public void CaptureDiagnosticEvent(string name, IReadOnlyDictionary<string, string>? data) => throw new InvalidOperationException();
        public void SetUserContext(string? rawUserIdentifier) => throw new InvalidOperationException();
        public void Close() => throw new InvalidOperationException();
    }
}
