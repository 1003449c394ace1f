using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lumaquill.Pumpkin;
using OpenCvSharp;

namespace Lumaquill.Bench;

/// <summary>
/// Saving one 1280 × 1280 pumpkin photo with a 320 × 320 capture mask (<see cref="PumpkinPhotoStore.WritePhoto"/>),
/// and its parts: the RGB conversion, the three PNG encodings, the three checksums and the file writes. The
/// conversion is also measured against OpenCV's own I420-to-RGB conversion of the same planes (target: within 2×),
/// each side both into a buffer it keeps and into a fresh one; both split the rows across every core.
/// The photo is a lit, ribbed disc on a wall with sensor noise, so the encoder sees photo-like content.
/// </summary>
[MemoryDiagnoser, MinColumn]
public class PumpkinPhotoStoreBenchmarks
{
    private const int Size = 1280;
    private const int MaskSize = 320;
    private string _root = "";
    private PumpkinPhoto _photo = new();
    private byte[] _mask = [];
    private byte[] _rgb = [];
    private byte[] _colourPng = [];
    private byte[] _lumaPng = [];
    private byte[] _maskPng = [];
    private Mat _i420 = new();
    private Mat _cvRgb = new();
    private JsonObject _metadata = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lumaquill-bench-photo-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_root, "images"));
        var random = new Random(3);
        int c = (Size + 1) / 2;
        _photo = new PumpkinPhoto { Width = Size, Height = Size, Y = new byte[Size * Size], U = new byte[c * c], V = new byte[c * c], Timestamp = 1 };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                double dx = x - 640, dy = y - 620, r = Math.Sqrt(dx * dx + dy * dy);
                double rib = Math.Cos(Math.Atan2(dy, dx) * 10) * 12;
                double light = r < 420 ? 150 - r * 0.15 + rib : 90 + y * 0.03;
                _photo.Y[y * Size + x] = (byte)Math.Clamp(light + random.NextDouble() * 6 - 3, 0, 255);
            }
        for (int y = 0; y < c; y++)
            for (int x = 0; x < c; x++)
            {
                bool inside = Math.Sqrt((x * 2 - 640.0) * (x * 2 - 640.0) + (y * 2 - 620.0) * (y * 2 - 620.0)) < 420;
                _photo.U[y * c + x] = (byte)(inside ? 90 + random.Next(3) : 126 + random.Next(3));
                _photo.V[y * c + x] = (byte)(inside ? 180 + random.Next(3) : 130 + random.Next(3));
            }
        _mask = new byte[MaskSize * MaskSize];
        for (int y = 0; y < MaskSize; y++)
            for (int x = 0; x < MaskSize; x++)
                _mask[y * MaskSize + x] = (x - 160) * (x - 160) + (y - 155) * (y - 155) < 105 * 105 ? (byte)255 : (byte)0;
        _metadata = new JsonObject { ["captureNs"] = "1", ["poseStatus"] = "historical_estimate", ["width"] = Size, ["height"] = Size };

        _rgb = PumpkinPhotoStore.ToRgb(_photo);
        _colourPng = PumpkinPhotoStore.EncodeLosslessPng(_rgb, Size, Size, 3);
        _lumaPng = PumpkinPhotoStore.EncodeLosslessPng(_photo.Y, Size, Size, 1);
        _maskPng = PumpkinPhotoStore.EncodeLosslessPng(_mask, MaskSize, MaskSize, 1);

        _i420 = new Mat(Size * 3 / 2, Size, MatType.CV_8UC1);
        Marshal.Copy(_photo.Y, 0, _i420.Data, _photo.Y.Length);
        Marshal.Copy(_photo.U, 0, _i420.Data + _photo.Y.Length, _photo.U.Length);
        Marshal.Copy(_photo.V, 0, _i420.Data + _photo.Y.Length + _photo.U.Length, _photo.V.Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _i420.Dispose();
        _cvRgb.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Each save makes new files; they go after every iteration so the disk does not fill.</summary>
    [IterationCleanup(Target = nameof(WritePhoto))]
    public void RemovePhotos()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_root, "images"), "2*")) File.Delete(file);
        if (Directory.Exists(Path.Combine(_root, "masks"))) Directory.Delete(Path.Combine(_root, "masks"), recursive: true);
    }

    [Benchmark(Description = "WritePhoto 1280² + 320² mask (whole save)")]
    public JsonObject WritePhoto() => PumpkinPhotoStore.WritePhoto(_root, _photo, _metadata, _mask, MaskSize, MaskSize);

    [Benchmark(Description = "ToRgb 1280² (BT.601, double precision)")]
    public byte[] ToRgb() => PumpkinPhotoStore.ToRgb(_photo);

    [Benchmark(Description = "ToRgb 1280² into a reused buffer")]
    public byte[] ToRgbReused()
    {
        PumpkinPhotoStore.ToRgb(_photo, _rgb);
        return _rgb;
    }

    [Benchmark(Description = "OpenCV cvtColor I420 to RGB 1280² (peer)")]
    public Mat OpenCvToRgb()
    {
        Cv2.CvtColor(_i420, _cvRgb, ColorConversionCodes.YUV2RGB_I420);
        return _cvRgb;
    }

    /// <summary>The peer of <see cref="ToRgb"/>: a fresh output each time, as ours makes a fresh array.</summary>
    [Benchmark(Description = "OpenCV cvtColor I420 to RGB 1280² into a new Mat (peer)")]
    public int OpenCvToNewRgb()
    {
        using var rgb = new Mat();
        Cv2.CvtColor(_i420, rgb, ColorConversionCodes.YUV2RGB_I420);
        return rgb.Rows;
    }

    [Benchmark(Description = "PNG colour 1280² (level 1)")]
    public byte[] EncodeColour() => PumpkinPhotoStore.EncodeLosslessPng(_rgb, Size, Size, 3);

    [Benchmark(Description = "PNG luma 1280² (level 1)")]
    public byte[] EncodeLuma() => PumpkinPhotoStore.EncodeLosslessPng(_photo.Y, Size, Size, 1);

    [Benchmark(Description = "PNG mask 320² (level 1)")]
    public byte[] EncodeMask() => PumpkinPhotoStore.EncodeLosslessPng(_mask, MaskSize, MaskSize, 1);

    [Benchmark(Description = "SHA-256 of the three PNGs")]
    public int Hashes() => PumpkinPhotoStore.Hash(_colourPng).Length + PumpkinPhotoStore.Hash(_lumaPng).Length + PumpkinPhotoStore.Hash(_maskPng).Length;

    [Benchmark(Description = "AtomicWrite of the three PNGs (write-through)")]
    public void Writes()
    {
        PumpkinPhotoStore.AtomicWrite(Path.Combine(_root, "images", "bench.png"), _colourPng);
        PumpkinPhotoStore.AtomicWrite(Path.Combine(_root, "images", "bench-luma.png"), _lumaPng);
        PumpkinPhotoStore.AtomicWrite(Path.Combine(_root, "images", "bench-mask.png"), _maskPng);
    }
}
