using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;

namespace Lumaquill.Platform.Room;

/// <summary>
/// The room scene model of one engine runtime: loads the room's scene and tells registered handlers when a scene has
/// been loaded. Reloading the scene makes every spatial anchor lose localization for a moment, as on the device.
/// The service exists only once created with <see cref="Of"/>; code that merely listens asks <see cref="Current"/>.
/// Main thread only.
/// </summary>
public sealed class SimulatedRoom
{
    private readonly EngineRuntime _runtime;
    private readonly List<Action> _sceneLoaded = new();
    private double _loadDoneAt = double.NaN;

    private SimulatedRoom(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameCallback(FramePhase.Input, OnInputPhase);
    }

    /// <summary>The room model of <paramref name="runtime"/> (the current one by default), created on first use.</summary>
    public static SimulatedRoom Of(EngineRuntime? runtime = null) =>
        (runtime ?? EngineRuntime.Current).GetService(static rt => new SimulatedRoom(rt));

    /// <summary>The room model of the current runtime when one has been created, else null.</summary>
    public static SimulatedRoom? Current => EngineRuntime.CurrentOrNull?.TryGetService<SimulatedRoom>();

    /// <summary>How long loading the scene takes.</summary>
    public float SceneLoadSeconds { get; set; } = 0.5f;

    /// <summary>How long anchors stay unlocalized after a reload starts (each then adds its own localization delay).</summary>
    public float LocalizationGapSeconds { get; set; } = 0.5f;

    public bool IsSceneLoaded { get; private set; }

    public bool IsLoading => !double.IsNaN(_loadDoneAt);

    /// <summary>Scenes loaded so far.</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>Adds a handler called after every scene load (never removed by the model).</summary>
    public void RegisterSceneLoadedCallback(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _sceneLoaded.Add(handler);
    }

    public void UnregisterSceneLoadedCallback(Action handler) => _sceneLoaded.Remove(handler);

    /// <summary>Starts loading the room scene; handlers run when it has loaded. Ignored while a load runs.</summary>
    public void LoadScene()
    {
        if (IsLoading) return;
        _loadDoneAt = _runtime.Time.UnscaledTimeAsDouble + Math.Max(0f, SceneLoadSeconds);
    }

    /// <summary>Loads the scene again: anchors lose localization now and the handlers run once it has loaded.</summary>
    public void ReloadScene()
    {
        if (IsLoading) return;
        IsSceneLoaded = false;
        SimulatedSpatialAnchors.Of(_runtime).InterruptLocalization(LocalizationGapSeconds);
        LoadScene();
    }

    private void OnInputPhase()
    {
        if (!IsLoading || _runtime.Time.UnscaledTimeAsDouble + 1e-9 < _loadDoneAt) return;
        _loadDoneAt = double.NaN;
        IsSceneLoaded = true;
        SceneLoadCount++;
        foreach (var handler in _sceneLoaded.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"Room scene-loaded handler failed: {ex}");
            }
        }
    }
}
