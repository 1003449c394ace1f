using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>
/// Listener list of a control (a button's click, a toggle's change). A listener that throws is logged and the others
/// still run. When its component is cloned, listeners that point at objects inside the cloned tree (directly or
/// through a lambda's captured variables) are pointed at their clones.
/// </summary>
public abstract class UiEventBase<TListener> : ICloneRemappable where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();
    private TListener[]? _snapshot;

    private protected UiEventBase()
    {
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the last listener equal to <paramref name="listener"/> (same method and target).</summary>
    public void RemoveListener(TListener listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public TListener GetListener(int index) => _listeners[index];

    /// <summary>The listeners as of now; listeners added or removed while they run take effect on the next call.</summary>
    private protected TListener[] Listeners => _snapshot ??= _listeners.ToArray();

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = (UiEventBase<TListener>)Activator.CreateInstance(GetType())!;
        foreach (var l in _listeners) copy._listeners.Add(DelegateRemapper.Remap(l, remap));
        return copy;
    }
}
