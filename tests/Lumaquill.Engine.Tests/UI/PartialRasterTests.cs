/*
 * Checks that a canvas redraws only what changed and still ends up with the pixels a full raster
 * would give. Most tests build the same dialog, step the host, change one thing and step again,
 * then read the raster counters and the last raster region. Pixel checks compare the live canvas
 * with a reference dialog built directly in the final state. The rest cover reuse of effect
 * layers, the content bounds of the texture and the row conversion from premultiplied colour.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class PartialRasterTests
{
    /// <summary>A dialog as the app builds them: a panel with a shadow and an outline, a title, and a spinner.</summary>
    private sealed class Dialog
    {
        public Canvas Canvas = null!;
        public Image Spinner = null!;
        public Label Title = null!;
        public RectTransform Fader = null!;
        public Image Panel = null!;

        /// <summary>
        /// Only builds the objects and draws nothing, so a caller can still change them before a
        /// Step or ForceUpdate makes the first raster.
        /// </summary>
        public static Dialog Build(string name = "Dialog")
        {
            var d = new Dialog { Canvas = Ui.Canvas(name, 400, 300, new Vector3(0, 1, 1)) };
            // The panel is translucent, so a partial redraw that blended over old pixels without
            // clearing them would come out with different values.
            var panel = d.Panel = Ui.Image("Panel", d.Canvas.Transform, new Vector2(360, 260), new Color(0.2f, 0.2f, 0.3f, 0.9f));
            panel.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(6, -6);
            panel.GameObject.AddComponent<Outline>().EffectDistance = new Vector2(2, 2);
            var titleRt = Ui.Rect("Title", panel.Transform, new Vector2(300, 40), new Vector2(0, 90));
            d.Title = titleRt.GameObject.AddComponent<Label>();
            d.Title.Text = "Loading image";
            d.Title.FontSize = 24;
            d.Title.Alignment = TextAnchor.MiddleCenter;
            d.Spinner = Ui.Image("Spinner", panel.Transform, new Vector2(40, 12), new Color(1, 0.8f, 0.2f, 0.8f), new Vector2(0, -40));
            d.Fader = Ui.Rect("Fader", panel.Transform, new Vector2(30, 30), new Vector2(120, -90));
            // The group's alpha reaches the dot below it, so a fade changes a child's pixels
            // without touching the child.
            d.Fader.GameObject.AddComponent<CanvasGroup>();
            Ui.Image("Dot", d.Fader, new Vector2(30, 30), Color.Green);
            return d;
        }
    }

    /// <summary>
    /// Both canvases must have been drawn already. The lengths are compared first so the loop can
    /// index both buffers, and a difference of 1 per byte is allowed for rounding between partial
    /// and full drawing.
    /// </summary>
    private static void AssertSamePixels(Canvas expected, Canvas actual)
    {
        var a = expected.Texture!.UploadData.Span;
        var b = actual.Texture!.UploadData.Span;
        Assert.Equal(a.Length, b.Length);
        int worst = 0;
        for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        Assert.True(worst <= 1, $"pixels differ by up to {worst}");
    }

    [Fact]
    public void A_turning_spinner_redraws_only_its_own_pixels_and_matches_a_full_raster()
    {
        using var host = new TestHost();
        host.LoadScene();
        var live = Dialog.Build();
        host.Step();
        // The first Step draws the whole canvas; the turns below must not add to this count.
        int full = live.Canvas.FullRasterCount;

        for (int i = 1; i <= 10; i++)
        {
            live.Spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.4f);
            host.Step();
        }

        Assert.Equal(full, live.Canvas.FullRasterCount);
        // One partial raster per turn, and none from the first Step.
        Assert.Equal(10, live.Canvas.PartialRasterCount);
        // The panel's shadow and outline were drawn once and reused under every turn.
        Assert.Equal(1, CanvasRasterizer.EffectLayerRenders(live.Panel));
        // The spinner turns inside a 40 × 40 circle at (200, 190) of the top-left pixel grid.
        var region = live.Canvas.LastRasterRegion;
        Assert.InRange(region.Width, 30, 50);
        Assert.InRange(region.Height, 30, 50);
        Assert.InRange(region.MidX, 195, 205);
        Assert.InRange(region.MidY, 185, 195);

        // The same scene drawn in one go.
        live.Canvas.GameObject.SetActive(false);
        var reference = Dialog.Build("Reference");
        reference.Spinner.Transform.LocalRotation = live.Spinner.Transform.LocalRotation;
        // Draws the reference at once, without a host step.
        reference.Canvas.ForceUpdate();
        AssertSamePixels(reference.Canvas, live.Canvas);
    }

    [Fact]
    public void New_label_text_and_a_fade_redraw_their_areas_and_match_a_full_raster()
    {
        using var host = new TestHost();
        host.LoadScene();
        var live = Dialog.Build();
        host.Step();
        int full = live.Canvas.FullRasterCount;

        live.Title.Text = "Still loading, please wait";
        host.Step();
        // Saved before the next Step, which replaces the last region with that of the fade.
        var textRegion = live.Canvas.LastRasterRegion;
        live.Fader.GetComponent<CanvasGroup>()!.Alpha = 0.3f;
        host.Step();
        var fadeRegion = live.Canvas.LastRasterRegion;

        Assert.Equal(full, live.Canvas.FullRasterCount);
        Assert.InRange(textRegion.Height, 30, 90);
        // The dot is 30 wide, which leaves up to 10 for margins; a redraw of the whole panel would
        // be 360 wide.
        Assert.InRange(fadeRegion.Width, 30, 40);

        live.Canvas.GameObject.SetActive(false);
        var reference = Dialog.Build("Reference");
        reference.Title.Text = "Still loading, please wait";
        reference.Fader.GetComponent<CanvasGroup>()!.Alpha = 0.3f;
        reference.Canvas.ForceUpdate();
        AssertSamePixels(reference.Canvas, live.Canvas);
    }

    [Fact]
    public void A_dialog_built_again_reuses_its_panels_shadow_and_outline_until_something_they_show_differs()
    {
        using var host = new TestHost();
        host.LoadScene();
        // A rounded-looking sliced panel, as the app's dialogs draw theirs.
        var tex = new Texture2D(8, 8);
        // Only the four corner texels are clear; the sprite's border of 2 keeps them out of the
        // stretched middle.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel32(x, y, (x is 0 or 7) && (y is 0 or 7) ? new Color32(0, 0, 0, 0) : new Color32(255, 255, 255, 255));
        tex.Apply();
        var sprite = Sprite.Create(tex, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(2, 2, 2, 2));
        // Sets the sprite before the Step, so the first raster already shows the sliced panel and
        // the render count has no plain version in it.
        Dialog Build(string name)
        {
            var d = Dialog.Build(name);
            d.Panel.Sprite = sprite;
            d.Panel.Type = ImageType.Sliced;
            host.Step();
            return d;
        }

        var first = Build("First");
        Assert.Equal(1, CanvasRasterizer.EffectLayerRenders(first.Panel));
        first.Canvas.GameObject.SetActive(false);
        var again = Build("Again");
        // This is a different panel object, so a count of zero means its effect layer came from
        // the one drawn for the first dialog.
        Assert.Equal(0, CanvasRasterizer.EffectLayerRenders(again.Panel));
        AssertSamePixels(first.Canvas, again.Canvas);

        // Another outline, or new pixels in the sprite, are drawn anew.
        again.Canvas.GameObject.SetActive(false);
        // Uses the plain builder because the outline must be widened before the first Step; the
        // local one would already have drawn the old width.
        var wider = Dialog.Build("Wider");
        wider.Panel.Sprite = sprite;
        wider.Panel.Type = ImageType.Sliced;
        wider.Panel.GetComponent<Outline>()!.EffectDistance = new Vector2(3, 3);
        host.Step();
        Assert.Equal(1, CanvasRasterizer.EffectLayerRenders(wider.Panel));
        wider.Canvas.GameObject.SetActive(false);
        // Texel (3, 3) is in the stretched middle. The sprite object is the same as before, so
        // reuse must depend on the texture's content and not just on which sprite is set.
        tex.SetPixel32(3, 3, new Color32(255, 0, 0, 255));
        tex.Apply();
        var repainted = Build("Repainted");
        Assert.Equal(1, CanvasRasterizer.EffectLayerRenders(repainted.Panel));
    }

    [Fact]
    public void Nothing_changed_draws_nothing_and_a_new_element_draws_everything()
    {
        using var host = new TestHost();
        host.LoadScene();
        var live = Dialog.Build();
        host.Step();
        int version = live.Canvas.ContentVersion;

        // Setting a placement to what it already was, or moving the whole canvas, changes no pixel.
        live.Spinner.Transform.LocalRotation = live.Spinner.Transform.LocalRotation;
        live.Canvas.Transform.Position += new Vector3(0.1f, 0, 0);
        host.Step();
        // An empty region and an unchanged version together show that the Step drew nothing and
        // published nothing.
        Assert.True(live.Canvas.LastRasterRegion.IsEmpty);
        Assert.Equal(version, live.Canvas.ContentVersion);

        int full = live.Canvas.FullRasterCount;
        Ui.Image("Added", live.Canvas.Transform, new Vector2(10, 10), Color.Red, new Vector2(-150, 0));
        host.Step();
        Assert.Equal(full + 1, live.Canvas.FullRasterCount);
        // The new square is 150 left of the centre (200, 150), at (50, 150).
        Assert.Equal(new Color32(255, 0, 0, 255), live.Canvas.Texture!.GetPixel32(50, 150));
        // Even the full raster reuses the panel's effect layer, so the count stays at 1.
        Assert.Equal(1, CanvasRasterizer.EffectLayerRenders(live.Panel));

        // A new effect colour is a new layer.
        live.Panel.GetComponent<Outline>()!.EffectColor = Color.Red;
        host.Step();
        // The count adds up over the panel's life: one for the first layer and one for the red
        // outline.
        Assert.Equal(2, CanvasRasterizer.EffectLayerRenders(live.Panel));
    }

    [Fact]
    public void The_changed_region_is_published_bottom_row_first()
    {
        using var host = new TestHost();
        host.LoadScene();
        var live = Dialog.Build();
        host.Step();

        live.Spinner.Color = Color.Red;
        host.Step();

        var region = live.Canvas.LastRasterRegion;
        var changed = Assert.NotNull(live.Canvas.Texture!.ChangedRegion);
        // The raster region counts rows from the top and the texture from the bottom, so the
        // region's bottom edge, its larger y, becomes the first row: an edge at 196 would give 300
        // - 196 = 104.
        Assert.Equal((region.Left, 300 - region.Bottom, region.Width, region.Height), changed);
        // The spinner's centre is 190 from the top of 300 rows, which is row 110 from the bottom.
        Assert.Equal(new Color32(255, 0, 0, 255), live.Canvas.Texture.GetPixel32(200, 110));
    }

    [Fact]
    public void Every_texel_outside_the_content_part_is_clear_as_its_elements_move_change_and_hide()
    {
        using var host = new TestHost();
        host.LoadScene();
        // A camera window's canvas: mostly clear, a Close control and a caption near its edges.
        var canvas = Ui.Canvas("Window", 640, 640, new Vector3(0, 1, 1));
        var close = Ui.Image("Close", canvas.Transform, new Vector2(80, 40), Color.White, new Vector2(260, 280));
        close.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(6, -6);
        var caption = Ui.Rect("Caption", canvas.Transform, new Vector2(200, 40), new Vector2(100, 280)).GameObject.AddComponent<Label>();
        caption.Text = "Right";
        caption.FontSize = 24;

        // Reads the canvas as the latest Step left it, so each call must follow a Step. With
        // anything set to false the content part must have no area at all.
        void Check(string when, bool anything = true)
        {
            var uv = canvas.ContentUv;
            var tex = canvas.Texture!;
            var px = tex.UploadData.Span;
            int w = tex.Width, h = tex.Height;
            // Rounds outwards to whole texels, so one that the bounds only partly cover counts as
            // inside.
            int x0 = (int)MathF.Floor(uv.XMin * w), x1 = (int)MathF.Ceiling(uv.XMax * w);
            int y0 = (int)MathF.Floor(uv.YMin * h), y1 = (int)MathF.Ceiling(uv.YMax * h);
            int lit = 0, outside = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Pixels are four bytes with alpha last; zero alpha counts as clear whatever
                    // the colour bytes hold.
                    if (px[(y * w + x) * 4 + 3] == 0) continue;
                    lit++;
                    if (x < x0 || x >= x1 || y < y0 || y >= y1) outside++;
                }
            Assert.True(outside == 0, $"{when}: {outside} texels outside {uv}");
            Assert.True(anything ? lit > 0 : uv.Width * uv.Height == 0f, $"{when}: {lit} texels in {uv}");
            // Tight enough to matter: the two controls and their spread, not the window.
            Assert.True(uv.Width * uv.Height < 0.4f, $"{when}: {uv}");
        }

        host.Step();
        Check("first raster");
        // Moves the control 100 down, so the bounds must take in its new place.
        close.RectTransform.AnchoredPosition = new Vector2(260, 180);
        host.Step();
        Check("Close moved down");
        caption.Text = "Right camera, 1280 × 1280";
        host.Step();
        Check("longer caption");
        // With the control hidden, the caption alone must still give some lit texels.
        close.GameObject.SetActive(false);
        host.Step();
        Check("Close hidden");
        caption.GameObject.SetActive(false);
        host.Step();
        Check("nothing shown", anything: false);
    }

    [Fact]
    public void Unpremultiplying_a_row_matches_the_exact_formula_for_every_alpha()
    {
        var random = new Random(5);
        // Four rounds of the 256 alphas plus 5 more give a length of 1029, which is odd and so
        // leaves a remainder after any vector width.
        var src = new uint[256 * 4 + 5];
        for (int i = 0; i < src.Length; i++)
        {
            uint a = (uint)(i % 256);
            // Premultiplied channels cannot exceed alpha, so each is drawn from 0 to a inclusive.
            // The fixed seed repeats the same values on each run.
            uint r = (uint)random.Next((int)a + 1), g = (uint)random.Next((int)a + 1), b = (uint)random.Next((int)a + 1);
            src[i] = r | (g << 8) | (b << 16) | (a << 24);
        }
        // Runs of opaque pixels take the vector path.
        for (int i = 0; i < 64; i++) src[i] = 0xFF102030;
        var dst = new uint[src.Length];

        PixelCopy.UnpremultiplyRow(src, dst);

        for (int i = 0; i < src.Length; i++)
        {
            uint p = src[i], a = p >> 24;
            uint Channel(int shift)
            {
                uint c = (p >> shift) & 0xFF;
                // Adding a / 2 rounds to nearest: c = 64 at a = 128 gives (16320 + 64) / 128 =
                // 128. Alpha 0 is passed through, which avoids dividing by zero, and at 255 the
                // channel is already exact.
                return a is 0 or 255 ? c : (uint)Math.Min(255, (c * 255 + a / 2) / a);
            }
            Assert.Equal(Channel(0) | (Channel(8) << 8) | (Channel(16) << 16) | (a << 24), dst[i]);
        }
    }
}
