namespace Lumaquill.Desktop.Tests;

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "cannot open the display ':4711'")]
    public void Without_a_display_the_program_says_so_and_fails(string? display, string message)
    {
        if (display is not null && File.Exists("/tmp/.X11-unix/X4711")) return;
        var data = Directory.CreateTempSubdirectory("lumaquill-nodisplay-").FullName;
        try
        {
            var (code, log) = DesktopProgram.RunOn(display, "--data", data, "--frames", "1");

            Assert.True(code == 1, $"exit code {code}\n{log}");
            Assert.Contains(message, log);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
