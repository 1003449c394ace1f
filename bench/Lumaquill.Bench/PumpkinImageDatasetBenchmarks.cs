using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// The calibrated image set's own PNG writer on a 1280 × 1280 grey frame against SkiaSharp's PNG encoder on the same
/// pixels (target: within 1.2× in time; both file sizes are printed at set-up), and the screening of one frame by the
/// capture (motion screen, view rule, image quality; target: at most 2 ms, nothing allocated).
/// The frame is a lit, ribbed disc on a wall with sensor noise, so both encoders see photo-like content.
/// </summary>
[MemoryDiagnoser, MinColumn]
public class PumpkinImageDatasetBenchmarks
{
    private const int Size = 1280;
    private const long Period = 33_333_333;
    private byte[] _gray = [];
    private GCHandle _pin;
    private SKPixmap? _pixmap;
    private readonly PumpkinMotionScreen _motion = new();
    private long _ns;
    private Pose _previous;
    private Pose _pose;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        _gray = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                double dx = x - 640, dy = y - 620, r = Math.Sqrt(dx * dx + dy * dy);
                double rib = Math.Cos(Math.Atan2(dy, dx) * 10) * 12;
                double light = r < 420 ? 150 - r * 0.15 + rib : 90 + y * 0.03;
                _gray[y * Size + x] = (byte)Math.Clamp(light + random.NextDouble() * 6 - 3, 0, 255);
            }
        _pin = GCHandle.Alloc(_gray, GCHandleType.Pinned);
        _pixmap = new SKPixmap(new SKImageInfo(Size, Size, SKColorType.Gray8, SKAlphaType.Opaque), _pin.AddrOfPinnedObject(), Size);
        Console.WriteLine($"// PNG sizes of the 1280 x 1280 grey frame: EncodePng {PumpkinImageDataset.EncodePng(_gray, Size, Size, 1).Length:N0} bytes, "
            + $"SkiaSharp {SkiaPng().Length:N0} bytes (scanlines before compression: {(Size + 1) * Size:N0} bytes)");

        _previous = new Pose(new Vector3(0f, 1.4f, 0f), Quaternion.Identity);
        _pose = new Pose(new Vector3(0.03f, 1.4f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f));
        _ns = 10_000_000_000;
        for (int i = 0; i < 8; i++) Screen();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pixmap?.Dispose();
        if (_pin.IsAllocated) _pin.Free();
    }

    [Benchmark(Baseline = true)]
    public byte[] SkiaPng()
    {
        using var data = _pixmap!.Encode(SKPngEncoderOptions.Default);
        return data.ToArray();
    }

    [Benchmark]
    public byte[] EncodePng() => PumpkinImageDataset.EncodePng(_gray, Size, Size, 1);

    /// <summary>One still frame 33 ms after the last, a 3 cm step from the previous image: every rule runs.</summary>
    [Benchmark]
    public bool Screen()
    {
        _ns += Period;
        bool still = _motion.Screen(_ns, _pose, out _, out _);
        bool view = PumpkinImageDataset.ViewRejection(_previous, _pose, _ns - 400_000_000, _ns) is null;
        bool sharp = PumpkinImageDataset.ImageQuality(_gray, Size, Size, out _, out _, out _);
        return still & view & sharp;
    }
}
