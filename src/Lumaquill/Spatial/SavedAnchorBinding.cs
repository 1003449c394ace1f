/*
 * Stores the link between a stencil and a spatial anchor, and moves it to and from JSON, singly or
 * as a list. Writing emits each field by name, while reading starts from a default value and lets
 * the Fields map fill it in key by key. The UUID passes through its text form both ways, so the
 * names and conversions in WriteJson and Fields have to change together.
 */
using System.Numerics;
using System.Text.Json;
using Lumaquill.Library;

namespace Lumaquill.Spatial;

/// <summary>The persisted link from a stencil to one of its spatial anchors; copied by value into records.</summary>
public struct SavedAnchorBinding
{
    /// <summary>The anchor's position in the stencil root's unscaled local space, metres.</summary>
    public Vector3 relativeLocalPos;

    /// <summary>The anchor's UUID; written through <see cref="SavedAnchorGuidString"/>.</summary>
    public SerializableGuid? savedAnchorGuid;

    public bool isCenter;

    public SavedAnchorBinding(Vector3 relativeLocalPos, SerializableGuid? savedAnchorGuid, bool isCenter)
    {
        this.relativeLocalPos = relativeLocalPos;
        this.savedAnchorGuid = savedAnchorGuid;
        this.isCenter = isCenter;
    }

    /// <summary>Hyphenated UUID text or null; setting text that is not a UUID clears the UUID.</summary>
    public string? SavedAnchorGuidString
    {
        readonly get => SerializableGuid.Format(savedAnchorGuid);
        // Parse gives null for null, empty or malformed text, so a bad UUID in a record becomes
        // "no UUID" instead of an exception.
        set => savedAnchorGuid = SerializableGuid.Parse(value);
    }

    public readonly void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WritePropertyName("relativeLocalPos");
        RecordJson.WriteVector3(w, relativeLocalPos);
        w.WriteBoolean("isCenter", isCenter);
        RecordJson.WriteString(w, "savedAnchorGuid", SavedAnchorGuidString);
        w.WriteEndObject();
    }

    public static SavedAnchorBinding ReadJson(JsonElement element)
    {
        // A field whose key is absent keeps its default: a zero position, false, or a null UUID.
        var binding = default(SavedAnchorBinding);
        Fields.Populate(ref binding, element);
        return binding;
    }

    /// <summary>
    /// A null list is written as JSON null and an empty one as [], a difference ReadList preserves.
    /// </summary>
    public static void WriteList(Utf8JsonWriter w, string key, List<SavedAnchorBinding>? list)
    {
        w.WritePropertyName(key);
        if (list is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartArray();
        foreach (var binding in list) binding.WriteJson(w);
        w.WriteEndArray();
    }

    public static List<SavedAnchorBinding>? ReadList(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        // Only null and arrays are accepted; an object, string or number throws rather than
        // passing for an empty list.
        if (v.ValueKind != JsonValueKind.Array) throw new JsonException($"Expected a list of anchor bindings, found {v.ValueKind}.");
        var list = new List<SavedAnchorBinding>(v.GetArrayLength());
        foreach (var item in v.EnumerateArray()) list.Add(ReadJson(item));
        return list;
    }

    /// <summary>
    /// The setters take the binding by ref because it is a struct: by value, they would fill a copy
    /// and the result would stay at its defaults.
    /// </summary>
    private static readonly JsonFieldMap<SavedAnchorBinding> Fields = new JsonFieldMap<SavedAnchorBinding>()
        .Add("relativeLocalPos", (ref SavedAnchorBinding b, JsonElement e) => b.relativeLocalPos = RecordJson.ReadVector3(e))
        .Add("isCenter", (ref SavedAnchorBinding b, JsonElement e) => b.isCenter = RecordJson.ReadBoolean(e))
        .Add("savedAnchorGuid", (ref SavedAnchorBinding b, JsonElement e) => b.SavedAnchorGuidString = RecordJson.ReadString(e));
}
