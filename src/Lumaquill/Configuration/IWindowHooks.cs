namespace Lumaquill.Configuration;

/// <summary>A developer key of the desktop window.</summary>
public enum DeveloperKey
{
    ToggleTraceCamera,
    StartTagScan,
    CloseTagScan,
    TakePumpkinPhoto,
    TogglePumpkinSession,
}

/// <summary>What the window's developer switches asked for; each one unset when it was not asked for.</summary>
public sealed record DeveloperEntries
{
    public IReadOnlyList<string> OpenImagePaths { get; init; } = [];
    public bool OpenPumpkin { get; init; }
    public string? OpenPumpkinFolder { get; init; }
    public string? CardGridPath { get; init; }
    public int? PumpkinSessionTagMillimetres { get; init; }
    public string? PumpkinScreen { get; init; }
    public string? SupportFixturePage { get; init; }
    public string? KeyboardFixtureForm { get; init; }
}

/// <summary>
/// Everything the desktop window shows and drives of the application besides starting it: the status lines over the
/// room, the developer panel, the developer keys and what the developer switches ask for. The window names no feature
/// of the application; this is its one way in.
/// </summary>
public interface IWindowHooks
{
    /// <summary>The names <c>--pumpkin-screen</c>, <c>--support-fixture</c> and <c>--keyboard-fixture</c> accept.</summary>
    IReadOnlyList<string> PumpkinScreens { get; }
    IReadOnlyList<string> SupportFixturePages { get; }
    IReadOnlyList<string> KeyboardFixtureForms { get; }

    /// <summary>Starts what the switches asked for: once, on the main thread, after the first scene has loaded.</summary>
    void Open(DeveloperEntries entries);

    void Press(DeveloperKey key);

    /// <summary>The status line of a row (0 lowest, 2 highest), or null when the row is empty.</summary>
    string? StatusLine(int row);

    /// <summary>The developer panel's lines, or null while there is no panel.</summary>
    IReadOnlyList<string>? PanelLines { get; }
}
