using Lumaquill.Configuration;

namespace Lumaquill.Account;

/// <summary>The web-service environments; the active one is fixed when the program is built.</summary>
public enum LumaquillApiEnvironment
{
    Production = 0,
    Beta = 1,
}

/// <summary>
/// Where the web service lives: the website address of each environment (settings) and the API base below it.
/// Every web-service client forms its addresses from the active environment, so a pre-release build never talks
/// to production for one route and to the pre-release site for another.
/// </summary>
public static class LumaquillAPIUtils
{
    /// <summary>The build switch (-p:UseBetaApi=true) that makes <see cref="LumaquillApiEnvironment.Beta"/> active.</summary>
    public const string UseBetaApiScriptingDefine = "LUMAQUILL_USE_BETA_API";

    /// <summary>Largest reply of the sign-in, token and profile routes taken in (a few kilobytes in practice).</summary>
    public const long MaxAccountReplyBytes = 1024 * 1024;

    public static string ProductionWebsiteBaseUrl => Website(SettingKeys.ProductionWebsiteBaseUrl);

    public static string BetaWebsiteBaseUrl => Website(SettingKeys.BetaWebsiteBaseUrl);

    public static LumaquillApiEnvironment ActiveEnvironment =>
#if LUMAQUILL_USE_BETA_API
        LumaquillApiEnvironment.Beta;
#else
        LumaquillApiEnvironment.Production;
#endif

    /// <summary>The website of <paramref name="environment"/>; any value other than Beta means production.</summary>
    public static string GetBaseLumaquillWebsiteUrl(LumaquillApiEnvironment environment) =>
        environment == LumaquillApiEnvironment.Beta ? BetaWebsiteBaseUrl : ProductionWebsiteBaseUrl;

    /// <summary>The website of the active environment.</summary>
    public static string GetBaseLumaquillWebsiteUrl() => GetBaseLumaquillWebsiteUrl(ActiveEnvironment);

    public static string GetBaseLumaquillApiUrl(LumaquillApiEnvironment environment) =>
        GetBaseLumaquillWebsiteUrl(environment) + "/api";

    /// <summary>The API base of the active environment.</summary>
    public static string GetBaseLumaquillApiUrl() => GetBaseLumaquillApiUrl(ActiveEnvironment);

    /// <summary>The production website without its scheme ("lumaquill.com"), as the sign-in texts show it.</summary>
    public static string ProductionWebsiteDisplayAddress
    {
        get
        {
            string url = ProductionWebsiteBaseUrl;
            int scheme = url.IndexOf("://", StringComparison.Ordinal);
            return scheme >= 0 ? url[(scheme + 3)..] : url;
        }
    }

    // A configured trailing "/" would double the slash before every route.
    private static string Website(string key) => AppSettings.Current.GetString(key).Trim().TrimEnd('/');
}
