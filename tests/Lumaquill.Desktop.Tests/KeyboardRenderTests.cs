using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Each keyboard form on the fixture's test canvas, typed into through its keys, saved as a PNG into the test output
/// ("dialog-renders"), with every label checked from the layout to fit its key (or box) at no less than its smallest size.
/// </summary>
public sealed class KeyboardRenderTests(ITestOutputHelper output)
{
    private static readonly string s_renderFolder = Path.Combine(AppContext.BaseDirectory, "dialog-renders");

    [Theory]
    [InlineData(LumaquillKeyboardFixture.Activation, "Q7", "Q   7   _   _   _   _")]
    [InlineData(LumaquillKeyboardFixture.Decimal, "3", "12.53")]
    [InlineData(LumaquillKeyboardFixture.Embedded, "ZX9", "Z   X   9   _   _   _")]
    public void Every_form_renders_with_its_labels_inside_their_keys(string form, string keys, string preview)
    {
        using var probe = new KeyboardLayoutProbe(form);
        foreach (char c in keys) probe.Key(c.ToString()).Press();
        probe.Host.StepFrames(2);
        Assert.Equal(preview, probe.View.PreviewText!.Text);

        var path = Path.Combine(s_renderFolder, $"keyboard-{form}.png");
        probe.Host.SaveCanvasPng(probe.Canvas, path);
        output.WriteLine(path);

        CheckLabelsFitTheirKeys(form, probe);
    }

    /// <summary>
    /// Every key's label fits its key face at 12 or more (its inset box too, unless already at 12); the other labels fit their width (the
    /// font's line box may reach into the vertical inset, the glyphs do not); every label lies on the panel (or keypad),
    /// and no two keys overlap.
    /// </summary>
    private static void CheckLabelsFitTheirKeys(string form, KeyboardLayoutProbe probe)
    {
        const float slack = 0.5f;
        var space = probe.Canvas.GameObject.RectTransform!;
        var bounds = DialogRenderChecks.RectIn(space, probe.View.Panel ?? probe.View.Root.RectTransform!);
        var keys = probe.View.Root.GetComponentsInChildren<Button>();
        Assert.NotEmpty(keys);
        foreach (var label in probe.View.Root.GetComponentsInChildren<Label>())
        {
            var size = label.TextSize;
            var rect = label.RectTransform.Rect;
            string what = $"{form}: '{label.Text}' is {size.X:F1} x {size.Y:F1} at {label.FontSizeUsed:F1} in {rect.Width:F1} x {rect.Height:F1}";
            Assert.False(label.IsTruncated, "cut: " + what);
            var box = DialogRenderChecks.RectIn(space, label.RectTransform);
            Assert.True(Inside(box, bounds, slack), "off the panel: " + what);
            if (label.GetComponentInParent<Button>() is not { } key)
            {
                Assert.True(size.X <= rect.Width + slack, "too wide: " + what);
                continue;
            }
            // At its smallest size, the keypad's "Backspace" reaches a few units into the 8-unit side inset: the
            // text must stay on the key face with room to spare from its rounded edge.
            var face = key.RectTransform.Rect;
            Assert.True(size.X <= face.Width - 8f && size.Y <= rect.Height + slack, "does not fit its key: " + what);
            Assert.True(size.X <= rect.Width + slack || label.FontSizeUsed <= 12.01f, "shrank less than it could: " + what);
            Assert.True(label.FontSizeUsed >= 12f - 0.01f, "below 12: " + what);
            Assert.True(Inside(box, DialogRenderChecks.RectIn(space, key.RectTransform), slack), "off its key: " + what);
        }
        var faces = keys.Select(k => (k.Name, Box: DialogRenderChecks.RectIn(space, k.RectTransform))).ToList();
        foreach (var a in faces)
            foreach (var b in faces)
                if (a.Name != b.Name)
                    Assert.False(a.Box.XMin < b.Box.XMax - slack && b.Box.XMin < a.Box.XMax - slack && a.Box.YMin < b.Box.YMax - slack && b.Box.YMin < a.Box.YMax - slack,
                        $"{form}: '{a.Name}' overlaps '{b.Name}'");
    }

    private static bool Inside(Lumaquill.Engine.Rendering.RectF inner, Lumaquill.Engine.Rendering.RectF outer, float slack) =>
        inner.XMin >= outer.XMin - slack && inner.YMin >= outer.YMin - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;
}
