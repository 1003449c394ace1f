using System.Diagnostics;
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Platform.Http;
using Lumaquill.Support;
using Lumaquill.Testing;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

/// <summary>One loopback web service with the support routes (HTTP, and HTTPS for storage) per test class.</summary>
public sealed class SupportBackendFixture : IDisposable
{
    public SupportBackendFixture()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        Backend = TestBackend.TestBackend.Start(new TestBackendOptions { Https = true, PublicStencilCount = 0, Routes = [Support.Map] });
    }

    public SupportRoutes Support { get; } = new();

    public TestBackend.TestBackend Backend { get; }

    public void Dispose() => Backend.Dispose();
}

/// <summary>
/// A test host wired to the support stand-in: production website = the stand-in, requests and time-outs on the fake
/// clock, tokens in the preferences store, storage addresses over HTTPS on the same host.
/// </summary>
public sealed class SupportTestKit : IDisposable
{
    public const string Account = "user-support-1";

    public SupportTestKit(SupportBackendFixture fixture)
    {
        Backend = fixture.Backend;
        Support = fixture.Support;
        Backend.ClearFaults();
        Backend.ClearRequests();
        Support.Reset();
        Host = new TestHost();
        Support.Clock = Host.Clock;
        Host.Runtime.SetService<HttpTransport>(Backend.CreateTransport(Host.Clock));
        AppSettings.Current = new AppSettings(new Dictionary<string, string>
        {
            [SettingKeys.ProductionWebsiteBaseUrl] = Backend.HttpBaseUrl,
        });
        TokenCache.Instance.SetTokenStoreForTesting(new PlayerPrefsTokenStore());
    }

    public TestHost Host { get; }

    public TestBackend.TestBackend Backend { get; }

    public SupportRoutes Support { get; }

    public string ApiBase => Backend.ApiBaseUrl;

    /// <summary>Signs <paramref name="account"/> in with an access token valid for an hour; gives the token.</summary>
    public string SignIn(string account = Account)
    {
        string token = TestJwt.WithExpiry(Host.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600, account);
        TokenCache.Instance.SaveTokens(token, null);
        return token;
    }

    public QuestSupportApiClient Client() => new(ApiBase, new TokenCacheSupportAuthSession());

    public IReadOnlyList<RecordedRequest> RequestsTo(string route) => Backend.RequestsTo("/api/" + route);

    /// <summary>Only a guard against a hang: a loaded machine may take minutes for what takes a second when idle.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Steps short frames, with a real pause between them, until the task ends: code that checks a transfer once
    /// per frame must not run through fake time faster than the loopback transfer moves.
    /// </summary>
    public T Run<T>(Task<T> task, float deltaTime = 0.001f)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > HangGuard) throw new TimeoutException("The support operation did not finish.");
            Host.Step(deltaTime);
            if (!task.IsCompleted) SpinWait.SpinUntil(() => task.IsCompleted, 1);
        }
        Host.Step(deltaTime);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps short frames, with real pauses, until <paramref name="condition"/> holds.</summary>
    public void StepUntil(Func<bool> condition, string because, float deltaTime = 0.001f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > HangGuard) throw new TimeoutException("Not reached: " + because);
            Host.Step(deltaTime);
            if (!condition()) SpinWait.SpinUntil(condition, 1);
        }
    }

    /// <summary>A coordinator over the support folders of the host, talking to the stand-in.</summary>
    public QuestSupportCoordinator Coordinator(IQuestSupportTelemetrySink? sink = null, SupportRuntimeLogCapture? capture = null)
    {
        SupportRuntimePaths.EnsureCreated();
        var sessionLog = new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, SupportSessionLog.FileName), 120);
        return new QuestSupportCoordinator(Client(), new QuestSupportUploadClient(), new SupportConfigCache(SupportRuntimePaths.ConfigRoot),
            new SupportOfflineQueue(SupportRuntimePaths.QueueRoot),
            new SupportDiagnosticsBundleBuilder(SupportRuntimePaths.BundleRoot, sessionLog, null, capture, 3_145_728),
            new QuestSupportIdentityProvider(), new QuestDeviceContextProvider(), new QuestSupportTelemetry(sink));
    }

    public SupportOfflineQueue Queue => new(SupportRuntimePaths.QueueRoot);

    public string[] BundleFiles() => Directory.Exists(SupportRuntimePaths.BundleRoot) ? Directory.GetFiles(SupportRuntimePaths.BundleRoot) : [];

    /// <summary>The service unreachable: every support route drops the connection until <see cref="GoOnline"/>.</summary>
    public void GoOffline()
    {
        foreach (string route in new[] { "FetchSupportConfig", "FetchSupportCategories", "FetchMySupportTickets", "CreateQuestSupportTicket", "AddQuestSupportLogs", "CreateSupportAttachmentUpload", "CompleteSupportAttachmentUpload" })
            Backend.AddFault(new Fault("/api/" + route) { ResetConnection = true });
    }

    public void GoOnline() => Backend.ClearFaults();

    public string WriteFile(string name, byte[] content)
    {
        string path = Path.Combine(Host.DataPath, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    public void Dispose() => Host.Dispose();
}
