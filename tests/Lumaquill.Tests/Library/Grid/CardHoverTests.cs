/*
 * Follows a stencil card through pointer enter and exit while the host advances time in small
 * fixed steps. The card lifts by 10 units along negative Z and returns to rest, and its shadow
 * plays the matching clip. The test interrupts the lift halfway, then moves the card and lifts it
 * again, so both the turning point and the rest position are checked.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Library;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library.Grid;

public class CardHoverTests
{
    [Fact]
    public void Leaving_mid_lift_reverses_from_where_the_card_is_and_the_shadow_follows()
    {
        using var host = new TestHost();
        var card = GameObject.CreateUI("Card");
        card.Transform.LocalPosition = new Vector3(50f, -20f, 0f);
        var shadow = GameObject.CreateUI("Shadow", card.Transform).AddComponent<Animation>();
        // The clips have no curves; the test only asks which one is playing, so a name and a
        // length are enough.
        shadow.AddClip(new AnimationClip(StencilCardHoverController.ShadowIncreaseClip, 0.2f, []));
        shadow.AddClip(new AnimationClip(StencilCardHoverController.ShadowDecreaseClip, 0.2f, []));
        var hover = card.AddComponent<StencilCardHoverController>();
        hover.SetShadowAnimation(shadow);
        host.Step(0.01f);
        var pointer = new PointerEventData(EventSystem.Current);

        hover.OnPointerEnter(pointer);
        Assert.True(shadow.IsPlayingClip(StencilCardHoverController.ShadowIncreaseClip));
        // Five steps of 0.02 are 0.1 seconds, which leaves the card between rest at 0 and the full
        // lift at -10.
        host.StepFrames(5, 0.02f);
        float lifted = card.Transform.LocalPosition.Z;
        Assert.InRange(lifted, -9.9f, -0.1f);

        hover.OnPointerExit(pointer);
        Assert.True(shadow.IsPlayingClip(StencilCardHoverController.ShadowDecreaseClip));
        host.Step(0.02f);
        // No jump: the way back starts at the lifted point and only moves toward rest.
        Assert.InRange(card.Transform.LocalPosition.Z, lifted, 0f);
        // Another 0.4 seconds is enough for the card to land on its rest position exactly, with X
        // and Y unchanged.
        host.StepFrames(20, 0.02f);
        Assert.Equal(new Vector3(50f, -20f, 0f), card.Transform.LocalPosition);

        // Moved to another cell by its grid, the card lifts from there.
        card.Transform.LocalPosition = new Vector3(300f, -400f, 0f);
        hover.OnPointerEnter(pointer);
        host.StepFrames(20, 0.02f);
        // X and Y come from the new cell, so the rest position is not one remembered from the
        // first hover.
        Assert.Equal(new Vector3(300f, -400f, -10f), card.Transform.LocalPosition);
    }
}
