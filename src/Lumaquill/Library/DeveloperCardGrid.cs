using Lumaquill.Engine.Core;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>
/// The developer's load test of the card grid: every image file of a folder becomes a headset-image card in the
/// library tab's recently used grid (only while the program runs; nothing is recorded).
/// </summary>
public static class DeveloperCardGrid
{
    public const string LogPrefix = "[CardGrid] ";

    private static readonly HashSet<string> s_imageExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".webp" };

    /// <summary>Opens the library tab and shows the folder's images as cards; the number of cards shown.</summary>
    public static async Task<int> ShowAsync(string folder)
    {
        var recent = SceneController.Instance?.RecentlyUsed;
        if (recent is null || !Directory.Exists(folder) || !recent._galleryLoader.IsAlive())
        {
            EngineLog.Error(LogPrefix + "No recently used grid, or no folder at " + folder);
            return 0;
        }
        // After the menu's own first frame, which opens its default tab.
        await EngineTask.Frames(2);
        var menu = SceneController.Instance!._gameMenu;
        if (menu.IsAlive()) menu!.SetActive(true);
        // The menu's library tab, and in it the recently used section.
        foreach (var navigation in GameObject.FindObjectsOfType<Menu_Navigation>(includeInactive: true))
        {
            int view = Array.FindIndex(navigation.Views, v => v.IsAlive() && recent.Transform.IsChildOf(v.Transform));
            if (view >= 0) navigation.SwitchToTab(view);
        }
        // The section's own first refresh would otherwise replace the list.
        await EngineTask.WaitUntil(() => recent.Refresh is { IsCompleted: true });

        var records = Directory.EnumerateFiles(Path.GetFullPath(folder))
            .Where(f => s_imageExtensions.Contains(Path.GetExtension(f)))
            .Order(StringComparer.Ordinal)
            .Select(f => new LocalStencil { id = RandomUtils.GetIdFromPath(f), path = f, creationTimestamp = 0 })
            .ToList();
        var grid = recent._galleryLoader!;
        grid.ClearStencilCards();
        await grid.LoadItems(records);
        EngineLog.Log(LogPrefix + "showing " + records.Count + " cards");
        return records.Count;
    }
}
