using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class PlaceLocalImageTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-place-").FullName;

    [DisplayFact]
    public void A_local_image_is_placed_before_the_user_selected_and_drawn_with_its_aspect()
    {
        string image = Path.Combine(_dir, "magenta.png");
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255));
        string shot = Path.Combine(_dir, "shot.png");

        var (code, log) = DesktopProgram.Run(display: true, "--data", Path.Combine(_dir, "data"), "--open-image", image, "--frames", "120", "--screenshot", shot);
        output.WriteLine(log);

        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.DoesNotContain("could not place", log);
        using var frame = SKBitmap.Decode(shot);
        Assert.NotNull(frame);

        // The image fills a wide rectangle straight ahead: magenta across the middle row, twice as wide as tall.
        var magenta = MagentaSamples(frame);
        Assert.True(magenta.Count > 10_000, $"only {magenta.Count} magenta samples");
        int width = magenta.Max(p => p.X) - magenta.Min(p => p.X);
        int height = magenta.Max(p => p.Y) - magenta.Min(p => p.Y);
        Assert.InRange((double)width / height, 1.7, 2.3);
        Assert.InRange((magenta.Min(p => p.X) + magenta.Max(p => p.X)) / 2, frame.Width / 2 - 60, frame.Width / 2 + 60);
        Assert.InRange((magenta.Min(p => p.Y) + magenta.Max(p => p.Y)) / 2, frame.Height / 2 - 80, frame.Height / 2 + 80);

        // Selected: the accent outline runs along its top edge.
        int top = magenta.Min(p => p.Y);
        var outline = frame.GetPixel(frame.Width / 2, Math.Max(0, top - 4));
        Assert.True(outline.Red > 200 && outline.Green > 120 && outline.Blue < 100, $"no selection outline above the image: {outline}");
    }

    [DisplayFact]
    public void A_bent_stencil_shows_its_front_face_with_the_window_culling()
    {
        string image = Path.Combine(_dir, "bent.png");
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255));
        string dataDir = Path.Combine(_dir, "bent-data");
        // A recently used record with a strong sideways bend: the program opens the image bent.
        using (var host = new Lumaquill.Testing.TestHost(dataDir))
        {
            var record = new Lumaquill.Library.LocalStencil
            {
                id = Lumaquill.Stencils.DeveloperImageOpener.IdFor(Path.GetFullPath(image)),
                path = Path.GetFullPath(image),
                creationTimestamp = 1,
                BendX = 150f,
            };
            host.Await(Lumaquill.Library.StencilTextureCache.Instance.SaveStencilToRecentlyUsedCache(record));
        }
        string shot = Path.Combine(_dir, "bent.png.shot.png");

        var (code, log) = DesktopProgram.Run(display: true, "--data", dataDir, "--open-image", image, "--frames", "120", "--screenshot", shot);
        output.WriteLine(log);

        Assert.True(code == 0, $"exit code {code}\n{log}");
        using var frame = SKBitmap.Decode(shot);
        var magenta = MagentaSamples(frame);
        // Culled the wrong way, the curved panel would show nothing (or only a sliver of its far side).
        Assert.True(magenta.Count > 5_000, $"only {magenta.Count} magenta samples");
        // Beside the pointer dot in the middle of the screen.
        var inner = frame.GetPixel(frame.Width / 2 + 80, (magenta.Min(p => p.Y) + magenta.Max(p => p.Y)) / 2);
        Assert.True(inner.Red > 200 && inner.Green < 80 && inner.Blue > 200, $"the inside of the bent panel is {inner}");
        // The bend shows: the panel's right edge column (clear of the menu on the left) and its middle column differ in height.
        int edge = magenta.Max(p => p.X) - 20, middle = (magenta.Min(p => p.X) + magenta.Max(p => p.X)) / 2 + 80;
        int edgeHeight = magenta.Count(p => Math.Abs(p.X - edge) <= 1);
        int middleHeight = magenta.Count(p => Math.Abs(p.X - middle) <= 1);
        Assert.True(Math.Abs(edgeHeight - middleHeight) > 0.1 * Math.Max(edgeHeight, middleHeight),
            $"edge {edgeHeight} and middle {middleHeight} samples tall: the panel looks flat");
    }

    /// <summary>Every other pixel of every other row that shows the test image's magenta.</summary>
    private static List<(int X, int Y)> MagentaSamples(SKBitmap frame)
    {
        var magenta = new List<(int X, int Y)>();
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green < 80 && c.Blue > 200) magenta.Add((x, y));
            }
        return magenta;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
