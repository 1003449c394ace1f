using System.Diagnostics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using Lumaquill.Tests.Safety;
using OpenCvSharp;

namespace Lumaquill.Tests.Pumpkin;

[Collection(MemoryMeasuringCollection.Name)]
public sealed class PumpkinPhotoAnalyzerSoakTests
{
    /// <summary>Process memory outside the managed heap once collections and finalizers have run.</summary>
    private static long NativeBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return process.PrivateMemorySize64 - GC.GetGCMemoryInfo().TotalCommittedBytes;
    }

    [Fact]
    public void Hundreds_of_analyses_and_matches_failing_ones_included_keep_native_memory_flat()
    {
        var found = DrawnPhoto.Draw(320, m =>
        {
            Cv2.Circle(m, new Point(160, 160), 90, DrawnPhoto.Orange, -1);
            var random = new Random(3);
            for (int i = 0; i < 150; i++)
                Cv2.Circle(m, new Point(160 + random.Next(-60, 60), 160 + random.Next(-60, 60)), 2 + random.Next(3), new Scalar(150, 60, 10), -1);
        });
        var ring = DrawnPhoto.Draw(320, m => Cv2.Circle(m, new Point(160, 160), 90, DrawnPhoto.Orange, 14));
        var broken = new PumpkinPhoto { Width = 320, Height = 320, Y = new byte[320 * 320], U = new byte[3], V = new byte[3] };
        var selection = new RectF(0.25f, 0.25f, 0.5f, 0.5f);
        void Round()
        {
            using var full = PumpkinPhotoAnalyzer.Analyze(found, selection, quick: false);
            Assert.True(full.Features > 0);
            PumpkinPhotoAnalyzer.Match(full, full, sameView: true);
            using var quick = PumpkinPhotoAnalyzer.Analyze(found, selection, quick: true);
            using var rejected = PumpkinPhotoAnalyzer.Analyze(ring, selection, quick: false);
            Assert.False(rejected.Found);
            Assert.Throws<InvalidDataException>(() => PumpkinPhotoAnalyzer.Analyze(broken, selection, quick: false));
        }

        // The allocator and OpenCV's per-thread buffers settle at a working size within a few rounds; a leak grows
        // in every segment, so the flattest segment tells them apart.
        for (int i = 0; i < 4; i++) Round();
        var growth = new List<long>();
        for (int segment = 0; segment < 5; segment++)
        {
            long before = NativeBytes();
            for (int i = 0; i < 8; i++) Round();
            growth.Add(NativeBytes() - before);
        }

        // 24 analyses a segment: a native buffer of 64 KB or more that is never freed (not even by a matrix's finalizer)
        // in each grows it by 1.5 MB or more.
        Assert.True(growth.Min() < 1536L * 1024, "native memory grew in every segment: " + string.Join(", ", growth.Select(g => g / 1024 + " KB")));
    }
}
