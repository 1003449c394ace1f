using System.Text.Json;
using Lumaquill.Library;

namespace Lumaquill.Pumpkin;

/// <summary>A stencil's reference to one installed pumpkin model's surface, with the image placement on it.</summary>
public sealed class SavedPumpkinSurface
{
    public int schema = 1;
    public string? directory;
    public string? meshSha256;
    public float imageScale = 0.65f;
    public float imageOffsetX;
    public float imageOffsetY;
    public float imageRotationDegrees;
    public float imageStretchX = 1f;
    public float imageStretchY = 1f;
    public bool showPumpkin = true;

    public SavedPumpkinSurface Clone() => (SavedPumpkinSurface)MemberwiseClone();

    public bool IsValid() =>
        schema == 1
        && IsSafeDirectoryName(directory)
        && IsSha256Hex(meshSha256)
        && InRange(imageScale, 0.1f, 2f)
        && float.IsFinite(imageOffsetX)
        && float.IsFinite(imageOffsetY)
        && float.IsFinite(imageRotationDegrees)
        && InRange(imageStretchX, 0.1f, 10f)
        && InRange(imageStretchY, 0.1f, 10f);

    /// <summary>Both absent, or both naming the same model file.</summary>
    public static bool SameModel(SavedPumpkinSurface? a, SavedPumpkinSurface? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a.schema == b.schema
            && string.Equals(a.directory, b.directory, StringComparison.Ordinal)
            && string.Equals(a.meshSha256, b.meshSha256, StringComparison.Ordinal);
    }

    /// <summary>The same model and exactly the same image placement.</summary>
    public static bool Same(SavedPumpkinSurface? a, SavedPumpkinSurface? b)
    {
        if (!SameModel(a, b)) return false;
        if (a is null || b is null) return true;
        return a.imageRotationDegrees == b.imageRotationDegrees
            && a.imageStretchX == b.imageStretchX
            && a.imageStretchY == b.imageStretchY
            && a.imageScale == b.imageScale
            && a.imageOffsetX == b.imageOffsetX
            && a.imageOffsetY == b.imageOffsetY
            && a.showPumpkin == b.showPumpkin;
    }

    /// <summary>Writes the record's keys in order, then the derived "IsValid" (never read back).</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("schema", schema);
        RecordJson.WriteString(w, "directory", directory);
        RecordJson.WriteString(w, "meshSha256", meshSha256);
        w.WriteNumber("imageScale", imageScale);
        w.WriteNumber("imageOffsetX", imageOffsetX);
        w.WriteNumber("imageOffsetY", imageOffsetY);
        w.WriteNumber("imageRotationDegrees", imageRotationDegrees);
        w.WriteNumber("imageStretchX", imageStretchX);
        w.WriteNumber("imageStretchY", imageStretchY);
        w.WriteBoolean("showPumpkin", showPumpkin);
        w.WriteBoolean("IsValid", IsValid());
        w.WriteEndObject();
    }

    /// <summary>Missing keys keep the defaults; unknown keys (and "IsValid") are ignored.</summary>
    public static SavedPumpkinSurface ReadJson(JsonElement element)
    {
        var surface = new SavedPumpkinSurface();
        Fields.Populate(ref surface, element);
        return surface;
    }

    public static SavedPumpkinSurface? ReadNullable(JsonElement element) =>
        element.ValueKind == JsonValueKind.Null ? null : ReadJson(element);

    public static void WriteNullable(Utf8JsonWriter w, string key, SavedPumpkinSurface? surface)
    {
        w.WritePropertyName(key);
        if (surface is null) w.WriteNullValue();
        else surface.WriteJson(w);
    }

    public string ToJson() => RecordJson.ToText(WriteJson);

    public static SavedPumpkinSurface? FromJson(string json) => RecordJson.Parse(json, ReadJson);

    private static bool InRange(float value, float min, float max) => float.IsFinite(value) && value >= min && value <= max;

    private static bool IsSafeDirectoryName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return false;
        foreach (char c in name)
            if (!char.IsLetterOrDigit(c) && c is not ('-' or '_' or '.')) return false;
        return true;
    }

    private static bool IsSha256Hex(string? text) => text is { Length: 64 } && text.All(char.IsAsciiHexDigit);

    private static readonly JsonFieldMap<SavedPumpkinSurface> Fields = new JsonFieldMap<SavedPumpkinSurface>()
        .Add("schema", (ref SavedPumpkinSurface s, JsonElement e) => s.schema = RecordJson.ReadInt32(e))
        .Add("directory", (ref SavedPumpkinSurface s, JsonElement e) => s.directory = RecordJson.ReadString(e))
        .Add("meshSha256", (ref SavedPumpkinSurface s, JsonElement e) => s.meshSha256 = RecordJson.ReadString(e))
        .Add("imageScale", (ref SavedPumpkinSurface s, JsonElement e) => s.imageScale = RecordJson.ReadSingle(e))
        .Add("imageOffsetX", (ref SavedPumpkinSurface s, JsonElement e) => s.imageOffsetX = RecordJson.ReadSingle(e))
        .Add("imageOffsetY", (ref SavedPumpkinSurface s, JsonElement e) => s.imageOffsetY = RecordJson.ReadSingle(e))
        .Add("imageRotationDegrees", (ref SavedPumpkinSurface s, JsonElement e) => s.imageRotationDegrees = RecordJson.ReadSingle(e))
        .Add("imageStretchX", (ref SavedPumpkinSurface s, JsonElement e) => s.imageStretchX = RecordJson.ReadSingle(e))
        .Add("imageStretchY", (ref SavedPumpkinSurface s, JsonElement e) => s.imageStretchY = RecordJson.ReadSingle(e))
        .Add("showPumpkin", (ref SavedPumpkinSurface s, JsonElement e) => s.showPumpkin = RecordJson.ReadBoolean(e));
}
