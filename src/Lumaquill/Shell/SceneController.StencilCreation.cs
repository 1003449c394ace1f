/*
 * Builds a stencil in the scene in two steps: InstantiateStencil clones the prefab with grabbing
 * off, and UpdateImage gives that clone its texture, texts, pose and anchors, then makes it
 * grabbable. After UpdateImage returns true, HandleStencilInstantiated does the record keeping.
 * While PumpkinArtworkTarget is set, the same three calls re-texture an existing stencil instead,
 * passing it along through _claimedPumpkinArtwork and _appliedPumpkinArtwork.
 * ApplyPumpkinArtworkSelectionAsync does that job in one call, and OpenPumpkinModelAsync drives
 * the normal path with a placeholder texture.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Shell;

// Creating a stencil object from a loaded texture (create, hand over and select, record as recently used), and the
// pumpkin hand-offs that reuse those steps.
public sealed partial class SceneController
{
    public const string SpinnerCanvasName = "SpinnerCanvas";
    public const string MainTexProperty = "_MainTex";
    public const string PumpkinPreviewIdPrefix = "pumpkin-preview-";
    public const string PumpkinSampleIdPrefix = "pumpkin-sample-";
    public const string IncludedSampleCreator = "Included sample";
    public const string OnThisHeadsetCreator = "On this headset";
    public const string PumpkinModelUnavailableMessage =
        "The pumpkin model used by this saved position was deleted or is no longer on this headset. Choose an available pumpkin model and place the stencil again.";

    /// <summary>
    /// Set by InstantiateStencil when it takes over the artwork target, and matched by UpdateImage
    /// through the root object it was handed; UpdatePumpkinArtwork clears it.
    /// </summary>
    private StencilController? _claimedPumpkinArtwork;
    /// <summary>
    /// Set once an artwork is on the stencil and cleared by HandleStencilInstantiated, which saves
    /// the stencil; without it the new artwork would show but not be saved on this path.
    /// </summary>
    private StencilController? _appliedPumpkinArtwork;

    // Set when a new stencil's load put the menu away, until that stencil is shown.
    private bool _menuPutAwayForLoad;

    /// <summary>The pumpkin stencil waiting for an artwork while the picker is open.</summary>
    public StencilController? PumpkinArtworkTarget { get; private set; }

    /// <summary>Creates the stencil object, at its saved placement when asked and complete, else in front of the user.</summary>
    public async Task<GameObject?> InstantiateStencil(ILibraryItem? stencil, bool shouldUsePreviousPosition)
    {
        // A refusal returns null without a dialog, whereas the failures below show one first, so a
        // caller must not report every null as an error.
        if (!await StencilController.ConfirmMarkerSelectionTransferAsync(null)) return null;

        if (PumpkinArtworkTarget is { } target)
        {
            // A card picked while the artwork picker is open re-textures the pumpkin stencil instead.
            _claimedPumpkinArtwork = target;
            // Moved from target to claim, so the pick is used up: a further call to
            // InstantiateStencil creates a stencil again.
            PumpkinArtworkTarget = null;
            if (_gameMenu.IsAlive()) _gameMenu!.SetActive(false);
            // The existing root object, not a clone. UpdateImage compares it by reference to find
            // the claim, so the caller has to pass this very object on.
            return RootOf(target);
        }

        GameObject? created;
        // Only the scale is taken from the record here; position, rotation and anchors reach the
        // stencil later as arguments of UpdateImage. An incomplete pose falls through to the spot
        // in front of the user.
        if (stencil is not null && shouldUsePreviousPosition && TryGetCompleteSavedPose(stencil, out var scale))
        {
            created = await InstantiateStencilFromKnownPosition(scale);
            if (created is null)
            {
                EngineLog.Error("Issue instantiating stencil from known position");
                DisplayStencilLoadFailureModal();
                return null;
            }
        }
        else
        {
            created = await InstantiateStencilInNewPosition();
        }

        if (created is null)
        {
            DisplayStencilLoadFailureModal();
            return null;
        }
        if (_gameMenu.IsAlive()) _gameMenu!.SetActive(false);
        // Set only after the menu was closed, so that UpdateImage can read an active menu as one
        // the user opened again during the load.
        _menuPutAwayForLoad = true;
        return created;
    }

    /// <summary>A saved pose counts only with anchor, position, rotation and scale all present.</summary>
    internal static bool TryGetCompleteSavedPose(ILibraryItem item, out Vector3 scale)
    {
        // On false the scale is still One, which says nothing about the record; the return value
        // decides.
        scale = Vector3.One;
        // Other kinds of library item have no usable saved pose, whatever they contain.
        if (item is not LibraryRecord record || record is not (Stencil or LocalStencil)) return false;
        if (record.savedAnchorGuid is null || record.savedLocalPosition is null || record.savedLocalRotation is null
            || record.savedScale is not { } saved)
            return false;
        scale = saved;
        return true;
    }

    /// <summary>
    /// Clones at the origin without rotation, because the saved pose is applied only when
    /// UpdateImage initializes the controller. Nothing is awaited; the task is already complete
    /// when it is returned.
    /// </summary>
    public Task<GameObject?> InstantiateStencilFromKnownPosition(Vector3 scale)
    {
        var copy = _grabbableImage.IsAlive() ? GameObject.Instantiate(_grabbableImage!, Vector3.Zero, Quaternion.Identity, _worldLockedSpaceRoot) : null;
        if (!copy.IsAlive() || copy!.Transform is null)
        {
            EngineLog.Error("Image parent or its transform is null after instantiation.");
            return Task.FromResult<GameObject?>(null);
        }
        // Grabbing stays off until UpdateImage has finished, so the user cannot move a stencil
        // that has no image or pose yet.
        SetStencilInteractionEnabled(copy, false);
        var stencil = copy.GetComponentInChildren<StencilController>(true);
        // A clone without a controller is still returned; UpdateImage then stops at its own
        // controller check, hides the clone and shows the dialog.
        if (stencil is null) EngineLog.Error("Not able to find stencil Controller on newly instantiated stencil!");
        else stencil.Transform.LocalScale = scale;
        return Task.FromResult<GameObject?>(copy);
    }

    /// <summary>
    /// Returns null for each failure after logging it, and leaves the dialog to InstantiateStencil,
    /// so the user sees one dialog only.
    /// </summary>
    public Task<GameObject?> InstantiateStencilInNewPosition()
    {
        if (!_mainCamera.IsAlive())
        {
            EngineLog.Error("Main camera is not assigned.");
            return Task.FromResult<GameObject?>(null);
        }
        try
        {
            var (position, rotation) = ComputeSpawnPose(_mainCamera!.Transform, _spawnDistanceMultiplier);
            var copy = GameObject.Instantiate(_grabbableImage!, position, rotation, _worldLockedSpaceRoot);
            SetStencilInteractionEnabled(copy, false);
            return Task.FromResult<GameObject?>(copy);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Error during image spawn");
            EngineLog.Error(ex.ToString());
            return Task.FromResult<GameObject?>(null);
        }
    }

    /// <summary>At eye height, the given distance ahead along the gaze's horizontal part (the head's yaw when looking straight up or down).</summary>
    internal static (Vector3 Position, Quaternion Rotation) ComputeSpawnPose(Transform camera, float distance)
    {
        Vector3 p = camera.Position;
        Vector3 f = camera.Forward;
        Vector2 d;
        // The squared horizontal length is compared, so the limit is a length of 0.01, about half
        // a degree from vertical for a unit vector. Below that, normalizing would enlarge noise
        // into an arbitrary direction.
        if (f.X * f.X + f.Z * f.Z > 0.0001f)
        {
            // Normalized so that looking down does not pull the stencil closer: a gaze of (0,
            // -0.6, 0.8) gives (0, 1), and a distance of 1 puts it 1 ahead instead of 0.8.
            d = Vector2.Normalize(new Vector2(f.X, f.Z));
        }
        else
        {
            // World forward turned by the head's yaw.
            float yaw = camera.EulerAngles.Y * 0.017453292f;
            // A yaw of 0 gives (0, 1), which is +Z, and a yaw of 90 degrees gives (1, 0), which is
            // +X. The second component is Z, not Y.
            d = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        }
        var position = new Vector3(p.X + d.X * distance, p.Y, p.Z + d.Y * distance);
        // The rotation uses the full gaze including its pitch, while the position ignores pitch; a
        // user looking down gets a stencil at eye height that is tilted like the gaze.
        return (position, MathUtil.LookRotation(f, Vector3.UnitY));
    }

    /// <summary>
    /// Hands the texture, texts, saved pose and anchors to the new stencil and selects it. True only when the stencil
    /// was placed, so that a failed or abandoned placement is not recorded as recently used.
    /// </summary>
    public async Task<bool> UpdateImage(GameObject? imageParent, string? stencilId, string? stencilName, string? stencilCreator, Texture2D? texture,
        List<CreatedAnchorData>? anchors, Vector3 savedLocalPosition, Quaternion savedLocalRotation, float? opacity = null, float? shading = null,
        float? bendX = null, float? bendY = null, bool? IsBendXInverted = null, bool? IsBendYInverted = null, bool? IsMultiAnchorOutOfSync = null)
    {
        // Tested before anything else, since a claimed stencil is already initialized and must not
        // go through the placement steps below. That path releases the texture itself.
        if (_claimedPumpkinArtwork is { } claimed && imageParent is not null && ReferenceEquals(imageParent, RootOf(claimed)))
            return UpdatePumpkinArtwork(claimed, stencilId, stencilName, stencilCreator, texture);

        // A destroyed texture counts as missing, as engine objects compare.
        int width = texture.IsAlive() ? texture!.Width : 0;
        int height = texture.IsAlive() ? texture!.Height : 0;
        // Tells the finally block whether the stencil keeps its texture; set only as the last step
        // before the successful return.
        bool completed = false;
        // Stays null until the controller is looked up after the first confirmation, so an earlier
        // exit leaves the finally block no stencil to clear.
        StencilController? stencil = null;
        try
        {
            if (!imageParent.IsAlive() || !texture.IsAlive())
            {
                EngineLog.Error("Cannot update image, image parent or texture is missing.");
                Hide(imageParent);
                DisplayStencilLoadFailureModal();
                return false;
            }

            SetStencilInteractionEnabled(imageParent, false);
            var incoming = imageParent!.GetComponentInChildren<StencilController>(true);
            // Asked before any change to the image, so a refusal needs no undoing beyond hiding
            // the object. No dialog follows, as this is a choice and not an error.
            if (!await StencilController.ConfirmMarkerSelectionTransferAsync(incoming))
            {
                Hide(imageParent);
                return false;
            }

            // Recorded before the plane, material and controller are touched, so a crash in those
            // steps finds the identifier and image size already noted.
            CrashBreadcrumbLogger.RecordStencil(stencilId);
            CrashBreadcrumbLogger.RecordImageInfo(width, height, EstimateTextureMemoryBytes(width, height));

            // Looked up again because the confirmation above was awaited and the object may have
            // been destroyed meanwhile.
            stencil = imageParent.GetComponentInChildren<StencilController>(true);
            if (!stencil.IsAlive())
            {
                stencil = null;
                return Fail(imageParent, "Missing stencil controller on spawned image.");
            }
            var renderer = stencil!.GetComponent<MeshRenderer>();
            if (!renderer.IsAlive()) return Fail(imageParent, "Missing renderer");

            var spinner = imageParent.Transform.Find(SpinnerCanvasName);
            ApplyAspectRatio(renderer!.GetComponent<ProceduralPlane>(), width, height);
            var block = new MaterialPropertyBlock();
            // The block is filled from the renderer first, so the values it already carries are
            // written back together with the new texture.
            renderer.GetPropertyBlock(block);
            block.SetTexture(MainTexProperty, texture);
            renderer.SetPropertyBlock(block);

            // Done before Initialize and Select, so that events they raise reach the handlers.
            SubscribeStencilEvents();

            await stencil.Initialize(stencilId ?? string.Empty, stencilName ?? string.Empty, stencilCreator ?? string.Empty, width, height, renderer,
                anchors, savedLocalPosition, savedLocalRotation, opacity, shading, bendX, bendY, IsBendXInverted, IsBendYInverted,
                IsMultiAnchorOutOfSync);
            // Initialize is awaited, so the controller may be gone by now; this test has to come
            // before its properties are read.
            if (!stencil.IsAlive()) return Fail(imageParent, "Stencil controller failed to initialize.");
            if (!stencil.IsInitialized)
            {
                // A cancelled marker step ends quietly, like a refused confirmation; only an
                // unexplained missing initialization is reported as a failure.
                if (stencil._markerInitializationCancelled)
                {
                    Hide(imageParent);
                    return false;
                }
                return Fail(imageParent, "Stencil controller failed to initialize.");
            }
            if (Lumaquill.Configuration.AppSettings.Current.GetBool(Lumaquill.Configuration.SettingKeys.PumpkinMeasuredPatch))
                stencil.InstallPumpkinExperiment();

            // From here on, each exit without success must take the texture away from the stencil
            // again; the finally block does so when completed is still false.
            stencil.SetRuntimeTexture(texture);
            // Initialization alone is not enough: the stencil must also accept selection with its
            // texture in place, or it is hidden and its state logged.
            if (!stencil.CanProcessSelection())
            {
                EngineLog.Error(StencilTextureLogPrefix + NotReadyReport(stencil, texture, width, height));
                Hide(imageParent);
                DisplayStencilLoadFailureModal();
                return false;
            }

            stencil.Enabled = true;
            // Asked a second time because Initialize may have taken many frames, in which another
            // stencil can have become the selected one.
            if (!await StencilController.ConfirmMarkerSelectionTransferAsync(stencil))
            {
                Hide(imageParent);
                return false;
            }

            // A menu the load put away and the user asked for again while the stencil loaded stays, and the controls
            // menu waits for the stencil to be picked, so the two never stand side by side.
            bool menuAskedFor = _menuPutAwayForLoad && _gameMenu.IsAlive() && _gameMenu!.ActiveSelf && !IsTutorialInProgress;
            _menuPutAwayForLoad = false;
            // Leaving the selection to the user still counts as placed: grabbing is enabled below
            // and true is returned, so the stencil is recorded as recently used.
            if (!menuAskedFor) stencil.Select();
            SetStencilInteractionEnabled(imageParent, true);
            if (spinner is not null) spinner.GameObject.SetActive(false);
            completed = true;
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Error during image spawn");
            EngineLog.Error(ex.ToString());
            Hide(imageParent);
            // Only the pumpkin exception carries its own text, which also changes the dialog's
            // title; null keeps the usual wording.
            DisplayStencilLoadFailureModal(ex is PumpkinModelUnavailableException ? PumpkinModelUnavailableMessage : null);
            return false;
        }
        finally
        {
            _menuPutAwayForLoad = false;
            // The stencil lets go of the texture before the release below, so a hidden, failed
            // stencil does not go on holding it.
            if (!completed && stencil.IsAlive() && stencil!.HasRuntimeTexture) stencil.SetRuntimeTexture(null);
            // Runs on each way out of the try block, success included, so a caller must not
            // release the same hand-off again.
            ReleaseLoadedImageTexture(texture);
        }
    }

    /// <summary>
    /// Puts the artwork on an existing stencil without touching its placement. With no texture it
    /// shows the failure dialog and returns false, yet the stencil is selected and its controls
    /// come back in both cases.
    /// </summary>
    private bool UpdatePumpkinArtwork(StencilController claimed, string? stencilId, string? stencilName, string? stencilCreator, Texture2D? texture)
    {
        // Cleared before the work starts, so an exception cannot leave a claim that catches a
        // later UpdateImage call.
        _claimedPumpkinArtwork = null;
        try
        {
            bool applied = false;
            if (texture is not null)
            {
                claimed.SetPumpkinArtwork(stencilId, stencilName, stencilCreator, texture);
                // Only noted here; HandleStencilInstantiated saves the stencil, so the caller must
                // go on to it after a true result.
                _appliedPumpkinArtwork = claimed;
                applied = true;
            }
            else
            {
                DisplayStencilLoadFailureModal();
            }
            claimed.Select();
            claimed.ShowPumpkinAdjustControls();
            return applied;
        }
        finally
        {
            ReleaseLoadedImageTexture(texture);
        }
    }

    /// <summary>
    /// Returns false in all cases, so that UpdateImage can log, hide and leave in one statement;
    /// its finally block still does the texture clean-up.
    /// </summary>
    private bool Fail(GameObject imageParent, string error)
    {
        EngineLog.Error(error);
        Hide(imageParent);
        DisplayStencilLoadFailureModal();
        return false;
    }

    /// <summary>
    /// Deactivates and does not destroy, so references to the object remain valid; a missing or
    /// destroyed object is ignored.
    /// </summary>
    private static void Hide(GameObject? imageParent)
    {
        if (imageParent.IsAlive()) imageParent!.SetActive(false);
    }

    private string NotReadyReport(StencilController stencil, Texture2D? texture, int width, int height)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposing it flushes the
        // last bytes.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", "stencil_not_ready_after_initialization");
            w.WriteBoolean("initialized", stencil.IsInitialized);
            w.WriteBoolean("runtime_texture_present", stencil.HasRuntimeTexture);
            // Read together with the next value: no texture at all gives true and true, a texture
            // destroyed during the load gives false and true.
            w.WriteBoolean("texture_reference_null", texture is null);
            w.WriteBoolean("texture_engine_null", !texture.IsAlive());
            w.WriteNumber("texture_width", width);
            w.WriteNumber("texture_height", height);
            w.WriteNumber("estimated_texture_bytes", EstimateTextureMemoryBytes(width, height));
            w.WriteNumber("cache_count", HighQualityTextureCacheCount);
            w.WriteNumber("cache_bytes", HighQualityTextureCacheBytes);
            w.WriteNumber("cache_max_bytes", HighQualityTextureCacheMaxBytes);
            w.WriteNumber("pending_handoffs", GetPendingHighQualityTextureHandoffCount(texture));
            w.WriteNumber("active_stencils", StencilController.ActiveStencilCount);
            // The managed heap only, without forcing a collection; texture memory held by the
            // engine is not part of it.
            w.WriteNumber("allocated_memory_bytes", GC.GetTotalMemory(false));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The recently used list of the scene, or none.</summary>
    public RecentlyUsedHandler? RecentlyUsed =>
        _recentlyUsedHandler.IsAlive() ? _recentlyUsedHandler!.GetComponent<RecentlyUsedHandler>() : null;

    /// <summary>The recently used record with this identifier (it carries the saved placement), or none.</summary>
    public ILibraryItem? FetchRecentlyUsedStencil(string? stencilId) => RecentlyUsed?.FetchRecentlyUsedStencil(stencilId);

    // Removed first, so each handler is subscribed once however many stencils were placed.
    private void SubscribeStencilEvents()
    {
        if (RecentlyUsed is { } recent)
        {
            // Delegates compare by target and method, so this removes the one added for an earlier
            // stencil; on the first call it removes nothing.
            StencilController.OnStencilLocked -= recent.UpdateRecentlyUsedStencil;
            StencilController.OnStencilLocked += recent.UpdateRecentlyUsedStencil;
        }
        if (_deviceAgnosticControllerUIManager.IsAlive()
            && _deviceAgnosticControllerUIManager!.GetComponent<DeviceAgnosticControllerUIManager>() is { } overlay)
        {
            StencilController.OnControlsPageChanged -= overlay.HandleControlsPageChanged;
            StencilController.OnControlsPageChanged += overlay.HandleControlsPageChanged;
        }
    }

    /// <summary>A portrait image narrows the plane, a landscape one flattens it; the other side keeps its configured size.</summary>
    internal static void ApplyAspectRatio(ProceduralPlane? plane, int width, int height)
    {
        // An image of 1000 by 2000 sets the width to 0.5, one of 2000 by 1000 the height to 0.5,
        // and a square one the height to 1. Sizes of zero or less leave the plane alone and avoid
        // a division by zero.
        if (!plane.IsAlive() || width <= 0 || height <= 0) return;
        if (width < height) plane!.width = (float)width / height;
        else plane!.height = (float)height / width;
    }

    /// <summary>
    /// Called only after a placement succeeded: records the stencil as recently used, and saves a pumpkin stencil
    /// that took a new artwork.
    /// </summary>
    public async Task HandleStencilInstantiated(ILibraryItem? item, Texture2D? texture)
    {
        // The frame that placed the stencil set it up; its record's file work waits for the next.
        await EngineTask.NextFrame();
        if (item is not null && RecentlyUsed is { } recent) await recent.HandleStencilInstantiated(item, texture);
        if (_appliedPumpkinArtwork is { } applied)
        {
            // Cleared before the save is awaited, so a second call in the meantime does not save
            // the stencil again.
            _appliedPumpkinArtwork = null;
            if (applied.IsAlive()) await applied.SaveStencil();
        }
    }

    /// <summary>Asks whether to reuse the saved placement; an artwork pick never does.</summary>
    public void InitializeUsePreviousPositionManager(Action<bool> callback)
    {
        // The callback runs before this method returns here and when the prompt is missing, but
        // later, from the prompt, otherwise; a caller must cope with both.
        if (PumpkinArtworkTarget is not null)
        {
            callback(false);
            return;
        }
        var prompt = _usePreviousPositionManager.IsAlive() ? _usePreviousPositionManager!.GetComponent<UsePreviousPositionManager>() : null;
        if (prompt is null)
        {
            EngineLog.Error("Use previous position prompt is missing.");
            callback(false);
            return;
        }
        // Set before the prompt is shown, so it has a callback to answer from its first frame; a
        // callback left from an earlier question is replaced.
        prompt.InstantiateStencilCallback = callback;
        _usePreviousPositionManager!.SetActive(true);
    }

    /// <summary>Enables or disables the object's grab component, when both exist.</summary>
    public static void SetStencilInteractionEnabled(GameObject? imageParent, bool isEnabled)
    {
        if (!imageParent.IsAlive()) return;
        var grab = imageParent!.GetComponentInChildren<XRGrabInteractable>(true);
        if (grab.IsAlive()) grab!.Enabled = isEnabled;
    }

    public void BeginPumpkinArtworkSelection(StencilController? stencil)
    {
        // Only a stencil with a pumpkin surface can take an artwork; for others the call does
        // nothing.
        if (!stencil.IsAlive() || stencil!.PumpkinSurfaceSelection is null) return;
        // Must come before the assignment below, since it clears PumpkinArtworkTarget. False keeps
        // the earlier target from being selected again.
        CancelPumpkinArtworkSelection(false);
        PumpkinArtworkTarget = stencil;
        if (!_gameMenu.IsAlive()) return;
        // The component is added on first use and reused afterwards, so the menu holds one picker.
        var picker = _gameMenu!.GetComponent<PumpkinArtworkPicker>() ?? _gameMenu.AddComponent<PumpkinArtworkPicker>();
        _gameMenu.SetActive(true);
        try
        {
            picker.Show(this);
        }
        catch (Exception ex)
        {
            // The picker stays closed; the user is told why instead of facing a menu that does nothing.
            EngineLog.Error("Pumpkin artwork picker could not open: " + ex.Message);
            // Clears the target as well; otherwise the next card picked from the menu would
            // re-texture this pumpkin instead of creating a stencil.
            CancelPumpkinArtworkSelection(false);
            DisplayStencilLoadFailureReason(ex.Message);
        }
    }

    public void CancelPumpkinArtworkSelection(bool returnToPumpkin)
    {
        // Kept in a local because the property is cleared before the picker closes, so code run by
        // Close already sees no pending selection.
        var target = PumpkinArtworkTarget;
        PumpkinArtworkTarget = null;
        if (_gameMenu.IsAlive() && _gameMenu!.GetComponent<PumpkinArtworkPicker>() is { } picker) picker.Close();
        // True is for backing out to the pumpkin; the callers that start, finish or replace a
        // selection pass false and decide themselves what is shown next.
        if (target.IsAlive() && returnToPumpkin)
        {
            if (_gameMenu.IsAlive()) _gameMenu!.SetActive(false);
            target!.Select();
            target.ShowPumpkinAdjustControls();
        }
    }

    public async Task<bool> ApplyPumpkinArtworkSelectionAsync(StencilController? target, ILibraryItem? item, Texture2D? texture)
    {
        // The target must still be the pending one, so a texture that arrives after the selection
        // was cancelled or moved to another pumpkin is turned away unused.
        if (!target.IsAlive() || !ReferenceEquals(target, PumpkinArtworkTarget) || target!.PumpkinSurfaceSelection is null
            || texture is null || item is null)
            return false;
        target.SetPumpkinArtwork(item.GetId(), item.GetName(), PumpkinArtworkCreator(item), texture);
        CancelPumpkinArtworkSelection(false);
        if (_gameMenu.IsAlive()) _gameMenu!.SetActive(false);
        target.Select();
        target.ShowPumpkinAdjustControls();
        // No texture is passed, unlike in HandleStencilInstantiated; the stencil itself is saved
        // straight after, without going through _appliedPumpkinArtwork.
        if (RecentlyUsed is { } recent) await recent.HandleStencilInstantiated(item, null);
        await target.SaveStencil();
        return true;
    }

    /// <summary>
    /// A cloud stencil gives its user name, or empty text without one. Otherwise the identifier
    /// decides: "pumpkin-sample-1" gives "Included sample", while any other or missing identifier
    /// gives "On this headset".
    /// </summary>
    internal static string PumpkinArtworkCreator(ILibraryItem item) => item is Stencil cloud
        ? cloud.creatorUsername ?? string.Empty
        : (item.GetId() ?? string.Empty).StartsWith(PumpkinSampleIdPrefix, StringComparison.Ordinal) ? IncludedSampleCreator : OnThisHeadsetCreator;

    /// <summary>Opens a saved pumpkin model as a new stencil showing a transparent placeholder; faults when it cannot.</summary>
    public async Task<bool> OpenPumpkinModelAsync(SavedPumpkinSurface? reference)
    {
        // Needed first: with an artwork target pending, InstantiateStencil would return that
        // existing stencil, and the clean-up below would destroy it.
        CancelPumpkinArtworkSelection(false);
        var created = await InstantiateStencil(null, false);
        // False means no object was created, and nothing needs cleaning up; later failures throw
        // instead.
        if (created is null) return false;

        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { Name = "Pumpkin Preview" };
        texture.Fill(new Color32(0, 0, 0, 0));
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: false);
        try
        {
            // The result is not used, because the stencil's own state is tested below. The random
            // identifier keeps previews apart from each other.
            await UpdateImage(created, PumpkinPreviewIdPrefix + Guid.NewGuid().ToString("N"), "Pumpkin", string.Empty, texture, null,
                Vector3.Zero, Quaternion.Identity);
            var stencil = created.GetComponentInChildren<StencilController>(true);
            if (stencil.IsAlive() && stencil!.CanProcessSelection() && await stencil.LoadSelectedPumpkinAsync(reference))
            {
                // On success the placeholder goes to a component on the created object, so it is
                // not destroyed here; on failure the catch block destroys it.
                created.AddComponent<PumpkinPreviewTexture>().Texture = texture;
                return true;
            }
            // Thrown inside the try block on purpose, so that a model that did not load gets the
            // same clean-up as an exception.
            throw new InvalidOperationException("The pumpkin could not be loaded.");
        }
        catch
        {
            // Destroyed and not just hidden, object before texture, so nothing in the scene still
            // shows the placeholder when it goes.
            EngineObject.Destroy(created);
            StencilTextureUtils.DestroyTexture(texture);
            if (_gameMenu.IsAlive()) _gameMenu!.SetActive(true);
            throw;
        }
    }

    /// <summary>
    /// InstantiateStencil and UpdateImage both use this rule, and the claim is matched by comparing
    /// their results, so the two must keep calling the same method.
    /// </summary>
    private static GameObject? RootOf(StencilController stencil) =>
        stencil.RootObject.IsAlive() ? stencil.RootObject : stencil.Transform.Root.GameObject;
}
