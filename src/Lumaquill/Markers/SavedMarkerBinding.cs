/*
 * Holds the saved record that ties a placed object to one printed tag: the tag's identity and
 * size, two rigid offsets (marker to root, anchor to marker) and the attachment settings. Reading
 * and validating are separate steps: FromJson and ReadNullable go through ReadJson, which fills a
 * default instance from the Fields map, and neither calls IsValid, so a caller has to do so before
 * relying on the values. WriteJson emits the same keys that Fields reads. Rotations take their own
 * route through RotationJsonConverter, which turns malformed input into a value that IsValid
 * rejects.
 */
using System.Numerics;
using System.Text.Json;
using Lumaquill.Library;

namespace Lumaquill.Markers;

/// <summary>The persisted link between one placed stencil (or pumpkin model) and one printed tag.</summary>
public sealed class SavedMarkerBinding
{
    public const string SupportedFamily = "DICT_APRILTAG_36h11";
    public const string SingleTargetKind = "single";
    public const string SupportedLayoutVersion = "1";
    /// <summary>
    /// Only a default: IsValid accepts any non-empty profileVersion, whereas family, targetKind and
    /// layoutVersion must equal their constants exactly.
    /// </summary>
    public const string DefaultProfileVersion = "quest-realtime-1280x960-v1";

    /// <summary>
    /// IsValid accepts only 1, and because a missing key keeps this default, a record without the
    /// key counts as version 1.
    /// </summary>
    public int schemaVersion = 1;
    public string? family = SupportedFamily;
    public string? targetKind = SingleTargetKind;
    public int markerId;
    public string? layoutVersion = SupportedLayoutVersion;
    public string? profileVersion = DefaultProfileVersion;
    /// <summary>
    /// Printed size in metres; IsValid allows 0.01 to 0.2, both ends included.
    /// </summary>
    public float blackSquareMeters = 0.1f;
    public Vector3 markerToRootPosition = Vector3.Zero;
    public Quaternion markerToRootRotation = Quaternion.Identity;
    public Vector3 anchorToMarkerPosition = Vector3.Zero;
    public Quaternion anchorToMarkerRotation = Quaternion.Identity;
    /// <summary>
    /// Valid values are 0 to 8, so the default sits in the middle of the range.
    /// </summary>
    public int attachPoint = 4;
    public int quarterTurns;
    public bool autoRotate = true;

    /// <summary>
    /// A shallow copy is enough because the fields are value types or immutable strings; a mutable
    /// reference field added later would be shared between both copies.
    /// </summary>
    public SavedMarkerBinding Clone() => (SavedMarkerBinding)MemberwiseClone();

    /// <summary>
    /// Checks every field except autoRotate, for which both values are legal. A freshly constructed
    /// binding passes, with markerId 0 and a size of 0.1.
    /// </summary>
    public bool IsValid() =>
        schemaVersion == 1
        && string.Equals(family, SupportedFamily, StringComparison.Ordinal)
        && string.Equals(layoutVersion, SupportedLayoutVersion, StringComparison.Ordinal)
        && !string.IsNullOrEmpty(profileVersion)
        && attachPoint is >= 0 and <= 8
        && quarterTurns is >= 0 and <= 3
        && Finite(markerToRootPosition)
        && Finite(anchorToMarkerPosition)
        && Unit(markerToRootRotation)
        && Unit(anchorToMarkerRotation)
        && string.Equals(targetKind, SingleTargetKind, StringComparison.Ordinal)
        && markerId is >= 0 and <= 19
        && IsSupportedSize(blackSquareMeters);

    public static bool IsSupportedSize(float meters) => Finite(meters) && meters >= 0.01f && meters <= 0.2f;

    /// <summary>
    /// Compares the squared length with 1, so the length itself may be off by only about 0.0005:
    /// (0, 0, 0, 1.0004) gives 1.0008 and passes, (0, 0, 0, 1.0006) gives 1.0012 and fails. The
    /// zero quaternion is off by 1 and fails.
    /// </summary>
    public static bool Unit(Quaternion q)
    {
        if (!Finite(q.X) || !Finite(q.Y) || !Finite(q.Z) || !Finite(q.W)) return false;
        // Double precision keeps the 0.001 tolerance from drifting with float rounding.
        double lengthSquared = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        return Math.Abs(lengthSquared - 1.0) < 0.001;
    }

    public static bool Finite(Vector3 v) => Finite(v.X) && Finite(v.Y) && Finite(v.Z);

    public static bool Finite(float f) => float.IsFinite(f);

    /// <summary>The same printed tag at the same size; poses and attachment do not count.</summary>
    public bool SameTarget(SavedMarkerBinding? other) =>
        other is not null
        && IsValid()
        && other.IsValid()
        && string.Equals(targetKind, other.targetKind, StringComparison.Ordinal)
        && string.Equals(family, other.family, StringComparison.Ordinal)
        && markerId == other.markerId
        && string.Equals(layoutVersion, other.layoutVersion, StringComparison.Ordinal)
        && blackSquareMeters == other.blackSquareMeters;

    /// <summary>
    /// Writes the current values without validating them. Each key must match an entry in Fields,
    /// so a new persisted field has to be added in both places, or it is lost on reload.
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("schemaVersion", schemaVersion);
        RecordJson.WriteString(w, "family", family);
        RecordJson.WriteString(w, "targetKind", targetKind);
        w.WriteNumber("markerId", markerId);
        RecordJson.WriteString(w, "layoutVersion", layoutVersion);
        RecordJson.WriteString(w, "profileVersion", profileVersion);
        // Utf8JsonWriter throws an ArgumentException for NaN or infinity, so a non-finite size
        // stops the write here.
        w.WriteNumber("blackSquareMeters", blackSquareMeters);
        w.WritePropertyName("markerToRootPosition");
        RecordJson.WriteVector3(w, markerToRootPosition);
        w.WritePropertyName("markerToRootRotation");
        RotationJsonConverter.Write(w, markerToRootRotation);
        w.WritePropertyName("anchorToMarkerPosition");
        RecordJson.WriteVector3(w, anchorToMarkerPosition);
        w.WritePropertyName("anchorToMarkerRotation");
        RotationJsonConverter.Write(w, anchorToMarkerRotation);
        w.WriteNumber("attachPoint", attachPoint);
        w.WriteNumber("quarterTurns", quarterTurns);
        w.WriteBoolean("autoRotate", autoRotate);
        w.WriteEndObject();
    }

    /// <summary>Missing keys keep the defaults; unknown keys are ignored.</summary>
    public static SavedMarkerBinding ReadJson(JsonElement element)
    {
        var binding = new SavedMarkerBinding();
        // The map's setters assign straight into this instance, which is why keys absent from the
        // element leave the initial values standing.
        Fields.Populate(ref binding, element);
        return binding;
    }

    /// <summary>
    /// Only an explicit JSON null maps to null; any other kind of element goes on to ReadJson.
    /// </summary>
    public static SavedMarkerBinding? ReadNullable(JsonElement element) =>
        element.ValueKind == JsonValueKind.Null ? null : ReadJson(element);

    /// <summary>
    /// The key is written even without a binding, with a JSON null that ReadNullable turns back
    /// into null.
    /// </summary>
    public static void WriteNullable(Utf8JsonWriter w, string key, SavedMarkerBinding? binding)
    {
        w.WritePropertyName(key);
        if (binding is null) w.WriteNullValue();
        else binding.WriteJson(w);
    }

    public string ToJson() => RecordJson.ToText(WriteJson);

    public static SavedMarkerBinding? FromJson(string json) => RecordJson.Parse(json, ReadJson);

    private static readonly JsonFieldMap<SavedMarkerBinding> Fields = new JsonFieldMap<SavedMarkerBinding>()
        .Add("schemaVersion", (ref SavedMarkerBinding b, JsonElement e) => b.schemaVersion = RecordJson.ReadInt32(e))
        .Add("family", (ref SavedMarkerBinding b, JsonElement e) => b.family = RecordJson.ReadString(e))
        .Add("targetKind", (ref SavedMarkerBinding b, JsonElement e) => b.targetKind = RecordJson.ReadString(e))
        .Add("markerId", (ref SavedMarkerBinding b, JsonElement e) => b.markerId = RecordJson.ReadInt32(e))
        .Add("layoutVersion", (ref SavedMarkerBinding b, JsonElement e) => b.layoutVersion = RecordJson.ReadString(e))
        .Add("profileVersion", (ref SavedMarkerBinding b, JsonElement e) => b.profileVersion = RecordJson.ReadString(e))
        .Add("blackSquareMeters", (ref SavedMarkerBinding b, JsonElement e) => b.blackSquareMeters = RecordJson.ReadSingle(e))
        .Add("markerToRootPosition", (ref SavedMarkerBinding b, JsonElement e) => b.markerToRootPosition = RecordJson.ReadVector3(e))
        .Add("markerToRootRotation", (ref SavedMarkerBinding b, JsonElement e) => b.markerToRootRotation = RotationJsonConverter.Read(e))
        .Add("anchorToMarkerPosition", (ref SavedMarkerBinding b, JsonElement e) => b.anchorToMarkerPosition = RecordJson.ReadVector3(e))
        .Add("anchorToMarkerRotation", (ref SavedMarkerBinding b, JsonElement e) => b.anchorToMarkerRotation = RotationJsonConverter.Read(e))
        .Add("attachPoint", (ref SavedMarkerBinding b, JsonElement e) => b.attachPoint = RecordJson.ReadInt32(e))
        .Add("quarterTurns", (ref SavedMarkerBinding b, JsonElement e) => b.quarterTurns = RecordJson.ReadInt32(e))
        .Add("autoRotate", (ref SavedMarkerBinding b, JsonElement e) => b.autoRotate = RecordJson.ReadBoolean(e));
}

/// <summary>
/// The binding's strict rotation form: exactly "x", "y", "z", "w" as numbers. Anything else reads as the zero
/// quaternion, which fails the unit test, so a damaged rotation invalidates the binding instead of failing the read.
/// </summary>
public static class RotationJsonConverter
{
    public static void Write(Utf8JsonWriter w, Quaternion q) => RecordJson.WriteQuaternion(w, q);

    public static Quaternion Read(JsonElement e)
    {
        // TryGetProperty throws on anything but an object, so other kinds leave here first, as (0,
        // 0, 0, 0).
        if (e.ValueKind != JsonValueKind.Object) return default;
        // One missing or non-numeric component discards the other three: {"x":0,"y":0,"z":0} reads
        // as zero rather than as a partial rotation. Key matching is case-sensitive, and extra
        // keys are not looked at.
        if (!TryComponent(e, "x", out float x) || !TryComponent(e, "y", out float y)
            || !TryComponent(e, "z", out float z) || !TryComponent(e, "w", out float w))
            return default;
        return new Quaternion(x, y, z, w);
    }

    private static bool TryComponent(JsonElement obj, string key, out float value)
    {
        value = 0f;
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number) return false;
        // A number too large for a float, such as 1e39, becomes infinity in this cast and is later
        // rejected by the finite check in Unit.
        value = (float)v.GetDouble();
        return true;
    }
}
