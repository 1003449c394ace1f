using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// The keyboard's rounded sprites made pixel by pixel (the 560 × 530 panel of radius 32 and a 44 × 46 key) against
/// SkiaSharp's anti-aliased round rectangle into a bitmap of the same size, both including their pixel buffer.
/// </summary>
[MemoryDiagnoser]
public class KeyboardSpriteBenchmarks
{
    [Params("panel 560x530 r32", "key 44x46 r12")]
    public string Shape { get; set; } = "panel 560x530 r32";

    private int _width;
    private int _height;
    private float _radius;
    private SKPaint _paint = null!;
    private TestHost _host = null!;
    private uint[] _texels = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_width, _height, _radius) = Shape.StartsWith("panel", StringComparison.Ordinal) ? (560, 530, 32f) : (44, 46, 12f);
        _texels = new uint[_width * _height];
        _paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
        _host = new TestHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _paint.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, Description = "GetRoundedSprite, uncached")]
    public int RoundedSprite()
    {
        var texture = new Texture2D(_width, _height, ViewKit.FillCoverageRounded(_width, _height, _radius));
        int w = texture.Width;
        EngineObject.DestroyImmediate(texture);
        return w;
    }

    /// <summary>The pixel work alone, into a kept buffer: what is left once the texel buffer's allocation is taken out.</summary>
    [Benchmark(Description = "rounded texels into a kept buffer")]
    public uint FillOnly()
    {
        ViewKit.FillCoverageRounded(_texels, _width, _height, _radius);
        return _texels[_texels.Length / 2];
    }

    [Benchmark(Description = "Skia DrawRoundRect, anti-aliased")]
    public int SkiaRoundRect()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(_width, _height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.DrawRoundRect(new SKRect(0, 0, _width, _height), _radius, _radius, _paint);
        canvas.Flush();
        return bitmap.Width;
    }
}

/// <summary>
/// Opening the floating activation keyboard on a text field, showing it for one frame (layout and raster) and closing
/// it: with the sprite cache cold (a fresh runtime per operation) and warm (every sprite made before).
/// </summary>
[MemoryDiagnoser]
public class KeyboardOpenBenchmarks
{
    private TestHost? _host;
    private LumaquillKeyboardTarget _target = null!;

    private void Build()
    {
        _host?.Dispose();
        _host = new TestHost();
        _host.LoadScene();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.6f, 0f);
        camera.AddComponent<Camera>();
        var canvas = LumaquillKeyboardFixture.Install(LumaquillKeyboardFixture.Activation, Path.Combine(_host.DataPath, "state.txt"));
        _target = canvas.GetComponentInChildren<LumaquillKeyboardTarget>()!;
        _host.StepFrames(2);
    }

    [IterationSetup(Target = nameof(OpenCold))]
    public void ColdSetup() => Build();

    [GlobalSetup(Target = nameof(OpenWarm))]
    public void WarmSetup()
    {
        Build();
        Cycle();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "open, one frame, close: cold sprite cache")]
    public bool OpenCold() => Cycle();

    [Benchmark(Description = "open, one frame, close: warm sprite cache")]
    public bool OpenWarm() => Cycle();

    private bool Cycle()
    {
        _target.Open();
        var controller = LumaquillKeyboardController.GetOrCreate();
        bool opened = controller.HasActiveSession;
        _host!.Step();
        controller.Cancel();
        _host.Step();
        return opened;
    }
}
