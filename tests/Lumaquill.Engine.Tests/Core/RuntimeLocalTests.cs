using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Tests.Core;

public class RuntimeLocalTests
{
    [Fact]
    public void Each_runtime_keeps_its_own_values_and_a_new_one_starts_empty_however_many_locals_there_are()
    {
        // More locals than a runtime holds room for at first, so the store grows while values are in it.
        var locals = Enumerable.Range(0, 150).Select(_ => new RuntimeLocal<string>()).ToArray();
        using var a = new EngineRuntime();
        using var b = new EngineRuntime();
        using (a.EnterScope())
        {
            for (int i = 0; i < locals.Length; i++) locals[i].Value = "a" + i;
            locals[3].Value = null;
        }
        using (b.EnterScope())
        {
            Assert.All(locals, l => Assert.Null(l.Value));
            locals[^1].Value = "b";
            Assert.Equal("b", locals[^1].GetOrCreate(() => "made"));
            Assert.Equal("made", locals[0].GetOrCreate(() => "made"));
        }
        using (a.EnterScope())
        {
            for (int i = 0; i < locals.Length; i++) Assert.Equal(i == 3 ? null : "a" + i, locals[i].Value);
            // A worker inside the runtime's scope reads the same values.
            Assert.Equal("a149", Task.Run(() => locals[^1].Value).GetAwaiter().GetResult());
        }
        using (var fresh = new EngineRuntime())
        using (fresh.EnterScope())
            Assert.All(locals, l => Assert.Null(l.Value));
    }
}
