using BenchmarkDotNet.Attributes;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// The support offline queue at 200 drafts: storing one more draft (the whole file is read, the record replaced and
/// the file replaced crash-safely with fsync), and reloading all 200. The peer writes the same indented JSON in place
/// with File.WriteAllText, without a flush: the price of never losing a stored draft.
/// </summary>
[MemoryDiagnoser]
public class SupportQueueBenchmarks
{
    private const int Records = 200;

    private TestHost _host = null!;
    private SupportOfflineQueue _queue = null!;
    private SupportQueueRecord _record = null!;
    private List<SupportQueueRecord> _all = null!;
    private string _plainPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        SupportRuntimePaths.EnsureCreated();
        _queue = new SupportOfflineQueue(SupportRuntimePaths.QueueRoot);
        var request = new CreateQuestSupportTicketRequest { categoryId = "tracking", subject = "Pins drift", details = new string('d', 600) };
        for (int i = 0; i < Records; i++)
        {
            request.idempotencyKey = SupportJson.NewId();
            _record = _queue.EnqueueDraft(request, Path.Combine(SupportRuntimePaths.BundleRoot, $"support_bundle_{i}.json"), "config-7", "categories-3");
        }
        _all = _queue.LoadAll();
        _plainPath = Path.Combine(_host.DataPath, "plain_queue.json");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "AddOrUpdate at 200 records")]
    public void AddOrUpdate()
    {
        _record.retryCount++;
        _queue.AddOrUpdate(_record);
    }

    [Benchmark(Baseline = true, Description = "peer: in-place write of 200 records")]
    public void InPlaceWrite() => File.WriteAllText(_plainPath, SupportJson.Serialize(_all, indented: true));

    [Benchmark(Description = "LoadAll of 200 records")]
    public int LoadAll() => _queue.LoadAll().Count;
}
