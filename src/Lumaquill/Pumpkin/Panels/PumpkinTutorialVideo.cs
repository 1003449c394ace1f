using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The scan tutorial's looping video: the poster shows first and whenever no video plays; each showing of the
/// tutorial plays from the start into a render texture of its own, released when it stops. A clip that fails to
/// play falls back to the poster with a warning.
/// </summary>
public sealed class PumpkinTutorialVideo : Behaviour
{
    public const int TargetSize = 720;
    public const string UnavailableWarning = "[PumpkinTutorial] Video unavailable; showing the tutorial still. ";

    public RawImage? screen;
    public Texture2D? poster;
    public VideoPlayer? player;
    public RenderTexture? target;

    public void Initialize(RawImage image)
    {
        screen = image;
        poster = Resources.Load<Texture2D>(PumpkinArt.ScanningPosterName);
        image.Texture = poster;
        if (player.IsAlive()) return;
        player = GameObject.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.IsLooping = true;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.RenderMode = VideoRenderMode.RenderTexture;
        player.AspectRatio = VideoAspectRatio.FitInside;
        player.WaitForFirstFrame = true;
        player.Prepared += Prepared;
        player.ErrorReceived += PlaybackFailed;
    }

    protected override void OnEnable()
    {
        if (Application.IsPlaying) Play();
    }

    /// <summary>Starts preparing the clip into a fresh render texture; without a clip the poster stays.</summary>
    public void Play()
    {
        if (!player.IsAlive() || !IsActiveAndEnabled || target.IsAlive()) return;
        var clip = Resources.Load<VideoClip>(PumpkinArt.ScanningVideoName);
        if (clip is null) return;
        target = new RenderTexture(TargetSize, TargetSize, 0, RenderTextureFormat.ARGB32) { Name = "Pumpkin tutorial video" };
        target.Create();
        player!.Clip = clip;
        player.TargetTexture = target;
        player.Prepare();
    }

    private void Prepared(VideoPlayer source)
    {
        if (!IsActiveAndEnabled || !target.IsAlive()) return;
        if (screen.IsAlive()) screen!.Texture = target;
        source.Play();
    }

    private void PlaybackFailed(VideoPlayer source, string message)
    {
        Stop();
        EngineLog.Warning(UnavailableWarning + message, this);
    }

    /// <summary>Stops the video, shows the poster and releases the render texture.</summary>
    public void Stop()
    {
        if (player.IsAlive())
        {
            player!.Stop();
            player.TargetTexture = null;
            player.Clip = null;
        }
        if (screen.IsAlive()) screen!.Texture = poster;
        if (target is { } held)
        {
            target = null;
            if (held.IsAlive())
            {
                held.Release();
                if (Application.IsPlaying) Destroy(held);
                else DestroyImmediate(held);
            }
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        if (!player.IsAlive()) return;
        player!.Prepared -= Prepared;
        player.ErrorReceived -= PlaybackFailed;
    }
}
