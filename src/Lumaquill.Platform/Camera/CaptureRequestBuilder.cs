namespace Lumaquill.Platform.Camera;

/// <summary>The settings of one capture request, by key constant name.</summary>
public sealed class CaptureRequestBuilder
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Template { get; internal init; }

    public void Set(string key, object value) => _values[key] = value;

    public bool TryGet(string key, out object? value) => _values.TryGetValue(key, out value);
}
