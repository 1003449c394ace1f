using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumaquill.Library;

/// <summary>Reads one JSON field into a record.</summary>
public delegate void JsonFieldReader<T>(ref T target, JsonElement value);

/// <summary>
/// Key matching of stored records: a key fills the field of exactly its name; a key that differs from a field's name
/// only in letter case fills that field when the object has no key of the exact name. Unknown keys are skipped.
/// </summary>
public sealed class JsonFieldMap<T>
{
    private readonly Dictionary<string, JsonFieldReader<T>> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Key, JsonFieldReader<T> Reader)> _ignoringCase = new(StringComparer.OrdinalIgnoreCase);

    public JsonFieldMap<T> Add(string key, JsonFieldReader<T> reader)
    {
        _exact.Add(key, reader);
        _ignoringCase.TryAdd(key, (key, reader));
        return this;
    }

    public void Populate(ref T target, JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new JsonException($"Expected a JSON object for {typeof(T).Name}, found {obj.ValueKind}.");
        List<(string Key, JsonFieldReader<T> Reader, JsonElement Value)>? loose = null;
        foreach (var property in obj.EnumerateObject())
        {
            if (_exact.TryGetValue(property.Name, out var reader)) reader(ref target, property.Value);
            else if (_ignoringCase.TryGetValue(property.Name, out var match)) (loose ??= new()).Add((match.Key, match.Reader, property.Value));
        }
        if (loose is null) return;
        foreach (var (key, reader, value) in loose)
            if (!obj.TryGetProperty(key, out _)) reader(ref target, value);
    }
}

/// <summary>Shared JSON form of on-device and web-service records: compact UTF-8, every field written, typed reads.</summary>
public static class RecordJson
{
    /// <summary>Texts are written as they are (no HTML escaping): these files are never embedded in pages.</summary>
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    /// <summary>Writes with <paramref name="write"/> into compact UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] ToUtf8(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        return buffer.WrittenSpan.ToArray();
    }

    public static string ToText(Action<Utf8JsonWriter> write) => System.Text.Encoding.UTF8.GetString(ToUtf8(write));

    /// <summary>Parses <paramref name="json"/> and hands its root to <paramref name="read"/>; null for the literal null.</summary>
    public static T? Parse<T>(string json, Func<JsonElement, T> read) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        return doc.RootElement.ValueKind == JsonValueKind.Null ? null : read(doc.RootElement);
    }

    public static string? ReadString(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw Mismatch("text", v),
    };

    public static double ReadDouble(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Mismatch("a number", v);

    public static float ReadSingle(JsonElement v) => (float)ReadDouble(v);

    public static float? ReadNullableSingle(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null : ReadSingle(v);

    public static int ReadInt32(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Mismatch("an integer", v);
        if (v.TryGetInt32(out int i)) return i;
        double d = v.GetDouble();
        if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw new JsonException($"The number {v.GetRawText()} does not fit a 32-bit integer.");
    }

    public static long ReadInt64(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Mismatch("an integer", v);
        if (v.TryGetInt64(out long l)) return l;
        double d = v.GetDouble();
        if (d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758E+18) return (long)d;
        throw new JsonException($"The number {v.GetRawText()} does not fit a 64-bit integer.");
    }

    public static bool ReadBoolean(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Mismatch("true or false", v),
    };

    public static bool? ReadNullableBoolean(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null : ReadBoolean(v);

    /// <summary>An object with "x", "y", "z"; other members are ignored, missing ones stay 0.</summary>
    public static Vector3 ReadVector3(JsonElement v)
    {
        var result = Vector3.Zero;
        Vector3Fields.Populate(ref result, RequireObject(v, "a vector"));
        return result;
    }

    public static Vector3? ReadNullableVector3(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null : ReadVector3(v);

    /// <summary>An object with "x", "y", "z", "w"; other members are ignored, missing ones stay 0.</summary>
    public static Quaternion ReadQuaternion(JsonElement v)
    {
        var result = default(Quaternion);
        QuaternionFields.Populate(ref result, RequireObject(v, "a rotation"));
        return result;
    }

    public static Quaternion? ReadNullableQuaternion(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null : ReadQuaternion(v);

    public static void WriteVector3(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartObject();
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteNumber("z", v.Z);
        w.WriteEndObject();
    }

    public static void WriteQuaternion(Utf8JsonWriter w, Quaternion q)
    {
        w.WriteStartObject();
        w.WriteNumber("x", q.X);
        w.WriteNumber("y", q.Y);
        w.WriteNumber("z", q.Z);
        w.WriteNumber("w", q.W);
        w.WriteEndObject();
    }

    public static void WriteVector3(Utf8JsonWriter w, string key, Vector3? v)
    {
        w.WritePropertyName(key);
        if (v is { } value) WriteVector3(w, value);
        else w.WriteNullValue();
    }

    public static void WriteQuaternion(Utf8JsonWriter w, string key, Quaternion? q)
    {
        w.WritePropertyName(key);
        if (q is { } value) WriteQuaternion(w, value);
        else w.WriteNullValue();
    }

    public static void WriteNumber(Utf8JsonWriter w, string key, float? value)
    {
        if (value is { } f) w.WriteNumber(key, f);
        else w.WriteNull(key);
    }

    public static void WriteBoolean(Utf8JsonWriter w, string key, bool? value)
    {
        if (value is { } b) w.WriteBoolean(key, b);
        else w.WriteNull(key);
    }

    public static void WriteString(Utf8JsonWriter w, string key, string? value)
    {
        if (value is null) w.WriteNull(key);
        else w.WriteString(key, value);
    }

    private static JsonElement RequireObject(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.Object ? v : throw Mismatch(what, v);

    private static JsonException Mismatch(string expected, JsonElement v) =>
        new($"Expected {expected}, found {v.ValueKind}.");

    private static readonly JsonFieldMap<Vector3> Vector3Fields = new JsonFieldMap<Vector3>()
        .Add("x", (ref Vector3 t, JsonElement e) => t.X = ReadSingle(e))
        .Add("y", (ref Vector3 t, JsonElement e) => t.Y = ReadSingle(e))
        .Add("z", (ref Vector3 t, JsonElement e) => t.Z = ReadSingle(e));

    private static readonly JsonFieldMap<Quaternion> QuaternionFields = new JsonFieldMap<Quaternion>()
        .Add("x", (ref Quaternion t, JsonElement e) => t.X = ReadSingle(e))
        .Add("y", (ref Quaternion t, JsonElement e) => t.Y = ReadSingle(e))
        .Add("z", (ref Quaternion t, JsonElement e) => t.Z = ReadSingle(e))
        .Add("w", (ref Quaternion t, JsonElement e) => t.W = ReadSingle(e));
}
