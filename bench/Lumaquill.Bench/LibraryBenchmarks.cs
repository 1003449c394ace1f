using System.Globalization;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Platform.Http;
using Lumaquill.Shell;
using Lumaquill.TestBackend;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// The background cache sweep over 200 stencils of 1 MB from the loopback stand-in (records and images onto the
/// disk) against a plain loop of HttpClient GET and File.WriteAllBytes, one at a time (target ratio ≤ 1.2).
/// </summary>
[MemoryDiagnoser]
public class CacheSweepBenchmarks
{
    private const int Count = 200;
    private const int Length = 1024 * 1024;

    private TestBackend.TestBackend _backend = null!;
    private TestHost _host = null!;
    private HttpClient _bare = null!;
    private SceneController _controller = null!;
    private List<Stencil> _stencils = new();
    private string _plainFolder = "";

    [GlobalSetup]
    public void Setup()
    {
        _backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0 });
        // A real image header (the cache identifies what it stores), padded to 1 MB.
        var content = TestBackendSeed.Png(64, 48, 5).Concat(new byte[Length]).Take(Length).ToArray();
        for (int i = 0; i < Count; i++)
        {
            string path = $"/images/sweep-{i}.png";
            _backend.PutFile(path, content);
            _stencils.Add(new Stencil { id = $"sweep-{i}", name = $"Sweep {i}", imageUrl = _backend.Url(path) });
        }
        _bare = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        _host.Runtime.SetService(new HttpTransport());
        Configuration.AppSettings.Current.Set(Configuration.SettingKeys.ProbeUrl, "ftp://probe.test/");
        _controller = new GameObject("SceneController").AddComponent<SceneController>();
        _host.Step();
        _plainFolder = Path.Combine(_host.DataPath, "plain");
    }

    [IterationSetup]
    public void Empty()
    {
        var cache = StencilTextureCache.Instance;
        foreach (var folder in new[] { cache.highQualityCacheDirectory, cache.stencilCacheDirectory })
            foreach (var file in Directory.EnumerateFiles(folder)) File.Delete(file);
        if (Directory.Exists(_plainFolder)) Directory.Delete(_plainFolder, recursive: true);
        Directory.CreateDirectory(_plainFolder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
        _backend.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long Plain_GET_and_WriteAllBytes_one_at_a_time() => Task.Run(async () =>
    {
        long total = 0;
        foreach (var stencil in _stencils)
        {
            var bytes = await _bare.GetByteArrayAsync(stencil.imageUrl);
            File.WriteAllBytes(Path.Combine(_plainFolder, stencil.id + ".dat"), bytes);
            total += bytes.LongLength;
        }
        return total;
    }).GetAwaiter().GetResult();

    [Benchmark]
    public int Sweep_200_stencils()
    {
        _controller.StartBackgroundCacheSweep(_stencils);
        RunLikeTheWindow(() => _controller.BackgroundCacheSweepTask is null);
        int stored = Directory.EnumerateFiles(StencilTextureCache.Instance.highQualityCacheDirectory, "*.dat").Count();
        if (stored != Count) throw new InvalidOperationException($"The sweep stored {stored} images, not {Count}.");
        return stored;
    }

    /// <summary>
    /// The window's main loop: a frame every 1/60 s of real time, carrying the real time passed, and between frames
    /// the work posted to the main thread run as soon as it arrives (a finished download resumes at once, not a frame
    /// later). Frames stepped back to back with a made-up time would run the engine clock far ahead of real time, and
    /// with it everything timed by that clock (the diagnostics heartbeat writes its session marker every 60 s).
    /// </summary>
    private void RunLikeTheWindow(Func<bool> done)
    {
        const double FrameSeconds = 1.0 / 60;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0, next = 0;
        while (!done())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= next)
            {
                _host.Step((float)Math.Max(now - last, 1e-4));
                last = now;
                next = now + FrameSeconds;
                continue;
            }
            _host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            _host.Runtime.RunPendingWork();
        }
    }
}

/// <summary>
/// The library screen's filter and sort of 10,000 items, as the screen runs them on every filter or sort change:
/// the favourites and own stencils merged without repeats (1,000 are both), then sorted (names as en-US compares them,
/// stable). Every call builds and sorts a new list.
/// </summary>
[MemoryDiagnoser]
public class LibrarySortBenchmarks
{
    private const int Total = 10_000;
    private static readonly CultureInfo s_culture = CultureInfo.GetCultureInfo("en-US");
    private readonly List<ILibraryItem> _favorites = new();
    private readonly List<ILibraryItem> _own = new();
    private readonly List<ILibraryItem> _none = new();

    [GlobalSetup]
    public void Setup()
    {
        UseCulture();
        var random = new Random(9);
        var all = new List<Stencil>();
        for (int i = 0; i < Total; i++)
            all.Add(new Stencil { id = "s" + i, name = "Stencil " + random.Next(100_000), creationTimestamp = random.Next() });
        // Ids 0-5999 favoured, 5000-9999 one's own: 11,000 entries, 10,000 stencils.
        _favorites.AddRange(all.Take(6_000));
        _own.AddRange(all.Skip(5_000));
        Check(Filter_and_sort_by_name_10000(), i => i.GetName(), s_culture.CompareInfo.Compare);
        Check(Filter_and_sort_by_date_10000(), i => -i.creationTimestamp, (a, b) => a.CompareTo(b));
    }

    // The runner may call the benchmark on another thread than the set-up's.
    private static void UseCulture()
    {
        CultureInfo.CurrentCulture = s_culture;
        CultureInfo.DefaultThreadCurrentCulture = s_culture;
    }

    private static void Check<T>(List<ILibraryItem> list, Func<ILibraryItem, T> key, Comparison<T> compare)
    {
        if (list.Count != Total || list.Select(i => i.GetId()).Distinct().Count() != Total)
            throw new InvalidOperationException($"The filter gave {list.Count} items, not {Total} distinct ones.");
        for (int i = 1; i < list.Count; i++)
            if (compare(key(list[i - 1]), key(list[i])) > 0) throw new InvalidOperationException($"Items {i - 1} and {i} are out of order.");
    }

    [Benchmark]
    public List<ILibraryItem> Filter_and_sort_by_name_10000() => LibraryGallery.FilterAndSort(null, LibraryFilterMode.All,
        _none, _favorites, _own, _none, LibrarySortType.AlphabeticallyAsc);

    [Benchmark]
    public List<ILibraryItem> Filter_and_sort_by_date_10000() => LibraryGallery.FilterAndSort(null, LibraryFilterMode.All,
        _none, _favorites, _own, _none, LibrarySortType.DateDesc);
}
