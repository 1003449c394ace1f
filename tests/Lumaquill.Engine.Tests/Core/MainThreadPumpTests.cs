using Lumaquill.Engine.Core;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Core;

public class MainThreadPumpTests
{
    [Fact]
    public void A_chain_of_continuations_posted_during_the_pump_finishes_in_the_same_frame()
    {
        using var host = new TestHost();
        var slot = new SemaphoreSlim(1, 1);
        var order = new List<string>();
        slot.Wait();
        async Task Waiter(string name)
        {
            await slot.WaitAsync();
            order.Add(name);
            slot.Release();
        }
        var first = Waiter("first");
        var second = Waiter("second");
        host.Runtime.MainThread.Run(() => slot.Release());
        int frame = host.Runtime.Time.FrameCount;

        host.Step();

        // Each release posts the next waiter's continuation while the pump runs.
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.Equal(["first", "second"], order);
        Assert.Equal(frame + 1, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void Work_that_keeps_posting_itself_is_bounded_per_pump_and_continues_next_frame()
    {
        using var host = new TestHost();
        int runs = 0;
        void Flood(object? _)
        {
            runs++;
            SynchronizationContext.Current!.Post(Flood, null);
        }
        host.Runtime.MainThread.Post(Flood, null);

        host.Step();
        Assert.Equal(1 + MainThreadContext.PostedDuringPumpBudget, runs);

        host.Step();
        Assert.Equal(2 * (1 + MainThreadContext.PostedDuringPumpBudget), runs);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_between_frames_on_the_main_thread()
    {
        using var host = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        int frame = host.Runtime.Time.FrameCount;

        Task.Run(() => host.Runtime.MainThread.Run(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.True(host.Runtime.MainThread.WaitForWork(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, host.Runtime.RunPendingWork());

        Assert.Equal(mainThread, ranOn);
        Assert.Equal(frame, host.Runtime.Time.FrameCount);
        Assert.False(host.Runtime.MainThread.WaitForWork(TimeSpan.Zero));
    }
}
