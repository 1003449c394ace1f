using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lumaquill.Diagnostics;

namespace Lumaquill.Library.Downloads;

/// <summary>One "[ImageNetwork] " log line: a compact JSON object whose members keep the order they are written in.</summary>
internal sealed class ImageNetworkEvent
{
    public const string Prefix = "[ImageNetwork] ";

    // Relaxed escaping keeps quotes, slashes and apostrophes in error texts readable; it is a log line, not HTML.
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _writer;

    public ImageNetworkEvent(string name)
    {
        _writer = new Utf8JsonWriter(_buffer, s_options);
        _writer.WriteStartObject();
        _writer.WriteString("event", name);
    }

    public ImageNetworkEvent Text(string key, string? value)
    {
        _writer.WriteString(key, value ?? string.Empty);
        return this;
    }

    /// <summary>"unknown" for a blank text, else its sanitized form.</summary>
    public ImageNetworkEvent Safe(string key, string? value) => Text(key, SafeValue(value));

    public ImageNetworkEvent Number(string key, long value)
    {
        _writer.WriteNumber(key, value);
        return this;
    }

    public ImageNetworkEvent Number(string key, ulong value)
    {
        _writer.WriteNumber(key, value);
        return this;
    }

    public ImageNetworkEvent Flag(string key, bool value)
    {
        _writer.WriteBoolean(key, value);
        return this;
    }

    public string Build()
    {
        _writer.WriteEndObject();
        _writer.Flush();
        var line = Prefix + Encoding.UTF8.GetString(_buffer.WrittenSpan);
        _writer.Dispose();
        return line;
    }

    public static string SafeValue(string? value) =>
        string.IsNullOrWhiteSpace(value) ? "unknown" : DiagnosticsSanitizer.SanitizeDataValue(value);
}
