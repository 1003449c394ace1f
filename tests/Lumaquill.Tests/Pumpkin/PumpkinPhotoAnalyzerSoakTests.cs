using System.Diagnostics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using Lumaquill.Tests.Safety;
using OpenCvSharp;

namespace Lumaquill.Tests.Pumpkin;

[Collection(MemoryMeasuringCollection.Name)]
public sealed class PumpkinPhotoAnalyzerSoakTests
{
    /// <summary>Process memory outside the managed heap, after a full collection.</summary>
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
            using var again = PumpkinPhotoAnalyzer.Analyze(found, selection, quick: false);
            Assert.True(full.Features > 0);
            PumpkinPhotoAnalyzer.Match(full, again, sameView: true);
            using var quick = PumpkinPhotoAnalyzer.Analyze(found, selection, quick: true);
            using var rejected = PumpkinPhotoAnalyzer.Analyze(ring, selection, quick: false);
            Assert.False(rejected.Found);
            Assert.Throws<InvalidDataException>(() => PumpkinPhotoAnalyzer.Analyze(broken, selection, quick: false));
        }

        for (int i = 0; i < 10; i++) Round();
        long before = NativeBytes();
        for (int i = 0; i < 50; i++) Round();
        long grown = NativeBytes() - before;

        // 250 analyses: one leaked 320² RGB image or distance map each would add 25 to 100 MB.
        Console.WriteLine($"grown {grown}");
        Assert.True(grown < 12L * 1024 * 1024, $"native memory grew by {grown / 1024 / 1024} MB");
    }
}
