using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Media;

public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InOutCubic = 4,
    /// <summary>Out and back: 0 at both ends, 1 half-way (pulses).</summary>
    Pulse = 5,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.Pulse => MathF.Sin(MathF.PI * t),
            _ => t,
        };
    }
}

/// <summary>What a tween track drives on the animated object (or a child found by path).</summary>
public enum TweenProperty
{
    LocalScale = 0,
    LocalPosition = 1,
    LocalEulerAngles = 2,
}

/// <summary>One value moving from <see cref="From"/> to <see cref="To"/> over the clip, shaped by <see cref="Ease"/>.</summary>
public sealed record TweenTrack(TweenProperty Property, Vector3 From, Vector3 To, Ease Ease = Ease.Linear, string Path = "");

/// <summary>
/// A named, immutable tween description. It plays once and holds its last value, or, when it loops, starts over
/// until it is stopped; clips of the same layer replace each other.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IEnumerable<TweenTrack> tracks, int layer = 0, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f)) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Layer = layer;
        Loop = loop && length > 0f;
        Tracks = tracks.ToArray();
    }

    /// <summary>Starts over at its end until stopped (a pulse); a looping clip never ends by itself.</summary>
    public bool Loop { get; }

    public string Name { get; }

    /// <summary>Seconds of scaled engine time.</summary>
    public float Length { get; }

    public int Layer { get; }

    public IReadOnlyList<TweenTrack> Tracks { get; }

    public const string ScaleUpName = "Scale_Up";
    public const string ScaleDownName = "Scale_Down";

    /// <summary>The modals' opening clip: local scale 0 → <paramref name="scale"/>.</summary>
    public static AnimationClip ScaleUp(float seconds = 0.2f, Ease ease = Ease.OutQuad, float scale = 1f) =>
        new(ScaleUpName, seconds, new[] { new TweenTrack(TweenProperty.LocalScale, Vector3.Zero, new Vector3(scale), ease) });

    /// <summary>The modals' closing clip: local scale <paramref name="scale"/> → 0.</summary>
    public static AnimationClip ScaleDown(float seconds = 0.1f, Ease ease = Ease.InQuad, float scale = 1f) =>
        new(ScaleDownName, seconds, new[] { new TweenTrack(TweenProperty.LocalScale, new Vector3(scale), Vector3.Zero, ease) });

    /// <summary>Applies the clip at <paramref name="time"/> seconds to <paramref name="root"/>.</summary>
    internal void Sample(Transform root, float time)
    {
        float t = Length <= 0f ? 1f : time / Length;
        foreach (var track in Tracks)
        {
            var target = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (target is null) continue;
            var v = Vector3.Lerp(track.From, track.To, Easing.Evaluate(track.Ease, t));
            switch (track.Property)
            {
                case TweenProperty.LocalScale: target.LocalScale = v; break;
                case TweenProperty.LocalPosition: target.LocalPosition = v; break;
                case TweenProperty.LocalEulerAngles: target.LocalEulerAngles = v; break;
            }
        }
    }
}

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
