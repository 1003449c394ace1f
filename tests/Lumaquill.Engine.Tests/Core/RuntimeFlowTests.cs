using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Tests.Core;

public class RuntimeFlowTests
{
    [Fact]
    public async Task Each_flow_sees_its_own_runtime_across_awaits_workers_and_shared_pool_threads()
    {
        // Many flows at once, each awaiting onto whatever pool thread is free: a thread that ran one flow's
        // continuation must show the next flow its own runtime, and a flow without one must see none.
        var runtimes = Enumerable.Range(0, 16).Select(_ => new EngineRuntime()).ToArray();
        try
        {
            async Task Flow(EngineRuntime runtime)
            {
                using var scope = runtime.EnterScope();
                for (int i = 0; i < 200; i++)
                {
                    await Task.Yield();
                    Assert.Same(runtime, EngineRuntime.Current);
                    if (i % 50 == 0) Assert.Same(runtime, await Task.Run(() => EngineRuntime.Current));
                }
            }

            async Task Bare()
            {
                for (int i = 0; i < 200; i++)
                {
                    await Task.Yield();
                    Assert.Null(EngineRuntime.CurrentOrNull);
                }
            }

            var flows = runtimes.Select(r => Task.Run(() => Flow(r))).ToList();
            using (ExecutionContext.SuppressFlow())
                for (int i = 0; i < 4; i++) flows.Add(Task.Run(Bare));
            await Task.WhenAll(flows);
        }
        finally
        {
            foreach (var r in runtimes) r.Dispose();
        }
    }

    [Fact]
    public void A_nested_scope_gives_the_outer_runtime_back_and_a_worker_started_without_the_flow_sees_none()
    {
        using var a = new EngineRuntime();
        using var b = new EngineRuntime();
        Assert.Null(EngineRuntime.CurrentOrNull);
        using (a.EnterScope())
        {
            using (b.EnterScope()) Assert.Same(b, EngineRuntime.Current);
            Assert.Same(a, EngineRuntime.Current);
            Assert.Same(a, OnNewThread());
            using (ExecutionContext.SuppressFlow()) Assert.Null(OnNewThread());
        }
        Assert.Null(EngineRuntime.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => EngineRuntime.Current);
    }

    private static EngineRuntime? OnNewThread()
    {
        EngineRuntime? seen = null;
        var thread = new Thread(() => seen = EngineRuntime.CurrentOrNull);
        thread.Start();
        thread.Join();
        return seen;
    }
}
