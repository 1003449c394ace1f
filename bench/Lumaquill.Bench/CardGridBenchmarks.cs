using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Platform.Imaging;
using Lumaquill.Shell;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// One scrolling frame of a 10,000-item card grid (the content moves, the grid updates, the canvas is laid out and
/// rastered), virtualised by the card grid against the same 10,000 cards all live under the engine's grid layout.
/// </summary>
[MemoryDiagnoser]
public class CardGridBenchmarks
{
    private const int Items = 10_000;
    private const float Step = 37f;

    private TestHost _host = null!;
    private (Canvas Canvas, RectTransform Content, float Max) _virtualised, _allLive;
    private float _y, _yAll;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene();
        var preview = new Texture2D(64, 64);
        preview.Fill(new Color32(200, 60, 60, 255));
        preview.Apply();
        var sprite = Sprite.Create(preview);

        _virtualised = BuildGrid("Virtualised", new Vector3(0, 0, 1), out var scroll);
        var template = BenchCard.Build(GameObject.CreateUI("Card", _host.Runtime.TemplateScene), sprite);
        var loader = scroll.GameObject.AddComponent<GalleryLoader>();
        loader.contentRect = _virtualised.Content;
        loader.cardTemplates.Add(new LibraryCardTemplate { itemType = LibraryItemType.Stencil, template = template });
        _virtualised.Canvas.GameObject.SetActive(true);
        var items = Enumerable.Range(0, Items).Select(i => (ILibraryItem)new BenchItem("item-" + i, sprite)).ToList();
        var load = loader.LoadItems(items);
        while (!load.IsCompleted) _host.Step();
        _virtualised.Max = _virtualised.Content.Rect.Height - 600f;

        _allLive = BuildGrid("All live", new Vector3(5, 0, 1), out _);
        _allLive.Canvas.GameObject.SetActive(true);
        for (int i = 0; i < Items; i++)
        {
            var card = GameObject.Instantiate(template, _allLive.Content, worldPositionStays: false);
            card.GetComponent<BenchCard>()!.Show("item-" + i);
        }
        var fitter = _allLive.Content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _host.Step();
        _allLive.Max = _allLive.Content.Rect.Height - 600f;
        _host.Step();
    }

    private static (Canvas, RectTransform, float) BuildGrid(string name, Vector3 position, out ScrollRect scroll)
    {
        var root = GameObject.CreateUI(name);
        // Inactive until wired, so that the grid wakes with its references.
        root.SetActive(false);
        root.RectTransform!.SizeDelta = new Vector2(940f, 600f);
        root.Transform.Position = position;
        root.Transform.LocalScale = new Vector3(0.001f);
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<RectMask>();
        var content = GameObject.CreateUI("Content", root.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(210f, 250f);
        grid.Spacing = new Vector2(16f, 16f);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        scroll = root.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        return (canvas, content, 0f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private float Scroll(RectTransform content, float y, float max)
    {
        y += Step;
        if (y > max) y = 0f;
        content.AnchoredPosition = new Vector2(0f, y);
        return y;
    }

    /// <summary>The card grid: only the visible rows have cards; a frame lays out and rasters about 20 cards.</summary>
    [Benchmark(Baseline = true)]
    public int ScrollFrameVirtualised()
    {
        _y = Scroll(_virtualised.Content, _y, _virtualised.Max);
        _host.Step();
        _virtualised.Canvas.ForceUpdate();
        return _virtualised.Canvas.ContentVersion;
    }

    /// <summary>10,000 live cards under the engine's grid layout: every frame lays all of them out.</summary>
    [Benchmark]
    public int ScrollFrameAllLive()
    {
        _yAll = Scroll(_allLive.Content, _yAll, _allLive.Max);
        _host.Step();
        _allLive.Canvas.ForceUpdate();
        return _allLive.Canvas.ContentVersion;
    }

    /// <summary>A card as the library shows one: a background, the preview and the name.</summary>
    internal sealed class BenchCard : Behaviour, ILibraryCard
    {
        public Image? image;
        public Label? label;
        public Sprite? sprite;
        private string _id = "";

        public LibraryItemType ItemType => LibraryItemType.Stencil;

        public string GetId() => _id;

        public void InitiateCard(ILibraryItem item, Sprite? preview, SceneController? sceneController)
        {
            Show(item.GetId());
            if (image.IsAlive()) image!.Sprite = preview ?? sprite;
        }

        public void Show(string id)
        {
            _id = id;
            if (label.IsAlive()) label!.Text = id;
        }

        public static GameObject Build(GameObject root, Sprite sprite)
        {
            root.RectTransform!.SizeDelta = new Vector2(210f, 250f);
            root.AddComponent<Image>().Color = new Color(0.22f, 0.25f, 0.36f);
            var preview = GameObject.CreateUI("Preview", root.Transform);
            preview.RectTransform!.Stretch(10f, 70f, 10f, 10f);
            var image = preview.AddComponent<Image>();
            image.Sprite = sprite;
            var text = GameObject.CreateUI("Name", root.Transform);
            text.RectTransform!.Stretch(10f, 10f, 10f, 190f);
            var label = text.AddComponent<Label>();
            label.FontSize = 24f;
            var card = root.AddComponent<BenchCard>();
            (card.image, card.label, card.sprite) = (image, label, sprite);
            return root;
        }
    }

    private sealed class BenchItem(string id, Sprite sprite) : ILibraryItem
    {
        public LibraryItemType ItemType => LibraryItemType.Stencil;
        public long creationTimestamp { get; set; }

        public string GetId() => id;

        public string GetName() => id;

        public Task<Sprite> LoadImage(IStencilPreviewLoader sceneController) => Task.FromResult(sprite);
    }
}

/// <summary>
/// Card previews of 4096 x 4096 JPEGs on the headset: the scene controller's preview load (decode, shrink to 256,
/// PNG encode, disk cache write, texture) against SkiaSharp decode, resize and PNG encode called directly; and a
/// preview found in the disk cache against File.ReadAllBytes plus decode of the same small file.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PreviewBenchmarks
{
    private const int Side = 4096;
    private const string CachedId = "bench-cached-preview";

    private TestHost _host = null!;
    private SceneController _controller = null!;
    private byte[] _jpeg = [];
    private string _path = "";
    private string _cachedFile = "";
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        using (var bmp = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            var random = new Random(7);
            var pixels = bmp.GetPixelSpan();
            for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i % 4 == 3 ? 255 : ((i >> 9) & 0xff) + random.Next(8));
            using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
            _jpeg = data.ToArray();
        }
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.ProbeUrl] = "ftp://probe.invalid/" });
        _host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        _host.LoadScene(scene => _controller = new GameObject(SceneController.ObjectName, scene).AddComponent<SceneController>());
        _host.StepUntil(() => _controller.StartSequence is { IsCompleted: true });
        _path = Path.Combine(_host.DataPath, "photo.jpg");
        File.WriteAllBytes(_path, _jpeg);
        Destroy(Run(_controller.LoadPreviewStencilImage(_path, CachedId, isLocal: true)));
        _cachedFile = StencilTextureCache.Instance.GetDataFilePath(CachedId, StencilTextureCache.Instance.cacheDirectory);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private T Run<T>(Task<T> task)
    {
        while (!task.IsCompleted) _host.Step(1f / 240f);
        return task.GetAwaiter().GetResult();
    }

    private static int Destroy(Sprite sprite)
    {
        int width = sprite.Texture.Width;
        EngineObject.DestroyImmediate(sprite.Texture);
        EngineObject.DestroyImmediate(sprite);
        return width;
    }

    [BenchmarkCategory("Fresh"), Benchmark(Baseline = true)]
    public int FreshSkiaDecodeResizeEncode()
    {
        using var decoded = SKBitmap.Decode(_jpeg);
        using var scaled = decoded.Resize(new SKImageInfo(256, 256), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var png = scaled.Encode(SKEncodedImageFormat.Png, 100);
        return (int)png.Size;
    }

    [BenchmarkCategory("Fresh"), Benchmark]
    public int FreshPreviewLoad()
    {
        // A new identifier each round, so the disk cache never answers; its file goes again afterwards.
        string id = "bench-fresh-" + _round++;
        int width = Destroy(Run(_controller.LoadPreviewStencilImage(_path, id, isLocal: true)));
        var cache = StencilTextureCache.Instance;
        File.Delete(cache.GetDataFilePath(id, cache.cacheDirectory));
        File.Delete(cache.GetMetadataFilePath(id, cache.cacheDirectory));
        return width;
    }

    [BenchmarkCategory("Cached"), Benchmark(Baseline = true)]
    public int CachedReadAllBytesAndDecode()
    {
        var decoded = ImageCodecs.Decode(File.ReadAllBytes(_cachedFile));
        var texture = new Texture2D(decoded.Value!.Width, decoded.Value.Height);
        texture.LoadRawTextureData(decoded.Value.Pixels);
        texture.Apply(updateMipmaps: true, makeNoLongerReadable: true);
        int width = texture.Width;
        EngineObject.DestroyImmediate(texture);
        return width;
    }

    [BenchmarkCategory("Cached"), Benchmark]
    public int CachedPreviewLoad() => Destroy(Run(_controller.LoadPreviewStencilImage(_path, CachedId, isLocal: true)));
}
