/*
 * Builds a live copy of a game object tree, or of a single remappable asset. CloneObjects first
 * copies the tree depth first into the template scene, field by field, and records each source
 * object with its clone in one map. RemapFields then goes over the cloned components and uses that
 * map to turn references inside the source tree into references inside the copy. Only after that
 * is the clone placed and moved to its destination, so no hook wakes on a half-wired tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Lumaquill.Engine.Core;

/// <summary>
/// A field value that must be copied, not shared, when its component is cloned (events with listeners, state
/// holders). <paramref name="remap"/> maps objects of the source tree to their clones and leaves others alone.
/// </summary>
public interface ICloneRemappable
{
    /// <summary>
    /// The result is written to the field when it is a different instance from the source value, so
    /// it must be assignable to the field's type. An asset cloned on its own gets a remap that
    /// returns its argument.
    /// </summary>
    object CloneRemapped(Func<object?, object?> remap);
}

/// <summary>
/// Marks a field that a clone starts without (caches, runtime handles): the clone holds the value a new instance of its
/// type starts with, its initialiser's or else the default.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}

internal static class Cloner
{
    /// <summary>
    /// Filled once per concrete type, so the reflection walk is not repeated for each cloned
    /// component.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_notCloned = new();

    /// <summary>
    /// Given a component, this clones the whole object that owns it and returns the matching
    /// component of the copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive()) throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            ICloneRemappable asset => null,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be cloned.", nameof(original)),
        };
        if (sourceRoot is null) return (T)((ICloneRemappable)original).CloneRemapped(static o => o);

        var rt = EngineRuntime.Current;
        // Keys compare by reference, so a type with its own Equals cannot make two distinct
        // objects share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var cloneRoot = CloneObjects(sourceRoot, rt.TemplateScene, map);
        cloneRoot.Name = sourceRoot.Name + "(Clone)";
        // Needs the complete map: a component may refer to an object that is copied later than
        // itself, such as a parent to its last child.
        foreach (var (src, dst) in map)
            if (dst is Component comp) RemapFields(comp, map);

        // The clone was built inert in the template scene; moving it in wakes the whole tree in hierarchy order.
        var t = cloneRoot.Transform;
        if (position.HasValue || rotation.HasValue)
        {
            // The clone is still a root, so local values act as world values here. A missing half
            // comes from the source: a position alone keeps the source's world rotation.
            t.SetLocalPositionAndRotation(position ?? sourceRoot.Transform.Position, rotation ?? sourceRoot.Transform.Rotation);
        }
        else if (parent is not null && worldPositionStays)
        {
            t.SetLocalPositionAndRotation(sourceRoot.Transform.Position, sourceRoot.Transform.Rotation);
            t.LocalScale = sourceRoot.Transform.LossyScale;
        }

        if (parent is not null)
        {
            cloneRoot.MoveToSceneInert(parent.GameObject.Scene);
            // A given position forces the world-preserving form, otherwise the new parent would
            // shift the placement set above.
            t.SetParent(parent, worldPositionStays || position.HasValue);
        }
        else cloneRoot.MoveToScene(rt.ActiveScene);

        return original switch
        {
            GameObject => (T)(EngineObject)cloneRoot,
            _ => (T)map[original],
        };
    }

    private static GameObject CloneObjects(GameObject src, Scene scene, Dictionary<object, object> map)
    {
        var dst = GameObject.CreateForClone(src.Name, scene, src.Transform is UI.RectTransform);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.HideFlags = src.HideFlags;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;

        // The field copy brings the source's child references along, so they are cleared before
        // cloned children are added.
        var t = (Transform)CloneComponent(src.Transform);
        t.ClearChildrenForClone();
        scene.RemoveRoot(dst);
        dst.AddClonedComponent(t);
        scene.AddRoot(dst);
        map[src.Transform] = t;

        foreach (var c in src.Components)
        {
            // The transform was copied above. Destroyed components get no map entry, so fields
            // referring to them keep the old reference.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = CloneComponent(c);
            dst.AddClonedComponent(copy);
            map[c] = copy;
        }

        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var childSrc = src.Transform.GetChild(i).GameObject;
            var child = CloneObjects(childSrc, scene, map);
            // The recursive call leaves its object registered as a scene root, which a nested
            // child must not be.
            scene.RemoveRoot(child);
            t.AddClonedChild(child.Transform);
        }
        return dst;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It runs no constructor and copies
    /// references as they are.
    /// </summary>
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static Component CloneComponent(Component c)
    {
        var copy = (Component)s_memberwiseClone.Invoke(c, null)!;
        // Drops the owner and destroyed flag copied from the source before the copy is attached to
        // its new object.
        copy.ResetForClone();
        return copy;
    }

    private static void RemapFields(Component comp, Dictionary<object, object> map)
    {
        // Null and objects outside the cloned tree come back unchanged, so those references stay
        // shared.
        object? Remap(object? o) => o is not null && map.TryGetValue(o, out var c) ? c : o;

        var type = comp.GetType();
        if (NotClonedFieldsOf(type) is { Length: > 0 } notCloned)
        {
            // A copy of the fields starts from what the constructor sets them to (a readonly "= new()" among them); a
            // new instance per clone, so that no two clones share what it made.
            var fresh = Activator.CreateInstance(type, nonPublic: true)!;
            // The type needs a parameterless constructor, of any visibility. The fresh instance
            // only supplies values and is never attached.
            foreach (var f in notCloned) f.SetValue(comp, f.GetValue(fresh));
        }

        foreach (var f in FieldsOf(type))
        {
            var value = f.GetValue(comp);
            if (value is null) continue;
            // Case order matters: an engine object that is also remappable is only looked up in
            // the map, not copied, and arrays must precede IList, which they implement. Values
            // matching no case stay shared with the source.
            object? replaced = value switch
            {
                EngineObject eo => Remap(eo),
                Delegate d => RemapDelegate(d, Remap),
                ICloneRemappable r => r.CloneRemapped(Remap),
                Array a => RemapArray(a, Remap),
                IList list when f.FieldType.IsGenericType && list.GetType().IsGenericType && !list.IsReadOnly => RemapList(list, Remap),
                _ => value,
            };
            if (!ReferenceEquals(replaced, value)) f.SetValue(comp, replaced);
        }
    }

    /// <summary>
    /// Rebinds listeners one by one, keeping their order. With one on a cloned component and one on
    /// an outside object, the result calls the clone and the same outside object. Static methods
    /// have a null target and are kept as they are.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, Func<object?, object?> remap)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var mapped = remap(target);
            var next = ReferenceEquals(mapped, target) || mapped is null
                ? part
                : Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
            result = Delegate.Combine(result, next);
        }
        return result;
    }

    private static Array RemapArray(Array a, Func<object?, object?> remap)
    {
        var copy = (Array)a.Clone();
        // Value elements were already copied by Clone, so there is nothing to look up.
        if (a.GetType().GetElementType()!.IsValueType) return copy;
        for (int i = 0; i < copy.Length; i++) copy.SetValue(remap(copy.GetValue(i)), i);
        return copy;
    }

    /// <summary>
    /// Makes a new list of the same runtime type: [child, outsider, null] becomes [child's clone,
    /// outsider, null].
    /// </summary>
    private static IList RemapList(IList list, Func<object?, object?> remap)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list) copy.Add(remap(item));
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs level by level because GetFields on a derived type omits private fields of its
        // bases. The walk stops at the engine base types, leaving their own fields out of
        // remapping.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(Transform); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute), false)) continue;
                // Strings are immutable and value types were copied with the object, so neither is
                // visited again.
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string) || f.FieldType.IsValueType) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Same walk as FieldsOf with the opposite filter, so a field is either reset or remapped, not
    /// both.
    /// </summary>
    private static FieldInfo[] NotClonedFieldsOf(Type type) => s_notCloned.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(Transform); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(NotClonedAttribute), false)) list.Add(f);
        return list.ToArray();
    });
}
