using Lumaquill.Diagnostics;
using Sentry;
using Sentry.Protocol;

namespace Lumaquill.Tests.Diagnostics;

public sealed class SentryEventSanitizerTests
{
    private const string Guid = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
    private const string Hash = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";

    public static TheoryData<string, Action<SentryEvent>, Func<SentryEvent, object?>, object?> EventFields => new()
    {
        { "hashed user keeps only its id", e => e.User = new SentryUser { Id = "sha256:" + Hash, Email = "a@b.co", Username = "jane", IpAddress = "1.2.3.4", Other = { ["k"] = "v" } },
            e => $"{e.User.Id}|{e.User.Email}|{e.User.Username}|{e.User.IpAddress}|{e.User.Other.Count}", $"sha256:{Hash}||||0" },
        { "user without the prefix is removed", e => e.User = new SentryUser { Id = "SHA256:" + Hash, Email = "a@b.co" },
            e => $"{e.User.Id}|{e.User.Email}", "|" },
        { "message text and formatted text cleaned, parameters dropped",
            e => e.Message = new SentryMessage { Message = "login failed token=abc123", Formatted = "mail jane@example.com", Params = ["x"] },
            e => $"{e.Message!.Message}|{e.Message.Formatted}|{e.Message.Params is null}", "login failed token=[redacted]|mail [redacted-email]|True" },
        { "request keeps its cleaned address only",
            e => e.Request = new SentryRequest { Url = "https://api.example/Fetch?accessToken=abc", Method = "GET", QueryString = "accessToken=abc", Cookies = "s=1", Data = "body", Headers = { ["Authorization"] = "Bearer abcdefghijk" } },
            e => $"{e.Request.Url}|{e.Request.Method}|{e.Request.QueryString}|{e.Request.Cookies}|{e.Request.Data}|{e.Request.Headers.Count}", "https://api.example/Fetch?[redacted-query]|GET||||0" },
        { "extra value cleaned for its key", e => e.SetExtra("stencil_id", Guid), e => e.Extra["stencil_id"], "[redacted-id]" },
        { "extra of another type becomes cleaned text", e => e.SetExtra("count", 42), e => e.Extra["count"], "42" },
        { "missing extra value becomes empty", e => e.SetExtra("nothing", null), e => e.Extra["nothing"], "" },
        { "ordinary extra cut at 512", e => e.SetExtra("note", new string('x', 600)), e => ((string)e.Extra["note"]!).Length, 512 },
        { "breadcrumb history cut at 2000", e => e.SetExtra("Previous_Breadcrumbs", new string('x', 2500)), e => ((string)e.Extra["Previous_Breadcrumbs"]!).Length, 2000 },
        { "install id tag passes unchanged", e => e.SetTag("lumaquill.install_id", Hash), e => e.Tags["lumaquill.install_id"], Hash },
        { "any other hash-like tag is redacted", e => e.SetTag("app.build", Hash), e => e.Tags["app.build"], "[redacted-id]" },
        { "tag with a path is redacted", e => e.SetTag("device.os", "Android /data/user/0/com.app"), e => e.Tags["device.os"], "Android [redacted-path]" },
        { "exception value and module cleaned", e => e.SentryExceptions = [new SentryException { Value = "open /storage/emulated/0/a.png failed", Module = "Lumaquill, /home/dev/x" }],
            e => $"{e.SentryExceptions!.Single().Value}|{e.SentryExceptions!.Single().Module}", "open [redacted-path] failed|Lumaquill, [redacted-path]" },
        { "stack frame loses path, context and variables", e => e.SentryExceptions = [WithFrame()],
            e => FrameSummary(e.SentryExceptions!.Single().Stacktrace!.Frames.Single()), "|[redacted-image]|Lumaquill|pkg [redacted-email]||0|0|0" },
        { "thread frames are cleaned like exception frames", e => e.SentryThreads = [new SentryThread { Stacktrace = WithFrame().Stacktrace }],
            e => FrameSummary(e.SentryThreads!.Single().Stacktrace!.Frames.Single()), "|[redacted-image]|Lumaquill|pkg [redacted-email]||0|0|0" },
        { "exception data is cleaned", e => e.SentryExceptions = [new SentryException { Mechanism = new Mechanism { Data = { ["token"] = "refresh_token=abcdef" } } }],
            e => e.SentryExceptions!.Single().Mechanism!.Data["token"], "refresh_token=[redacted]" },
        { "module list keeps file names only", e => e.DebugImages = [new DebugImage { CodeFile = "/data/app/com.lumaquill/lib/Lumaquill.dll", DebugFile = @"C:\build\Lumaquill.pdb" }],
            e => $"{e.DebugImages!.Single().CodeFile}|{e.DebugImages!.Single().DebugFile}", "Lumaquill.dll|Lumaquill.pdb" },
    };

    [Theory]
    [MemberData(nameof(EventFields))]
    public void Before_send_cleans_each_field(string because, Action<SentryEvent> arrange, Func<SentryEvent, object?> read, object? expected)
    {
        var e = new SentryEvent();
        arrange(e);

        var result = SentryEventSanitizer.SanitizeEventBeforeSend(e, null);

        Assert.Same(e, result);
        Assert.True(Equals(expected, read(result)), $"{because}: got '{read(result)}'");
    }

    private static readonly SentryFieldCleaners Failing = new()
    {
        Message = v => v?.Contains("BOOM") == true ? throw new InvalidOperationException() : DiagnosticsSanitizer.SanitizeMessage(v),
        Value = v => v?.Contains("BOOM") == true ? throw new InvalidOperationException() : DiagnosticsSanitizer.SanitizeDataValue(v),
        Key = k => k?.Contains("BOOM") == true ? throw new InvalidOperationException() : DiagnosticsSanitizer.SanitizeKey(k),
        ValueForKey = (k, v) => v?.Contains("BOOM") == true ? throw new InvalidOperationException() : DiagnosticsSanitizer.SanitizeDataValueForKey(k, v),
    };

    public static TheoryData<string, Action<SentryEvent>, Func<SentryEvent, object?>, object?> FailingFields => new()
    {
        { "message", e => e.Message = new SentryMessage { Message = "BOOM token=abc123" }, e => e.Message, null },
        { "extra", e => e.SetExtra("note", "BOOM token=abc123"), e => e.Extra["note"], "" },
        { "tag", e => e.SetTag("note", "BOOM token=abc123"), e => e.Tags.ContainsKey("note"), false },
        { "exception value", e => e.SentryExceptions = [new SentryException { Value = "BOOM token=abc123", Module = "m token=abc123" }],
            e => $"{e.SentryExceptions!.Single().Value}|{e.SentryExceptions!.Single().Module}", "|m token=[redacted]" },
        { "frame file name", e => e.SentryExceptions = [WithFrame("BOOM /storage/x.png")], e => FrameSummary(e.SentryExceptions!.Single().Stacktrace!.Frames.Single()), "||Lumaquill|pkg [redacted-email]||0|0|0" },
        { "request", e => e.Request = new SentryRequest { Url = "https://x.example/BOOM?token=abc", Cookies = "c" }, e => $"{e.Request.Url}|{e.Request.Cookies}", "|" },
    };

    [Theory]
    [MemberData(nameof(FailingFields))]
    public void A_cleaning_step_that_throws_empties_its_field_and_the_rest_is_still_cleaned(string field, Action<SentryEvent> arrange, Func<SentryEvent, object?> read, object? expected)
    {
        var e = new SentryEvent();
        arrange(e);
        e.SetExtra("other", "refresh_token=zzzzzz");

        var result = SentryEventSanitizer.SanitizeEvent(e, Failing);

        Assert.Same(e, result);
        Assert.True(Equals(expected, read(result)), $"{field}: got '{read(result)}'");
        Assert.Equal("refresh_token=[redacted]", result.Extra["other"]);
    }

    [Fact]
    public void An_extra_whose_text_form_throws_is_sent_empty()
    {
        var e = new SentryEvent();
        e.SetExtra("bad", new ThrowsOnToString());
        e.SetExtra("good", "jane@example.com");

        SentryEventSanitizer.SanitizeEventBeforeSend(e, null);

        Assert.Equal("", e.Extra["bad"]);
        Assert.Equal("[redacted-email]", e.Extra["good"]);
    }

    [Fact]
    public void Before_breadcrumb_rebuilds_a_cleaned_copy()
    {
        var incoming = new Breadcrumb("sent Bearer abcdefghijkl", "http",
            new Dictionary<string, string> { [" image_id "] = Guid, ["   "] = "dropped", ["size"] = "1024x768" }, "net /home/u", BreadcrumbLevel.Warning);

        var b = SentryEventSanitizer.SanitizeBreadcrumbBeforeSend(incoming, null)!;

        Assert.NotSame(incoming, b);
        Assert.Equal("sent Bearer [redacted]", b.Message);
        Assert.Equal("http", b.Type);
        Assert.Equal("net [redacted-path]", b.Category);
        Assert.Equal(BreadcrumbLevel.Warning, b.Level);
        Assert.Equal(new Dictionary<string, string> { ["image_id"] = "[redacted-id]", ["size"] = "1024x768" }, b.Data);
        Assert.True(b.Timestamp >= incoming.Timestamp);
        Assert.Null(SentryEventSanitizer.SanitizeBreadcrumbBeforeSend(null, null));
        Assert.Null(SentryEventSanitizer.SanitizeBreadcrumbBeforeSend(new Breadcrumb("m", "default"), null)!.Data);
    }

    [Fact]
    public void A_breadcrumb_that_cannot_be_cleaned_goes_out_redacted_not_raw()
    {
        var incoming = new Breadcrumb("BOOM token=abc123", "default", new Dictionary<string, string> { ["BOOM"] = "raw" }, "cat BOOM", BreadcrumbLevel.Error);

        var b = SentryEventSanitizer.SanitizeBreadcrumb(incoming, Failing)!;

        Assert.Equal(SentryEventSanitizer.RedactedMessage, b.Message);
        Assert.Null(b.Data);
        Assert.Null(b.Category);
        Assert.Equal(BreadcrumbLevel.Error, b.Level);
    }

    private static SentryException WithFrame(string fileName = "holiday.png") => new()
    {
        Stacktrace = new SentryStackTrace
        {
            Frames =
            [
                new SentryStackFrame
                {
                    AbsolutePath = "/home/dev/src/Loader.cs",
                    FileName = fileName,
                    Module = "Lumaquill",
                    Package = "pkg jane@example.com",
                    ContextLine = "var token = \"abc\";",
                    PreContext = { "a" },
                    PostContext = { "b" },
                    Vars = { ["token"] = "abc" },
                },
            ],
        },
    };

    private static string FrameSummary(SentryStackFrame f) =>
        $"{f.AbsolutePath}|{f.FileName}|{f.Module}|{f.Package}|{f.ContextLine}|{f.PreContext.Count}|{f.PostContext.Count}|{f.Vars.Count}";

    private sealed class ThrowsOnToString
    {
        public override string ToString() => throw new InvalidOperationException();
    }
}
