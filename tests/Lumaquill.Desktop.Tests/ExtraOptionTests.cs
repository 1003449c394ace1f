namespace Lumaquill.Desktop.Tests;

public class ExtraOptionTests
{
    [Theory]
    [InlineData(new[] { "--extra", "lumaquill.testMode=lmk", "--extra", "lumaquill.lmk.cycles=4=x" }, "lumaquill.testMode=lmk;lumaquill.lmk.cycles=4=x", null)]
    [InlineData(new[] { "--extra", "=lmk" }, null, "--extra needs KEY=VALUE, not '=lmk'.")]
    [InlineData(new[] { "--extra" }, null, "--extra needs KEY=VALUE, not ''.")]
    public void Launch_extras_are_key_value_pairs_in_order(string[] args, string? extras, string? expectedError)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Equal(expectedError, error);
        Assert.Equal(extras, options is null ? null : string.Join(";", options.LaunchExtras.Select(e => e.Key + "=" + e.Value)));
    }
}
