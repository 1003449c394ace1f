/*
 * Looks up a profile by using the bearer token itself as the key into the backend's profiles.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumaquill.TestBackend.Routes;

/// <summary>"/FetchProfileData/": the profile of the bearer token's account.</summary>
internal static class ProfileRoutes
{
    public static void Map(IEndpointRouteBuilder routes, TestBackend backend) =>
        routes.MapGet("/api/FetchProfileData", (RequestDelegate)(context => ProfileAsync(context, backend)));

    private static Task ProfileAsync(HttpContext context, TestBackend backend)
    {
        string auth = context.Request.Headers.Authorization.ToString();
        // Cutting seven characters removes "Bearer ", so "Bearer abc" looks up "abc"; a missing
        // header, another scheme or an unknown token gets 401.
        if (!auth.StartsWith("Bearer ", StringComparison.Ordinal) || !backend.Profiles.TryGetValue(auth[7..], out var profile))
            return RouteJson.WriteAsync(context, 401, RouteJson.Error("unauthorized"));
        return RouteJson.WriteAsync(context, 200, profile.DeepClone());
    }
}
