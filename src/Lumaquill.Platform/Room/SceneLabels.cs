/*
 * Fixes the label strings by which MRUKRoom chooses an anchor's plane; one array backs both
 * validation and listing.
 */
namespace Lumaquill.Platform.Room;

/// <summary>The semantic labels of the headset's scene model.</summary>
public static class SceneLabels
{
    public const string Floor = "FLOOR";
    public const string Ceiling = "CEILING";
    public const string WallFace = "WALL_FACE";
    public const string Table = "TABLE";
    public const string Storage = "STORAGE";
    public const string DoorFrame = "DOOR_FRAME";
    public const string Other = "OTHER";

    /// <summary>
    /// A label constant left out here is rejected by IsKnown and missing from Names.
    /// </summary>
    private static readonly string[] s_all = [Floor, Ceiling, WallFace, Table, Storage, DoorFrame, Other];

    public static string Names => string.Join(", ", s_all);

    /// <summary>
    /// Matches exact case, so "floor" is unknown.
    /// </summary>
    public static bool IsKnown(string label) => Array.IndexOf(s_all, label) >= 0;
}
