using System.Text.Json;
using Lumaquill.Diagnostics;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Diagnostics;

public class CrashDiagnosticsSessionMarkerTests
{
    private const string PreviousHeartbeat = "2025-12-31T10:00:00.0000000Z";
    private const string PreviousSessionId = "5f0c7a3b9d2e4f6a8b1c3d5e7f9a0b2c";

    private sealed class Run : IDisposable
    {
        public Run(DateTime? bootUtc = null)
        {
            Host = new TestHost();
            Folder = Path.Combine(Host.DataPath, "marker");
            Directory.CreateDirectory(Folder);
            Marker = new CrashDiagnosticsSessionMarker(SessionPath, LogPath, () => "alloc=1.0MB,system=16000MB",
                (name, data) => Events.Add((name, data)), () => bootUtc);
        }

        public TestHost Host { get; }
        public string Folder { get; }
        public string SessionPath => Path.Combine(Folder, "diagnostics_session.json");
        public string LogPath => Path.Combine(Folder, "crash_breadcrumbs.log");
        public CrashDiagnosticsSessionMarker Marker { get; }
        public List<(string Name, IReadOnlyDictionary<string, string> Data)> Events { get; } = new();

        public void WritePrevious(string phase, string memory, bool clean = false, string? tail = null)
        {
            File.WriteAllText(SessionPath, JsonSerializer.Serialize(new
            {
                sessionId = PreviousSessionId,
                startedUtc = "2025-12-31T09:30:00.0000000Z",
                lastHeartbeatUtc = PreviousHeartbeat,
                cleanShutdown = clean,
                phase,
                memorySummary = memory,
            }));
            if (tail is not null) File.WriteAllText(LogPath, tail);
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, string, string?, int?, string, string> Outcomes => new()
    {
        // phase, memory summary, breadcrumb tail, boot time in minutes after the last heartbeat, outcome, pressure
        { "low_memory", "alloc=300.0MB", null, null, "probable_low_memory_os_kill", "severe" },
        { "heartbeat", "alloc=5200.0MB,reserved=400.0MB", null, null, "probable_low_memory_os_kill", "severe" },
        { "heartbeat", "alloc=300.0MB,reserved=5000MB", null, null, "probable_low_memory_os_kill", "severe" },
        { "heartbeat", "memory_percent=70%", null, null, "probable_low_memory_os_kill", "severe" },
        { "heartbeat", "systemPercent = 69.9", null, null, "probable_native_crash_or_os_kill", "none" },
        // The system figure is the device's total memory: a large one is no sign of pressure.
        { "heartbeat", "alloc=300.0MB,reserved=400.0MB,system=16000MB", null, null, "probable_native_crash_or_os_kill", "none" },
        { "focused", "alloc=300.0MB", "x | breadcrumb | memory low memory warning\n", null, "probable_low_memory_os_kill", "possible" },
        { "paused", "alloc=300.0MB", "x | Error | onLowMemory received\n", null, "probable_low_memory_os_kill", "possible" },
        { "PAUSED", "alloc=300.0MB", null, null, "previous_paused_session_without_clean_shutdown", "none" },
        { "paused", "unavailable", null, -60, "previous_paused_session_without_clean_shutdown", "none" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void An_unclean_previous_run_is_classified_and_reported(string phase, string memory, string? tail, int? bootMinutesAfter, string outcome, string pressure)
    {
        DateTime? boot = bootMinutesAfter is { } m ? DateTime.Parse(PreviousHeartbeat).ToUniversalTime().AddMinutes(m) : null;
        using var run = new Run(boot);
        run.WritePrevious(phase, memory, tail: tail);

        run.Marker.Start();

        var (name, data) = Assert.Single(run.Events);
        Assert.Equal(outcome, name);
        Assert.Equal(outcome, data["diagnostics.kind"]);
        Assert.Equal(outcome, data["diagnostics_session_outcome"]);
        Assert.Equal(pressure, data["diagnostics.memory_pressure"]);
        Assert.Equal(phase, data["diagnostics.previous_phase"]);
        Assert.Equal("false", data["diagnostics.clean_shutdown"]);
        Assert.Equal("[redacted-id]", data["previous_session_id"]);
        Assert.Equal(PreviousHeartbeat, data["previous_last_heartbeat_utc"]);
        Assert.Equal("2026-01-01T12:00:00.0000000Z", data["current_started_utc"]);
        Assert.Equal(tail is not null, data.ContainsKey("previous_breadcrumbs"));
        Assert.Equal(boot is not null, data.ContainsKey("current_boot_utc"));
    }

    [Fact]
    public void A_paused_run_ended_by_a_device_reboot_is_not_sent_but_logged_on_the_device()
    {
        using var run = new Run(DateTime.Parse(PreviousHeartbeat).ToUniversalTime().AddMinutes(5));
        run.WritePrevious("paused", "alloc=300.0MB");

        run.Marker.Start();

        Assert.Empty(run.Events);
        Assert.Contains("diagnostics session outcome previous_paused_session_after_device_reboot", run.Host.BreadcrumbMessages());
    }

    [Fact]
    public void The_breadcrumb_tail_is_the_last_4000_characters()
    {
        using var run = new Run();
        run.WritePrevious("heartbeat", "alloc=1.0MB", tail: new string('a', 100) + new string('b', 4000));

        run.Marker.Start();

        Assert.Equal(new string('b', 2000), Assert.Single(run.Events).Data["previous_breadcrumbs"]);
    }

    [Fact]
    public void Only_the_tail_of_a_huge_breadcrumb_log_is_read()
    {
        using var run = new Run();
        run.WritePrevious("heartbeat", "alloc=1.0MB");
        // 700 MB that cost no disk (a sparse file), ending in the real entries; a cut through a two-byte character is dropped.
        string tail = "x" + string.Concat(Enumerable.Repeat("é", 9000)) + "last entry";
        using (var log = new FileStream(run.LogPath, FileMode.Create))
        {
            log.SetLength(700L * 1024 * 1024);
            log.Seek(0, SeekOrigin.End);
            log.Write(System.Text.Encoding.UTF8.GetBytes(tail));
        }
        long before = GC.GetAllocatedBytesForCurrentThread();

        run.Marker.Start();

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 * 1024 * 1024, "the start-up read took more than the tail");
        string sent = Assert.Single(run.Events).Data["previous_breadcrumbs"];
        Assert.Equal(string.Concat(Enumerable.Repeat("é", 2000)), sent);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"sessionId\":\"x\",\"cleanShutdown\":true,\"phase\":\"clean_shutdown\"}")]
    [InlineData("{ not json")]
    [InlineData("")]
    public void Nothing_is_reported_without_an_unclean_previous_record_and_a_fresh_record_is_written(string? previousFile)
    {
        using var run = new Run();
        if (previousFile is not null) File.WriteAllText(run.SessionPath, previousFile);

        run.Marker.Start();

        Assert.Empty(run.Events);
        var json = File.ReadAllText(run.SessionPath);
        Assert.Matches("^\\{\"sessionId\":\"[0-9a-f]{32}\",\"startedUtc\":\"2026-01-01T12:00:00.0000000Z\",\"lastHeartbeatUtc\":\"2026-01-01T12:00:00.0000000Z\",\"cleanShutdown\":false,\"phase\":\"started\",\"memorySummary\":\"alloc=1.0MB,system=16000MB\"\\}$", json);
    }

    [Fact]
    public void Heartbeats_and_clean_shutdown_rewrite_the_record()
    {
        using var run = new Run();
        run.Marker.MarkHeartbeat("paused");
        Assert.False(File.Exists(run.SessionPath));

        run.Marker.Start();
        run.Host.Clock.Advance(TimeSpan.FromSeconds(90));
        run.Marker.MarkCleanShutdown();
        Assert.True(run.Marker.CurrentState!.CleanShutdown);
        run.Marker.MarkHeartbeat("");

        var state = JsonDocument.Parse(File.ReadAllText(run.SessionPath)).RootElement;
        Assert.False(state.GetProperty("cleanShutdown").GetBoolean());
        Assert.Equal("heartbeat", state.GetProperty("phase").GetString());
        Assert.Equal("2026-01-01T12:01:30.0000000Z", state.GetProperty("lastHeartbeatUtc").GetString());
        Assert.Equal("2026-01-01T12:00:00.0000000Z", state.GetProperty("startedUtc").GetString());
    }

    [Fact]
    public void At_start_up_the_front_reads_the_previous_runs_log_before_this_run_rewrites_it()
    {
        using var host = new TestHost();
        File.WriteAllText(host.SessionPath(), JsonSerializer.Serialize(new
        {
            sessionId = PreviousSessionId, startedUtc = PreviousHeartbeat, lastHeartbeatUtc = PreviousHeartbeat,
            cleanShutdown = false, phase = "heartbeat", memorySummary = "alloc=10.0MB",
        }));
        File.WriteAllText(host.BreadcrumbLogPath(), "2025-12-31T09:59:59.0000000Z | breadcrumb | position_adjust_end | camera=on\n");

        var sink = host.StartDiagnostics("true");
        host.Runtime.Log.Error("first error of this run");

        var evt = Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.CaptureDiagnosticEvent)));
        Assert.Equal("probable_native_crash_or_os_kill", evt[0]);
        Assert.Contains("position_adjust_end", ((IReadOnlyDictionary<string, string>)evt[1]!)["previous_breadcrumbs"]);
        Assert.Equal(new[] { "first error of this run" }, host.BreadcrumbMessages());
        Assert.Equal("started", host.ReadSession().Phase);
    }
}
