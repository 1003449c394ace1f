/*
 * Drives the desktop program in a real window and checks what F8 does to the trace camera's
 * window, using screenshots together with a breadcrumb log the program writes in its data folder.
 * Each test starts a WindowSession, waits for a breadcrumb to reach an expected count, then
 * compares a new shot with an earlier one. Two tests place a magenta stencil and find it again by
 * colour; one of these first lays the scene out headless in a TestHost to learn where to click.
 * The nested X11 class imitates a minimise through libX11. Steps depend on their order, because
 * breadcrumb counts add up over the whole session.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// xUnit makes a new instance for each test method, so every test has its own temporary directory
/// and its breadcrumb counts start from zero.
/// </summary>
public sealed class TraceCameraWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-trace-camera-").FullName;

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Takes the third field of each line split at " | ", so "a | b | c" gives "c". A shorter line
    /// gives an empty string rather than an error, and a log that does not exist yet gives no
    /// entries.
    /// </summary>
    private string[] Breadcrumbs()
    {
        var path = Path.Combine(Data, "crash_breadcrumbs.log");
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path).Select(l => l.Split(" | ") is { Length: > 2 } p ? p[2] : "").ToArray() : [];
        }
        catch (IOException)
        {
            // A read can collide with the program writing the log; an empty result makes this poll
            // count zero, and the next poll reads again.
            return [];
        }
    }

    /// <summary>
    /// Compares the whole field and counts from the start of the session, so an event that happens
    /// again raises the number and a wait for "== 1" no longer holds.
    /// </summary>
    private int Count(string breadcrumb) => Breadcrumbs().Count(b => b == breadcrumb);

    [InteractiveFact]
    public void F8_shows_the_right_cameras_image_in_front_and_a_minimised_window_resumes_it_a_second_after_restore()
    {
        Directory.CreateDirectory(Data);
        using var window = WindowSession.Start("--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0");
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        var before = window.Settled(Shot("before"));

        window.KeyTap("F8");
        window.WaitFor(() => Count("ptc_start_completed") == 1, TimeSpan.FromSeconds(60), "the trace camera to start");
        // The window shows the camera's render of the room behind the panels, so the middle of the screen looks much
        // as before; its own Close control at its top right is what appears.
        var centre = new SKRectI(WindowSession.Width * 3 / 4, 0, WindowSession.Width * 7 / 8, WindowSession.Height / 10);
        // The compared area, though named centre, is the strip from three quarters to seven
        // eighths across in the top tenth of the screen. The start breadcrumb alone does not prove
        // a picture, so shots are polled until this strip differs from the one taken before F8.
        bool shown = window.WaitUntil(() => Frames.Difference(before, window.Shot(Shot("on")), centre) > 0.3, TimeSpan.FromSeconds(60));
        // Printed before the assertion, so that the path of the shot is in the output of a failing
        // run too.
        output.WriteLine(Shot("on"));
        Assert.True(shown, "the camera window did not appear\n" + window.Log);

        // Minimised as a window manager does it (the window iconic, the focus elsewhere), then restored: the camera
        // stops, then starts again a second after the return.
        var id = window.Tool("search", "--name", "Lumaquill").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // The search tool prints one id per line and the first is used; it must be plain decimal
        // digits for ulong.Parse.
        X11.SetWmState(window.Display, ulong.Parse(id), X11.IconicState);
        X11.FocusNowhere(window.Display);
        window.WaitFor(() => Count("ptc_pause_stop") == 1, TimeSpan.FromSeconds(30), "the minimised window to stop the camera");
        // Waiting for the release before restoring the window makes the second start begin from a
        // stopped camera instead of racing the stop.
        window.WaitFor(() => Count("ptc_stop_completed") >= 1, TimeSpan.FromSeconds(30), "the camera's release");
        X11.SetWmState(window.Display, ulong.Parse(id), X11.NormalState);
        window.Tool("windowfocus", id);
        window.WaitFor(() => Count("ptc_resume_restart_scheduled") == 1, TimeSpan.FromSeconds(30), "the resume to be scheduled");
        // The first start's breadcrumb is still in the log, so the restart is the second one.
        window.WaitFor(() => Count("ptc_start_completed") == 2, TimeSpan.FromSeconds(60), "the camera to start again");
        Assert.Equal(0, Count("ptc_start_skipped"));
        Assert.True(window.WaitUntil(() => Frames.Difference(before, window.Shot(Shot("resumed")), centre) > 0.3, TimeSpan.FromSeconds(60)),
            "the camera window did not come back");

        window.KeyTap("F8");
        window.WaitFor(() => Count("ptc_warm_stop_requested") == 1, TimeSpan.FromSeconds(30), "the stop");
        // The same strip must come back to within 0.1 of the shot taken before the first F8. The
        // gap between this limit and the 0.3 used for "shown" keeps small frame differences from
        // counting as either state.
        Assert.True(window.WaitUntil(() => Frames.Difference(before, window.Shot(Shot("off")), centre) < 0.1, TimeSpan.FromSeconds(30)),
            "F8 did not hide the camera window");
        window.WaitFor(() => Count("ptc_warm_stop_dispose") == 1, TimeSpan.FromSeconds(30), "the warm stop's release after 3 s");
    }

    [InteractiveFact]
    public void The_trace_camera_window_shows_the_placed_stencil_where_the_camera_sees_it()
    {
        Directory.CreateDirectory(Data);
        string image = Path.Combine(_dir, "magenta.png");
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255));
        using var window = WindowSession.Start("--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-image", image);
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        // Magenta samples one pixel in four, so 5,000 points stand for about 20,000 pixels of the
        // stencil.
        window.WaitFor(() => Magenta(window.Shot(Shot("placed"))).Count > 5_000, TimeSpan.FromSeconds(90), "the stencil to be placed");
        var before = window.Settled(Shot("before"));
        // Where the stencil stands when seen directly, without the camera window; the composited
        // one is compared with this position.
        var direct = Magenta(before);

        window.KeyTap("F8");
        window.WaitFor(() => Count("ptc_start_completed") == 1, TimeSpan.FromSeconds(60), "the trace camera to start");
        // The window covers the middle of the view with the camera's image; the stencil can only show through the
        // compositing, drawn where the camera, a few centimetres from the eye, sees it.
        var centre = new SKRectI(WindowSession.Width / 4, WindowSession.Height / 4, WindowSession.Width * 3 / 4, WindowSession.Height * 3 / 4);
        SKBitmap? on = null;
        bool shown = window.WaitUntil(() =>
        {
            on = window.Shot(Shot("composited"));
            // Both conditions are needed: the stencil is already magenta on screen before the
            // camera window opens, and the camera window could change the picture without showing
            // any stencil. The shot that passes stays in the outer variable, so the checks below
            // measure that same frame.
            return Frames.Difference(before, on, centre) > 0.1 && Magenta(on).Count > 2_000;
        }, TimeSpan.FromSeconds(90));
        output.WriteLine(Shot("composited"));
        Assert.True(shown, "the composited stencil did not appear\n" + window.Log);
        var composited = Magenta(on!);
        // The middle of the bounding box along one axis, not the mean of the points: magenta from
        // 400 to 800 gives 600 however it is spread. Min and Max throw on an empty list, which the
        // counts waited for above rule out.
        int Mid(List<(int X, int Y)> p, bool x) => x ? (p.Min(q => q.X) + p.Max(q => q.X)) / 2 : (p.Min(q => q.Y) + p.Max(q => q.Y)) / 2;
        Assert.InRange(Mid(composited, true), Mid(direct, true) - 80, Mid(direct, true) + 80);
        Assert.InRange(Mid(composited, false), Mid(direct, false) - 80, Mid(direct, false) + 80);
        // Wider than tall, as the image: the composite is not stretched.
        int width = composited.Max(p => p.X) - composited.Min(p => p.X), height = composited.Max(p => p.Y) - composited.Min(p => p.Y);
        // A stencil 600 wide and 300 tall gives 2.0 and passes; one squeezed to a square gives 1.0
        // and fails.
        Assert.InRange((double)width / height, 1.5, 2.5);
    }

    [InteractiveFact]
    public void With_the_shading_lowered_the_trace_camera_window_shows_the_stencils_line_art_and_not_its_image()
    {
        Directory.CreateDirectory(Data);
        // Magenta over green: the line art is one black line between them, and neither colour.
        string image = Path.Combine(_dir, "halves.png");
        using (var bitmap = new SKBitmap(400, 200))
        {
            bitmap.Erase(new SKColor(255, 0, 255));
            using (var canvas = new SKCanvas(bitmap))
            using (var green = new SKPaint { Color = new SKColor(0, 255, 0) })
                canvas.DrawRect(0, 100, 400, 100, green);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(image, data.ToArray());
        }
        // Declared outside the block because only these screen points outlive the headless host,
        // which is disposed before the real window starts.
        Vector2 ok, drawTab, shadingZero;
        // The headless host gets its own data folder, so it shares neither log nor settings with
        // the window session that follows.
        using (var host = new TestHost(Path.Combine(_dir, "layout-data")))
        {
            AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
            host.Runtime.Preferences.SetString("CompletedTutorial", "true");
            var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
            host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
            host.StepFrames(120);
            var stencil = host.Await(DeveloperImageOpener.OpenAsync(image))!;
            // Inactive objects are included so that the slider can be measured although the draw
            // page has not been opened here.
            var rects = stencil._detailedControlsMenuController!.GetComponentsInChildren<RectTransform>(includeInactive: true);
            var size = new Vector2(WindowSession.Width, WindowSession.Height);
            Vector2 Screen(Vector3 world) => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, world, size, 60f)!.Value;
            Vector3[] Corners(string tail) => rects.First(rt => rt.Path.EndsWith(tail, StringComparison.Ordinal)).GetWorldCorners();
            Vector2 Centre(string tail)
            {
                var c = Corners(tail);
                // Corners 0 and 2 are opposite each other, so half their sum is the centre of the
                // rectangle.
                return Screen((c[0] + c[2]) * 0.5f);
            }
            ok = Centre(StencilTemplates.MarkingsPanelName + "/OK");
            drawTab = Centre(StencilTemplates.TabBarName + "/" + StencilTemplates.DrawTabName);
            var slider = Corners("Draw Page/Line Art Row/Shading Slider");
            // The middle of the edge between corners 0 and 1, the slider's zero end, moved two
            // pixels right so the click lands inside the slider rather than on its border.
            shadingZero = Screen(Vector3.Lerp(slider[0], slider[1], 0.5f)) + new Vector2(2f, 0f);
        }

        using var window = WindowSession.Start("--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-image", image);
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        // The limit is lower than for a wholly magenta image, since only the upper half of this
        // one is magenta.
        window.WaitFor(() => Magenta(window.Shot(Shot("placed"))).Count > 2_000, TimeSpan.FromSeconds(90), "the stencil to be placed");
        var shown = Magenta(window.Shot(Shot("image")));
        // Along the line where the magenta half meets the green, right of the middle (the room's sign post stands there).
        int middle = (shown.Min(p => p.X) + shown.Max(p => p.X)) / 2, meet = shown.Max(p => p.Y);
        // Screen rows grow downwards, so the lowest magenta row is where the halves meet. With
        // magenta from x 400 to 880 and its last row at 360, the band runs from 680 to 870 across
        // and from 335 to 385 down.
        var band = new SKRectI(middle + 40, meet - 25, shown.Max(p => p.X) - 10, meet + 25);
        // The three clicks build on each other: the warning is closed, then the draw page opened,
        // then its slider used. The type name is written in full because this class has a method
        // called Breadcrumbs, which would hide it.
        ClickUntil(window, ok, () => Lumaquill.Desktop.Tests.Breadcrumbs.LastControlsPage(Data) == "FREE_PLACE", "closing the markings warning");
        ClickUntil(window, drawTab, () => Lumaquill.Desktop.Tests.Breadcrumbs.LastControlsPage(Data) == "DRAW", "opening the draw page");
        ClickUntil(window, shadingZero, () => Magenta(window.Shot(Shot("line-art"))).Count < 100, "lowering the shading");
        // Taken after the shading is down, so a later difference from it comes from the camera
        // window and not from the slider.
        var lineArt = window.Shot(Shot("line-art"));

        window.KeyTap("F8");
        window.WaitFor(() => Count("ptc_start_completed") == 1, TimeSpan.FromSeconds(60), "the trace camera to start");
        // The camera window hides the stencil itself: the line can only come from the compositing.
        SKBitmap? on = null;
        bool line = window.WaitUntil(() =>
        {
            on = window.Shot(Shot("composited"));
            // The line art drawn directly is dark in the band as well, so the strip at the top
            // must first show that the camera window is up.
            return Frames.Difference(lineArt, on, new SKRectI(WindowSession.Width * 3 / 4, 0, WindowSession.Width * 7 / 8, WindowSession.Height / 10)) > 0.3
                && Dark(on, band) > 50;
        }, TimeSpan.FromSeconds(90));
        output.WriteLine(Shot("composited"));
        Assert.True(line, "the composited line art did not appear\n" + window.Log);
        Assert.True(Magenta(on!).Count < 100, "the composite shows the stencil's image, not its line art");
    }

    /// <summary>
    /// Clicks up to three times and gives each click 30 seconds to take effect, so a lost click
    /// costs time but not the test. It returns at the first success, since a further click could
    /// hit whatever has appeared there by then.
    /// </summary>
    private void ClickUntil(WindowSession window, Vector2 at, Func<bool> done, string what)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            window.Click(at.X, at.Y);
            if (window.WaitUntil(done, TimeSpan.FromSeconds(30))) return;
            output.WriteLine($"retrying {what}");
        }
        Assert.Fail($"{what} did not happen\n{window.Log}");
    }

    /// <summary>
    /// Counts every second pixel in both directions, so a result of 50 stands for about 200 dark
    /// pixels. The area is clipped to the frame, and one wholly outside it gives 0.
    /// </summary>
    private static int Dark(SKBitmap frame, SKRectI area)
    {
        int n = 0;
        for (int y = Math.Max(0, area.Top); y < Math.Min(frame.Height, area.Bottom); y += 2)
            for (int x = Math.Max(0, area.Left); x < Math.Min(frame.Width, area.Right); x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red < 50 && c.Green < 50 && c.Blue < 50) n++;
            }
        return n;
    }

    private static List<(int X, int Y)> Magenta(SKBitmap frame)
    {
        var found = new List<(int X, int Y)>();
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                // The margins let shaded or blended magenta through: (200, 60, 190) counts, while
                // pure green and black do not.
                if (c.Red > 180 && c.Blue > 180 && c.Green < 90) found.Add((x, y));
            }
        return found;
    }

    /// <summary>Sets WM_STATE on a window as a window manager does when it iconifies or restores it.</summary>
    private static class X11
    {
        public const long NormalState = 1, IconicState = 3;

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

        /// <summary>
        /// An Xlib client passes format 32 items as C longs, which are 64 bits wide on 64-bit Linux
        /// and so match the C# long array.
        /// </summary>
        [DllImport("libX11.so.6")]
        private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);

        /// <summary>
        /// Takes the input focus from every window (None), as a window manager's iconify does; focus on the root
        /// window would hand it straight back to the window under the pointer.
        /// </summary>
        public static void FocusNowhere(string display)
        {
            var d = XOpenDisplay(display);
            Assert.NotEqual(IntPtr.Zero, d);
            try
            {
                // The zeros stand for no focus window, no window to revert to, and the current
                // time.
                XSetInputFocus(d, 0, 0, 0);
                // Xlib buffers requests, so they are pushed out before the connection is closed.
                XFlush(d);
            }
            finally
            {
                XCloseDisplay(d);
            }
        }

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        public static void SetWmState(string display, ulong window, long state)
        {
            var d = XOpenDisplay(display);
            Assert.NotEqual(IntPtr.Zero, d);
            try
            {
                // Passing false creates the atom if no client has named it yet, so a usable id
                // comes back even without a window manager.
                ulong atom = XInternAtom(d, "WM_STATE", false);
                // Format 32 data is passed as longs; the second item is the icon window (none).
                XChangeProperty(d, window, atom, atom, 32, 0, [state, 0], 2);
                XFlush(d);
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            // Setting the variable to any non-empty text keeps the folder with its shots for
            // inspection. A failed delete is ignored so that cleaning up cannot fail a test.
            if (Environment.GetEnvironmentVariable("LUMAQUILL_KEEP_SHOTS") is not { Length: > 0 }) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
