/*
 * Checks when TokenCache hands out the stored access token, when it trades the refresh token for a
 * new one, and what it leaves in the store afterwards. Tests save a pair made from test JWTs, call
 * GetAccessToken through the stepped host, then compare the result, the recorded refresh requests
 * and the store. Expiry is measured against the kit's clock, so tokens must be built from
 * NowSeconds rather than from real time. Further tests cover the account id read from a stored
 * token, the lifetime of the single instance and the replaceable store.
 */
using System.Text.Json.Nodes;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Account;

public sealed class TokenCacheTests : IClassFixture<AccountBackendFixture>, IDisposable
{
    private readonly AccountTestKit _kit;

    public TokenCacheTests(AccountBackendFixture fixture) => _kit = new AccountTestKit(fixture);

    public void Dispose() => _kit.Dispose();

    private static TokenCache Cache => TokenCache.Instance;

    // Frames of half a second step through the 30-second request time-out quickly.
    private string? GetAccessToken() => _kit.Host.Await(Cache.GetAccessToken(), maxFrames: 200, deltaTime: 0.5f);

    /// <summary>
    /// The names are keys for AccessToken below. "empty" has no arm of its own there, so a misspelt
    /// name would also give an empty token.
    /// </summary>
    public static TheoryData<string> AccessTokensThatNeedRefresh => new()
    {
        "expires now", "expired", "no exp", "exp not an integer", "exp a fraction", "not a JWT", "empty",
    };

    /// <summary>
    /// "expires now" fixes the boundary: a token whose exp equals the current second is already
    /// unusable. Tokens without a whole-number exp cannot be judged and are treated the same way.
    /// </summary>
    private string AccessToken(string kind) => kind switch
    {
        "expires now" => TestJwt.WithExpiry(_kit.NowSeconds),
        "expired" => _kit.ExpiredToken(),
        "no exp" => TestJwt.Create(new JsonObject { ["Id"] = AccountRoutes.AccountId }),
        "exp not an integer" => TestJwt.Create(new JsonObject { ["Id"] = AccountRoutes.AccountId, ["exp"] = "tomorrow" }),
        // Far in the future, but not whole seconds: the claim's raw value decides, not the reader's rounding.
        "exp a fraction" => TestJwt.Create(new JsonObject { ["Id"] = AccountRoutes.AccountId, ["exp"] = JsonValue.Create((_kit.NowSeconds + 3600) + 0.5) }),
        "not a JWT" => "plainly-not-a-token",
        _ => "",
    };

    [Theory]
    [MemberData(nameof(AccessTokensThatNeedRefresh))]
    public void An_unusable_access_token_is_refreshed_with_the_stored_refresh_token(string kind)
    {
        string refresh = _kit.Accounts.IssueRefreshToken(AccountRoutes.AccountId);
        Cache.SaveTokens(AccessToken(kind), refresh);

        string? token = GetAccessToken();

        Assert.NotNull(token);
        Assert.Equal(_kit.Accounts.IssuedAccessTokens.Last(), token);
        var request = Assert.Single(_kit.RefreshRequests);
        Assert.Equal("POST", request.Method);
        // The old access token is unusable, so the request must not carry it; the refresh token in
        // the body stands for the user.
        Assert.Null(request.Header("Authorization"));
        Assert.StartsWith("application/json", request.Header("Content-Type"));
        var body = Assert.IsType<JsonObject>(request.BodyJson());
        // This route calls the device field deviceCode, whereas the headset sign-in sends the same
        // value as deviceId.
        Assert.Equal(new[] { "refreshToken", "deviceCode" }, body.Select(p => p.Key));
        Assert.Equal(refresh, (string?)body["refreshToken"]);
        Assert.Equal(AccountTestKit.DeviceId, (string?)body["deviceCode"]);
        // The service does not rotate refresh tokens, so the one sent is kept beside the new access token.
        Assert.Equal(token, Cache.TokenStore.GetAccessToken());
        Assert.Equal(refresh, Cache.TokenStore.GetRefreshToken());
    }

    [Fact]
    public void A_valid_access_token_is_returned_without_a_request()
    {
        string access = _kit.ValidToken();
        Cache.SaveTokens(access, _kit.Accounts.IssueRefreshToken(AccountRoutes.AccountId));

        Assert.Equal(access, GetAccessToken());
        Assert.Empty(_kit.RefreshRequests);
    }

    /// <summary>
    /// Property names match in any case and unknown ones are ignored. An empty refresh token is
    /// treated like a missing one, so the sent token survives.
    /// </summary>
    public static TheoryData<string, string?, string> RefreshAnswers => new()
    {
        // answer body, expected result, expected stored refresh token ("sent" = the one sent)
        { """{"accessToken":"A2"}""", "A2", "sent" },
        { """{"accessToken":"A2","refreshToken":""}""", "A2", "sent" },
        { """{"ACCESSTOKEN":"A2","RefreshToken":"R3","other":1}""", "A2", "R3" },
        { """{}""", null, "sent" },
    };

    [Theory]
    [MemberData(nameof(RefreshAnswers))]
    public void The_refresh_answer_is_stored_keeping_the_sent_refresh_token_when_none_comes_back(string answer, string? expected, string storedRefresh)
    {
        string refresh = _kit.Accounts.IssueRefreshToken(AccountRoutes.AccountId);
        Cache.SaveTokens(_kit.ExpiredToken(), refresh);
        _kit.Backend.AddFault(new Fault("/api/RefreshToken") { StatusCode = 200, Body = answer });

        Assert.Equal(expected, GetAccessToken());
        // For "{}" the stored access token becomes empty although the refresh token stays. An
        // answer that is an object is therefore stored even without a token, unlike the failures
        // in the next test, which leave the pair as it was.
        Assert.Equal(expected ?? "", Cache.TokenStore.GetAccessToken());
        Assert.Equal(storedRefresh == "sent" ? refresh : storedRefresh, Cache.TokenStore.GetRefreshToken());
    }

    /// <summary>
    /// Covers a refusal, two 200 answers with unusable bodies, a service that never answers and a
    /// connection that cannot be made.
    /// </summary>
    public static TheoryData<string> FailedRefreshes => new() { "401", "plain text", "not an object", "stall", "refused" };

    [Theory]
    [MemberData(nameof(FailedRefreshes))]
    public void A_failed_refresh_logs_gives_none_and_leaves_the_pair_unchanged(string failure)
    {
        string access = _kit.ExpiredToken();
        string refresh = _kit.Accounts.IssueRefreshToken(AccountRoutes.AccountId);
        Cache.SaveTokens(access, refresh);
        switch (failure)
        {
            case "401":
                _kit.Backend.AddFault(new Fault("/api/RefreshToken") { StatusCode = 401, Body = """{"errorCode":"INVALID_REFRESH_TOKEN"}""" });
                break;
            case "plain text":
                _kit.Backend.AddFault(new Fault("/api/RefreshToken") { StatusCode = 200, Body = "Service is resting", ContentType = "text/plain" });
                break;
            case "not an object":
                // Valid JSON, but an array: the token inside must not be picked up.
                _kit.Backend.AddFault(new Fault("/api/RefreshToken") { StatusCode = 200, Body = "[\"A2\"]" });
                break;
            case "stall":
                _kit.Backend.AddFault(new Fault("/api/RefreshToken") { DelayMilliseconds = Timeout.Infinite });
                break;
            case "refused":
                // Redirects the client to a port where nothing listens, since a fault on the
                // backend could only act after a connection was made. It has to be set before the
                // token is requested.
                Lumaquill.Configuration.AppSettings.Current.Set(Lumaquill.Configuration.SettingKeys.ProductionWebsiteBaseUrl,
                    "http://127.0.0.1:" + Lumaquill.TestBackend.TestBackend.UnusedLoopbackPort());
                break;
        }

        Assert.Null(GetAccessToken());

        Assert.Equal(access, Cache.TokenStore.GetAccessToken());
        Assert.Equal(refresh, Cache.TokenStore.GetRefreshToken());
        Assert.True(_kit.Host.Logged(LogType.Error, "TokenCache: Access token refresh failed: "));
        if (failure == "401") Assert.True(_kit.Host.Logged(LogType.Error, "TokenCache: Refresh token request failed: HTTP/1.1 401"));
        if (failure == "stall") Assert.True(_kit.Host.Logged(LogType.Error, "Request timed out after 30 seconds."));
        // Error details are logged for each failure, so this guards against either token slipping
        // into them.
        Assert.DoesNotContain(_kit.Host.Log, l => l.Message.Contains(refresh, StringComparison.Ordinal) || l.Message.Contains(access, StringComparison.Ordinal));
    }

    /// <summary>
    /// The 503 applies to one request only, so the second call reaches the normal route. It shows
    /// that a failure is not remembered and that the refresh token is not used up by it.
    /// </summary>
    [Fact]
    public void A_failed_refresh_is_tried_again_with_the_same_refresh_token()
    {
        string refresh = _kit.Accounts.IssueRefreshToken(AccountRoutes.AccountId);
        Cache.SaveTokens(_kit.ExpiredToken(), refresh);
        _kit.Backend.AddFault(new Fault("/api/RefreshToken") { StatusCode = 503, Times = 1 });

        Assert.Null(GetAccessToken());
        Assert.NotNull(GetAccessToken());

        Assert.Equal(2, _kit.RefreshRequests.Count);
        Assert.All(_kit.RefreshRequests, r => Assert.Equal(refresh, (string?)r.BodyJson()!["refreshToken"]));
    }

    /// <summary>
    /// The refresh token is judged locally before anything is sent, and one without an exp is
    /// unusable too. "not.a.jwt" has the three dotted parts of a JWT but no readable claims, so the
    /// shape alone is not enough.
    /// </summary>
    public static TheoryData<string> UnusableRefreshTokens => new() { "missing", "expired", "not a JWT", "no exp" };

    [Theory]
    [MemberData(nameof(UnusableRefreshTokens))]
    public void An_unusable_refresh_token_gives_none_without_a_request(string kind)
    {
        string? refresh = kind switch
        {
            "missing" => null,
            "expired" => _kit.ExpiredToken(),
            "not a JWT" => "not.a.jwt",
            _ => TestJwt.Create(new JsonObject { ["Id"] = AccountRoutes.AccountId }),
        };
        Cache.SaveTokens(_kit.ExpiredToken(), refresh);

        Assert.Null(GetAccessToken());
        Assert.Empty(_kit.RefreshRequests);
    }

    /// <summary>
    /// Expiry plays no part, so the account is still known while its token awaits a refresh. The
    /// claim name is case-sensitive: "id" is not accepted for "Id".
    /// </summary>
    public static TheoryData<string, string?> CachedIds => new()
    {
        { "expired", AccountRoutes.AccountId },
        { "valid", AccountRoutes.AccountId },
        { "lower-case id claim", null },
        { "no id", null },
        { "not a JWT", null },
        { "empty", null },
    };

    [Theory]
    [MemberData(nameof(CachedIds))]
    public void The_cached_account_id_is_the_Id_claim_of_the_stored_access_token_expired_or_not(string kind, string? expected)
    {
        string access = kind switch
        {
            "expired" => _kit.ExpiredToken(),
            "valid" => _kit.ValidToken(),
            "lower-case id claim" => TestJwt.Create(new JsonObject { ["id"] = "user-x", ["exp"] = _kit.NowSeconds + 60 }),
            "no id" => TestJwt.Create(new JsonObject { ["exp"] = _kit.NowSeconds + 60 }),
            "not a JWT" => "abc",
            _ => "",
        };
        Cache.SaveTokens(access, "r");

        Assert.Equal(expected, Cache.GetCachedAccountId());
        // A missing or unreadable id is an ordinary outcome here, so it must give null without a
        // warning or an error.
        Assert.Empty(_kit.Host.Log.Where(l => l.Type is LogType.Error or LogType.Warning));
    }

    [Fact]
    public void The_instance_is_one_persistent_object_named_TokenCache()
    {
        var first = TokenCache.Instance;
        // Two scene loads would destroy an object belonging to an ordinary scene; this one has to
        // live in the persistent scene to remain the same instance.
        _kit.Host.LoadScene();
        _kit.Host.LoadScene();

        Assert.Same(first, TokenCache.Instance);
        Assert.True(first.IsAlive());
        Assert.Equal(TokenCache.ObjectName, first.GameObject.Name);
        Assert.Same(_kit.Host.Runtime.PersistentScene, first.GameObject.Scene);
    }

    [Fact]
    public void The_test_store_can_be_replaced_but_not_with_none()
    {
        var error = Assert.Throws<ArgumentNullException>(() => Cache.SetTokenStoreForTesting(null!));
        Assert.Equal("tokenStore", error.ParamName);

        var memory = new PlayerPrefsTokenStore();
        Cache.SetTokenStoreForTesting(memory);
        Assert.Same(memory, Cache.TokenStore);
        // Resetting brings back the default kind of store. Only its type is checked, so it need
        // not be the instance used before the replacement.
        Cache.ResetTokenStoreForTesting();
        Assert.IsType<AndroidSecureTokenStore>(Cache.TokenStore);
    }
}
