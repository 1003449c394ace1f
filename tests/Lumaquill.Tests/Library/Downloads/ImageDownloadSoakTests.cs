/*
 * Runs 2,000 image downloads from 20 concurrent callers against a test backend with injected
 * faults, then checks the results, the freed slots and the diagnostic counters. Files and faults
 * are set up first, then the callers start and the rig steps frames until they have all finished.
 * The counters are read only after the coordinator is idle, because the sums balance only when no
 * download is still open.
 */
using Lumaquill.Library.Downloads;
using Lumaquill.TestBackend;
using static Lumaquill.Tests.Library.Downloads.DownloadBackendFixture;

namespace Lumaquill.Tests.Library.Downloads;

public sealed class ImageDownloadSoakTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    private const int Callers = 20;
    private const int CallsPerCaller = 100;

    [Fact]
    public void Two_thousand_downloads_with_injected_faults_all_end_cleanly_and_the_counters_add_up()
    {
        using var rig = new DownloadRig(fixture);
        // The fixed seed gives the same choice of faulty paths and fault kinds on every run.
        var random = new Random(20260301);
        // Every 25th call asks for one of 8 shared images. The first calls of the callers have n =
        // 0, 100, 200 and so on, which gives shared-0 for even callers and shared-4 for odd ones,
        // so equal requests overlap from the start and can be joined.
        string PathOf(int n) => n % 25 == 0 ? $"/soak/shared-{n / 25 % 8}.png" : $"/soak/{n}.png";
        foreach (var path in Enumerable.Range(0, Callers * CallsPerCaller).Select(PathOf).Distinct())
        {
            rig.Backend.PutFile(path, rig.Image);
            if (random.NextDouble() >= 0.3) continue;
            // Most faults pass after one or two tries; one in five stays, so some downloads really fail.
            int? times = random.Next(5) == 0 ? null : random.Next(1, 3);
            // Each fault is tied to Cdn1, so requests to Origin1 for the same path meet no
            // injected fault.
            rig.Backend.AddFault(random.Next(4) switch
            {
                0 => new Fault(path) { Host = Cdn1, ResetConnection = true, Times = times },
                1 => new Fault(path) { Host = Cdn1, StallAfterBytes = 1000, Times = times },
                2 => new Fault(path) { Host = Cdn1, StatusCode = 503, Times = times },
                _ => new Fault(path) { Host = Cdn1, TruncateAfterBytes = 5000, Times = times },
            });
        }

        // Short limits keep the stalls cheap; the behaviour under test does not depend on their length.
        using var coordinator = rig.Coordinator(timeoutSeconds: 5, stallSeconds: 5, budgetSeconds: 60, jitter: 100);
        ImageDownloadPurpose[] purposes = [ImageDownloadPurpose.Preview, ImageDownloadPurpose.BackgroundCache, ImageDownloadPurpose.FullResolution, ImageDownloadPurpose.ProfileImage];
        var results = new byte[]?[Callers * CallsPerCaller];
        var calls = new List<Task<byte[]?>>();

        async Task CallerAsync(int caller)
        {
            for (int j = 0; j < CallsPerCaller; j++)
            {
                int n = caller * CallsPerCaller + j;
                string path = PathOf(n);
                // A caller waits for each call before making the next, so at most 20 calls are
                // open at once.
                var call = coordinator.DownloadAsync($"http://{Cdn1}{path}", $"http://{Origin1}{path}", purposes[n % 4], "soak-" + n);
                // The callers share this list, so adding is locked. The results array needs no
                // lock, since each n belongs to one caller.
                lock (calls) calls.Add(call);
                results[n] = await call;
            }
        }

        // ToArray starts each caller exactly once. Left as a lazy query, it would start new
        // callers each time the condition below enumerated it.
        var callers = Enumerable.Range(0, Callers).Select(CallerAsync).ToArray();
        rig.StepUntil(() => callers.All(c => c.IsCompleted), deltaTime: 0.1f, maxFrames: 200_000);
        // A caller can see its result before the coordinator has let go of the download, so a few
        // more frames are allowed.
        rig.StepUntil(() => coordinator.RunningDownloads == 0, maxFrames: 10);

        Assert.All(callers, c => Assert.True(c.IsCompletedSuccessfully));
        Assert.Equal(Callers * CallsPerCaller, calls.Count);
        Assert.All(calls, c => Assert.True(c.IsCompletedSuccessfully));
        // Truncated and stalled bodies never come back as data: every result is the whole image or none.
        Assert.All(results, r => Assert.True(r is null || r.AsSpan().SequenceEqual(rig.Image)));
        int withBytes = results.Count(r => r is not null);
        // Some downloads may fail for good, but at most 200 of the 2,000 calls may return null.
        Assert.InRange(withBytes, 1800, Callers * CallsPerCaller);

        Assert.Equal(0, coordinator.InFlightCount);
        Assert.True(coordinator.AllSlotsFree);
        var snapshot = ImageNetworkDiagnostics.GetSnapshot();
        Assert.Equal((0, 0, 0), (snapshot.ActiveTotal, snapshot.ActiveBackground, snapshot.QueuedTotal));
        Assert.InRange(snapshot.MaxActiveTotal, 1, 3);

        long N(string key) => long.Parse(rig.Context("imageNet" + key));
        Assert.Equal(N("LogicalStarted"), N("LogicalCompleted"));
        Assert.Equal(N("LogicalStarted"), N("LogicalSucceeded") + N("LogicalFailed") + N("LogicalCanceled"));
        Assert.Equal(0, N("LogicalCanceled"));
        // A call that joins a running download counts as a join and not as a start, so the two
        // together give the number of calls.
        Assert.Equal(Callers * CallsPerCaller, N("LogicalStarted") + N("DeduplicatedJoins"));
        Assert.True(N("DeduplicatedJoins") > 0);
        // This sum holds only because nothing is canceled here; a canceled attempt is counted
        // without adding to any of these four outcomes.
        Assert.Equal(N("Attempts"), N("AttemptSuccesses") + N("ConnectionErrors") + N("ProtocolErrors") + N("DataErrors"));
        Assert.Equal(N("LogicalSucceeded"), N("AttemptSuccesses"));
        Assert.True(N("Retries") > 0);
        Assert.True(N("FallbackSuccesses") <= N("FallbackAttempts"));
        Assert.Equal(N("LogicalFailed"), rig.Events("request_failed").Count);
        Assert.Equal(N("CircuitRejected"), rig.Events("circuit_rejected").Count);
        Assert.Equal(N("FallbackAttempts"), rig.Events("direct_origin_fallback_started").Count);
        Assert.Empty(rig.Events("coordinator_exception"));
        // The value has the form "Preview:0,BackgroundCache:2", so the number after each colon is
        // summed.
        long failuresByPurpose = rig.Context("imageNetFailuresByPurpose").Split(',').Sum(p => long.Parse(p.Split(':')[1]));
        Assert.Equal(N("LogicalFailed"), failuresByPurpose);
    }
}
