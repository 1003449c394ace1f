using Lumaquill.Engine.Core;

namespace Lumaquill.Diagnostics;

/// <summary>The diagnostics settings of one run.</summary>
public sealed record LumaquillDiagnosticsContext
{
    public const string CacheDirectoryName = "sentry-cache";
    public const string SessionStateFileName = "diagnostics_session.json";
    public const string BreadcrumbLogFileName = "crash_breadcrumbs.log";

    public string Dsn { get; init; } = string.Empty;
    public string Environment { get; init; } = string.Empty;
    public string Release { get; init; } = string.Empty;
    public string Distribution { get; init; } = string.Empty;
    public string CacheDirectoryPath { get; init; } = string.Empty;
    public string SessionStatePath { get; init; } = string.Empty;
    public string BreadcrumbLogPath { get; init; } = string.Empty;
    public string InstallId { get; init; } = string.Empty;
    public string ApiEnvironment { get; init; } = string.Empty;
    public string DeviceModel { get; init; } = string.Empty;
    public string OperatingSystem { get; init; } = string.Empty;
    public string EngineVersion { get; init; } = string.Empty;

    public bool HasDsn() => !string.IsNullOrWhiteSpace(Dsn);

    /// <summary>The context of the current run. Main thread: reads, and on first use writes, the preferences store.</summary>
    public static LumaquillDiagnosticsContext CreateDefault()
    {
        var setup = LumaquillDiagnostics.CurrentSetup;
        var dataPath = Application.PersistentDataPath;
        var versionCode = ReadVersionCode(setup);
        var version = Application.Version;
        var environment = (setup.ApiEnvironment ?? string.Empty).ToLowerInvariant();
        return new LumaquillDiagnosticsContext
        {
            Dsn = setup.Dsn ?? string.Empty,
            Environment = environment,
            ApiEnvironment = environment,
            Distribution = versionCode,
            Release = "lumaquill@" + (string.IsNullOrEmpty(version) ? "unknown" : version) + (versionCode.Length > 0 ? "+" + versionCode : string.Empty),
            CacheDirectoryPath = Path.Combine(dataPath, CacheDirectoryName),
            SessionStatePath = Path.Combine(dataPath, SessionStateFileName),
            BreadcrumbLogPath = Path.Combine(dataPath, BreadcrumbLogFileName),
            InstallId = LumaquillDiagnosticsInstallId.GetOrCreate(),
            DeviceModel = Application.DeviceModel ?? string.Empty,
            OperatingSystem = Application.OperatingSystem ?? string.Empty,
            EngineVersion = Application.EngineVersion ?? string.Empty,
        };
    }

    private static string ReadVersionCode(LumaquillDiagnosticsSetup setup)
    {
        try
        {
            return setup.ReadVersionCode?.Invoke() ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }
}

/// <summary>The per-install identifier, created on first use.</summary>
public static class LumaquillDiagnosticsInstallId
{
    public const string InstallIdPlayerPrefsKey = "LumaquillDiagnosticsInstallId";

    public static string GetOrCreate()
    {
        var stored = Preferences.GetString(InstallIdPlayerPrefsKey);
        if (!string.IsNullOrEmpty(stored)) return stored;
        var id = Guid.NewGuid().ToString("N");
        Preferences.SetString(InstallIdPlayerPrefsKey, id);
        try
        {
            Preferences.Save();
        }
        catch (IOException ex)
        {
            // Start-up goes on: the identifier is kept in memory and written with the next save that succeeds.
            EngineLog.Warning($"LumaquillDiagnostics: the install identifier could not be stored ({ex.Message}).");
        }
        return id;
    }
}

/// <summary>What the composition root hands the diagnostics front: the sink to use and the build's settings.</summary>
public sealed class LumaquillDiagnosticsSetup
{
    /// <summary>Creates the sink at initialisation; none keeps <see cref="NullDiagnosticsSink"/>.</summary>
    public Func<ILumaquillDiagnosticsSink>? CreateSink { get; init; }

    /// <summary>The crash-reporting address; empty leaves reporting off.</summary>
    public string Dsn { get; init; } = string.Empty;

    /// <summary>Name of the active backend environment; written lower-case.</summary>
    public string ApiEnvironment { get; init; } = "production";

    /// <summary>Reads the package version code as decimal text; none or a failure gives no code.</summary>
    public Func<string>? ReadVersionCode { get; init; }
}
