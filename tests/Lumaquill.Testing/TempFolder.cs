namespace Lumaquill.Testing;

/// <summary>
/// A fresh folder under the temp path, removed with everything in it, together with the key folder the program keeps
/// beside a data folder ("&lt;folder&gt;-keys").
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>Where every test folder lives, so a run's leftovers are easy to find.</summary>
    public static string Root { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumaquill-tests");

    public TempFolder(string prefix = "")
    {
        Path = NewPath(prefix);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>A path for a folder of its own under <see cref="Root"/>, not created.</summary>
    public static string NewPath(string prefix = "") => System.IO.Path.Combine(Root, prefix + Guid.NewGuid().ToString("N"));

    /// <summary>Removes <paramref name="path"/> and its key folder; what cannot be removed now (a file still open) is left.</summary>
    public static void Delete(string path)
    {
        foreach (var folder in new[] { path, path.TrimEnd('/') + "-keys" })
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    public void Dispose() => Delete(Path);
}
