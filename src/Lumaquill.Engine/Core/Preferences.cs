using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.Engine.Core;

/// <summary>
/// The player-preferences store: typed values under string keys, kept in memory and written as one JSON file by
/// <see cref="Save"/> (beside the file, flushed, then renamed over it). A file that cannot be read is moved aside as
/// "*.damaged-{time}" and reported through the log, the screen and <see cref="LoadProblem"/>; it is never silently
/// dropped, and when it cannot be moved aside nothing is saved over it. A file
/// with some unreadable entries keeps the others: a copy is kept aside and the file is rewritten without them.
/// </summary>
public sealed class PreferencesStore
{
    private enum Kind { String, Int, Float }

    /// <summary>The longest value text that is saved; the whole file is read at once at start-up.</summary>
    public const int MaxValueChars = 4 * 1024 * 1024;

    /// <summary>
    /// The largest file read or written: a few values at the longest size with room for escapes, far above what the
    /// program stores, and small enough to read whole at start-up without a pause a user notices.
    /// </summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    private readonly Dictionary<string, (Kind Kind, string Text)> _values = new(StringComparer.Ordinal);
    private readonly EngineLogger _log;
    private bool _loaded;
    private bool _writeRefused;

    public PreferencesStore(string filePath, EngineLogger log)
    {
        FilePath = filePath;
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>Why the stored file was set aside at load, or null.</summary>
    public string? LoadProblem { get; private set; }

    public int SaveCount { get; private set; }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        _values.Remove(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _values.Clear();
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i
            : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f
            : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _values[key] = (Kind.String, value ?? string.Empty);
    }

    public void SetInt(string key, int value)
    {
        EnsureLoaded();
        _values[key] = (Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    }

    public void SetFloat(string key, float value)
    {
        EnsureLoaded();
        _values[key] = (Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Writes every value to disk atomically. A failure (a full disk, a value too large to write) throws an
    /// <see cref="IOException"/> and leaves the stored file and no temporary file behind.
    /// </summary>
    public void Save()
    {
        EnsureLoaded();
        if (_writeRefused)
            throw new IOException($"The preferences are not saved: the file {FilePath} could not be read nor kept aside, and nothing is written over it.");
        foreach (var (key, (_, text)) in _values)
            if (text.Length > MaxValueChars)
                throw new IOException($"The preferences could not be saved: the value of '{key}' has {text.Length} characters, more than {MaxValueChars}.");
        try
        {
            StoredFiles.ReplaceAtomically(FilePath, WriteValues);
        }
        catch (Exception ex) when (ex is not IOException)
        {
            throw new IOException($"The preferences could not be saved: {ex.Message}", ex);
        }
        SaveCount++;
    }

    private void WriteValues(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (key, (kind, text)) in _values)
        {
            writer.WriteStartObject(key);
            writer.WriteString("type", kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" });
            writer.WriteString("value", text);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.Flush();
        if (stream.Position > MaxFileBytes)
            throw new IOException($"The preferences could not be saved: they take {stream.Position} bytes, more than {MaxFileBytes}.");
    }

    /// <summary>Forgets the in-memory values and reads the file again on next use.</summary>
    public void Reload()
    {
        _values.Clear();
        _loaded = false;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        var bad = new List<string>();
        try
        {
            if (StoredFiles.ReadBounded(FilePath, MaxFileBytes) is not { } bytes)
            {
                _loaded = true;
                return;
            }
            var node = JsonNode.Parse(bytes) as JsonObject
                ?? throw new JsonException("The preferences file is not a JSON object.");
            foreach (var (key, value) in node)
            {
                // One wrongly typed entry costs that entry only.
                if (TryReadEntry(value, out var entry, out var why)) _values[key] = entry;
                else bad.Add($"'{key}' {why}");
            }
        }
        catch (Exception ex)
        {
            // Any failure (a FIFO, a link to a device, no permission, too large, not JSON) takes the same road.
            _values.Clear();
            var aside = StoredFiles.SetAsideDamaged(FilePath, "preferences file", ex, _log);
            _writeRefused = aside is null;
            LoadProblem = aside is not null
                ? $"The preferences file could not be read ({StoredFiles.Reason(ex)}); it was kept as {aside}."
                : $"The preferences file could not be read ({StoredFiles.Reason(ex)}) nor kept aside; the preferences are not saved over it.";
            _loaded = true;
            return;
        }
        _loaded = true;
        if (bad.Count == 0) return;
        // The good entries are written back at once, so the damaged copy is the only place the bad ones remain.
        var copy = StoredFiles.KeepAside(FilePath);
        LoadProblem = $"The preferences file has entries that could not be read ({string.Join(", ", bad)}); the others were kept"
            + (copy is null ? "." : $" and the file was kept as {copy}.");
        StoredFiles.Tell(LoadProblem, _log);
        if (copy is null)
        {
            _writeRefused = true;
            return;
        }
        try
        {
            StoredFiles.ReplaceAtomically(FilePath, WriteValues);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The preferences file could not be rewritten without its damaged entries: {ex.Message}");
        }
    }

    private static bool TryReadEntry(JsonNode? value, out (Kind Kind, string Text) entry, out string why)
    {
        entry = default;
        if (value is not JsonObject obj)
        {
            why = "is not an object";
            return false;
        }
        if (obj["type"] is not JsonValue typeNode || !typeNode.TryGetValue<string>(out var type))
        {
            why = "has no type";
            return false;
        }
        if (obj["value"] is not JsonValue valueNode || !valueNode.TryGetValue<string>(out var text))
        {
            why = "has no text value";
            return false;
        }
        Kind? kind = type switch
        {
            "int" => Kind.Int,
            "float" => Kind.Float,
            "string" => Kind.String,
            _ => null,
        };
        if (kind is null)
        {
            why = $"has an unknown type '{type}'";
            return false;
        }
        entry = (kind.Value, text);
        why = string.Empty;
        return true;
    }
}

/// <summary>Preferences of the current runtime. Main thread only.</summary>
public static class Preferences
{
    private static PreferencesStore S => EngineRuntime.Current.Preferences;

    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void Save() => S.Save();
}
