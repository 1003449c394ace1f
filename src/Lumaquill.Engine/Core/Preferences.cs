using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.Engine.Core;

/// <summary>
/// The player-preferences store: typed values under string keys, kept in memory and written as one JSON file by
/// <see cref="Save"/> (beside the file, flushed, then renamed over it). A file that cannot be read is moved aside as
/// "*.damaged-{time}" and reported through the log and <see cref="LoadProblem"/>; it is never silently dropped.
/// </summary>
public sealed class PreferencesStore
{
    private enum Kind { String, Int, Float }

    private readonly Dictionary<string, (Kind Kind, string Text)> _values = new(StringComparer.Ordinal);
    private readonly EngineLogger _log;
    private bool _loaded;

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

    /// <summary>Writes every value to disk atomically.</summary>
    public void Save()
    {
        EnsureLoaded();
        var root = new JsonObject();
        foreach (var (key, (kind, text)) in _values)
        {
            root[key] = new JsonObject
            {
                ["type"] = kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" },
                ["value"] = text,
            };
        }
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                root.WriteTo(writer);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
        SaveCount++;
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
        _loaded = true;
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
                ?? throw new JsonException("The preferences file is not a JSON object.");
            foreach (var (key, value) in node)
            {
                if (value is not JsonObject entry) throw new JsonException($"The entry '{key}' is not an object.");
                var type = entry["type"]?.GetValue<string>();
                var text = entry["value"]?.GetValue<string>() ?? throw new JsonException($"The entry '{key}' has no value.");
                var kind = type switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "string" => Kind.String,
                    _ => throw new JsonException($"The entry '{key}' has an unknown type '{type}'."),
                };
                _values[key] = (kind, text);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            _values.Clear();
            var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
            try
            {
                File.Move(FilePath, aside);
            }
            catch (IOException moveError)
            {
                aside = $"(could not be moved: {moveError.Message})";
            }
            LoadProblem = $"The preferences file could not be read ({ex.Message}); it was kept as {aside}.";
            _log.Warning(LoadProblem);
        }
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
