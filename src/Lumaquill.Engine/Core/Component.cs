namespace Lumaquill.Engine.Core;

/// <summary>A part attached to a <see cref="Core.GameObject"/>. Plain components have no lifecycle hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    internal void Attach(GameObject go) => _gameObject = go;

    internal GameObject? GameObjectOrNull => _gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Called once when the component is created (or cloned), before any other hook.</summary>
    internal virtual void OnCreatedInternal() { }

    /// <summary>Called when the owning object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called when the component is destroyed, after it was disabled.</summary>
    internal virtual void OnDestroyInternal() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform && _gameObject is not null && !_gameObject.IsDestroyed)
            throw new InvalidOperationException("A transform is destroyed only with its object.");
        _gameObject?.RemoveComponentNow(this);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        if (this is UI.Canvas) UI.Canvas.HierarchyChanged();
    }

    /// <summary>Resets engine-held state on a freshly cloned component.</summary>
    internal virtual void ResetForClone()
    {
        _gameObject = null;
        IsDestroyed = false;
    }
}
