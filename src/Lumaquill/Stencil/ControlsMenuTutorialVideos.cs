/*
 * Shares a small pool of render textures among the controls menu's video players. Initialize
 * records each player's authored state and picks the pool out of the players' own target textures,
 * so it has to run before warm-up or refresh find anything to do. Each Refresh then frees slots,
 * hands them out, and finally prepares or plays the videos that hold one. Ownership lives in each
 * video's slot index, and the usage array is rebuilt from those indexes on every pass. Pause
 * undoes the texture changes and clears the indexes, so the next Refresh starts handing out
 * afresh.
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
    /// Restored by Pause, and compared with the authored image texture to tell a real poster from
    /// the video's own output.
    /// </summary>
    public RenderTexture? OriginalTargetTexture;
    public Texture? OriginalRawImageTexture;
    public bool OriginalRawImageEnabled = true;
    public bool IsInsideModal;
    /// <summary>
    /// Index into Slots, or -1 while the video holds none.
    /// </summary>
    public int SlotIndex = -1;
    /// <summary>
    /// True from a prepare request until a refresh finds the slotted player prepared; together with
    /// the time below it spaces out the retries.
    /// </summary>
    public bool PrepareRequested;
    public float LastPrepareRequestTime;
}

/// <summary>
/// The tutorial videos of one controls menu: at most two decode at once, sharing at most two render textures (the
/// slots). Only visible videos hold a slot, an open modal's videos take them from the page behind it, and a video
/// without a slot shows its poster. The menu builds it when it wakes and drives it from its own enable, update and
/// disable; it sees only the menu's component side (its children, routines and transform).
/// </summary>
public sealed class ControlsMenuTutorialVideos(Behaviour menu)
{
    public const string TooFewSlotsWarning =
        "[DetailedControlsMenuController] Tutorial video playback needs two render texture slots, but fewer were found on the controls menu prefab.";

    /// <summary>Seconds between two prepare requests of one video while the first is outstanding.</summary>
    public const float PrepareRetrySeconds = 1.0f;

    private const int MaxSimultaneous = 2;
    private const int PrepareRequestsPerFrame = 1;

    public List<ManagedTutorialVideo> Managed { get; } = new();
    public List<RenderTexture> Slots { get; } = new();
    /// <summary>
    /// Claims made during the current Refresh, one entry per slot; sized at the end of Initialize,
    /// when the slot list is complete.
    /// </summary>
    private bool[] _slotUsage = [];
    private RoutineHandle? _warmup;
    private bool _initialized;

    /// <summary>Takes in the menu's video players once.</summary>
    public void Initialize()
    {
        // A second pass would add every player again and record textures swapped in during
        // playback as the authored ones.
        if (_initialized) return;
        _initialized = true;
        foreach (var player in menu.GetComponentsInChildren<VideoPlayer>(includeInactive: true))
        {
            // With play on awake off, playback starts from Refresh, once the video has a slot and
            // is prepared.
            player.PlayOnAwake = false;
            player.WaitForFirstFrame = false;
            var image = player.GetComponent<RawImage>() ?? player.GetComponentInChildren<RawImage>(includeInactive: true);
            Managed.Add(new ManagedTutorialVideo
            {
                Player = player,
                RawImage = image,
                OriginalTargetTexture = player.TargetTexture,
                OriginalRawImageTexture = image.IsAlive() ? image!.Texture : null,
                OriginalRawImageEnabled = !image.IsAlive() || image!.Enabled,
                IsInsideModal = IsTransformInsideModal(player.GameObject),
            });
            // The pool is the first two distinct authored targets: players authored with A, A, B
            // and C give the slots A and B.
            AddTutorialVideoSlot(player.TargetTexture);
        }
        if (Managed.Count > 0 && Slots.Count < MaxSimultaneous)
            EngineLog.Warning(TooFewSlotsWarning, menu);
        _slotUsage = new bool[Slots.Count];
    }

    private void AddTutorialVideoSlot(RenderTexture? texture)
    {
        if (!texture.IsAlive() || Slots.Contains(texture!) || Slots.Count >= MaxSimultaneous) return;
        Slots.Add(texture!);
    }

    private bool IsTransformInsideModal(GameObject target)
    {
        // Climbs from the player's own object and stops before the menu, so the menu's own name or
        // opener never marks its videos as modal. The name match is case-sensitive.
        for (var t = target.Transform; t is not null && t != menu.Transform; t = t.Parent)
            if (t.GameObject.GetComponent<ModalOpener>() is not null || t.Name.Contains("Modal", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Asks the players to prepare, a few each frame, so the first page shown plays at once.</summary>
    public void StartWarmup()
    {
        if (Managed.Count == 0) return;
        StopWarmup();
        _warmup = menu.StartRoutine(WarmUpTutorialVideos());
    }

    private void StopWarmup()
    {
        if (_warmup is not null) menu.StopRoutine(_warmup);
        _warmup = null;
    }

    private IEnumerator WarmUpTutorialVideos()
    {
        int sent = 0;
        // Iterates over a copy because the routine is suspended between frames, and a change to
        // the list meanwhile would break the enumeration.
        foreach (var video in Managed.ToList())
        {
            // Players on inactive pages are skipped here; they get their request from Refresh once
            // they are visible and hold a slot.
            if (!video.Player.IsAlive() || !CanPrepareTutorialVideo(video.Player!) || video.Player!.IsPrepared) continue;
            RequestTutorialVideoPrepare(video);
            if (++sent % PrepareRequestsPerFrame == 0) yield return null;
        }
        _warmup = null;
    }

    /// <summary>One frame's slot hand-out: visible videos keep or take a slot, the rest pause on their posters.</summary>
    public void Refresh()
    {
        if (Managed.Count == 0 || Slots.Count == 0) return;
        Array.Clear(_slotUsage);
        bool modal = HasVisibleModalTutorialVideo();
        foreach (var video in Managed)
        {
            // All releases and renewed claims come before any hand-out, so a slot given up by a
            // video late in the list can go to an earlier one in the same frame.
            if (!IsTutorialVideoVisible(video) || (modal && !video.IsInsideModal))
            {
                ReleaseTutorialVideoSlot(video);
                continue;
            }
            int slot = video.SlotIndex;
            // If two videos name the same slot, the first in the list keeps it and the other
            // competes for a free one below.
            if (slot >= 0 && slot < Slots.Count && !_slotUsage[slot]) _slotUsage[slot] = true;
            else video.SlotIndex = -1;
        }
        foreach (var video in Managed)
        {
            if (!MayPlay(video, modal) || video.SlotIndex >= 0) continue;
            int free = GetFirstAvailableTutorialVideoSlot();
            if (free < 0)
            {
                HideUnslottedTutorialVideo(video);
                continue;
            }
            AssignTutorialVideoSlot(video, free);
        }
        // Runs last so that a video given its slot above is prepared or started in this same
        // frame.
        foreach (var video in Managed)
            if (MayPlay(video, modal) && video.SlotIndex >= 0) UpdatePreparedTutorialVideo(video);
    }

    private bool MayPlay(ManagedTutorialVideo video, bool modal) => IsTutorialVideoVisible(video) && (!modal || video.IsInsideModal);

    private bool HasVisibleModalTutorialVideo()
    {
        foreach (var video in Managed)
            if (video.IsInsideModal && IsTutorialVideoVisible(video)) return true;
        return false;
    }

    private static bool IsTutorialVideoVisible(ManagedTutorialVideo video) => video.Player.IsAlive() && video.Player!.IsActiveAndEnabled;

    private static bool CanPrepareTutorialVideo(VideoPlayer player) => player.IsActiveAndEnabled && player.HasClip;

    private int GetFirstAvailableTutorialVideoSlot()
    {
        for (int i = 0; i < _slotUsage.Length; i++)
            if (!_slotUsage[i]) return i;
        return -1;
    }

    private void AssignTutorialVideoSlot(ManagedTutorialVideo video, int slot)
    {
        video.SlotIndex = slot;
        var texture = Slots[slot];
        var player = video.Player!;
        if (!ReferenceEquals(player.TargetTexture, texture)) player.TargetTexture = texture;
        if (player.IsPrepared) ShowTutorialVideoRenderTexture(video);
        else ShowTutorialVideoPoster(video);
        _slotUsage[slot] = true;
    }

    private static void ReleaseTutorialVideoSlot(ManagedTutorialVideo video)
    {
        if (video.Player.IsAlive() && video.Player!.IsPlaying) video.Player.Pause();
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
        // The poster stays up until the player is prepared, since the shared texture may still
        // hold the previous holder's picture.
        if (!player.IsPrepared)
        {
            ShowTutorialVideoPoster(video);
            RequestTutorialVideoPrepare(video);
            return;
        }
        video.PrepareRequested = false;
        ShowTutorialVideoRenderTexture(video);
        if (!player.IsPlaying) player.Play();
    }

    private void RequestTutorialVideoPrepare(ManagedTutorialVideo video)
    {
        var player = video.Player;
        if (!player.IsAlive() || !CanPrepareTutorialVideo(player!) || player!.IsPrepared) return;
        float now = Time.UnscaledTime;
        // With a request sent at 10.0 s, a call at 10.4 s is dropped and one at 11.0 s asks again.
        // Unscaled time keeps the retry running while the game's time scale is zero.
        if (video.PrepareRequested && now - video.LastPrepareRequestTime < PrepareRetrySeconds) return;
        video.LastPrepareRequestTime = now;
        video.PrepareRequested = true;
        player.Prepare();
    }

    private void ShowTutorialVideoRenderTexture(ManagedTutorialVideo video)
    {
        if (!video.RawImage.IsAlive() || video.SlotIndex < 0 || video.SlotIndex >= Slots.Count) return;
        video.RawImage!.Texture = Slots[video.SlotIndex];
        video.RawImage.Enabled = true;
    }

    private static void ShowTutorialVideoPoster(ManagedTutorialVideo video)
    {
        var image = video.RawImage;
        if (!image.IsAlive()) return;
        var poster = video.OriginalRawImageTexture;
        // An authored image that already pointed at the player's target has no still picture to
        // fall back on, so the image is hidden instead.
        if (poster.IsAlive() && !ReferenceEquals(poster, video.OriginalTargetTexture))
        {
            image!.Texture = poster;
            image.Enabled = video.OriginalRawImageEnabled;
        }
        else image!.Enabled = false;
    }

    /// <summary>Stops the warm-up and every player, and gives each its authored texture and image back.</summary>
    public void Pause()
    {
        // Stopped first, so that no further prepare request goes out after the players are paused.
        StopWarmup();
        foreach (var video in Managed)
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
            // The player has its authored target back, so the index must go too: a kept one would
            // be renewed by the next Refresh without passing through AssignTutorialVideoSlot,
            // which points the player at the slot's texture.
            video.SlotIndex = -1;
        }
    }
}
