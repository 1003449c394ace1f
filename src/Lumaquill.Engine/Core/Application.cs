namespace Lumaquill.Engine.Core;

/// <summary>Where the application keeps its files.</summary>
public sealed class ApplicationPaths
{
    internal ApplicationPaths(EngineRuntimeOptions options)
    {
        PersistentDataPath = Path.GetFullPath(options.DataPath ?? DefaultDataPath());
        TemporaryCachePath = Path.GetFullPath(options.TemporaryPath ?? Path.Combine(Path.GetTempPath(), "Lumaquill", "cache"));
    }

    /// <summary>The persistent data folder ($LUMAQUILL_DATA, else ~/.local/share/Lumaquill).</summary>
    public string PersistentDataPath { get; }

    public string TemporaryCachePath { get; }

    public static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("LUMAQUILL_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "Lumaquill");
    }
}

/// <summary>Facts about the application and device, and its lifecycle notifications.</summary>
public sealed class ApplicationState
{
    private readonly EngineRuntime _runtime;

    internal ApplicationState(EngineRuntime runtime)
    {
        _runtime = runtime;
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
        Raise(() => Quitting?.Invoke());
        IsPlaying = false;
    }

    internal void RaiseLowMemory() => Raise(() => LowMemory?.Invoke());

    // Every frame: called without a closure.
    internal void RaiseBeforeRender()
    {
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

/// <summary>Application facts of the current runtime.</summary>
public static class Application
{
    private static ApplicationState A => EngineRuntime.Current.App;

    public static string Identifier => A.Identifier;
    public static string Version => A.Version;
    public static string ProductName => A.ProductName;
    public static string EngineVersion => A.EngineVersion;
    public static string DeviceModel => A.DeviceModel;
    public static string OperatingSystem => A.OperatingSystem;
    public static long SystemMemorySizeMb => A.SystemMemorySizeMb;
    public static int MaxTextureSize => A.MaxTextureSize;
    public static bool IsPlaying => A.IsPlaying;
    public static string PersistentDataPath => EngineRuntime.Current.Paths.PersistentDataPath;
    public static string TemporaryCachePath => EngineRuntime.Current.Paths.TemporaryCachePath;
}

/// <summary>Memory figures for diagnostics.</summary>
public static class MemoryStats
{
    /// <summary>Overrides the texture byte figure (the window may report GPU memory); live texture bytes otherwise.</summary>
    public static Func<long>? TextureBytesSource { get; set; }

    public static long ManagedAllocatedBytes => GC.GetTotalMemory(false);
    public static long ManagedHeapBytes => GC.GetGCMemoryInfo().HeapSizeBytes;
    public static long ProcessWorkingSetBytes => Environment.WorkingSet;
    public static long? TextureBytes => TextureBytesSource is { } source ? source() : Rendering.Texture.LiveBytes;

    public static long LiveTextureCount => Rendering.Texture.LiveCount;
}
