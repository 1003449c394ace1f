namespace Lumaquill.Library.Downloads;

/// <summary>Why an image is fetched; the member names are written into logs, breadcrumbs and the support context.</summary>
public enum ImageDownloadPurpose
{
    Preview = 0,
    BackgroundCache = 1,
    FullResolution = 2,
    ProfileImage = 3,
}
