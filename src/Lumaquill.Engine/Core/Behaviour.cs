using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumaquill.Engine.Core;

/// <summary>
/// A component with the engine lifecycle: Awake when first in an active hierarchy, OnEnable and OnDisable on every
/// activation change (a parent's included), Start once before its first Update, Update and LateUpdate every frame,
/// OnBeforeRender, OnDestroy, and the application's pause, focus and quit notifications.
/// A hook that throws is logged; the frame goes on for everyone else.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState; // OnEnable was called and OnDisable not yet
    internal int RegistrationIndex = -1;
    internal List<Routine> Routines = new();

    /// <summary>Whether the component itself is switched on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (this is UI.Canvas) UI.Canvas.HierarchyChanged();
            var go = GameObjectOrNull;
            if (go is null || IsDestroyed || !go.ActiveInHierarchy || !Awoken) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObjectOrNull is { ActiveInHierarchy: true } && EnabledState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnBeforeRender() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine; it runs to its first yield now and resumes each frame after Update.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = EngineRuntime.Current;
        if (IsDestroyed || GameObjectOrNull is not { ActiveInHierarchy: true })
        {
            EngineLog.Warning($"Routine couldn't be started because the object '{Name}' is inactive.");
            return RoutineHandle.Done;
        }
        var r = new Routine(this, routine);
        Routines.Add(r);
        rt.Routines.Start(r);
        return r.Handle;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        handle?.Routine?.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    internal override void OnCreatedInternal()
    {
        if (GameObject.ActiveInHierarchy) CallAwakeAndEnable();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) CallAwakeAndEnable();
        else
        {
            if (EnabledState) CallDisable();
            StopAllRoutines();
        }
    }

    internal void CallAwakeAndEnable()
    {
        if (!Awoken)
        {
            Awoken = true;
            EngineRuntime.Current.Register(this);
            Safe(Awake, nameof(Awake));
            if (IsDestroyed || GameObjectOrNull is not { ActiveInHierarchy: true }) return;
        }
        if (_enabled && !EnabledState) CallEnable();
    }

    private void CallEnable()
    {
        EnabledState = true;
        if (!Started) EngineRuntime.Current.QueueStart(this);
        Safe(OnEnable, nameof(OnEnable));
    }

    private void CallDisable()
    {
        EnabledState = false;
        Safe(OnDisable, nameof(OnDisable));
    }

    internal override void OnDestroyInternal()
    {
        if (EnabledState) CallDisable();
        StopAllRoutines();
        if (Awoken)
        {
            Safe(OnDestroy, nameof(OnDestroy));
            EngineRuntime.CurrentOrNull?.Unregister(this);
        }
    }

    internal void CallStart()
    {
        if (Started) return;
        Started = true;
        Safe(Start, nameof(Start));
    }

    // The per-frame hooks catch inline: a method-group delegate per call would allocate for every component every frame.
    internal void CallUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal void CallLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal void CallBeforeRender()
    {
        try
        {
            OnBeforeRender();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }
    internal void CallPause(bool paused) => Safe(() => OnApplicationPause(paused), nameof(OnApplicationPause));
    internal void CallFocus(bool focused) => Safe(() => OnApplicationFocus(focused), nameof(OnApplicationFocus));
    internal void CallQuit() => Safe(OnApplicationQuit, nameof(OnApplicationQuit));

    private void Safe(Action hook, string what)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        Awoken = false;
        Started = false;
        EnabledState = false;
        RegistrationIndex = -1;
        Routines = new List<Routine>();
    }

    // Which hooks a type overrides, so that per-frame lists hold only the components that need them.
    internal static HookSet HooksOf(Type t) => s_hooks.GetOrAdd(t, static type => new HookSet(
        Overrides(type, nameof(Update)),
        Overrides(type, nameof(LateUpdate)),
        Overrides(type, nameof(OnBeforeRender)),
        Overrides(type, nameof(OnApplicationPause)) || Overrides(type, nameof(OnApplicationFocus)) || Overrides(type, nameof(OnApplicationQuit))));

    private static readonly ConcurrentDictionary<Type, HookSet> s_hooks = new();

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    internal readonly record struct HookSet(bool Update, bool LateUpdate, bool BeforeRender, bool Application);
}
