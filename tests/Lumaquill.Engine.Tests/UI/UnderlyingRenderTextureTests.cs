using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class UnderlyingRenderTextureTests
{
    private static (Canvas Canvas, RawImage Image, RenderTexture Target) CameraWindow()
    {
        var canvas = Ui.Canvas("Camera", 64, 64, new Vector3(0, 1, 1));
        var go = GameObject.CreateUI("Camera Image", canvas.Transform);
        go.RectTransform!.Stretch();
        var image = go.AddComponent<RawImage>();
        var rt = new RenderTexture(64, 64, 16);
        rt.Create();
        image.Texture = rt;
        image.UvRect = new RectF(0.25f, 0.25f, 0.5f, 0.5f);
        return (canvas, image, rt);
    }

    [Fact]
    public void A_render_texture_filling_the_canvas_under_the_rest_is_the_windows_to_draw_and_a_tint_or_inset_or_anything_under_it_is_not()
    {
        using var host = new TestHost();
        host.LoadScene();
        var w = CameraWindow();
        var close = Ui.Image("Close", w.Canvas.Transform, new Vector2(10, 10), Color.White);
        host.Step();
        Assert.True(w.Canvas.TryGetUnderlyingRenderTexture(out var rt, out var uv));
        Assert.Same(w.Target, rt);
        Assert.Equal(w.Image.UvRect, uv);

        w.Image.Color = new Color(1f, 1f, 1f, 0.5f);
        host.Step();
        Assert.False(w.Canvas.TryGetUnderlyingRenderTexture(out _, out _));
        w.Image.Color = Color.White;

        w.Image.RectTransform.Stretch(left: 4f);
        host.Step();
        Assert.False(w.Canvas.TryGetUnderlyingRenderTexture(out _, out _));
        w.Image.RectTransform.Stretch();

        close.Transform.SetAsFirstSibling();
        host.Step();
        Assert.False(w.Canvas.TryGetUnderlyingRenderTexture(out _, out _));
        close.GameObject.SetActive(false);
        host.Step();
        Assert.True(w.Canvas.TryGetUnderlyingRenderTexture(out _, out _));
    }

    [Fact]
    public void When_the_window_draws_it_the_canvas_texture_leaves_it_out_and_its_frames_raster_nothing()
    {
        using var host = new TestHost();
        host.LoadScene();
        Canvas.RenderTexturesDrawnByWindow = true;
        var w = CameraWindow();
        w.Target.Clear(Color.White);
        Ui.Image("Close", w.Canvas.Transform, new Vector2(10, 10), Color.White);
        host.Step();
        var tex = w.Canvas.Texture!;
        int version = tex.ContentVersion;
        for (int i = 0; i < 3; i++)
        {
            w.Target.Clear(new Color(i / 3f, 0f, 0f));
            host.Step();
        }
        Assert.Equal(version, tex.ContentVersion);
        // Clear where the image alone is, the close control drawn in the middle.
        var px = tex.UploadData.Span;
        Assert.Equal(0, px[3]);
        Assert.Equal(255, px[(32 * 64 + 32) * 4 + 3]);
    }

    [Fact]
    public void Pixels_left_on_the_gpu_are_fetched_once_on_the_first_read_and_not_at_all_before_a_full_overwrite()
    {
        using var host = new TestHost();
        var rt = new RenderTexture(2, 2);
        int fetches = 0;
        void Fetch(RenderTexture t)
        {
            fetches++;
            t.GetPixelData().Fill(7);
        }

        rt.DeferReadback(Fetch);
        Assert.Equal(7, rt.GetPixelData()[0]);
        Assert.Equal(7, rt.GetPixels32()[3].A);
        Assert.Equal(1, fetches);

        rt.DeferReadback(Fetch);
        rt.GetPixelDataForOverwrite().Fill(3);
        Assert.Equal(3, rt.GetPixelData()[15]);
        Assert.Equal(1, fetches);
    }
}
