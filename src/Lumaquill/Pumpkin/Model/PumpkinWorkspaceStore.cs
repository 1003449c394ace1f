using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Where the poses of pumpkin workspace stencils (a model opened from the models library) are saved instead of the
/// stencil cache's records. The files are written, never read back.
/// </summary>
public static class PumpkinWorkspaceStore
{
    public const string Prefix = "pumpkin-preview-";

    public const string DefaultFolderName = "PumpkinWorkspaces";

    // Saves run on worker tasks and may overlap; the crash-safe writer needs one writer per path at a time.
    private static readonly object s_writeGate = new();

    /// <summary>The prefix (ordinal) followed by exactly 32 hexadecimal digits.</summary>
    public static bool IsWorkspace(string? id)
    {
        if (id is null || !id.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = id.AsSpan(Prefix.Length);
        if (rest.Length != 32) return false;
        foreach (char c in rest)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Writes the whole pose as "&lt;StencilId&gt;.json" in <paramref name="root"/> (default: "PumpkinWorkspaces" in the
    /// data folder) on a worker task. False when the id is not a workspace, the surface is missing or invalid, or an
    /// input/output or access error stops the write; other failures fault the task.
    /// </summary>
    public static async Task<bool> SaveAsync(StencilPoseUpdateParams? pose, string? root)
    {
        if (pose is null || !IsWorkspace(pose.StencilId)) return false;
        if (pose.PumpkinSurface is null || !pose.PumpkinSurface.IsValid()) return false;

        string json = pose.ToJson();
        string folder = root ?? Path.Combine(Application.PersistentDataPath, DefaultFolderName);
        string path = Path.Combine(folder, pose.StencilId + ".json");
        try
        {
            await Task.Run(() =>
            {
                lock (s_writeGate)
                {
                    Directory.CreateDirectory(folder);
                    MarkerAtomicMetadata.Write(path, json);
                }
            });
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
