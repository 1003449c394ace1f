/*
 * Drives the headset start-up sign-in through QuestStartupAuthCoordinator, with a scripted headset
 * platform on one side and a loopback web service on the other. Run takes the whole path: stored
 * tokens, platform proof, service request, then either a sign-in or a failure shown through the
 * recording handler. Complete calls the web client alone, so those tests see its own detail text
 * instead of the text meant for the user. Script values, account links and faults have to be set
 * before either helper is called, because the operation has ended when it returns. Outcomes are
 * read from the result, the handler, the host's log and the requests the service recorded.
 */
using System.Text.Json.Nodes;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Account;

public sealed class QuestSignInTests : IClassFixture<AccountBackendFixture>, IDisposable
{
    /// <summary>
    /// Only the start of the text: the rest names the activation page on the backend's own host, so
    /// tests either append that part or compare with StartsWith.
    /// </summary>
    private const string NotLinkedPrefix = "No Lumaquill account is connected to this Meta Quest yet.";
    private const string NetworkText = "Could not reach Lumaquill for Meta Quest sign-in. Check your connection or use the activation code.";

    private readonly AccountTestKit _kit;
    /// <summary>
    /// xUnit creates a new instance of the class per test, so the recorded calls start empty. A
    /// test that calls Run twice shares this handler between both runs.
    /// </summary>
    private readonly RecordingSignInHandler _handler = new();

    /// <summary>
    /// The fixture is shared by the whole class, while the kit is built for one test and released
    /// in Dispose.
    /// </summary>
    public QuestSignInTests(AccountBackendFixture fixture) => _kit = new AccountTestKit(fixture);

    public void Dispose() => _kit.Dispose();

    private static HeadsetSignInScript Script => HeadsetPlatformService.Current.Script;

    /// <summary>
    /// A null platform or client selects the real class with its default settings. The budget of
    /// 200 frames at 0.5 s is 100 s of engine time, well past the client's 30-second time-out, so a
    /// stalled request can end by itself.
    /// </summary>
    private QuestStartupAuthResult Run(bool tryCachedTokens = true, bool clearFailure = true, IQuestPlatformAuth? platform = null, ILumaquillQuestAuthApiClient? client = null)
    {
        var coordinator = new QuestStartupAuthCoordinator(_handler, platform ?? new QuestPlatformAuthService(), client ?? new LumaquillQuestAuthApiClient());
        return _kit.Host.Await(coordinator.RunAsync(tryCachedTokens, clearFailure), maxFrames: 200, deltaTime: 0.5f);
    }

    /// <summary>
    /// Skips the coordinator, so Message holds the client's detail. A time-out, for instance, reads
    /// "Request timed out after 30 seconds." here, but becomes the general network text when it
    /// passes through Run.
    /// </summary>
    private QuestAuthResult Complete(QuestUserProof proof) =>
        _kit.Host.Await(new LumaquillQuestAuthApiClient().CompleteQuestAuthAsync(proof), maxFrames: 200, deltaTime: 0.5f);

    /// <summary>
    /// The user id equals the one the scripted headset sends in the first test; the nonce is new on
    /// each call.
    /// </summary>
    private static QuestUserProof Proof() => new("4815162342", Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_linked_headset_user_signs_in_with_the_pair_from_the_service()
    {
        // The link must exist before the run. Without it the same run ends as NotLinked, as the
        // next test shows.
        _kit.Accounts.LinkedQuestUsers[Script.UserId.ToString()] = AccountRoutes.AccountId;

        var result = Run();

        Assert.Equal(QuestStartupAuthStatus.SignedInFromQuest, result.Status);
        // The exact sequence matters: the old failure is cleared, the stored tokens are tried, and
        // only then does the new pair reach the handler. A failing run would add a "show:" entry.
        Assert.Equal(new[] { "clear", "cached:False", "signin" }, _handler.Calls);
        var (tokens, toLibrary, source) = _handler.SignedIn!.Value;
        Assert.False(toLibrary);
        Assert.Equal("quest", source);
        // Both halves are checked against what the service holds: the access token is the last one
        // it issued, and the refresh token is one it knows.
        Assert.Equal(_kit.Accounts.IssuedAccessTokens.Last(), tokens.accessToken);
        Assert.True(_kit.Accounts.RefreshTokens.ContainsKey(tokens.refreshToken!));

        var request = Assert.Single(_kit.QuestAuthRequests);
        // No bearer token exists yet at this point; the proof in the body is what identifies the
        // user.
        Assert.Null(request.Header("Authorization"));
        var body = Assert.IsType<JsonObject>(request.BodyJson());
        // Compares names and order, so an added, renamed or moved property fails here.
        Assert.Equal(new[] { "userId", "nonce", "deviceId" }, body.Select(p => p.Key));
        Assert.Equal("4815162342", (string?)body["userId"]);
        // Single also shows that the run asked the headset for one nonce only.
        Assert.Equal(HeadsetPlatformService.Current.IssuedNonces.Single(), (string?)body["nonce"]);
        Assert.Equal(AccountTestKit.DeviceId, (string?)body["deviceId"]);
        // The nonce proves who the user is, so it must stay out of the log at any level.
        Assert.DoesNotContain(_kit.Host.Log, l => l.Message.Contains((string)body["nonce"]!, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unlinked_headset_user_is_shown_the_activation_page_text()
    {
        var result = Run();

        Assert.Equal(QuestStartupAuthStatus.ManualLoginRequired, result.Status);
        Assert.Equal(QuestAuthFailureReason.NotLinked, result.FailureReason);
        string host = _kit.Backend.HttpBaseUrl["http://".Length..];
        Assert.Equal(
            NotLinkedPrefix + $" On your phone or computer, sign in at {host}/activate and connect Meta Quest, then return here and try again.",
            result.Message);
        // The caller's result and the text handed to the handler have to agree, so both are
        // compared.
        Assert.Equal((QuestAuthFailureReason.NotLinked, result.Message!), _handler.ShownFailure);
        Assert.Null(_handler.SignedIn);
    }

    [Fact]
    public void Stored_tokens_that_sign_in_end_the_run_before_the_headset_is_asked()
    {
        _handler.CachedSignIn = () => true;

        var result = Run();

        Assert.Equal(QuestStartupAuthStatus.SignedInFromCache, result.Status);
        // Zero initialise requests means the platform was not even started, which is stricter than
        // checking that no proof was sent.
        Assert.Equal(0, HeadsetPlatformService.Current.InitializeRequests);
        Assert.Empty(_kit.QuestAuthRequests);
    }

    /// <summary>
    /// An exception while trying stored tokens is turned into a warning and the run goes on. Ending
    /// as NotLinked shows it got as far as the service, since no link is set up here. Compare the
    /// test where the handler's final sign-in throws, which does end the run.
    /// </summary>
    [Fact]
    public void A_failing_stored_token_sign_in_is_logged_and_the_headset_is_asked()
    {
        _handler.CachedSignIn = () => throw new InvalidOperationException("profile fetch broke");

        var result = Run();

        Assert.Equal(QuestAuthFailureReason.NotLinked, result.FailureReason);
        Assert.True(_kit.Host.Logged(LogType.Warning, "Cached token sign-in failed before Quest auth: profile fetch broke"));
    }

    /// <summary>
    /// With both flags false, the "clear" and "cached" entries are missing from the calls, while
    /// the headset is still asked once and the new failure is shown.
    /// </summary>
    [Fact]
    public void A_retry_run_neither_clears_the_shown_failure_nor_tries_the_stored_tokens()
    {
        Run(tryCachedTokens: false, clearFailure: false);

        Assert.Equal(new[] { "show:NotLinked" }, _handler.Calls);
        Assert.Equal(1, HeadsetPlatformService.Current.InitializeRequests);
    }

    /// <summary>
    /// The first column is a key for the switch in the test below. A new row needs a case there: an
    /// unmatched name changes nothing, and the run would end as NotLinked. Rows with the same
    /// reason share one shown text, while the logged detail may differ: "no platform service" and
    /// "user service down" come from the script, and the other rows log a general sentence for the
    /// step.
    /// </summary>
    public static TheoryData<string, QuestAuthFailureReason, string, string> PlatformFailures => new()
    {
        // script, reason, message in the log, text shown
        { "initialize throws", QuestAuthFailureReason.PlatformInitializationFailed, "no platform service", "Meta Quest sign-in could not start. Use the activation code to sign in." },
        { "initialize error", QuestAuthFailureReason.PlatformInitializationFailed, "Meta Platform SDK initialization failed.", "Meta Quest sign-in could not start. Use the activation code to sign in." },
        { "not entitled", QuestAuthFailureReason.PlatformInitializationFailed, "Meta Platform SDK initialization failed.", "Meta Quest sign-in could not start. Use the activation code to sign in." },
        { "user error", QuestAuthFailureReason.UserLookupFailed, "user service down", "Could not read the signed-in Meta Quest account. Use the activation code to sign in." },
        { "no user", QuestAuthFailureReason.UserLookupFailed, "Meta user lookup failed.", "Could not read the signed-in Meta Quest account. Use the activation code to sign in." },
        { "proof error", QuestAuthFailureReason.UserProofFailed, "Meta user proof lookup failed.", "Could not verify this Meta Quest account. Use the activation code to sign in." },
        { "empty proof", QuestAuthFailureReason.UserProofFailed, "Meta user proof lookup failed.", "Could not verify this Meta Quest account. Use the activation code to sign in." },
    };

    [Theory]
    [MemberData(nameof(PlatformFailures))]
    public void A_failing_platform_step_shows_its_fixed_text_and_logs_its_detail(string script, QuestAuthFailureReason reason, string detail, string shown)
    {
        var s = Script;
        switch (script)
        {
            case "initialize throws": s.InitializeThrows = "no platform service"; break;
            case "initialize error": s.InitializeFails = true; break;
            case "not entitled": s.InitializeResult = PlatformInitializeResult.NotEntitled; break;
            case "user error": s.UserLookupFails = true; s.ErrorMessage = "user service down"; break;
            case "no user": s.NoUser = true; break;
            case "proof error": s.UserProofFails = true; break;
            // No failure flag is set: an empty nonce alone counts as a failed proof and gives the
            // same text and detail as "proof error".
            case "empty proof": s.Nonce = ""; break;
        }

        var result = Run();

        Assert.Equal(reason, result.FailureReason);
        Assert.Equal(shown, result.Message);
        Assert.Equal((reason, shown), _handler.ShownFailure);
        Assert.True(_kit.Host.Logged(LogType.Warning, $"Meta Quest auth failed: {reason} - {detail}"));
        // The request needs a user id and a nonce, so a failure in any of these steps must stop
        // the run before the service is contacted.
        Assert.Empty(_kit.QuestAuthRequests);
    }

    /// <summary>
    /// The same kind of surprise is reported differently by stage: an exception from the platform
    /// gives Unknown, and one from the service client gives NetworkFailure. In both cases the
    /// exception text goes to the log and the user sees a fixed sentence.
    /// </summary>
    [Fact]
    public void Unexpected_failures_end_as_unknown_for_the_platform_and_as_network_failure_for_the_service()
    {
        var platform = Run(platform: new ThrowingPlatform());
        Assert.Equal(QuestAuthFailureReason.Unknown, platform.FailureReason);
        Assert.Equal("Meta Quest sign-in did not complete. Use the activation code to sign in.", platform.Message);
        Assert.True(_kit.Host.Logged(LogType.Warning, "Quest platform proof failed unexpectedly: platform crashed"));

        // The constructor accepts the malformed base address, so the exception arises inside the
        // run, where the coordinator catches it.
        var service = Run(client: new LumaquillQuestAuthApiClient("not an address", "d"));
        Assert.Equal(QuestAuthFailureReason.NetworkFailure, service.FailureReason);
        Assert.Equal(NetworkText, service.Message);
        Assert.True(_kit.Host.Logged(LogType.Warning, "Quest backend auth failed unexpectedly: "));
    }

    /// <summary>
    /// Once the service has issued tokens, an exception from the handler is not mapped to a failure
    /// reason. It leaves RunAsync unchanged, and the caller has to deal with it.
    /// </summary>
    [Fact]
    public void A_failing_sign_in_handler_fails_the_run()
    {
        _kit.Accounts.LinkedQuestUsers[Script.UserId.ToString()] = AccountRoutes.AccountId;
        _handler.SignInFailure = new InvalidOperationException("profile unavailable");

        var error = Assert.Throws<InvalidOperationException>(() => Run());
        Assert.Equal("profile unavailable", error.Message);
    }

    /// <summary>
    /// One argument is null per row and the other two are valid, so ParamName can only match if
    /// that argument has its own check. The base address check at the end does not depend on the
    /// row.
    /// </summary>
    [Theory]
    [InlineData("signInHandler")]
    [InlineData("questPlatformAuth")]
    [InlineData("questAuthApiClient")]
    public void The_coordinator_refuses_a_missing_part_by_name(string missing)
    {
        var error = Assert.Throws<ArgumentNullException>(() => new QuestStartupAuthCoordinator(
            missing == "signInHandler" ? null! : _handler,
            missing == "questPlatformAuth" ? null! : new QuestPlatformAuthService(),
            missing == "questAuthApiClient" ? null! : new LumaquillQuestAuthApiClient("http://x", "d")));
        Assert.Equal(missing, error.ParamName);
        Assert.Equal("baseApiUrl", Assert.Throws<ArgumentNullException>(() => new LumaquillQuestAuthApiClient(null!, "d")).ParamName);
    }

    /// <summary>
    /// Blank counts as missing for the nonce, as does a null or empty user id. Calling the client
    /// directly is needed here, because in a full run an empty proof is already stopped at the
    /// platform step.
    /// </summary>
    [Theory]
    [InlineData("4815162342", "")]
    [InlineData("4815162342", "   ")]
    [InlineData("", "nonce")]
    [InlineData(null, "nonce")]
    public void An_incomplete_proof_sends_nothing(string? userId, string nonce)
    {
        var result = Complete(new QuestUserProof(userId!, nonce));

        Assert.Equal(QuestAuthFailureReason.UserProofFailed, result.FailureReason);
        Assert.Equal("Quest user proof is incomplete.", result.Message);
        Assert.Empty(_kit.QuestAuthRequests);
    }

    /// <summary>
    /// A missing status counts as authenticated, and status is compared without regard to case. It
    /// also outranks the token: "pending" is rejected although an access token is present. The
    /// refresh token is optional, but an empty access token is not accepted. "[1]" is valid JSON
    /// yet is reported as malformed because it is no object, while "null" and an empty body are
    /// both reported as an empty response.
    /// </summary>
    public static TheoryData<string, QuestAuthFailureReason, string?> SuccessAnswers => new()
    {
        // body of a 200 answer, reason (None = signed in), detail
        { """{"status":"Authenticated","accessToken":"A","refreshToken":"R"}""", QuestAuthFailureReason.None, null },
        { """{"accessToken":"A"}""", QuestAuthFailureReason.None, null },
        { """{"status":"NOT_LINKED"}""", QuestAuthFailureReason.NotLinked, "Meta Quest account is not linked." },
        { """{"status":"pending","accessToken":"A"}""", QuestAuthFailureReason.BackendRejected, "Quest auth returned unexpected status 'pending'." },
        { """{"status":"authenticated","accessToken":""}""", QuestAuthFailureReason.BackendRejected, "Quest auth did not return tokens." },
        { "{not json", QuestAuthFailureReason.BackendRejected, "Quest auth returned malformed JSON." },
        { "[1]", QuestAuthFailureReason.BackendRejected, "Quest auth returned malformed JSON." },
        { "null", QuestAuthFailureReason.BackendRejected, "Quest auth returned an empty response." },
        { "", QuestAuthFailureReason.BackendRejected, "Quest auth returned an empty response." },
    };

    [Theory]
    [MemberData(nameof(SuccessAnswers))]
    public void A_success_answer_signs_in_only_when_it_is_authenticated_with_an_access_token(string body, QuestAuthFailureReason reason, string? detail)
    {
        // A fault replaces the route's normal answer, so it serves for a 200 with a chosen body as
        // well as for errors.
        _kit.Backend.AddFault(new Fault("/api/CompleteQuestAuth") { StatusCode = 200, Body = body });

        var result = Complete(Proof());

        Assert.Equal(reason == QuestAuthFailureReason.None, result.Succeeded);
        Assert.Equal(reason, result.FailureReason);
        Assert.Equal(detail, result.Message);
        if (result.Succeeded) Assert.Equal("A", result.Tokens!.accessToken);
    }

    /// <summary>
    /// Known codes give a fixed text and hide the service's message: "nonce expired" is not shown.
    /// For BackendRejected the service's own words are shown, from message, then error, then the
    /// plain body, then the status line. In the fourth row the empty errorCode is present and so
    /// keeps code from being used; the empty message is passed over and "denied" is shown. With no
    /// other code field, error itself can act as the code, as VALIDATION_FAILED does.
    /// </summary>
    public static TheoryData<int, string, string, QuestAuthFailureReason, string> ErrorAnswers => new()
    {
        // status, body, content type, reason, text shown to the user
        { 400, """{"code":"  meta_quest_not_linked "}""", "application/json", QuestAuthFailureReason.NotLinked, NotLinkedPrefix },
        { 401, """{"errorCode":"INVALID_META_PROOF","message":"nonce expired"}""", "application/json", QuestAuthFailureReason.InvalidProof, "Meta Quest verification was rejected. Use the activation code to sign in." },
        { 500, """{"errorCode":"UNKNOWN_ERROR"}""", "application/json", QuestAuthFailureReason.MetaAuthUnavailable, "Lumaquill could not verify Meta Quest sign-in right now. Use the activation code to sign in." },
        { 400, """{"errorCode":"","code":"META_NOT_LINKED","error":"denied","message":""}""", "application/json", QuestAuthFailureReason.BackendRejected, "denied" },
        { 400, """{"error":"VALIDATION_FAILED"}""", "application/json", QuestAuthFailureReason.UserProofFailed, "Could not verify this Meta Quest account. Use the activation code to sign in." },
        { 502, "Bad gateway upstream", "text/plain", QuestAuthFailureReason.BackendRejected, "Bad gateway upstream" },
        { 503, "", "text/plain", QuestAuthFailureReason.BackendRejected, "HTTP/1.1 503 Service Unavailable" },
        { 409, """{"errorCode":"SOMETHING_ELSE","message":"Account locked."}""", "application/json", QuestAuthFailureReason.BackendRejected, "Account locked." },
        { 400, """{"errorCode":"NETWORK_FAILURE"}""", "application/json", QuestAuthFailureReason.NetworkFailure, NetworkText },
    };

    [Theory]
    [MemberData(nameof(ErrorAnswers))]
    public void An_error_answer_is_mapped_through_its_code_to_the_text_shown(int status, string body, string contentType, QuestAuthFailureReason reason, string shown)
    {
        _kit.Backend.AddFault(new Fault("/api/CompleteQuestAuth") { StatusCode = status, Body = body, ContentType = contentType });

        var result = Run();

        Assert.Equal(reason, result.FailureReason);
        // StartsWith is needed for the NotLinked row, whose full text goes on with the activation
        // page.
        Assert.StartsWith(shown, result.Message);
        Assert.Equal(reason, _handler.ShownFailure!.Value.Reason);
    }

    /// <summary>
    /// Several codes lead to one reason, so a new synonym needs a row here as well as a mapping.
    /// Matching is on the whole trimmed code: "UNKNOWN" is not "UNKNOWN_ERROR" and falls to
    /// BackendRejected, as blank and null do.
    /// </summary>
    [Theory]
    [InlineData("UNKNOWN_ERROR", QuestAuthFailureReason.MetaAuthUnavailable)]
    [InlineData("META_AUTH_UNAVAILABLE", QuestAuthFailureReason.MetaAuthUnavailable)]
    [InlineData("META_NOT_LINKED", QuestAuthFailureReason.NotLinked)]
    [InlineData("META_QUEST_NOT_LINKED", QuestAuthFailureReason.NotLinked)]
    [InlineData("meta_account_not_linked", QuestAuthFailureReason.NotLinked)]
    [InlineData("NETWORK_FAILURE", QuestAuthFailureReason.NetworkFailure)]
    [InlineData("VALIDATION_FAILED", QuestAuthFailureReason.UserProofFailed)]
    [InlineData("INVALID_META_PROOF", QuestAuthFailureReason.InvalidProof)]
    [InlineData("META_PROOF_INVALID", QuestAuthFailureReason.InvalidProof)]
    [InlineData("EXTERNAL_AUTH_FAILED", QuestAuthFailureReason.InvalidProof)]
    [InlineData("\tMeta_Quest_Proof_Invalid ", QuestAuthFailureReason.InvalidProof)]
    [InlineData("UNKNOWN", QuestAuthFailureReason.BackendRejected)]
    [InlineData(" ", QuestAuthFailureReason.BackendRejected)]
    [InlineData(null, QuestAuthFailureReason.BackendRejected)]
    public void Error_codes_map_ignoring_case_and_surrounding_space(string? code, QuestAuthFailureReason reason) =>
        Assert.Equal(reason, LumaquillQuestAuthApiClient.MapErrorCode(code));

    [Fact]
    public void A_refused_connection_is_a_network_failure()
    {
        // Nothing listens on the chosen port, so the connection itself fails and no HTTP status
        // exists to map.
        var client = new LumaquillQuestAuthApiClient("http://127.0.0.1:" + Lumaquill.TestBackend.TestBackend.UnusedLoopbackPort() + "/api//", "d");

        var result = Run(client: client);

        Assert.Equal(QuestAuthFailureReason.NetworkFailure, result.FailureReason);
        Assert.Equal(NetworkText, result.Message);
    }

    [Fact]
    public void A_stalled_service_ends_at_the_time_out_as_a_network_failure()
    {
        // The service never answers, so only the client's time-out can end the call. The frames
        // advance the engine clock, which spares the test a real wait of 30 seconds.
        _kit.Backend.AddFault(new Fault("/api/CompleteQuestAuth") { DelayMilliseconds = Timeout.Infinite });
        var start = _kit.Host.Clock.GetUtcNow();

        var result = Complete(Proof());

        Assert.Equal(QuestAuthFailureReason.NetworkFailure, result.FailureReason);
        Assert.Equal("Request timed out after 30 seconds.", result.Message);
        // Time moves in steps of 0.5 s, so the upper bound leaves room for four frames after the
        // time-out.
        Assert.InRange((_kit.Host.Clock.GetUtcNow() - start).TotalSeconds, 30, 32);
    }

    [Fact]
    public void Trailing_slashes_of_the_base_address_are_dropped()
    {
        _kit.Backend.AddFault(new Fault("/api/CompleteQuestAuth") { StatusCode = 200, Body = """{"accessToken":"A"}""" });
        var client = new LumaquillQuestAuthApiClient(_kit.Backend.ApiBaseUrl + "///", null);

        var result = _kit.Host.Await(client.CompleteQuestAuthAsync(Proof()));

        Assert.True(result.Succeeded);
        var request = Assert.Single(_kit.QuestAuthRequests);
        Assert.Equal("/api/CompleteQuestAuth", request.Path);
        // Holds for a deviceId sent as null and for one left out, since the indexer gives null for
        // both.
        Assert.Null((string?)request.BodyJson()!["deviceId"]);
    }

    [Fact]
    public void A_sign_in_reply_over_a_megabyte_is_refused_and_nothing_is_signed_in()
    {
        // The padding alone fills the limit of 1024 × 1024 = 1048576 bytes, one byte per "x", so
        // the JSON around it takes the body over. The reply is otherwise a good one with both
        // tokens, which leaves its size as the only ground for refusal.
        string padding = new('x', (int)LumaquillAPIUtils.MaxAccountReplyBytes);
        _kit.Backend.AddFault(new Fault("/api/CompleteQuestAuth") { StatusCode = 200, Body = $$"""{"accessToken":"A","refreshToken":"R","pad":"{{padding}}"}""" });

        var result = Complete(Proof());

        Assert.False(result.Succeeded);
        Assert.Contains("exceeds the limit of 1048576 bytes", result.Message);
    }

    /// <summary>
    /// Gives back a faulted task instead of throwing at the call, so the exception surfaces where
    /// the coordinator awaits the proof.
    /// </summary>
    private sealed class ThrowingPlatform : IQuestPlatformAuth
    {
        public Task<QuestPlatformAuthResult> GetUserProofAsync() => Task.FromException<QuestPlatformAuthResult>(new InvalidOperationException("platform crashed"));
    }
}
