using System.Text;
using System.Text.Json;
using Lumaquill.Diagnostics;

namespace Lumaquill.Support;

/// <summary>
/// The last support events as one compact JSON line each ("timestampUtc", "name", "data"), in memory and in
/// "support_session.log" (UTF-8 with a byte-order mark, rewritten after every event through a temporary file and a
/// rename, so a crash leaves the old or the new file). Main thread only; never raises on writing.
/// </summary>
public sealed class SupportSessionLog
{
    public const string FileName = "support_session.log";
    public const string DefaultEventName = "support.event";

    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    private readonly Queue<string> _lines = new();
    private readonly int _maxEntries;
    private readonly Func<DateTimeOffset> _utcNow;

    public SupportSessionLog(string path, int maxEntries, Func<DateTimeOffset>? utcNow = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Support session log path is required.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
        _maxEntries = Math.Max(1, maxEntries);
        _utcNow = utcNow ?? SupportRuntimePaths.EngineClock();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        Load();
    }

    public string Path { get; }

    public void Record(string? name, IReadOnlyDictionary<string, string>? data)
    {
        string eventName = DiagnosticsSanitizer.SanitizeDataValue(string.IsNullOrEmpty(name) ? DefaultEventName : name);
        var redacted = DiagnosticsSanitizer.SanitizeData(data) ?? new Dictionary<string, string>();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = SupportJson.Compact.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("timestampUtc", SupportJson.FormatTime(_utcNow()));
            writer.WriteString("name", eventName);
            writer.WriteStartObject("data");
            foreach (var (key, value) in redacted) writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        Append(Encoding.UTF8.GetString(buffer.WrittenSpan));
        Write();
    }

    public List<string> Snapshot() => new(_lines);

    public string ReadAll() => string.Join(Environment.NewLine, _lines);

    private void Append(string line)
    {
        while (_lines.Count >= _maxEntries) _lines.Dequeue();
        _lines.Enqueue(line);
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(Path)) return;
            foreach (string line in File.ReadLines(Path, Encoding.UTF8))
                if (!string.IsNullOrWhiteSpace(line)) Append(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _lines.Clear();
        }
    }

    private void Write()
    {
        string temporary = Path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 16 * 1024))
            {
                var bytes = Utf8WithBom.GetPreamble().Concat(Encoding.UTF8.GetBytes(ReadAll())).ToArray();
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The lines stay in memory; the next event writes them again.
        }
    }
}
