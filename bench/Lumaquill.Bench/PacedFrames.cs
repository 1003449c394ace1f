using System.Diagnostics;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>How a benchmark turns the engine's frames while it waits for work on other threads.</summary>
public enum FramePacing
{
    /// <summary>72 frames a second, as on the headset; between frames the main thread waits for posted work and runs it, as the window does.</summary>
    Paced72Hz,

    /// <summary>Frames back to back, as fast as the loop turns (hides anything that waits for the next frame).</summary>
    BackToBack,
}

public static class PacedFrames
{
    public const double HeadsetHz = 72;

    /// <summary>Steps <paramref name="host"/> until <paramref name="done"/> holds.</summary>
    public static void Run(TestHost host, FramePacing pacing, Func<bool> done)
    {
        if (pacing == FramePacing.BackToBack)
        {
            while (!done()) host.Step(0.001f);
            return;
        }

        double period = 1.0 / HeadsetHz;
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!done())
        {
            host.Step((float)period);
            next = Math.Max(next + period, clock.Elapsed.TotalSeconds);
            while (!done())
            {
                double remaining = next - clock.Elapsed.TotalSeconds;
                if (remaining <= 0) break;
                host.Runtime.MainThread.WaitForWork(TimeSpan.FromSeconds(Math.Min(remaining, 0.001)));
                host.Runtime.RunPendingWork();
            }
        }
    }

    /// <summary>Frame times (ms) of <paramref name="frames"/> paced frames, each timed from its start to its end.</summary>
    public static double[] TimeFrames(TestHost host, int frames, Action? beforeEach = null)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            beforeEach?.Invoke();
            long start = Stopwatch.GetTimestamp();
            host.Step((float)(1.0 / HeadsetHz));
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }
}
