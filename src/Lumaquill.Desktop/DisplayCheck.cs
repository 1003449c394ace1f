using System.Runtime.InteropServices;

namespace Lumaquill.Desktop;

/// <summary>
/// Asks the X server whether it answers before the graphics library is started: without one the library takes the
/// whole process down instead of failing.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Whether the display's OpenGL is drawn by the processor: Mesa is told so (LIBGL_ALWAYS_SOFTWARE), or the X server
    /// offers no direct rendering (no DRI2, DRI3 or NVIDIA GLX extension, as under Xvfb), which leaves Mesa's
    /// software rasteriser. False without a display to ask.
    /// </summary>
    public static bool RendersInSoftware(IDisposable? held, string? alwaysSoftware)
    {
        if (alwaysSoftware is { Length: > 0 } flag && flag is not ("0" or "false")) return true;
        if (held is not Connection { Handle: var handle } || handle == IntPtr.Zero) return false;
        try
        {
            foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
                if (XQueryExtension(handle, name, out _, out _, out _)) return false;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Why no window can be opened here, or null when a display answers; then <paramref name="held"/> keeps the
    /// connection until the window is open (an X server resets when its last client leaves, refusing whoever
    /// connects meanwhile).
    /// </summary>
    public static string? Problem(string? display, out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrWhiteSpace(display))
            return "Lumaquill needs a display, and DISPLAY is not set. Start it from a desktop session, or headless under xvfb-run -a.";
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
                return $"Lumaquill cannot open the display '{display}': no X server answers there (is it running, and may this user connect to it?).";
            held = new Connection(handle);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Lumaquill needs the X11 client library (libX11.so.6) to open its window; install libx11-6.";
        }
    }

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr _handle = handle;

        public IntPtr Handle => _handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }
}
