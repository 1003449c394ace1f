using System.Text;
using System.Text.Json.Nodes;

namespace Lumaquill.SentryIngest;

/// <summary>One envelope as it arrived: its header, its items and its whole decoded text (for leak searches).</summary>
public sealed record SentryEnvelope(JsonObject Header, IReadOnlyList<SentryEnvelopeItem> Items, string Text, bool WasCompressed)
{
    public IEnumerable<SentryEnvelopeItem> ItemsOfType(string type) =>
        Items.Where(i => string.Equals(i.Type, type, StringComparison.Ordinal));

    /// <summary>
    /// Parses the envelope format: a JSON header line, then items, each a JSON header line and a payload of
    /// "length" bytes (or up to the next line break when the header gives none).
    /// </summary>
    public static SentryEnvelope Parse(byte[] body, bool wasCompressed = false)
    {
        ArgumentNullException.ThrowIfNull(body);
        int pos = 0;
        var header = ReadJsonLine(body, ref pos) as JsonObject ?? throw new FormatException("The envelope header is not a JSON object.");
        var items = new List<SentryEnvelopeItem>();
        while (pos < body.Length)
        {
            if (body[pos] == (byte)'\n')
            {
                pos++;
                continue;
            }
            var itemHeader = ReadJsonLine(body, ref pos) as JsonObject ?? throw new FormatException("An item header is not a JSON object.");
            byte[] payload;
            if (itemHeader["length"] is JsonValue lengthValue && lengthValue.TryGetValue<long>(out long length))
            {
                if (length < 0 || pos + length > body.Length) throw new FormatException($"An item claims {length} bytes, more than the envelope holds.");
                payload = body.AsSpan(pos, (int)length).ToArray();
                pos += (int)length;
                if (pos < body.Length && body[pos] == (byte)'\n') pos++;
            }
            else
            {
                int end = Array.IndexOf(body, (byte)'\n', pos);
                if (end < 0) end = body.Length;
                payload = body.AsSpan(pos, end - pos).ToArray();
                pos = Math.Min(body.Length, end + 1);
            }
            items.Add(new SentryEnvelopeItem(itemHeader, payload));
        }
        return new SentryEnvelope(header, items, Encoding.UTF8.GetString(body), wasCompressed);
    }

    private static JsonNode? ReadJsonLine(byte[] body, ref int pos)
    {
        int end = Array.IndexOf(body, (byte)'\n', pos);
        if (end < 0) end = body.Length;
        var node = JsonNode.Parse(body.AsSpan(pos, end - pos));
        pos = Math.Min(body.Length, end + 1);
        return node;
    }
}

public sealed record SentryEnvelopeItem(JsonObject Header, byte[] Payload)
{
    public string Type => Header["type"]?.GetValue<string>() ?? string.Empty;

    public string Text => Encoding.UTF8.GetString(Payload);

    /// <summary>The payload as JSON, or null when it is not JSON.</summary>
    public JsonNode? Json
    {
        get
        {
            try
            {
                return JsonNode.Parse(Payload);
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }
}
