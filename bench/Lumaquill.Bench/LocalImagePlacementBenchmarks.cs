using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// A 4000 × 3000 JPEG on the headset from the request to the placed stencil in the first scene (target at most 1.3×
/// its decode, see <see cref="LocalImageLoadBenchmarks"/>), frames paced at 72 Hz as the window runs them; each round
/// opens a file of its own, so none is found already in memory. The frames over 20 ms are printed at the end.
/// </summary>
public class LocalImagePlacementBenchmarks
{
    private const int Width = 4000, Height = 3000;

    private TestHost _host = null!;
    private byte[] _encoded = [];
    private string _file = "";
    private int _round;
    private StencilController? _placed;
    private readonly List<double> _longFrames = new();
    private double _longest;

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
    }

    [IterationSetup]
    public void WriteFile()
    {
        _file = Path.Combine(_host.DataPath, $"image-{_round++}.jpg");
        File.WriteAllBytes(_file, _encoded);
    }

    [Benchmark]
    public void RequestToPlaced()
    {
        var task = DeveloperImageOpener.OpenAsync(_file);
        double period = 1.0 / PacedFrames.HeadsetHz, next = 0;
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            long start = Stopwatch.GetTimestamp();
            _host.Step((float)period);
            double frame = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            _longest = Math.Max(_longest, frame);
            if (frame > 20) _longFrames.Add(frame);
            next = Math.Max(next + period, clock.Elapsed.TotalSeconds);
            while (!task.IsCompleted && next > clock.Elapsed.TotalSeconds)
            {
                _host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
                _host.Runtime.RunPendingWork();
            }
        }
        _placed = task.GetAwaiter().GetResult() ?? throw new InvalidOperationException("the image was not placed");
    }

    [IterationCleanup]
    public void RemoveStencil()
    {
        if (_placed.IsAlive()) EngineObject.Destroy(_placed!.RootObject ?? _placed.GameObject);
        _placed = null;
        Lumaquill.Shell.SceneController.Instance?.HighQualityTextureCache?.Clear();
        _host.StepFrames(30);
        File.Delete(_file);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest frame from request to placed: {_longest:0.0} ms; frames over 20 ms: " +
            string.Join(", ", _longFrames.Select(f => f.ToString("0.0"))));
        _host.Dispose();
    }
}
