/*
 * Serves the login, refresh and headset sign-in routes of a fake backend, with answers decided by
 * dictionaries that the test fills. Map registers the three handlers; each enters AnsweringAsync,
 * which counts the request and applies a scripted delay, then reads the JSON body, checks its
 * fields, looks up the account and issues tokens through the Issue methods. TestJwt builds those
 * tokens and also serves tests directly. Handlers can run at the same time, so the shared state
 * lives in concurrent collections and interlocked counters.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.TestBackend.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumaquill.TestBackend;

/// <summary>
/// The account routes of the web service: "/ValidateLoginCode?", "/RefreshToken?" and "/CompleteQuestAuth" under
/// "/api", issuing unsigned JWTs with "Id" and "exp". Add <see cref="Map"/> to <see cref="TestBackendOptions.Routes"/>.
/// Refresh answers carry a new access token only: refresh tokens are not rotated. Faults apply as to any route.
/// </summary>
public sealed class AccountRoutes
{
    public const string AccountId = TestBackendSeed.UserId;

    /// <summary>
    /// Used as a set, the byte means nothing. Entries are not removed, so a nonce stays spent for
    /// the lifetime of this instance.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _usedNonces = new(StringComparer.Ordinal);

    /// <summary>Clock of the "exp" claims (tests pass their fake clock).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Read when a token is issued; tokens already handed out keep their "exp".
    /// </summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Refresh tokens that the service accepts, with their account.</summary>
    public ConcurrentDictionary<string, string> RefreshTokens { get; } = new(StringComparer.Ordinal);

    /// <summary>Headset platform user ids (decimal) linked to an account.</summary>
    public ConcurrentDictionary<string, string> LinkedQuestUsers { get; } = new(StringComparer.Ordinal);

    /// <summary>Single-use activation codes with their account.</summary>
    public ConcurrentDictionary<string, string> LoginCodes { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Access tokens issued so far, in order.</summary>
    public ConcurrentQueue<string> IssuedAccessTokens { get; } = new();

    /// <summary>
    /// Set by Map. Before that, IssueAccessToken still works but registers no profile for the
    /// token.
    /// </summary>
    private TestBackend? _backend;
    /// <summary>
    /// Per route, index 0 is the number of requests being answered now and index 1 the highest
    /// number seen.
    /// </summary>
    private readonly ConcurrentDictionary<string, int[]> _inFlight = new(StringComparer.Ordinal);

    /// <summary>Real-time wait before each answer of a route ("ValidateLoginCode", "CompleteQuestAuth", "RefreshToken"); none = answer at once.</summary>
    public Func<string, int>? AnswerDelayMilliseconds { get; set; }

    /// <summary>The most requests of <paramref name="route"/> that were being answered at one time.</summary>
    public int MaxInFlight(string route) => _inFlight.TryGetValue(route, out var counts) ? Volatile.Read(ref counts[1]) : 0;

    /// <summary>
    /// Requests still running keep their old array through their scope, so their later decrement
    /// cannot push the new counts below zero.
    /// </summary>
    public void ResetInFlight() => _inFlight.Clear();

    // Counts the request as being answered until the returned scope ends, after the scripted delay.
    private async Task<IDisposable> AnsweringAsync(string route, HttpContext context)
    {
        var counts = _inFlight.GetOrAdd(route, static _ => new int[2]);
        int now = Interlocked.Increment(ref counts[0]);
        int max;
        // Raises the maximum without a lock. If two requests arrive with 2 and 3 while the maximum
        // is 1 and 3 is written first, the exchange for 2 fails, the loop rereads 3 and stops; in
        // the other order, 3 simply tries again.
        while (now > (max = Volatile.Read(ref counts[1])) && Interlocked.CompareExchange(ref counts[1], now, max) != max)
        {
        }
        var scope = new InFlightScope(counts);
        // A client that gives up during the delay must not make this method throw: the caller
        // would never receive the scope and the count would stay raised.
        try
        {
            // No callback, zero or a negative number means no wait. The request is already counted
            // here, so a delay makes overlapping requests visible in MaxInFlight.
            if (AnswerDelayMilliseconds?.Invoke(route) is > 0 and var delay) await Task.Delay(delay, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
        return scope;
    }

    private sealed class InFlightScope(int[] counts) : IDisposable
    {
        /// <summary>
        /// Lets only the first Dispose lower the count.
        /// </summary>
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref counts[0]);
        }
    }

    public void Map(IEndpointRouteBuilder routes, TestBackend backend)
    {
        _backend = backend;
        // The casts choose the RequestDelegate overload, so the handlers get the bare HttpContext
        // and read the body themselves, without parameter binding.
        routes.MapPost("/api/RefreshToken", (RequestDelegate)RefreshAsync);
        routes.MapPost("/api/CompleteQuestAuth", (RequestDelegate)CompleteQuestAuthAsync);
        routes.MapPost("/api/ValidateLoginCode", (RequestDelegate)ValidateLoginCodeAsync);
    }

    /// <summary>
    /// With the clock at Unix second 1000 and a lifetime of one hour, "exp" is 4600; a negative
    /// lifetime gives a token that has already expired. The random "jti" keeps tokens issued in the
    /// same second distinct, which matters because they serve as dictionary keys. The token gets
    /// its own deep copy of the default token's profile, whatever the account, so later changes to
    /// one do not show in the other.
    /// </summary>
    public string IssueAccessToken(string accountId, TimeSpan? lifetime = null)
    {
        var token = TestJwt.Create(new JsonObject
        {
            ["Id"] = accountId,
            ["exp"] = (Clock.GetUtcNow() + (lifetime ?? AccessTokenLifetime)).ToUnixTimeSeconds(),
            ["jti"] = Guid.NewGuid().ToString("N"),
        });
        IssuedAccessTokens.Enqueue(token);
        // The profile route knows accounts by bearer token.
        if (_backend is { } backend && backend.Profiles.TryGetValue(TestBackend.DefaultAccessToken, out var profile))
            backend.Profiles[token] = (JsonObject)profile.DeepClone();
        return token;
    }

    /// <summary>
    /// RefreshAsync accepts a token because of the entry made here in RefreshTokens, so a test can
    /// revoke it by removing that entry.
    /// </summary>
    public string IssueRefreshToken(string accountId, TimeSpan? lifetime = null)
    {
        var token = TestJwt.Create(new JsonObject
        {
            ["Id"] = accountId,
            ["exp"] = (Clock.GetUtcNow() + (lifetime ?? RefreshTokenLifetime)).ToUnixTimeSeconds(),
            ["jti"] = Guid.NewGuid().ToString("N"),
        });
        RefreshTokens[token] = accountId;
        return token;
    }

    private async Task RefreshAsync(HttpContext context)
    {
        // Held to the end of the method, so writing the reply still counts as being answered.
        using var answering = await AnsweringAsync("RefreshToken", context);
        var body = await ReadObjectAsync(context);
        // Null means that ReadObjectAsync has already sent the 400, so nothing more may be
        // written.
        if (body is null) return;
        // The device code only has to be a non-empty string; it is not compared with anything.
        if (Text(body, "refreshToken") is not { Length: > 0 } refresh || Text(body, "deviceCode") is not { Length: > 0 })
        {
            await RouteJson.WriteAsync(context, 400, new JsonObject { ["errorCode"] = "VALIDATION_FAILED", ["message"] = "refreshToken and deviceCode are required." });
            return;
        }
        if (!RefreshTokens.TryGetValue(refresh, out var account))
        {
            await RouteJson.WriteAsync(context, 401, new JsonObject { ["errorCode"] = "INVALID_REFRESH_TOKEN", ["message"] = "The refresh token is not valid." });
            return;
        }
        await RouteJson.WriteAsync(context, 200, new JsonObject { ["accessToken"] = IssueAccessToken(account) });
    }

    private async Task CompleteQuestAuthAsync(HttpContext context)
    {
        using var answering = await AnsweringAsync("CompleteQuestAuth", context);
        var body = await ReadObjectAsync(context);
        if (body is null) return;
        string? userId = Text(body, "userId"), nonce = Text(body, "nonce");
        if (string.IsNullOrWhiteSpace(userId) || string.IsNullOrWhiteSpace(nonce))
        {
            await RouteJson.WriteAsync(context, 400, new JsonObject { ["errorCode"] = "VALIDATION_FAILED", ["message"] = "userId and nonce are required." });
            return;
        }
        // TryAdd checks and marks in one step, so of two simultaneous requests with the same nonce
        // just one passes. This happens before the link lookup, so a "not_linked" answer spends
        // the nonce too and a retry needs a new one.
        if (!_usedNonces.TryAdd(nonce, 0))
        {
            await RouteJson.WriteAsync(context, 401, new JsonObject { ["errorCode"] = "META_PROOF_INVALID", ["message"] = "The user proof was already used." });
            return;
        }
        // An unlinked user is a normal outcome with status 200, so the client has to tell the two
        // cases apart by "status".
        if (!LinkedQuestUsers.TryGetValue(userId, out var account))
        {
            await RouteJson.WriteAsync(context, 200, new JsonObject { ["status"] = "not_linked", ["provider"] = "meta" });
            return;
        }
        await RouteJson.WriteAsync(context, 200, new JsonObject
        {
            ["status"] = "authenticated",
            ["provider"] = "meta",
            ["accessToken"] = IssueAccessToken(account),
            ["refreshToken"] = IssueRefreshToken(account),
        });
    }

    private async Task ValidateLoginCodeAsync(HttpContext context)
    {
        using var answering = await AnsweringAsync("ValidateLoginCode", context);
        var body = await ReadObjectAsync(context);
        if (body is null) return;
        if (Text(body, "loginCode") is not { Length: > 0 } code || Text(body, "deviceCode") is not { Length: > 0 })
        {
            await RouteJson.WriteAsync(context, 400, new JsonObject { ["errorCode"] = "VALIDATION_FAILED", ["message"] = "loginCode and deviceCode are required." });
            return;
        }
        // Finds and consumes the code in one step, so it cannot be redeemed twice even by parallel
        // requests. A request refused above for a missing field leaves the code usable.
        if (!LoginCodes.TryRemove(code, out var account))
        {
            await RouteJson.WriteAsync(context, 401, new JsonObject { ["errorCode"] = "INVALID_LOGIN_CODE", ["message"] = "The activation code is not valid." });
            return;
        }
        await RouteJson.WriteAsync(context, 200, new JsonObject
        {
            ["accessToken"] = IssueAccessToken(account),
            ["refreshToken"] = IssueRefreshToken(account),
        });
    }

    /// <summary>
    /// Returns the body, or null after answering 400 itself. Broken or empty JSON throws and is
    /// caught, while valid JSON that is not an object, such as an array, falls through to the same
    /// answer.
    /// </summary>
    private static async Task<JsonObject?> ReadObjectAsync(HttpContext context)
    {
        try
        {
            if (await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted) is JsonObject obj) return obj;
        }
        catch (JsonException)
        {
        }
        await RouteJson.WriteAsync(context, 400, RouteJson.Error("invalid_json"));
        return null;
    }

    /// <summary>
    /// Gives null for a missing key, a JSON null or a value of another type, so {"nonce": 5} is
    /// treated like an absent nonce and gets a 400 rather than an exception.
    /// </summary>
    private static string? Text(JsonObject body, string key) =>
        body[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}

/// <summary>Unsigned JSON Web Tokens ("alg" "none") as the account routes issue them; tests make their own too.</summary>
public static class TestJwt
{
    /// <summary>
    /// The closing dot is required: a JWT has three parts, and the signature part is empty here.
    /// </summary>
    public static string Create(JsonObject payload) =>
        $"{Encode("""{"alg":"none","typ":"JWT"}""")}.{Encode(payload.ToJsonString())}.";

    /// <summary>A token with "Id" and an "exp" of the given Unix seconds.</summary>
    public static string WithExpiry(long exp, string id = AccountRoutes.AccountId) =>
        Create(new JsonObject { ["Id"] = id, ["exp"] = exp, ["jti"] = Guid.NewGuid().ToString("N") });

    /// <summary>
    /// Base64url as JWTs need it: no padding, and "-" and "_" in place of "+" and "/". For example
    /// "{}" is "e30=" in Base64 and becomes "e30".
    /// </summary>
    private static string Encode(string json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
