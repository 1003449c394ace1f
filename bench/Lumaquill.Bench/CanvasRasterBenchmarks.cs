using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// One frame of the loading dialog with its spinner turning against the same dialog standing still (target ≤ 1.1×),
/// and one frame after a label change on a canvas of 500 elements against the same canvas unchanged (target ≤ 2 ms).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CanvasRasterBenchmarks
{
    private TestHost _host = null!;
    private SlowImageDownloadModalController _dialog = null!;
    private Canvas _big = null!;
    private Label _label = null!;
    private int _counter;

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
        _dialog = SlowImageDownloadModalController.Show(() => { });

        var root = GameObject.CreateUI("Big");
        root.RectTransform!.SizeDelta = new Vector2(1000, 800);
        root.Transform.Position = new Vector3(3, 0, 1);
        root.Transform.LocalScale = new Vector3(0.001f);
        _big = root.AddComponent<Canvas>();
        root.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 1f);
        for (int i = 0; i < 250; i++)
        {
            var cell = GameObject.CreateUI("Cell " + i, root.Transform);
            cell.RectTransform!.SizeDelta = new Vector2(36, 28);
            cell.RectTransform.AnchoredPosition = new Vector2(-480 + (i % 25) * 40, 380 - (i / 25) * 34);
            cell.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.35f, 1f);
            var text = GameObject.CreateUI("Text", cell.Transform);
            text.RectTransform!.SizeDelta = new Vector2(36, 28);
            var label = text.AddComponent<Label>();
            label.Text = i.ToString();
            label.FontSize = 14;
            label.Alignment = TextAnchor.MiddleCenter;
            if (i == 137) _label = label;
        }
        for (int i = 0; i < 10; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("dialog")]
    public void Dialog_standing_still()
    {
        _dialog.Enabled = false;
        _host.Step(1f / 72f);
    }

    [Benchmark, BenchmarkCategory("dialog")]
    public void Dialog_spinner_turning()
    {
        _dialog.Enabled = true;
        _host.Step(1f / 72f);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("500")]
    public void Canvas_500_unchanged()
    {
        _dialog.Enabled = false;
        _host.Step(1f / 72f);
    }

    [Benchmark, BenchmarkCategory("500")]
    public void Canvas_500_label_change()
    {
        _dialog.Enabled = false;
        _label.Text = (++_counter % 1000).ToString();
        _host.Step(1f / 72f);
    }
}
