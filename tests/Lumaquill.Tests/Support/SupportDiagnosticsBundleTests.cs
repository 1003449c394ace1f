using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

public sealed class SupportDiagnosticsBundleTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SupportSessionLog _sessionLog;
    private readonly SupportRuntimeLogCapture _capture;

    public SupportDiagnosticsBundleTests()
    {
        SupportRuntimePaths.EnsureCreated();
        _sessionLog = new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, SupportSessionLog.FileName), 120);
        _capture = new SupportRuntimeLogCapture(30, 5000, 2_097_152, _host.Clock.GetUtcNow, 512);
    }

    public void Dispose()
    {
        _capture.Dispose();
        _host.Dispose();
    }

    private string BreadcrumbPath => Path.Combine(_host.DataPath, "crash_breadcrumbs.log");

    private SupportDiagnosticsBundleBuilder Builder(long limit = 3_145_728) =>
        new(SupportRuntimePaths.BundleRoot, _sessionLog, () => new LumaquillDiagnosticsContext { BreadcrumbLogPath = BreadcrumbPath }, _capture, limit);

    private (SupportDiagnosticsBundle Bundle, JsonObject Document) Build(SupportDiagnosticsBundleBuilder builder, SupportDiagnosticsBundleRequest? request = null)
    {
        var bundle = _host.Await(builder.BuildAsync(request));
        byte[] bytes = File.ReadAllBytes(bundle.path!);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(bytes.Length, bundle.sizeBytes);
        return (bundle, JsonNode.Parse(bytes)!.AsObject());
    }

    private void LogEntries(int count, int size)
    {
        for (int i = 0; i < count; i++) _capture.Record($"entry {i:D4} " + new string('e', size), "", LogType.Log);
    }

    [Fact]
    public void A_bundle_holds_the_manifest_logs_breadcrumbs_and_redacted_contexts_in_order()
    {
        _sessionLog.Record("support.form.opened", null);
        LogEntries(3, 10);
        File.WriteAllText(BreadcrumbPath, "12:00 opened jane@example.com\n12:01 saved");

        var (bundle, doc) = Build(Builder(), new SupportDiagnosticsBundleRequest
        {
            appContext = new() { ["scene"] = "Main", ["owner_id"] = "3f2b9c1e-8d4a-4e6f-9b7c-2a1d0e5f6c7b" },
            deviceContext = new() { ["deviceType"] = "quest_3" },
        });

        Assert.Equal(new[] { "manifest", "supportSessionLog", "unityRuntimeLog", "previousCrashBreadcrumbs", "appContext", "deviceContext" }, doc.Select(p => p.Key));
        var manifest = doc["manifest"]!.AsObject();
        Assert.Equal(new[]
        {
            "id", "createdAtUtc", "appVersion", "unityVersion", "apiEnvironment", "includeLogs", "runtimeLogWindowMinutes",
            "runtimeLogCapturedEntries", "runtimeLogIncludedEntries", "runtimeLogDroppedEntries", "runtimeLogCaptureFailures",
        }, manifest.Select(p => p.Key));
        Assert.Equal(bundle.id, (string?)manifest["id"]);
        Assert.Equal("production", (string?)manifest["apiEnvironment"]);
        Assert.Equal(30, (int)manifest["runtimeLogWindowMinutes"]!);
        Assert.Equal(3, (int)manifest["runtimeLogIncludedEntries"]!);
        Assert.Equal("support_bundle_" + bundle.id + ".json", bundle.fileName);
        Assert.Equal(Path.Combine(SupportRuntimePaths.BundleRoot, bundle.fileName!), bundle.path);
        Assert.Equal("application/json", bundle.contentType);
        Assert.Equal(System.Text.Json.JsonValueKind.String, doc["supportSessionLog"]![0]!.GetValueKind());
        Assert.Equal("support.form.opened", (string?)JsonNode.Parse((string)doc["supportSessionLog"]![0]!)!["name"]);
        Assert.StartsWith("12:00 opened ", (string)doc["previousCrashBreadcrumbs"]!);
        Assert.EndsWith(" 12:01 saved", (string)doc["previousCrashBreadcrumbs"]!);
        Assert.DoesNotContain("jane@example.com", (string)doc["previousCrashBreadcrumbs"]!);
        Assert.Equal("Main", (string?)doc["appContext"]!["scene"]);
        Assert.Equal("[redacted-id]", (string?)doc["appContext"]!["owner_id"]);
        Assert.Equal("quest_3", (string?)doc["deviceContext"]!["deviceType"]);
    }

    [Fact]
    public void Without_logs_the_bundle_carries_only_the_manifest_and_contexts()
    {
        _sessionLog.Record("support.x", null);
        LogEntries(2, 10);
        File.WriteAllText(BreadcrumbPath, "crumb");

        var (_, doc) = Build(Builder(), new SupportDiagnosticsBundleRequest { includeLogs = false });

        Assert.Empty(doc["supportSessionLog"]!.AsArray());
        Assert.Empty(doc["unityRuntimeLog"]!.AsArray());
        Assert.Equal("", (string?)doc["previousCrashBreadcrumbs"]);
        Assert.Empty(doc["appContext"]!.AsObject());
        var manifest = doc["manifest"]!;
        Assert.Equal(0, (int)manifest["runtimeLogWindowMinutes"]!);
        Assert.Equal(0, (int)manifest["runtimeLogCapturedEntries"]!);
        Assert.Equal(0, (int)manifest["runtimeLogDroppedEntries"]!);
        Assert.False((bool)manifest["includeLogs"]!);
    }

    [Fact]
    public void When_the_engine_log_overflows_the_budget_the_session_log_and_the_newest_entries_fit()
    {
        for (int i = 0; i < 120; i++) _sessionLog.Record("support.event", new Dictionary<string, string> { ["i"] = i.ToString() });
        LogEntries(400, 200);

        var (bundle, doc) = Build(Builder(40_000));

        Assert.True(bundle.sizeBytes <= 40_000);
        Assert.Equal(120, doc["supportSessionLog"]!.AsArray().Count);
        var included = doc["unityRuntimeLog"]!.AsArray();
        Assert.InRange(included.Count, 1, 399);
        Assert.Equal("entry 0399", ((string)included[^1]!["message"]!)[..10]);
        Assert.Equal(400, (int)doc["manifest"]!["runtimeLogCapturedEntries"]!);
        Assert.Equal(included.Count, (int)doc["manifest"]!["runtimeLogIncludedEntries"]!);
        // The budget is filled: one more entry would not have fitted.
        Assert.True(bundle.sizeBytes + 260 > 40_000 - 64);
    }

    [Fact]
    public void A_newest_entry_too_large_for_the_budget_leaves_the_engine_log_empty()
    {
        LogEntries(5, 10);
        _capture.Record("huge " + new string('h', 1900), "", LogType.Log);

        var (_, doc) = Build(Builder(1500));

        Assert.Empty(doc["unityRuntimeLog"]!.AsArray());
        Assert.Equal(6, (int)doc["manifest"]!["runtimeLogCapturedEntries"]!);
    }

    [Fact]
    public void With_a_tiny_budget_the_breadcrumbs_go_first_then_the_contexts()
    {
        File.WriteAllText(BreadcrumbPath, new string('b', 300));
        var request = new SupportDiagnosticsBundleRequest { appContext = new() { ["a"] = new string('a', 300) }, deviceContext = new() { ["d"] = "quest_3" } };

        var (_, kept) = Build(Builder(1024), request);
        Assert.Equal("", (string?)kept["previousCrashBreadcrumbs"]);
        Assert.Equal(300, ((string)kept["appContext"]!["a"]!).Length);

        request.appContext["b"] = new string('b', 500);
        var (_, emptied) = Build(Builder(1024), request);
        Assert.Empty(emptied["appContext"]!.AsObject());
        Assert.Empty(emptied["deviceContext"]!.AsObject());
    }

    [Fact]
    public void The_breadcrumb_excerpt_is_the_newest_two_thousand_redacted_characters()
    {
        var lines = Enumerable.Range(1, 80).Select(i => $"2026-01-01T12:{i % 60:D2}:00Z | camera | step {i:D2} of the trace camera flow").ToArray();
        File.WriteAllText(BreadcrumbPath, string.Join("\n", lines));

        var (_, doc) = Build(Builder());

        string excerpt = (string)doc["previousCrashBreadcrumbs"]!;
        Assert.Equal(2000, excerpt.Length);
        Assert.EndsWith("step 80 of the trace camera flow", excerpt);
        Assert.DoesNotContain('\n', excerpt);
    }

    [Fact]
    public void A_huge_breadcrumb_log_gives_its_newest_lines_and_a_fifo_gives_none()
    {
        // Far more than the tail that is read, with a secret on the line the cut falls in.
        using (var writer = new StreamWriter(BreadcrumbPath))
        {
            for (int i = 0; i < 200_000; i++) writer.WriteLine($"2026-01-01T12:00:00Z | camera | step {i:D6} password: hunter2-{i:D6}");
            writer.Write("2026-01-01T12:00:00Z | camera | the last step");
        }
        var (_, doc) = Build(Builder());
        string excerpt = (string)doc["previousCrashBreadcrumbs"]!;
        Assert.EndsWith("the last step", excerpt);
        Assert.DoesNotContain("hunter2", excerpt);

        File.Delete(BreadcrumbPath);
        using (var mk = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [BreadcrumbPath]) { UseShellExecute = false })!)
            mk.WaitForExit();
        var (_, fromFifo) = Build(Builder());
        Assert.Equal("", (string?)fromFifo["previousCrashBreadcrumbs"]);
    }

    [Fact]
    public void A_failed_build_leaves_no_file()
    {
        _host.Runtime.App.Version = new string('v', 2000);
        var builder = Builder(1024);

        var error = Assert.Throws<InvalidDataException>(() => _host.Await(builder.BuildAsync(null)));

        Assert.Equal("Support diagnostics manifest exceeds the configured bundle size limit.", error.Message);
        Assert.Empty(Directory.GetFiles(SupportRuntimePaths.BundleRoot));
    }

    [Fact]
    public void Only_managed_bundle_files_are_deleted()
    {
        var builder = Builder();
        string outside = Path.Combine(_host.DataPath, "support_bundle_x.json");
        string otherName = Path.Combine(SupportRuntimePaths.BundleRoot, "notes.json");
        string escaping = Path.Combine(SupportRuntimePaths.BundleRoot, "..", "support_bundle_up.json");
        string wrongType = Path.Combine(SupportRuntimePaths.BundleRoot, "support_bundle_a.txt");
        foreach (string path in new[] { outside, otherName, escaping, wrongType }) File.WriteAllText(path, "{}");
        string managed = _host.Await(builder.BuildAsync(null)).path!;

        Assert.False(builder.DeleteBundle(outside));
        Assert.False(builder.DeleteBundle(otherName));
        Assert.False(builder.DeleteBundle(escaping));
        Assert.False(builder.DeleteBundle(wrongType));
        Assert.False(builder.DeleteBundle(null));
        Assert.True(builder.IsManagedBundlePath(managed.ToUpperInvariant()));
        Assert.True(builder.DeleteBundle(managed));
        Assert.False(builder.DeleteBundle(managed));
        Assert.All(new[] { outside, otherName, escaping, wrongType }, p => Assert.True(File.Exists(p)));

        _host.Await(builder.BuildAsync(null));
        _host.Await(builder.BuildAsync(null));
        Assert.Equal(2, builder.DeleteAllBundles());
        Assert.True(File.Exists(otherName));
    }

    [Fact]
    public void Orphans_older_than_the_minimum_age_go_unless_a_record_names_them()
    {
        var builder = Builder();
        string Make(double hoursOld)
        {
            string path = _host.Await(builder.BuildAsync(null)).path!;
            File.SetLastWriteTimeUtc(path, _host.Clock.GetUtcNow().UtcDateTime.AddHours(-hoursOld));
            return path;
        }
        string old = Make(25), young = Make(23), kept = Make(48);

        int deleted = builder.CleanupOrphanedBundles([kept.ToUpperInvariant().Replace(SupportRuntimePaths.BundleRoot.ToUpperInvariant(), SupportRuntimePaths.BundleRoot), null, "/etc/passwd"], TimeSpan.FromHours(24));

        Assert.Equal(1, deleted);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young));
        Assert.True(File.Exists(kept));
    }
}
