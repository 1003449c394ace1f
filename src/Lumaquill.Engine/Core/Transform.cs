using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, in the engine's left-handed, Y-up, +Z-forward
/// frame (metres). World values are derived on demand from the parent chain and kept until a pose in it changes.
/// </summary>
public class Transform : Component
{
    private List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world matrices and rotation as last derived, kept until this pose or an ancestor's changes. Invalid here means invalid
    // in every descendant too, so a change stops walking down where it meets one already invalid.
    private Matrix4 _localToWorld, _worldToLocal;
    private Quaternion _rotation;
    private bool _localToWorldValid, _worldToLocalValid, _rotationValid;

    public Transform? Parent { get; private set; }

    /// <summary>Set whenever the local pose changes; code that watches clears it.</summary>
    public bool HasChanged { get; set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal Transform[] ChildrenSnapshot() => _children.ToArray();

    public IEnumerable<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.LocalToWorldMatrix.MultiplyPoint3x4(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_rotationValid) return _rotation;
            // A root keeps its own too, so a change to it finds the kept ones below it (see InvalidateWorld).
            var world = Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
            if (!OnEngineThread) return world;
            _rotation = world;
            _rotationValid = true;
            return world;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale read from the local-to-world columns (exact without skew).</summary>
    public Vector3 LossyScale => LocalToWorldMatrix.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4 LocalToWorldMatrix
    {
        get
        {
            if (_localToWorldValid) return _localToWorld;
            var local = Matrix4.TRS(_localPosition, _localRotation, _localScale);
            var world = Parent is null ? local : Parent.LocalToWorldMatrix * local;
            if (!OnEngineThread) return world;
            _localToWorld = world;
            _localToWorldValid = true;
            return world;
        }
    }

    public Matrix4 WorldToLocalMatrix
    {
        get
        {
            if (_worldToLocalValid && _localToWorldValid) return _worldToLocal;
            var inverse = LocalToWorldMatrix.Inverse;
            if (!OnEngineThread) return inverse;
            _worldToLocal = inverse;
            _worldToLocalValid = true;
            return inverse;
        }
    }

    // Only a thread running frames keeps what it derived: a worker reading beside a moving main thread could
    // otherwise store a matrix of the pose before the move after the move cleared it.
    private static bool OnEngineThread => SynchronizationContext.Current is MainThreadContext;

    private void InvalidateWorld()
    {
        if (!_localToWorldValid && !_worldToLocalValid && !_rotationValid) return;
        _localToWorldValid = _worldToLocalValid = _rotationValid = false;
        foreach (var c in _children) c.InvalidateWorld();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);

    /// <summary>Rotation only.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates about the object's own axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");

        var go = GameObject;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        if (Parent is not null) Parent._children.Remove(this);
        else go.Scene.RemoveRoot(go);

        Parent = parent;
        UI.Canvas.HierarchyChanged();
        InvalidateWorld();
        if (parent is not null)
        {
            parent._children.Add(this);
            if (go.Scene != parent.GameObject.Scene) go.SetSceneRecursive(parent.GameObject.Scene);
        }
        else go.Scene.AddRoot(go);

        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        Changed();
        OnParentChanged();
        go.RefreshActiveInHierarchy();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Child by a "/"-separated path of names, inactive children included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>First descendant with this name, depth-first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public string Path => Parent is null ? GameObject.Name : Parent.Path + "/" + GameObject.Name;

    public int SiblingIndex
    {
        get => Parent is not null ? Parent._children.IndexOf(this) : GameObject.Scene.RootIndexOf(GameObject);
        set
        {
            if (Parent is null)
            {
                GameObject.Scene.SetRootIndex(GameObject, value);
                return;
            }
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            OnSiblingOrderChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    internal void RemoveChild(Transform child)
    {
        _children.Remove(child);
        OnChildrenChanged();
    }

    protected void Changed()
    {
        InvalidateWorld();
        HasChanged = true;
        OnTransformChanged();
    }

    /// <summary>Hook for subclasses (layout) when the local pose changes.</summary>
    protected virtual void OnTransformChanged() { }

    protected virtual void OnParentChanged() => Parent?.OnChildrenChanged();

    protected virtual void OnChildrenChanged() { }

    protected virtual void OnSiblingOrderChanged() => Parent?.OnChildrenChanged();

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        InvalidateWorld();
    }

    internal void ClearChildrenForClone()
    {
        _children = new List<Transform>();
        Parent = null;
        UI.Canvas.HierarchyChanged();
        _localToWorldValid = _worldToLocalValid = _rotationValid = false;
    }

    /// <summary>Attaches a cloned child without scene bookkeeping (the cloner fixes scenes once).</summary>
    internal void AddClonedChild(Transform child)
    {
        child.Parent = this;
        UI.Canvas.HierarchyChanged();
        _children.Add(child);
        child.InvalidateWorld();
    }
}
