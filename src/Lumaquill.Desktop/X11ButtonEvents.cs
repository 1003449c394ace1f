using System.Runtime.InteropServices;

namespace Lumaquill.Desktop;

/// <summary>
/// Counts mouse button presses as the X server sends them, on a connection and thread of its own, so a press and
/// release that both fall inside one long frame are still seen (the window library keeps only the button's state,
/// read once per poll). It listens to the pointer's raw button events, which every client may take; the window
/// decides whether a press was its own (it had the focus). Absent when the display has no input extension.
/// </summary>
internal sealed class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly int _fd;
    private readonly Thread _thread;
    private readonly int[] _presses = new int[4];
    private volatile bool _stop;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _fd = XConnectionNumber(display);
        _thread = new Thread(Listen) { IsBackground = true, Name = "X button events" };
        _thread.Start();
    }

    /// <summary>A listener on the display the window uses, or none where it cannot listen.</summary>
    public static X11ButtonEvents? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // Raw press and release (15 and 16) of every master pointer, at the root: no other client's selection is taken.
            byte[] bits = [0, 1 << (RawButtonPress & 7), 1];
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            finally
            {
                handle.Free();
            }
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses of a button (1 left, 2 middle, 3 right) since the last call.</summary>
    public int TakePresses(int button) => button is >= 1 and <= 3 ? Interlocked.Exchange(ref _presses[button], 0) : 0;

    /// <summary>Forgets presses not taken (they were not the window's).</summary>
    public void Discard()
    {
        for (int b = 1; b <= 3; b++) Interlocked.Exchange(ref _presses[b], 0);
    }

    private void Listen()
    {
        var ev = Marshal.AllocHGlobal(192);
        try
        {
            while (!_stop)
            {
                // Events wait in the connection in order: a pause here loses none.
                while (!_stop && XPending(_display) > 0)
                {
                    XNextEvent(_display, ev);
                    if (Marshal.ReadInt32(ev) != GenericEvent || Marshal.ReadInt32(ev, 32) != _opcode) continue;
                    if (!XGetEventData(_display, ev)) continue;
                    try
                    {
                        var data = Marshal.ReadIntPtr(ev, 48);
                        if (Marshal.ReadInt32(ev, 36) == RawButtonPress && data != IntPtr.Zero)
                        {
                            int button = Marshal.ReadInt32(data, 56);
                            if (button is >= 1 and <= 3) Interlocked.Increment(ref _presses[button]);
                        }
                    }
                    finally
                    {
                        XFreeEventData(_display, ev);
                    }
                }
                // Asleep until the server sends something; woken now and then to see whether to stop.
                var wait = new PollFd { Fd = _fd, Events = PollIn };
                Poll(ref wait, 1, 100);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(1));
        if (!_thread.IsAlive) XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const short PollIn = 1;

    [DllImport("libc", EntryPoint = "poll")] private static extern int Poll(ref PollFd fds, nuint count, int timeoutMilliseconds);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
