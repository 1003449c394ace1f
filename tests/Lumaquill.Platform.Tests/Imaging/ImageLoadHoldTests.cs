using Lumaquill.Engine.Core;
using Lumaquill.Platform.Imaging;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Imaging;

public class ImageLoadHoldTests
{
    private static readonly TimeSpan Ample = TimeSpan.FromMinutes(2);

    private sealed class Worker
    {
        public required Thread Thread { get; init; }

        public Exception? Thrown { get; set; }

        public bool Join(TimeSpan timeout) => Thread.Join(timeout);
    }

    // A decode's worker: the runtime flows to it as to a pool thread.
    private static Worker OnWorker(CancellationToken cancellationToken)
    {
        Worker? worker = null;
        var thread = new Thread(() =>
        {
            try
            {
                ImageLoadHold.WaitIfHeld(cancellationToken);
            }
            catch (Exception ex)
            {
                worker!.Thrown = ex;
            }
        });
        worker = new Worker { Thread = thread };
        thread.Start();
        return worker;
    }

    [Fact]
    public void A_decode_on_a_worker_waits_until_the_release_file_exists_and_one_on_the_main_thread_never_waits()
    {
        using var host = new TestHost();
        string release = Path.Combine(host.DataPath, "release");
        host.Runtime.SetService(new ImageLoadHold(release, TimeSpan.FromMinutes(5)));

        ImageLoadHold.WaitIfHeld(CancellationToken.None);
        Assert.True(host.Logged(LogType.Error, "main thread is not held"));

        var decode = OnWorker(CancellationToken.None);
        // However long the look takes, only the file lets it go.
        Assert.False(decode.Join(TimeSpan.FromMilliseconds(300)));
        File.WriteAllText(release, "");
        Assert.True(decode.Join(Ample));
        Assert.True(host.Logged(LogType.Log, ImageLoadHold.LogPrefix + "released"));
    }

    [Fact]
    public void A_held_decode_ends_with_its_cancel_or_goes_on_when_the_bound_passes()
    {
        using var host = new TestHost();
        string release = Path.Combine(host.DataPath, "never");
        host.Runtime.SetService(new ImageLoadHold(release, TimeSpan.FromMinutes(5)));
        using var cancel = new CancellationTokenSource();
        var canceled = OnWorker(cancel.Token);
        cancel.Cancel();
        Assert.True(canceled.Join(Ample));
        Assert.IsAssignableFrom<OperationCanceledException>(canceled.Thrown);

        host.Runtime.SetService(new ImageLoadHold(release, TimeSpan.FromMilliseconds(100)));
        var bounded = OnWorker(CancellationToken.None);
        Assert.True(bounded.Join(Ample));
        Assert.Null(bounded.Thrown);
        Assert.True(host.Logged(LogType.Error, $"{release} did not appear within"));
    }
}
