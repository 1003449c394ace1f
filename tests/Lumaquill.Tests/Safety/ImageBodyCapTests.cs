using System.Diagnostics;
using Lumaquill.Configuration;
using Lumaquill.Library;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Safety;

/// <summary>Tests that measure the process's managed memory run alone, so other tests' allocations do not count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasuringCollection
{
    public const string Name = "memory measuring";
}

[Collection(MemoryMeasuringCollection.Name)]
public sealed class ImageBodyCapTests : IDisposable
{
    private const long Cap = 32L * 1024 * 1024;
    private const long Margin = 64L * 1024 * 1024;

    private readonly TestBackend.TestBackend _backend = TestBackend.TestBackend.Start(new TestBackend.TestBackendOptions { PublicStencilCount = 0 });
    private readonly TestHost _host = new();

    public ImageBodyCapTests()
    {
        AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.ImageDownloadMaxBytes] = Cap.ToString() });
        // Real time for the transfer's own time-out: gigabytes on loopback outlast any fake clock stepped in a loop.
        _host.Runtime.SetService(_backend.CreateTransport(null));
    }

    public void Dispose()
    {
        _host.Dispose();
        _backend.Dispose();
    }

    [Theory]
    [InlineData(1_500_000_000L, false)]
    [InlineData(3_000_000_000L, true)]
    public void An_image_body_over_the_cap_is_refused_as_a_data_error_without_holding_it(long length, bool chunked)
    {
        string url = _backend.Url($"/stream/{length}" + (chunked ? "?chunked=true" : ""));
        var transport = new EngineImageDownloadTransport();

        var (result, peak) = MeasurePeakHeldBytes(() => transport.SendAsync(url, ImageDownloadTimeoutPolicy.Fixed(600), default));

        Assert.Equal(WebRequestResult.DataProcessingError, result.Result);
        Assert.True(result.BodyTooLarge);
        Assert.Contains($"limit of {Cap} bytes", result.Error);
        Assert.Null(result.Data);
        Assert.False(ImageDownloadCoordinator.ShouldRetry(result), "the same body would be over the cap again");
        Assert.True(peak < Cap + Margin, $"held managed memory rose by {peak / 1048576} MiB for a cap of {Cap / 1048576} MiB");
        // An announced length is refused before the body is read; a chunked one as soon as the count passes the cap.
        Assert.True(result.DownloadedBytes <= (ulong)(chunked ? Cap + HttpRequest.ChunkSize : 0), $"{result.DownloadedBytes} bytes were taken in");
    }

    [Fact]
    public void The_cap_by_default_follows_the_largest_texture_the_device_takes()
    {
        AppSettings.Current = new AppSettings();
        _host.Runtime.App.MaxTextureSize = 4096;
        Assert.Equal(4096L * 4096 * 4 * 65 / 64, ImageBodyLimits.MaxEncodedBytes);
        AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.ImageDownloadMaxBytes] = "not a number" });
        Assert.Equal(4096L * 4096 * 4 * 65 / 64, ImageBodyLimits.MaxEncodedBytes);
    }

    private (T Result, long Peak) MeasurePeakHeldBytes<T>(Func<Task<T>> start)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long baseline = GC.GetTotalMemory(forceFullCollection: false);
        long peak = 0;
        using var done = new CancellationTokenSource();
        var sampler = new Thread(() =>
        {
            while (!done.IsCancellationRequested)
            {
                // What is held, not what is garbage yet: another test's churn (or the chunks already let go)
                // must not count, while a body kept in memory would.
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - baseline);
                Thread.Sleep(5);
            }
        }) { IsBackground = true };
        sampler.Start();
        T result;
        try
        {
            result = RunToEnd(start());
        }
        finally
        {
            done.Cancel();
            sampler.Join();
        }
        return (result, peak);
    }

    // Bounded by real time, not frames: a loaded machine runs many more frames per transferred megabyte.
    private T RunToEnd<T>(Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        _host.StepUntil(() => task.IsCompleted || clock.Elapsed > TimeSpan.FromMinutes(5), maxFrames: int.MaxValue);
        Assert.True(task.IsCompleted, "the download did not end");
        return task.Result;
    }
}
