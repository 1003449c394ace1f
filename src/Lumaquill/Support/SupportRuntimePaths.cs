using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

/// <summary>The support folders below the persistent data folder.</summary>
public static class SupportRuntimePaths
{
    public static string Root => Path.Combine(Application.PersistentDataPath, "support");

    public static string ConfigRoot => Path.Combine(Root, "config");

    public static string QueueRoot => Path.Combine(Root, "queue");

    public static string BundleRoot => Path.Combine(Root, "bundles");

    public static void EnsureCreated()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(ConfigRoot);
        Directory.CreateDirectory(QueueRoot);
        Directory.CreateDirectory(BundleRoot);
    }

    /// <summary>The engine clock of the current runtime (a test's fake clock), else the system clock.</summary>
    internal static Func<DateTimeOffset> EngineClock()
    {
        var time = EngineRuntime.CurrentOrNull?.Time;
        return time is null ? static () => DateTimeOffset.UtcNow : () => time.UtcNow;
    }
}
