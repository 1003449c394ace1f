using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Tests.Shell;

/// <summary>Code-built panels and a right-controller pointer aimed at them.</summary>
internal static class UiTestKit
{
    /// <summary>A world-space canvas of 400 × 300 mm facing +Z at <paramref name="position"/>.</summary>
    public static Canvas WorldCanvas(string name, Vector3 position)
    {
        var go = GameObject.CreateUI(name);
        go.RectTransform!.SizeDelta = new Vector2(400f, 300f);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(0.001f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        go.AddComponent<CanvasRaycaster>();
        return canvas;
    }

    public static Button Button(Transform parent, string name, Vector2? position = null)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.SizeDelta = new Vector2(120f, 60f);
        go.RectTransform.AnchoredPosition = position ?? Vector2.Zero;
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>Aims the right controller from half a metre in front at the centre of <paramref name="target"/>.</summary>
    public static void PointAt(GameObject target)
    {
        var corners = target.RectTransform!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) * 0.5f;
        var origin = centre - new Vector3(0f, 0f, 0.5f);
        SimulatedHeadset.Of().Right.Pose = new Pose(origin, MathUtil.LookRotation(centre - origin, Vector3.UnitY));
    }

    /// <summary>Aims the right controller backwards, at nothing.</summary>
    public static void PointAway()
    {
        var right = SimulatedHeadset.Of().Right;
        right.Pose = new Pose(right.Pose.Position, MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
    }
}
