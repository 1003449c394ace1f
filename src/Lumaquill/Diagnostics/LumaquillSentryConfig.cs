using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Platform.Device;

namespace Lumaquill.Diagnostics;

/// <summary>
/// Where crash reports go and how this build names itself to the service. The address is a setting with an empty
/// default, so no project key is built into the program; without one crash reporting stays off.
/// </summary>
public static class LumaquillSentryConfig
{
    /// <summary>The crash-reporting address ("https://&lt;public key&gt;@&lt;ingest host&gt;/&lt;project&gt;"), or empty.</summary>
    public static string Dsn => GetDsn();

    public static string GetDsn() => (AppSettings.Current.GetString(SettingKeys.CrashReportingDsn) ?? string.Empty).Trim();

    /// <summary>The active backend environment, lower-case ("production").</summary>
    public static string GetEnvironmentName() => LumaquillAPIUtils.ActiveEnvironment.ToString().ToLowerInvariant();

    /// <summary>The installed package's version code as decimal text; empty when the bridge cannot tell (the desktop).</summary>
    public static string GetAndroidVersionCode()
    {
        try
        {
            return DeviceInfo.Current.GetPackageVersionCodeText();
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }
}
