using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Pumpkin;

/// <summary>Calibrated pumpkin image sets: the matrix form their records share and the screening of one grey image.</summary>
public static partial class PumpkinImageDataset
{
    public const double MinimumLaplacianVariance = 12.0;
    public const double MinimumContrast = 8.0;
    public const double MaximumClippedFraction = 0.7;

    /// <summary>The 16 elements of <paramref name="m"/> as single-precision numbers, row by row.</summary>
    public static JsonArray Matrix(Matrix4 m)
    {
        var a = new JsonArray();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                a.Add(m[r, c]);
        return a;
    }

    /// <summary>
    /// Sharpness, contrast and clipping of a grey image, sampled on every second row and column of its inner 80 %.
    /// False with all measures zero when the image is too small or its bytes do not match its size.
    /// </summary>
    public static bool ImageQuality(byte[]? gray, int width, int height, out double laplacianVariance, out double contrast, out double clipped)
    {
        laplacianVariance = 0;
        contrast = 0;
        clipped = 0;
        if (gray is null || width < 5 || height < 5 || (long)width * height != gray.LongLength) return false;
        int y0 = Math.Max(1, height / 10), y1 = Math.Min(height - 1, (int)(9L * height / 10));
        int x0 = Math.Max(1, width / 10), x1 = Math.Min(width - 1, (int)(9L * width / 10));
        long n = 0, clippedCount = 0;
        double sum = 0, sumSquares = 0, lapSum = 0, lapSquares = 0;
        for (int y = y0; y < y1; y += 2)
        {
            int row = y * width;
            for (int x = x0; x < x1; x += 2)
            {
                int i = row + x;
                int c = gray[i];
                int lap = gray[i - 1] + gray[i + 1] + gray[i - width] + gray[i + width] - 4 * c;
                sum += c;
                sumSquares += (double)c * c;
                lapSum += lap;
                lapSquares += (double)lap * lap;
                if (c <= 3 || c >= 252) clippedCount++;
                n++;
            }
        }
        if (n == 0) return false;
        double mean = sum / n, lapMean = lapSum / n;
        contrast = Math.Sqrt(Math.Max(0, sumSquares / n - mean * mean));
        laplacianVariance = Math.Max(0, lapSquares / n - lapMean * lapMean);
        clipped = (double)clippedCount / n;
        return laplacianVariance >= MinimumLaplacianVariance && contrast >= MinimumContrast && clipped < MaximumClippedFraction;
    }
}
