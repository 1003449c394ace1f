using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Media;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object in scaled engine time. <see cref="Play(string)"/> applies the
/// clip's first values at once (no frame at the old pose), stops the other clips of its layer, and the last values
/// are applied exactly when the clip ends.
/// </summary>
public sealed class Animation : Behaviour
{
    private ClipTable _clips = new();
    [NotCloned] private List<PlayingClip>? _playing;

    private sealed class PlayingClip(AnimationClip clip)
    {
        public readonly AnimationClip Clip = clip;
        public float Time;
    }

    private sealed class ClipTable : ICloneRemappable
    {
        public readonly Dictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal);

        public object CloneRemapped(Func<object?, object?> remap)
        {
            var copy = new ClipTable();
            foreach (var kv in Clips) copy.Clips[kv.Key] = kv.Value;
            return copy;
        }
    }

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Clips[name ?? clip.Name] = clip;
    }

    public void RemoveClip(string name)
    {
        _clips.Clips.Remove(name);
        _playing?.RemoveAll(p => p.Clip.Name == name);
    }

    public AnimationClip? GetClip(string name) => _clips.Clips.GetValueOrDefault(name);

    public int ClipCount => _clips.Clips.Count;

    public bool IsPlaying => _playing is { Count: > 0 };

    public bool IsPlayingClip(string name) => _playing?.Any(p => p.Clip.Name == name) ?? false;

    /// <summary>Starts the clip from its beginning; false (with a warning) when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        if (!_clips.Clips.TryGetValue(name, out var clip))
        {
            EngineLog.Warning($"The animation state {name} could not be played because it couldn't be found!", this);
            return false;
        }
        var playing = _playing ??= new List<PlayingClip>();
        playing.RemoveAll(p => p.Clip.Layer == clip.Layer);
        var state = new PlayingClip(clip);
        clip.Sample(Transform, 0f);
        if (clip.Length > 0f) playing.Add(state);
        else clip.Sample(Transform, clip.Length);
        return true;
    }

    /// <summary>Stops every clip where it is; a looping clip goes back to its first values (a pulse comes to rest).</summary>
    public void Stop() => StopWhere(static _ => true);

    public void Stop(string name) => StopWhere(p => p.Clip.Name == name);

    private void StopWhere(Predicate<PlayingClip> match)
    {
        if (_playing is not { Count: > 0 } playing) return;
        foreach (var p in playing)
            if (p.Clip.Loop && match(p)) p.Clip.Sample(Transform, 0f);
        playing.RemoveAll(match);
    }

    protected override void Update()
    {
        if (_playing is not { Count: > 0 } playing) return;
        float dt = Core.Time.DeltaTime;
        foreach (var p in playing.ToArray())
        {
            p.Time += dt;
            if (p.Clip.Loop)
            {
                p.Time %= p.Clip.Length;
                p.Clip.Sample(Transform, p.Time);
                continue;
            }
            bool done = p.Time >= p.Clip.Length;
            p.Clip.Sample(Transform, done ? p.Clip.Length : p.Time);
            if (done) playing.Remove(p);
        }
    }

    protected override void OnDisable() => _playing?.Clear();
}
