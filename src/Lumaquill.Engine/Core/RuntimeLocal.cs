namespace Lumaquill.Engine.Core;

/// <summary>
/// A value held per engine runtime: the backing store of process-wide single instances. A new runtime (each test
/// gets one) starts with every slot empty, so single instances never leak between runs.
/// Each one draws a slot of every runtime for good: hold them in static fields.
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    private readonly int _slot = EngineRuntime.NewLocalSlot();

    public T? Value
    {
        get => EngineRuntime.CurrentOrNull?.GetLocal(_slot) as T;
        set
        {
            var rt = EngineRuntime.CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is current.");
            rt.SetLocal(_slot, value);
        }
    }

    /// <summary>The value, created by <paramref name="factory"/> on first use.</summary>
    public T GetOrCreate(Func<T> factory)
    {
        var v = Value;
        if (v is EngineObject eo && !eo.IsAlive()) v = null;
        if (v is null)
        {
            v = factory();
            Value = v;
        }
        return v;
    }
}
