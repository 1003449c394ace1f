namespace Lumaquill.Engine.Core;

/// <summary>
/// The one-program-per-data-folder rule: an exclusive advisory lock on "lumaquill.lock" in the data folder, held for
/// the life of the process. The operating system lets go of it when the process ends in any way, a crash or a kill
/// included, so a stale lock file never keeps the next start out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lumaquill.lock";

    private readonly FileStream _stream;

    private DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>, creating the folder when needed; none, with the reason in
    /// <paramref name="problem"/>, when another program holds it or the lock file cannot be opened.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataFolder, out string? problem)
    {
        string folder = System.IO.Path.GetFullPath(dataFolder);
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Without sharing the runtime takes an exclusive, non-blocking flock on the file (LockFileEx on Windows).
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            problem = null;
            return new DataFolderLock(path, stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"Another Lumaquill program is already using the data folder {folder} (it holds {path}). "
                + "Close it first, or start this one with its own folder (--data DIR).";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The data folder {folder} cannot be used: {ex.Message}";
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
