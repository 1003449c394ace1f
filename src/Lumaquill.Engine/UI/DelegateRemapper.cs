/*
 * Rebuilds delegates so that their targets, and the objects their lambdas captured, are swapped
 * through a caller's remap function. Remap splits a delegate into its single parts, RemapOne swaps
 * each part's target, and RemapClosure goes into compiler-made closures when the target itself has
 * no replacement. Source closures are never written to, so the delegate passed in keeps working on
 * its old objects.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lumaquill.Engine.UI;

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
        // Parts are combined in invocation order, so listeners keep running in the same sequence.
        foreach (var p in parts) result = Delegate.Combine(result, RemapOne(p, remap));
        return (TDelegate)result!;
    }

    private static Delegate RemapOne(Delegate part, Func<object?, object?> remap)
    {
        var target = part.Target;
        // Static methods have no target to swap.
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
        // Closures can refer to each other in a cycle, so the depth limit also ends the recursion.
        // Types without the compiler's mark are left alone, as copying them would duplicate real
        // objects.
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
            // The copy is made at the first changed field and holds the other fields' values as
            // they were.
            copy ??= s_memberwiseClone.Invoke(closure, null)!;
            f.SetValue(copy, mapped);
        }
        return copy ?? closure;
    }
}
