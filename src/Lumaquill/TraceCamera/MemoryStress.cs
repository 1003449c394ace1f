/*
 * Turns launch values or JSON text into settings for a memory stress run, measures memory during
 * such a run, and picks low-memory kills out of system log lines. JSON input is first flattened to
 * a string dictionary and then goes through TryCreate, so both sources share one set of parsing
 * rules and defaults. MemoryStressSample.Capture takes the config just for its mode name, combines
 * engine readings with figures from the caller, and yields an object that ToJson serialises. The
 * log detector keeps no state and works independently of the other classes.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;

namespace Lumaquill.TraceCamera;

/// <summary>
/// TryCreate compares the launch value with the text "crash" rather than parsing these names, while
/// Capture writes the lower-cased member name into the sample. Renaming a member therefore changes
/// the JSON output but not the accepted input.
/// </summary>
public enum MemoryStressMode
{
    Profile = 0,
    Crash = 1,
}

/// <summary>
/// The settings of a low-memory-kill stress run, from launch values ("--extra key=value" on the desktop) or a JSON
/// object; a test harness reads them, the application itself never starts such a run.
/// </summary>
public sealed class MemoryStressConfig
{
    public const string TestModeKey = "lumaquill.testMode";
    public const string ModeKey = "lumaquill.lmk.mode";
    public const string CyclesKey = "lumaquill.lmk.cycles";
    public const string TextureWidthKey = "lumaquill.lmk.textureWidth";
    public const string TextureHeightKey = "lumaquill.lmk.textureHeight";
    public const string StencilsPerCycleKey = "lumaquill.lmk.stencilsPerCycle";
    public const string EnableDepthKey = "lumaquill.lmk.enableDepth";
    public const string EnableCameraKey = "lumaquill.lmk.enableCamera";
    public const string PrecisionCameraLifecycleProbeKey = "lumaquill.lmk.precisionCameraLifecycleProbe";
    public const string ForceProceduralTexturesKey = "lumaquill.lmk.forceProceduralTextures";
    public const string SnapshotEveryCycleKey = "lumaquill.lmk.snapshotEveryCycle";
    public const string ConfigFileName = "memory_stress_config.json";

    /// <summary>
    /// TryCreateFromJson copies just the keys listed here, so a setting left out of this list would
    /// work from launch values but be silently ignored in JSON.
    /// </summary>
    public static IReadOnlyList<string> AllKeys { get; } =
    [
        TestModeKey, ModeKey, CyclesKey, TextureWidthKey, TextureHeightKey, StencilsPerCycleKey, EnableDepthKey,
        EnableCameraKey, PrecisionCameraLifecycleProbeKey, ForceProceduralTexturesKey, SnapshotEveryCycleKey,
    ];

    private MemoryStressConfig()
    {
    }

    public MemoryStressMode Mode { get; private init; } = MemoryStressMode.Profile;
    public int Cycles { get; private init; } = 6;
    public int TextureWidth { get; private init; } = 4096;
    public int TextureHeight { get; private init; } = 4096;
    public int StencilsPerCycle { get; private init; } = 3;
    public bool EnableDepth { get; private init; }
    public bool EnableCamera { get; private init; }
    public bool PrecisionCameraLifecycleProbe { get; private init; }
    public bool ForceProceduralTextures { get; private init; }
    public bool SnapshotEveryCycle { get; private init; }

    /// <summary>A configuration only when the test mode is "lmk" (any case).</summary>
    public static bool TryCreate(IReadOnlyDictionary<string, string>? extras, out MemoryStressConfig? config)
    {
        config = null;
        if (extras is null || !extras.TryGetValue(TestModeKey, out var mode) || !string.Equals(mode, "lmk", StringComparison.OrdinalIgnoreCase)) return false;
        string? Get(string key) => extras.TryGetValue(key, out var v) ? v : null;
        // Parsed ahead of the object because two properties need it: the probe switches the camera
        // on even when enableCamera is absent or false.
        bool probe = ParseBool(Get(PrecisionCameraLifecycleProbeKey));
        config = new MemoryStressConfig
        {
            Mode = string.Equals(Get(ModeKey), "crash", StringComparison.OrdinalIgnoreCase) ? MemoryStressMode.Crash : MemoryStressMode.Profile,
            Cycles = ParsePositiveInt(Get(CyclesKey), 6),
            TextureWidth = ParsePositiveInt(Get(TextureWidthKey), 4096),
            TextureHeight = ParsePositiveInt(Get(TextureHeightKey), 4096),
            StencilsPerCycle = ParsePositiveInt(Get(StencilsPerCycleKey), 3),
            EnableDepth = ParseBool(Get(EnableDepthKey)),
            EnableCamera = ParseBool(Get(EnableCameraKey)) || probe,
            PrecisionCameraLifecycleProbe = probe,
            ForceProceduralTextures = ParseBool(Get(ForceProceduralTexturesKey)),
            SnapshotEveryCycle = ParseBool(Get(SnapshotEveryCycleKey)),
        };
        return true;
    }

    /// <summary>The same from a JSON object: booleans read as "true"/"false", other values as their plain text.</summary>
    public static bool TryCreateFromJson(string? json, out MemoryStressConfig? config)
    {
        config = null;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            if (JsonNode.Parse(json) is not JsonObject obj) return false;
            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var key in AllKeys)
            {
                // An absent key and an explicit JSON null are both left out of the dictionary, so
                // TryCreate applies its default. Property names must match the key's case, as
                // JsonNode lookup is case-sensitive by default.
                if (!obj.TryGetPropertyValue(key, out var node) || node is null) continue;
                // The parsers take text, so the number 8 becomes "8" and true becomes "true".
                // Numbers keep their raw spelling: 8.0 arrives as "8.0", which ParsePositiveInt
                // does not read as an integer, so the default applies. An array or object is
                // passed on as its JSON text, which the number and flag parsers do not accept
                // either.
                values[key] = node is JsonValue value && value.TryGetValue<JsonElement>(out var element)
                    ? element.ValueKind switch
                    {
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.String => element.GetString() ?? string.Empty,
                        _ => element.GetRawText(),
                    }
                    : node.ToJsonString();
            }
            return TryCreate(values, out config);
        }
        catch (Exception)
        {
            config = null;
            return false;
        }
    }

    /// <summary>
    /// Text that is missing, not an integer or too large for int gives the fallback, whereas a
    /// parsed value below 1 is raised to 1. With a fallback of 6, "abc" and "3000000000" give 6,
    /// "0" and "-4" give 1, and "12" gives 12.
    /// </summary>
    private static int ParsePositiveInt(string? text, int fallback)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return fallback;
        return value < 2 ? 1 : value;
    }

    /// <summary>
    /// Nothing is trimmed and there is no error case: null, "on" and " true" with its leading space
    /// all read as false.
    /// </summary>
    private static bool ParseBool(string? text) =>
        text is not null && (text.Equals("true", StringComparison.OrdinalIgnoreCase) || text == "1" || text.Equals("yes", StringComparison.OrdinalIgnoreCase));
}

/// <summary>One memory measurement of a stress run, written as one compact JSON object.</summary>
public sealed class MemoryStressSample
{
    public string Commit { get; init; } = "unknown";
    public string Version { get; init; } = string.Empty;
    public string Mode { get; init; } = "unknown";
    public int Cycle { get; init; }
    public string Phase { get; init; } = string.Empty;
    public string TimestampUtc { get; init; } = string.Empty;
    public float AllocatedMb { get; init; }
    public float ReservedMb { get; init; }
    public float ManagedUsedMb { get; init; }
    public float ManagedHeapMb { get; init; }
    public float TextureMb { get; init; }
    public int SystemMemoryMb { get; init; }
    public int ActiveStencilCount { get; init; }
    public int HqTextureCacheCount { get; init; }
    public float HqTextureCacheMb { get; init; }
    public bool DepthEnabled { get; init; }
    public bool DepthActive { get; init; }
    public bool CameraEnabled { get; init; }
    public bool? PrecisionCameraLowMemoryProbePassed { get; init; }
    public string? PrecisionCameraLowMemoryProbeDetails { get; init; }
    public string HandTrackingFrequency { get; init; } = "unknown";

    /// <summary>
    /// Counts 1,048,576 bytes to the megabyte, so 1,572,864 becomes 1.5. Dividing as double keeps
    /// the precision until the final narrowing, and a negative count reads as 0.
    /// </summary>
    public static float BytesToMb(long bytes) => bytes <= 0 ? 0f : (float)(bytes / 1_048_576d);

    /// <summary>
    /// The cycle, phase, counts and feature states are stored without checks, while memory, version
    /// and time are read here at the moment of the call. A null config is accepted and gives the
    /// mode "unknown". The system memory size is capped at int.MaxValue before the cast, so a
    /// larger figure cannot wrap round.
    /// </summary>
    public static MemoryStressSample Capture(MemoryStressConfig? config, int cycle, string phase, int activeStencilCount, int hqTextureCacheCount,
        long hqTextureCacheBytes, bool depthEnabled, bool depthActive, bool cameraEnabled, string? handTrackingFrequency,
        bool? precisionCameraLowMemoryProbePassed = null, string? precisionCameraLowMemoryProbeDetails = null)
    {
        // Both figures are read once and reused, so AllocatedMb agrees with ManagedUsedMb plus
        // TextureMb apart from rounding; separate reads could differ if memory moved in between.
        long texture = GetTextureMemoryBytes();
        long managed = MemoryStats.ManagedAllocatedBytes;
        return new MemoryStressSample
        {
            Version = Application.Version,
            Mode = config is null ? "unknown" : config.Mode.ToString().ToLowerInvariant(),
            Cycle = cycle,
            Phase = phase,
            TimestampUtc = Time.UtcNow.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            AllocatedMb = BytesToMb(managed + texture),
            ReservedMb = BytesToMb(MemoryStats.ProcessWorkingSetBytes),
            ManagedUsedMb = BytesToMb(managed),
            ManagedHeapMb = BytesToMb(MemoryStats.ManagedHeapBytes),
            TextureMb = BytesToMb(texture),
            SystemMemoryMb = (int)Math.Min(int.MaxValue, Application.SystemMemorySizeMb),
            ActiveStencilCount = activeStencilCount,
            HqTextureCacheCount = hqTextureCacheCount,
            HqTextureCacheMb = BytesToMb(hqTextureCacheBytes),
            DepthEnabled = depthEnabled,
            DepthActive = depthActive,
            CameraEnabled = cameraEnabled,
            PrecisionCameraLowMemoryProbePassed = precisionCameraLowMemoryProbePassed,
            PrecisionCameraLowMemoryProbeDetails = precisionCameraLowMemoryProbeDetails,
            HandTrackingFrequency = string.IsNullOrEmpty(handTrackingFrequency) ? "unknown" : handTrackingFrequency,
        };
    }

    /// <summary>The engine's texture memory, read by the property's name so a build without it still samples.</summary>
    private static long GetTextureMemoryBytes()
    {
        try
        {
            // A missing property gives null and becomes 0, as does a getter or conversion that
            // throws. A TextureMb of 0 can thus mean no texture memory or no reading.
            var value = typeof(MemoryStats).GetProperty("TextureBytes")?.GetValue(null);
            return value is null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public string ToJson()
    {
        // The keys are spelled out, so renaming a C# property leaves the output format unchanged.
        var o = new JsonObject
        {
            ["commit"] = Commit,
            ["version"] = Version,
            ["mode"] = Mode,
            ["cycle"] = Cycle,
            ["phase"] = Phase,
            ["timestampUtc"] = TimestampUtc,
            ["allocatedMb"] = AllocatedMb,
            ["reservedMb"] = ReservedMb,
            ["managedUsedMb"] = ManagedUsedMb,
            ["managedHeapMb"] = ManagedHeapMb,
            ["textureMb"] = TextureMb,
            ["systemMemoryMb"] = SystemMemoryMb,
            ["activeStencilCount"] = ActiveStencilCount,
            ["hqTextureCacheCount"] = HqTextureCacheCount,
            ["hqTextureCacheMb"] = HqTextureCacheMb,
            ["depthEnabled"] = DepthEnabled,
            ["depthActive"] = DepthActive,
            ["cameraEnabled"] = CameraEnabled,
        };
        // The pattern tests for a value, not for truth, so a probe result of false is still
        // written.
        if (PrecisionCameraLowMemoryProbePassed is { } passed) o["precisionCameraLowMemoryProbePassed"] = passed;
        if (PrecisionCameraLowMemoryProbeDetails is { } details) o["precisionCameraLowMemoryProbeDetails"] = details;
        o["handTrackingFrequency"] = HandTrackingFrequency;
        return o.ToJsonString();
    }
}

/// <summary>Recognises a system log line reporting the application killed for low memory.</summary>
public static class MemoryStressLmkDetector
{
    public static bool IsLowMemoryKillLine(string? line, string? packageName)
    {
        // The empty checks matter because Contains finds an empty string in any line, which would
        // switch the package filter off.
        if (string.IsNullOrEmpty(line) || string.IsNullOrEmpty(packageName) || !line.Contains(packageName, StringComparison.OrdinalIgnoreCase)) return false;
        var l = line.ToLowerInvariant();
        // One matching pattern is enough. The first and last need several words together:
        // "ActivityManager: Killing" without "low memory" does not satisfy the last one, whereas
        // "lowmemorykiller" or "am_kill" suffices by itself.
        return (l.Contains("lmkd", StringComparison.Ordinal) && l.Contains("kill", StringComparison.Ordinal))
            || l.Contains("lowmemorykiller", StringComparison.Ordinal)
            || l.Contains("am_kill", StringComparison.Ordinal)
            || (l.Contains("activitymanager", StringComparison.Ordinal) && l.Contains("killing", StringComparison.Ordinal) && l.Contains("low memory", StringComparison.Ordinal));
    }
}
