using System.Diagnostics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Imaging;

/// <summary>
/// A test hold on the image decodes that run on a worker (full-resolution loads, previews from the cache): installed
/// as a runtime service, each waits on its worker until the release file exists, so a window test can watch the
/// loading state for as long as it needs, whatever the machine's speed. Bounded in real time, so a test that never
/// releases cannot hang the program.
/// </summary>
public sealed class ImageLoadHold(string releaseFile, TimeSpan bound)
{
    public const string LogPrefix = "[ImageLoadHold] ";

    public string ReleaseFile { get; } = releaseFile;

    public TimeSpan Bound { get; } = bound;

    /// <summary>Waits for the current runtime's hold, when it has one; call it on the decode's worker.</summary>
    public static void WaitIfHeld(CancellationToken cancellationToken) =>
        EngineRuntime.CurrentOrNull?.TryGetService<ImageLoadHold>()?.Wait(cancellationToken);

    public void Wait(CancellationToken cancellationToken)
    {
        if (File.Exists(ReleaseFile)) return;
        // Held on the main thread, the frames would stop and no test could see the loading state.
        if (EngineRuntime.CurrentOrNull?.MainThread.IsMainThread == true)
        {
            EngineLog.Error(LogPrefix + "a decode on the main thread is not held");
            return;
        }
        EngineLog.Log(LogPrefix + $"decode held until {ReleaseFile} exists");
        var held = Stopwatch.StartNew();
        while (!File.Exists(ReleaseFile))
        {
            if (held.Elapsed >= Bound)
            {
                EngineLog.Error(LogPrefix + $"{ReleaseFile} did not appear within {Bound.TotalSeconds:0} s; the decode goes on");
                return;
            }
            cancellationToken.WaitHandle.WaitOne(50);
            cancellationToken.ThrowIfCancellationRequested();
        }
        EngineLog.Log(LogPrefix + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"released after {held.Elapsed.TotalSeconds:0.0} s"));
    }
}
