using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Library;

/// <summary>
/// Borrows a library view, shows it full-size inside another host, and on <see cref="Dispose"/> gives it back exactly
/// as it was (place, layout, the children it hid and the row heights it set).
/// </summary>
public sealed class StencilBrowserPanel : IDisposable
{
    private readonly GameObject? view;
    private readonly Transform? parent;
    private readonly int sibling;
    private readonly Vector2 anchorMin, anchorMax, pivot, size;
    private readonly Vector3 position, scale;
    private readonly Quaternion rotation;
    private readonly bool active;
    private readonly List<(GameObject Child, bool WasActive)> hidden = new();
    private readonly List<(LayoutElement Element, float Min, float Preferred, float Flexible, bool Added)> heights = new();
    private bool disposed;

    public StencilBrowserPanel(GameObject? view, Transform host, IEnumerable<string>? hidePaths = null)
    {
        this.view = view;
        if (!view.IsAlive() || view!.RectTransform is not { } rt) return;
        parent = rt.Parent;
        sibling = rt.SiblingIndex;
        active = view.ActiveSelf;
        (anchorMin, anchorMax, pivot, size) = (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta);
        position = new Vector3(rt.AnchoredPosition, rt.LocalPosition.Z);
        (scale, rotation) = (rt.LocalScale, rt.LocalRotation);

        view.SetActive(false);
        rt.SetParent(host, worldPositionStays: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        rt.LocalScale = Vector3.One;
        rt.LocalRotation = Quaternion.Identity;
        foreach (var path in hidePaths ?? []) SetChildVisible(path, false);
    }

    public bool IsDisposed => disposed;

    public void SetVisible(bool visible)
    {
        if (disposed || !view.IsAlive()) return;
        view!.SetActive(visible);
    }

    public void SetChildVisible(string path, bool visible)
    {
        if (!view.IsAlive() || view!.Transform.Find(path) is not { } child) return;
        if (!hidden.Exists(h => ReferenceEquals(h.Child, child.GameObject))) hidden.Add((child.GameObject, child.GameObject.ActiveSelf));
        child.GameObject.SetActive(visible);
    }

    public void SetRowHeight(string path, float height)
    {
        if (!view.IsAlive() || view!.Transform.Find(path) is not { } child) return;
        var element = child.GameObject.GetComponent<LayoutElement>();
        bool added = element is null;
        element ??= child.GameObject.AddComponent<LayoutElement>();
        heights.Add((element, element.MinHeight, element.PreferredHeight, element.FlexibleHeight, added));
        element.PreferredHeight = height;
        element.MinHeight = height;
        element.FlexibleHeight = 0f;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!view.IsAlive() || view!.RectTransform is not { } rt) return;
        view.SetActive(false);
        rt.SetParent(parent, worldPositionStays: false);
        rt.SiblingIndex = sibling;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (anchorMin, anchorMax, pivot, size);
        rt.AnchoredPosition = new Vector2(position.X, position.Y);
        rt.LocalPosition = new Vector3(rt.LocalPosition.X, rt.LocalPosition.Y, position.Z);
        (rt.LocalScale, rt.LocalRotation) = (scale, rotation);
        // Newest first, so that a row set twice ends at the height it had before the first set.
        for (int i = heights.Count - 1; i >= 0; i--)
        {
            var (element, min, preferred, flexible, added) = heights[i];
            if (!element.IsAlive()) continue;
            (element.MinHeight, element.PreferredHeight, element.FlexibleHeight) = (min, preferred, flexible);
            if (added)
            {
                element.Enabled = false;
                EngineObject.Destroy(element);
            }
        }
        foreach (var (child, wasActive) in hidden)
            if (child.IsAlive()) child.SetActive(wasActive);
        view.SetActive(active);
    }
}
