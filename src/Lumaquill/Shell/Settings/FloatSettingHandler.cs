/*
 * Turns pointer events on two buttons into a stream of ticks, each naming the setting and the
 * direction. OnEnable hooks the handlers to the triggers; a press goes through Begin, which starts
 * the Repeat routine for that side, and release, exit or cancel goes through Stop, which ends it.
 * Each side has its own routine handle, so the two run independently. OnDisable undoes both the
 * hooks and the routines.
 */
using System.Collections;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Stencils;

namespace Lumaquill.Shell;

/// <summary>
/// A plus/minus stepper row: each side ticks at the press, again after a delay and then at a fixed interval while
/// held. It never changes the number itself; whoever owns the value listens to the ticks and calls UpdateText.
/// </summary>
public sealed class FloatSettingHandler : Behaviour
{
    public DrawingToolSettingType SettingType;
    public EventTrigger? _decreaseTrigger;
    public EventTrigger? _increaseTrigger;
    public Label? _text;
    public ButtonFeedbackTrigger? _decreaseFeedback;
    public ButtonFeedbackTrigger? _increaseFeedback;
    /// <summary>
    /// Both times are in real seconds; a delay of zero or less skips the first wait.
    /// </summary>
    public float _repeatIntervalSeconds = 0.05f;
    public float _initialDelaySeconds = 0.3f;
    public bool _fireOnceOnDown = true;
    /// <summary>
    /// The setting in the payload lets one listener serve several rows.
    /// </summary>
    public UiEvent<(DrawingToolSettingType Setting, bool Increase)>? _onChangeTick = new();
    public RoutineHandle? _incRoutine;
    public RoutineHandle? _decRoutine;

    /// <summary>
    /// Cached so that OnDisable removes the very delegates that OnEnable added.
    /// </summary>
    private Action<BaseEventData>? _incDown, _incStop, _decDown, _decStop;

    public void UpdateText(string text)
    {
        if (_text.IsAlive()) _text!.Text = TextFormatter.FormatText(text, _text);
    }

    public void IncreasePointerDown(BaseEventData? _) => Begin(increase: true);
    public void IncreasePointerUp(BaseEventData? _) => Stop(increase: true);
    public void DecreasePointerDown(BaseEventData? _) => Begin(increase: false);
    public void DecreasePointerUp(BaseEventData? _) => Stop(increase: false);

    protected override void OnEnable()
    {
        _incDown ??= IncreasePointerDown;
        _incStop ??= IncreasePointerUp;
        _decDown ??= DecreasePointerDown;
        _decStop ??= DecreasePointerUp;
        Register(_increaseTrigger, _incDown, _incStop);
        Register(_decreaseTrigger, _decDown, _decStop);
    }

    protected override void OnDisable()
    {
        Unregister(_increaseTrigger, _incDown!, _incStop!);
        Unregister(_decreaseTrigger, _decDown!, _decStop!);
        // A button held while the row is disabled may get no release event here, as the listeners
        // are gone, so both repeats are ended explicitly.
        Stop(increase: true);
        Stop(increase: false);
    }

    /// <summary>
    /// Leaving the button ends the repeat just as a release does; coming back needs a new press.
    /// </summary>
    private static readonly EventTriggerType[] StopTypes = [EventTriggerType.PointerUp, EventTriggerType.PointerExit, EventTriggerType.Cancel];

    private static void Register(EventTrigger? relay, Action<BaseEventData> down, Action<BaseEventData> stop)
    {
        if (!relay.IsAlive()) return;
        relay!.GetOrAdd(EventTriggerType.PointerDown).Callback.AddListener(down);
        foreach (var t in StopTypes) relay.GetOrAdd(t).Callback.AddListener(stop);
    }

    private static void Unregister(EventTrigger? relay, Action<BaseEventData> down, Action<BaseEventData> stop)
    {
        if (!relay.IsAlive()) return;
        // Find, unlike the GetOrAdd used to register, creates no entry during cleanup.
        relay!.Find(EventTriggerType.PointerDown)?.Callback.RemoveListener(down);
        foreach (var t in StopTypes) relay.Find(t)?.Callback.RemoveListener(stop);
    }

    private void Begin(bool increase)
    {
        var running = increase ? _incRoutine : _decRoutine;
        // A second press on a side that is still repeating is ignored, since a second routine
        // would replace the handle and leave the first with nothing to stop it.
        if (running is { IsRunning: true }) return;
        var handle = StartRoutine(Repeat(increase));
        if (increase) _incRoutine = handle;
        else _decRoutine = handle;
    }

    private void Stop(bool increase)
    {
        var handle = increase ? _incRoutine : _decRoutine;
        if (handle is not null) StopRoutine(handle);
        // Cleared even if nothing was running, so repeated stops do no harm.
        if (increase) _incRoutine = null;
        else _decRoutine = null;
    }

    private IEnumerator Repeat(bool increase)
    {
        // With the defaults, ticks come at about 0, 0.3, 0.35 and 0.4 seconds; a release before
        // 0.3 gives one tick. With _fireOnceOnDown off, the first comes at 0.3.
        if (_fireOnceOnDown) Tick(increase);
        if (_initialDelaySeconds > 0f) yield return new WaitForSecondsRealtime(_initialDelaySeconds);
        // Has no exit of its own and runs until Stop ends the routine.
        while (true)
        {
            Tick(increase);
            yield return new WaitForSecondsRealtime(_repeatIntervalSeconds);
        }
    }

    private void Tick(bool increase)
    {
        var feedback = increase ? _increaseFeedback : _decreaseFeedback;
        if (feedback.IsAlive()) feedback!.RepeateTrigger();
        _onChangeTick?.Invoke((SettingType, increase));
    }
}
