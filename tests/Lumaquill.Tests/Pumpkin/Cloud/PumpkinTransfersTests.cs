using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinTransfersTests
{
    [Fact]
    public async Task An_empty_list_completes_without_a_transfer_and_bad_concurrency_fails_first()
    {
        int calls = 0;
        await PumpkinTransfers.RunAsync(Array.Empty<int>(), 4, (_, _) => { calls++; return Task.CompletedTask; }, CancellationToken.None);
        foreach (int concurrency in new[] { 0, 9 })
        {
            var error = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() =>
                PumpkinTransfers.RunAsync([1, 2], concurrency, (_, _) => { calls++; return Task.CompletedTask; }, CancellationToken.None));
            Assert.Equal("concurrency", error.ParamName);
        }
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task Eight_workers_on_three_items_start_three_and_each_item_runs_once()
    {
        int running = 0, peak = 0;
        var seen = new ConcurrentBag<int>();
        var gate = new TaskCompletionSource();
        var run = PumpkinTransfers.RunAsync([0, 1, 2], 8, async (item, _) =>
        {
            int now = Interlocked.Increment(ref running);
            lock (seen) peak = Math.Max(peak, now);
            seen.Add(item);
            if (now == 3) gate.SetResult();
            await gate.Task;
            Interlocked.Decrement(ref running);
        }, CancellationToken.None);
        await run;
        Assert.Equal(3, peak);
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public async Task The_first_failure_stops_the_batch_and_cancels_the_transfers_in_flight()
    {
        var started = new ConcurrentBag<int>();
        var sawCancellation = new ConcurrentBag<int>();
        // The failure comes once all four slots are taken, however slowly a loaded machine starts them.
        var allStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var run = PumpkinTransfers.RunAsync(Enumerable.Range(0, 10).ToList(), 4, async (item, token) =>
        {
            started.Add(item);
            if (started.Count == 4) allStarted.TrySetResult();
            if (item == 2)
            {
                await allStarted.Task.WaitAsync(TimeSpan.FromMinutes(2));
                throw new PumpkinCloudException("upload_interrupted", true, 30);
            }
            try
            {
                await Task.Delay(Timeout.Infinite, token);
            }
            catch (OperationCanceledException)
            {
                sawCancellation.Add(item);
                throw;
            }
        }, CancellationToken.None);

        var error = await Assert.ThrowsAsync<PumpkinCloudException>(() => run);
        Assert.Equal("upload_interrupted", error.Code);
        Assert.Equal([0, 1, 2, 3], started.Order());
        Assert.Equal([0, 1, 3], sawCancellation.Order());
    }

    [Fact]
    public async Task Cancelling_the_caller_ends_the_batch_as_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        int started = 0;
        var run = PumpkinTransfers.RunAsync(Enumerable.Range(0, 10).ToList(), 2, async (_, token) =>
        {
            if (Interlocked.Increment(ref started) == 2) cancel.Cancel();
            await Task.Delay(Timeout.Infinite, token);
        }, cancel.Token);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => run);
        Assert.True(run.IsCanceled);
        Assert.Equal(2, started);
    }

    [Fact]
    public void A_files_count_never_goes_down_or_past_its_size()
    {
        var progress = new PumpkinUploadProgress(new Dictionary<string, long> { ["a"] = 100, ["b"] = 300 });
        progress.Report("b", 800);
        Assert.Equal(75, progress.Percent);
        progress.Report("b", 200);
        Assert.Equal(75, progress.Percent);
        progress.Report("a", -5);
        Assert.Equal(75, progress.Percent);
        Assert.Throws<KeyNotFoundException>(() => progress.Report("c", 1));
    }

    [Fact]
    public void The_percent_holds_at_99_until_every_file_has_completed()
    {
        var progress = new PumpkinUploadProgress(new Dictionary<string, long> { ["a"] = 100, ["b"] = 300 });
        Assert.Equal(0, progress.Percent);
        progress.Report("b", 200);
        Assert.Equal(50, progress.Percent);
        progress.Report("a", 100);
        progress.Report("b", 300);
        Assert.Equal(99, progress.Percent);
        progress.Complete("a");
        Assert.Equal(99, progress.Percent);
        progress.Complete("b");
        Assert.Equal(100, progress.Percent);

        Assert.Equal(0, new PumpkinUploadProgress(new Dictionary<string, long> { ["empty"] = 0 }).Percent);
        var reportsLow = new PumpkinUploadProgress(new Dictionary<string, long> { ["a"] = 10 });
        reportsLow.Complete("a");
        Assert.Equal(100, reportsLow.Percent);
    }

    [Fact]
    public void Concurrent_uploads_to_the_stand_in_never_show_100_before_all_are_done()
    {
        using var kit = new ReconstructionKit();
        var files = Enumerable.Range(0, 12).Select(i => ($"images/p{i:00}.png", new byte[150_000 + i * 1000])).ToArray();
        var created = kit.Send(PumpkinCloudRoutes.Create(), ReconstructionKit.UploadRequest(files), key: "batch");
        string jobId = PumpkinCloudRoutes.JobId(created["jobId"]!.GetValue<string>());
        var ids = created["assets"]!.AsArray().Select(a => a!["assetId"]!.DeepClone()).ToArray();
        var targets = kit.Send(PumpkinCloudRoutes.UploadTargets(), new JsonObject { ["jobId"] = jobId, ["assetIds"] = new JsonArray(ids) })["assets"]!
            .AsArray().Select(t => t!.AsObject()).ToList();
        var pathOf = created["assets"]!.AsArray().ToDictionary(a => a!["assetId"]!.GetValue<string>(), a => kit.WriteFile(a!["path"]!.GetValue<string>(), new byte[files.Single(f => f.Item1 == a["path"]!.GetValue<string>()).Item2.Length]));
        var progress = new PumpkinUploadProgress(pathOf.Values.ToDictionary(p => p, p => new FileInfo(p).Length));
        var seen = new ConcurrentQueue<(int Percent, int Done)>();
        int done = 0;

        kit.Await(() => PumpkinTransfers.RunAsync(targets, 4, async (target, token) =>
        {
            string path = pathOf[target["assetId"]!.GetValue<string>()];
            await kit.Api.UploadAsync(target, path, bytes =>
            {
                progress.Report(path, bytes);
                seen.Enqueue((progress.Percent, Volatile.Read(ref done)));
            }, token);
            progress.Complete(path);
            Interlocked.Increment(ref done);
            seen.Enqueue((progress.Percent, Volatile.Read(ref done)));
        }, CancellationToken.None));

        Assert.All(seen, s => Assert.True(s.Percent < 100 || s.Done == targets.Count, $"{s.Percent}% with {s.Done} done"));
        Assert.Equal(100, progress.Percent);
        Assert.All(kit.Service.Jobs[0].Assets, a => Assert.NotNull(a.Uploaded));
    }
}
