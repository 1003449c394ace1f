using System.Net;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Http;

namespace Lumaquill.Support;

/// <summary>
/// Sends a file to the pre-signed storage address of an upload session, streamed from disk and checked once per
/// frame (progress, cancellation). No access token, cookie or copy-source credential is ever sent to storage.
/// </summary>
public sealed class QuestSupportUploadClient : IQuestSupportUploadClient
{
    public const string MissingUploadUrlMessage = "Upload session is missing an upload URL.";
    public const string MissingFileMessage = "Upload file does not exist.";

    public async Task<SupportApiResult<QuestSupportUploadResult>> UploadAsync(
        SupportAttachmentUploadSessionDto? session, string? filePath, Action<float>? progress, CancellationToken cancellationToken)
    {
        if (session is null || string.IsNullOrEmpty(session.uploadUrl) || !IsAllowedUploadUrl(session.uploadUrl))
            return Fail(SupportApiError.UnknownError(MissingUploadUrlMessage));
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
            return Fail(SupportApiError.UnknownError(MissingFileMessage));

        long sizeBytes;
        try
        {
            sizeBytes = new FileInfo(filePath).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(SupportApiError.UnknownError(MissingFileMessage));
        }

        string method = string.IsNullOrEmpty(session.method) ? "PUT" : session.method.ToUpperInvariant();
        string contentType = session.GetContentType() is { Length: > 0 } type ? type : "application/octet-stream";

        using var request = new HttpRequest(method, session.uploadUrl);
        try
        {
            request.SetBodyFile(filePath);
        }
        catch (FileNotFoundException)
        {
            return Fail(SupportApiError.UnknownError(MissingFileMessage));
        }
        SetHeader(request, "Content-Type", contentType);
        if (session.GetRequiredHeaders() is { } required)
        {
            foreach (var (name, value) in required)
                if (!IsForbiddenHeader(name)) SetHeader(request, name.Trim(), value ?? string.Empty);
        }
        if (!string.IsNullOrEmpty(session.checksumHeaderName) && !string.IsNullOrEmpty(session.checksumSha256))
            SetHeader(request, session.checksumHeaderName.Trim(), session.checksumSha256);
        // A large file on a slow link may take long; what must not happen is a transfer that stops moving for ever.
        request.StallTimeoutSeconds = QuestSupportApiClient.RequestTimeoutSeconds();

        var sent = request.SendAsync();
        while (!sent.IsCompleted)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                request.Abort();
                return Fail(new SupportApiError
                {
                    Kind = SupportApiErrorKind.RetryableUpload,
                    Code = "upload_canceled",
                    Message = "Upload was canceled.",
                    Retryable = true,
                });
            }
            progress?.Invoke(request.UploadProgress);
            await EngineTask.NextFrame();
        }

        progress?.Invoke(1f);
        if (request.Result == WebRequestResult.Success)
            return SupportApiResult<QuestSupportUploadResult>.Success(new QuestSupportUploadResult
            {
                etag = request.GetResponseHeader("ETag"),
                sizeBytes = sizeBytes,
            });

        string? error = request.Error;
        return Fail(new SupportApiError
        {
            Kind = request.Result == WebRequestResult.ConnectionError ? SupportApiErrorKind.RetryableNetwork : SupportApiErrorKind.RetryableUpload,
            Code = string.IsNullOrEmpty(error) ? "upload_failed" : error,
            Message = string.IsNullOrEmpty(error) ? "Upload failed." : error,
            Retryable = true,
            HttpStatus = request.ResponseCode,
        });
    }

    /// <summary>Names never sent to storage: empty ones and credentials.</summary>
    public static bool IsForbiddenHeader(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return true;
        return name.Trim().ToLowerInvariant() is "authorization" or "cookie" or "x-ms-copy-source-authorization";
    }

    /// <summary>
    /// An absolute https address; plain http only to a loopback host and only when the test setting allows it,
    /// so photos and the diagnostics bundle never travel in the clear.
    /// </summary>
    public static bool IsAllowedUploadUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp
            && AppSettings.Current.GetBool(SettingKeys.SupportAllowLoopbackHttpUploads)
            && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));
    }

    // A header the request cannot carry (a malformed name or a line break in the value) is left out, not fatal.
    private static void SetHeader(HttpRequest request, string name, string value)
    {
        try
        {
            request.SetRequestHeader(name, value);
        }
        catch (ArgumentException)
        {
        }
    }

    private static SupportApiResult<QuestSupportUploadResult> Fail(SupportApiError error) =>
        SupportApiResult<QuestSupportUploadResult>.Failure(error);
}
