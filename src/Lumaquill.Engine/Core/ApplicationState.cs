/*
 * Holds one runtime's descriptive values and its pause, focus and play flags, and turns the
 * engine's internal Raise calls into public events. Each Raise method runs its handlers
 * synchronously on the calling thread and logs what they throw to the owning runtime, so the
 * exception does not reach the caller.
 */
namespace Lumaquill.Engine.Core;

/// <summary>Facts about the application and device, and its lifecycle notifications.</summary>
public sealed class ApplicationState
{
    private readonly EngineRuntime _runtime;

    internal ApplicationState(EngineRuntime runtime)
    {
        _runtime = runtime;
        // Copied once from the options; later changes to the options do not show here, but the
        // setters can still replace the values.
        Identifier = runtime.Options.ApplicationIdentifier;
        Version = runtime.Options.Version;
        ProductName = runtime.Options.ProductName;
    }

    public string Identifier { get; set; }
    public string Version { get; set; }
    public string ProductName { get; set; }
    public string EngineVersion { get; set; } = "Lumaquill.Engine " + typeof(ApplicationState).Assembly.GetName().Version;
    public string BuildGuid { get; set; } = Guid.NewGuid().ToString("N");
    public string DeviceModel { get; set; } = "Desktop simulator";
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string GraphicsDeviceName { get; set; } = "Headless";
    public string SystemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.EnglishName;
    public string DeviceUniqueIdentifier { get; set; } = "desktop-simulator";

    /// <summary>Physical memory in MiB.</summary>
    public long SystemMemorySizeMb { get; set; } = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    /// <summary>The GPU's largest texture side; the window backend sets the real one.</summary>
    public int MaxTextureSize { get; set; } = 16384;

    public bool IsPlaying { get; internal set; } = true;

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Launch extras ("--extra key=value" on the desktop).</summary>
    public Dictionary<string, string> LaunchExtras { get; } = new(StringComparer.Ordinal);

    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;
    public event Action? LowMemory;
    public event Action? BeforeRender;

    internal void RaisePause(bool paused)
    {
        // Set before the event, so a handler that reads IsPaused already sees the new value.
        // Nothing compares it with the old one: raising the same value twice notifies twice.
        IsPaused = paused;
        Raise(() => PauseChanged?.Invoke(paused));
    }

    internal void RaiseFocus(bool focused)
    {
        IsFocused = focused;
        Raise(() => FocusChanged?.Invoke(focused));
    }

    internal void RaiseQuitting()
    {
        // Handlers still see IsPlaying as true; it turns false after them, even when one throws,
        // because Raise catches the exception.
        Raise(() => Quitting?.Invoke());
        IsPlaying = false;
    }

    internal void RaiseLowMemory() => Raise(() => LowMemory?.Invoke());

    // Every frame: called without a closure.
    internal void RaiseBeforeRender()
    {
        // With no subscribers this returns at once; otherwise the handlers are called directly,
        // with the same catch and log as Raise.
        if (BeforeRender is not { } handlers) return;
        try
        {
            handlers();
        }
        catch (Exception ex)
        {
            _runtime.Log.Exception(ex);
        }
    }

    /// <summary>
    /// One try covers the whole handler list, so the first exception ends that round and later
    /// subscribers are not called.
    /// </summary>
    private void Raise(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            _runtime.Log.Exception(ex);
        }
    }
}
