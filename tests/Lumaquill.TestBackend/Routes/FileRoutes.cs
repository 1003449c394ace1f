using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumaquill.TestBackend.Routes;

/// <summary>
/// Hosted files (stencil images) on every host. A CDN host adds "X-Cache" (a miss the first time a path is served
/// on that host, then hits) and, when asked with "X-Azure-DebugInfo: 1", "X-Azure-OriginStatusCode" on a miss.
/// </summary>
internal static class FileRoutes
{
    public static void Map(IEndpointRouteBuilder routes, TestBackend backend)
    {
        var served = new ConcurrentDictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        routes.MapMethods("/{**path}", ["GET", "HEAD"], (RequestDelegate)(context => ServeAsync(context, backend, served)));
    }

    private static async Task ServeAsync(HttpContext context, TestBackend backend, ConcurrentDictionary<string, bool> served)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Path.Value ?? "";
        bool found = backend.Files.TryGetValue(path, out var file);
        if (backend.IsCdn(request))
        {
            bool hit = found && !served.TryAdd(request.Host.Host + path, true);
            response.Headers["X-Cache"] = hit ? "TCP_HIT" : "TCP_MISS";
            if (!hit && request.Headers["X-Azure-DebugInfo"] == "1")
                response.Headers["X-Azure-OriginStatusCode"] = found ? "200" : "404";
        }
        if (!found)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        response.ContentType = file!.ContentType;
        response.ContentLength = file.Content.Length;
        if (HttpMethods.IsHead(request.Method)) return;
        await response.Body.WriteAsync(file.Content, context.RequestAborted);
    }
}
