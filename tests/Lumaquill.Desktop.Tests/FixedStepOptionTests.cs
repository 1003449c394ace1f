namespace Lumaquill.Desktop.Tests;

public class FixedStepOptionTests
{
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--fixed-step", "0.05" }, 0.05, null)]
    [InlineData(new[] { "--fixed-step", "0.1" }, 0.1, null)]
    [InlineData(new[] { "--fixed-step", "0" }, null, "--fixed-step takes the seconds of one frame, above 0 and at most 0.1, not '0'.")]
    [InlineData(new[] { "--fixed-step", "0.2" }, null, "--fixed-step takes the seconds of one frame, above 0 and at most 0.1, not '0.2'.")]
    [InlineData(new[] { "--fixed-step", "-0.01" }, null, "--fixed-step takes the seconds of one frame, above 0 and at most 0.1, not '-0.01'.")]
    [InlineData(new[] { "--fixed-step", "1e-3" }, null, "--fixed-step takes the seconds of one frame, above 0 and at most 0.1, not '1e-3'.")]
    [InlineData(new[] { "--fixed-step" }, null, "--fixed-step takes the seconds of one frame, above 0 and at most 0.1, not ''.")]
    public void A_fixed_step_is_a_positive_frame_time_of_at_most_a_tenth_of_a_second(string[] args, double? step, string? expectedError)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Equal(expectedError, error);
        Assert.Equal(step, options?.FixedStepSeconds);
    }
}
