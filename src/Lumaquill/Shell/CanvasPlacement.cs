/*
 * Places its object before the main camera once at Start and again on each call of PlaceCanvas,
 * from the camera's pose at that moment; it does not follow the head afterwards. New values for
 * angle, distance or scale therefore show only after the next PlaceCanvas.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Puts a canvas ahead of the head camera, a little below the line of sight.</summary>
public sealed class CanvasPlacement : Behaviour
{
    public float _angle = 4f;
    public float _distance = 2f;
    public float _scale = 2f;

    private RectTransform? _rectTransform;

    public float Angle { get => _angle; set => _angle = value; }
    public float distance { get => _distance; set => _distance = value; }
    public float scale { get => _scale; set => _scale = value; }

    protected override void Start() => PlaceCanvas();

    public void PlaceCanvas()
    {
        var camera = Camera.Main;
        if (!camera.IsAlive())
        {
            EngineLog.Error("Main camera not found!");
            return;
        }
        var cam = camera!.Transform;
        // The drop is the side opposite the angle: 4 degrees at distance 2 gives tan(4°) * 2,
        // about 0.14 units, taken off the world's Y axis whatever the camera's tilt.
        float drop = MathF.Tan(_angle * MathUtil.Deg2Rad) * _distance;
        Transform.Position = cam.Position + cam.Forward * _distance - new Vector3(0f, drop, 0f);
        Transform.Rotation = cam.Rotation;
        _rectTransform ??= GameObject.RectTransform;
        if (_rectTransform is not null) _rectTransform.LocalScale = new Vector3(_scale, _scale, _scale);
    }
}
