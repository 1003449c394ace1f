/*
 * Keeps one received request as plain data and decodes its body afresh on each call.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Lumaquill.TestBackend;

/// <summary>One request as the server received it.</summary>
public sealed record RecordedRequest(
    string Method,
    string Scheme,
    string Host,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    long BodyLength)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// An empty body gives null, but non-empty text that is not JSON throws.
    /// </summary>
    public JsonNode? BodyJson() => Body.Length == 0 ? null : JsonNode.Parse(Body);
}
