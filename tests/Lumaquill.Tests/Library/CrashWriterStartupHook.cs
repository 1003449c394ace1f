using System.Text.Json.Nodes;
using Lumaquill.Library;
using Lumaquill.Pumpkin;
using Lumaquill.Tests.Library;
using Lumaquill.Tests.Pumpkin;

/// <summary>
/// Runs when the test assembly is started as a child process with DOTNET_STARTUP_HOOKS: rewrites one record (or the
/// support queue) forever until the test kills it. Does nothing in any other process.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(Lumaquill.Tests.Safety.SaveLoopSoakTests.DataVariable) is { Length: > 0 } soakData)
        {
            Lumaquill.Tests.Safety.SaveLoopSoakTests.RunSaveLoop(soakData);
        }
        else if (Environment.GetEnvironmentVariable(Lumaquill.Tests.Support.SupportDrainReliabilityTests.ChildVariable) is { Length: > 0 } drain)
        {
            string[] args = drain.Split('|');
            Lumaquill.Tests.Support.SupportDrainReliabilityTests.RunChild(args[0], args[1], args[2]);
        }
        else if (Target(Lumaquill.Tests.Support.SupportQueueCrashTests.WriterVariable) is { } queue)
        {
            Lumaquill.Tests.Support.SupportQueueCrashTests.RunWriter(queue.Path, queue.Sequence);
        }
        else if (Target(MarkerAtomicMetadataCrashTests.PathVariable) is { } atomic)
        {
            Loop(atomic.Path, atomic.Sequence, (path, sequence) =>
            {
                MarkerAtomicMetadata.Recover(path);
                MarkerAtomicMetadata.Write(path, MarkerAtomicMetadataCrashTests.RecordText(sequence));
            });
        }
        else if (Target(PumpkinCloudStoreCrashTests.PathVariable) is { } pumpkin)
        {
            Loop(pumpkin.Path, pumpkin.Sequence, (path, sequence) =>
            {
                PumpkinCloudStore.Read(path);
                PumpkinCloudStore.Save(path, (JsonObject)PumpkinCloudStoreCrashTests.Record(sequence));
            });
        }
        else if (Target(PumpkinStoreCrashTests.RootVariable) is { } store)
        {
            PumpkinStoreCrashTests.Run(store.Path, store.Sequence);
        }
        else if (Target(PumpkinPhotoStoreCrashTests.RootVariable) is { } photos)
        {
            PumpkinPhotoStoreCrashTests.Run(photos.Path, photos.Sequence);
        }
        else if (Target(PumpkinLatestPointerCrashTests.RootVariable) is { } latest)
        {
            PumpkinLatestPointerCrashTests.Run(latest.Path, latest.Sequence);
        }
        else if (Target(PumpkinRemovalCrashTests.RootVariable) is { } removal)
        {
            PumpkinRemovalCrashTests.RunChild(removal.Path);
        }
    }

    private static (string Path, long Sequence)? Target(string variable)
    {
        string? target = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(target)) return null;
        string[] parts = target.Split('|');
        return (parts[0], long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Loop(string path, long sequence, Action<string, long> write)
    {
        for (bool first = true; ; first = false)
        {
            write(path, sequence++);
            if (!first) continue;
            // Start-up and JIT are done: the kill now lands somewhere in the steady write loop.
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }
}
