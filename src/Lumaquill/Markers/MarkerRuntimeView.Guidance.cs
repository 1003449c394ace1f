/*
 * Builds and updates three world-space overlays that guide a tag scan, and plays the scan's step
 * and success sounds. BuildGuidance has to run first: it makes the overlays hidden, and
 * RefreshSceneGuidance does nothing until they exist. Each refresh reads the flow's state,
 * accepted groups and scene target, then sets what is visible, where it hangs and how it is
 * coloured. ShowScanProgress and ShowScanSuccess report events; they share soundedGroups,
 * progressSoundEndsAt and successAt with the refresh, which resets them as the flow changes state.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Markers;

/// <summary>The in-room scan guidance: the status card, the aiming cross, the frame on the tag, and the scan sounds.</summary>
public sealed partial class MarkerRuntimeView
{
    /// <summary>Metres per guidance pixel.</summary>
    public const float GuidanceMetresPerPixel = 0.0006f;
    /// <summary>
    /// The overlay materials skip the depth test, so these orders decide what covers what: the card
    /// lies over the cross, and the cross over the frame.
    /// </summary>
    public const int TargetSortingOrder = 32000;
    public const int AimSortingOrder = 32001;
    public const int StatusSortingOrder = 32002;
    public const string LookingText = "Looking for a tag...";
    public const string ScanningFallbackText = "Look at your tag. Keep all four corners visible.";
    public const string PreviewText = "Tag scanned. Your stencil is ready to adjust.";
    public const string RecalibratedText = "Tag scanned. Stencil recalibrated.";

    private static readonly Color DotIdle = new(1f, 1f, 1f, 0.25f);

    private RectTransform? guidanceRoot;
    private RectTransform? sceneHud;
    private RectTransform? sceneTarget;
    private RectTransform? aimCue;
    private Label? sceneStatus;
    /// <summary>
    /// Entries stay null until BuildGuidance fills them.
    /// </summary>
    private readonly Image[] sceneDots = new Image[3];
    private Image[] targetEdges = [];
    /// <summary>
    /// Last known tag position in world space. It outlives a loss of the tag during scanning or
    /// preview, so the card keeps its place, and is cleared in other states.
    /// </summary>
    private Vector3? guidanceTarget;
    private AudioSource? successAudio;
    private AudioSource? progressAudio;
    /// <summary>
    /// The group count last reported, or lowered by a refresh; a step sounds only when a new report
    /// exceeds it.
    /// </summary>
    private int soundedGroups;
    private double progressSoundEndsAt;
    private readonly Action<AudioSource, float> playScanSound = PlayScanSound;
    /// <summary>
    /// Negative infinity means no success yet: the elapsed time is then infinite, the fade is 1 and
    /// a preview shows no card.
    /// </summary>
    private double successAt = double.NegativeInfinity;
    private readonly List<Material> guidanceMaterials = new();
    private Canvas? menuCanvas;

    public RectTransform? GuidanceRoot => guidanceRoot;
    public RectTransform? SceneHud => sceneHud;
    public RectTransform? SceneTarget => sceneTarget;
    public RectTransform? AimCue => aimCue;
    public Label? SceneStatus => sceneStatus;
    public IReadOnlyList<Image> SceneDots => sceneDots;
    public IReadOnlyList<Image> TargetEdges => targetEdges;
    public AudioSource? ProgressAudio => progressAudio;
    public AudioSource? SuccessAudio => successAudio;
    public int SoundedGroups => soundedGroups;
    public double ProgressSoundEndsAt => progressSoundEndsAt;
    public IReadOnlyList<Material> GuidanceMaterials => guidanceMaterials;

    private static void PlayScanSound(AudioSource player, float delay)
    {
        if (!Application.IsPlaying) return;
        player.PlayDelayed(Math.Max(0f, delay));
    }

    private void BuildGuidance(RectTransform canvasRoot)
    {
        // Set before the first Overlay call, which takes its world camera from here; guidanceRoot
        // must exist by then too, as the overlays' parent.
        menuCanvas = canvasRoot.GetComponent<Canvas>();
        // The three overlays stand apart in the room (card ahead, frame on the tag), so each is a canvas of its own
        // under one holder rather than nested inside a shared canvas rect.
        var root = GameObject.CreateUI("Marker scan guidance", GameObject.Scene);
        root.Layer = Layers.UI;
        guidanceRoot = root.RectTransform!;

        sceneHud = Overlay("Marker scene status", 600f, 180f, StatusSortingOrder);
        Surface("Status background", sceneHud, 0f, 0f, 600f, 180f, StatusCard, 24f);
        sceneStatus = Text(sceneHud, LookingText, 24f, 14f, 552f, 102f, 30f, TextAnchor.MiddleCenter, true);
        // The dots start at 247, 291 and 335; with their width of 18 they span 247 to 353, centred
        // on the card's middle at 300.
        for (int i = 0; i < 3; i++) sceneDots[i] = Surface("Accepted sample group " + (i + 1), sceneHud, 247f + 44f * i, 136f, 18f, 18f, DotIdle, 9f);

        aimCue = Overlay("Virtual camera aiming cue", 109f, 109f, AimSortingOrder);
        Asset(aimCue, "aim-horizontal", 0f, 50f, 109f, 9f);
        Asset(aimCue, "aim-vertical", 50f, 0f, 9f, 109f);

        sceneTarget = Overlay("Marker scene target", 140f, 142f, TargetSortingOrder);
        targetEdges = MarkerScanTargetVisual.Build(sceneTarget, panelSprite);

        // Runs after the graphics are made, because it finds them by walking each overlay; a
        // graphic added later would keep its own material and raycast setting.
        foreach (var overlay in new[] { sceneHud, aimCue, sceneTarget })
        {
            foreach (var graphic in overlay.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                graphic.RaycastTarget = false;
                graphic.Maskable = false;
                graphic.Material = OverlayMaterial(graphic is Label);
            }
            overlay.GameObject.SetActive(false);
        }
    }

    private RectTransform Overlay(string name, float w, float h, int order)
    {
        var go = GameObject.CreateUI(name, guidanceRoot);
        go.Layer = Layers.UI;
        var rt = go.RectTransform!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        // At a parent scale of 1 the 600-pixel card is 0.36 m wide; the refresh corrects for a
        // scaled holder.
        rt.LocalScale = new Vector3(GuidanceMetresPerPixel);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = menuCanvas?.WorldCamera;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        var group = go.AddComponent<CanvasGroup>();
        group.IgnoreParentGroups = true;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        return rt;
    }

    private Material OverlayMaterial(bool text)
    {
        Material material;
        // Labels take the text template's shader; without a template they fall back to the overlay
        // shader used for images. Every call makes a new material, so changing one leaves the
        // loaded template alone.
        if (text && Resources.Load<Material>(MarkerArt.TextOverlayMaterialName) is { } template)
            material = new Material(template.Shader) { Name = "Marker scan text overlay" };
        else
            material = new Material(Resources.Load<Shader>(MarkerArt.OverlayShaderName) ?? Shader.Find(Shader.UnlitColor)!) { Name = "Marker scan overlay" };
        material.RenderQueue = RenderQueue.Overlay;
        // With the late queue and no depth check, nearer geometry in the room does not hide the
        // guidance.
        material.DepthTest = CompareFunction.Always;
        guidanceMaterials.Add(material);
        return material;
    }

    /// <summary>Brings the guidance up to date with the flow: what shows, where it hangs, its texts and colours.</summary>
    public void RefreshSceneGuidance()
    {
        var flow = Flow;
        if (flow is null || sceneHud is null) return;
        var state = flow.State;
        bool scanning = state is MarkerFlowState.Searching or MarkerFlowState.Stabilizing;
        bool preview = state is MarkerFlowState.PlacementPreview or MarkerFlowState.RecalibrationPreview;
        int groups = flow.Groups;
        if (scanning)
        {
            // A drop in accepted groups lowers the mark, so regaining one sounds again: with 2
            // sounded and 1 left, the next report of 2 plays a step.
            if (groups < soundedGroups) soundedGroups = groups;
            successAt = double.NegativeInfinity;
        }
        // PendingAdjust is spared so that a success sound begun in the preview can play on after
        // the user continues.
        if (!scanning && !preview && state != MarkerFlowState.PendingAdjust) ResetScanSounds();

        double now = Time.RealtimeSinceStartupAsDouble;
        // Full for 2 s after success, then gone within half a second: at 2.25 s the fade is 0.5,
        // at 2.5 s it is 1.
        float fade = (float)Math.Clamp((now - successAt - 2.0) * 2.0, 0.0, 1.0);
        float cardAlpha = scanning ? 1f : 1f - fade;
        bool showCard = scanning || (preview && 1f - fade > 0f);
        var group = sceneHud.GameObject.GetComponent<CanvasGroup>()!;
        if (group.Alpha != cardAlpha) group.Alpha = cardAlpha;

        bool found = flow.TryGetSceneTarget(out var target);
        if (scanning || preview)
        {
            if (found) guidanceTarget = target.Position;
        }
        else
        {
            guidanceTarget = null;
        }
        SetActive(aimCue!, scanning && !found);
        SetActive(sceneHud, showCard);

        if (scanning || preview)
        {
            var camera = Camera.Main ?? menuCanvas?.WorldCamera as Camera;
            // Dividing by the holder's scale keeps the overlays at the same size in metres; a
            // scale of zero or less counts as 1, which avoids a division by zero.
            float parentScale = guidanceRoot!.LossyScale.X is > 0f and var ps ? ps : 1f;
            var pixelScale = new Vector3(GuidanceMetresPerPixel / parentScale);
            if (camera is not null)
            {
                var eye = camera.Transform.Position;
                var turn = camera.Transform.Rotation;
                Place(aimCue!, eye + MathUtil.Rotate(turn, new Vector3(0f, 0f, 0.6f)), turn, pixelScale);
                Place(sceneHud, eye + MathUtil.Rotate(turn, CardOffset(eye, turn)), turn, pixelScale);
            }
            else
            {
                var turn = sceneHud.Rotation;
                // Without a camera the card stays where it is, and the cross is set from the
                // card's own pixel space, right of and below its centre.
                Place(aimCue!, sceneHud.TransformPoint(new Vector3(237.5f, -265f, 0f)), turn, pixelScale);
            }
            string text = preview
                ? flow.IsRecalibration ? RecalibratedText : PreviewText
                : string.IsNullOrEmpty(flow.Message) ? ScanningFallbackText : flow.Message!;
            if (!string.Equals(sceneStatus!.Text, text, StringComparison.Ordinal)) sceneStatus.Text = text;
            for (int i = 0; i < 3; i++)
            {
                var colour = i < groups ? SuccessGreen : DotIdle;
                if (sceneDots[i].Color != colour) sceneDots[i].Color = colour;
            }
        }

        SetActive(sceneTarget!, found);
        if (found)
        {
            float parentScale = guidanceRoot!.LossyScale.X is > 0f and var ps ? ps : 1f;
            // Different divisors turn the 140 × 142 rectangle into a square 1.12 times the tag: a
            // 50 mm tag gets a 56 mm frame.
            float size = 1.12f * flow.TagSizeMeters / parentScale;
            Place(sceneTarget!, target.Position, target.Rotation, new Vector3(size / 140f, size / 142f, size / 140f));
            var colour = flow.SceneTargetAccepted ? SuccessGreen : MarkerScanTargetVisual.Detected;
            foreach (var edge in targetEdges)
                if (edge.Color != colour) edge.Color = colour;
        }
    }

    /// <summary>Where the status card hangs in camera space: just above the tag in view, straight ahead without one.</summary>
    private Vector3 CardOffset(Vector3 eye, Quaternion turn)
    {
        var v = guidanceTarget is { } t ? MathUtil.Rotate(Quaternion.Inverse(turn), t - eye) : new Vector3(0f, 0f, 1f);
        float h = 0f, g = 0.17f;
        // A target behind the camera has no usable projection, so the card keeps its centred
        // default.
        if (v.Z > 0f)
        {
            h = Math.Clamp(0.65f * v.X / v.Z, -0.12f, 0.12f);
            // Projects a point 0.65 tag sizes above the tag's centre onto the card's plane 0.65 m
            // ahead, then adds 0.08 m. A 0.1 m tag straight ahead at 0.5 m gives 0.0845 + 0.08 =
            // 0.1645, within the limits.
            g = guidanceTarget is null ? 0.17f : Math.Clamp(0.65f * (v.Y + 0.65f * Flow!.TagSizeMeters) / v.Z + 0.08f, 0.12f, 0.25f);
        }
        return new Vector3(h, g - 0.04f, 0.65f);
    }

    private static void Place(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rt.Position = position;
        rt.Rotation = rotation;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }

    private static void SetActive(RectTransform rt, bool active)
    {
        if (rt.GameObject.ActiveSelf != active) rt.GameObject.SetActive(active);
    }

    private void ResetScanSounds()
    {
        if (progressAudio is not null && progressAudio.IsPlaying) progressAudio.Stop();
        if (successAudio is not null && successAudio.IsPlaying) successAudio.Stop();
        soundedGroups = 0;
        progressSoundEndsAt = 0;
    }

    /// <summary>A step sound for each newly accepted sample group.</summary>
    public void ShowScanProgress(int groups)
    {
        groups = Math.Clamp(groups, 0, 3);
        int previous = soundedGroups;
        // Stored even when no sound can play, so a missed step is not made up later. A jump from 1
        // to 3 plays one step.
        soundedGroups = groups;
        if (groups > previous && IsActiveAndEnabled && progressAudio is not null && progressAudio.Clip.IsAlive())
            progressSoundEndsAt = MarkerScanFeedback.Progress(progressAudio, playScanSound);
    }

    /// <summary>The success sound after the last step, and the success text on the card.</summary>
    public void ShowScanSuccess()
    {
        // Call this once the flow is in a preview state: during scanning the refresh below would
        // set the time back to negative infinity, and the card would not show in the preview.
        successAt = Time.RealtimeSinceStartupAsDouble;
        if (successAudio is not null) MarkerScanFeedback.Complete(successAudio, progressSoundEndsAt, playScanSound);
        RefreshSceneGuidance();
    }
}
