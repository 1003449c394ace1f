/*
 * Takes a snapshot of memory figures and run state, and serialises it for a stress run's output.
 * Capture fills the object from engine statistics and the caller's arguments, converting byte
 * counts through BytesToMb, and ToJson later writes the stored values without measuring again. A
 * texture figure that cannot be read becomes 0 rather than stopping the measurement.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;

namespace Lumaquill.TraceCamera;

/// <summary>One memory measurement of a stress run, written as one compact JSON object.</summary>
public sealed class MemoryStressSample
{
    /// <summary>
    /// Capture does not assign this, so its samples carry "unknown".
    /// </summary>
    public string Commit { get; init; } = "unknown";
    public string Version { get; init; } = string.Empty;
    public string Mode { get; init; } = "unknown";
    public int Cycle { get; init; }
    public string Phase { get; init; } = string.Empty;
    public string TimestampUtc { get; init; } = string.Empty;
    /// <summary>
    /// Managed allocations plus texture memory as summed by Capture, not a figure reported by the
    /// system; ReservedMb is the process working set.
    /// </summary>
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
    /// <summary>
    /// Null means that no probe result was supplied, which ToJson shows by leaving the key out.
    /// </summary>
    public bool? PrecisionCameraLowMemoryProbePassed { get; init; }
    public string? PrecisionCameraLowMemoryProbeDetails { get; init; }
    public string HandTrackingFrequency { get; init; } = "unknown";

    /// <summary>
    /// The early return makes zero and negative counts 0; 67,108,864 bytes give 64.
    /// </summary>
    public static float BytesToMb(long bytes) => bytes <= 0 ? 0f : (float)(bytes / 1_048_576d);

    public static MemoryStressSample Capture(MemoryStressConfig? config, int cycle, string phase, int activeStencilCount, int hqTextureCacheCount,
        long hqTextureCacheBytes, bool depthEnabled, bool depthActive, bool cameraEnabled, string? handTrackingFrequency,
        bool? precisionCameraLowMemoryProbePassed = null, string? precisionCameraLowMemoryProbeDetails = null)
    {
        // Kept in a local because it feeds both the combined total and TextureMb, which must come
        // from the same reading.
        long texture = GetTextureMemoryBytes();
        long managed = MemoryStats.ManagedAllocatedBytes;
        // The timestamp uses the round-trip format on a UTC value, so it ends in "Z" and does not
        // depend on the machine's culture. An empty or null hand tracking frequency is stored as
        // "unknown", so readers do not meet a blank there.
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
            // Looked up by a string, so the compiler does not notice if the property is renamed:
            // the null-conditional call then skips the read and the result is 0.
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
        // JsonObject writes its keys in the order they were added, so this list also sets the
        // layout of the output.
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
        if (PrecisionCameraLowMemoryProbePassed is { } passed) o["precisionCameraLowMemoryProbePassed"] = passed;
        // Independent of the passed flag: details are written whenever they are not null, even if
        // empty.
        if (PrecisionCameraLowMemoryProbeDetails is { } details) o["precisionCameraLowMemoryProbeDetails"] = details;
        // Added after the optional keys, which puts it last whether or not they are present.
        o["handTrackingFrequency"] = HandTrackingFrequency;
        return o.ToJsonString();
    }
}
