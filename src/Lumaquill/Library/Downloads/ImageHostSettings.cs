using Lumaquill.Configuration;

namespace Lumaquill.Library.Downloads;

/// <summary>The image CDN and origin storage host names and suffixes, read from the settings on every use.</summary>
public static class ImageHostSettings
{
    public static string CdnHost1 => AppSettings.Current.GetString(SettingKeys.ImageCdnHost1);

    public static string CdnHost2 => AppSettings.Current.GetString(SettingKeys.ImageCdnHost2);

    public static string OriginHost1 => AppSettings.Current.GetString(SettingKeys.ImageOriginHost1);

    public static string OriginHost2 => AppSettings.Current.GetString(SettingKeys.ImageOriginHost2);

    public static string CdnDomainSuffix => AppSettings.Current.GetString(SettingKeys.ImageCdnDomainSuffix);

    public static string OriginDomainSuffix => AppSettings.Current.GetString(SettingKeys.ImageOriginDomainSuffix);

    /// <summary>Whether the host lies under the CDN domain suffix (ignoring case).</summary>
    public static bool IsAzureFrontDoorHost(string? host) => EndsWithSuffix(host, CdnDomainSuffix);

    /// <summary>Whether the host lies under the origin-storage domain suffix (ignoring case).</summary>
    public static bool IsOriginStorageHost(string? host) => EndsWithSuffix(host, OriginDomainSuffix);

    private static bool EndsWithSuffix(string? host, string suffix) =>
        !string.IsNullOrWhiteSpace(host) && !string.IsNullOrEmpty(suffix) && host.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);
}
