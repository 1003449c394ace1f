using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Engine.Tests.UI;

public class RasterTests
{
    [Fact]
    public void Canvas_rasters_headless_into_its_texture_and_a_png()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 200, 100, new Vector3(0, 1, 1));
        Ui.Image("Background", canvas.Transform, new Vector2(200, 100), new Color(0, 0, 1, 1));
        Ui.Image("Red", canvas.Transform, new Vector2(40, 20), Color.Red);
        var labelRt = Ui.Rect("Label", canvas.Transform, new Vector2(200, 30), new Vector2(0, 30));
        var label = labelRt.GameObject.AddComponent<Label>();
        label.Text = "Hello";
        label.FontSize = 24;
        label.Alignment = TextAnchor.MiddleCenter;
        // A faded group: its image is drawn at a quarter of its alpha.
        var faded = Ui.Rect("Faded", canvas.Transform, new Vector2(20, 20), new Vector2(-80, -40));
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.25f;
        Ui.Image("Green", faded, new Vector2(20, 20), Color.Green);

        host.Step();

        var tex = canvas.Texture!;
        Assert.Equal((200, 100), (tex.Width, tex.Height));
        int version = canvas.ContentVersion;
        Assert.True(version > 0);
        // Texel rows are bottom first: (100, 50) is the centre, (100, 85) the label band near the top.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(100, 50));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(5, 95));
        var green = tex.GetPixel32(-80 + 100, -40 + 50);
        Assert.InRange(green.G, 50, 80);
        int white = 0;
        for (int y = 70; y < 95; y++)
            for (int x = 60; x < 140; x++)
            {
                var p = tex.GetPixel32(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) white++;
            }
        Assert.True(white > 30, $"expected white text pixels, found {white}");

        // Nothing changed: no new raster. A colour change: one.
        host.Step();
        Assert.Equal(version, canvas.ContentVersion);
        canvas.Transform.Position += new Vector3(0.5f, 0, 0);
        host.Step();
        Assert.Equal(version, canvas.ContentVersion);
        label.Color = Color.Black;
        host.Step();
        Assert.Equal(version + 1, canvas.ContentVersion);

        var path = Path.Combine(host.DataPath, "panel.png");
        host.SaveCanvasPng(canvas, path);
        using var png = SKBitmap.Decode(path);
        Assert.Equal(200, png.Width);
        Assert.Equal(new SKColor(255, 0, 0, 255), png.GetPixel(100, 49));
        Assert.Equal(new SKColor(0, 0, 255, 255), png.GetPixel(5, 4)); // PNG rows are top first
    }

    [Fact]
    public void Sliced_sprite_keeps_its_corners_and_a_rect_mask_clips_children()
    {
        using var host = new TestHost();
        host.LoadScene();
        // 8x8 sprite: 2-texel black border, white centre.
        var tex = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel32(x, y, x < 2 || y < 2 || x > 5 || y > 5 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255));
        tex.Apply();
        var sprite = Sprite.Create(tex, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(2, 2, 2, 2));

        var canvas = Ui.Canvas("Panel", 100, 100, Vector3.Zero);
        var img = Ui.Image("Sliced", canvas.Transform, new Vector2(60, 60), Color.White);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = 0.5f; // borders drawn 4 units wide
        var mask = Ui.Rect("Mask", canvas.Transform, new Vector2(20, 20), new Vector2(35, 35));
        mask.GameObject.AddComponent<RectMask>();
        Ui.Image("Clipped", mask, new Vector2(60, 60), Color.Red);

        canvas.ForceUpdate();
        var t = canvas.Texture!;
        // Image spans 20..80; border 20..24 black, centre white.
        Assert.Equal(0, t.GetPixel32(21, 50).R);
        Assert.Equal(0, t.GetPixel32(50, 78).R);
        Assert.Equal(255, t.GetPixel32(30, 50).R);
        Assert.Equal(255, t.GetPixel32(50, 50).G);
        // The red child of the mask shows only inside 75..95 on both axes.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(85, 85));
        Assert.Equal(0, t.GetPixel32(70, 85).A);
        Assert.Equal(0, t.GetPixel32(97, 97).A);
    }
}
