using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// A drag step of an artwork on a pumpkin (one move, which raises the surface's change event) with the controls
/// menu's pumpkin pages listening against the same step with them unhooked, and the pages' refresh on its own: it
/// runs on every step, so its paths are resolved once and it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class PumpkinSurfacePagesBenchmarks
{
    private TestHost? _host;
    private TempFolder? _folder;
    private StencilController _stencil = null!;
    private PumpkinSurfaceSelector _pages = null!;
    private int _step;

    private void Open(bool withPages)
    {
        _folder = new TempFolder("lumaquill-bench-pages-");
        string data = _folder["data"];
        Directory.CreateDirectory(data);
        PumpkinModelFixture.WriteShipped(Path.Combine(data, "PumpkinModels"));
        string art = _folder["art.png"];
        using (var bitmap = new SKBitmap(300, 200))
        {
            bitmap.Erase(new SKColor(20, 40, 255));
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(art, png.ToArray());
        }
        _host = new TestHost(data);
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        _host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        var scene = SceneConfiguration.LoadFirstScene(_host.Runtime);
        _host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        _stencil = _host.Await(DeveloperPumpkinOpener.OpenAsync(null, art), maxFrames: 6000)!;
        _host.StepFrames(5);
        _pages = _stencil._detailedControlsMenuController!.PumpkinSelector!;
        if (withPages) return;
        _stencil._pumpkinSurface!.Changed -= _pages.Refresh;
        _stencil.PumpkinEditTargetChanged -= _pages.Refresh;
        if (_stencil._markerFlow is { } flow) flow.Changed -= _pages.Refresh;
    }

    [GlobalSetup(Targets = [nameof(DragStepWithoutPages)])]
    public void SetupWithout() => Open(withPages: false);

    [GlobalSetup(Targets = [nameof(DragStep), nameof(Refresh)])]
    public void SetupWith() => Open(withPages: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _folder?.Dispose();
    }

    // Back and forth, so every step is a real change and the artwork stays on the pumpkin.
    private Vector2 NextStep() => new((_step++ & 1) == 0 ? 0.002f : -0.002f, 0f);

    [Benchmark(Baseline = true)]
    public void DragStepWithoutPages() => _stencil._pumpkinSurface!.MoveImage(NextStep(), commit: false);

    [Benchmark]
    public void DragStep() => _stencil._pumpkinSurface!.MoveImage(NextStep(), commit: false);

    [Benchmark]
    public void Refresh() => _pages.Refresh();
}
