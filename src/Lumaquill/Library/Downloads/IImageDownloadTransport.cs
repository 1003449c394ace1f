namespace Lumaquill.Library.Downloads;

/// <summary>Performs one HTTP attempt of an image download and answers every outcome with a result.</summary>
public interface IImageDownloadTransport
{
    Task<ImageDownloadAttemptResult> SendAsync(string url, ImageDownloadTimeoutPolicy timeoutPolicy, CancellationToken cancellationToken);
}
