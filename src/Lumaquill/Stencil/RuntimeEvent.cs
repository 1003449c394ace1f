using Lumaquill.Engine.Core;

namespace Lumaquill.Stencils;

/// <summary>A static event kept per runtime, so that parallel runtimes never see each other's stencils.</summary>
internal sealed class RuntimeEvent<T>
{
    private readonly RuntimeLocal<Holder> _holder = new();

    public void Add(Action<T>? handler)
    {
        if (handler is null) return;
        var h = _holder.GetOrCreate(static () => new Holder());
        h.Handlers += handler;
    }

    public void Remove(Action<T>? handler)
    {
        if (handler is null || _holder.Value is not { } h) return;
        h.Handlers -= handler;
    }

    public void Raise(T value) => _holder.Value?.Handlers?.Invoke(value);

    private sealed class Holder
    {
        public Action<T>? Handlers;
    }
}
