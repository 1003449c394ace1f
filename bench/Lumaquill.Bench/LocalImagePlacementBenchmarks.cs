using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Imaging;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// A 4000 × 3000 JPEG on the headset from the request to the placed stencil in the first scene (target at most 1.3×
/// its decode, see <see cref="LocalImageLoadBenchmarks"/>), frames paced at 72 Hz as the window runs them; each round
/// opens a file of its own, so none is found already in memory. Timed to the end of the frame that first draws the
/// stencil selected, as the user sees it placed; the new stencil waits for its first spatial anchor (created and
/// saved, 0.15 s of engine time on the simulated headset) before it is selected. The load's remaining work (the
/// recently used record) runs on in the clean-up, untimed, and its frames are watched too. At the end the main
/// thread's blocks over 20 ms are printed: frames, and work run between frames (which holds the next frame back), each
/// with the main thread's own CPU time in it, which a loaded machine's waits for a core leave out, and each round's
/// time against the decode of the same file timed just before it (the image layer's decode to the texture's layout).
/// </summary>
public partial class LocalImagePlacementBenchmarks
{
    private const int Width = 4000, Height = 3000;

    private TestHost _host = null!;
    private byte[] _encoded = [];
    private string _file = "";
    private int _round;
    private Task<StencilController?>? _opening;
    private bool _selected;
    private readonly List<string> _longBlocks = new();
    private double _longest;
    private readonly Stopwatch _clock = new();
    private readonly List<(double Placed, double Decode)> _rounds = new();
    private double _decode;
    private double _roundCpu;
    private readonly List<double> _roundCpus = new();
    private double _next;

    [GlobalSetup]
    public void Setup()
    {
        _encoded = LocalImageLoadBenchmarks.NoisyJpeg(Width, Height);
        _host = new TestHost();
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        _host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        _host.Runtime.Preferences.SetString("Handedness", "Right");
        _host.Runtime.Preferences.SetString("ShouldShowPlacementWarning", "False");
        var scene = SceneConfiguration.LoadFirstScene(_host.Runtime);
        _host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        scene.GameMenu.NoInternetModal.CloseModal();
        _host.StepFrames(60);
        StencilController.OnSelected += _ => _selected = true;
    }

    [IterationSetup]
    public void WriteFile()
    {
        _file = Path.Combine(_host.DataPath, $"image-{_round++}.jpg");
        File.WriteAllBytes(_file, _encoded);
        _selected = false;
        _roundCpu = 0;
        long start = Stopwatch.GetTimestamp();
        if (!ImageCodecs.Decode(_encoded, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst }).Succeeded)
            throw new InvalidOperationException("the JPEG does not decode");
        _decode = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    [Benchmark]
    public void RequestToPlaced()
    {
        _clock.Restart();
        _next = 0;
        _opening = DeveloperImageOpener.OpenAsync(_file);
        // A frame draws the stencil selected once it was selected before or during that frame.
        while (!_selected)
        {
            if (_opening.IsCompleted) throw new InvalidOperationException("the image was not placed");
            WaitForFrame(() => false);
            StepFrame();
        }
        _rounds.Add((_clock.Elapsed.TotalMilliseconds, _decode));
    }

    [IterationCleanup]
    public void RemoveStencil()
    {
        while (!_opening!.IsCompleted)
        {
            WaitForFrame(() => _opening.IsCompleted);
            if (!_opening.IsCompleted) StepFrame();
        }
        _roundCpus.Add(_roundCpu);
        var placed = _opening.GetAwaiter().GetResult();
        if (placed.IsAlive()) EngineObject.Destroy(placed!.RootObject ?? placed.GameObject);
        Lumaquill.Shell.SceneController.Instance?.HighQualityTextureCache?.Clear();
        _host.StepFrames(30);
        File.Delete(_file);
    }

    // Until the next frame is due at 72 Hz the main thread runs posted work, as the window does.
    private void WaitForFrame(Func<bool> stop)
    {
        while (!stop() && _next > _clock.Elapsed.TotalSeconds)
        {
            _host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            long work = Stopwatch.GetTimestamp();
            double cpu = ThreadCpuMilliseconds();
            if (_host.Runtime.RunPendingWork() > 0) Note("between frames", Stopwatch.GetElapsedTime(work).TotalMilliseconds, cpu);
        }
    }

    private void StepFrame()
    {
        double period = 1.0 / PacedFrames.HeadsetHz;
        long start = Stopwatch.GetTimestamp();
        double cpu = ThreadCpuMilliseconds();
        _host.Step((float)period);
        Note("frame", Stopwatch.GetElapsedTime(start).TotalMilliseconds, cpu);
        _next = Math.Max(_next + period, _clock.Elapsed.TotalSeconds);
    }

    private void Note(string what, double ms, double cpuAtStart)
    {
        double cpu = ThreadCpuMilliseconds() - cpuAtStart;
        _longest = Math.Max(_longest, ms);
        _roundCpu = Math.Max(_roundCpu, cpu);
        if (ms > 20) _longBlocks.Add($"{ms:0.0} ({what}, {cpu:0.0} on the CPU)");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    // CLOCK_THREAD_CPUTIME_ID: the calling thread's CPU time (Linux); NaN elsewhere.
    private static double ThreadCpuMilliseconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(3, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    [GlobalCleanup]
    public void Cleanup()
    {
        var ratios = _rounds.Select(r => r.Placed / r.Decode).Order().ToArray();
        if (ratios.Length > 0)
            Console.WriteLine($"// request to placed against the decode, per round: median {ratios[ratios.Length / 2]:0.00}x " +
                $"(placed median {_rounds.Select(r => r.Placed).Order().ElementAt(ratios.Length / 2):0} ms, " +
                $"decode median {_rounds.Select(r => r.Decode).Order().ElementAt(ratios.Length / 2):0} ms, {ratios.Length} rounds)");
        Console.WriteLine("// the main thread's longest block in CPU time, per round (the first opens the first image): " +
            string.Join(", ", _roundCpus.Select(c => c.ToString("0.0"))) + " ms");
        Console.WriteLine($"// longest main-thread block during the loads: {_longest:0.0} ms; over 20 ms: " + string.Join(", ", _longBlocks));
        _host.Dispose();
    }
}
