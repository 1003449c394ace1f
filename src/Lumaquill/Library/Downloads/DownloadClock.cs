using Lumaquill.Engine.Core;

namespace Lumaquill.Library.Downloads;

/// <summary>The clock of download timing: the engine runtime's (the system clock on the device, a fake one in tests).</summary>
internal static class DownloadClock
{
    public static TimeProvider Current => EngineRuntime.CurrentOrNull?.Options.TimeProvider ?? TimeProvider.System;

    public static long ElapsedMilliseconds(TimeProvider clock, long startTimestamp) =>
        (long)clock.GetElapsedTime(startTimestamp).TotalMilliseconds;
}
