using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>
/// Building blocks of the code-built dialogs' hosts: finding the scene's sign-in modal, a host beside it with its
/// canvas settings, and the canvas of a free-standing host. Each dialog keeps its own placement rules.
/// </summary>
public static class ModalHosts
{
    public const string LoginModalTemplateName = "Login Modal";

    /// <summary>The menu's sign-in modal of a loaded scene (inactive ones included), or none.</summary>
    public static GameObject? FindLoginModalTemplate()
    {
        foreach (var opener in GameObject.FindObjectsOfType<ModalOpener>(includeInactive: true))
        {
            var go = opener.GameObject;
            if (go.Scene.IsValid && go.Scene.IsLoaded && go.Name == LoginModalTemplateName) return go;
        }
        return null;
    }

    /// <summary>
    /// An inactive host beside <paramref name="template"/>, at its pivot and rotation, pushed <paramref name="localZ"/>
    /// towards the user, drawn <paramref name="sortingOffset"/> above it (at least <paramref name="minSortingOrder"/>),
    /// at the modals' one readable scale whatever the panel's own.
    /// </summary>
    public static GameObject CreateHostFromTemplate(GameObject template, string hostName, float localZ,
        int sortingOffset, int minSortingOrder)
    {
        var host = GameObject.CreateUI(hostName, template.Transform.Parent);
        host.SetActive(false);
        host.Layer = template.Layer;
        if (template.Transform is RectTransform source && host.RectTransform is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.Pivot = source.Pivot;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = source.Rect.Size;
            rect.LocalPosition = rect.LocalPosition with { Z = localZ };
            rect.LocalRotation = source.LocalRotation;
            rect.LocalScale = new Vector3(ReadableLocalScale(template.Transform.Parent));
        }
        CopyCanvasSettings(template, host, sortingOffset, minSortingOrder);
        host.AddComponent<ModalOpener>();
        return host;
    }

    /// <summary>
    /// The local scale that gives a modal under <paramref name="parent"/> the modals' one size on screen,
    /// <see cref="ModalMetrics.UnitScale"/> metres a unit (the parent's own scale is what a panel's units span).
    /// </summary>
    public static float ReadableLocalScale(Transform? parent)
    {
        float parentScale = parent is null ? 1f : parent.LossyScale.X;
        return parentScale > 0f && float.IsFinite(parentScale) ? ModalMetrics.UnitScale / parentScale : 1f;
    }

    /// <summary>A world-space canvas and raycaster on <paramref name="host"/>, taking the template's settings when it has a canvas.</summary>
    public static void CopyCanvasSettings(GameObject template, GameObject host, int sortingOffset, int minSortingOrder)
    {
        var canvas = host.AddComponent<Canvas>();
        var source = template.GetComponent<Canvas>();
        if (source is not null)
        {
            canvas.RenderMode = source.RenderMode;
            canvas.WorldCamera = source.WorldCamera;
            canvas.PlaneDistance = source.PlaneDistance;
            canvas.SortingLayerName = source.SortingLayerName;
            canvas.SortingLayerId = source.SortingLayerId;
            canvas.TargetDisplay = source.TargetDisplay;
            canvas.AdditionalShaderChannels = source.AdditionalShaderChannels;
            canvas.OverrideSorting = true;
            canvas.SortingOrder = Math.Max(source.SortingOrder + sortingOffset, minSortingOrder);
            // The engine's canvas carries what a canvas scaler sets on a world-space canvas.
            canvas.ReferencePixelsPerUnit = source.ReferencePixelsPerUnit;
            canvas.RasterScale = source.RasterScale;
        }
        else
        {
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.OverrideSorting = true;
            canvas.SortingOrder = minSortingOrder;
        }

        var raycaster = host.AddComponent<CanvasRaycaster>();
        if (template.GetComponent<CanvasRaycaster>() is { } sourceRaycaster)
        {
            raycaster.IgnoreReversedGraphics = sourceRaycaster.IgnoreReversedGraphics;
            raycaster.LayerMask = sourceRaycaster.LayerMask;
        }
    }

    /// <summary>
    /// Puts a free-standing host <paramref name="distance"/> along the main camera's view and
    /// <paramref name="verticalOffset"/> up its up axis, facing along the view; nothing moves without a main camera.
    /// </summary>
    public static bool PlaceInFrontOfCamera(Transform? host, float distance, float verticalOffset)
    {
        var camera = Camera.Main;
        if (!host.IsAlive() || !camera.IsAlive()) return false;
        var head = camera!.Transform;
        host!.SetPositionAndRotation(head.Position + head.Forward * distance + head.Up * verticalOffset, MathUtil.LookRotation(head.Forward, head.Up));
        return true;
    }

    /// <summary>The canvas, raycaster and opener of a free-standing host.</summary>
    public static void AddFreeStandingCanvas(GameObject host, int sortingOrder)
    {
        var canvas = host.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        canvas.ReferencePixelsPerUnit = 100f;
        host.AddComponent<CanvasRaycaster>();
        host.AddComponent<ModalOpener>();
    }
}
