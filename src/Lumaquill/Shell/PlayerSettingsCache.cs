using Lumaquill.Engine.Core;

namespace Lumaquill.Shell;

/// <summary>The persisted user settings; each key is the member's name.</summary>
public enum PlayerSetting
{
    CompletedTutorial = 0,
    UnitOfMeasure = 1,
    DepthOffset = 2,
    Handedness = 3,
    PTCOffsetX = 4,
    PTCOffsetY = 5,
    ShouldShowPlacementWarning = 6,
    HasSeenAdjustScreen = 7,
    CrashDiagnosticsEnabled = 8,
}

/// <summary>Facade over the player-preferences store: settings are text, and every save is flushed at once.</summary>
public sealed class PlayerSettingsCache : Behaviour
{
    private static readonly RuntimeLocal<PlayerSettingsCache> s_instance = new();

    private static readonly string[] s_keys =
    {
        nameof(PlayerSetting.CompletedTutorial),
        nameof(PlayerSetting.UnitOfMeasure),
        nameof(PlayerSetting.DepthOffset),
        nameof(PlayerSetting.Handedness),
        nameof(PlayerSetting.PTCOffsetX),
        nameof(PlayerSetting.PTCOffsetY),
        nameof(PlayerSetting.ShouldShowPlacementWarning),
        nameof(PlayerSetting.HasSeenAdjustScreen),
        nameof(PlayerSetting.CrashDiagnosticsEnabled),
    };

    /// <summary>The cache, created on a persistent object on first use.</summary>
    public static PlayerSettingsCache Instance => s_instance.GetOrCreate(static () =>
    {
        var go = new GameObject("PlayerSettingsCache");
        go.DontDestroyOnLoad();
        return go.AddComponent<PlayerSettingsCache>();
    });

    public string GetSettingKey(PlayerSetting setting)
    {
        int i = (int)setting;
        if (i < 0 || i >= s_keys.Length) throw new ArgumentOutOfRangeException(nameof(setting), setting, "Unknown player setting.");
        return s_keys[i];
    }

    public void SaveSetting(PlayerSetting setting, string value)
    {
        Preferences.SetString(GetSettingKey(setting), value ?? string.Empty);
        Preferences.Save();
    }

    /// <summary>The stored text, empty when absent.</summary>
    public string GetPlayerSetting(PlayerSetting setting) => Preferences.GetString(GetSettingKey(setting), string.Empty);
}
