using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// One engine frame of the first scene with the library tab's recently used grid showing many cards: scrolling by
/// a steady step (target a median of at most half the 13.9 ms frame budget, no gen1 or gen2 collection) and at rest
/// (target 0 B). The previews come from memory, so the frame is the grid's and the canvas's, not a decoder's.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MaxColumn]
public class LibraryScrollBenchmarks
{
    private const float Step = 23f;

    private TestHost _host = null!;
    private RectTransform _content = null!;
    private float _y, _max;

    [Params(100, 1_000, 10_000)]
    public int Cards { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        _host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        // Past the first-run questions, as the window test of the grid starts.
        _host.Runtime.Preferences.SetString("Handedness", "Right");
        var scene = SceneConfiguration.LoadFirstScene(_host.Runtime);
        _host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        // Offline, the notice stands over the library until the user dismisses it, as a user does before scrolling.
        scene.GameMenu.NoInternetModal.CloseModal();

        var preview = new Texture2D(64, 64);
        preview.Fill(new Color32(200, 60, 60, 255));
        preview.Apply();
        var sprite = Sprite.Create(preview);
        string folder = Path.Combine(_host.DataPath, "cards");
        var items = Enumerable.Range(0, Cards)
            .Select(i => new MemoryCard(sprite) { id = "card-" + i, path = Path.Combine(folder, "card " + i + ".png") })
            .ToList();
        // The developer's card grid switch opens the tab; its folder is empty, the items follow.
        Directory.CreateDirectory(folder);
        _host.Await(DeveloperCardGrid.ShowAsync(folder));
        var grid = SceneController.Instance!.RecentlyUsed!._galleryLoader!;
        _host.Await(grid.LoadItems(items));
        _host.StepFrames(30);
        if (scene.GameMenu.NoInternetModal.GameObject.ActiveInHierarchy) throw new InvalidOperationException("the offline notice still stands");
        _content = grid.contentRect!;
        _max = _content.Rect.Height - grid.scrollView!.ViewportHeight;
        if (grid.ActiveCards.Count == 0) throw new InvalidOperationException("the grid shows no card");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Frame by frame, as the user sees them: the median and the 95th percentile, and the collections meanwhile.
        int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var times = PacedFrames.TimeFrames(_host, 1000, MoveContent);
        Array.Sort(times);
        Console.WriteLine($"// {Cards} cards scrolling: median {times[500]:0.00} ms, p95 {times[950]:0.00} ms, longest {times[^1]:0.00} ms " +
            $"(budget 13.9 ms); gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        _host.Dispose();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        MoveContent();
        _host.Step(1f / 72f);
    }

    private void MoveContent()
    {
        _y += Step;
        if (_y > _max) _y = 0f;
        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, _y);
    }

    [Benchmark]
    public void RestFrame() => _host.Step(1f / 72f);

    private sealed class MemoryCard(Sprite sprite) : LocalStencil
    {
        public override Task<Sprite> LoadImage(IStencilPreviewLoader sceneController) => Task.FromResult(sprite);
    }
}
