using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;

namespace Lumaquill.Configuration;

/// <summary>
/// The program's settings: web-service and image host addresses, the probe address, the crash-reporting address and
/// feature switches. Read from "settings.json" in the data folder (a flat JSON object), then overridden by
/// "--set key=value" on the command line. Unknown keys are kept (and reported) so that a typo is visible, not silent.
/// Every key has a documented default in <see cref="SettingKeys"/>; nothing secret is built in.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings.json";

    private static readonly RuntimeLocal<AppSettings> s_current = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public AppSettings(IReadOnlyDictionary<string, string>? values = null)
    {
        if (values is null) return;
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>The settings of the current runtime (defaults only until the program installs its own).</summary>
    public static AppSettings Current
    {
        get => s_current.GetOrCreate(() => new AppSettings());
        set => s_current.Value = value;
    }

    /// <summary>Problems found while loading (unreadable file, unknown keys), for the log.</summary>
    public List<string> Warnings { get; } = new();

    public string GetString(string key) => _values.TryGetValue(key, out var v) ? v : SettingKeys.DefaultOf(key);

    public bool GetBool(string key) =>
        bool.TryParse(GetString(key), out var b) ? b : bool.TryParse(SettingKeys.DefaultOf(key), out var d) && d;

    public double GetDouble(string key) =>
        double.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            ? x
            : double.Parse(SettingKeys.DefaultOf(key), CultureInfo.InvariantCulture);

    public void Set(string key, string value) => _values[key] = value;

    /// <summary>Loads the data folder's settings file (when present) and applies the command-line overrides.</summary>
    /// <summary>
    /// The largest settings file read: a flat object of short values is a few kilobytes; a file far past that is not
    /// one a person wrote, and reading it whole at start-up would stall or end the program.
    /// </summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The warning that the settings file was not read (defaults apply then), or null.</summary>
    public string? FileProblem { get; private set; }

    public static AppSettings Load(string dataFolder, IEnumerable<KeyValuePair<string, string>> overrides)
    {
        var settings = new AppSettings();
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (StoredFiles.ReadBounded(path, MaxFileBytes) is { } bytes)
            {
                if (JsonNode.Parse(bytes) is not JsonObject obj)
                    throw new JsonException("the file is not a JSON object");
                foreach (var (key, node) in obj)
                {
                    if (node is null) continue;
                    settings._values[key] = node is JsonValue jv && jv.TryGetValue<string>(out var s)
                        ? s
                        : node.ToJsonString();
                }
            }
        }
        catch (Exception ex)
        {
            // Only a person writes this file, so it stays where it is for them to mend; nothing here writes over it.
            settings._values.Clear();
            settings.FileProblem = $"Settings file {path} was not read ({StoredFiles.Reason(ex)}); defaults apply.";
            settings.Warnings.Add(settings.FileProblem);
        }
        foreach (var (k, v) in overrides) settings._values[k] = v;
        foreach (var key in settings._values.Keys.ToList())
        {
            if (!SettingKeys.IsKnown(key))
            {
                settings.Warnings.Add($"Unknown setting '{key}' is ignored.");
            }
            else if (SettingKeys.Problem(key, settings._values[key]) is { } problem)
            {
                // Dropped, so that every reader falls back to the same default the warning names.
                settings.Warnings.Add($"Setting '{key}' = '{settings._values[key]}' is ignored: {problem}; the default '{SettingKeys.DefaultOf(key)}' applies.");
                settings._values.Remove(key);
            }
        }
        return settings;
    }
}

/// <summary>Every settings key with its default, in one table (subsystems add theirs here); the README lists them.</summary>
public static class SettingKeys
{
    /// <summary>Address of the connectivity probe at start-up (one HTTPS GET, 5-second time-out).</summary>
    public const string ProbeUrl = "probeUrl";

    /// <summary>Time-out in seconds of the start-up connectivity probe.</summary>
    public const string ProbeTimeoutSeconds = "probeTimeoutSeconds";

    /// <summary>The product website of the production environment (scheme and host, no trailing "/"); the API is below "/api".</summary>
    public const string ProductionWebsiteBaseUrl = "productionWebsiteBaseUrl";

    /// <summary>The pre-release website, used by builds made with -p:UseBetaApi=true.</summary>
    public const string BetaWebsiteBaseUrl = "betaWebsiteBaseUrl";

    /// <summary>Time-out in seconds of the token refresh and headset sign-in requests.</summary>
    public const string AuthRequestTimeoutSeconds = "authRequestTimeoutSeconds";

    /// <summary>How the simulated headset sign-in answers: "ok", "platform-missing", "initialize-fails", "user-lookup-fails" or "user-proof-fails".</summary>
    public const string SimulatedQuestSignIn = "simulatedQuestSignIn";

    /// <summary>The simulated headset user's 64-bit identifier.</summary>
    public const string SimulatedQuestUserId = "simulatedQuestUserId";

    /// <summary>Image CDN host that origin storage host 1 is rewritten to.</summary>
    public const string ImageCdnHost1 = "imageCdnHost1";

    /// <summary>Image CDN host that origin storage host 2 is rewritten to.</summary>
    public const string ImageCdnHost2 = "imageCdnHost2";

    /// <summary>First blob-storage host that holds stencil images.</summary>
    public const string ImageOriginHost1 = "imageOriginHost1";

    /// <summary>Second blob-storage host that holds stencil images.</summary>
    public const string ImageOriginHost2 = "imageOriginHost2";

    /// <summary>Domain suffix of CDN hosts (debug header, "azure_front_door" host bucket).</summary>
    public const string ImageCdnDomainSuffix = "imageCdnDomainSuffix";

    /// <summary>Domain suffix of origin storage hosts (direct-origin fallback, "azure_blob" host bucket).</summary>
    public const string ImageOriginDomainSuffix = "imageOriginDomainSuffix";

    /// <summary>Domain suffix that every signed pumpkin reconstruction transfer host must end with (blob storage).</summary>
    public const string PumpkinStorageDomainSuffix = "pumpkinStorageDomainSuffix";

    /// <summary>Largest image body downloaded, in bytes; empty derives it from the largest texture the device takes.</summary>
    public const string ImageDownloadMaxBytes = "imageDownloadMaxBytes";

    /// <summary>Crash-reporting address (Sentry DSN); empty leaves crash reporting off and the consent prompt hidden.</summary>
    public const string CrashReportingDsn = "crashReportingDsn";

    /// <summary>Whether the simulated headset has a scene model of the room ("false": no room model, as before space setup).</summary>
    public const string SimulatedRoomModel = "simulatedRoomModel";

    /// <summary>Whether the simulated headset supports environment raycasts.</summary>
    public const string SimulatedEnvironmentRaycasts = "simulatedEnvironmentRaycasts";

    /// <summary>Whether the simulated headset supports environment depth.</summary>
    public const string SimulatedEnvironmentDepth = "simulatedEnvironmentDepth";

    /// <summary>Whether the user has granted the simulated headset's scene permission ("com.oculus.permission.USE_SCENE").</summary>
    public const string SimulatedScenePermission = "simulatedScenePermission";

    /// <summary>How the simulated room-scan request answers: "ok", "fails" (answers false) or "throws".</summary>
    public const string SimulatedRoomScan = "simulatedRoomScan";

    /// <summary>Standard deviation in metres of the noise on environment raycast hits (0: exact).</summary>
    public const string SimulatedRaycastNoise = "simulatedRaycastNoise";

    /// <summary>Seed of the environment raycast noise.</summary>
    public const string SimulatedRaycastNoiseSeed = "simulatedRaycastNoiseSeed";

    /// <summary>The simulated headset's system-headset code; empty takes the code of the <c>--headset</c> model (11 for a Meta Quest 3).</summary>
    public const string SimulatedSystemHeadsetType = "simulatedSystemHeadsetType";

    /// <summary>Whether the simulated camera-capture library reports passthrough camera access as supported.</summary>
    public const string SimulatedPassthroughCameraSupported = "simulatedPassthroughCameraSupported";

    /// <summary>Whether the home screen offers the pumpkin model inspection viewer ("View pumpkin" beside "Help").</summary>
    public const string PumpkinModelViewer = "pumpkinModelViewer";

    /// <summary>Which distance grid the stencil template hosts: "gpu" (the depth-texture kernel) or "cpu" (environment raycasts, a row a frame).</summary>
    public const string DistanceGrid = "distanceGrid";

    /// <summary>Whether the environment raycast overlay (a disc of rays painted near red to far blue) shows in front of the view.</summary>
    public const string RaycastOverlay = "raycastOverlay";

    /// <summary>Whether selectable highlights lie over the room model's surfaces (activated, they report the surface point).</summary>
    public const string RoomSurfaceHighlights = "roomSurfaceHighlights";

    /// <summary>Whether, while the Draw page shows, the right controller's tip pushes the stencil forward when it passes through it.</summary>
    public const string PlaneDepthPusher = "planeDepthPusher";

    /// <summary>
    /// Whether every stencil gets the measured-patch pumpkin mode ("Pumpkin" on the Place page). Off by default: the
    /// mode blocks saving, changes the Place methods and wraps Home and Close.
    /// </summary>
    public const string PumpkinMeasuredPatch = "pumpkinMeasuredPatch";

    /// <summary>How the simulated user answers the headset camera permission ("horizonos.permission.HEADSET_CAMERA") when asked.</summary>
    public const string SimulatedHeadsetCameraPermission = "simulatedHeadsetCameraPermission";

    /// <summary>Time-out in seconds of each support request (and the longest an upload may stand still).</summary>
    public const string SupportRequestTimeoutSeconds = "supportRequestTimeoutSeconds";

    /// <summary>Test switch: support uploads may go to a loopback address over plain http (otherwise https only).</summary>
    public const string SupportAllowLoopbackHttpUploads = "supportAllowLoopbackHttpUploads";

    /// <summary>The product's support e-mail address, shown on the signed-out support page.</summary>
    public const string SupportEmailAddress = "supportEmailAddress";

    private static readonly Dictionary<string, string> s_defaults = new(StringComparer.Ordinal)
    {
        [ProbeUrl] = "https://www.google.com/generate_204",
        [ProbeTimeoutSeconds] = "5",
        [ProductionWebsiteBaseUrl] = "https://lumaquill.com",
        [BetaWebsiteBaseUrl] = "https://beta.lumaquill.com",
        [AuthRequestTimeoutSeconds] = "30",
        [SimulatedQuestSignIn] = "ok",
        [SimulatedQuestUserId] = "4815162342",
        [ImageCdnHost1] = "lumaquill-images.azurefd.net",
        [ImageCdnHost2] = "lumaquill-images-v2.azurefd.net",
        [ImageOriginHost1] = "lumaquillstencils.blob.core.windows.net",
        [ImageOriginHost2] = "lumaquillstencilsv2.blob.core.windows.net",
        [ImageCdnDomainSuffix] = ".azurefd.net",
        [ImageOriginDomainSuffix] = ".blob.core.windows.net",
        [PumpkinStorageDomainSuffix] = ".blob.core.windows.net",
        [ImageDownloadMaxBytes] = "",
        [CrashReportingDsn] = "",
        [SimulatedRoomModel] = "true",
        [SimulatedEnvironmentRaycasts] = "true",
        [SimulatedEnvironmentDepth] = "true",
        [SimulatedScenePermission] = "true",
        [SimulatedRoomScan] = "ok",
        [SimulatedRaycastNoise] = "0",
        [SimulatedRaycastNoiseSeed] = "1",
        [SimulatedSystemHeadsetType] = "",
        [SimulatedPassthroughCameraSupported] = "true",
        [PumpkinModelViewer] = "false",
        [SimulatedHeadsetCameraPermission] = "true",
        [DistanceGrid] = "gpu",
        [RaycastOverlay] = "false",
        [RoomSurfaceHighlights] = "false",
        [PlaneDepthPusher] = "false",
        [PumpkinMeasuredPatch] = "false",
        [SupportRequestTimeoutSeconds] = "100",
        [SupportAllowLoopbackHttpUploads] = "false",
        [SupportEmailAddress] = "support@lumaquill.com",
    };

    // Keys whose value must have a shape; any other key takes any text.
    private static readonly Dictionary<string, Func<string, string?>> s_shapes = new(StringComparer.Ordinal)
    {
        [ProbeUrl] = v => Uri.TryCreate(v, UriKind.Absolute, out _) ? null : "it is not an absolute address",
        [ProductionWebsiteBaseUrl] = WebAddress,
        [BetaWebsiteBaseUrl] = WebAddress,
        [AuthRequestTimeoutSeconds] = v =>
            double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x) && x >= 0
                ? null : "it is not a number of seconds (0 or more)",
        [ProbeTimeoutSeconds] = v =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var x) && x >= 1
                ? null : "it is not a whole number of seconds (1 or more)",
        [SimulatedQuestSignIn] = v =>
            v.Trim().ToLowerInvariant() is "ok" or "platform-missing" or "initialize-fails" or "user-lookup-fails" or "user-proof-fails"
                ? null : "it is none of ok, platform-missing, initialize-fails, user-lookup-fails, user-proof-fails",
        [PumpkinModelViewer] = v => v.Trim().ToLowerInvariant() is "true" or "false" ? null : "it is neither true nor false",
        [DistanceGrid] = v => v.Trim().ToLowerInvariant() is "gpu" or "cpu" ? null : "it is neither gpu nor cpu",
        [RaycastOverlay] = TrueOrFalse,
        [RoomSurfaceHighlights] = TrueOrFalse,
        [PlaneDepthPusher] = TrueOrFalse,
        [PumpkinMeasuredPatch] = TrueOrFalse,
        [SimulatedRoomScan] = v =>
            v.Trim().ToLowerInvariant() is "ok" or "fails" or "throws" ? null : "it is none of ok, fails, throws",
        [SimulatedRaycastNoise] = v =>
            double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x) && x >= 0 && x <= 1
                ? null : "it is not a distance in metres from 0 to 1",
        [SimulatedRaycastNoiseSeed] = v =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : "it is not a whole number",
        [SupportEmailAddress] = v =>
            System.Text.RegularExpressions.Regex.IsMatch(v.Trim(), @"^[^\s@<>]+@[^\s@<>]+\.[^\s@<>]+$") ? null : "it is not an e-mail address",
        [SimulatedSystemHeadsetType] = v =>
            v.Trim().Length == 0 || int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "it is not a whole number",
        [SimulatedQuestUserId] = v =>
            ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "it is not a 64-bit whole number",
    };

    private static string? TrueOrFalse(string v) => v.Trim().ToLowerInvariant() is "true" or "false" ? null : "it is neither true nor false";

    private static string? WebAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? null : "it is not an http or https address";

    /// <summary>Why <paramref name="value"/> does not suit <paramref name="key"/>, or null when it does.</summary>
    public static string? Problem(string key, string value) => s_shapes.TryGetValue(key, out var check) ? check(value) : null;

    public static bool IsKnown(string key)
    {
        return s_defaults.ContainsKey(key);
    }

    public static string DefaultOf(string key)
    {
        return s_defaults.TryGetValue(key, out var d) ? d : throw new KeyNotFoundException($"No setting is named '{key}'.");
    }

    public static IReadOnlyDictionary<string, string> All => s_defaults;
}
