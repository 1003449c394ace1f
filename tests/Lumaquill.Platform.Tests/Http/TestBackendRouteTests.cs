using System.Net;
using System.Text.Json.Nodes;
using Lumaquill.Platform.Http;
using Lumaquill.Testing;
using Lumaquill.TestBackend;

namespace Lumaquill.Platform.Tests.Http;

/// <summary>The stand-in's routes answer as the web service does, through the HTTP layer's JSON helpers.</summary>
public sealed class TestBackendRouteTests : IClassFixture<BackendFixture>, IDisposable
{
    private readonly Lumaquill.TestBackend.TestBackend _backend;
    private readonly TestHost _host = new();
    private readonly HttpTransport _transport;

    public TestBackendRouteTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
        fixture.Reset();
        _transport = _backend.CreateTransport(null, BackendFixture.CdnHost);
    }

    public void Dispose()
    {
        _transport.Dispose();
        _host.Dispose();
    }

    private HttpRequest Run(HttpRequest request)
    {
        _host.Await(request.SendAsync());
        return request;
    }

    [Fact]
    public void Public_pages_carry_a_token_until_the_last_one()
    {
        var ids = new List<string>();
        string? token = null;
        var pages = new List<int>();
        do
        {
            string url = $"{_backend.ApiBaseUrl}/FetchPublicStencilsPaginated?pageSize=12&sort=popular";
            if (!string.IsNullOrEmpty(token)) url += "&continuationToken=" + WebUtility.UrlEncode(token);
            var page = Run(HttpRequest.Get(url, _transport));
            Assert.Equal(WebRequestResult.Success, page.Result);
            var body = page.ReadJsonNode()!.AsObject();
            Assert.Equal(30, (int)body["totalStencils"]!);
            var stencils = body["stencils"]!.AsArray();
            pages.Add(stencils.Count);
            ids.AddRange(stencils.Select(s => (string)s!["id"]!));
            token = (string?)body["continuationToken"];
        }
        while (token is not null && pages.Count < 5);

        Assert.Equal([12, 12, 6], pages);
        Assert.Equal(30, ids.Distinct().Count());
        var reviews = _backend.PublicStencils.ToDictionary(s => (string)s["id"]!, s => (int)s["numberOfReviews"]!);
        Assert.Equal(ids.Select(i => reviews[i]).OrderByDescending(r => r), ids.Select(i => reviews[i]));
    }

    [Fact]
    public void A_token_sent_back_without_encoding_is_refused()
    {
        var first = Run(HttpRequest.Get($"{_backend.ApiBaseUrl}/FetchPublicStencilsPaginated?pageSize=12&sort=newest", _transport));
        string token = (string)first.ReadJsonNode()!["continuationToken"]!;

        var second = Run(HttpRequest.Get($"{_backend.ApiBaseUrl}/FetchPublicStencilsPaginated?pageSize=12&sort=newest&continuationToken={token}", _transport));

        Assert.Equal(WebRequestResult.ProtocolError, second.Result);
        Assert.Equal(400, second.ResponseCode);
    }

    [Fact]
    public void The_batch_route_answers_known_stencils_in_the_asked_order()
    {
        var request = HttpRequest.PostJson(_backend.ApiBaseUrl + "/FetchStencilsBatch?",
            new JsonObject { ["stencilIds"] = new JsonArray("stencil-009", "nope", "stencil-002") }, transport: _transport);

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(["stencil-009", "stencil-002"], request.ReadJsonNode()!.AsArray().Select(s => (string)s!["id"]!));
        var seen = Assert.Single(_backend.RequestsTo("/api/FetchStencilsBatch"));
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("{\"stencilIds\":[\"stencil-009\",\"nope\",\"stencil-002\"]}", seen.BodyText);
        Assert.Equal("?", seen.Query);
    }

    [Theory]
    [InlineData(Lumaquill.TestBackend.TestBackend.DefaultAccessToken, 200)]
    [InlineData("someone-else", 401)]
    [InlineData(null, 401)]
    public void The_profile_route_needs_a_known_bearer_token(string? token, int status)
    {
        var request = HttpRequest.Get(_backend.ApiBaseUrl + "/FetchProfileData/", _transport);
        if (token is not null) request.SetRequestHeader("Authorization", "Bearer " + token);

        Run(request);

        Assert.Equal(status, request.ResponseCode);
        var body = request.ReadJsonNode()!.AsObject();
        if (status == 200)
        {
            Assert.Equal(TestBackendSeed.UserId, (string)body["id"]!);
            Assert.Equal("stencil-007", (string)body["favoritedStencils"]![0]!["stencilId"]!);
            Assert.Equal(2, body["ownStencils"]!.AsArray().Count);
            Assert.False((bool)body["displayNsfw"]!);
        }
        else Assert.Equal("unauthorized", (string)body["errorCode"]!);
    }

    [Fact]
    public void The_cdn_host_answers_with_front_door_headers_and_the_origin_without()
    {
        string path = "/images/stencil-003.png";
        HttpRequest Fetch(string host)
        {
            var request = HttpRequest.Get($"http://{host}{path}", _transport);
            request.SetRequestHeader("X-Azure-DebugInfo", "1");
            return Run(request);
        }

        var miss = Fetch(BackendFixture.CdnHost);
        var hit = Fetch(BackendFixture.CdnHost);
        var origin = Run(HttpRequest.Get(_backend.Url(path), _transport));

        Assert.Equal("TCP_MISS", miss.GetResponseHeader("x-cache"));
        Assert.Equal("200", miss.GetResponseHeader("X-AZURE-ORIGINSTATUSCODE"));
        Assert.Equal("TCP_HIT", hit.GetResponseHeader("X-Cache"));
        Assert.Null(hit.GetResponseHeader("X-Azure-OriginStatusCode"));
        Assert.All(new[] { miss, hit }, r => Assert.False(string.IsNullOrEmpty(r.GetResponseHeader("X-Azure-Ref"))));
        Assert.Equal(origin.Data!.Length.ToString(), miss.GetResponseHeader("content-length"));
        Assert.Null(origin.GetResponseHeader("X-Azure-Ref"));
        Assert.Null(origin.GetResponseHeader("X-Cache"));
        Assert.Equal(origin.Data, miss.Data);
    }
}
