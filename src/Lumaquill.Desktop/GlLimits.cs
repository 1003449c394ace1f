using System.Runtime.InteropServices;

namespace Lumaquill.Desktop;

/// <summary>Limits Raylib does not report, asked of the current OpenGL context directly.</summary>
internal static unsafe partial class GlLimits
{
    private const uint GlMaxTextureSize = 0x0D33;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, int* value);

    public static int? MaxTextureSize()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int value = 0;
            GetIntegerv(GlMaxTextureSize, &value);
            // Anything outside what real GPUs report means the query did not reach the context.
            return value is >= 1024 and <= 65536 ? value : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
