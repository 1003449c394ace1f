using System.Reflection;
using System.Runtime.CompilerServices;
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

/// <summary>Listener list without arguments.</summary>
public class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners)
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}

/// <summary>Listener list with one argument (the new value).</summary>
public class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Listeners)
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}

/// <summary>Re-targets delegates at cloned objects, including the captured variables of lambdas.</summary>
internal static class DelegateRemapper
{
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static TDelegate Remap<TDelegate>(TDelegate d, Func<object?, object?> remap) where TDelegate : Delegate
    {
        var parts = d.GetInvocationList();
        if (parts.Length == 1) return (TDelegate)RemapOne(parts[0], remap);
        Delegate? result = null;
        foreach (var p in parts) result = Delegate.Combine(result, RemapOne(p, remap));
        return (TDelegate)result!;
    }

    private static Delegate RemapOne(Delegate part, Func<object?, object?> remap)
    {
        var target = part.Target;
        if (target is null) return part;
        var mapped = remap(target);
        if (!ReferenceEquals(mapped, target) && mapped is not null)
            return Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
        var closure = RemapClosure(target, remap, depth: 0);
        return ReferenceEquals(closure, target) ? part : Delegate.CreateDelegate(part.GetType(), closure, part.Method);
    }

    /// <summary>A copy of a compiler-made closure whose captured references are remapped, or the closure itself when none change.</summary>
    private static object RemapClosure(object closure, Func<object?, object?> remap, int depth)
    {
        var type = closure.GetType();
        if (depth > 4 || !type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.IsValueType) return closure;
        object? copy = null;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType.IsValueType) continue;
            var value = f.GetValue(closure);
            if (value is null) continue;
            var mapped = remap(value);
            if (ReferenceEquals(mapped, value)) mapped = RemapClosure(value, remap, depth + 1);
            if (ReferenceEquals(mapped, value)) continue;
            copy ??= s_memberwiseClone.Invoke(closure, null)!;
            f.SetValue(copy, mapped);
        }
        return copy ?? closure;
    }
}
