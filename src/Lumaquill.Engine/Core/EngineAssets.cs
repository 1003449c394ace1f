namespace Lumaquill.Engine.Core;

/// <summary>Locates the shipped assets folder (copied beside the program).</summary>
public static class EngineAssets
{
    private static string? s_root;

    /// <summary>The assets folder: beside the program, else found walking up from it (running from the source tree).</summary>
    public static string Root => s_root ??= Locate();

    public static string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    private static string Locate()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, "assets");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "fonts"))) return candidate;
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
