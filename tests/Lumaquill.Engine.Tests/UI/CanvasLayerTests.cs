/*
 * Checks that a graphic marked DrawnAsLayer can turn without the canvas being rastered again, and
 * that it falls back into the canvas raster when a layer could not show it properly. Dialog builds
 * the same scene with or without the layer, so the layered canvas can be compared with one drawn
 * in a single pass. Shown reads the canvas with its layers and TextureOnly the canvas texture
 * alone, both as premultiplied rows from the top, and PixelsOff counts where they differ. A layer
 * appears only after a host step.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Engine.Tests.UI;

public class CanvasLayerTests
{
    /// <summary>A loading dialog: an outlined panel, a title, and a spinner bar below it that may turn as a layer.</summary>
    private sealed class Dialog
    {
        public Canvas Canvas = null!;
        public Image Panel = null!;
        public Image Spinner = null!;

        /// <summary>
        /// Both variants must stay alike in everything but the flag, since the tests compare their
        /// pixels.
        /// </summary>
        public static Dialog Build(string name, bool layered)
        {
            var d = new Dialog { Canvas = Ui.Canvas(name, 400, 300, new Vector3(0, 1, 1)) };
            d.Panel = Ui.Image("Panel", d.Canvas.Transform, new Vector2(360, 260), new Color(0.2f, 0.2f, 0.3f, 0.9f));
            d.Panel.GameObject.AddComponent<Outline>().EffectDistance = new Vector2(2, 2);
            var title = Ui.Rect("Title", d.Panel.Transform, new Vector2(300, 40), new Vector2(0, 90)).GameObject.AddComponent<Label>();
            title.Text = "Loading image";
            title.FontSize = 24;
            d.Spinner = Ui.Image("Spinner", d.Panel.Transform, new Vector2(40, 12), new Color(1, 0.8f, 0.2f, 0.8f), new Vector2(0, -40));
            // A graphic that takes pointer hits is kept in the raster, so this has to be off for a
            // layer to form.
            d.Spinner.RaycastTarget = false;
            d.Spinner.DrawnAsLayer = layered;
            return d;
        }
    }

    private static Quaternion Turn(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    /// <summary>Premultiplied pixels, top row first, of what the window shows of the canvas.</summary>
    private static byte[] Shown(Canvas canvas)
    {
        using var bitmap = CanvasPng.Composite(canvas);
        return bitmap.GetPixelSpan().ToArray();
    }

    /// <summary>The canvas texture alone (no layers), premultiplied, top row first.</summary>
    private static byte[] TextureOnly(Canvas canvas)
    {
        var tex = canvas.Texture!;
        int w = tex.Width, h = tex.Height;
        var src = tex.UploadData.Span;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w * 4; x += 4)
            {
                // The source holds its bottom row first, so rows are read in reverse: with h =
                // 300, output row 0 comes from source row 299.
                int s = (h - 1 - y) * w * 4 + x, d = y * w * 4 + x;
                int a = src[s + 3];
                // Turns straight alpha into premultiplied, adding 127 so the division rounds to
                // nearest: 200 at alpha 128 gives (25600 + 127) / 255 = 100.
                for (int c = 0; c < 3; c++) dst[d + c] = (byte)((src[s + c] * a + 127) / 255);
                dst[d + 3] = (byte)a;
            }
        return dst;
    }

    /// <summary>Channel differences over <paramref name="tolerance"/>, counted once per pixel.</summary>
    private static int PixelsOff(byte[] a, byte[] b, int tolerance)
    {
        // Equal lengths keep the index into b within range below.
        Assert.Equal(a.Length, b.Length);
        int off = 0;
        for (int i = 0; i < a.Length; i += 4)
            for (int c = 0; c < 4; c++)
                if (Math.Abs(a[i + c] - b[i + c]) > tolerance) { off++; break; }
        return off;
    }

    [Fact]
    public void A_turning_layer_draws_nothing_and_shows_what_the_raster_would_have_drawn()
    {
        using var host = new TestHost();
        host.LoadScene();
        var live = Dialog.Build("Live", layered: true);
        host.Step();
        var layer = Assert.Single(live.Canvas.Layers);
        var build = live.Canvas.GetBuild();
        // Taken after the first step, when the layer exists, so any raster or rebuild caused by
        // the turning shows up as a difference.
        var counts = (live.Canvas.FullRasterCount, live.Canvas.PartialRasterCount, live.Canvas.LayerRasterCount, build.Rebuilds);
        var versions = (live.Canvas.ContentVersion, layer.Texture.ContentVersion);
        // The canvas texture holds the bluish panel where the orange spinner is (40 below the middle of 400 × 300).
        var panelOnly = TextureOnly(live.Canvas);
        // Row 190 is the middle row 150 plus 40 down, column 200 is the middle, and each pixel has
        // 4 bytes. The spinner's red is 1, so a low red with high alpha means only the panel was
        // drawn there.
        int centre = (190 * 400 + 200) * 4;
        Assert.True(panelOnly[centre] < 100 && panelOnly[centre + 3] > 200, $"red {panelOnly[centre]}, alpha {panelOnly[centre + 3]}");

        // The angles run from 0.4 to 4 radians, more than half a turn, with a step after each so
        // that every one of them could have triggered a redraw.
        for (int i = 1; i <= 10; i++)
        {
            live.Spinner.Transform.LocalRotation = Turn(i * 0.4f);
            host.Step();
            Assert.False(live.Canvas.RasterDirty);
        }

        Assert.Equal(counts, (live.Canvas.FullRasterCount, live.Canvas.PartialRasterCount, live.Canvas.LayerRasterCount, live.Canvas.GetBuild().Rebuilds));
        Assert.Equal(versions, (live.Canvas.ContentVersion, layer.Texture.ContentVersion));
        Assert.Same(layer, Assert.Single(live.Canvas.Layers));

        // The same scene rastered in one go, spinner included: only antialiased edge pixels may differ, and a little.
        live.Canvas.GameObject.SetActive(false);
        var reference = Dialog.Build("Reference", layered: false);
        // Takes over the final rotation, so both scenes show the bar at the same angle.
        reference.Spinner.Transform.LocalRotation = live.Spinner.Transform.LocalRotation;
        reference.Canvas.ForceUpdate();
        Assert.Empty(reference.Canvas.Layers);
        var expected = TextureOnly(reference.Canvas);
        var shown = Shown(live.Canvas);
        // Two limits work together: up to 160 pixels may differ by more than 2, but none by more
        // than 64, which a misplaced or missing bar would exceed.
        Assert.InRange(PixelsOff(expected, shown, 2), 0, 160);
        Assert.Equal(0, PixelsOff(expected, shown, 64));
        // And it really is the turned bar that is shown, not the panel under it.
        Assert.True(PixelsOff(panelOnly, shown, 20) > 300);
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("size")]
    [InlineData("shadow")]
    [InlineData("tilt")]
    [InlineData("hidden")]
    public void A_change_other_than_a_turn_ends_the_layer_and_the_canvas_shows_it_at_once(string change)
    {
        using var host = new TestHost();
        host.LoadScene();
        var live = Dialog.Build("Live", layered: true);
        live.Spinner.Transform.LocalRotation = Turn(0.3f);
        host.Step();
        Assert.Single(live.Canvas.Layers);

        // One function changes both the live and the reference dialog, so the two cannot drift
        // apart.
        static void Apply(Dialog d, string change)
        {
            switch (change)
            {
                case "colour": d.Spinner.Color = Color.Red; break;
                case "size": d.Spinner.RectTransform.SizeDelta = new Vector2(60, 20); break;
                case "shadow": d.Spinner.GameObject.AddComponent<Shadow>(); break;
                // The right-hand rotation is applied first: the bar keeps its 0.3 turn and is then
                // tipped out of the canvas plane.
                case "tilt": d.Spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f) * Turn(0.3f); break;
                case "hidden": d.Spinner.GameObject.SetActive(false); break;
            }
        }

        Apply(live, change);
        host.Step();

        Assert.Empty(live.Canvas.Layers);
        Assert.Null(live.Spinner.RectTransform.Layer);
        live.Canvas.GameObject.SetActive(false);
        var reference = Dialog.Build("Reference", layered: false);
        reference.Spinner.Transform.LocalRotation = Turn(0.3f);
        Apply(reference, change);
        reference.Canvas.ForceUpdate();
        // Both canvases now draw the spinner in the raster, so even the edge pixels must agree to
        // within 1.
        Assert.Equal(0, PixelsOff(TextureOnly(reference.Canvas), TextureOnly(live.Canvas), 1));

        // Once it holds still again an unchanged, flat spinner is a layer again, and leaves the canvas texture.
        live.Canvas.GameObject.SetActive(true);
        host.Step();
        live.Spinner.Transform.LocalRotation *= Turn(0.2f);
        host.Step();
        // Colour and size leave a flat, plain graphic that can be a layer again. The shadow, the
        // tilt and the inactive object are still there, so those cases stay without one.
        Assert.Equal(change is "colour" or "size" ? 1 : 0, live.Canvas.Layers.Count);
    }

    [Theory]
    [InlineData("covered")]
    [InlineData("clipped")]
    [InlineData("hit target")]
    [InlineData("too big")]
    public void A_spinner_that_is_covered_clipped_or_hit_stays_in_the_canvas_raster(string situation)
    {
        using var host = new TestHost();
        host.LoadScene();
        var d = Dialog.Build("Live", layered: true);
        switch (situation)
        {
            // The bar's corners sweep a radius of √(20² + 6²) ≈ 20.9 around its centre, and the
            // badge's nearest corner is 13 across and 13 up, about 18.4 away. It misses the bar at
            // rest, so the whole sweep has to count, not only the present pose.
            case "covered":
                // Drawn later, across the corner of the circle the bar sweeps.
                Ui.Image("Badge", d.Panel.Transform, new Vector2(10, 10), Color.Green, new Vector2(18, -22));
                break;
            case "clipped":
                var clip = Ui.Rect("Clip", d.Panel.Transform, new Vector2(200, 100), new Vector2(0, -40));
                // The mask is far larger than the bar and cuts nothing off; having a mask above is
                // enough to rule out a layer.
                clip.GameObject.AddComponent<RectMask>();
                d.Spinner.Transform.SetParent(clip, worldPositionStays: false);
                d.Spinner.RectTransform.AnchoredPosition = Vector2.Zero;
                break;
            case "hit target":
                d.Spinner.RaycastTarget = true;
                break;
            case "too big":
                // Longer than a layer texture may be; it hangs far out of the canvas, so nothing else is under its sweep.
                d.Spinner.RectTransform.SizeDelta = new Vector2(2200, 4);
                break;
        }
        host.Step();
        Assert.Empty(d.Canvas.Layers);

        // Read after the first step, so the change below can come only from the turn being drawn
        // into the canvas.
        int version = d.Canvas.ContentVersion;
        d.Spinner.Transform.LocalRotation = Turn(0.7f);
        host.Step();
        Assert.NotEqual(version, d.Canvas.ContentVersion);
        // At 0.7 radians the bar is about 40·cos 0.7 + 12·sin 0.7 ≈ 38 wide, so a region of 30 to
        // 60 shows that only its surroundings were redrawn, not all 400 units. The oversized bar
        // spans far more, hence the exception.
        if (situation != "too big") Assert.InRange(d.Canvas.LastRasterRegion.Width, 30, 60);
    }
}
