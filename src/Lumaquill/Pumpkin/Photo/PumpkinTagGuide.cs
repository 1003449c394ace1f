using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Helps with the tag views at the start of a guided scan: an aiming cross ahead of the user, and a frame over the
/// printed tag while the session has just seen it (amber while detected, green just after a tag photo was accepted).
/// </summary>
public sealed class PumpkinTagGuide : Behaviour
{
    public const int SortingOrder = 32000;
    public const float MetresPerPixel = 0.0006f;
    public const float AimDistance = 0.6f;
    public const double PreviewSeconds = 1.0;
    public const double AcceptedSeconds = 0.7;

    private PumpkinPhotoSession? session;
    private RectTransform? target, aim;
    private Image[] edges = [];
    private Material? overlay;

    public RectTransform? Target => target;
    public RectTransform? Aim => aim;
    public IReadOnlyList<Image> Edges => edges;

    public void Initialize(PumpkinPhotoSession photoSession, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(photoSession);
        session = photoSession;
        if (target is not null) return;
        MarkerArt.EnsureRegistered();
        overlay = new Material(Resources.Load<Shader>(MarkerArt.OverlayShaderName) ?? Shader.Find(Shader.UnlitColor)!)
        {
            Name = "Pumpkin tag guide overlay",
            RenderQueue = RenderQueue.Overlay,
            DepthTest = CompareFunction.Always,
        };

        target = CanvasAt("Pumpkin tag target", 140f, 142f);
        edges = MarkerScanTargetVisual.Build(target, sprite);

        aim = CanvasAt("Pumpkin tag aiming cue", 109f, 109f);
        Texture(aim, "aim-horizontal", 0f, 50f, 109f, 9f);
        Texture(aim, "aim-vertical", 50f, 0f, 9f, 109f);

        foreach (var canvas in new[] { target, aim })
        {
            foreach (var graphic in canvas.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                graphic.RaycastTarget = false;
                graphic.Maskable = false;
                graphic.Material = overlay;
            }
            canvas.GameObject.SetActive(false);
        }
    }

    private RectTransform CanvasAt(string name, float w, float h)
    {
        var go = GameObject.CreateUI(name, Transform);
        go.Layer = Layers.UI;
        var rt = go.RectTransform!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.LocalScale = new Vector3(MetresPerPixel);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = Camera.Main;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        return rt;
    }

    private static void Texture(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        go.AddComponent<RawImage>().Texture = Resources.Load<Texture2D>("Markers/" + name);
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (target is null || aim is null) return;
        var s = session;
        bool tagPhase = s is { Ready: true, Automatic: true } && s.TagSizeMeters > 0 && s.TagViews < 3;
        if (!tagPhase)
        {
            Hide();
            return;
        }
        double now = Time.UnscaledTimeAsDouble;
        bool seen = s!.TagPreviewPose is not null && now - s.TagPreviewAt < PreviewSeconds;
        var camera = Camera.Main is { } c && c.IsAlive() ? c : null;
        SetActive(target, seen);
        SetActive(aim, !seen && camera is not null);
        if (seen && s.TagPreviewPose is { } pose)
        {
            float size = 1.12f * s.TagSizeMeters;
            target.Position = pose.Position;
            target.Rotation = pose.Rotation;
            var scale = new Vector3(size / 140f, size / 142f, 1f);
            if (target.LocalScale != scale) target.LocalScale = scale;
            var colour = now - s.TagAcceptedAt < AcceptedSeconds ? MarkerScanTargetVisual.Accepted : MarkerScanTargetVisual.Detected;
            foreach (var edge in edges)
                if (edge.Color != colour) edge.Color = colour;
        }
        else if (camera is not null)
        {
            var head = camera.Transform;
            aim.Position = head.Position + MathUtil.Rotate(head.Rotation, new Vector3(0f, 0f, AimDistance));
            aim.Rotation = head.Rotation;
            var scale = new Vector3(MetresPerPixel);
            if (aim.LocalScale != scale) aim.LocalScale = scale;
        }
    }

    private void Hide()
    {
        if (target is not null) SetActive(target, false);
        if (aim is not null) SetActive(aim, false);
    }

    private static void SetActive(RectTransform rt, bool active)
    {
        if (rt.GameObject.ActiveSelf != active) rt.GameObject.SetActive(active);
    }

    protected override void OnDisable() => Hide();

    protected override void OnDestroy()
    {
        if (overlay is null) return;
        if (Application.IsPlaying) Destroy(overlay);
        else DestroyImmediate(overlay);
        overlay = null;
    }
}
