/*
 * Times the log capture and the bundle builder on data prepared once in Setup. Two captures are
 * kept apart: _capture takes the lines of the Capture benchmark, while a second one is filled in
 * advance and belongs to the bundle builder, so neither benchmark changes the other's input.
 * QueueDrain passes the same lines between two threads as the baseline.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// Engine-log capture throughput: 10,000 log lines delivered and turned into redacted, retained entries (the
/// sanitizer's regular expressions included), against the bare peer of handing the same lines through a
/// ConcurrentQueue to a draining thread. And the build of a diagnostics bundle that fills the 3 MiB budget
/// (120 session lines, 5,000 captured entries).
/// </summary>
[MemoryDiagnoser]
public class SupportLogBenchmarks
{
    private const int Lines = 10_000;

    private string[] _lines = [];
    private SupportRuntimeLogCapture _capture = null!;
    private TestHost _host = null!;
    private SupportDiagnosticsBundleBuilder _builder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lines = Enumerable.Range(0, Lines)
            .Select(i => $"StencilController: frame {i} pose saved for anchor {i % 37} (user_id=u{i % 5}) at /storage/emulated/0/Pictures/p{i}.png")
            .ToArray();
        _capture = new SupportRuntimeLogCapture(30, 5000, 2_097_152, null, Lines * 2);
        _capture.Start();

        _host = new TestHost();
        SupportRuntimePaths.EnsureCreated();
        var sessionLog = new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, SupportSessionLog.FileName), 120);
        for (int i = 0; i < 120; i++) sessionLog.Record("support.upload.started", new Dictionary<string, string> { ["attachment_index"] = i.ToString() });
        var full = new SupportRuntimeLogCapture(30, 5000, 2_097_152, null, 512);
        // A message has at least 568 characters, so the 5,000 entries hold over 2.8 million.
        for (int i = 0; i < 5000; i++) full.Record($"entry {i} " + new string('x', 560), "", LogType.Log);
        _builder = new SupportDiagnosticsBundleBuilder(SupportRuntimePaths.BundleRoot, sessionLog, null, full, 3_145_728);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _capture.Dispose();
        _host.Dispose();
    }

    [Benchmark(Description = "capture: 10,000 lines delivered and retained")]
    public int Capture()
    {
        // Lines go straight to the handler. The capture lives on between invocations, so later
        // calls start with what earlier ones left in it.
        foreach (string line in _lines) _capture.HandleLogMessageReceived(line, "", LogType.Log);
        return _capture.Snapshot().Count;
    }

    [Benchmark(Baseline = true, Description = "peer: 10,000 lines through a ConcurrentQueue drain")]
    public int QueueDrain()
    {
        var queue = new ConcurrentQueue<string>();
        int drained = 0;
        var drain = new Thread(() =>
        {
            // Only this thread writes the counter, so a volatile read and write suffice without an
            // interlocked add. The loop spins while the queue is empty and ends after exactly
            // Lines items; fewer enqueued lines would leave Join waiting forever.
            while (Volatile.Read(ref drained) < Lines)
                if (queue.TryDequeue(out _)) Volatile.Write(ref drained, drained + 1);
        });
        drain.Start();
        foreach (string line in _lines) queue.Enqueue(line);
        drain.Join();
        return drained;
    }

    [Benchmark(Description = "bundle: build at the full 3 MiB budget")]
    public long Bundle()
    {
        var bundle = _host.Await(_builder.BuildAsync(null), maxFrames: 100_000);
        // Deleted within the measured call, so bundles do not fill the disk over many invocations.
        File.Delete(bundle.path!);
        return bundle.sizeBytes;
    }
}
