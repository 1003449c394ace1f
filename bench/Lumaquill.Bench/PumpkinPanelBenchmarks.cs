using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// One frame of the full 724 × 766 pumpkin introduction with a spinner glyph turning on it, against the same frame
/// with the glyph standing still (target: at most 1.5 ms more). Only the glyph's pixels are drawn again: the setup
/// refuses to run when a turning frame redraws more than the glyph's square.
/// </summary>
[MemoryDiagnoser]
public class PumpkinPanelBenchmarks
{
    private TestHost _host = null!;
    private PumpkinLibraryGlyph _glyph = null!;
    private Canvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene(_ =>
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            go.Transform.Position = new Vector3(0f, 1.6f, 0f);
            go.AddComponent<Camera>();
        });
        var home = GameObject.CreateUI("HomeParent").AddComponent<HomeScreen>();
        PumpkinScanPanel.Install(home);
        var panel = home.GetComponent<PumpkinScanEntry>()!.Scanner!;
        var screen = panel.onboardingPanel!;
        screen.GameObject.SetActive(true);
        var rt = GameObject.CreateUI("Spinner", screen).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(340f, -640f);
        rt.SizeDelta = new Vector2(32f, 32f);
        _glyph = rt.GameObject.AddComponent<PumpkinLibraryGlyph>();
        _glyph.RaycastTarget = false;
        _glyph.SetSpinning(true);
        _canvas = screen.GameObject.GetComponent<Canvas>()!;
        for (int i = 0; i < 10; i++) _host.Step(1f / 72f);
        var region = _canvas.LastRasterRegion;
        // A 32-unit square turned: at most its diagonal and the raster's margins, in old and new places.
        if (region.IsEmpty || region.Width > 56 || region.Height > 56)
            throw new InvalidOperationException($"A turning frame redrew {region.Width}×{region.Height} pixels, not only the glyph.");
        Console.WriteLine($"// turning frame redraws {region.Width}×{region.Height} of {_canvas.Texture!.Width}×{_canvas.Texture.Height} pixels");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Panel_standing_still()
    {
        if (_glyph.Shape != PumpkinLibraryGlyph.Symbol.Refresh) _glyph.SetSpinning(false);
        _host.Step(1f / 72f);
    }

    [Benchmark]
    public void Panel_with_spinner_turning()
    {
        if (_glyph.Shape != PumpkinLibraryGlyph.Symbol.Spinner) _glyph.SetSpinning(true);
        _host.Step(1f / 72f);
    }
}
