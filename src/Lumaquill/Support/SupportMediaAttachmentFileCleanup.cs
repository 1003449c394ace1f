using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

/// <summary>Deletes picker copies the application owns: files inside its temporary cache folder, never others.</summary>
public static class SupportMediaAttachmentFileCleanup
{
    public static void DeleteIfOwned(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        try
        {
            string full = Path.GetFullPath(path);
            string root = Path.GetFullPath(Application.TemporaryCachePath).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.OrdinalIgnoreCase)) return;
            if (File.Exists(full)) File.Delete(full);
            string? folder = Path.GetDirectoryName(full);
            if (folder is not null && folder.Length + 1 > root.Length && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                Directory.Delete(folder);
        }
        catch (Exception)
        {
        }
    }
}
