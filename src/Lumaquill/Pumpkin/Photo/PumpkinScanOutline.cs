using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The photo session's live outline of the pumpkin, laid over the room on the camera's image plane. It shows while
/// automatic capture runs and the outline is fresh: opaque for 2 s after an update, then fading out by 4 s.
/// </summary>
public sealed class PumpkinScanOutline : Behaviour
{
    public const string OverlayName = "Pumpkin outline in passthrough";

    /// <summary>An outline older than this is not shown.</summary>
    public const double FreshSeconds = 4.0;

    public PumpkinPhotoSession? session;
    public RectTransform? surface;
    public RawImage? image;
    public PumpkinCentrePicker? picker;

    /// <summary>Builds the hidden overlay under this object, bound to <paramref name="photoSession"/>.</summary>
    public void Initialize(PumpkinPhotoSession photoSession)
    {
        session = photoSession;
        if (surface.IsAlive()) return;
        var go = GameObject.CreateUI(OverlayName, Transform);
        go.Layer = Layers.UI;
        surface = go.RectTransform!;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = Camera.Main;
        go.AddComponent<CanvasRaycaster>();
        image = go.AddComponent<RawImage>();
        image.RaycastTarget = false;
        picker = go.AddComponent<PumpkinCentrePicker>();
        picker.Session = photoSession;
        go.SetActive(false);
    }

    /// <summary>The overlay's alpha for an outline updated at <paramref name="updatedAt"/>, seen at <paramref name="now"/> (unscaled seconds).</summary>
    public static float Alpha(double updatedAt, double now) => (float)Math.Clamp((updatedAt - now + FreshSeconds) * 0.5, 0.0, 1.0);

    protected override void LateUpdate()
    {
        if (!surface.IsAlive()) return;
        var s = session;
        double now = Time.UnscaledTimeAsDouble;
        bool visible = s.IsAlive() && s!.Ready && s.Automatic && s.Outline is not null && s.MaskPreview is not null
                       && now - s.OutlineUpdatedAt <= FreshSeconds;
        var go = surface!.GameObject;
        if (!visible)
        {
            if (go.ActiveSelf) go.SetActive(false);
            return;
        }
        var outline = s!.Outline!.Value;
        var mask = s.MaskPreview!;
        surface.SetPositionAndRotation(outline.Position, outline.Rotation);
        surface.SizeDelta = outline.Size;
        surface.LocalScale = outline.Scale;
        if (go.GetComponent<Canvas>() is { } canvas && outline.Size.X > 0f)
        {
            // The mask is smaller than the camera image: raster at its own resolution.
            float scale = Math.Clamp(mask.Width / outline.Size.X, 0.01f, 1f);
            if (canvas.RasterScale != scale) canvas.RasterScale = scale;
        }
        image!.Texture = mask;
        image.RaycastTarget = false;
        image.Color = new Color(1f, 1f, 1f, Alpha(s.OutlineUpdatedAt, now));
        if (picker.IsAlive()) picker!.DisplayedFrame = s.SelectionFrame;
        if (!go.ActiveSelf) go.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (surface.IsAlive() && surface!.GameObject.ActiveSelf) surface.GameObject.SetActive(false);
    }
}

/// <summary>
/// Picks the drawing-area centre on the frozen centre frame shown in the outline overlay. The overlay's image is never
/// a pointer target, so no pointer reaches it today: the centre is chosen with the controller's tip instead.
/// </summary>
public sealed class PumpkinCentrePicker : Behaviour, IPointerDownHandler, IPointerClickHandler, ICanvasRaycastFilter
{
    public PumpkinPhotoSession? Session;
    public PumpkinCentreFrame? DisplayedFrame;
    public PumpkinCentreFrame? pressedFrame;
    public Vector3 pressedPoint;

    public bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (!Session.IsAlive() || !Session!.CanPickTracingCentre || DisplayedFrame is not { } frame) return false;
        var rect = GameObject.RectTransform!.Rect;
        if (!(rect.Width > 0f) || !(rect.Height > 0f)) return false;
        var l = localPoint - rect.Center;
        return frame.Contains(l.X / rect.Width + 0.5f, 0.5f - l.Y / rect.Height);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressedFrame = DisplayedFrame;
        pressedPoint = eventData.WorldPosition;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var frame = pressedFrame;
        pressedFrame = null;
        if (eventData.Button != PointerButton.Left || !Session.IsAlive() || frame is null) return;
        _ = Pick(Session!, frame, pressedPoint);
    }

    private static async Task Pick(PumpkinPhotoSession session, PumpkinCentreFrame frame, Vector3 point)
    {
        try
        {
            await session.SelectTracingCentreAsync(frame, point).ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    protected override void OnDisable() => pressedFrame = null;
}
