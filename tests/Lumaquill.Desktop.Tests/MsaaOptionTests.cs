namespace Lumaquill.Desktop.Tests;

public class MsaaOptionTests
{
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--msaa", "0" }, 0, null)]
    [InlineData(new[] { "--msaa", "4" }, 4, null)]
    [InlineData(new[] { "--msaa", "2" }, null, "--msaa takes 0 (off) or 4, not '2'.")]
    [InlineData(new[] { "--msaa" }, null, "--msaa takes 0 (off) or 4, not ''.")]
    public void Multisampling_is_what_the_switch_says_or_left_to_the_renderer(string[] args, int? msaa, string? expectedError)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Equal(expectedError, error);
        Assert.Equal(msaa, options?.Msaa);
    }
}
