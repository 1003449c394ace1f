using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>
/// Where the window's frames go, when the environment variable LUMAQUILL_FRAME_TIMES names a file: once a second
/// it gets a line of mean milliseconds per pass, and the longest frame and upload. Each pass waits for the GPU to finish what it queued, so drawing
/// counts in the pass that asked for it rather than at the swap (which makes the frames a little slower).
/// </summary>
internal static partial class FramePasses
{
    public enum Pass { Step, Room, Renderers, Canvases, Overlay, Present, Count }

    private static readonly string? s_path = Environment.GetEnvironmentVariable("LUMAQUILL_FRAME_TIMES") is { Length: > 0 } p ? p : null;
    private static readonly double[] s_sums = new double[(int)Pass.Count];
    private static double s_uploads, s_worstUpload, s_worstFrame;
    private static long s_mark, s_since, s_frameStart;
    private static int s_frames, s_uploadCount;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    public static bool On => s_path is not null;

    public static void Begin()
    {
        if (!On) return;
        s_mark = s_frameStart = Stopwatch.GetTimestamp();
        if (s_since == 0) s_since = s_mark;
    }

    public static void End(Pass pass)
    {
        if (!On) return;
        // The step queues GPU work too (the trace camera's composite): it counts there, not in the room after it.
        if (pass != Pass.Present)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish();
        }
        long now = Stopwatch.GetTimestamp();
        s_sums[(int)pass] += Stopwatch.GetElapsedTime(s_mark, now).TotalMilliseconds;
        s_mark = now;
    }

    /// <summary>Times one texture upload (its mip levels included); part of the pass it happens in.</summary>
    public static long UploadStart()
    {
        if (!On) return 0;
        GlFinish();
        return Stopwatch.GetTimestamp();
    }

    public static void UploadEnd(long start)
    {
        if (!On) return;
        GlFinish();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        s_uploads += ms;
        s_worstUpload = Math.Max(s_worstUpload, ms);
        s_uploadCount++;
    }

    /// <summary>Closes a frame; writes the line once a second has gone by.</summary>
    public static void Frame()
    {
        if (!On) return;
        s_frames++;
        long now = Stopwatch.GetTimestamp();
        s_worstFrame = Math.Max(s_worstFrame, Stopwatch.GetElapsedTime(s_frameStart, now).TotalMilliseconds);
        if (Stopwatch.GetElapsedTime(s_since, now).TotalSeconds < 1) return;
        double n = s_frames;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frames {s_frames} step {s_sums[0] / n:F2} room {s_sums[1] / n:F2} renderers {s_sums[2] / n:F2} canvases {s_sums[3] / n:F2} overlay {s_sums[4] / n:F2} present {s_sums[5] / n:F2} uploads {s_uploads / n:F2} ({s_uploadCount}, longest {s_worstUpload:F1}) longest frame {s_worstFrame:F1}\n");
        try
        {
            File.AppendAllText(s_path!, line);
        }
        catch (IOException)
        {
        }
        Array.Clear(s_sums);
        s_uploads = s_worstUpload = s_worstFrame = 0;
        s_frames = s_uploadCount = 0;
        s_since = now;
    }
}
