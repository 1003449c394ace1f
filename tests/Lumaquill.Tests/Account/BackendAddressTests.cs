using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Account;

public sealed class BackendAddressTests : IDisposable
{
    private readonly TestHost _host = new();

    public BackendAddressTests()
    {
        AppSettings.Current = new AppSettings(new Dictionary<string, string>
        {
            [SettingKeys.ProductionWebsiteBaseUrl] = "https://prod.example/",
            [SettingKeys.BetaWebsiteBaseUrl] = "https://beta.example",
        });
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(LumaquillApiEnvironment.Production, "https://prod.example")]
    [InlineData(LumaquillApiEnvironment.Beta, "https://beta.example")]
    [InlineData((LumaquillApiEnvironment)7, "https://prod.example")]
    public void Each_environment_has_its_website_and_the_api_below_it(LumaquillApiEnvironment environment, string website)
    {
        Assert.Equal(website, LumaquillAPIUtils.GetBaseLumaquillWebsiteUrl(environment));
        Assert.Equal(website + "/api", LumaquillAPIUtils.GetBaseLumaquillApiUrl(environment));
    }

    // The suite runs once as built by default and once built with -p:UseBetaApi=true (see .ci/run); the switch
    // reaches this assembly too, so each build checks the environment the application was built for.
    [Fact]
    public void The_build_switch_chooses_the_environment_the_application_talks_to()
    {
#if LUMAQUILL_USE_BETA_API
        Assert.Equal(LumaquillApiEnvironment.Beta, LumaquillAPIUtils.ActiveEnvironment);
        Assert.Equal("https://beta.example/api", LumaquillAPIUtils.GetBaseLumaquillApiUrl());
        Assert.Equal("beta", LumaquillSentryConfig.GetEnvironmentName());
#else
        Assert.Equal(LumaquillApiEnvironment.Production, LumaquillAPIUtils.ActiveEnvironment);
        Assert.Equal("https://prod.example/api", LumaquillAPIUtils.GetBaseLumaquillApiUrl());
        Assert.Equal("production", LumaquillSentryConfig.GetEnvironmentName());
#endif
        Assert.Equal("prod.example", LumaquillAPIUtils.ProductionWebsiteDisplayAddress);
    }

    [Fact]
    public void The_shipped_addresses_are_https_hosts_without_a_path()
    {
        AppSettings.Current = new AppSettings();
        foreach (var url in new[] { LumaquillAPIUtils.ProductionWebsiteBaseUrl, LumaquillAPIUtils.BetaWebsiteBaseUrl })
        {
            var uri = new Uri(url);
            Assert.Equal("https", uri.Scheme);
            Assert.Equal("https://" + uri.Host, url);
        }
    }
}
