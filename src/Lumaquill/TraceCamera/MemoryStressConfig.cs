/*
 * Builds the immutable settings of a memory stress run from a string dictionary or from JSON text.
 * The test mode key is the gate: without the right value both entry points return false and a null
 * config. Past that gate TryCreate does not reject a setting but replaces what it cannot read with
 * a default, and the JSON route ends in the same method after turning its values into text.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.TraceCamera;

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
    /// Drives the copy loop in TryCreateFromJson, so a new key constant has to be added here before
    /// JSON input can set it.
    /// </summary>
    public static IReadOnlyList<string> AllKeys { get; } =
    [
        TestModeKey, ModeKey, CyclesKey, TextureWidthKey, TextureHeightKey, StencilsPerCycleKey, EnableDepthKey,
        EnableCameraKey, PrecisionCameraLifecycleProbeKey, ForceProceduralTexturesKey, SnapshotEveryCycleKey,
    ];

    /// <summary>
    /// Private, like the init setters, so instances come from TryCreate and do not change
    /// afterwards.
    /// </summary>
    private MemoryStressConfig()
    {
    }

    public MemoryStressMode Mode { get; private init; } = MemoryStressMode.Profile;
    /// <summary>
    /// TryCreate assigns this in each config it builds, using its own fallback of 6 when the key
    /// gives no number. A new default therefore has to be set there as well; the same goes for the
    /// texture sizes and stencil count.
    /// </summary>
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
        // The remaining keys are not looked at unless this check passes. Whether key lookup
        // ignores case is up to the dictionary passed in; the value comparison does ignore it.
        if (extras is null || !extras.TryGetValue(TestModeKey, out var mode) || !string.Equals(mode, "lmk", StringComparison.OrdinalIgnoreCase)) return false;
        string? Get(string key) => extras.TryGetValue(key, out var v) ? v : null;
        bool probe = ParseBool(Get(PrecisionCameraLifecycleProbeKey));
        // A mode other than "crash", including a misspelt one, becomes Profile, and an
        // unrecognised flag becomes false.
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
            // A root that is an array, a plain value or the literal null is refused here;
            // malformed text throws instead and ends in the catch below.
            if (JsonNode.Parse(json) is not JsonObject obj) return false;
            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var key in AllKeys)
            {
                if (!obj.TryGetPropertyValue(key, out var node) || node is null) continue;
                // Strings are unquoted while numbers keep their raw text, so 1 and "1" both reach
                // ParseBool as 1 and count as true.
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
            // Reset so that a false result comes with a null config, whichever step threw.
            config = null;
            return false;
        }
    }

    private static int ParsePositiveInt(string? text, int fallback)
    {
        // A null text fails the parse too, which is how an absent key reaches its fallback.
        // Surrounding spaces and a leading sign are allowed, but not a decimal point or group
        // separators.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return fallback;
        return value < 2 ? 1 : value;
    }

    private static bool ParseBool(string? text) =>
        text is not null && (text.Equals("true", StringComparison.OrdinalIgnoreCase) || text == "1" || text.Equals("yes", StringComparison.OrdinalIgnoreCase));
}
