/*
 * Builds one support page with its upload overlay showing and measures an engine step while
 * different parts of it move. The page holds both the real spinner and an added ring in all three
 * cases, so they differ in what turns and not in what is there. Each benchmark sets the spinner's
 * state itself before stepping, and so does not depend on which one ran before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Support;
using Lumaquill.Testing;
using Lumaquill.Shell;

namespace Lumaquill.Bench;

/// <summary>
/// One frame of the new-ticket page under its upload overlay: with the spinner standing still, turning on its own
/// small canvas (the support spinner), and, for comparison, a ring turned inside the page's canvas.
/// </summary>
[MemoryDiagnoser]
public class SupportSpinnerBenchmarks
{
    private TestHost _host = null!;
    private QuestSupportSpinnerAnimator _spinner = null!;
    private RectTransform _inPageRing = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene();
        var go = GameObject.CreateUI("Quest Support Modal");
        go.RectTransform!.SizeDelta = new Vector2(724f, 520f);
        // At this scale the 724 × 520 page measures about 1.09 × 0.78 in world units.
        go.Transform.LocalScale = new Vector3(0.0015f);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var view = QuestSupportFormRuntimeView.Build(go.Transform, null, null, null, null, null, null)!;
        view.ResetForEntry();
        view.SetCategoryButtons([new SupportCategoryDto { label = "Placement" }, new SupportCategoryDto { label = "Tags" }]);
        view.SetUploadOverlay(true, null);
        _spinner = view.UploadOverlay!.GetComponentInChildren<QuestSupportSpinnerAnimator>()!;
        // Parented to the overlay, with no canvas of its own, so that turning it touches the
        // page's canvas.
        var ring = ViewKit.CreateRect("In-page Ring", view.UploadOverlay.Transform);
        ViewKit.Center(ring, 52f, 52f);
        var image = ring.GameObject.AddComponent<Image>();
        image.Sprite = QuestSupportFormRuntimeView.GetSpinnerSprite(64, 6f);
        _inPageRing = ring;
        // Lets the first layout and drawing of the new page finish before measuring.
        _host.StepFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Standing_still()
    {
        _spinner.Enabled = false;
        _host.Step();
    }

    [Benchmark]
    public void Spinner_turning_on_its_own_canvas()
    {
        _spinner.Enabled = true;
        _host.Step();
    }

    [Benchmark]
    public void Ring_turning_inside_the_page()
    {
        _spinner.Enabled = false;
        // The angle keeps growing, so the ring has a new rotation in each measured frame.
        _angle -= 3.7f;
        _inPageRing.LocalRotation = MathUtil.AngleAxis(_angle, Vector3.UnitZ);
        _host.Step();
    }
}
