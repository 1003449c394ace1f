/*
 * Checks how DesktopOptions.Parse reads --route and --trust-root: good routes come back as
 * host:port keys with a local port, and a bad value gives no options but an exact error text.
 */
namespace Lumaquill.Desktop.Tests;

public class LoopbackOptionTests
{
    [Theory]
    [InlineData(new[] { "--route", "lumaquill.test:443=5001", "--route", "*.blob.core.windows.net:443=5001" }, "lumaquill.test:443>5001;*.blob.core.windows.net:443>5001", null)]
    [InlineData(new[] { "--route", "lumaquill.test=5001" }, null, "--route needs HOST:PORT=LOCALPORT, not 'lumaquill.test=5001'.")]
    [InlineData(new[] { "--route", "lumaquill.test:443=0" }, null, "--route needs HOST:PORT=LOCALPORT, not 'lumaquill.test:443=0'.")]
    [InlineData(new[] { "--route", ":443=5001" }, null, "--route needs HOST:PORT=LOCALPORT, not ':443=5001'.")]
    [InlineData(new[] { "--trust-root", "/no/such/root.pem" }, null, "--trust-root needs a certificate file, not '/no/such/root.pem'.")]
    public void Routes_name_a_host_and_port_and_a_trusted_root_must_exist(string[] args, string? routes, string? expectedError)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Equal(expectedError, error);
        // Routes are flattened to "host:port>localport" in the order they are enumerated, so one
        // string covers both; null stands for a refused command line, not for an empty route list.
        Assert.Equal(routes, options is null ? null : string.Join(";", options.LoopbackRoutes.Select(r => r.Key + ">" + r.Value)));
    }
}
