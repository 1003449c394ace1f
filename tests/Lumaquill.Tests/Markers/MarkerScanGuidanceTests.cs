/*
 * Checks what guides a user through a tag scan: the step and success sounds, the status card in
 * the scene and the frame drawn around the tag. Sound timing is tested on MarkerScanFeedback with
 * a recording delegate and then through the view, with PlayLog as the audio backend. Tests that
 * need the flow and its view build a FlowRig, while the others get by with a TestHost. Time is
 * moved by stepping the host, so delays and fades are measured in simulated seconds.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Markers;

public class MarkerScanGuidanceTests
{
    /// <summary>What reaches the speakers: each clip as it starts, with the audio time.</summary>
    private sealed class PlayLog : IAudioBackend
    {
        public readonly List<(AudioClip Clip, double At)> Played = new();

        /// <summary>
        /// Reads the audio clock when the backend is asked to play, so the log holds the real start
        /// of a delayed clip and not the time it was requested.
        /// </summary>
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot) => Played.Add((clip, AudioSystem.DspTime));

        public void Stop(AudioSource source) { }
    }

    [Fact]
    public void Without_a_step_clip_nothing_plays_and_the_completion_then_plays_at_once_never_with_a_negative_delay()
    {
        using var host = new TestHost();
        var go = new GameObject("Sounds");
        MarkerScanFeedback.Create(go, AudioClip.Create("done", 2205, 1, 22050), out var progress, out var complete);
        Assert.Equal((MarkerScanFeedback.ProgressVolume, MarkerScanFeedback.CompletionVolume), (progress.Volume, complete.Volume));
        Assert.NotNull(progress.Clip);
        var calls = new List<(AudioSource Player, float Delay)>();
        // Takes the place of the real player and notes the requested delay. No sound runs and the
        // audio clock stands still between calls, which makes the delays below exact.
        void Play(AudioSource p, float d) => calls.Add((p, d));

        progress.Clip = null;
        host.StepSeconds(1.0);
        // Progress returns the time from which the completion may sound. Without a clip there is
        // nothing to wait for, so that time is now.
        double ends = MarkerScanFeedback.Progress(progress, Play);
        Assert.Equal(AudioSystem.DspTime, ends);
        Assert.Empty(calls);
        MarkerScanFeedback.Complete(complete, ends, Play);
        Assert.Equal([(complete, 0f)], calls);

        calls.Clear();
        // An end time 5 seconds in the past would give a delay of -5, so Complete has to raise it
        // to 0.
        MarkerScanFeedback.Complete(complete, AudioSystem.DspTime - 5.0, Play);
        Assert.Equal(0f, calls.Single().Delay);

        calls.Clear();
        progress.Clip = Resources.Load<AudioClip>(MarkerArt.StepSoundName);
        ends = MarkerScanFeedback.Progress(progress, Play);
        Assert.Equal((progress, 0f), calls.Single());
        // With a clip the end time is now plus the clip's length plus StepGap. Since the clock has
        // not moved, Complete must ask for just that length and gap as its delay.
        Assert.Equal(AudioSystem.DspTime + progress.Clip!.Length + MarkerScanFeedback.StepGap, ends, 6);
        MarkerScanFeedback.Complete(complete, ends, Play);
        Assert.Equal(progress.Clip.Length + MarkerScanFeedback.StepGap, calls[^1].Delay, 4);

        complete.Clip = null;
        calls.Clear();
        MarkerScanFeedback.Complete(complete, ends, Play);
        Assert.Empty(calls);
    }

    /// <summary>
    /// Follows the count of accepted groups through repeats, jumps, overflow and a step back, then
    /// checks that the success sound does not overlap the last step.
    /// </summary>
    [Fact]
    public void Each_new_sample_group_sounds_once_and_the_success_waits_for_the_last_step()
    {
        using var rig = new FlowRig();
        var log = new PlayLog();
        AudioSystem.Backend = log;
        var view = rig.Flow.View!;
        rig.Flow.SetState(MarkerFlowState.Searching, null);
        var step = view.ProgressAudio!.Clip!;

        view.ShowScanProgress(1);
        view.ShowScanProgress(1);
        view.ShowScanProgress(3);
        view.ShowScanProgress(5);
        // Four calls give two sounds: 1 plays, the repeated 1 is silent, 3 plays once although it
        // skips 2, and 5 is held to 3 and so brings nothing new.
        Assert.Equal(2, log.Played.Count);
        Assert.Equal(3, view.SoundedGroups);
        view.ShowScanProgress(2);
        // A lower count is taken over silently. That makes the next 3 a new group again, which is
        // why it sounds as the third clip.
        Assert.Equal((2, 2), (view.SoundedGroups, log.Played.Count));
        view.ShowScanProgress(3);
        Assert.Equal(3, log.Played.Count);
        double stepAt = log.Played[^1].At;

        view.ShowScanSuccess();
        Assert.Equal(3, log.Played.Count);
        // Steps in frames of 0.01 s so that the delayed clip gets its chance to start. The 0.2 s
        // must cover the step's length plus the gap, or Single below finds no success sound.
        rig.Host.StepSeconds(0.2, 0.01f);
        var success = log.Played.Single(p => ReferenceEquals(p.Clip, view.SuccessAudio!.Clip));
        Assert.True(success.At >= stepAt + step.Length, $"success at {success.At}, step {stepAt} + {step.Length}");
    }

    /// <summary>
    /// The second value tells whether the sound and the group count survive the change of state.
    /// Where they do not, SoundedGroups must return to 0, so that the next scan sounds from its
    /// first group.
    /// </summary>
    [Theory]
    [InlineData(MarkerFlowState.PendingAdjust, true)]
    [InlineData(MarkerFlowState.PlacementPreview, true)]
    [InlineData(MarkerFlowState.Idle, false)]
    [InlineData(MarkerFlowState.RecoverableError, false)]
    [InlineData(MarkerFlowState.Unsupported, false)]
    public void A_running_scan_sound_plays_on_while_a_placement_waits_and_stops_when_the_scan_ends(MarkerFlowState next, bool keeps)
    {
        using var rig = new FlowRig();
        var view = rig.Flow.View!;
        rig.Flow.SetState(MarkerFlowState.Searching, null);
        view.ShowScanProgress(1);
        Assert.True(view.ProgressAudio!.IsPlaying);

        rig.Flow.SetState(next, null);
        Assert.Equal(keeps, view.ProgressAudio.IsPlaying);
        Assert.Equal(keeps ? 1 : 0, view.SoundedGroups);
    }

    [Fact]
    public void The_status_card_shows_after_a_scan_stays_two_seconds_and_fades_out_but_never_in_a_preview_without_success()
    {
        using var rig = new FlowRig();
        var view = rig.Flow.View!;
        // The preview is set directly, without a scan before it, so there is no success to report
        // and the card has to stay hidden.
        rig.Flow.SetState(MarkerFlowState.PlacementPreview, null);
        Assert.False(view.SceneHud!.GameObject.ActiveSelf);

        rig.Flow.SetState(MarkerFlowState.Idle, null);
        rig.ScanToPreview();
        var card = view.SceneHud.GetComponent<CanvasGroup>()!;
        Assert.True(view.SceneHud.GameObject.ActiveSelf);
        Assert.Equal(MarkerRuntimeView.PreviewText, view.SceneStatus!.Text);
        Assert.Equal(1f, card.Alpha);
        // At 2.25 s the two-second hold is over and the fade is under way, hence an alpha between
        // 0.2 and 0.8. Another 0.35 s brings the total to 2.6 s, by which time the card must be
        // switched off.
        rig.Host.StepSeconds(2.25, 0.05f);
        Assert.InRange(card.Alpha, 0.2f, 0.8f);
        rig.Host.StepSeconds(0.35, 0.05f);
        Assert.False(view.SceneHud.GameObject.ActiveSelf);
        Assert.All(view.SceneDots, d => Assert.Equal(MarkerRuntimeView.SuccessGreen, d.Color));
    }

    /// <summary>
    /// Both vectors are in the head's own axes: where the tag is, and where the card should hang.
    /// In the first row 0.65 * 0.65 * 0.1 / 0.5 + 0.08 = 0.1645, which lies within 0.12 to 0.25, so
    /// the height is 0.1645 - 0.04 = 0.1245. The second row runs into the limit of 0.12 both
    /// sideways and in height.
    /// </summary>
    public static TheoryData<Vector3, Vector3> CardRows => new()
    {
        // A tag 0.5 m ahead at eye height: the card hangs centred just above it.
        { new Vector3(0f, 0f, 0.5f), new Vector3(0f, Math.Clamp(0.65f * 0.65f * 0.1f / 0.5f + 0.08f, 0.12f, 0.25f) - 0.04f, 0.65f) },
        // Far to the right and low: held inside the view.
        { new Vector3(1f, -1f, 0.5f), new Vector3(0.12f, 0.12f - 0.04f, 0.65f) },
        // Behind the head: straight ahead.
        { new Vector3(0f, 0f, -0.5f), new Vector3(0f, 0.17f - 0.04f, 0.65f) },
    };

    [Theory]
    [MemberData(nameof(CardRows))]
    public void The_status_card_hangs_above_the_tag_and_stays_in_view(Vector3 tagFromEye, Vector3 expected)
    {
        using var rig = new FlowRig();
        var view = rig.Flow.View!;
        rig.ScanToPreview();
        var camera = Camera.Main!;
        var turn = camera.Transform.Rotation;
        // Moves the head instead of the tag: subtracting the rotated offset puts the eye where the
        // tag appears at tagFromEye. The inverse rotation further down turns the card's world
        // position back into the same head axes for comparison.
        var eye = rig.Tag.Position - MathUtil.Rotate(turn, tagFromEye);
        camera.Transform.Position = eye;
        camera.Transform.Rotation = turn;
        view.RefreshSceneGuidance();
        var local = MathUtil.Rotate(Quaternion.Inverse(turn), view.SceneHud!.Position - eye);
        Assert.True(Vector3.Distance(expected, local) < 1e-3f, $"{local} vs {expected}");
        Assert.Equal(MarkerRuntimeView.GuidanceMetresPerPixel, view.SceneHud.LossyScale.X, 6);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(25)]
    public void The_frame_covers_the_tag_with_a_twelve_percent_margin_and_turns_green_when_accepted(int millimetres)
    {
        using var rig = new FlowRig();
        rig.Flow.ShowSetup();
        // The size is chosen before the scan, because the frame takes its scale from the selected
        // size.
        rig.Flow.SelectTagSize(millimetres);
        rig.ScanToPreview();
        var view = rig.Flow.View!;
        Assert.True(view.SceneTarget!.GameObject.ActiveSelf);
        var scale = view.SceneTarget.LossyScale;
        // The frame is 140 by 142 units but has to cover a square, so each axis gets its own
        // scale. For 100 mm both sides come to 1.12 * 0.1 = 0.112 m, for 25 mm to 0.028 m.
        Assert.Equal(1.12f * millimetres / 1000f, 140f * scale.X, 5);
        Assert.Equal(1.12f * millimetres / 1000f, 142f * scale.Y, 5);
        Assert.True(Vector3.Distance(rig.Tag.Position, view.SceneTarget.Position) < 1e-4f);
        Assert.All(view.TargetEdges, e => Assert.Equal(MarkerRuntimeView.SuccessGreen, e.Color));
        Assert.False(view.AimCue!.GameObject.ActiveSelf);
        Assert.All(new[] { view.SceneTarget, view.AimCue, view.SceneHud! }, o =>
            Assert.True(o.GetComponent<Canvas>()!.SortingOrder >= MarkerRuntimeView.TargetSortingOrder));
        Assert.All(view.GuidanceMaterials, m => Assert.Equal(RenderQueue.Overlay, m.RenderQueue));
    }

    [Fact]
    public void Contrast_edges_reach_two_pixels_past_the_coloured_ones_which_are_drawn_on_top()
    {
        using var host = new TestHost();
        var root = GameObject.CreateUI("Target").RectTransform!;
        root.SizeDelta = new Vector2(140f, 142f);
        var edges = MarkerScanTargetVisual.Build(root, null);
        Assert.Equal(["Target top", "Target bottom", "Target left", "Target right"], edges.Select(e => e.GameObject.Name));
        // Sibling order is drawing order in the UI, so the four black edges must come first for
        // the coloured four to lie over them.
        var children = Enumerable.Range(0, root.ChildCount).Select(i => (RectTransform)root.GetChild(i)).ToList();
        Assert.All(children.Take(4), c => Assert.Equal(Color.Black, c.GetComponent<Image>()!.Color));
        for (int i = 0; i < 4; i++)
        {
            var contrast = children[i];
            var coloured = children[i + 4];
            // Y points up, so moving 2 right and 2 down insets the top left corner. Taking 4 off
            // both sizes then leaves 2 units of contrast on each side: a contrast edge at (0, 0)
            // sized 10 by 10 pairs with a coloured one at (2, -2) sized 6 by 6.
            Assert.Equal(contrast.AnchoredPosition - new Vector2(-2f, 2f), coloured.AnchoredPosition);
            Assert.Equal(contrast.SizeDelta - new Vector2(4f, 4f), coloured.SizeDelta);
            Assert.Equal(MarkerScanTargetVisual.Detected, coloured.GetComponent<Image>()!.Color);
        }
    }
}
