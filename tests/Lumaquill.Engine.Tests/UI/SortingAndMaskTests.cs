using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class SortingAndMaskTests
{
    [Fact]
    public void A_lifted_canvas_draws_and_takes_the_pointer_above_a_later_blocker_until_it_is_lowered()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Menu", 100, 100, new Vector3(0, 1, 1));
        var toggleRt = Ui.Rect("Toggle Canvas", canvas.Transform, new Vector2(40, 40));
        var lifted = toggleRt.GameObject.AddComponent<Canvas>();
        var button = Ui.Button("Toggle", toggleRt, new Vector2(40, 40));
        button.GetComponent<Image>()!.Color = Color.Green;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Drawn after the toggle in the tree: it covers it unless the toggle's canvas is lifted.
        Ui.Image("Block", canvas.Transform, new Vector2(100, 100), new Color(0f, 0f, 0f, 0.8f));

        canvas.ForceUpdate();
        Assert.True(canvas.Texture!.GetPixel32(50, 50).G < 100);
        Ui.Click(host, canvas, Vector2.Zero);
        Assert.Equal(0, clicks);

        lifted.OverrideSorting = true;
        lifted.SortingOrder = 1;
        canvas.ForceUpdate();
        Assert.Equal(new Color32(0, 255, 0, 255), canvas.Texture!.GetPixel32(50, 50));
        Assert.True(canvas.Texture.GetPixel32(10, 10).A > 150);
        Ui.Click(host, canvas, Vector2.Zero);
        Assert.Equal(1, clicks);

        lifted.OverrideSorting = false;
        canvas.ForceUpdate();
        Assert.True(canvas.Texture!.GetPixel32(50, 50).G < 100);
        Ui.Click(host, canvas, Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_mask_that_hides_its_rounded_sliced_graphic_clips_its_children_to_the_rounded_shape()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Home", 100, 100, new Vector3(0, 1, 1));
        var shape = Ui.Image("Banner", canvas.Transform, new Vector2(80, 60), Color.White);
        shape.Sprite = RoundedSprite(32, 10);
        shape.Type = ImageType.Sliced;
        shape.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var slide = Ui.Image("Slide", shape.Transform, new Vector2(200, 200), Color.Red);
        slide.RaycastTarget = false;

        canvas.ForceUpdate();

        var t = canvas.Texture!;
        // The banner spans 10..90 across and 20..80 up; its corners are cut by the 10-unit radius.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(50, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(12, 50));
        Assert.Equal(0, t.GetPixel32(11, 21).A);
        Assert.Equal(0, t.GetPixel32(88, 78).A);
        Assert.Equal(0, t.GetPixel32(5, 50).A);
    }

    // White, with rounded corners of the given radius and 9-slice borders as wide as the radius.
    private static Sprite RoundedSprite(int size, int radius)
    {
        var texture = new Texture2D(size, size);
        float inner = size / 2f - radius;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = Math.Max(MathF.Abs(x + 0.5f - size / 2f) - inner, 0f);
                float dy = Math.Max(MathF.Abs(y + 0.5f - size / 2f) - inner, 0f);
                texture.SetPixel32(x, y, new Color32(255, 255, 255, dx * dx + dy * dy <= radius * radius ? (byte)255 : (byte)0));
            }
        texture.Apply();
        return Sprite.Create(texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius));
    }
}
