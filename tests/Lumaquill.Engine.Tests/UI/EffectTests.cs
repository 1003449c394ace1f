/*
 * Checks drop shadows, outlines and measured label text by stepping a headless host and reading
 * back what came of it. Each test loads a scene, builds a canvas with one graphic, then calls Step
 * before looking at texels or text sizes, because edits only show there after a step. Later edits
 * in the same test need a further Step.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class EffectTests
{
    [Fact]
    public void ShadowDrawsAnOffsetCopyBehindTheGraphicUntilDisabled()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 100, 100, new Vector3(0, 1, 1));
        var image = Ui.Image("Square", canvas.Transform, new Vector2(20, 20), Color.White);
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.5f);
        shadow.EffectDistance = new Vector2(10f, -10f);
        host.Step();

        // Texels are bottom row first: (50, 50) is the centre; the shadow reaches 10 right and 10 down.
        var tex = canvas.Texture!;
        // The square covers 40 to 60 on both axes and its shadow 50 to 70 across and 30 to 50 up,
        // so (65, 35) sees only the shadow and (35, 65), the mirrored spot, sees neither.
        Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixel32(50, 50));
        var copy = tex.GetPixel32(65, 35);
        Assert.Equal((0, 0, 0), (copy.R, copy.G, copy.B));
        Assert.InRange(copy.A, 120, 135);
        Assert.Equal(0, tex.GetPixel32(35, 65).A);

        // The copy fades with the graphic.
        image.Color = Color.White with { A = 0.5f };
        host.Step();
        // Effect alpha 0.5 times graphic alpha 0.5 is 0.25, about 64 of 255.
        Assert.InRange(canvas.Texture!.GetPixel32(65, 35).A, 56, 72);

        shadow.Enabled = false;
        host.Step();
        Assert.Equal(0, canvas.Texture!.GetPixel32(65, 35).A);
    }

    [Fact]
    public void OutlineDrawsFourCopiesAroundTheGraphic()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 100, 100, new Vector3(0, 1, 1));
        var image = Ui.Image("Square", canvas.Transform, new Vector2(20, 20), Color.White);
        var outline = image.GameObject.AddComponent<Outline>();
        outline.EffectColor = Color.Red;
        outline.EffectDistance = new Vector2(3f, -3f);
        host.Step();

        var tex = canvas.Texture!;
        // Copies shifted 3 units each way widen the square from 40..60 to 37..63, so these points
        // lie in the ring and (65, 50) lies beyond it.
        foreach (var (x, y) in new[] { (61, 50), (38, 50), (50, 61), (50, 38) })
            Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(x, y));
        Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixel32(50, 50));
        Assert.Equal(0, tex.GetPixel32(65, 50).A);
    }

    [Fact]
    public void LabelTextSizeIsTheLaidOutBlockAtTheSizeUsed()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 1000, 400, new Vector3(0, 1, 1));
        var rect = Ui.Rect("Text", canvas.Transform, new Vector2(900, 60));
        var label = rect.GameObject.AddComponent<Label>();
        label.Text = "A line of text that is long enough to wrap";
        label.FontSize = 20;
        host.Step();

        var oneLine = label.TextSize;
        Assert.Equal(label.PreferredWidth, oneLine.X, 1);
        Assert.True(oneLine.Y > 0f && oneLine.Y <= 60f);

        rect.SizeDelta = new Vector2(150, 200);
        host.Step();
        Assert.True(label.TextSize.X <= 150f, $"wrapped width {label.TextSize.X}");
        // More than twice the single line's height shows the text wrapped, not just that the box
        // grew.
        Assert.True(label.TextSize.Y > oneLine.Y * 2f, $"wrapped height {label.TextSize.Y}");

        // Auto-size shrinks a line that does not wrap until it fits.
        label.Wrap = false;
        label.AutoSize = true;
        label.FontSizeMin = 4;
        label.FontSizeMax = 20;
        host.Step();
        // The extra 0.01 absorbs float error in the fit; a used size below 20 proves the shrinking
        // happened.
        Assert.True(label.TextSize.X <= 150.01f && label.FontSizeUsed < 20f);
    }
}
