using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Media;

/// <summary>
/// Plays clips. Playback time runs on unscaled engine time (sound does not slow with the time scale), so
/// <see cref="IsPlaying"/> turns false when a clip's length has passed in the frames the engine steps. A delayed
/// play counts as playing while it waits.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [NotCloned] private List<double>? _oneShotEnds;
    private double _playTime;
    private bool _active;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    private float _volume = 1f;

    public bool Loop { get; set; }

    /// <summary>0 = 2D, 1 = fully 3D.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    private float _spatialBlend;

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _active ? (float)Math.Max(0d, _playTime) : 0f;

    public bool IsPlaying => _active || _oneShotEnds is { Count: > 0 };

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delaySeconds"/>.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (!Clip.IsAlive() || !IsActiveAndEnabled)
        {
            if (!IsActiveAndEnabled) EngineLog.Warning("Can not play a disabled audio source", this);
            return;
        }
        _active = true;
        _playTime = -Math.Max(0f, delaySeconds);
        if (_playTime >= 0) StartClip();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays; volume scales this source's.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!clip.IsAlive() || !IsActiveAndEnabled) return;
        (_oneShotEnds ??= new List<double>()).Add(clip!.Length);
        AudioSystem.Backend.Play(this, clip, Mute ? 0f : _volume * volumeScale, loop: false, oneShot: true);
    }

    public void Stop()
    {
        bool was = IsPlaying;
        _active = false;
        _oneShotEnds?.Clear();
        if (was) AudioSystem.Backend.Stop(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        float dt = Core.Time.UnscaledDeltaTime;
        if (_oneShotEnds is { Count: > 0 } shots)
        {
            for (int i = shots.Count - 1; i >= 0; i--)
            {
                shots[i] -= dt;
                if (shots[i] <= 1e-9) shots.RemoveAt(i);
            }
        }
        if (!_active) return;
        var clip = Clip;
        if (!clip.IsAlive())
        {
            Stop();
            return;
        }
        bool waiting = _playTime < 0;
        _playTime += dt;
        if (waiting && _playTime >= 0) StartClip();
        if (_playTime < clip!.Length - 1e-9) return;
        if (Loop && clip.Length > 0) _playTime %= clip.Length;
        else _active = false;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _active = false;
        _playTime = 0;
    }

    private void StartClip() => AudioSystem.Backend.Play(this, Clip!, Mute ? 0f : _volume, Loop, oneShot: false);
}
