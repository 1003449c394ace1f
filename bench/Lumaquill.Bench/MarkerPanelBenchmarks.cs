using BenchmarkDotNet.Attributes;
using Lumaquill.Markers;

namespace Lumaquill.Bench;

/// <summary>
/// The marker panel's refresh against a full page build (the preview page, the largest), and the in-room guidance's
/// per-frame refresh during the preview (card, frame on the tag, texts and colours).
/// </summary>
[MemoryDiagnoser]
public class MarkerPanelBenchmarks
{
    private FlowScene _scene = null!;
    private MarkerRuntimeView _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FlowScene();
        _scene.ToPreview();
        _view = _scene.Flow.View!;
        _view.Refresh();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    // Released pages are destroyed at the end of a frame: one frame after each batch keeps them from piling up.
    [IterationCleanup(Target = nameof(Rebuild))]
    public void Sweep() => _scene.Host.Step();

    [Benchmark(Baseline = true)]
    [InvocationCount(32)]
    public void Rebuild() => _view.RebuildPage();

    [Benchmark]
    public void UnchangedRefresh() => _view.Refresh();

    [Benchmark]
    public void SceneGuidance() => _view.RefreshSceneGuidance();
}
