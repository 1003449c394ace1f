namespace Lumaquill.Engine.Core;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>
/// A set of root objects. Only objects of a loaded scene receive lifecycle calls; the template scene is neither valid
/// nor loaded, so templates built there stay inert until cloned into a loaded scene.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool valid, bool loaded)
    {
        Name = name;
        IsValid = valid;
        IsLoaded = loaded;
    }

    public string Name { get; }

    public bool IsValid { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>Start-up stages at which the program's composition root runs its hooks, in this order.</summary>
public enum BootstrapStage
{
    /// <summary>Once, before the first scene's objects are built.</summary>
    BeforeFirstSceneLoad = 0,

    /// <summary>Once, after the first scene has been built and its objects awoken.</summary>
    AfterFirstSceneLoad = 1,
}
