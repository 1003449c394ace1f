/*
 * Static shortcuts to the current runtime's application state and paths; nothing is cached here,
 * so each read goes through EngineRuntime.Current and follows whichever runtime is current at that
 * moment.
 */
namespace Lumaquill.Engine.Core;

/// <summary>Application facts of the current runtime.</summary>
public static class Application
{
    /// <summary>
    /// Evaluated on every access; a stored reference would keep reporting an earlier runtime after
    /// a switch.
    /// </summary>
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
