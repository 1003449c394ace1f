/*
 * Runs the desktop program with command-line options and judges it by its exit code, its log and,
 * for the drawing test, the screenshot it saved. The drawing test needs a display or xvfb-run,
 * while the two option tests run without one. xUnit builds a new instance for each test, so each
 * has its own temporary folder, which Dispose removes afterwards.
 */
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class DesktopSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-desktop-").FullName;

    [DisplayFact]
    public void ProgramDrawsTheRoomAndTheHomePanelAndQuitsCleanly()
    {
        Assert.True(DisplayEnvironment.XvfbRun is not null || DisplayEnvironment.HasDisplay,
            "CI must have xvfb-run (.ci/run installs the xvfb package).");
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");

        var (code, log) = DesktopProgram.Run(display: true, "--data", data, "--frames", "30", "--screenshot", shot);
        output.WriteLine(log);

        // The exit code is checked first with the log in the message, so a crash is reported as
        // such and not as a missing screenshot.
        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((1280, 800), (bitmap.Width, bitmap.Height));

        // A blank frame would hold one colour or very few, so more than 30 distinct values show
        // that something was drawn.
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 30, $"only {colours.Count} distinct colours: the frame looks blank");

        // The game menu floats straight ahead of the start pose (with the no-internet dialog over it once the probe
        // has failed), so its colours fill the middle of the view.
        var backgrounds = new[] { Scene.SceneConfiguration.MenuColour, Scene.SceneConfiguration.ModalColour }
            .Select(p => ((int)MathF.Round(p.R * 255), (int)MathF.Round(p.G * 255), (int)MathF.Round(p.B * 255))).ToArray();
        // The grid covers x 490 to 790 and y 340 to 420 in steps of 2, which is 151 x 41 = 6191
        // samples, so at least 2064 must match. A third leaves room for text and buttons over the
        // panel.
        int near = 0, total = 0;
        for (int y = 400 - 60; y <= 400 + 20; y += 2)
            for (int x = 640 - 150; x <= 640 + 150; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                total++;
                // A sample matches when its three channels are all within 8 of the same
                // background.
                if (backgrounds.Any(b => Math.Abs(c.Red - b.Item1) <= 8 && Math.Abs(c.Green - b.Item2) <= 8 && Math.Abs(c.Blue - b.Item3) <= 8)) near++;
            }
        Assert.True(near > total / 3, $"{near} of {total} pixels near the centre have the panel's colour");
    }

    [Fact]
    public void HelpPrintsTheOptionsWithoutOpeningAWindow()
    {
        var (code, log) = DesktopProgram.Run(display: false, "--help");

        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", log);
    }

    [Fact]
    public void AWrongOptionIsRefusedWithTheUsage()
    {
        var (code, log) = DesktopProgram.Run(display: false, "--frames", "many");

        Assert.Equal(2, code);
        Assert.Contains("--frames needs a positive whole number", log);
        Assert.Contains("Usage:", log);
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
