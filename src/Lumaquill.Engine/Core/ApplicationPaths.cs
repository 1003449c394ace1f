/*
 * Settles the data and cache folders once, at construction, as absolute paths: an option wins over
 * the default, and neither folder is created here.
 */
namespace Lumaquill.Engine.Core;

/// <summary>Where the application keeps its files.</summary>
public sealed class ApplicationPaths
{
    internal ApplicationPaths(EngineRuntimeOptions options)
    {
        // A relative path is resolved against the working directory of this moment, so later
        // directory changes do not move it.
        PersistentDataPath = Path.GetFullPath(options.DataPath ?? DefaultDataPath());
        TemporaryCachePath = Path.GetFullPath(options.TemporaryPath ?? Path.Combine(Path.GetTempPath(), "Lumaquill", "cache"));
    }

    /// <summary>The persistent data folder ($LUMAQUILL_DATA, else ~/.local/share/Lumaquill).</summary>
    public string PersistentDataPath { get; }

    public string TemporaryCachePath { get; }

    public static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("LUMAQUILL_DATA");
        // Used as given, with no subfolder: /srv/d stays /srv/d, while XDG_DATA_HOME=/srv/d gives
        // /srv/d/Lumaquill.
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "Lumaquill");
    }
}
