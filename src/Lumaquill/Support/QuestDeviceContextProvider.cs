/*
 * Takes snapshots of the headset, the build and the signed-in account for support requests. Each
 * Get call reads its sources anew and keeps nothing between calls, so a snapshot shows the moment
 * it was taken. Some sources are delegates handed to the constructors, with live readers as the
 * defaults. A missing value ends as the text "unknown" rather than null, and the account provider
 * borrows that constant from the device provider.
 */
using System.Globalization;
using Lumaquill.Account;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;
using PassthroughCameraSamples;

namespace Lumaquill.Support;

/// <summary>Build facts of this program.</summary>
public static class LumaquillBuildInfo
{
    /// <summary>
    /// Returns the "unknown" constant, which is therefore the release channel reported unless the
    /// constructor below is given another source.
    /// </summary>
    public static string GetReleaseChannel() => QuestDeviceContextProvider.Unknown;
}

/// <summary>Describes the headset and build on demand; every value that cannot be read is "unknown". Never throws.</summary>
public sealed class QuestDeviceContextProvider
{
    public const string Unknown = "unknown";

    private readonly Func<string?> _releaseChannelProvider;
    private readonly Func<string?> _horizonOsVersionProvider;

    public QuestDeviceContextProvider(Func<string?>? releaseChannelProvider = null, Func<string?>? horizonOsVersionProvider = null)
    {
        _releaseChannelProvider = releaseChannelProvider ?? LumaquillBuildInfo.GetReleaseChannel;
        _horizonOsVersionProvider = horizonOsVersionProvider ?? ReadHorizonOsVersion;
    }

    public SupportDeviceContext GetDeviceContext()
    {
        var runtime = EngineRuntime.Current;
        var app = runtime.App;
        var scene = runtime.ActiveScene;
        return new SupportDeviceContext
        {
            deviceType = GetDeviceType(),
            deviceModel = EmptyToUnknown(app.DeviceModel),
            operatingSystem = EmptyToUnknown(app.OperatingSystem),
            horizonOsVersion = ReadGuarded(_horizonOsVersionProvider),
            appVersion = EmptyToUnknown(app.Version),
            androidVersionCode = EmptyToUnknown(LumaquillSentryConfig.GetAndroidVersionCode()),
            unityVersion = EmptyToUnknown(app.EngineVersion),
            releaseChannel = EmptyToUnknown(_releaseChannelProvider()),
            apiEnvironment = LumaquillAPIUtils.ActiveEnvironment.ToString().ToLowerInvariant(),
            locale = EmptyToUnknown(app.SystemLanguage),
            currentScene = scene is { IsValid: true } ? scene.Name : Unknown,
            featureFlags = new Dictionary<string, string?>(),
            permissionStates = new Dictionary<string, string?>(),
        };
    }

    /// <summary>
    /// Asks the headset for its numeric type and maps it; an exception on the way gives "unknown"
    /// instead of reaching the caller.
    /// </summary>
    public static string GetDeviceType()
    {
        try
        {
            return MapHeadsetToDeviceType(SimulatedHeadset.Of().GetSystemHeadsetType());
        }
        catch (Exception)
        {
            return Unknown;
        }
    }

    /// <summary>
    /// Two codes lead to each name, so 11 and 4104 both give quest_3, and a code outside the table
    /// gives "unknown".
    /// </summary>
    public static string MapHeadsetToDeviceType(int code) => code switch
    {
        9 or 4102 => "quest_2",
        10 or 4103 => "quest_pro",
        11 or 4104 => "quest_3",
        12 or 4105 => "quest_3s",
        _ => Unknown,
    };

    /// <summary>
    /// The pattern doubles as the null test: a version of 74 becomes "74" in invariant digits, and
    /// no version becomes "unknown".
    /// </summary>
    public static string ReadHorizonOsVersion() =>
        PassthroughCameraUtils.HorizonOSVersion is int version ? version.ToString(CultureInfo.InvariantCulture) : Unknown;

    /// <summary>
    /// Replaces null and empty only; a string of spaces passes unchanged, unlike in ReadGuarded.
    /// </summary>
    public static string EmptyToUnknown(string? value) => string.IsNullOrEmpty(value) ? Unknown : value;

    /// <summary>
    /// An exception, null and blank text all end as "unknown", and other text is trimmed, so " 74 "
    /// gives "74".
    /// </summary>
    private static string ReadGuarded(Func<string?> source)
    {
        try
        {
            string? text = source();
            return string.IsNullOrWhiteSpace(text) ? Unknown : text.Trim();
        }
        catch (Exception)
        {
            return Unknown;
        }
    }
}

/// <summary>Describes the signed-in account on demand; "unknown" for whatever is not known. Never throws.</summary>
public sealed class QuestSupportIdentityProvider
{
    private readonly Func<ProfileController?> _profileProvider;

    public QuestSupportIdentityProvider(Func<ProfileController?>? profileProvider = null)
    {
        _profileProvider = profileProvider ?? DefaultProfileController;
    }

    public SupportIdentityContext GetIdentityContext()
    {
        Profile? profile = null;
        // profile stays null when the lookup throws, and the null checks below then turn the user
        // ID and name into "unknown".
        try
        {
            var controller = _profileProvider();
            // The controller is tested before its profile is read, since the provider may return
            // null or an object that is no longer alive.
            profile = controller.IsAlive() ? controller!.profile : null;
        }
        catch (Exception)
        {
        }
        return new SupportIdentityContext
        {
            lumaquillUserId = string.IsNullOrEmpty(profile?.UserId) ? QuestDeviceContextProvider.Unknown : profile.UserId,
            username = string.IsNullOrEmpty(profile?.UserName) ? QuestDeviceContextProvider.Unknown : profile.UserName,
            metaUserId = QuestDeviceContextProvider.Unknown,
        };
    }

    private static ProfileController? DefaultProfileController()
    {
        var scene = SceneController.Instance;
        return scene.IsAlive() ? scene!._profileController : null;
    }
}
