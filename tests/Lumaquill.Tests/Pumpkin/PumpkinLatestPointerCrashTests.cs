using System.Diagnostics;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>Kills a process that keeps pointing "latest.json" from one installed model to another, and opens the latest.</summary>
public class PumpkinLatestPointerCrashTests
{
    internal const string RootVariable = "LUMAQUILL_PUMPKIN_LATEST_WRITER";

    internal static string Name(long sequence) => sequence % 2 == 0 ? "front-a" : "front-b";

    internal static void Run(string root, long sequence)
    {
        for (bool first = true; ; first = false, sequence++)
        {
            PumpkinModelData.WriteLatest(root, Name(sequence));
            if (!first) continue;
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }

    [Fact]
    public void A_kill_between_the_pointer_renames_never_hides_the_installed_models()
    {
        const int lanes = 4;
        const int killsPerLane = 50;
        using var folder = new TempFolder();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(8765 + lane);
            string root = folder[$"lane{lane}"];
            foreach (string name in new[] { "front-a", "front-b" }) PumpkinModelFixture.Write(root, PumpkinModelFixture.Triangle(), name: name);
            PumpkinModelData.WriteLatest(root, "front-a");
            for (int kill = 0; kill < killsPerLane && failures.IsEmpty; kill++)
            {
                var info = ChildProcess.StartupHook(typeof(PumpkinLatestPointerCrashTests).Assembly, RootVariable, root + "|" + kill);
                using (var child = Process.Start(info)!)
                {
                    if (child.StandardOutput.ReadLine() != "ready") { failures.Add($"lane {lane}: writer did not start"); return; }
                    var cut = TimeSpan.FromMicroseconds(random.Next(0, 8_000));
                    var clock = Stopwatch.StartNew();
                    while (clock.Elapsed < cut) Thread.SpinWait(50);
                    child.Kill();
                    child.WaitForExit();
                }
                try
                {
                    string opened = PumpkinModelData.LoadLatest(root).DirectoryName;
                    if (opened is not ("front-a" or "front-b")) failures.Add($"lane {lane}, kill {kill}: opened {opened}");
                    if (PumpkinModelData.ReadLatest(root) is not (true, "front-a" or "front-b")) failures.Add($"lane {lane}, kill {kill}: the pointer was not left whole");
                }
                catch (Exception ex)
                {
                    failures.Add($"lane {lane}, kill {kill}: {ex.GetType().Name}: {ex.Message}");
                }
            }
        });
        Assert.Empty(failures);
    }
}
