/*
 * Builds a minimal error object and sends JSON replies, encoding the body first so that its exact
 * length goes out in the headers.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Lumaquill.TestBackend.Routes;

/// <summary>Helpers for routes that answer JSON.</summary>
public static class RouteJson
{
    public static JsonObject Error(string code) => new() { ["errorCode"] = code };

    public static async Task WriteAsync(HttpContext context, int status, JsonNode? body)
    {
        // A null node is sent as the four characters "null", not as an empty body.
        var bytes = Encoding.UTF8.GetBytes(body?.ToJsonString() ?? "null");
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
