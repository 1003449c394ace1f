using System.Collections.Concurrent;
using System.Diagnostics;
using Lumaquill.Configuration;
using Lumaquill.Platform.Http;
using Lumaquill.Support;
using Lumaquill.TestBackend;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

/// <summary>
/// Queues drafts, lets a child process drain them and kills it at a random point, over and over: every acknowledged
/// draft must reach the service once (by its idempotency key), under its own account, and none may be lost.
/// </summary>
public sealed class SupportDrainReliabilityTests : IClassFixture<SupportBackendFixture>
{
    internal const string ChildVariable = "LUMAQUILL_SUPPORT_DRAIN_CHILD";

    private readonly SupportBackendFixture _fixture;

    public SupportDrainReliabilityTests(SupportBackendFixture fixture) => _fixture = fixture;

    [Fact]
    public void Drafts_survive_killed_drains_and_each_reaches_the_service_once_under_its_account()
    {
        const int lanes = 4, cyclesPerLane = 25;
        var backend = _fixture.Backend;
        var support = _fixture.Support;
        support.Reset();
        backend.ClearFaults();
        // Each ticket takes a while to be taken, so the kills also land inside drains when the machine is idle and a
        // drain would otherwise be over long before its child is killed.
        backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { DelayMilliseconds = 80 });
        string root = TempFolder.NewPath("drain-");
        var failures = new ConcurrentBag<string>();
        var acknowledged = new ConcurrentDictionary<string, string>();
        try
        {
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                string account = $"drain-account-{lane}";
                string folder = Path.Combine(root, $"lane{lane}");
                var random = new Random(90210 + lane);
                for (int cycle = 0; cycle < cyclesPerLane; cycle++)
                {
                    var queue = new SupportOfflineQueue(Path.Combine(folder, "support", "queue"));
                    for (int i = random.Next(1, 4); i > 0; i--)
                    {
                        var record = queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "tracking", details = account }, null, null, null);
                        record.state = random.Next(2) == 0 ? "WaitingForNetwork" : "Draft";
                        queue.AddOrUpdate(record);
                        acknowledged[record.idempotencyKey!] = account;
                    }
                    using var child = StartChild(folder, account, backend.HttpBaseUrl);
                    if (child.StandardOutput.ReadLine() != "ready") { failures.Add($"lane {lane}: child did not start"); return; }
                    Thread.Sleep(random.Next(0, 400));
                    child.Kill();
                    child.WaitForExit();
                }
            });
            Assert.True(failures.IsEmpty, string.Join("\n", failures));

            int sentByChildren = support.Tickets.Count;
            backend.ClearFaults();
            // Whatever the kills left in the queues goes out with one more, uninterrupted, drain per lane.
            for (int lane = 0; lane < lanes; lane++) DrainInProcess(Path.Combine(root, $"lane{lane}"), $"drain-account-{lane}", backend);

            var tickets = support.Tickets.Values.ToList();
            // The kills landed while drains were under way: some drafts went out before them, some only after.
            Assert.InRange(sentByChildren, 1, tickets.Count - 1);
            Console.WriteLine($"children sent {sentByChildren} of {tickets.Count}");
            var byKey = tickets.GroupBy(t => (string)t.Request["idempotencyKey"]!).ToDictionary(g => g.Key, g => g.ToList());
            Assert.Empty(acknowledged.Keys.Except(byKey.Keys));
            Assert.Empty(byKey.Keys.Except(acknowledged.Keys));
            Assert.All(byKey, pair => Assert.Single(pair.Value));
            Assert.All(tickets, t => Assert.Equal((string?)t.Request["details"], t.Account));
            Assert.All(tickets, t => Assert.Equal(acknowledged[(string)t.Request["idempotencyKey"]!], t.Account));
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    private static void DrainInProcess(string folder, string account, TestBackend.TestBackend backend)
    {
        using var host = new TestHost(folder);
        host.Runtime.SetService<HttpTransport>(backend.CreateTransport());
        var coordinator = ChildCoordinator(account, backend.HttpBaseUrl + "/api");
        var task = coordinator.ProcessOfflineQueueAsync(true);
        var clock = Stopwatch.StartNew();
        // Only a guard against a hang; the drain's continuations need the frames, so it is never waited on blocked.
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("The offline queue did not drain.");
            host.Step(0.001f);
            SpinWait.SpinUntil(() => task.IsCompleted, 1);
        }
        task.GetAwaiter().GetResult();
        Assert.Empty(new SupportOfflineQueue(SupportRuntimePaths.QueueRoot).LoadAll());
    }

    private static QuestSupportCoordinator ChildCoordinator(string account, string apiBase)
    {
        SupportRuntimePaths.EnsureCreated();
        AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.ProductionWebsiteBaseUrl] = apiBase[..^4] });
        var sessionLog = new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, SupportSessionLog.FileName), 120);
        return new QuestSupportCoordinator(new QuestSupportApiClient(apiBase, new AccountSession(account)), new QuestSupportUploadClient(),
            new SupportConfigCache(SupportRuntimePaths.ConfigRoot), new SupportOfflineQueue(SupportRuntimePaths.QueueRoot),
            new SupportDiagnosticsBundleBuilder(SupportRuntimePaths.BundleRoot, sessionLog, null, null, 3_145_728),
            new QuestSupportIdentityProvider(() => null), new QuestDeviceContextProvider(), new QuestSupportTelemetry());
    }

    /// <summary>The child: drains the lane's queue over and over until it is killed.</summary>
    internal static void RunChild(string folder, string account, string baseUrl)
    {
        using var host = new TestHost(folder);
        var coordinator = ChildCoordinator(account, baseUrl + "/api");
        // Start-up, JIT and the first connection are done before the kill clock starts.
        var warm = coordinator.HasSupportReachabilityAsync();
        while (!warm.IsCompleted)
        {
            host.Step(0.001f);
            SpinWait.SpinUntil(() => warm.IsCompleted, 1);
        }
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            var task = coordinator.ProcessOfflineQueueAsync(true);
            while (!task.IsCompleted)
            {
                host.Step(0.001f);
                SpinWait.SpinUntil(() => task.IsCompleted, 1);
            }
        }
    }

    private static Process StartChild(string folder, string account, string baseUrl)
    {
        var info = ChildProcess.StartupHook(typeof(SupportDrainReliabilityTests).Assembly, ChildVariable, string.Join('|', folder, account, baseUrl));
        return Process.Start(info)!;
    }

    /// <summary>The account's token, as a signed-in session hands it out.</summary>
    private sealed class AccountSession(string account) : ISupportAuthSession
    {
        private readonly string _token = TestJwt.Create(new System.Text.Json.Nodes.JsonObject { ["Id"] = account });

        public Task<SupportAuthSessionResult> GetAccessTokenAsync() => Task.FromResult(SupportAuthSessionResult.Ready(_token));
    }
}
