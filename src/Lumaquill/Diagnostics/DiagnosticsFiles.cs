using System.Text;
using Lumaquill.Engine.Core;

namespace Lumaquill.Diagnostics;

internal static class DiagnosticsFiles
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> by writing beside it, flushing (to the device unless
    /// <paramref name="toDevice"/> is false) and renaming, so a crash mid-write leaves either the old file or the new
    /// one, never a torn one.
    /// </summary>
    public static void ReplaceAtomically(string path, string text, bool toDevice = true)
    {
        var bytes = Utf8NoBom.GetBytes(text);
        StoredFiles.ReplaceAtomically(path, s => s.Write(bytes, 0, bytes.Length), toDevice: toDevice);
    }

    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
