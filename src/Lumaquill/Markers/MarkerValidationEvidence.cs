using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

/// <summary>What the placement-evidence recorder counts, in its index order; <see cref="Count"/> is the array size.</summary>
public enum MarkerEvidenceCounter
{
    Capture,
    InvalidFrame,
    Replaced,
    Unmatched,
    BufferExhausted,
    MetadataRejected,
    PoseRejected,
    WorkerStarted,
    WorkerFinished,
    ObservationRejected,
    ObservationAccepted,
    StableAccepted,
    ScanStarted,
    ScanStopped,
    DrawCapture,
    DrawWorker,
    IdleDrawCapture,
    IdleDrawWorker,
    Count,
}

/// <summary>
/// Placement-evidence recorder of the validation build. No recorder is ever active here, so every entry point does
/// nothing and the flags read false; the JSON builders work without one. Safe from any thread.
/// </summary>
public static class MarkerValidationEvidence
{
    /// <summary>An active recorder that has not ended.</summary>
    public static bool Enabled => false;

    /// <summary>Whether detailed records (clock pairs, capture evidence, observations) are wanted.</summary>
    public static bool Detailed => false;

    public static void Select(StencilController stencil) { }

    public static void Count(MarkerEvidenceCounter counter) { }

    /// <summary>The frame source's gauges: calibrations kept, frames held, free buffers.</summary>
    public static void Queues(int metadata, int frames, int buffers) { }

    public static void Event(string type, JsonObject? data) { }

    /// <summary>Whether a fault was armed for <paramref name="stage"/> ("anchor-create", "anchor-save", "metadata"); consumes it.</summary>
    public static bool ConsumeFault(string stage) => false;

    /// <summary>x, y, z as a JSON array.</summary>
    public static JsonArray Vector(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    /// <summary>A pose as "position_m" and "rotation_xyzw", in the engine frame.</summary>
    public static JsonObject PoseData(Pose pose) => new()
    {
        ["position_m"] = Vector(pose.Position),
        ["rotation_xyzw"] = new JsonArray(Number(pose.Rotation.X), Number(pose.Rotation.Y), Number(pose.Rotation.Z), Number(pose.Rotation.W)),
    };

    /// <summary>The value, or null when it is not finite.</summary>
    public static JsonNode? Number(double value) => double.IsFinite(value) ? JsonValue.Create(value) : null;
}
