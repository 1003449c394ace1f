namespace Lumaquill.Platform.Headset;

/// <summary>The headset models the runtime reports; the link variants are the same headset driven from a PC.</summary>
public enum HeadsetModel
{
    Unknown = 0,
    Quest = 1,
    Quest2 = 2,
    QuestPro = 3,
    Quest3 = 4,
    Quest3S = 5,
    Quest2Link = 6,
    QuestProLink = 7,
    Quest3Link = 8,
    Quest3SLink = 9,
}

/// <summary>The controller family a hand's current interaction profile names (none while hands are tracked).</summary>
public enum InteractionProfile
{
    None = 0,
    Touch = 1,
    TouchPro = 2,
    TouchPlus = 3,
}

public static class HeadsetModels
{
    /// <summary>Parses the command-line spelling of a model: its name in any case, with or without hyphens.</summary>
    public static bool TryParse(string? text, out HeadsetModel model) => TryParseEnum(text, out model);

    /// <summary>The headset runtime's system-headset code of a model (its link variant counts from 4096 up).</summary>
    public static int SystemHeadsetCode(HeadsetModel model) => model switch
    {
        HeadsetModel.Quest => 8,
        HeadsetModel.Quest2 => 9,
        HeadsetModel.QuestPro => 10,
        HeadsetModel.Quest3 => 11,
        HeadsetModel.Quest3S => 12,
        HeadsetModel.Quest2Link => 4102,
        HeadsetModel.QuestProLink => 4103,
        HeadsetModel.Quest3Link => 4104,
        HeadsetModel.Quest3SLink => 4105,
        _ => 0,
    };

    public static bool TryParseProfile(string? text, out InteractionProfile profile) => TryParseEnum(text, out profile);

    private static bool TryParseEnum<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string compact = text.Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal).Trim();
        // Numbers are not names: "3" would otherwise parse as a member value.
        if (compact.Length == 0 || char.IsDigit(compact[0])) return false;
        return Enum.TryParse(compact, ignoreCase: true, out value) && Enum.IsDefined(value);
    }
}
