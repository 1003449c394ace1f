using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.Platform.Http;

/// <summary>JSON bodies of requests and replies: compact UTF-8 without a byte-order mark.</summary>
public static class HttpJson
{
    public const string ContentType = "application/json";

    /// <summary>Field names are the keys; reading matches keys without regard to case and skips unknown ones.</summary>
    public static JsonSerializerOptions DefaultOptions { get; } = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    public static byte[] Serialize<T>(T value, JsonSerializerOptions? options = null) =>
        JsonSerializer.SerializeToUtf8Bytes(value, options ?? DefaultOptions);

    public static byte[] Serialize(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString());

    public static T? Deserialize<T>(ReadOnlySpan<byte> utf8, JsonSerializerOptions? options = null) =>
        JsonSerializer.Deserialize<T>(StripBom(utf8), options ?? DefaultOptions);

    public static JsonNode? Parse(ReadOnlySpan<byte> utf8) => JsonNode.Parse(StripBom(utf8));

    internal static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> utf8) =>
        utf8.StartsWith(Encoding.UTF8.Preamble) ? utf8[Encoding.UTF8.Preamble.Length..] : utf8;
}
