using SkiaSharp;

namespace Lumaquill.Desktop.Tests;

public sealed class OverlayTests
{
    // Ten pixels a character: widths are easy to reason about.
    private static int Measure(string text) => text.Length * 10;

    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("one two three four", 100, new[] { "one two", "three four" })]
    [InlineData("a\nb c", 100, new[] { "a", "b c" })]
    [InlineData("abcdefghijklmnop", 50, new[] { "abcde", "fghij", "klmno", "p" })]
    public void Text_wraps_at_spaces_and_a_word_too_long_is_cut(string text, int width, string[] lines)
    {
        var wrapped = Overlay.Wrap(text, width, Measure);

        Assert.Equal(lines, wrapped);
        Assert.All(wrapped, l => Assert.True(Measure(l) <= width, l));
    }

    [InteractiveFact]
    public void A_broken_room_files_message_wraps_inside_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("lumaquill-room-error-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "room.json"),
                """{ "wallColour": "#ffffff", "ceilingColour": "#eeeeee", "height": 30, "floorMaterial": "marble", "tag": { "id": 999 } }""");
            using var window = WindowSession.Start("--data", data, "--msaa", "0");
            string shot = Path.Combine(AppContext.BaseDirectory, "window-shots", "room-file-refused.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            // The red banner's rows, and the white text in them.
            static bool Red(SKColor c) => c.Red > 90 && c.Green < 60 && c.Blue < 60;
            Assert.True(window.WaitUntil(() =>
            {
                using var first = window.Shot(shot);
                return Red(first.GetPixel(2, 2));
            }, TimeSpan.FromSeconds(120)), "no room banner\n" + window.Log);
            using var frame = window.Settled(shot);
            int bottom = 0;
            while (bottom < frame.Height && Red(frame.GetPixel(2, bottom))) bottom++;
            Assert.True(bottom > 40, $"the banner is {bottom} px high: one line at most");
            int rightmost = 0;
            for (int y = 0; y < bottom; y++)
                for (int x = 0; x < frame.Width; x++)
                    if (frame.GetPixel(x, y) is { Red: > 200, Green: > 200, Blue: > 200 }) rightmost = Math.Max(rightmost, x);
            Assert.InRange(rightmost, frame.Width / 2, frame.Width - 8);
            string line = window.Log.Split('\n').First(l => l.Contains("room file", StringComparison.Ordinal));
            Assert.Contains("wallColour, ceilingColour are not keys here", line);
            Assert.Contains("height must be between", line);
            Assert.Contains("tag.id must be", line);
            Assert.DoesNotContain(data, line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
