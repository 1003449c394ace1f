namespace Lumaquill.Desktop.Tests;

public class OpenImageOptionTests
{
    [Theory]
    [InlineData(new[] { "--open-image", "pictures/cat.png" }, "pictures/cat.png", null)]
    [InlineData(new[] { "--open-image" }, null, "--open-image needs an image file.")]
    [InlineData(new[] { "--open-image", "--frames", "3" }, null, "--open-image needs an image file.")]
    public void The_image_option_takes_one_file(string[] args, string? path, string? expectedError)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Equal(expectedError, error);
        Assert.Equal(path, options?.OpenImagePath);
    }

    [Fact]
    public void Each_image_option_adds_a_stencil_in_order_and_the_first_stays_the_pumpkins_artwork()
    {
        var options = DesktopOptions.Parse(["--open-image", "a.png", "--frames", "3", "--open-image", "b.png"], out var error);

        Assert.Null(error);
        Assert.Equal(["a.png", "b.png"], options!.OpenImagePaths);
        Assert.Equal("a.png", options.OpenImagePath);
    }

    [Fact]
    public void The_usage_lists_the_image_option() => Assert.Contains("--open-image FILE", DesktopOptions.Usage);
}
