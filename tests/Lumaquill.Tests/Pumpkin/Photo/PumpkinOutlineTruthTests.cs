using System.Globalization;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using OpenCvSharp;
using Xunit.Abstractions;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// The live outline judged against the renderer's own pumpkin pixels, over the sweep's viewpoints of a pumpkin on a
/// wooden stand of nearly its hue with the tag card standing beside it: an outline point more than 1 % of the image
/// from every pumpkin pixel traces something else.
/// </summary>
public sealed class PumpkinOutlineTruthTests(ITestOutputHelper output)
{
    // The window's scan walk: the stand's wood (#8C6139) is an orange brown, the card on its front edge beside the pumpkin.
    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.45, 0.0, 1.0], "max": [0.3, 1.28, 1.4], "material": "wood", "colour": "#8C6139" } ],
          "tag": { "id": 3, "blackSquareMeters": 0.1, "marginMeters": 0.01, "position": [-0.25, 1.34, 1.05], "rotationEuler": [0, 0, 0] },
          "pumpkin": { "position": [0.06, 1.28, 1.17], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    private const int Size = 480;
    private const double Tolerance = 0.01;

    private sealed record View(float Distance, float Azimuth, float Elevation, bool Found, int Points, int Off)
    {
        public double Share => Points == 0 ? 0 : (double)Off / Points;
    }

    /// <summary>The outline's edge points of one analysed view and how many lie off the true pumpkin.</summary>
    private static (int Points, int Off) OffPumpkin(PumpkinScanObservation o, CameraGroundTruth truth)
    {
        var away = new byte[Size * Size];
        var gt = truth.PumpkinMask;
        for (int i = 0; i < away.Length; i++) away[i] = gt is not null && gt[i] >= 128 ? (byte)0 : (byte)255;
        using var outside = Mat.FromPixelData(Size, Size, MatType.CV_8UC1, away);
        using var distance = new Mat();
        Cv2.DistanceTransform(outside, distance, DistanceTypes.L2, DistanceTransformMasks.Precise);
        int w = o.MaskWidth, h = o.MaskHeight, points = 0, stray = 0;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                int i = r * w + c;
                if (o.Mask[i] == 0) continue;
                bool edge = r == 0 || c == 0 || r == h - 1 || c == w - 1
                            || o.Mask[i - 1] == 0 || o.Mask[i + 1] == 0 || o.Mask[i - w] == 0 || o.Mask[i + w] == 0;
                if (!edge) continue;
                points++;
                int x = (int)((c + 0.5) * Size / w), y = (int)((r + 0.5) * Size / h);
                if (distance.At<float>(y, x) > Tolerance * Size) stray++;
            }
        return (points, stray);
    }

    [Fact]
    public void Outlines_over_the_sweep_keep_off_the_stand_and_the_card()
    {
        using var host = new TestHost();
        Assert.True(RoomDescription.TryParse(Room, out var room, out _));
        SimulatedRoom.Of().SetDescription(room!);

        var views = new List<View>();
        foreach (float distance in new[] { 0.4f, 0.6f })
            foreach (float elevation in new[] { 10f, 28f, 46f })
                foreach (float azimuth in new[] { -70f, -35f, 0f, 35f, 70f })
                {
                    var (photo, truth) = PumpkinPhotoFixture.Render(PumpkinPhotoFixture.Head(distance, azimuth, elevation: elevation), Size);
                    var centre = truth.PumpkinCentre!.Value / Size;
                    var region = Region(centre.X - 0.35f, centre.Y - 0.35f, centre.X + 0.35f, centre.Y + 0.35f);
                    using var o = PumpkinPhotoAnalyzer.Analyze(photo, region, quick: true);
                    var (points, stray) = o.Found ? OffPumpkin(o, truth) : (0, 0);
                    views.Add(new View(distance, azimuth, elevation, o.Found, points, stray));
                }

        foreach (var v in views)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:0.0} m, azimuth {1,4:0}, elevation {2,2:0}: {3}",
                v.Distance, v.Azimuth, v.Elevation, v.Found ? $"{v.Off} of {v.Points} outline points off the pumpkin ({v.Share:P1})" : "no outline"));
        int all = views.Sum(v => v.Points), off = views.Sum(v => v.Off);
        double share = all == 0 ? 0 : (double)off / all;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "outlines shown: {0} of {1}; off the pumpkin: {2} of {3} points ({4:P1})",
            views.Count(v => v.Found), views.Count, off, all, share));

        // An outline is shown for most views, and none of them strays onto the stand or the card.
        Assert.True(views.Count(v => v.Found) >= views.Count * 3 / 4, $"only {views.Count(v => v.Found)} of {views.Count} views outlined");
        Assert.True(share <= 0.02, $"{share:P1} of all outline points off the pumpkin");
        Assert.All(views, v => Assert.True(v.Share <= 0.05,
            string.Format(CultureInfo.InvariantCulture, "{0} m, {1}°, {2}°: {3:P1} off the pumpkin", v.Distance, v.Azimuth, v.Elevation, v.Share)));
    }

    private static RectF Region(float left, float top, float right, float bottom)
    {
        left = Math.Clamp(left, 0.01f, 0.99f);
        top = Math.Clamp(top, 0.01f, 0.99f);
        right = Math.Clamp(right, 0.01f, 0.99f);
        bottom = Math.Clamp(bottom, 0.01f, 0.99f);
        return new RectF(left, top, right - left, bottom - top);
    }
}
