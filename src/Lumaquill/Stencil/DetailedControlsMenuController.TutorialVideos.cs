/*
 * Lets the menu's many tutorial videos share at most two render textures, called slots. Awake
 * records how each player and its image were authored and gathers the slots from the players' own
 * target textures. Every Update then takes slots from videos that may not play, gives free ones to
 * those that may, and prepares or plays the holders. A video's SlotIndex and the usage array
 * describe the same assignment, and the array is rebuilt on each pass. The warm-up routine
 * prepares videos ahead of need, and PauseTutorialVideos puts the authored state back.
 */
using System.Collections;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>One video player of the controls menu with what it showed as authored and the slot it holds.</summary>
public sealed class ManagedTutorialVideo
{
    public VideoPlayer? Player;
    public RawImage? RawImage;
    /// <summary>
    /// Restored by PauseTutorialVideos, and compared with the image's texture to tell a real poster
    /// from the player's own output.
    /// </summary>
    public RenderTexture? OriginalTargetTexture;
    public Texture? OriginalRawImageTexture;
    public bool OriginalRawImageEnabled = true;
    public bool IsInsideModal;
    /// <summary>
    /// Index into _tutorialVideoSlots, or -1 while the video holds none.
    /// </summary>
    public int SlotIndex = -1;
    /// <summary>
    /// Together with the time below, which is in unscaled seconds, this limits how often an
    /// unprepared video is asked to prepare.
    /// </summary>
    public bool PrepareRequested;
    public float LastPrepareRequestTime;
}

// The menu's tutorial videos: at most two decode at once, sharing at most two render textures (the slots). Only
// visible videos hold a slot, an open modal's videos take them from the page behind it, and a video without a slot
// shows its poster.
public sealed partial class DetailedControlsMenuController
{
    public const string TooFewSlotsWarning =
        "[DetailedControlsMenuController] Tutorial video playback needs two render texture slots, but fewer were found on the controls menu prefab.";

    /// <summary>Seconds between two prepare requests of one video while the first is outstanding.</summary>
    public const float PrepareRetrySeconds = 1.0f;

    /// <summary>
    /// Clamped to 1 or 2 at initialization, so 0 becomes 1 and 5 becomes 2.
    /// </summary>
    public int _maxSimultaneousTutorialVideos = 2;
    public int _tutorialVideoPrepareRequestsPerFrame = 1;
    public bool _warmUpTutorialVideosOnEnable = true;
    [NotCloned] public List<ManagedTutorialVideo> _managedTutorialVideos = new();
    [NotCloned] public List<RenderTexture> _tutorialVideoSlots = new();
    /// <summary>
    /// One entry per slot, true once a video has claimed it in the current pass.
    /// </summary>
    [NotCloned] public bool[] _tutorialVideoSlotUsage = [];
    [NotCloned] public RoutineHandle? _tutorialVideoWarmupCoroutine;
    [NotCloned] public bool _tutorialVideosInitialized;

    protected override void Awake() => InitializeTutorialVideos();

    protected override void Update() => RefreshTutorialVideoPlayback();

    private void InitializeTutorialVideos()
    {
        // Collecting again later would record slot textures as the authored ones, and the real
        // originals would be lost.
        if (_tutorialVideosInitialized) return;
        _tutorialVideosInitialized = true;
        _maxSimultaneousTutorialVideos = Math.Clamp(_maxSimultaneousTutorialVideos, 1, 2);
        // The warm-up divides by this number, so it must not be 0.
        _tutorialVideoPrepareRequestsPerFrame = Math.Max(1, _tutorialVideoPrepareRequestsPerFrame);
        _managedTutorialVideos = new List<ManagedTutorialVideo>();
        _tutorialVideoSlots = new List<RenderTexture>();
        foreach (var player in GetComponentsInChildren<VideoPlayer>(includeInactive: true))
        {
            // Playback is started only by the refresh, once a video holds a slot and is prepared.
            player.PlayOnAwake = false;
            player.WaitForFirstFrame = false;
            // An image on the player's own object is preferred to one further down.
            var image = player.GetComponent<RawImage>() ?? player.GetComponentInChildren<RawImage>(includeInactive: true);
            _managedTutorialVideos.Add(new ManagedTutorialVideo
            {
                Player = player,
                RawImage = image,
                OriginalTargetTexture = player.TargetTexture,
                OriginalRawImageTexture = image.IsAlive() ? image!.Texture : null,
                OriginalRawImageEnabled = !image.IsAlive() || image!.Enabled,
                IsInsideModal = IsTransformInsideModal(player.GameObject),
            });
            AddTutorialVideoSlot(player.TargetTexture);
        }
        // Only a warning: playback goes on with a single slot, and with none the refresh returns
        // at once.
        if (_managedTutorialVideos.Count > 0 && _tutorialVideoSlots.Count < _maxSimultaneousTutorialVideos)
            EngineLog.Warning(TooFewSlotsWarning, this);
        _tutorialVideoSlotUsage = new bool[_tutorialVideoSlots.Count];
    }

    private void AddTutorialVideoSlot(RenderTexture? texture)
    {
        // Keeps distinct textures in the order found, up to the limit. Players targeting A, A and
        // B give the slots A and B.
        if (!texture.IsAlive() || _tutorialVideoSlots.Contains(texture!) || _tutorialVideoSlots.Count >= _maxSimultaneousTutorialVideos) return;
        _tutorialVideoSlots.Add(texture!);
    }

    private bool IsTransformInsideModal(GameObject target)
    {
        // Walks from the object itself up to, but not including, the menu. The name test is
        // case-sensitive and matches any part, so "Help Modal" counts and "modal" does not.
        for (var t = target.Transform; t is not null && t != Transform; t = t.Parent)
            if (t.GameObject.GetComponent<ModalOpener>() is not null || t.Name.Contains("Modal", StringComparison.Ordinal)) return true;
        return false;
    }

    private void StartTutorialVideoWarmup()
    {
        if (!_warmUpTutorialVideosOnEnable || _managedTutorialVideos.Count == 0) return;
        // A warm-up still running is stopped first, so two never send requests side by side.
        StopTutorialVideoWarmup();
        _tutorialVideoWarmupCoroutine = StartRoutine(WarmUpTutorialVideos());
    }

    private void StopTutorialVideoWarmup()
    {
        if (_tutorialVideoWarmupCoroutine is not null) StopRoutine(_tutorialVideoWarmupCoroutine);
        _tutorialVideoWarmupCoroutine = null;
    }

    private IEnumerator WarmUpTutorialVideos()
    {
        int sent = 0;
        // Iterates over a copy, because the list could change while the routine is suspended
        // between frames.
        foreach (var video in _managedTutorialVideos.ToList())
        {
            if (!video.Player.IsAlive() || !CanPrepareTutorialVideo(video.Player!) || video.Player!.IsPrepared) continue;
            RequestTutorialVideoPrepare(video);
            // Waits a frame after each full batch: with a limit of 2, after the second, fourth and
            // sixth request.
            if (++sent % _tutorialVideoPrepareRequestsPerFrame == 0) yield return null;
        }
        _tutorialVideoWarmupCoroutine = null;
    }

    private void RefreshTutorialVideoPlayback()
    {
        if (_managedTutorialVideos.Count == 0 || _tutorialVideoSlots.Count == 0) return;
        // Usage starts empty on each pass and is filled from the slots that videos are allowed to
        // keep.
        Array.Clear(_tutorialVideoSlotUsage);
        bool modal = HasVisibleModalTutorialVideo();
        foreach (var video in _managedTutorialVideos)
        {
            // Releasing comes before assigning, so a modal that has just opened can take over the
            // page's slots in the same frame.
            if (!IsTutorialVideoVisible(video) || (modal && !video.IsInsideModal))
            {
                ReleaseTutorialVideoSlot(video);
                continue;
            }
            int slot = video.SlotIndex;
            // If two videos claim one slot, the earlier in the list keeps it and the other
            // competes again in the next loop.
            if (slot >= 0 && slot < _tutorialVideoSlots.Count && !_tutorialVideoSlotUsage[slot]) _tutorialVideoSlotUsage[slot] = true;
            else video.SlotIndex = -1;
        }
        foreach (var video in _managedTutorialVideos)
        {
            if (!MayPlay(video, modal) || video.SlotIndex >= 0) continue;
            int free = GetFirstAvailableTutorialVideoSlot();
            // With two slots and three visible videos, the third gets -1 here and shows its poster
            // until a slot comes free.
            if (free < 0)
            {
                HideUnslottedTutorialVideo(video);
                continue;
            }
            AssignTutorialVideoSlot(video, free);
        }
        // Runs last so that a video given its slot in this pass can prepare or play at once.
        foreach (var video in _managedTutorialVideos)
            if (MayPlay(video, modal) && video.SlotIndex >= 0) UpdatePreparedTutorialVideo(video);
    }

    private bool MayPlay(ManagedTutorialVideo video, bool modal) => IsTutorialVideoVisible(video) && (!modal || video.IsInsideModal);

    private bool HasVisibleModalTutorialVideo()
    {
        foreach (var video in _managedTutorialVideos)
            if (video.IsInsideModal && IsTutorialVideoVisible(video)) return true;
        return false;
    }

    private static bool IsTutorialVideoVisible(ManagedTutorialVideo video) => video.Player.IsAlive() && video.Player!.IsActiveAndEnabled;

    private static bool CanPrepareTutorialVideo(VideoPlayer player) => player.IsActiveAndEnabled && player.HasClip;

    private int GetFirstAvailableTutorialVideoSlot()
    {
        for (int i = 0; i < _tutorialVideoSlotUsage.Length; i++)
            if (!_tutorialVideoSlotUsage[i]) return i;
        return -1;
    }

    private void AssignTutorialVideoSlot(ManagedTutorialVideo video, int slot)
    {
        video.SlotIndex = slot;
        var texture = _tutorialVideoSlots[slot];
        var player = video.Player!;
        // The target is written only when it differs, so a player already drawing into this slot
        // is not disturbed.
        if (!ReferenceEquals(player.TargetTexture, texture)) player.TargetTexture = texture;
        if (player.IsPrepared) ShowTutorialVideoRenderTexture(video);
        else ShowTutorialVideoPoster(video);
        _tutorialVideoSlotUsage[slot] = true;
    }

    private static void ReleaseTutorialVideoSlot(ManagedTutorialVideo video)
    {
        if (video.Player.IsAlive() && video.Player!.IsPlaying) video.Player.Pause();
        // The usage entry needs no clearing here, because the refresh has emptied the whole array
        // before it releases anything.
        video.SlotIndex = -1;
    }

    private static void HideUnslottedTutorialVideo(ManagedTutorialVideo video)
    {
        if (video.Player.IsAlive() && video.Player!.IsPlaying) video.Player.Pause();
        ShowTutorialVideoPoster(video);
    }

    private void UpdatePreparedTutorialVideo(ManagedTutorialVideo video)
    {
        var player = video.Player;
        if (!player.IsAlive() || !player!.HasClip) return;
        // Until the player is ready the poster stays up and the request is repeated on each pass,
        // subject to the retry interval.
        if (!player.IsPrepared)
        {
            ShowTutorialVideoPoster(video);
            RequestTutorialVideoPrepare(video);
            return;
        }
        // Cleared so that a player which loses its preparation later can ask again without
        // waiting.
        video.PrepareRequested = false;
        ShowTutorialVideoRenderTexture(video);
        if (!player.IsPlaying) player.Play();
    }

    private void RequestTutorialVideoPrepare(ManagedTutorialVideo video)
    {
        var player = video.Player;
        if (!player.IsAlive() || !CanPrepareTutorialVideo(player!) || player!.IsPrepared) return;
        float now = Time.UnscaledTime;
        // After a request at 10.0 s, further calls are ignored until 11.0 s. Unscaled time keeps
        // this working when the game's time scale is 0.
        if (video.PrepareRequested && now - video.LastPrepareRequestTime < PrepareRetrySeconds) return;
        video.LastPrepareRequestTime = now;
        video.PrepareRequested = true;
        player.Prepare();
    }

    private void ShowTutorialVideoRenderTexture(ManagedTutorialVideo video)
    {
        if (!video.RawImage.IsAlive() || video.SlotIndex < 0 || video.SlotIndex >= _tutorialVideoSlots.Count) return;
        video.RawImage!.Texture = _tutorialVideoSlots[video.SlotIndex];
        video.RawImage.Enabled = true;
    }

    private static void ShowTutorialVideoPoster(ManagedTutorialVideo video)
    {
        var image = video.RawImage;
        if (!image.IsAlive()) return;
        var poster = video.OriginalRawImageTexture;
        // An image authored with the player's own target texture has no still picture to show, so
        // it is hidden instead.
        if (poster.IsAlive() && !ReferenceEquals(poster, video.OriginalTargetTexture))
        {
            image!.Texture = poster;
            image.Enabled = video.OriginalRawImageEnabled;
        }
        else image!.Enabled = false;
    }

    private void PauseTutorialVideos()
    {
        // Stopped first so that no prepare request follows the pause.
        StopTutorialVideoWarmup();
        foreach (var video in _managedTutorialVideos)
        {
            if (video.Player.IsAlive())
            {
                if (video.Player!.IsPlaying) video.Player.Pause();
                video.Player.TargetTexture = video.OriginalTargetTexture;
            }
            if (video.RawImage.IsAlive())
            {
                video.RawImage!.Texture = video.OriginalRawImageTexture;
                video.RawImage.Enabled = video.OriginalRawImageEnabled;
            }
            // Gives up the slot, so the next refresh has to assign one and set the player's target
            // texture again.
            video.SlotIndex = -1;
        }
    }
}
