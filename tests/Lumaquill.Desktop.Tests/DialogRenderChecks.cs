/*
 * Checks a rendered dialog in two ways: from the pixels of its canvas texture and from the
 * geometry of its layout. The pixel check reads the texture's upload data, so the canvas must have
 * been drawn before it is called. The layout check brings rectangles into the modal's own space
 * through RectIn, then compares them with a small tolerance, so the modal's pose in the world does
 * not matter. Failures are raised as assertions that carry the dialog's name.
 */
using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Diagnostics;
using Lumaquill.Shell;

namespace Lumaquill.Desktop.Tests;

/// <summary>Checks shared by the tests that render the code-built dialogs.</summary>
internal static class DialogRenderChecks
{
    /// <summary>The panel is drawn in its dark colour with lighter text somewhere on it.</summary>
    public static void CheckPixels(string name, Canvas canvas)
    {
        var texture = canvas.Texture!;
        var data = texture.UploadData.ToArray();
        Color32 At(int x, int y)
        {
            // Pixels lie row by row with four bytes each: in a texture 100 wide, x = 2 and y = 1
            // start at (100 + 2) * 4 = 408.
            int i = (y * texture.Width + x) * 4;
            return new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
        }

        // This point, mid-width and 8 rows from the last, has to be bare panel: red 39 to 45 and
        // nearly opaque. The corner at (0, 0) must be fully transparent, so the panel may not fill
        // the texture to its corners.
        var edge = At(texture.Width / 2, texture.Height - 8);
        Assert.True(Math.Abs(edge.R - 42) <= 3 && edge.A >= 250, $"{name}: the panel colour is {edge}");
        Assert.Equal(0, At(0, 0).A);
        int bright = 0;
        for (int i = 0; i < data.Length; i += 4)
            if (data[i] > 200 && data[i + 1] > 200 && data[i + 2] > 200 && data[i + 3] > 200) bright++;
        Assert.True(bright > 500, $"{name}: only {bright} bright text pixels");
    }

    /// <summary>
    /// Gives the box around rect in the local axes of space: the four world corners are transformed
    /// back, their depth is dropped, and the smallest and largest X and Y are kept.
    /// </summary>
    public static RectF RectIn(RectTransform space, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = space.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Each label's laid-out text fits its rect at no less than its smallest size, the rect lies inside the panel and
    /// overlaps no other element (controls, labels, a spinner).
    /// </summary>
    public static void CheckLabelsFit(string name, RectTransform modal) =>
        CheckLabelsFit(name, modal, modal.Find(CrashDiagnosticsConsentPromptRuntimeView.RootName)!.GameObject.RectTransform!);

    /// <summary>The same check for the page whose root is <paramref name="root"/> (active labels only).</summary>
    public static void CheckLabelsFit(string name, RectTransform modal, RectTransform root)
    {
        const float slack = 0.5f;
        var panel = RectIn(modal, root);
        var labels = root.GameObject.GetComponentsInChildren<Label>();
        // Without a label the loop below would pass without checking anything.
        Assert.NotEmpty(labels);
        var others = root.GameObject.GetComponentsInChildren<Selectable>().Select(s => s.RectTransform)
            .Concat(labels.Select(l => l.RectTransform))
            .Concat(root.GameObject.GetComponentsInChildren<RectTransform>().Where(r => r.GameObject.Name == "Spinner"))
            .ToList();

        foreach (var label in labels)
        {
            var rect = label.RectTransform;
            var size = label.TextSize;
            string what = $"{name}: \"{label.Text}\" ({size.X:F1} x {size.Y:F1} at {label.FontSizeUsed:F1} in {rect.Rect.Width:F1} x {rect.Rect.Height:F1})";
            Assert.True(size.X <= rect.Rect.Width + slack && size.Y <= rect.Rect.Height + slack, "text overflows its box: " + what);
            Assert.True(!label.AutoSize || label.FontSizeUsed >= label.FontSizeMin - 0.01f, "text below its smallest size: " + what);

            var box = RectIn(modal, rect);
            Assert.True(Inside(box, panel, slack), "text box leaves the panel: " + what);
            foreach (var other in others)
            {
                // A label naturally lies on its own ancestors, such as the button it captions, so
                // relatives in either direction are not compared.
                if (other == rect || rect.IsChildOf(other) || other.IsChildOf(rect)) continue;
                Assert.False(Overlaps(box, RectIn(modal, other), slack), $"text box overlaps '{other.GameObject.Name}': {what}");
            }
        }
    }

    private static bool Inside(RectF inner, RectF outer, float slack) =>
        inner.XMin >= outer.XMin - slack && inner.YMin >= outer.YMin - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    /// <summary>
    /// Here the slack forgives small overlaps: spans 0 to 10 and 9.7 to 20 do not count as
    /// overlapping, because 9.7 is not below 10 - 0.5.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b, float slack) =>
        a.XMin < b.XMax - slack && b.XMin < a.XMax - slack && a.YMin < b.YMax - slack && b.YMin < a.YMax - slack;
}
