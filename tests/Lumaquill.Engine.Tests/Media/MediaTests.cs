using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Media;

public class AnimationTests
{
    private static Animation Modal(TestHost host)
    {
        host.LoadScene();
        var go = new GameObject("Login Modal");
        var anim = go.AddComponent<Animation>();
        anim.AddClip(AnimationClip.ScaleUp(0.25f));
        anim.AddClip(AnimationClip.ScaleDown(0.25f));
        return anim;
    }

    [Fact]
    public void Scale_up_starts_at_zero_and_reaches_one_in_engine_time()
    {
        using var host = new TestHost();
        var anim = Modal(host);
        host.Step();

        Assert.True(anim.Play("Scale_Up"));
        Assert.Equal(Vector3.Zero, anim.Transform.LocalScale);
        Assert.True(anim.IsPlaying);

        host.StepSeconds(0.1);
        var mid = anim.Transform.LocalScale.X;
        Assert.InRange(mid, 0.01f, 0.99f);
        host.StepSeconds(0.2);

        Assert.False(anim.IsPlaying);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
    }

    [Fact]
    public void Playing_a_clip_stops_the_others_of_its_layer()
    {
        using var host = new TestHost();
        var anim = Modal(host);
        host.Step();
        anim.Play("Scale_Up");
        host.StepSeconds(0.1);

        anim.Play("Scale_Down");
        Assert.False(anim.IsPlayingClip("Scale_Up"));
        Assert.True(anim.IsPlayingClip("Scale_Down"));
        host.StepSeconds(0.3);

        Assert.Equal(Vector3.Zero, anim.Transform.LocalScale);
    }

    [Fact]
    public void Stop_freezes_the_pose_and_unknown_clips_are_reported()
    {
        using var host = new TestHost();
        var anim = Modal(host);
        host.Step();
        anim.Play("Scale_Up");
        host.StepSeconds(0.1);
        anim.Stop();
        var frozen = anim.Transform.LocalScale;
        host.StepSeconds(0.3);

        Assert.Equal(frozen, anim.Transform.LocalScale);
        Assert.False(anim.IsPlaying);
        Assert.False(anim.Play("Shadow_Increase"));
        Assert.True(host.Logged(LogType.Warning, "Shadow_Increase"));
    }

    [Fact]
    public void Time_scale_zero_holds_the_clip()
    {
        using var host = new TestHost();
        var anim = Modal(host);
        host.Step();
        anim.Play("Scale_Up");
        Time.TimeScale = 0f;
        host.StepSeconds(1);
        Assert.True(anim.IsPlaying);
        Assert.Equal(Vector3.Zero, anim.Transform.LocalScale);
    }
}

public class AudioTests
{
    private static AudioSource Source(TestHost host, float seconds)
    {
        host.LoadScene();
        var src = new GameObject("sound").AddComponent<AudioSource>();
        src.Clip = AudioClip.FromSamples("beep", new float[(int)(24000 * seconds)], 24000);
        host.Step();
        return src;
    }

    [Fact]
    public void Clip_length_comes_from_samples_and_frequency()
    {
        var clip = AudioClip.FromSamples("c", new float[12000], 24000);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(1, clip.Channels);
    }

    [Fact]
    public void Playing_ends_after_the_clip_length_and_loops_keep_going()
    {
        using var host = new TestHost();
        var src = Source(host, 0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        host.StepSeconds(0.4);
        Assert.True(src.IsPlaying);
        host.StepSeconds(0.2);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        host.StepSeconds(2);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Delayed_play_waits_then_plays_and_one_shots_count_as_playing()
    {
        using var host = new TestHost();
        var backend = new RecordingBackend();
        AudioSystem.Backend = backend;
        var src = Source(host, 0.5f);

        src.PlayDelayed(1f);
        Assert.True(src.IsPlaying);
        host.StepSeconds(0.9);
        Assert.Empty(backend.Started);
        host.StepSeconds(0.2);
        Assert.Single(backend.Started);
        host.StepSeconds(0.6);
        Assert.False(src.IsPlaying);

        src.PlayOneShot(AudioClip.FromSamples("click", new float[2400], 24000), 0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, backend.Started[^1].Volume);
        host.StepSeconds(0.15);
        Assert.False(src.IsPlaying);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(AudioClip Clip, float Volume)> Started = new();
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot) => Started.Add((clip, volume));
        public void Stop(AudioSource source) { }
    }
}

public class VideoPlayerTests
{
    private static VideoPlayer Player(TestHost host, string clipName, RenderTexture? target = null)
    {
        host.LoadScene();
        var go = new GameObject("Video");
        go.SetActive(false);
        var p = go.AddComponent<VideoPlayer>();
        p.ClipName = clipName;
        p.PlayOnAwake = false;
        p.TargetTexture = target;
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void Prepare_completes_after_a_few_frames_and_play_fills_the_target()
    {
        using var host = new TestHost();
        Resources.Register("Pumpkin/tutorial", new VideoClip("tutorial", 64, 32, 2.0));
        var target = new RenderTexture(64, 32);
        var p = Player(host, "Pumpkin/tutorial", target);
        int prepared = 0;
        p.Prepared += _ => prepared++;
        p.ErrorReceived += (_, m) => Assert.Fail(m);

        p.Prepare();
        host.Step();
        Assert.False(p.IsPrepared);
        host.StepUntil(() => p.IsPrepared, maxFrames: 10);
        Assert.Equal(1, prepared);

        p.Play();
        var first = target.GetPixels32().ToArray();
        Assert.Contains(first, c => c.A == 255);
        host.StepSeconds(0.5);
        Assert.True(p.IsPlaying);
        Assert.NotEqual(first, target.GetPixels32().ToArray());

        p.Pause();
        Assert.False(p.IsPlaying);
        p.Stop();
        Assert.False(p.IsPrepared);
    }

    [Fact]
    public void Missing_clip_raises_the_error_event_and_never_prepares()
    {
        using var host = new TestHost();
        var p = Player(host, "Pumpkin/missing");
        string? error = null;
        bool prepared = false;
        p.ErrorReceived += (_, m) => error = m;
        p.Prepared += _ => prepared = true;

        p.Play();
        host.StepUntil(() => error is not null, maxFrames: 10);

        Assert.Contains("Pumpkin/missing", error);
        Assert.False(prepared);
        Assert.False(p.IsPlaying);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_clip_plays_to_its_end_or_loops(bool loop, bool playingAfterEnd)
    {
        using var host = new TestHost();
        Resources.Register("clip", new VideoClip("clip", 8, 8, 1.0));
        var p = Player(host, "clip");
        p.IsLooping = loop;
        int ends = 0;
        p.LoopPointReached += _ => ends++;

        p.Play();
        host.StepUntil(() => p.IsPlaying, maxFrames: 10);
        host.StepSeconds(1.2);

        Assert.Equal(playingAfterEnd, p.IsPlaying);
        Assert.Equal(1, ends);
    }
}

public class LoopingAnimationTests
{
    [Fact]
    public void A_looping_pulse_plays_until_stopped_and_then_comes_to_rest()
    {
        using var host = new TestHost();
        host.LoadScene();
        var handle = new GameObject("Corner Handle");
        var anim = handle.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Pulse", 1f, [new TweenTrack(TweenProperty.LocalScale, Vector3.One, new Vector3(1.5f), Ease.Pulse)], loop: true));

        Assert.True(anim.Play("Pulse"));
        host.StepSeconds(10.5, 0.05f);

        Assert.True(anim.IsPlayingClip("Pulse"));
        Assert.True(handle.Transform.LocalScale.X > 1.4f, $"scale {handle.Transform.LocalScale.X} half-way through a pulse");

        anim.Stop("Pulse");
        Assert.False(anim.IsPlaying);
        Assert.Equal(Vector3.One, handle.Transform.LocalScale);
        host.StepSeconds(1, 0.05f);
        Assert.Equal(Vector3.One, handle.Transform.LocalScale);
    }
}
