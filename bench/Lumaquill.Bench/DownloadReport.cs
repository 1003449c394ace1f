/*
 * Drives DownloadBenchmarks by hand rather than through the benchmark runner. For each pacing, Run
 * sets up a fresh instance, picks a bare and a coordinator delegate by case name, warms both up,
 * times them through Time, and prints figures that Quantile takes from the samples. The delegates
 * use the backend, host and clients that Setup creates, so they run only between Setup and
 * Cleanup. The machine's load is printed before and after, to show what the figures were taken
 * under.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lumaquill.Bench;

/// <summary>
/// The download benchmarks' pairs run in one process, bare and coordinator alternating round by round, with medians:
/// a loaded machine swings a three-iteration job by 2–5× within minutes, and only rounds taken side by side show a
/// change of a few per cent. Cases: "100callers" (default), "200x1MB", "one".
/// </summary>
public static class DownloadReport
{
    public static void Run(string[] args)
    {
        // The count is the second argument. Missing or unparsable text gives 40, while "0" or "-5"
        // is raised to 1, so Quantile is never handed an empty array.
        int rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? Math.Max(1, r) : 40;
        string which = args.Length > 2 ? args[2] : "100callers";
        Console.WriteLine($"load {Load()}; {rounds} alternating rounds per pacing, case {which}");
        foreach (var pacing in new[] { FramePacing.Paced72Hz, FramePacing.BackToBack })
        {
            var bench = new DownloadBenchmarks { Pacing = pacing };
            bench.Setup();
            try
            {
                (Func<long> bare, Func<long> coordinator) = which switch
                {
                    "200x1MB" => ((Func<long>)bench.Bare_200_3_at_a_time, (Func<long>)bench.Coordinator_200_addresses),
                    "one" => (bench.Bare_one, bench.Coordinator_one),
                    _ => (bench.Bare_100_callers, bench.Coordinator_100_callers),
                };
                // Untimed rounds, so that JIT compilation and first connections stay out of the
                // samples.
                for (int i = 0; i < 5; i++)
                {
                    bare();
                    coordinator();
                }
                var bareTimes = new double[rounds];
                var coordinatorTimes = new double[rounds];
                for (int i = 0; i < rounds; i++)
                {
                    // Each goes first in every other round, so neither always meets the other's leftovers.
                    if (i % 2 == 0)
                    {
                        bareTimes[i] = Time(bare);
                        coordinatorTimes[i] = Time(coordinator);
                    }
                    else
                    {
                        coordinatorTimes[i] = Time(coordinator);
                        bareTimes[i] = Time(bare);
                    }
                }
                double bareMedian = Median(bareTimes), coordinatorMedian = Median(coordinatorTimes);
                // Divides the two times of the same round: 12 ms against 10 ms gives 1.2, so above
                // 1 the coordinator was slower.
                var ratios = coordinatorTimes.Zip(bareTimes, (c, b) => c / b).ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{pacing,-10} bare {bareMedian,7:F2} ms  coordinator {coordinatorMedian,7:F2} ms  ratio of medians {coordinatorMedian / bareMedian:F2}  per-round ratio median {Median(ratios):F2} (quartiles {Quantile(ratios, 0.25):F2}–{Quantile(ratios, 0.75):F2})"));
            }
            finally
            {
                bench.Cleanup();
            }
        }
        Console.WriteLine($"load {Load()}");
    }

    private static double Time(Func<long> run)
    {
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(double[] values) => Quantile(values, 0.5);

    private static double Quantile(double[] values, double q)
    {
        // Sorts a copy: Run takes the medians before it pairs the arrays by index, and sorting in
        // place would break that pairing.
        var sorted = values.OrderBy(v => v).ToArray();
        // Picks a real sample without interpolating: of 40 values, q = 0.5 takes index 20, the
        // upper of the two middle ones. The Min keeps q = 1 inside the array.
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    private static string Load()
    {
        try
        {
            // The first field is the one-minute load average. Where the file does not exist, the
            // exception is an IOException and the answer is "unknown".
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
