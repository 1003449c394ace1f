using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Support;

/// <summary>
/// Turns the upload overlay's spinner at <see cref="DegreesPerSecond"/> of unscaled time, so it keeps turning while
/// the engine's time is paused. The turning ring is a small canvas of its own that rides on this element: a
/// canvas moved or turned as a whole needs no new raster, so the page under it is not redrawn every frame.
/// </summary>
public sealed class QuestSupportSpinnerAnimator : Behaviour
{
    public const float DegreesPerSecond = -220f;

    /// <summary>How far the ring stands in front of the page, in the page's units, so it draws over it.</summary>
    public const float FaceLift = 12f;

    public const string FaceName = "Support Spinner Face";

    private Sprite? _sprite;
    private Color _color = Color.White;
    private float _angle;
    [NotCloned] private GameObject? _face;

    /// <summary>The turn so far, in degrees within (-360, 360).</summary>
    public float Angle => _angle;

    /// <summary>The ring's own canvas while this element exists.</summary>
    public Canvas? FaceCanvas => _face.IsAlive() ? _face!.GetComponent<Canvas>() : null;

    public void Configure(Sprite sprite, Color color)
    {
        _sprite = sprite;
        _color = color;
        if (_face.IsAlive() && _face!.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.Color = color;
        }
    }

    protected override void OnEnable()
    {
        EnsureFace();
        Follow();
        _face!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_face.IsAlive()) _face!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_face.IsAlive()) DestroyImmediate(_face);
        _face = null;
    }

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
    }

    protected override void LateUpdate() => Follow();

    private void EnsureFace()
    {
        if (_face.IsAlive()) return;
        _face = GameObject.CreateUI(FaceName, GameObject.Scene);
        _face.SetActive(false);
        _face.Layer = GameObject.Layer;
        _face.RectTransform!.SizeDelta = new Vector2(52f, 52f);
        var canvas = _face.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.OverrideSorting = true;
        var image = _face.AddComponent<Image>();
        image.Sprite = _sprite;
        image.Color = _color;
        image.RaycastTarget = false;
    }

    /// <summary>Puts the ring on this element's centre, at its size and turn, just in front of the page.</summary>
    private void Follow()
    {
        if (!_face.IsAlive() || Transform is not RectTransform rect) return;
        var page = rect.Canvas?.RootCanvas;
        // The first frame after the overlay shows, place the ring from the new layout, not the old one.
        if (page is { LayoutDirty: true }) page.ForceUpdate();
        var canvas = _face!.GetComponent<Canvas>()!;
        if (page is not null)
        {
            // Each of these marks the ring for a new raster, so only a change is written.
            if (canvas.SortingOrder != page.SortingOrder + 1) canvas.SortingOrder = page.SortingOrder + 1;
            if (canvas.RenderMode != page.RenderMode) canvas.RenderMode = page.RenderMode;
            if (canvas.RasterScale != page.RasterScale) canvas.RasterScale = page.RasterScale;
            if (canvas.ReferencePixelsPerUnit != page.ReferencePixelsPerUnit) canvas.ReferencePixelsPerUnit = page.ReferencePixelsPerUnit;
        }
        var faceRect = _face.RectTransform!;
        var size = rect.Rect.Size;
        if (faceRect.SizeDelta != size) faceRect.SizeDelta = size;
        var centre = rect.TransformPoint(new Vector3(rect.Rect.Center, -FaceLift));
        var rotation = rect.Rotation * MathUtil.AngleAxis(_angle, Vector3.UnitZ);
        faceRect.SetPositionAndRotation(centre, rotation);
        var scale = rect.LossyScale;
        if (faceRect.LocalScale != scale) faceRect.LocalScale = scale;
    }
}
