using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Markers;

/// <summary>
/// The scan sounds: a short step per accepted sample group and a completion sound that waits for the last step to
/// end. Times are on the audio clock (<see cref="AudioSystem.DspTime"/>).
/// </summary>
public static class MarkerScanFeedback
{
    public const float ProgressVolume = 0.045f;
    public const float CompletionVolume = 0.12f;

    /// <summary>Slack after a step sound before the completion may start.</summary>
    public const double StepGap = 0.015;

    public static void Create(GameObject host, AudioClip? completion, out AudioSource progress, out AudioSource complete)
    {
        MarkerArt.EnsureRegistered();
        progress = host.AddComponent<AudioSource>();
        complete = host.AddComponent<AudioSource>();
        foreach (var player in new[] { progress, complete })
        {
            player.PlayOnAwake = false;
            player.Loop = false;
            player.SpatialBlend = 0f;
        }
        progress.Volume = ProgressVolume;
        progress.Clip = Resources.Load<AudioClip>(MarkerArt.StepSoundName);
        complete.Volume = CompletionVolume;
        complete.Clip = completion;
    }

    /// <summary>Plays a step and gives the audio time at which it has ended; without a clip only the time now.</summary>
    public static double Progress(AudioSource player, Action<AudioSource, float> play)
    {
        if (!player.Clip.IsAlive()) return AudioSystem.DspTime;
        play(player, 0f);
        return AudioSystem.DspTime + player.Clip!.Length + StepGap;
    }

    /// <summary>Plays the completion when the last step has ended, or at once when that time has passed.</summary>
    public static void Complete(AudioSource player, double progressEndsAt, Action<AudioSource, float> play)
    {
        if (!player.Clip.IsAlive()) return;
        play(player, Math.Max(0f, (float)progressEndsAt - (float)AudioSystem.DspTime));
    }
}

/// <summary>The frame drawn over a detected tag: four coloured edges over slightly larger dark ones.</summary>
public static class MarkerScanTargetVisual
{
    public static readonly Color Detected = ViewKit.Rgb(255, 183, 0);
    public static readonly Color Accepted = ViewKit.Rgb(48, 205, 116);

    private static readonly (string Name, float X, float Y, float W, float H, bool Contrast)[] Edges =
    [
        ("Target top contrast", -2f, -2f, 144f, 11f, true),
        ("Target bottom contrast", -2f, 133f, 144f, 11f, true),
        ("Target left contrast", -2f, -2f, 11f, 146f, true),
        ("Target right contrast", 131f, -2f, 11f, 146f, true),
        ("Target top", 0f, 0f, 140f, 7f, false),
        ("Target bottom", 0f, 135f, 140f, 7f, false),
        ("Target left", 0f, 0f, 7f, 142f, false),
        ("Target right", 133f, 0f, 7f, 142f, false),
    ];

    /// <summary>Builds the eight edges under <paramref name="root"/> (140 × 142); gives the coloured ones: top, bottom, left, right.</summary>
    public static Image[] Build(RectTransform root, Sprite? sprite)
    {
        var coloured = new Image[4];
        int n = 0;
        foreach (var (name, x, y, w, h, contrast) in Edges)
        {
            var image = ViewKit.PlaceRect(name, root, x, y, w, h).GameObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            image.PixelsPerUnitMultiplier = 200f;
            image.RaycastTarget = false;
            image.Color = contrast ? Color.Black : Detected;
            if (!contrast) coloured[n++] = image;
        }
        return coloured;
    }
}
