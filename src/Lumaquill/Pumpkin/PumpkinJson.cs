using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Typed reads of pumpkin JSON documents. A value of the wrong JSON type reads as missing, so the caller's own rule
/// for a missing value refuses it.
/// </summary>
internal static class PumpkinJson
{
    public static JsonElement? Element(JsonNode? node)
    {
        if (node is not JsonValue value) return null;
        if (value.TryGetValue(out JsonElement element)) return element;
        return JsonSerializer.SerializeToElement(value);
    }

    public static bool TryLong(JsonNode? node, out long result)
    {
        result = 0;
        return Element(node) is { ValueKind: JsonValueKind.Number } e && e.TryGetInt64(out result);
    }

    public static bool TryInt(JsonNode? node, out int result)
    {
        result = 0;
        return Element(node) is { ValueKind: JsonValueKind.Number } e && e.TryGetInt32(out result);
    }

    public static bool TryDouble(JsonNode? node, out double result)
    {
        result = 0;
        if (Element(node) is not { ValueKind: JsonValueKind.Number } e) return false;
        result = e.GetDouble();
        return true;
    }

    public static string? Text(JsonNode? node) =>
        Element(node) is { ValueKind: JsonValueKind.String } e ? e.GetString() : null;

    public static bool? Boolean(JsonNode? node) => Element(node) switch
    {
        { ValueKind: JsonValueKind.True } => true,
        { ValueKind: JsonValueKind.False } => false,
        _ => null,
    };

    /// <summary>The key's value, or none when it is missing, null or the node is not an object.</summary>
    public static JsonNode? Get(JsonNode? node, string key) =>
        node is JsonObject obj && obj.TryGetPropertyValue(key, out var value) ? value : null;
}
