/*
 * Checks how a UI key turns pointer events into a vibration and a sound on the controller that
 * pointed at it. The trigger looks up the interactor registered with the XR input module for the
 * event's pointer, then uses the haptic and audio components beneath it. A press also remembers
 * that interactor, and a repeat replays the press on it without a new pointer event. Each test
 * loads an empty scene first, builds the rig, and reads what the feedback components recorded.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class ButtonFeedbackTriggerTests
{
    private sealed class Rig
    {
        public required XRUIInputModule Module;
        public required NearFarInteractor Interactor;
        public required SimpleHapticFeedback Haptic;
        public required SimpleAudioFeedback Audio;
        public required ButtonFeedbackTrigger Trigger;
        public required AudioClip HoverClip;
        public required AudioClip PressClip;
    }

    /// <summary>
    /// Needs a host with a loaded scene. The feedback components sit on a child of the interactor,
    /// so the trigger has to search below it. Hover and press get different amplitudes, durations
    /// and clips, so the recorded lists show which one was played.
    /// </summary>
    private static Rig Build()
    {
        var module = new GameObject("Input").AddComponent<XRUIInputModule>();
        var interactor = new GameObject("Near-Far Interactor").AddComponent<NearFarInteractor>();
        var feedback = new GameObject("Feedback");
        feedback.Transform.SetParent(interactor.Transform, worldPositionStays: false);
        var haptic = feedback.AddComponent<SimpleHapticFeedback>();
        haptic.HoverEnteredData = new HapticImpulseData { Amplitude = 0.2f, Duration = 0.05f, Frequency = 0f };
        haptic.SelectEnteredData = new HapticImpulseData { Amplitude = 0.6f, Duration = 0.1f, Frequency = 120f };
        var audio = feedback.AddComponent<SimpleAudioFeedback>();
        var hoverClip = AudioClip.Create("hover", 100, 1, 44100);
        var pressClip = AudioClip.Create("press", 100, 1, 44100);
        audio.HoverEnteredClip = hoverClip;
        audio.SelectEnteredClip = pressClip;
        module.RegisterInteractor(0, interactor);
        var trigger = GameObject.CreateUI("Key").AddComponent<ButtonFeedbackTrigger>();
        return new Rig
        {
            Module = module, Interactor = interactor, Haptic = haptic, Audio = audio, Trigger = trigger,
            HoverClip = hoverClip, PressClip = pressClip,
        };
    }

    [Fact]
    public void Hover_and_press_play_their_own_impulse_and_clip_and_repeat_replays_the_press()
    {
        using var host = new TestHost();
        host.LoadScene();
        var rig = Build();
        var pointer = new PointerEventData(EventSystem.Current);

        // Hovering gives feedback but does not set lastInteractor; the press does, and the repeat
        // depends on it.
        rig.Trigger.OnPointerEnter(pointer);
        Assert.Null(rig.Trigger.lastInteractor);
        rig.Trigger.OnPointerDown(pointer);
        rig.Trigger.RepeateTrigger();

        Assert.Same(rig.Interactor, rig.Trigger.lastInteractor);
        // One hover, one press and one replayed press, in that order: the replay matches the press
        // exactly.
        Assert.Equal(new[] { (0.2f, 0.05f, 0f), (0.6f, 0.1f, 120f), (0.6f, 0.1f, 120f) }, rig.Haptic.SentImpulses);
        Assert.Equal(new[] { rig.HoverClip, rig.PressClip, rig.PressClip }, rig.Audio.PlayedClips);
    }

    [Fact]
    public void Switched_off_feedback_and_missing_impulse_data_stay_silent()
    {
        using var host = new TestHost();
        host.LoadScene();
        var rig = Build();
        // The hover impulse is stopped by its flag and the press impulse by null data, while only
        // the press sound is turned off. The hover clip still plays, which shows that haptics and
        // audio are switched separately.
        rig.Haptic.PlayHoverEntered = false;
        rig.Haptic.SelectEnteredData = null;
        rig.Audio.PlaySelectEntered = false;
        var pointer = new PointerEventData(EventSystem.Current);

        rig.Trigger.OnPointerEnter(pointer);
        rig.Trigger.OnPointerDown(pointer);

        Assert.Empty(rig.Haptic.SentImpulses);
        Assert.Equal(new[] { rig.HoverClip }, rig.Audio.PlayedClips);
    }

    [Fact]
    public void Pointer_without_a_ray_interactor_gives_nothing_and_keeps_the_last_one()
    {
        using var host = new TestHost();
        host.LoadScene();
        var rig = Build();
        var pointer = new PointerEventData(EventSystem.Current);
        // This press makes the trigger remember the interactor. Its impulse is then cleared, so
        // the later checks count just what follows.
        rig.Trigger.OnPointerDown(pointer);
        rig.Haptic.SentImpulses.Clear();

        // Pointer 0 now belongs to something that is not a near-far ray interactor.
        rig.Module.RegisterInteractor(0, new GameObject("Poke").Transform);
        rig.Trigger.OnPointerEnter(pointer);
        rig.Trigger.OnPointerDown(pointer);
        Assert.Empty(rig.Haptic.SentImpulses);
        Assert.Same(rig.Interactor, rig.Trigger.lastInteractor);

        // The repeat uses the remembered interactor rather than looking up pointer 0 again, so one
        // impulse is sent even though that pointer now belongs to something else.
        rig.Trigger.RepeateTrigger();
        Assert.Single(rig.Haptic.SentImpulses);
    }

    [Fact]
    public void Without_the_XR_input_module_there_is_no_feedback()
    {
        using var host = new TestHost();
        host.LoadScene();
        var rig = Build();
        // The interactor stays registered, so the disabled module alone is what prevents the
        // lookup. Nothing is remembered, and the repeat has nothing to play on.
        rig.Module.Enabled = false;

        rig.Trigger.OnPointerDown(new PointerEventData(EventSystem.Current));
        rig.Trigger.RepeateTrigger();

        Assert.Null(rig.Trigger.lastInteractor);
        Assert.Empty(rig.Haptic.SentImpulses);
    }
}
