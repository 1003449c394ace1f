/*
 * Sends a headset user's id and nonce, with the device id, to the web service and turns the
 * outcome into a QuestAuthResult. CompleteQuestAuthAsync rejects an incomplete proof before any
 * request, then hands a successful exchange to BuildSuccessResult and any other to
 * BuildFailureResult. The failure path reads the error body leniently with TryParseError, picks a
 * reason with MapErrorCode and a text with BuildErrorMessage. Malformed replies become failure
 * results too, so callers check the result instead of catching a parse error.
 */
using System.Text.Json.Nodes;
using Lumaquill.Platform.Account;
using Lumaquill.Platform.Http;

namespace Lumaquill.Account;

/// <summary>Exchanges a headset user proof for a token pair at the web service's "/CompleteQuestAuth" route.</summary>
public sealed class LumaquillQuestAuthApiClient : ILumaquillQuestAuthApiClient
{
    public const string CompleteQuestAuthRoute = "/CompleteQuestAuth";

    /// <summary>
    /// Keys must be upper case: the comparer is ordinal and MapErrorCode upper-cases the code
    /// before the lookup, so a lower-case key would never match. Several codes share one reason.
    /// </summary>
    private static readonly Dictionary<string, QuestAuthFailureReason> s_errorCodes = new(StringComparer.Ordinal)
    {
        ["UNKNOWN_ERROR"] = QuestAuthFailureReason.MetaAuthUnavailable,
        ["META_AUTH_UNAVAILABLE"] = QuestAuthFailureReason.MetaAuthUnavailable,
        ["META_NOT_LINKED"] = QuestAuthFailureReason.NotLinked,
        ["META_QUEST_NOT_LINKED"] = QuestAuthFailureReason.NotLinked,
        ["META_ACCOUNT_NOT_LINKED"] = QuestAuthFailureReason.NotLinked,
        ["NETWORK_FAILURE"] = QuestAuthFailureReason.NetworkFailure,
        ["VALIDATION_FAILED"] = QuestAuthFailureReason.UserProofFailed,
        ["INVALID_META_PROOF"] = QuestAuthFailureReason.InvalidProof,
        ["META_PROOF_INVALID"] = QuestAuthFailureReason.InvalidProof,
        ["EXTERNAL_AUTH_FAILED"] = QuestAuthFailureReason.InvalidProof,
        ["META_QUEST_PROOF_INVALID"] = QuestAuthFailureReason.InvalidProof,
    };

    private readonly string _baseApiUrl;
    private readonly string? _deviceId;

    /// <summary>The active environment's API and this device's identifier.</summary>
    public LumaquillQuestAuthApiClient()
        : this(LumaquillAPIUtils.GetBaseLumaquillApiUrl(LumaquillAPIUtils.ActiveEnvironment), DeviceIdentity.Current.UniqueIdentifier)
    {
    }

    public LumaquillQuestAuthApiClient(string baseApiUrl, string? deviceId)
    {
        ArgumentNullException.ThrowIfNull(baseApiUrl);
        // The route starts with a slash, so trailing ones are cut here: "host/api/" and "host/api"
        // both give "host/api/CompleteQuestAuth".
        _baseApiUrl = baseApiUrl.TrimEnd('/');
        _deviceId = deviceId;
    }

    public async Task<QuestAuthResult> CompleteQuestAuthAsync(QuestUserProof proof)
    {
        // A blank id or nonce is reported as UserProofFailed without using the network.
        if (string.IsNullOrWhiteSpace(proof.UserId) || string.IsNullOrWhiteSpace(proof.Nonce))
            return QuestAuthResult.Failure(QuestAuthFailureReason.UserProofFailed, "Quest user proof is incomplete.");

        using var request = new HttpRequest("POST", _baseApiUrl + CompleteQuestAuthRoute);
        request.SetJsonBody(new JsonObject
        {
            ["userId"] = proof.UserId,
            ["nonce"] = proof.Nonce,
            ["deviceId"] = _deviceId,
        });
        request.TimeoutSeconds = TokenCache.RequestTimeoutSeconds();
        request.MaxBodyBytes = LumaquillAPIUtils.MaxAccountReplyBytes;
        // Resumes on the main thread during the frame's task pump once the exchange has ended.
        await request.SendAsync();

        return request.Result == WebRequestResult.Success
            ? BuildSuccessResult(request.Text ?? string.Empty)
            : BuildFailureResult(request);
    }

    internal static QuestAuthResult BuildSuccessResult(string text)
    {
        JsonObject? body;
        try
        {
            // Blank text and a JSON null both leave the body null and end as "empty response"
            // below, while broken JSON or an array throws FormatException and ends as "malformed
            // JSON".
            body = string.IsNullOrWhiteSpace(text) ? null : AccountJson.ParseObject(text);
        }
        catch (FormatException)
        {
            return QuestAuthResult.Failure(QuestAuthFailureReason.BackendRejected, "Quest auth returned malformed JSON.");
        }
        if (body is null) return QuestAuthResult.Failure(QuestAuthFailureReason.BackendRejected, "Quest auth returned an empty response.");

        string? status = AccountJson.GetText(body, "status");
        if (string.Equals(status, "not_linked", StringComparison.OrdinalIgnoreCase))
            return QuestAuthResult.Failure(QuestAuthFailureReason.NotLinked, "Meta Quest account is not linked.");
        // A missing or empty status is let through, and the access token then decides. A value
        // such as "pending" is rejected even if tokens came with it.
        if (!string.IsNullOrEmpty(status) && !string.Equals(status, "authenticated", StringComparison.OrdinalIgnoreCase))
            return QuestAuthResult.Failure(QuestAuthFailureReason.BackendRejected, $"Quest auth returned unexpected status '{status}'.");

        var tokens = new LoginOutput(AccountJson.GetText(body, "accessToken"), AccountJson.GetText(body, "refreshToken"));
        // The access token alone is required; a reply without a refresh token still counts as
        // success, and its refreshToken stays null.
        return string.IsNullOrEmpty(tokens.accessToken)
            ? QuestAuthResult.Failure(QuestAuthFailureReason.BackendRejected, "Quest auth did not return tokens.")
            : QuestAuthResult.Success(tokens);
    }

    internal static QuestAuthResult BuildFailureResult(HttpRequest request)
    {
        string fallback = request.Error ?? "Quest auth request failed.";
        // Checked before the body is read: a connection error becomes NetworkFailure whatever text
        // the request holds.
        if (request.Result == WebRequestResult.ConnectionError) return QuestAuthResult.Failure(QuestAuthFailureReason.NetworkFailure, fallback);

        var record = TryParseError(request.Text);
        // The first key that is present wins, in the order errorCode, code, error. With no record
        // the code is null, which MapErrorCode turns into BackendRejected.
        string? code = record is null ? null : record.errorCode ?? record.code ?? record.error;
        return QuestAuthResult.Failure(MapErrorCode(code), BuildErrorMessage(record, fallback));
    }

    internal static QuestAuthErrorResponse? TryParseError(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        JsonObject? body = null;
        try
        {
            body = AccountJson.ParseObject(text);
        }
        catch (FormatException)
        {
        }
        // Text that is not a JSON object becomes the message itself, so a plain "Bad gateway"
        // reaches the caller as written, with BackendRejected because it carries no code.
        if (body is null) return new QuestAuthErrorResponse { message = text };
        return new QuestAuthErrorResponse
        {
            errorCode = AccountJson.GetText(body, "errorCode"),
            code = AccountJson.GetText(body, "code"),
            error = AccountJson.GetText(body, "error"),
            message = AccountJson.GetText(body, "message"),
            traceId = AccountJson.GetText(body, "traceId"),
        };
    }

    /// <summary>
    /// Prefers the readable message and falls back to the codes, skipping empty strings; with
    /// errorCode "X" and an empty message the result is "X". The request's own error text is used
    /// last.
    /// </summary>
    internal static string BuildErrorMessage(QuestAuthErrorResponse? record, string fallback)
    {
        if (record is null) return fallback;
        foreach (var candidate in new[] { record.message, record.errorCode, record.error, record.code })
            if (!string.IsNullOrEmpty(candidate)) return candidate;
        return fallback;
    }

    internal static QuestAuthFailureReason MapErrorCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return QuestAuthFailureReason.BackendRejected;
        // " meta_not_linked " is trimmed and upper-cased, then found as NotLinked; a code missing
        // from the table gives BackendRejected.
        return s_errorCodes.TryGetValue(code.Trim().ToUpperInvariant(), out var reason) ? reason : QuestAuthFailureReason.BackendRejected;
    }
}
