namespace Lumaquill.Platform.Camera;

/// <summary>A capture's metadata, by key constant name.</summary>
public sealed class CaptureResult
{
    private readonly Dictionary<string, object> _values;
    private readonly string? _unreadable;

    /// <summary>A result with the given values by key constant name (the session builds them; tests may too).</summary>
    public CaptureResult(Dictionary<string, object> values, string? unreadableKey = null)
    {
        _values = values;
        _unreadable = unreadableKey;
    }

    public bool TryGet<T>(string key, out T value)
    {
        if (_unreadable is not null && string.Equals(key, _unreadable, StringComparison.Ordinal))
            throw new InvalidOperationException("The capture result could not read " + key + ".");
        if (_values.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    public T? Get<T>(string key) where T : struct => TryGet<T>(key, out var v) ? v : null;
}
