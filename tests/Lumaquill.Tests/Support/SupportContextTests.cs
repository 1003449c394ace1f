using System.Text.Json.Nodes;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Headset;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

public sealed class SupportContextTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(9, "quest_2")]
    [InlineData(4102, "quest_2")]
    [InlineData(10, "quest_pro")]
    [InlineData(4103, "quest_pro")]
    [InlineData(11, "quest_3")]
    [InlineData(4104, "quest_3")]
    [InlineData(12, "quest_3s")]
    [InlineData(4105, "quest_3s")]
    [InlineData(13, "unknown")]
    [InlineData(0, "unknown")]
    public void Headset_codes_map_to_families(int code, string family) =>
        Assert.Equal(family, QuestDeviceContextProvider.MapHeadsetToDeviceType(code));

    [Fact]
    public void The_device_context_describes_the_headset_and_build_in_thirteen_keys()
    {
        _host.LoadScene(name: "Tracing");
        SimulatedHeadset.Of().SystemHeadsetType = 4105;
        var app = _host.Runtime.App;
        app.Version = "2.4.0";
        app.DeviceModel = "";

        var context = new QuestDeviceContextProvider().GetDeviceContext();

        Assert.Equal("quest_3s", context.deviceType);
        Assert.Equal("unknown", context.deviceModel);
        Assert.Equal(app.OperatingSystem, context.operatingSystem);
        Assert.Equal("74", context.horizonOsVersion);
        Assert.Equal("2.4.0", context.appVersion);
        Assert.Equal("1", context.androidVersionCode);
        Assert.Equal(app.EngineVersion, context.unityVersion);
        Assert.Equal("unknown", context.releaseChannel);
        Assert.Equal("production", context.apiEnvironment);
        Assert.Equal("Tracing", context.currentScene);
        var keys = ((JsonObject)JsonNode.Parse(SupportJson.Serialize(context))!).Select(p => p.Key);
        Assert.Equal(new[]
        {
            "deviceType", "deviceModel", "operatingSystem", "horizonOsVersion", "appVersion", "androidVersionCode", "unityVersion",
            "releaseChannel", "apiEnvironment", "locale", "currentScene", "featureFlags", "permissionStates",
        }, keys);

        var again = new QuestDeviceContextProvider().GetDeviceContext();
        Assert.NotSame(context, again);
        Assert.NotSame(context.featureFlags, again.featureFlags);
        Assert.Equal(SupportJson.Serialize(context), SupportJson.Serialize(again));
    }

    [Fact]
    public void Failing_reads_give_unknown_for_their_own_field_only()
    {
        SimulatedHeadset.Of().SystemHeadsetTypeFailure = new InvalidOperationException("runtime gone");
        AndroidPlatform.Current.Faults.ThrowOn(BridgeCall.GetSdkVersion);
        AndroidPlatform.Current.Faults.ThrowOn(BridgeCall.GetPackageInfo);

        var context = new QuestDeviceContextProvider().GetDeviceContext();

        Assert.Equal("unknown", context.deviceType);
        Assert.Equal("unknown", context.horizonOsVersion);
        Assert.Equal("unknown", context.androidVersionCode);
        Assert.NotEqual("unknown", context.operatingSystem);
    }

    [Theory]
    [InlineData(" 68 ", "68")]
    [InlineData(" \t ", "unknown")]
    [InlineData(null, "unknown")]
    [InlineData("throw", "unknown")]
    public void The_os_version_source_is_trimmed_and_guarded(string? answer, string expected)
    {
        var provider = new QuestDeviceContextProvider(horizonOsVersionProvider: () => answer == "throw" ? throw new InvalidOperationException() : answer);
        Assert.Equal(expected, provider.GetDeviceContext().horizonOsVersion);
    }

    [Fact]
    public void The_os_version_is_read_once_per_run_and_10000_means_none()
    {
        AndroidPlatform.Current.HorizonOsSdkVersion = 10000;
        Assert.Equal("unknown", QuestDeviceContextProvider.ReadHorizonOsVersion());
        AndroidPlatform.Current.HorizonOsSdkVersion = 81;
        Assert.Equal("unknown", QuestDeviceContextProvider.ReadHorizonOsVersion());

        using var other = new TestHost();
        AndroidPlatform.Current.HorizonOsSdkVersion = 81;
        Assert.Equal("81", QuestDeviceContextProvider.ReadHorizonOsVersion());
    }

    [Fact]
    public void Identity_is_unknown_without_a_profile_and_keeps_what_the_profile_has()
    {
        Assert.Equal(("unknown", "unknown", "unknown"), Identity(new QuestSupportIdentityProvider()));
        Assert.Equal(("unknown", "unknown", "unknown"), Identity(new QuestSupportIdentityProvider(() => null)));

        var controller = new GameObject("Profile").AddComponent<ProfileController>();
        var provider = new QuestSupportIdentityProvider(() => controller);
        Assert.Equal(("unknown", "unknown", "unknown"), Identity(provider));

        controller.profile = new Profile { UserId = "user-9", UserName = "" };
        Assert.Equal(("user-9", "unknown", "unknown"), Identity(provider));
        controller.profile = new Profile { UserId = "user-9", UserName = "  " };
        Assert.Equal(("user-9", "  ", "unknown"), Identity(provider));
    }

    private static (string, string, string) Identity(QuestSupportIdentityProvider provider)
    {
        var identity = provider.GetIdentityContext();
        return (identity.lumaquillUserId, identity.username, identity.metaUserId);
    }
}
