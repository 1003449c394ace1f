/*
 * Runs the measured-patch mode as a state machine that overlays a capture box, measured skin and
 * artwork on one stencil. Initialize names the stencil, then Begin snapshots its state, builds the
 * overlay and subscribes to the capture components, marker flow and headset. Their events and
 * LateUpdate drive the mode from there, passing through ApplyVisibility for what is shown and
 * SetStatus for what is reported. Work that outlives a wait compares sessionGeneration, which
 * grows whenever earlier results become stale. ExitAsync undoes Begin from the snapshot, and
 * OnDestroy tears down what is left.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The measured-patch mode of one placed stencil: a temporary workspace that collects a calibrated image dataset (or
/// runs the depth front-patch experiment inside a small metric box), shows the measured skin with the artwork on it and
/// re-anchors with the printed tag. Nothing is saved as a project; leaving puts the flat stencil back exactly as it was.
/// Main thread only; the asynchronous steps look at <see cref="IsActive"/> and the exit again after every wait.
/// </summary>
public sealed class PumpkinSession : Behaviour
{
    public const string ShaderName = "Pumpkin/PumpkinSurface";
    public const string LogPrefix = "[PumpkinScan] ";
    public const string SurfaceRootName = "Pumpkin world-unit measured surface";
    public const string BodyObjectName = "Observed skin only";
    public const string ArtworkObjectName = "Fixed wrapped artwork";
    public const string GuideObjectName = "Capture box guide";
    public const string GuideMeshName = "Metric ROI guide, not observed geometry";
    public const string ArtworkMaterialName = "Pumpkin fixed artwork";
    public const string BodyMaterialName = "Measured patch preview and depth";
    public const string GuideMaterialName = "Capture bounds only";

    public const string InitialText = "Temporary front patch. Model accuracy is unverified. Saving is disabled.";
    public const string NoShaderText = "Pumpkin surface shader is unavailable.";
    public const string BegunText = "Capture overlapping images while slowly moving around a stationary pumpkin. No box placement needed. Images are saved locally for reconstruction; no model yet.";
    public const string GridText = "Grid density changed; measurements cleared. Density is not accuracy. Fine grids may have sparse support.";
    public const string ClearedText = "Measurements cleared. Position the box, then start a new stationary scan.";
    public const string NoViewText = "An active tracked center-eye view is required to aim the box.";
    public const string FrozenText = "Box frozen 45 cm ahead. Check it encloses skin; use X/Y/Z offsets before Start. Keep tag, hands and background outside.";
    public const string CountdownText = "Look at the drawing patch now. Box follows your head at 45 cm; freezes in {0} seconds. Start waits until frozen.";
    public const string AimCancelledText = "Box aiming cancelled. Aim the box again before starting a scan.";
    public const string ScanStoppedText = "Scan stopped. Observed geometry retained; unknown cells remain holes.";
    public const string ExportFailedPrefix = "Scan retained, but diagnostic export failed: ";
    public const string ImageFailedPrefix = "Image capture failed: ";
    public const string NewDatasetText = "Previous images retained locally. Capture images starts a fresh dataset; no box placement needed.";
    public const string FrameMovedText = "The capture frame moved. Measurements cleared; position the box and rescan.";
    public const string CapturePausedText = "Capture paused. Reacquire the tag before resuming the overlay.";
    public const string PausedText = "Paused. Reacquire the rigid tag, accept, then Resume. If the pumpkin moved relative to the box, reset and rescan.";
    public const string TagAcceptedText =
        "Tag accepted. Check physical alignment, then Resume. Reset the scan if the pumpkin moved relative to this frame.";
    public const string ResumedText = "Overlay resumed. Keep pumpkin stationary. Measured coverage and variation do not establish 1 mm model accuracy.";
    public const string SaveBlockedText =
        "Pumpkin project saving is disabled. Local diagnostics are not a reopenable project. Exit restores the original flat stencil.";
    public const string RestoredText = "Original flat stencil restored. Pumpkin project was not saved.";
    public const string ExitFailedText = "Could not restore the flat stencil; keep this session open.";
    public const string ImageStatisticsText = "{0}/60 calibrated images; dataset only, no model generated.";
    public const string NoModelText = "No model generated. Calibrated images are collected for local reconstruction.";
    /// <summary>
    /// Filled by Statistics in this order: views, coverage as a fraction (P0 shows 0.25 as 25
    /// percent), triangles, then grid pitch and variation already converted to millimetres.
    /// </summary>
    public const string PatchStatisticsText = "{0} views; {1:P0} supported cells; {2} triangles\nGrid {3:F2} x {4:F2} mm; view variation {5:F2} mm (not accuracy)";

    /// <summary>
    /// Grid pitches in metres, so 0.8 mm here and 3 mm for the draft. ToggleDraftGrid tells them
    /// apart with a threshold of 0.001, which must stay between the two.
    /// </summary>
    public const float FinePitch = 0.0008f;
    public const float DraftPitch = 0.003f;
    /// <summary>
    /// Metres from the eye to the centre of the box, not to the stencil root. FrozenText and
    /// CountdownText spell out 45 cm, so a change here needs both texts changed too.
    /// </summary>
    public const float AimDistance = 0.45f;
    public const float AimSeconds = 3f;
    public const float ArtworkLongSide = 0.12f;

    /// <summary>
    /// Full edge lengths in metres. With the initial centre at z 0.03 and a half depth of 0.06, the
    /// box reaches from z -0.03 to z 0.09 in the root's frame.
    /// </summary>
    public static readonly Vector3 InitialDimensions = new(0.16f, 0.16f, 0.12f);
    public static readonly Vector3 InitialCenter = new(0f, 0f, 0.03f);
    public static readonly Color BodyColour = new(0.22f, 0.78f, 0.9f, 1f);
    public static readonly Color GuideColour = new(1f, 0.65f, 0.12f, 1f);

    /// <summary>
    /// May still hold a session that has died or gone inactive; the getter of Active filters those
    /// out, so read it through there unless the raw reference is wanted, as in the ownership checks
    /// on leaving.
    /// </summary>
    private static readonly RuntimeLocal<PumpkinSession> s_active = new();

    /// <summary>The one active mode, or none.</summary>
    public static PumpkinSession? Active
    {
        get => s_active.Value is { } s && s.IsAlive() && s.IsActive ? s : null;
        private set => s_active.Value = value;
    }

    /// <summary>Makes the surface shader findable in the current runtime (the window draws it by this name).</summary>
    public static void RegisterShader()
    {
        // A float property's default travels in the X of a vector and is 0 unless given.
        // _ColorMask starts at 15, the same value ApplyVisibility sets while the artwork is off.
        static ShaderProperty F(string name, float v = 0f) => new(name, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0));
        Shader.Register(new Shader(ShaderName,
        [
            new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
            new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
            F("_ClipArtwork"), F("_ZWrite"), F("_Preview"), F("_ColorMask", 15f),
        ], renderQueue: RenderQueue.Transparent, blend: BlendMode.Alpha));
    }

    public StencilController? owner;
    /// <summary>
    /// Taken in Begin before the stencil is changed, and handed back to the owner on exit; null
    /// outside the mode.
    /// </summary>
    public MarkerRuntimeSnapshot? original;
    public MeshRenderer? flatRenderer;
    /// <summary>
    /// The flat renderer's enabled state at Begin. It has to be remembered because ApplyVisibility
    /// forces that renderer off for as long as the mode is active.
    /// </summary>
    public bool flatVisible;
    /// <summary>
    /// Created without a parent and posed from the marker root's position and rotation alone, so
    /// the root's scale does not reach the measured geometry and one unit stays one metre.
    /// </summary>
    public GameObject? surfaceRoot;
    public MeshRenderer? bodyRenderer, artworkRenderer, guideRenderer;
    /// <summary>
    /// One measured mesh is shared by the body and artwork filters, so it must be taken off both
    /// before it is destroyed. This class owns both meshes.
    /// </summary>
    public Mesh? measuredMesh, guideMesh;
    public Material? artworkMaterial, bodyMaterial, guideMaterial;
    public PumpkinDepthCapture? capture;
    public PumpkinImageCapture? imageCapture;
    public Task? exitTask;

    /// <summary>Writes the depth export; the depth capture's own unless a test replaces it.</summary>
    public Func<Mesh, Vector2, Task<string>>? exportWriter;

    /// <summary>Stops the image capture with a reason; the capture's own unless a test replaces it.</summary>
    internal Func<string, Task>? imageStopper;

    /// <summary>
    /// The root's frame when the current mesh arrived or the tag was last accepted. It means
    /// something only while hasMeasuredFrame is true.
    /// </summary>
    public Matrix4 measuredFrame;
    public bool hasMeasuredFrame;
    /// <summary>
    /// Grows on begin, reset, scan start, pause, a moved frame and exit. An export that started
    /// under a lower number no longer reports its path or its failure to the user.
    /// </summary>
    public int sessionGeneration;
    public bool subscribed, positionInputWasEnabled, suspended;
    public Transform? placementView;
    /// <summary>
    /// A point on the Time.RealtimeSinceStartup clock, in seconds.
    /// </summary>
    public float placementDeadline;
    public int placementSeconds;

    /// <summary>Finds the head view to aim with, or none; the scene's single active centre-eye anchor by default.</summary>
    public Func<Transform?> placementViewResolver = FindCentreEye;

    /// <summary>
    /// Set from the owner in Begin and cleared by Unsubscribe, so OpenPlacement is false outside
    /// the mode.
    /// </summary>
    private MarkerFlowController? flow;
    private SimulatedHeadset? headset;

    public bool IsActive { get; private set; }
    /// <summary>
    /// Raised by PauseForMovement and lowered by TagAccepted or the exit. While it is up, Resume
    /// refuses, even though the marker binding may still be valid.
    /// </summary>
    public bool RequiresReacquisition { get; private set; }
    public bool IsPositioningGuide { get; private set; }
    public bool ShowingArtwork { get; private set; }
    public Vector3 Dimensions { get; private set; } = InitialDimensions;
    /// <summary>
    /// The box centre in metres, relative to the marker root and along its axes.
    /// </summary>
    public Vector3 Center { get; private set; } = InitialCenter;
    public float RequestedPitchMeters { get; private set; } = FinePitch;
    public string? LastExportPath { get; private set; }
    public string Status { get; private set; } = InitialText;

    /// <summary>The overlay is paused until the tag is reacquired and the user resumes.</summary>
    public bool Suspended => suspended;

    public event Action? Changed;

    /// <summary>
    /// A failed exit counts as completed too, so this turns false again and ExitAsync can be called
    /// for another attempt.
    /// </summary>
    public bool IsExiting => exitTask is { IsCompleted: false };

    public bool IsCapturingImages => imageCapture.IsAlive() && imageCapture!.IsBusy;

    public bool IsCapturing => (capture.IsAlive() && capture!.IsCapturing) || IsCapturingImages;

    public bool CanResume => IsActive && !RequiresReacquisition && suspended && BindingValid;

    private bool BindingValid => owner.IsAlive() && owner!.MarkerBinding is { } binding && binding.IsValid();

    private bool OpenPlacement => flow.IsAlive() && flow!.OwnsPlacement;

    /// <summary>
    /// The shared gate for changing the box or grid, aiming and starting a depth scan. Each of
    /// those would invalidate a running capture or compete with the tag flow for the root's pose.
    /// </summary>
    public bool CanEditBounds => IsActive && !IsExiting && !IsCapturing && !IsPositioningGuide && !suspended && !OpenPlacement;

    /// <summary>The box frame: the root's position and rotation at unit scale.</summary>
    public static Matrix4 MetricFrame(Transform root) => Matrix4.TRS(root.Position, root.Rotation, Vector3.One);

    /// <summary>
    /// Must come before Begin, which returns false without a living owner.
    /// </summary>
    public void Initialize(StencilController stencil) => owner = stencil;

    // ---- Beginning ----

    public bool Begin()
    {
        // A repeated call reports success without setting up again; otherwise the event handlers
        // would be added twice and the snapshot would record the already altered stencil.
        if (IsActive) return true;
        if (!owner.IsAlive() || !owner!.CanProcessSelection() || owner.MarkerRoot is not { } root) return false;
        // Asks the owner's flow directly, because this session's own flow field is not filled
        // until later in this method.
        if (owner._markerFlow.IsAlive() && owner._markerFlow!.OwnsPlacement) return false;
        if (Active is { } other && !ReferenceEquals(other, this)) return false;
        var shader = Shader.Find(ShaderName);
        // The last check that can refuse. Up to here the stencil is untouched, so returning false
        // needs no undoing.
        if (shader is null || !shader.IsSupported)
        {
            SetStatus(NoShaderText);
            return false;
        }

        // These four values must be read before the anchors are suspended, the input locked and
        // the flat renderer hidden below; the exit would otherwise restore the altered state.
        original = owner.CaptureMarkerSnapshot();
        positionInputWasEnabled = owner.PumpkinPositionInputEnabled;
        flatRenderer = owner.StencilRenderer;
        flatVisible = flatRenderer.IsAlive() && flatRenderer!.Enabled;

        BuildSurface(shader, root);

        // Leaving the mode does not remove these components, so a second Begin on the same object
        // finds and reuses them. That is why Unsubscribe has to detach the handlers on exit.
        capture = GetComponent<PumpkinDepthCapture>() ?? GameObject.AddComponent<PumpkinDepthCapture>();
        imageCapture = GetComponent<PumpkinImageCapture>() ?? GameObject.AddComponent<PumpkinImageCapture>();
        // Assigned on every successful Begin, so a replacement writer has to be set after Begin,
        // not before.
        exportWriter = capture.ExportAsync;
        imageCapture.Changed += OnImageChanged;
        capture.Changed += OnDepthChanged;
        capture.Updated += OnDepthUpdated;
        capture.Completed += OnDepthCompleted;

        // Must precede ApplyVisibility below, which hides the flat stencil only while the mode is
        // active.
        IsActive = true;
        Active = this;
        LastExportPath = null;
        suspended = false;
        RequiresReacquisition = false;
        ShowingArtwork = false;
        sessionGeneration++;

        owner.SuspendMarkerAnchors(true);
        owner.LockMarkerInput(true);
        flow = owner._markerFlow;
        if (flow.IsAlive()) flow!.Changed += OnFlowChanged;
        headset = EngineRuntime.Current.TryGetService<SimulatedHeadset>();
        if (headset is not null)
        {
            // Lost tracking and a recentre both put the relation between box and pumpkin in doubt,
            // so they lead to the same pause and need the tag again.
            headset.TrackingLost += PauseForMovement;
            headset.Recentered += PauseForMovement;
        }
        subscribed = true;

        RebuildGuide();
        ApplyVisibility();
        SetStatus(BegunText);
        return true;
    }

    /// <summary>
    /// The three materials share one shader and differ in their properties: the artwork is clipped,
    /// the body writes depth and previews in its own colour, and the guide has only a colour. The
    /// guide's mesh follows in RebuildGuide, the measured one with the first depth update.
    /// </summary>
    private void BuildSurface(Shader shader, Transform root)
    {
        surfaceRoot = new GameObject(SurfaceRootName);
        surfaceRoot.Transform.SetPositionAndRotation(root.Position, root.Rotation);
        int layer = GameObject.Layer;

        artworkMaterial = new Material(shader) { Name = ArtworkMaterialName, MainTexture = owner!.PumpkinSourceTexture };
        artworkMaterial.SetFloat("_ClipArtwork", 1f);
        bodyMaterial = new Material(shader) { Name = BodyMaterialName, RenderQueue = 2450 };
        bodyMaterial.SetFloat("_ZWrite", 1f);
        bodyMaterial.SetFloat("_Preview", 1f);
        bodyMaterial.SetColor("_Color", BodyColour);
        guideMaterial = new Material(shader) { Name = GuideMaterialName, RenderQueue = 3001 };
        guideMaterial.SetColor("_Color", GuideColour);

        bodyRenderer = Part(BodyObjectName, bodyMaterial, layer);
        artworkRenderer = Part(ArtworkObjectName, artworkMaterial, layer);
        guideRenderer = Part(GuideObjectName, guideMaterial, layer);
    }

    private MeshRenderer Part(string name, Material material, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        // Passing false keeps the part's local pose at identity, so mesh vertices are read
        // directly in the root's metric frame.
        go.Transform.SetParent(surfaceRoot!.Transform, false);
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        return renderer;
    }

    /// <summary>The box outline: 8 corners (bit 0 → +x, bit 1 → +y, 4 and up → +z) and its 12 edges.</summary>
    public static Vector3[] GuideCorners(Vector3 center, Vector3 dimensions)
    {
        // With the initial box, corner 5 has bit 0 set, bit 1 clear and is at least 4, which gives
        // (0.08, -0.08, 0.09).
        var half = dimensions / 2f;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3(
                center.X + ((i & 1) != 0 ? half.X : -half.X),
                center.Y + ((i & 2) != 0 ? half.Y : -half.Y),
                center.Z + (i >= 4 ? half.Z : -half.Z));
        return corners;
    }

    /// <summary>
    /// Index pairs whose corner numbers differ in a single bit: the first four edges run along x,
    /// the next four along y and the last four along z. It depends on the corner numbering of
    /// GuideCorners.
    /// </summary>
    public static readonly int[] GuideEdges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];

    /// <summary>
    /// Creates the mesh on first use and then refills the same one, so the filter needs assigning
    /// only once. Must be called after each change of Center or Dimensions.
    /// </summary>
    private void RebuildGuide()
    {
        if (!guideRenderer.IsAlive()) return;
        if (guideMesh is null)
        {
            guideMesh = new Mesh(GuideMeshName);
            guideRenderer!.GetComponent<MeshFilter>()!.SharedMesh = guideMesh;
        }
        var corners = GuideCorners(Center, Dimensions);
        guideMesh.SetVertices(corners);
        guideMesh.SetIndices(GuideEdges, MeshTopology.Lines, 0, calculateBounds: true);
    }

    // ---- Editing ----

    public void ChangeExtent(int axis, float delta)
    {
        // Axis 0, 1 or 2 means x, y or z; other values are ignored here, because Component and
        // With treat whatever is not 0 or 1 as z.
        if (!CanEditBounds || axis is < 0 or > 2) return;
        // Depth may shrink to 2 cm, width and height to 4 cm, and each edge stops at 40 cm. Taking
        // 0.11 from the initial depth of 0.12 therefore gives 0.02, not 0.01.
        float min = axis == 2 ? 0.02f : 0.04f;
        var d = Dimensions;
        float value = Math.Clamp(Component(d, axis) + delta, min, 0.4f);
        Dimensions = With(d, axis, value);
        // Measurements belong to the old box, so they are dropped, even when the clamp left the
        // value as it was.
        ResetScan();
        RebuildGuide();
    }

    /// <summary>
    /// Moves the box within the root's frame, up to half a metre either way per axis, and clears
    /// the measurements as ChangeExtent does. The stencil itself stays put.
    /// </summary>
    public void ShiftBounds(int axis, float delta)
    {
        if (!CanEditBounds || axis is < 0 or > 2) return;
        var c = Center;
        Center = With(c, axis, Math.Clamp(Component(c, axis) + delta, -0.5f, 0.5f));
        ResetScan();
        RebuildGuide();
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    public void ToggleDraftGrid()
    {
        if (!CanEditBounds) return;
        // Switches 0.0008 to 0.003 and back. The new pitch reaches the depth capture with the next
        // StartScan.
        RequestedPitchMeters = RequestedPitchMeters < 0.001f ? DraftPitch : FinePitch;
        ResetScan();
        // Comes after ResetScan so that this text, not ClearedText, is what remains on show.
        SetStatus(GridText);
    }

    /// <summary>
    /// Drops the measured patch but keeps box, pitch and artwork choice. It also ends aiming, so
    /// PlaceGuideAhead has to call it before setting its own aiming state.
    /// </summary>
    public void ResetScan()
    {
        if (!IsActive || IsExiting) return;
        StopAiming();
        LastExportPath = null;
        // Makes an export still being written stale, so its path cannot reappear as the last
        // export after the reset.
        sessionGeneration++;
        if (capture.IsAlive()) capture!.ResetScan();
        RemoveMeasuredMesh();
        hasMeasuredFrame = false;
        ApplyVisibility();
        SetStatus(ClearedText);
    }

    public void ToggleArtwork()
    {
        if (!IsActive) return;
        ShowingArtwork = !ShowingArtwork;
        ApplyVisibility();
        // No status text changes here, so listeners must be told directly.
        Changed?.Invoke();
    }

    /// <summary>
    /// Detaches the mesh from both filters before destroying it, so that neither renderer keeps
    /// pointing at a dead mesh. Does nothing when there is no mesh.
    /// </summary>
    private void RemoveMeasuredMesh()
    {
        if (measuredMesh is not null)
        {
            if (bodyRenderer.IsAlive()) bodyRenderer!.GetComponent<MeshFilter>()!.SharedMesh = null;
            if (artworkRenderer.IsAlive()) artworkRenderer!.GetComponent<MeshFilter>()!.SharedMesh = null;
            DestroyImmediate(measuredMesh);
        }
        measuredMesh = null;
    }

    /// <summary>The artwork on the patch: 0.12 m on the image's longer side, its aspect kept.</summary>
    public static Vector2 ArtworkSize(Texture? image)
    {
        // Without a usable image the size is a 0.12 m square, which also avoids dividing by zero
        // below.
        if (image is null || image.Width <= 0 || image.Height <= 0) return new Vector2(ArtworkLongSide);
        // A 2000 by 1000 image becomes 0.12 by 0.06 m, and a 1000 by 2000 one 0.06 by 0.12 m.
        return image.Width >= image.Height
            ? new Vector2(ArtworkLongSide, ArtworkLongSide * image.Height / image.Width)
            : new Vector2(ArtworkLongSide * image.Width / image.Height, ArtworkLongSide);
    }

    private Vector2 CurrentArtworkSize => ArtworkSize(owner.IsAlive() ? owner!.PumpkinSourceTexture : null);

    // ---- Aiming ----

    /// <summary>The centre-eye anchor of the one active, enabled rig whose anchor is active; none when there is not exactly one.</summary>
    public static Transform? FindCentreEye()
    {
        Transform? found = null;
        foreach (var rig in GameObject.FindObjectsOfType<HeadsetRig>())
        {
            if (!rig.IsActiveAndEnabled || rig.CenterEyeAnchor is not { } eye || !eye.IsAlive() || !eye.GameObject.ActiveInHierarchy) continue;
            if (found is not null) return null;
            found = eye;
        }
        return found;
    }

    public void PlaceGuideAhead()
    {
        if (!CanEditBounds) return;
        // The view is looked up before the reset, so a missing view costs the user no
        // measurements.
        var view = placementViewResolver();
        if (view is null || !view.IsAlive())
        {
            SetStatus(NoViewText);
            return;
        }
        ResetScan();
        placementView = view;
        IsPositioningGuide = true;
        placementDeadline = Time.RealtimeSinceStartup + AimSeconds;
        // Differs from the seconds left, so the first AdvanceAiming below writes the countdown
        // text at once.
        placementSeconds = -1;
        ApplyVisibility();
        AdvanceAiming();
    }

    public void CancelGuidePlacement()
    {
        if (!IsPositioningGuide) return;
        StopAiming();
        // Aiming has moved only the overlay, not the marker root, so following the root again puts
        // the box back where it was.
        FollowRoot();
        SetStatus(AimCancelledText);
    }

    private void StopAiming()
    {
        IsPositioningGuide = false;
        placementView = null;
    }

    /// <summary>
    /// One step of aiming, run from PlaceGuideAhead and then each LateUpdate: the overlay follows
    /// the head until the deadline, then the pose is handed to the stencil's root.
    /// </summary>
    private void AdvanceAiming()
    {
        if (!IsPositioningGuide) return;
        var view = placementView;
        if (!IsActive || IsExiting || suspended || OpenPlacement || view is null || !view.IsAlive() || !view.GameObject.ActiveInHierarchy)
        {
            CancelGuidePlacement();
            return;
        }
        var f = view.Forward;
        // Looking within about 8 degrees of straight up or down, world up is almost parallel to
        // the view and gives no stable roll, so the head's own up is used.
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.99f ? view.Up : Vector3.UnitY;
        var r = MathUtil.LookRotation(f, up);
        // Solves for the root pose that puts the box centre, not the root, 0.45 m ahead. With no
        // rotation, forward (0, 0, 1) and Center (0, 0, 0.03), the root lies 0.42 ahead and the
        // centre at 0.45.
        var position = view.Position + AimDistance * f - Vector3.Transform(Center, r);
        if (surfaceRoot.IsAlive()) surfaceRoot!.Transform.SetPositionAndRotation(position, r);

        float left = placementDeadline - Time.RealtimeSinceStartup;
        if (left <= 0f)
        {
            StopAiming();
            // The stencil's root takes the pose only now. Without this, FollowRoot would pull the
            // overlay back to the old place in the next frame.
            if (owner.IsAlive() && owner!.MarkerRoot is { } root) root.SetPositionAndRotation(position, r);
            ApplyVisibility();
            SetStatus(FrozenText);
            return;
        }
        // Rounding up shows 3 with 2.1 seconds left and 1 with 0.4 left, so 0 is never displayed.
        // The text is set only when this number changes, not each frame.
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != placementSeconds)
        {
            placementSeconds = seconds;
            SetStatus(string.Format(CultureInfo.InvariantCulture, CountdownText, seconds));
        }
    }

    private void FollowRoot()
    {
        if (surfaceRoot.IsAlive() && owner.IsAlive() && owner!.MarkerRoot is { } root)
            surfaceRoot!.Transform.SetPositionAndRotation(root.Position, root.Rotation);
    }

    // ---- Depth scan ----

    public void StartScan()
    {
        if (!CanEditBounds || !capture.IsAlive() || owner!.MarkerRoot is not { } root) return;
        // The frame is passed as a function, so the capture can read the root's current pose
        // whenever it calls it. Pitch and box are passed as they stand now.
        bool started = capture!.StartScan(Dimensions, Center, () => MetricFrame(root), RequestedPitchMeters);
        // Old measurements go only once the new scan has really started; a refused start leaves
        // them in place, and the capture's message below is shown either way.
        if (started)
        {
            LastExportPath = null;
            sessionGeneration++;
            RemoveMeasuredMesh();
            hasMeasuredFrame = false;
        }
        ApplyVisibility();
        SetStatus(capture.Message);
    }

    /// <summary>
    /// One stop control for aiming and both captures. Image capture is looked at first; otherwise a
    /// depth scan is stopped, if one is running.
    /// </summary>
    public void StopScan()
    {
        StopAiming();
        if (!IsActive) return;
        if (IsCapturingImages) _ = StopImagesAsync("stopped_by_user");
        else StopDepth(ScanStoppedText);
    }

    private void StopDepth(string reason)
    {
        if (capture.IsAlive() && capture!.IsCapturing) capture.Stop(reason);
    }

    private void OnDepthChanged()
    {
        if (!IsActive || !capture.IsAlive()) return;
        SetStatus(capture!.Message);
    }

    private void OnDepthUpdated(PumpkinMeasuredPatch patch)
    {
        if (!IsActive || !owner.IsAlive() || owner!.MarkerRoot is not { } root) return;
        // Each update brings a complete replacement, so the previous mesh is destroyed first
        // rather than left behind.
        RemoveMeasuredMesh();
        measuredMesh = patch.BuildMesh(CurrentArtworkSize);
        if (bodyRenderer.IsAlive()) bodyRenderer!.GetComponent<MeshFilter>()!.SharedMesh = measuredMesh;
        if (artworkRenderer.IsAlive()) artworkRenderer!.GetComponent<MeshFilter>()!.SharedMesh = measuredMesh;
        // Ties the mesh to the root's present pose; LateUpdate compares against it to notice that
        // the stencil has moved.
        measuredFrame = MetricFrame(root);
        hasMeasuredFrame = true;
        ApplyVisibility();
    }

    private void OnDepthCompleted() => _ = ExportAsync();

    /// <summary>
    /// Writes the finished patch out without blocking. The mesh, patch and generation are held in
    /// locals because a reset or new scan may replace the fields during the wait.
    /// </summary>
    private async Task ExportAsync()
    {
        if (!IsActive || measuredMesh is not { } mesh || !capture.IsAlive() || capture!.Patch is not { } patch || exportWriter is not { } write) return;
        int generation = sessionGeneration;
        try
        {
            string path = await write(mesh, CurrentArtworkSize).ConfigureAwait(true);
            EngineLog.Log("[PumpkinScan] Local diagnostics: " + path);
            if (IsActive && Unchanged(generation, patch))
            {
                LastExportPath = path;
                Changed?.Invoke();
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[PumpkinScan] Local export failed: " + ex.Message);
            // A failure is reported only while its scan is still the current one and no capture is
            // running, so it cannot overwrite the message of newer work. The log gets it
            // regardless.
            if (IsActive && !IsCapturing && Unchanged(generation, patch)) SetStatus(ExportFailedPrefix + ex.Message);
        }
    }

    /// <summary>
    /// The generation catches resets, pauses and exits; comparing the patch reference also catches
    /// a capture that has since replaced its patch.
    /// </summary>
    private bool Unchanged(int generation, PumpkinMeasuredPatch patch) =>
        generation == sessionGeneration && capture.IsAlive() && ReferenceEquals(capture!.Patch, patch);

    // ---- Image capture ----

    public void StartImageCapture() => _ = StartImagesAsync();

    private async Task StartImagesAsync()
    {
        if (!IsActive || IsExiting || IsCapturingImages || OpenPlacement || !imageCapture.IsAlive()) return;
        StopAiming();
        // The depth scan is stopped first, so the two kinds of capture do not run side by side.
        StopDepth(ScanStoppedText);
        ApplyVisibility();
        try
        {
            await imageCapture!.StartAsync(owner.IsAlive() ? owner!.PumpkinPrecision : null).ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            if (IsActive) SetStatus(ImageFailedPrefix + ex.Message);
        }
    }

    public void ResetImageCapture() => _ = ResetImagesAsync();

    private async Task ResetImagesAsync()
    {
        if (!IsActive || IsExiting) return;
        await StopImagesAsync("reset_by_user").ConfigureAwait(true);
        // The exit may have begun during the wait, and its texts must not be overwritten.
        if (IsActive && !IsExiting) SetStatus(NewDatasetText);
    }

    private Task StopImagesAsync(string reason)
    {
        if (imageStopper is { } stop) return stop(reason);
        return imageCapture.IsAlive() ? imageCapture!.StopAsync(reason) : Task.CompletedTask;
    }

    private void OnImageChanged()
    {
        // Image messages are ignored during the exit, which itself stops the capture.
        if (!IsActive || IsExiting || !imageCapture.IsAlive()) return;
        ApplyVisibility();
        SetStatus(imageCapture!.Message);
    }

    // ---- Visibility and frames ----

    public bool SurfaceShown => IsActive && !suspended && !IsCapturingImages
        && (IsPositioningGuide || measuredMesh is not null || (capture.IsAlive() && capture!.IsCapturing));

    /// <summary>
    /// Derives what is visible from the current state, so it can be called after each change and
    /// again every frame. It also hides the flat stencil again if something has switched it back
    /// on.
    /// </summary>
    private void ApplyVisibility()
    {
        if (IsActive && flatRenderer.IsAlive() && flatRenderer!.Enabled) flatRenderer.Enabled = false;
        if (surfaceRoot.IsAlive())
        {
            bool shown = SurfaceShown;
            if (surfaceRoot!.ActiveSelf != shown) surfaceRoot.SetActive(shown);
        }
        if (artworkRenderer.IsAlive() && artworkRenderer!.Enabled != ShowingArtwork) artworkRenderer.Enabled = ShowingArtwork;
        // With the artwork shown, the body draws no colour while its renderer and _ZWrite stay on,
        // leaving it to supply depth for the artwork. Without it, the coloured preview returns.
        bodyMaterial?.SetFloat("_ColorMask", ShowingArtwork ? 0f : 15f);
    }

    protected override void LateUpdate()
    {
        if (!IsActive || !owner.IsAlive()) return;
        owner!.HandleScaleLock(true);
        ApplyVisibility();
        // Measurements hold only for the pose they were taken in. The check rests while the tag
        // flow owns placement or the overlay is suspended, because the root may then move on
        // purpose; TagAccepted records the new pose.
        if (hasMeasuredFrame && !OpenPlacement && !suspended && owner.MarkerRoot is { } root
            && !PumpkinDepthCapture.SameFrame(MetricFrame(root), measuredFrame))
        {
            if (capture.IsAlive()) capture!.ResetScan();
            RemoveMeasuredMesh();
            LastExportPath = null;
            hasMeasuredFrame = false;
            sessionGeneration++;
            ApplyVisibility();
            SetStatus(FrameMovedText);
        }
        // While aiming, the head drives the overlay; at other times the root does. Running both
        // would make them fight over the same transform.
        if (IsPositioningGuide) AdvanceAiming();
        else FollowRoot();
    }

    // ---- Pausing and the tag ----

    public void PauseForMovement()
    {
        if (!IsActive) return;
        StopAiming();
        sessionGeneration++;
        if (IsCapturingImages) _ = StopImagesAsync("tracking_or_application_pause");
        StopDepth(CapturePausedText);
        suspended = true;
        RequiresReacquisition = true;
        ApplyVisibility();
        // Set last, so the instructions for resuming replace whatever stopping the captures
        // reported.
        SetStatus(PausedText);
    }

    public void PlaceWithTag() => _ = PlaceWithTagAsync();

    private async Task PlaceWithTagAsync()
    {
        if (!IsActive || IsExiting) return;
        // Images are stopped and waited for before the pause; PauseForMovement would otherwise
        // stop them with its own reason and not wait.
        if (IsCapturingImages) await StopImagesAsync("tag_navigation").ConfigureAwait(true);
        if (!IsActive || IsExiting) return;
        PauseForMovement();
        if (!flow.IsAlive()) return;
        if (BindingValid) flow!.BeginRecalibration();
        else flow!.ShowSetup();
    }

    /// <summary>The tag flow accepted a tag placement: the measurements follow the tag-placed stencil; the user resumes.</summary>
    public void TagAccepted()
    {
        if (!IsActive || !BindingValid) return;
        // Adopts the pose the tag has given the root. Without it, LateUpdate would see a moved
        // frame after Resume and throw the measurements away.
        if (hasMeasuredFrame && owner!.MarkerRoot is { } root) measuredFrame = MetricFrame(root);
        // The overlay stays suspended: the user checks the alignment and resumes by hand.
        RequiresReacquisition = false;
        ApplyVisibility();
        SetStatus(TagAcceptedText);
    }

    public void Resume()
    {
        if (!CanResume || OpenPlacement) return;
        suspended = false;
        ApplyVisibility();
        SetStatus(ResumedText);
    }

    public void ShowSaveBlocked() => SetStatus(SaveBlockedText);

    private void OnFlowChanged()
    {
        if (!IsActive) return;
        // In these states the tag's placement is not settled, so the overlay pauses. Other changes
        // of the flow just refresh visibility and listeners.
        if (flow.IsAlive() && flow!.State is MarkerFlowState.Preparing or MarkerFlowState.Searching or MarkerFlowState.SuspendedPending
                or MarkerFlowState.RecoverableError)
            PauseForMovement();
        ApplyVisibility();
        Changed?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Coming back does not undo the pause, here or on regained focus; tag and Resume are
        // needed first.
        if (paused) PauseForMovement();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) PauseForMovement();
    }

    // ---- Leaving ----

    public Task ExitAsync()
    {
        StopAiming();
        // Callers during a running exit share its task, so the restoring steps run once. After it
        // has finished, a new call starts another run, which returns early if the mode has ended.
        if (IsExiting) return exitTask!;
        exitTask = RunExitAsync();
        return exitTask;
    }

    private async Task RunExitAsync()
    {
        // Gives ExitAsync time to store the task before the work starts, so IsExiting is already
        // true for the handlers and editing methods called during it.
        await Task.Yield();
        if (!IsActive) return;
        // Hides the overlay during the waits below, while IsActive stays true and the flat stencil
        // therefore stays hidden.
        suspended = true;
        sessionGeneration++;
        if (capture.IsAlive()) capture!.ResetScan();
        RemoveMeasuredMesh();
        hasMeasuredFrame = false;
        ApplyVisibility();
        await StopImagesAsync("exit_to_flat").ConfigureAwait(true);
        if (flow.IsAlive()) await flow!.AbortPumpkinPlacementAsync().ConfigureAwait(true);
        if (!owner.IsAlive()) return;
        // Detached before the stencil is restored, so changes of flow or headset caused by that
        // cannot pause the session again.
        Unsubscribe();
        if (original is { } snapshot) owner!.RestoreMarkerSnapshot(snapshot, restorePage: true);
        owner!.SuspendMarkerAnchors(false);
        IsActive = false;
        if (ReferenceEquals(s_active.Value, this)) Active = null;
        suspended = false;
        RequiresReacquisition = false;
        owner.LockMarkerInput(false);
        owner.RestorePumpkinPositionInput(positionInputWasEnabled);
        // Must come after IsActive turns false; while it is true, ApplyVisibility would switch the
        // renderer straight off again.
        if (flatRenderer.IsAlive()) flatRenderer!.Enabled = flatVisible;
        DestroyGeometry();
        original = null;
        SetStatus(RestoredText);
    }

    public void ExitThen(Action? continuation) => _ = ExitThenAsync(continuation);

    /// <summary>
    /// Runs the continuation only once the mode has really ended. A failed exit shows
    /// ExitFailedText and skips it, so the user is not moved on with the stencil still altered.
    /// </summary>
    private async Task ExitThenAsync(Action? continuation)
    {
        try
        {
            await ExitAsync().ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            EngineLog.Error("[Pumpkin] Exit failed: " + ex);
            SetStatus(ExitFailedText);
            return;
        }
        if (!IsActive) continuation?.Invoke();
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        // Cleared at once, so the later call from OnDestroy does nothing after a normal exit.
        subscribed = false;
        if (imageCapture.IsAlive()) imageCapture!.Changed -= OnImageChanged;
        if (capture.IsAlive())
        {
            capture!.Changed -= OnDepthChanged;
            capture.Updated -= OnDepthUpdated;
            capture.Completed -= OnDepthCompleted;
        }
        // Tested for null rather than for being alive, so the handler is also removed from a flow
        // that has already been destroyed.
        if (flow is not null) flow.Changed -= OnFlowChanged;
        flow = null;
        if (headset is not null)
        {
            headset.TrackingLost -= PauseForMovement;
            headset.Recentered -= PauseForMovement;
        }
        headset = null;
    }

    /// <summary>
    /// Fields are cleared along with their objects, so a second call finds nothing to destroy and a
    /// later Begin builds afresh. The measured mesh goes before the renderers, whose filters it
    /// must be taken off.
    /// </summary>
    private void DestroyGeometry()
    {
        StopAiming();
        RemoveMeasuredMesh();
        if (surfaceRoot.IsAlive()) DestroyImmediate(surfaceRoot);
        surfaceRoot = null;
        bodyRenderer = artworkRenderer = guideRenderer = null;
        if (guideMesh is not null) DestroyImmediate(guideMesh);
        guideMesh = null;
        foreach (var m in new[] { artworkMaterial, bodyMaterial, guideMaterial })
            if (m is not null) DestroyImmediate(m);
        artworkMaterial = bodyMaterial = guideMaterial = null;
    }

    // ---- Statistics ----

    public string Statistics
    {
        get
        {
            // Image counts win over a depth patch while images are being taken and afterwards for
            // as long as a dataset path exists.
            if (imageCapture.IsAlive() && (imageCapture!.IsBusy || imageCapture.DatasetPath is not null))
                return string.Format(CultureInfo.InvariantCulture, ImageStatisticsText, imageCapture.AcceptedFrames);
            if (!capture.IsAlive() || capture!.Patch is not { } patch) return NoModelText;
            // Metres to millimetres: a pitch of 0.0008 is shown as 0.80.
            var pitch = patch.Pitch * 1000f;
            return string.Format(CultureInfo.InvariantCulture, PatchStatisticsText, patch.AcceptedViews, patch.Coverage, patch.TriangleCount,
                pitch.X, pitch.Y, patch.MedianSigmaMeters * 1000f);
        }
    }

    private void SetStatus(string text)
    {
        // The user's texts are the mode's trail in the log (each once, not again while it stands).
        if (!string.Equals(Status, text, StringComparison.Ordinal)) EngineLog.Log(LogPrefix + text);
        Status = text;
        // Raised even when the text is unchanged, because callers also rely on it to announce
        // other state they have just altered.
        Changed?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Comes first, so events raised by resetting the capture do not reach handlers that work
        // on the geometry being destroyed.
        Unsubscribe();
        if (capture.IsAlive()) capture!.ResetScan();
        DestroyGeometry();
        // Clears the registration only if it is this session's own, leaving another session's in
        // place.
        if (ReferenceEquals(s_active.Value, this)) s_active.Value = null;
    }
}
