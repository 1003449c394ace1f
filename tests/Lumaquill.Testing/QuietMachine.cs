using System.Diagnostics;
using System.Globalization;

namespace Lumaquill.Testing;

/// <summary>
/// A turn for a test that needs the simulated cameras in real time (frames older than the product allows are
/// dropped, as on the headset): one such test at a time on this machine, across test runs, started once the load
/// has fallen. The other tests of the run load the machine for minutes; waiting for them is cheaper than a red run.
/// </summary>
public static class QuietMachine
{
    private static readonly string LockPath = Path.Combine(Path.GetTempPath(), "lumaquill-camera-timed.lock");

    /// <summary>The one-minute load average below which the camera keeps up (measured: it does at 20 on 15 CPUs, not at 300).</summary>
    public static double Threshold { get; } = Math.Max(4.0, Environment.ProcessorCount * 1.5);

    /// <summary>
    /// Waits for the machine-wide turn, then for the load to fall under <see cref="Threshold"/>, at most
    /// <paramref name="patience"/> in all (then the test runs anyway and says how loaded the machine was).
    /// Dispose the result when the test ends.
    /// </summary>
    public static IDisposable Enter(Action<string> log, TimeSpan? patience = null)
    {
        var limit = patience ?? TimeSpan.FromMinutes(45);
        var watch = Stopwatch.StartNew();
        FileStream? turn = null;
        while (turn is null)
        {
            try
            {
                // An exclusive open is a lock the system drops if the test process dies.
                turn = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                if (watch.Elapsed > limit) break;
                Thread.Sleep(1000);
            }
        }
        // The load average trails the machine by a minute, so the share of busy CPU time now must be low too.
        double load = Load(), busy = Busy();
        while ((load > Threshold || busy > BusyThreshold) && watch.Elapsed < limit)
        {
            load = Load();
            busy = Busy();
        }
        log(string.Create(CultureInfo.InvariantCulture,
            $"camera-timed turn after {watch.Elapsed.TotalSeconds:0} s: load {load:0.0} (threshold {Threshold:0.0}), CPU {busy:P0} busy{(turn is null ? ", without the lock" : "")}"));
        return turn ?? (IDisposable)new MemoryStream();
    }

    /// <summary>The share of CPU time above which the camera falls behind.</summary>
    public const double BusyThreshold = 0.75;

    /// <summary>The share of all CPUs' time spent busy over the next two seconds, or 0 where the system does not say.</summary>
    public static double Busy()
    {
        if (Ticks() is not { } a)
        {
            Thread.Sleep(2000);
            return 0;
        }
        Thread.Sleep(2000);
        if (Ticks() is not { } b || b.Total <= a.Total) return 0;
        return 1.0 - (double)(b.Idle - a.Idle) / (b.Total - a.Total);
    }

    // The first line of /proc/stat: "cpu user nice system idle iowait irq softirq steal ...".
    private static (long Idle, long Total)? Ticks()
    {
        try
        {
            using var reader = new StreamReader("/proc/stat");
            var fields = reader.ReadLine()?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields is not { Length: > 5 } || fields[0] != "cpu") return null;
            long total = 0;
            for (int i = 1; i < Math.Min(fields.Length, 9); i++) total += long.Parse(fields[i], CultureInfo.InvariantCulture);
            return (long.Parse(fields[4], CultureInfo.InvariantCulture) + long.Parse(fields[5], CultureInfo.InvariantCulture), total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The one-minute load average, or 0 where the system does not publish it.</summary>
    public static double Load()
    {
        try
        {
            string first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }
}
