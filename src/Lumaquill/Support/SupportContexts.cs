/*
 * Holds the device, build and identity facts that accompany support data, as plain settable
 * records without logic. Each text starts at QuestDeviceContextProvider.Unknown and both maps
 * start empty, so a property nobody filled still reaches the JSON with a value. Because the
 * property names serve as the keys, renaming one changes the format that readers of that JSON see.
 */
namespace Lumaquill.Support;

/// <summary>The headset and build a ticket, a batch of logs or a bundle came from. Property names are the JSON keys.</summary>
public sealed class SupportDeviceContext
{
    public string deviceType { get; set; } = QuestDeviceContextProvider.Unknown;
    public string deviceModel { get; set; } = QuestDeviceContextProvider.Unknown;
    public string operatingSystem { get; set; } = QuestDeviceContextProvider.Unknown;
    public string horizonOsVersion { get; set; } = QuestDeviceContextProvider.Unknown;
    public string appVersion { get; set; } = QuestDeviceContextProvider.Unknown;
    public string androidVersionCode { get; set; } = QuestDeviceContextProvider.Unknown;
    public string unityVersion { get; set; } = QuestDeviceContextProvider.Unknown;
    public string releaseChannel { get; set; } = QuestDeviceContextProvider.Unknown;
    public string apiEnvironment { get; set; } = QuestDeviceContextProvider.Unknown;
    public string locale { get; set; } = QuestDeviceContextProvider.Unknown;
    public string currentScene { get; set; } = QuestDeviceContextProvider.Unknown;
    /// <summary>
    /// A single value may be null, while the map starts as an empty one, so it can be enumerated
    /// before anything is filled in.
    /// </summary>
    public Dictionary<string, string?> featureFlags { get; set; } = new();
    public Dictionary<string, string?> permissionStates { get; set; } = new();
}

/// <summary>Who files a ticket.</summary>
public sealed class SupportIdentityContext
{
    public string lumaquillUserId { get; set; } = QuestDeviceContextProvider.Unknown;
    public string username { get; set; } = QuestDeviceContextProvider.Unknown;
    public string metaUserId { get; set; } = QuestDeviceContextProvider.Unknown;
}
