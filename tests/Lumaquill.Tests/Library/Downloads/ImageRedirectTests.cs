/*
 * Sends the image download transport through a chain of redirects on the loopback backend. One hop
 * must deliver the image's bytes, while six must end in a protocol error.
 */
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;
using Lumaquill.TestBackend;
using static Lumaquill.Tests.Library.Downloads.DownloadBackendFixture;

namespace Lumaquill.Tests.Library.Downloads;

public sealed class ImageRedirectTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    [Theory]
    [InlineData(1, WebRequestResult.Success)]
    [InlineData(6, WebRequestResult.ProtocolError)]
    public void Image_downloads_follow_up_to_five_redirects(int hops, WebRequestResult expected)
    {
        using var rig = new DownloadRig(fixture);
        string target = rig.Cdn("/images/moved-to.png");
        // Each address redirects to the next and the last one to the real image: with hops = 6,
        // moved-1 leads to moved-2 and so on, and moved-6 to moved-to.png.
        for (int i = 1; i <= hops; i++)
            rig.Backend.AddFault(new Fault($"/images/moved-{i}.png") { RedirectTo = i == hops ? target : $"/images/moved-{i + 1}.png" });

        var result = rig.Await(new EngineImageDownloadTransport().SendAsync($"http://{Cdn1}/images/moved-1.png", ImageDownloadTimeoutPolicy.Fixed(20), default));

        Assert.Equal(expected, result.Result);
        if (expected == WebRequestResult.Success) Assert.Equal(rig.Image, result.Data);
    }
}
