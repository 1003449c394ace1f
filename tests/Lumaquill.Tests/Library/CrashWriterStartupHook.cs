using Lumaquill.Library;
using Lumaquill.Tests.Library;

/// <summary>
/// Runs when the test assembly is started as a child process with DOTNET_STARTUP_HOOKS: rewrites one record (or the
/// support queue) forever until the test kills it. Does nothing in any other process.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        string? queue = Environment.GetEnvironmentVariable(Lumaquill.Tests.Support.SupportQueueCrashTests.WriterVariable);
        if (!string.IsNullOrEmpty(queue))
        {
            string[] lane = queue.Split('|');
            Lumaquill.Tests.Support.SupportQueueCrashTests.RunWriter(lane[0], long.Parse(lane[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        string? target = Environment.GetEnvironmentVariable(MarkerAtomicMetadataCrashTests.PathVariable);
        if (string.IsNullOrEmpty(target)) return;
        string[] parts = target.Split('|');
        string path = parts[0];
        long sequence = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        for (bool first = true; ; first = false)
        {
            MarkerAtomicMetadata.Recover(path);
            MarkerAtomicMetadata.Write(path, MarkerAtomicMetadataCrashTests.RecordText(sequence++));
            if (!first) continue;
            // Start-up and JIT are done: the kill now lands somewhere in the steady write loop.
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }
}
