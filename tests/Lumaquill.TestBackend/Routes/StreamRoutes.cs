using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumaquill.TestBackend.Routes;

/// <summary>
/// "/stream/{length}": a body of that many bytes made on the fly from one small buffer, so a test can send gigabytes
/// without holding them. With "?chunked=true" the length is not announced (chunked transfer encoding).
/// </summary>
internal static class StreamRoutes
{
    private static readonly byte[] s_piece = new byte[64 * 1024];

    public static void Map(IEndpointRouteBuilder routes, TestBackend backend)
    {
        routes.MapGet("/stream/{length:long}", async (HttpContext context, long length) =>
        {
            var response = context.Response;
            response.ContentType = "application/octet-stream";
            if (!string.Equals(context.Request.Query["chunked"], "true", StringComparison.OrdinalIgnoreCase)) response.ContentLength = length;
            try
            {
                for (long sent = 0; sent < length;)
                {
                    int n = (int)Math.Min(s_piece.Length, length - sent);
                    await response.Body.WriteAsync(s_piece.AsMemory(0, n), context.RequestAborted);
                    sent += n;
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException)
            {
                // The client hung up, as it should once the body is over its cap.
            }
        });
    }
}
