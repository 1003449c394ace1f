using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Platform.Theming;

/// <summary>A named set of colours looked up by name.</summary>
public sealed class ThemeData
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public ThemeData(string name, IReadOnlyDictionary<string, Color>? colors = null)
    {
        Name = name;
        if (colors is null) return;
        foreach (var (k, v) in colors) _colors[k] = v;
    }

    public string Name { get; }

    public void SetColor(string name, Color color) => _colors[name] = color;

    /// <summary>The colour of <paramref name="name"/>, or none when the theme has no such colour.</summary>
    public Color? GetColor(string? name) => name is not null && _colors.TryGetValue(name, out var c) ? c : null;
}

/// <summary>The theming facility: a process-wide instance (possibly absent) holding the current theme.</summary>
public sealed class Theme
{
    private static readonly RuntimeLocal<Theme> s_instance = new();

    public Theme(ThemeData currentTheme) => CurrentTheme = currentTheme ?? throw new ArgumentNullException(nameof(currentTheme));

    /// <summary>The installed theme, or none.</summary>
    public static Theme? Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public ThemeData CurrentTheme { get; set; }
}
