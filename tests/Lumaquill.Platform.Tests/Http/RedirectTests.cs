using Lumaquill.Platform.Http;
using Lumaquill.Testing;
using Lumaquill.TestBackend;

namespace Lumaquill.Platform.Tests.Http;

public sealed class RedirectTests : IClassFixture<BackendFixture>, IDisposable
{
    private readonly Lumaquill.TestBackend.TestBackend _backend;
    private readonly TestHost _host = new();
    private readonly HttpTransport _transport;

    public RedirectTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
        fixture.Reset();
        _transport = _backend.CreateTransport(_host.Clock, BackendFixture.CdnHost);
        _host.Settled = () => _backend.IsSettledWith(_transport);
    }

    public void Dispose()
    {
        _transport.Dispose();
        _host.Dispose();
    }

    private HttpRequest Follow(string url, int hops = 5, string? authorization = null)
    {
        var request = HttpRequest.Get(url, _transport);
        request.MaxRedirects = hops;
        if (authorization is not null) request.SetRequestHeader("Authorization", authorization);
        _host.Await(request.SendAsync());
        return request;
    }

    private void Chain(int length, string last)
    {
        for (int i = 1; i <= length; i++)
            _backend.AddFault(new Fault($"/hop/{i}") { RedirectTo = i == length ? last : $"/hop/{i + 1}" });
    }

    [Fact]
    public void An_http_address_sent_on_to_https_is_followed()
    {
        string https = $"https://{BackendFixture.CdnHost}{BackendFixture.LargePath}";
        _backend.AddFault(new Fault("/images/a.png") { RedirectTo = https });

        using var request = Follow($"http://{BackendFixture.CdnHost}/images/a.png");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(BackendFixture.LargeLength, request.Data!.Length);
        Assert.Equal(new Uri(https), request.FinalUrl);
    }

    [Theory]
    [InlineData(5, WebRequestResult.Success, null)]
    [InlineData(6, WebRequestResult.ProtocolError, "Redirect refused: more than 5 redirects.")]
    public void At_most_five_hops_are_followed(int hops, WebRequestResult expected, string? error)
    {
        Chain(hops, BackendFixture.LargePath);

        using var request = Follow(_backend.Url("/hop/1"));

        Assert.Equal(expected, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(Math.Min(hops, 6), _backend.Requests.Count(r => r.Path.StartsWith("/hop/", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("http://127.0.0.1/files/large.bin", "Redirect refused: from https to http.")]
    [InlineData("file:///etc/passwd", "Redirect refused: 'file' is not an http or https address.")]
    public void A_redirect_to_a_weaker_or_non_web_address_is_refused(string location, string error)
    {
        _backend.AddFault(new Fault("/images/b.png") { RedirectTo = location });

        using var request = Follow($"https://{BackendFixture.CdnHost}/images/b.png");

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(302, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Single(_backend.Requests);
    }

    [Fact]
    public void Credentials_stay_with_their_host()
    {
        _backend.AddFault(new Fault("/images/c.png") { RedirectTo = _backend.Url(BackendFixture.LargePath) });

        using var request = Follow($"http://{BackendFixture.CdnHost}/images/c.png", authorization: "Bearer secret");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("Bearer secret", _backend.Requests[0].Header("Authorization"));
        Assert.Null(_backend.Requests[1].Header("Authorization"));
    }
}
