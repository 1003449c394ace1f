using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Interaction;

/// <summary>The component that turns a device's pointers into UI events; one is current per runtime.</summary>
public abstract class BaseInputModule : Behaviour
{
    private static readonly RuntimeLocal<BaseInputModule> s_current = new();

    /// <summary>The enabled input module of the current runtime, or none.</summary>
    public static BaseInputModule? Current => s_current.Value is { } m && m.IsAlive() && m.IsActiveAndEnabled ? m : null;

    protected override void OnEnable() => s_current.Value = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }
}

/// <summary>The XR input module: knows which interactor drives each UI pointer id.</summary>
public sealed class XRUIInputModule : BaseInputModule
{
    private readonly Dictionary<int, EngineObject> _interactors = new();

    public void RegisterInteractor(int pointerId, EngineObject interactor)
    {
        ArgumentNullException.ThrowIfNull(interactor);
        _interactors[pointerId] = interactor;
    }

    public void UnregisterInteractor(int pointerId) => _interactors.Remove(pointerId);

    /// <summary>The interactor of <paramref name="pointerId"/>, or none (unknown id, or one that was destroyed).</summary>
    public EngineObject? GetInteractor(int pointerId) =>
        _interactors.TryGetValue(pointerId, out var i) && i.IsAlive() ? i : null;
}
