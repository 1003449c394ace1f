/*
 * Serves stencils from the backend's in-memory list, either by a batch of ids or page by page in a
 * chosen order. Both handlers take their own collection from the list under its lock, then build
 * the reply from deep clones after releasing it. Paging keeps no state on the server: the
 * continuation token carries the offset and the sort order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumaquill.TestBackend.Routes;

/// <summary>"/FetchStencilsBatch?" and "FetchPublicStencilsPaginated" under "/api".</summary>
internal static class StencilRoutes
{
    public static void Map(IEndpointRouteBuilder routes, TestBackend backend)
    {
        routes.MapPost("/api/FetchStencilsBatch", (RequestDelegate)(context => BatchAsync(context, backend)));
        routes.MapGet("/api/FetchPublicStencilsPaginated", (RequestDelegate)(context => PageAsync(context, backend)));
    }

    private static async Task BatchAsync(HttpContext context, TestBackend backend)
    {
        JsonNode? body;
        try
        {
            body = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
        }
        catch (JsonException)
        {
            await RouteJson.WriteAsync(context, 400, RouteJson.Error("invalid_json"));
            return;
        }
        // One id that is null or not a string rejects the whole batch, which is what makes the
        // string casts below valid.
        if (body is not JsonObject obj || obj["stencilIds"] is not JsonArray ids || ids.Any(i => i?.GetValueKind() != JsonValueKind.String))
        {
            await RouteJson.WriteAsync(context, 400, RouteJson.Error("stencilIds_required"));
            return;
        }

        Dictionary<string, JsonObject> byId;
        // Ids must be unique in the backend's list, because ToDictionary throws on a duplicate.
        lock (backend.PublicStencils) byId = backend.PublicStencils.ToDictionary(s => (string)s["id"]!, s => s, StringComparer.Ordinal);
        var found = new JsonArray();
        // The reply follows the order of the request, and unknown ids are left out. An id asked
        // for twice comes back twice, each time as its own clone, since a node can have only one
        // parent.
        foreach (var id in ids.Select(i => (string)i!))
            if (byId.TryGetValue(id, out var stencil)) found.Add(stencil.DeepClone());
        await RouteJson.WriteAsync(context, 200, found);
    }

    private static async Task PageAsync(HttpContext context, TestBackend backend)
    {
        var query = context.Request.Query;
        if (!int.TryParse(query["pageSize"], out int pageSize) || pageSize is < 1 or > 100)
        {
            await RouteJson.WriteAsync(context, 400, RouteJson.Error("invalid_page_size"));
            return;
        }
        string sort = query["sort"].ToString();
        int offset = 0;
        string token = query["continuationToken"].ToString();
        if (token.Length > 0 && !TryReadToken(token, sort, out offset))
        {
            await RouteJson.WriteAsync(context, 400, RouteJson.Error("invalid_continuation_token"));
            return;
        }

        List<JsonObject> all;
        lock (backend.PublicStencils) all = Sorted(backend.PublicStencils, sort);
        var page = new JsonArray();
        foreach (var stencil in all.Skip(offset).Take(pageSize)) page.Add(stencil.DeepClone());
        // With 5 stencils and a page size of 2, the tokens point to 2 and then 4; the third page
        // computes 6, which is past the end, and gets null.
        int next = offset + pageSize;
        await RouteJson.WriteAsync(context, 200, new JsonObject
        {
            ["stencils"] = page,
            ["continuationToken"] = next < all.Count ? Token(next, sort) : null,
            ["totalStencils"] = all.Count,
        });
    }

    // Opaque to clients; it holds "&" and "=" so that a token sent back without URL encoding breaks the query.
    private static string Token(int offset, string sort) => $"offset={offset}&sort={sort}";

    /// <summary>
    /// Accepts a token only with the sort order it was made for. "offset=20&amp;sort=newest" gives
    /// 20 when the request also says "newest", and is refused when it says "popular".
    /// </summary>
    private static bool TryReadToken(string token, string sort, out int offset)
    {
        offset = 0;
        var parts = token.Split('&');
        return parts.Length == 2
            && parts[0].StartsWith("offset=", StringComparison.Ordinal)
            && int.TryParse(parts[0].AsSpan(7), out offset)
            && offset >= 0
            && parts[1] == "sort=" + sort;
    }

    /// <summary>
    /// The id breaks ties, so equal stencils keep their places and offsets stay valid from page to
    /// page. An unknown sort keeps the list's own order. Each branch returns a new list, which the
    /// caller reads outside the lock.
    /// </summary>
    private static List<JsonObject> Sorted(List<JsonObject> stencils, string sort) => sort switch
    {
        "popular" => stencils.OrderByDescending(s => (int)s["numberOfReviews"]!).ThenBy(Id, StringComparer.Ordinal).ToList(),
        "newest" or "recent" => stencils.OrderByDescending(s => (long)s["creationTimestamp"]!).ThenBy(Id, StringComparer.Ordinal).ToList(),
        "top rated" or "rating" => stencils.OrderByDescending(s => (double)s["averageReviewScore"]!).ThenBy(Id, StringComparer.Ordinal).ToList(),
        _ => stencils.ToList(),
    };

    private static string Id(JsonObject s) => (string)s["id"]!;
}
