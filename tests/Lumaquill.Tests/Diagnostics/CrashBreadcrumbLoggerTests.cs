using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Diagnostics;

public class CrashBreadcrumbLoggerTests
{
    [Fact]
    public void Each_line_carries_the_time_type_message_and_current_state()
    {
        using var host = new TestHost();
        host.StartDiagnostics();

        CrashBreadcrumbLogger.RecordCameraState(true);
        CrashBreadcrumbLogger.RecordDepthGridState(true, false);
        CrashBreadcrumbLogger.RecordStencil("stencil-secret-42");
        CrashBreadcrumbLogger.RecordControlsPage("SHAPE");
        CrashBreadcrumbLogger.RecordImageInfo(1024, 768, 5 * 1_048_576L);
        CrashBreadcrumbLogger.RecordActiveStencilCount(2);
        CrashBreadcrumbLogger.RecordFullResTextureCacheStats(3, 10 * 1_048_576L + 524_288);
        CrashBreadcrumbLogger.RecordHandTrackingFrequency("HIGH");
        CrashBreadcrumbLogger.RecordBreadcrumb("position_adjust_end\nfrom /sdcard/Pictures/me.png");

        Assert.Equal(new[]
        {
            "camera on", "depth grid enabled=True,active=False", "stencil present", "controls page SHAPE", "image 1024x768",
            "active stencils 2", "hq texture cache 3", "hand tracking frequency HIGH", "position_adjust_end from [redacted-path]",
        }, host.BreadcrumbMessages());
        var fields = host.BreadcrumbLines()[^1].Split(" | ");
        Assert.Equal(new[]
        {
            "2026-01-01T12:00:00.0000000Z", "breadcrumb", "position_adjust_end from [redacted-path]", "camera=on",
            "depthGrid=enabled=True,active=False", "stencil=present", "controlsPage=SHAPE", "image=1024x768",
            "textureEstimateMB=5.0", "activeStencils=2", "hqCache=3/10.5MB", "handTrackingFrequency=HIGH",
        }, fields[..12]);
        Assert.Matches(@"^memory=alloc=\d+\.\dMB,reserved=\d+\.\dMB,monoUsed=\d+\.\dMB,monoHeap=\d+\.\dMB,tex=(\d+\.\d|unknown)MB,system=\d+MB$", fields[12]);
        Assert.Equal(13, fields.Length);
        Assert.DoesNotContain("stencil-secret-42", File.ReadAllText(host.BreadcrumbLogPath()));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(host.BreadcrumbLogPath())!, "*.tmp"));
    }

    [Fact]
    public void The_log_keeps_the_latest_80_lines_and_clearing_starts_it_afresh()
    {
        using var host = new TestHost();
        host.StartDiagnostics();

        for (int i = 1; i <= 81; i++) CrashBreadcrumbLogger.RecordBreadcrumb("entry " + i);

        var messages = host.BreadcrumbMessages();
        Assert.Equal(80, messages.Length);
        Assert.Equal("entry 2", messages[0]);
        Assert.Equal("entry 81", messages[^1]);

        CrashBreadcrumbLogger.ClearPersistedBreadcrumbs();
        Assert.False(File.Exists(host.BreadcrumbLogPath()));
        CrashBreadcrumbLogger.RecordBreadcrumb("fresh");
        Assert.Equal(new[] { "fresh" }, host.BreadcrumbMessages());
    }

    [Fact]
    public void Unchanged_depth_grid_state_is_not_recorded_again()
    {
        using var host = new TestHost();
        host.StartDiagnostics();

        CrashBreadcrumbLogger.RecordDepthGridState(true, true);
        CrashBreadcrumbLogger.RecordDepthGridState(true, true);
        CrashBreadcrumbLogger.RecordDepthGridState(false, true);

        Assert.Equal(new[] { "depth grid enabled=True,active=True", "depth grid enabled=False,active=True" }, host.BreadcrumbMessages());
    }

    [Theory]
    // Preview-sized images are throttled to one entry per 15 s; larger ones are always recorded.
    [InlineData(300, 200, 240_000L, 0.0, 1)]
    [InlineData(300, 200, 240_000L, 14.5, 1)]
    [InlineData(300, 200, 240_000L, 15.0, 2)]
    [InlineData(512, 512, 1_048_576L, 0.0, 2)]
    [InlineData(100, 100, 4_194_304L, 0.0, 2)]
    public void Image_entries_are_throttled_for_previews(int width, int height, long bytes, double secondsBetween, int expectedEntries)
    {
        using var host = new TestHost();
        host.StartDiagnostics();

        CrashBreadcrumbLogger.RecordImageInfo(width, height, bytes);
        if (secondsBetween > 0) host.Clock.Advance(TimeSpan.FromSeconds(secondsBetween));
        CrashBreadcrumbLogger.RecordImageInfo(width, height, bytes);

        Assert.Equal(expectedEntries, host.BreadcrumbMessages().Count(m => m.StartsWith("image ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    public void Engine_error_lines_are_logged_and_forwarded_as_error_breadcrumbs(LogType type, bool recorded)
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics("true");

        host.Runtime.Log.Write(type, "failed reading /storage/emulated/0/a.png", "at Foo()\nat Bar()");

        var lines = host.BreadcrumbLines();
        var forwarded = sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)).Where(a => ((string)a[0]!).StartsWith("crash_logger.", StringComparison.Ordinal)).ToList();
        if (!recorded)
        {
            Assert.Empty(lines);
            Assert.Empty(forwarded);
            return;
        }
        var fields = Assert.Single(lines).Split(" | ");
        Assert.Equal(new[] { type.ToString(), "failed reading [redacted-path]" }, fields[1..3]);
        Assert.Equal("stack=at Foo() at Bar()", fields[^1]);
        var crumb = Assert.Single(forwarded);
        Assert.Equal(new object?[] { "crash_logger." + type, "failed reading [redacted-path]", LumaquillDiagnosticBreadcrumbLevel.Error }, crumb[..3]);
        var data = (IReadOnlyDictionary<string, string>)crumb[3]!;
        Assert.Equal(new[] { "camera", "depth_grid", "stencil", "controls_page", "image", "texture_estimate_mb", "active_stencils", "hq_cache", "hand_tracking_frequency", "memory", "stack" }, data.Keys);
        Assert.Equal("at Foo() at Bar()", data["stack"]);
    }

    [Fact]
    public void Breadcrumbs_are_forwarded_at_info_level_under_the_crash_logger_category()
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics("true");

        CrashBreadcrumbLogger.RecordStencil(null);

        var crumb = Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)));
        Assert.Equal(new object?[] { "crash_logger.breadcrumb", "stencil none", LumaquillDiagnosticBreadcrumbLevel.Info }, crumb[..3]);
        Assert.False(((IReadOnlyDictionary<string, string>)crumb[3]!).ContainsKey("stack"));
    }

    [Fact]
    public void Errors_logged_while_an_entry_is_written_or_forwarded_do_not_re_enter_the_log()
    {
        using var host = new TestHost();
        var sink = host.StartDiagnostics("true");
        sink.OnAddBreadcrumb = () => EngineLog.Error("sink complained");

        CrashBreadcrumbLogger.RecordBreadcrumb("one");

        Assert.Equal(new[] { "one" }, host.BreadcrumbMessages());
        Assert.Single(sink.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)));
        Assert.True(host.Logged(LogType.Error, "sink complained"));
    }

    [Fact]
    public void Breadcrumbs_recorded_before_an_unhandled_exception_are_in_the_file_when_its_handler_returns()
    {
        using var host = new TestHost();
        host.StartDiagnostics();

        for (int i = 1; i <= 20; i++) CrashBreadcrumbLogger.RecordBreadcrumb("entry " + i);
        LumaquillDiagnostics.HandleUnhandledException(null, new UnhandledExceptionEventArgs(new InvalidOperationException("fatal"), true));

        // Read as the next run would, with nothing waiting for the writer.
        var lines = File.ReadAllLines(host.BreadcrumbLogPath());
        Assert.Contains(lines, l => l.Contains(" | entry 20 | ", StringComparison.Ordinal));
    }
}
