using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Media;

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
