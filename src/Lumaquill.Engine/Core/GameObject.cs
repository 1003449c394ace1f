/*
 * Models a scene node as one transform plus a list of components, and keeps a cached answer to
 * whether the node is active in its hierarchy. Construction registers the object as a root of a
 * scene; parenting, scene moves and destruction then keep the root lists, scene references and
 * transform links in step. A change of active flag or scene goes through RefreshActiveInHierarchy,
 * which updates a parent before its children because each child reads its parent's cached flag.
 * Component lookups walk the same transform tree and skip destroyed components, and by default
 * they skip inactive objects when they search beyond a single object. Layers supplies bit masks
 * over the layer numbers.
 */
using Lumaquill.Engine.UI;

namespace Lumaquill.Engine.Core;

/// <summary>A named node of the scene: a transform, components, an active flag and a layer.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Index 0 holds the transform: the constructor adds it first, AddComponentCore refuses
    /// another, and AddClonedComponent replaces it in place.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy, so reading it needs no walk up the parents. It
    /// goes stale unless RefreshActiveInHierarchy runs after a change of parent, scene or active
    /// flag.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an object at the root of the active scene (or of <paramref name="scene"/>).</summary>
    public GameObject(string name = "GameObject", Scene? scene = null) : this(name, scene, rect: false) { }

    private GameObject(string name, Scene? scene, bool rect)
    {
        Name = name;
        Scene = scene ?? EngineRuntime.Current.ActiveScene;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene.AddRoot(this);
        // Assigned directly, without notifying components: only the transform exists at this
        // point. It must come after the scene and transform are set, since the computation reads
        // both.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates a UI object (with a <see cref="RectTransform"/>) under <paramref name="parent"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent?.GameObject.Scene, rect: true);
        // The object was built as a root in the parent's own scene, so this only has to re-parent
        // it, not carry it between scenes.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Layer = parent?.GameObject.Layer ?? Layers.UI;
        return go;
    }

    /// <summary>Creates a UI object at the root of <paramref name="scene"/> (templates of UI prefabs).</summary>
    public static GameObject CreateUI(string name, Scene scene)
    {
        var go = new GameObject(name, scene, rect: true);
        go.Layer = Layers.UI;
        return go;
    }

    internal static GameObject CreateForClone(string name, Scene scene, bool rect) => new(name, scene, rect);

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene Scene { get; internal set; }

    public int Layer
    {
        get => _layer;
        // The range matches the 32 bits of an int mask. C# uses only the low five bits of an int
        // shift count, so a layer of 33 would share the bit of layer 1 in Layers.Mask.
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
    }

    public string Tag
    {
        get => _tag;
        set
        {
            // Setting an equal tag leaves the counter alone, so answers cached against TagChanges
            // stay valid.
            if (_tag == value) return;
            _tag = value;
            Interlocked.Increment(ref s_tagChanges);
        }
    }

    private string _tag = "Untagged";
    private static int s_tagChanges;

    /// <summary>Counts tag changes on any object: lookups by tag keep their answer while it stands still.</summary>
    internal static int TagChanges => Volatile.Read(ref s_tagChanges);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a component while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Stores the object's own wish even when a parent overrides it. Under an inactive parent,
    /// SetActive(true) sets ActiveSelf but ActiveInHierarchy stays false and no component is told;
    /// activating the parent later recurses here and wakes the object.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Looks one level up only and trusts the parent's cached flag, so the parent has to be
    /// refreshed first.
    /// </summary>
    internal bool ComputeActiveInHierarchy() =>
        !IsDestroyed && _activeSelf && Scene.IsLoaded && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>Recomputes active-in-hierarchy for this subtree and notifies components of every change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        bool now = ComputeActiveInHierarchy();
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Iterates over a copy because a component's hook may add or remove components.
            foreach (var c in _components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.OnHierarchyActiveChanged(now);
                // A hook destroyed this object or switched it the other way. The nested call has
                // already dealt with the components and children, so going on would announce an
                // outdated state.
                if (IsDestroyed || _activeInHierarchy != now) return;
            }
        }
        var children = Transform.ChildrenSnapshot();
        // An earlier sibling's hooks may have destroyed a child that is still in the snapshot.
        foreach (var child in children)
            if (child.IsAlive()) child.GameObject.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponentCore((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Attaches and lists the component before running its creation hook, so the hook can already
    /// reach its object and be found by GetComponent.
    /// </summary>
    private Component AddComponentCore(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.Attach(this);
        _components.Add(c);
        if (c is UI.Canvas) UI.Canvas.HierarchyChanged();
        c.OnCreatedInternal();
        return c;
    }

    /// <summary>Adds an already-cloned component without running its hooks (the cloner runs them once the tree is built).</summary>
    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        if (c is Transform t)
        {
            Transform = t;
            _components[0] = t;
        }
        else _components.Add(c);
        if (c is UI.Canvas) UI.Canvas.HierarchyChanged();
    }

    internal void RemoveComponentNow(Component c)
    {
        // Taken off the list before the destroy hook, so lookups made in the hook no longer find
        // it, and a second removal of the same component does nothing.
        if (!_components.Remove(c)) return;
        c.OnDestroyInternal();
        c.MarkDestroyed();
    }

    /// <summary>
    /// Matches by type test, so T may be a base class or an interface. The first match in list
    /// order wins, whether or not the object is active.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Self first, then children depth-first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) instead of a new list: for code that asks every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, which lets FindObjectsOfType gather many roots into one list.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Self first, then the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips this level but keeps climbing, unlike the downward searches: an inactive child
            // can still have an active parent that holds the component.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list;
    }

    /// <summary>First object with this name in the loaded scenes; active objects only unless asked.</summary>
    public static GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var scene in EngineRuntime.Current.LoadedScenes)
            foreach (var root in scene.GetRootGameObjects())
            {
                var found = FindInTree(root, name, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindInTree(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        // Exact, case-sensitive comparison. The object is tested before its descendants, so the
        // match nearest the root wins along any one branch.
        if (go.Name == name) return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var found = FindInTree(go.Transform.GetChild(i).GameObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live component of a type in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in EngineRuntime.Current.LoadedScenes)
            foreach (var root in scene.GetRootGameObjects())
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in EngineRuntime.Current.LoadedScenes)
            foreach (var root in scene.GetRootGameObjects())
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Transform.Parent is not null)
        {
            EngineLog.Warning("DontDestroyOnLoad only works for root objects.");
            return;
        }
        MoveToScene(EngineRuntime.Current.PersistentScene);
    }

    /// <summary>
    /// Leaves the old scene's root list before Scene is overwritten, because the removal goes
    /// through that property. A non-root object touches neither list. The final refresh is needed
    /// as the new scene may differ in IsLoaded.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene.AddRoot(this);
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves a root to another scene without waking it (the caller re-parents it next).</summary>
    internal void MoveToSceneInert(Scene scene)
    {
        if (Scene == scene) return;
        // Unconditional, so the object must be a root. The cached active flags keep their old
        // values until the caller re-parents.
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    /// <summary>
    /// Changes only the scene references; root lists and active flags are left to the caller.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, so that a parent's OnDestroy sees them gone as the engine does.
        foreach (var child in Transform.ChildrenSnapshot()) child.GameObject.DestroyNow();
        // Cleared before the destroy hooks, so they see the object as inactive although
        // IsDestroyed is not set until they have run.
        _activeInHierarchy = false;
        // Runs backwards, so later additions go first and the transform at index 0 goes last,
        // still usable in the other components' hooks.
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            c.OnDestroyInternal();
            c.MarkDestroyed();
        }
        IsDestroyed = true;
        if (Transform.Parent is { } p) p.RemoveChild(Transform);
        else Scene.RemoveRoot(this);
    }

    /// <summary>Deep clone of <paramref name="original"/>'s tree under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    /// <summary>Deep clone placed at a world pose.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, true, position, rotation);
}

/// <summary>Well-known layers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>
    /// Sets one bit per layer: Mask(0, 5) is 1 | 32 = 33. No arguments give 0, and layer 31 sets
    /// the sign bit, so the result is negative; test masks with a bitwise and, not with a
    /// comparison above zero.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public const int All = ~0;
}
