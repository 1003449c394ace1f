using System.Text.Json.Nodes;
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.SentryIngest;
using Lumaquill.Testing;
using Sentry;

namespace Lumaquill.Tests.Diagnostics;

/// <summary>The crash-reporting client is one per process, so every test that starts it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SentryClientCollection
{
    public const string Name = "Sentry client";
}

/// <summary>One in-process run of the program's diagnostics stack with crash reporting, on a test host.</summary>
internal sealed class SentryRun : IDisposable
{
    public static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(10);

    private SentryRun(TestHost host) => Host = host;

    public TestHost Host { get; }

    public SentryDiagnosticsSink Sink => LumaquillSentryStartup.CurrentSink ?? throw new InvalidOperationException("The front has not created its sink.");

    /// <summary>Installs the settings, the stored consent text (none: no choice) and the diagnostics stack, then loads the first scene.</summary>
    public static SentryRun Start(string dsn, string? consent, string? dataPath = null)
    {
        // A client left running by an earlier failure would be adopted; every run starts from none.
        SentrySdk.Close();
        var host = new TestHost(dataPath);
        try
        {
            AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.CrashReportingDsn] = dsn });
            if (consent is not null)
                host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, consent);
            LumaquillSentryStartup.Install(host.Runtime);
            host.LoadScene();
            host.Step();
            return new SentryRun(host);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Hands everything captured so far to the client's worker, bounded in real time.</summary>
    public static void Flush() => SentrySdk.Flush(TimeSpan.FromSeconds(5));

    /// <summary>Quits the way the program does: clean-shutdown mark, then the sink closes the client.</summary>
    public void Quit() => Host.Runtime.NotifyQuit();

    public void Dispose()
    {
        try
        {
            SentrySdk.Close();
        }
        finally
        {
            Host.Dispose();
        }
    }
}

internal static class SentryIngestAssertions
{
    /// <summary>Flushes the client and waits for at least <paramref name="count"/> events; fails after the bounded wait.</summary>
    public static IReadOnlyList<JsonObject> ExpectEvents(this SentryIngestServer ingest, int count)
    {
        SentryRun.Flush();
        Assert.True(ingest.WaitForEvents(count, SentryRun.DeliveryTimeout), $"Expected {count} events, got {ingest.Events.Count}.");
        return ingest.Events;
    }

    public static JsonObject SingleEventWithMessage(this IEnumerable<JsonObject> events, string message) =>
        Assert.Single(events, e => MessageOf(e) == message);

    public static string? MessageOf(JsonObject e) =>
        (string?)e["logentry"]?["formatted"] ?? (string?)e["logentry"]?["message"];

    public static JsonArray Breadcrumbs(this JsonObject e) => e["breadcrumbs"]?.AsArray() ?? [];

    public static string? Tag(this JsonObject e, string key) => (string?)e["tags"]?[key];

    public static string? Extra(this JsonObject e, string key) => (string?)e["extra"]?[key];

    /// <summary>Every string in the JSON tree, unescaped, for searches that must not miss an escaped character.</summary>
    public static IEnumerable<string> AllStrings(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    yield return k;
                    foreach (var s in AllStrings(v)) yield return s;
                }
                break;
            case JsonArray a:
                foreach (var v in a)
                    foreach (var s in AllStrings(v)) yield return s;
                break;
            case JsonValue v when v.TryGetValue<string>(out var text):
                yield return text;
                break;
        }
    }
}
