using Lumaquill.Platform.Http;

namespace Lumaquill.Library.Downloads;

/// <summary>What one HTTP attempt of an image download gave: outcome, body, timing and the CDN's headers.</summary>
public sealed class ImageDownloadAttemptResult
{
    public WebRequestResult Result { get; set; }

    /// <summary>HTTP status; 0 when none was received.</summary>
    public long ResponseCode { get; set; }

    public string? Error { get; set; }

    /// <summary>Response body; only present when the request ended in success.</summary>
    public byte[]? Data { get; set; }

    public ulong DownloadedBytes { get; set; }

    public long DurationMilliseconds { get; set; }

    public string? ContentLength { get; set; }

    public string? AzureReference { get; set; }

    public string? CacheStatus { get; set; }

    public string? AzureOriginStatusCode { get; set; }

    public string? AzureInternalError { get; set; }

    public string? AzureExternalError { get; set; }

    /// <summary>The body was over the image size cap (announced or counted); another attempt would fetch the same body.</summary>
    public bool BodyTooLarge { get; set; }

    /// <summary>The caller's cancellation ended the attempt.</summary>
    public bool IsCanceled { get; set; }

    public bool Succeeded => !IsCanceled && Result == WebRequestResult.Success && Data is { Length: > 0 };
}
