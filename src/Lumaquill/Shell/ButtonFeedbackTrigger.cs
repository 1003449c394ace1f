/*
 * Answers a ray's hover and press events on a control with a haptic impulse and a sound from the
 * interactor behind the ray. Both pointer handlers resolve that interactor from the event through
 * FindInteractor and pass it to PlayFeedback, which picks the hover or the select settings. A
 * press also stores the interactor in lastInteractor, because RepeateTrigger gets no event from
 * which it could find one.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;

namespace Lumaquill.Shell;

/// <summary>Haptic and sound feedback on the pointing controller when a ray points at or presses this control.</summary>
public sealed class ButtonFeedbackTrigger : Behaviour, IPointerEnterHandler, IPointerDownHandler
{
    /// <summary>The ray interactor that last pressed this control, or none.</summary>
    public NearFarInteractor? lastInteractor;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (FindInteractor(eventData) is { } interactor) PlayFeedback(interactor, press: false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (FindInteractor(eventData) is not { } interactor) return;
        lastInteractor = interactor;
        PlayFeedback(interactor, press: true);
    }

    /// <summary>Replays the press feedback for hold-to-repeat controls.</summary>
    public void RepeateTrigger()
    {
        if (lastInteractor.IsAlive()) PlayFeedback(lastInteractor!, press: true);
    }

    private static NearFarInteractor? FindInteractor(PointerEventData? eventData)
    {
        // Pointer ids map to interactors only through the XR input module. Without an event, under
        // another module or for a different interactor type the result is null and the handlers
        // stay silent.
        if (eventData is null || BaseInputModule.Current is not XRUIInputModule module) return null;
        return module.GetInteractor(eventData.PointerId) as NearFarInteractor;
    }

    private static void PlayFeedback(NearFarInteractor interactor, bool press)
    {
        // The feedback components are searched on the interactor, not on this control, and each is
        // optional: haptics can play without audio and the reverse.
        var haptic = interactor.GetComponentInChildren<SimpleHapticFeedback>();
        if (haptic.IsAlive())
        {
            bool play = press ? haptic!.PlaySelectEntered : haptic!.PlayHoverEntered;
            var data = press ? haptic.SelectEnteredData : haptic.HoverEnteredData;
            if (play && data is not null) haptic.SendHapticImpulse(data.Amplitude, data.Duration, data.Frequency);
        }

        var audio = interactor.GetComponentInChildren<SimpleAudioFeedback>();
        if (audio.IsAlive())
        {
            if (press ? audio!.PlaySelectEntered : audio!.PlayHoverEntered)
                audio.PlayAudioClip(press ? audio.SelectEnteredClip : audio.HoverEnteredClip);
        }
    }
}
