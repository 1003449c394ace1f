/*
 * Drives the desktop window through three sessions over one data folder, checking that artwork
 * laid on a pumpkin model is remembered with its image. The first session opens the model and the
 * image together, the second only the image, and the third the image after the model folder is
 * deleted. Each must run in that order, since the record written in the first is what the later
 * two rely on. Screenshots are judged by colour: pixels are sorted into artwork blue and pumpkin
 * orange, then counted and boxed, leaving out the menu side of the window. The stored record is
 * read straight from the JSON files in the data folder.
 */
using System.Text.Json;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// An installed pumpkin model opened with an image as its artwork: the image wraps the ribbed front inside its box
/// with the pumpkin's colour around it, comes back there when the image is opened again, and with the model gone the
/// reopen says so while the record keeps its pumpkin surface.
/// </summary>
public sealed class PumpkinSurfaceWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-pumpkin-surface-");
    /// <summary>
    /// Kept outside the temporary folder, so the screenshots outlive Dispose.
    /// </summary>
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    internal static void WriteArtwork(string path)
    {
        // Blue with a yellow frame, so both the image and its edges show on the pumpkin.
        using var bitmap = new SKBitmap(400, 300);
        bitmap.Erase(new SKColor(255, 220, 0));
        // The fill leaves a 24 pixel yellow border on each side of the 400 by 300 image.
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = new SKColor(20, 40, 255) })
            canvas.DrawRect(new SKRect(24, 24, 376, 276), paint);
        File.WriteAllBytes(path, ScreenPlaces.Png(bitmap));
    }

    /// <summary>
    /// Counts are samples, not pixels. A colour that was not seen has a count of 0 and a box whose
    /// Right and Bottom are -1.
    /// </summary>
    internal readonly record struct Look(int Blue, int Orange, SKRectI BlueBox, SKRectI OrangeBox);

    /// <summary>
    /// Samples every other pixel in both directions, so a count is about a quarter of the area:
    /// 1500 blue samples stand for some 6000 pixels. The yellow frame falls in neither class, even
    /// when shaded: at (160, 138, 0) red is not over 1.5 times green, so it is not taken for
    /// pumpkin.
    /// </summary>
    internal static Look Measure(SKBitmap frame)
    {
        int blue = 0, orange = 0;
        // The boxes start inside out, so the first matching sample sets all four edges through Min
        // and Max.
        int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = -1, by1 = -1, ox0 = int.MaxValue, oy0 = int.MaxValue, ox1 = -1, oy1 = -1;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Blue > 150 && c.Red < 90 && c.Green < 110)
                {
                    blue++;
                    (bx0, by0, bx1, by1) = (Math.Min(bx0, x), Math.Min(by0, y), Math.Max(bx1, x), Math.Max(by1, y));
                }
                else if (c.Red > 130 && c.Green is > 50 and < 150 && c.Blue < 70 && c.Red > c.Green * 1.5)
                {
                    orange++;
                    (ox0, oy0, ox1, oy1) = (Math.Min(ox0, x), Math.Min(oy0, y), Math.Max(ox1, x), Math.Max(oy1, y));
                }
            }
        return new Look(blue, orange, new SKRectI(bx0, by0, bx1, by1), new SKRectI(ox0, oy0, ox1, oy1));
    }

    /// <summary>
    /// <see cref="Measure"/> of what lies right of the window's left third: the Adjust tab's side panel stands at the
    /// menu's far side, left of the stencil, and its chosen button is blue too.
    /// </summary>
    internal static Look MeasureBesideMenu(SKBitmap frame)
    {
        // Boxes measured in the cut-out start at its own left edge, so they are moved back to
        // whole-frame coordinates: in a 1200 wide frame, a left edge at 100 becomes 500.
        int left = frame.Width / 3;
        using var part = new SKBitmap();
        Assert.True(frame.ExtractSubset(part, SKRectI.Create(left, 0, frame.Width - left, frame.Height)));
        var look = Measure(part);
        // An empty box is passed through unchanged; shifting it would overflow its int.MaxValue
        // left edge and lift Right above the -1 that marks it as empty.
        static SKRectI Shift(SKRectI r, int dx) => r.Right < 0 ? r : new SKRectI(r.Left + dx, r.Top, r.Right + dx, r.Bottom);
        return look with { BlueBox = Shift(look.BlueBox, left), OrangeBox = Shift(look.OrangeBox, left) };
    }

    /// <summary>
    /// Gives the first record that holds a pumpkin surface object, or null when the folder is
    /// absent or no record has one yet, so it can be polled while the window is still running.
    /// </summary>
    private static SavedSurface? StoredSurface(string data)
    {
        var folder = Path.Combine(data, "StencilTextureCache", "RecentlyUsedStencils");
        if (!Directory.Exists(folder)) return null;
        foreach (var file in Directory.GetFiles(folder, "art-*.json"))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                if (doc.RootElement.TryGetProperty("savedPumpkinSurface", out var s) && s.ValueKind == JsonValueKind.Object)
                    return new SavedSurface(s.GetProperty("directory").GetString()!, s.GetProperty("meshSha256").GetString()!);
            }
            catch (Exception ex) when (ex is IOException or JsonException)
            {
                // Being rewritten: read it again later.
            }
        }
        return null;
    }

    /// <summary>
    /// A record, so the comparison at the end of the test is by directory and hash, not by
    /// reference.
    /// </summary>
    private sealed record SavedSurface(string Directory, string Hash);

    [DisplayFact]
    public void The_artwork_wraps_the_pumpkin_comes_back_with_its_image_and_a_missing_model_is_shown()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        string art = _dir["art.png"];
        WriteArtwork(art);
        string data = _dir["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" } }""");
        string models = Path.Combine(data, "PumpkinModels");
        string modelFolder = PumpkinModelFixture.WriteShipped(models);
        string Shot(string name) => Path.Combine(s_shots, "pumpkin-" + name + ".png");
        // Every session gets the same data folder, which is how the stored surface carries over
        // from one to the next.
        string[] Common(params string[] more) => ["--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", .. more];

        Look opened;
        using (var window = WindowSession.Start(Common("--open-pumpkin", "--open-image", art)))
        {
            try
            {
                // Both colours must be present in quantity before the frame is left to settle; the
                // measurements kept for comparison come from the settled frame.
                Assert.True(window.WaitUntil(() => MeasureBesideMenu(window.Shot(Shot("opening"))) is { Blue: > 1500, Orange: > 400 }, TimeSpan.FromSeconds(150)),
                    "no artwork on a pumpkin appeared\n" + window.Log);
                using (var still = window.Settled("opened"))
                {
                    ScreenPlaces.Save(still, Shot("artwork"));
                    opened = MeasureBesideMenu(still);
                }
                // The artwork spans the middle of the pumpkin's front: the pumpkin shows around it on every side.
                Assert.True(opened.OrangeBox.Left < opened.BlueBox.Left && opened.OrangeBox.Right > opened.BlueBox.Right
                    && opened.OrangeBox.Top < opened.BlueBox.Top && opened.OrangeBox.Bottom > opened.BlueBox.Bottom,
                    $"the artwork is not inside the pumpkin: artwork {opened.BlueBox}, pumpkin {opened.OrangeBox}");
                Assert.Contains("[PumpkinSurface] Loaded " + Path.GetFileName(modelFolder), window.Log);
                // The window must stay open until the record is on disk, because the next session
                // has nothing else to tell it which model the image belongs to.
                window.WaitFor(() => StoredSurface(data) is not null, TimeSpan.FromSeconds(60), "the artwork's record to keep its pumpkin surface");
            }
            finally
            {
                output.WriteLine(window.Log);
            }
        }
        var stored = StoredSurface(data)!;
        Assert.Equal(Path.GetFileName(modelFolder), stored.Directory);

        // No --open-pumpkin here: the pumpkin can only come from the image's stored record.
        using (var window = WindowSession.Start(Common("--open-image", art)))
        {
            try
            {
                Assert.True(window.WaitUntil(() => MeasureBesideMenu(window.Shot(Shot("reopening"))) is { Blue: > 1500, Orange: > 400 }, TimeSpan.FromSeconds(150)),
                    "the image did not come back on its pumpkin\n" + window.Log);
                Look back;
                using (var still = window.Settled("reopened"))
                {
                    ScreenPlaces.Save(still, Shot("reopened"));
                    back = MeasureBesideMenu(still);
                }
                // With 2000 blue samples at first, anything from 1601 to 2399 passes.
                Assert.True(Math.Abs(back.Blue - opened.Blue) < opened.Blue * 0.2, $"the artwork came back at another size: {opened.Blue} → {back.Blue} pixels");
            }
            finally
            {
                output.WriteLine(window.Log);
            }
        }

        // Only the model goes; the image and its record stay, so the next start finds a surface
        // that points to a missing folder.
        Directory.Delete(modelFolder, recursive: true);
        using (var window = WindowSession.Start(Common("--open-image", art)))
        {
            try
            {
                window.WaitFor(() => window.Log.Contains("PumpkinModelUnavailableException", StringComparison.Ordinal), TimeSpan.FromSeconds(150),
                    "the reopen to fail on the missing model");
                using var still = window.Settled("unavailable");
                ScreenPlaces.Save(still, Shot("unavailable"));
                // Checked after the failure is logged and the view has settled, with a small
                // allowance for other blue in view.
                Assert.True(MeasureBesideMenu(still).Blue < 200, "the stencil stayed after its model was gone");
            }
            finally
            {
                output.WriteLine(window.Log);
            }
        }
        // The failed reopen must leave the directory and hash as they were; a record that had lost
        // its surface would give null and fail here.
        Assert.Equal(stored, StoredSurface(data));
    }

    public void Dispose() => _dir.Dispose();
}
