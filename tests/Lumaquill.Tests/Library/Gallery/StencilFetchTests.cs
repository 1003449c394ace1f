/*
 * Runs the scene controller's two stencil fetch calls against the test backend: the batch of
 * favourites and the paged public list. Each test builds its own LibraryRig over the class-wide
 * backend fixture, waits for the controller's task through the rig, then reads the recorded
 * requests to check what was sent. The controller starts offline, so the tests also follow that
 * flag: a good answer clears it and a failed one leaves it set.
 */
using System.Text.Json.Nodes;
using Lumaquill.Library;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Library.Gallery;

public sealed class StencilFetchTests(LibraryBackendFixture fixture) : IClassFixture<LibraryBackendFixture>, IDisposable
{
    private readonly LibraryRig _rig = new(fixture);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_identifiers_answer_an_empty_list_without_a_request(bool nullList)
    {
        // Null and an empty list take the same early way out: the literal text "[]", one logged
        // message and no request on the batch route.
        string answer = _rig.Await(_rig.Controller.FetchFavoritedStencilsAPICall(nullList ? null : new List<string>()));

        Assert.Equal("[]", answer);
        Assert.Equal(1, _rig.Logged(Lumaquill.Shell.SceneController.NoFavoritesMessage));
        Assert.Empty(_rig.Backend.RequestsTo("/api/FetchStencilsBatch"));
    }

    [Fact]
    public void The_batch_posts_the_identifiers_in_order_without_credentials_and_clears_offline()
    {
        // Offline has to be true before the call, or the last assertion would not show that the
        // answer cleared it.
        Assert.True(_rig.Controller.IsOffline);

        string answer = _rig.Await(_rig.Controller.FetchFavoritedStencilsAPICall(["stencil-005", "stencil-002", "missing"]));

        var request = Assert.Single(_rig.Backend.RequestsTo("/api/FetchStencilsBatch"));
        Assert.Equal("POST", request.Method);
        Assert.Equal("?", request.Query);
        Assert.Equal("{\"stencilIds\":[\"stencil-005\",\"stencil-002\",\"missing\"]}", request.BodyText);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the body must start directly with
        // its JSON.
        Assert.NotEqual(0xEF, request.Body[0]);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Null(request.Header("Authorization"));
        // Three identifiers go out and two stencils come back: the unknown one is left out of the
        // answer without an error, and the others keep the requested order.
        Assert.Equal(["stencil-005", "stencil-002"], JsonNode.Parse(answer)!.AsArray().Select(s => (string)s!["id"]!));
        Assert.False(_rig.Controller.IsOffline);
    }

    [Fact]
    public void The_first_page_has_no_token_parameter_and_the_sort_as_given()
    {
        _rig.Await(_rig.Controller.MakeFetchStencilsAPICallPaginated(null, "Popular"));
        // An empty token counts as no token, just like null, so both requests must carry the same
        // query.
        _rig.Await(_rig.Controller.MakeFetchStencilsAPICallPaginated("", "Popular"));

        Assert.All(_rig.Backend.RequestsTo("/api/FetchPublicStencilsPaginated"), r =>
        {
            Assert.Equal("?pageSize=12&sort=Popular", r.Query);
            Assert.Null(r.Header("Authorization"));
        });
    }

    [Fact]
    public void Paging_follows_the_continuation_token()
    {
        var first = PaginatedStencilResponse.FromJson(_rig.Await(_rig.Controller.MakeFetchStencilsAPICallPaginated(null, "newest")))!;
        var second = PaginatedStencilResponse.FromJson(_rig.Await(_rig.Controller.MakeFetchStencilsAPICallPaginated(first.continuationToken, "newest")))!;

        var requests = _rig.Backend.RequestsTo("/api/FetchPublicStencilsPaginated");
        Assert.Equal("?pageSize=12&sort=newest", requests[0].Query);
        // The token holds "=" and "&": sent form-encoded, it comes back whole.
        Assert.Equal("?pageSize=12&sort=newest&continuationToken=offset%3D12%26sort%3Dnewest", requests[1].Query);
        Assert.Equal(12, first.stencils!.Count);
        Assert.Equal(30, second.totalStencils);
        // The two pages share no identifier, which shows that the token really moved the backend
        // on to later stencils.
        Assert.Empty(first.stencils.Select(s => s.id).Intersect(second.stencils!.Select(s => s.id)));
        Assert.False(_rig.Controller.IsOffline);
    }

    [Theory]
    [InlineData("/api/FetchStencilsBatch", 404)]
    [InlineData("/api/FetchPublicStencilsPaginated", 404)]
    [InlineData("/api/FetchStencilsBatch", 0)]
    [InlineData("/api/FetchPublicStencilsPaginated", 0)]
    public void A_failed_answer_throws_with_the_transfer_error_and_leaves_offline_set(string route, int status)
    {
        // Status 0 is this test's own mark for an answer cut off after 10 bytes; 404 gives a
        // complete answer with an error status.
        _rig.Backend.AddFault(status == 0
            ? new Fault(route) { TruncateAfterBytes = 10 }
            : new Fault(route) { StatusCode = status, Body = "{}" });
        var call = route.Contains("Batch", StringComparison.Ordinal)
            ? _rig.Controller.FetchFavoritedStencilsAPICall(["stencil-001"])
            : _rig.Controller.MakeFetchStencilsAPICallPaginated(null, "popular");

        // The failure surfaces when the task is awaited. ThrowsAny accepts derived exceptions, so
        // the test does not depend on the exact type.
        var error = Assert.ThrowsAny<Exception>(() => _rig.Await(call));

        Assert.False(string.IsNullOrEmpty(error.Message));
        // Only the 404 case has a status to look for; for the cut-off answer a non-empty message
        // is enough.
        if (status != 0) Assert.Contains("404", error.Message, StringComparison.Ordinal);
        Assert.True(_rig.Controller.IsOffline);
    }
}
