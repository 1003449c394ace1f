/*
 * Checks how the main camera is chosen, how cameras convert between world, viewport and screen,
 * how temporary render targets are pooled and read back, and how resources are found by name. The
 * projection tests take their numbers from the one camera set-up in MakeCamera. Main camera,
 * active render target and resources are reached through static members, so each test opens its
 * own TestHost before touching them. Where a test changes the active target it puts the old value
 * back, and a later assertion depends on that.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Rendering;

public class CameraAndTargetTests
{
    /// <summary>
    /// The 1000 × 500 view has aspect 2, and a vertical field of view of 90° makes the half height
    /// equal to the depth. At depth d the view thus reaches d up and 2d sideways, which the
    /// expected screen points build on.
    /// </summary>
    private static Camera MakeCamera(string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("Head") { Tag = tag };
        var cam = go.AddComponent<Camera>();
        cam.PixelWidth = 1000;
        cam.PixelHeight = 500;
        cam.FieldOfView = 90f;
        cam.NearClipPlane = 0.1f;
        return cam;
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main()
    {
        using var host = new TestHost();
        host.LoadScene();
        // An enabled camera without the tag must not serve as a fallback, so the main camera stays
        // null.
        MakeCamera("Untagged");
        Assert.Null(Camera.Main);
        var head = MakeCamera();
        Assert.Same(head, Camera.Main);
        head.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Main_camera_follows_tags_switches_and_order_after_it_was_asked_for()
    {
        using var host = new TestHost();
        host.LoadScene();
        // A lookup kept by a caller must give the same answer as asking afresh, after every change.
        var kept = new MainCameraLookup();
        // Called after every change. Each call also makes both lookups settle on an answer, so one
        // that fails to notice the next change returns a stale camera.
        void Expect(Camera? camera)
        {
            Assert.Same(camera, Camera.Main);
            Assert.Same(camera, kept.Get());
        }
        Expect(null);
        var first = MakeCamera();
        var second = MakeCamera();
        // With two candidates the one created earlier wins.
        Expect(first);

        first.GameObject.Tag = "Untagged";
        Expect(second);
        // Changing the tag does not move the camera in the order, so it comes first again, unlike
        // the switch off and on further down.
        first.GameObject.Tag = Camera.MainCameraTag;
        Expect(first);

        first.GameObject.SetActive(false);
        Expect(second);
        // Switched on again it comes after the second in the list of cameras.
        first.GameObject.SetActive(true);
        Expect(second);

        // Only the first camera is left after the step, so disabling it leaves no candidate.
        EngineObject.Destroy(second.GameObject);
        host.Step();
        Expect(first);
        first.Enabled = false;
        Expect(null);
    }

    [Theory]
    // world point relative to a camera at (0,1,0) turned 90° about Y (looking along +X), expected screen point
    [InlineData(3f, 1f, 0f, 500f, 250f, 3f)]     // straight ahead: centre
    [InlineData(2f, 3f, 0f, 500f, 500f, 2f)]     // 45° up at fov 90: top edge
    [InlineData(4f, 1f, -2f, 625f, 250f, 4f)]    // 2 m right (−Z when looking along +X) of a half-width of 8 m at aspect 2
    public void World_to_screen_uses_pixels_from_the_bottom_left_and_depth_in_metres(float x, float y, float z, float sx, float sy, float depth)
    {
        using var host = new TestHost();
        host.LoadScene();
        var cam = MakeCamera();
        cam.Transform.Position = new Vector3(0, 1, 0);
        cam.Transform.Rotation = MathUtil.Euler(0, 90, 0);

        // For the third case depth is 4 and the half width 8, so 2 m right is 2 / 8 of 500 pixels:
        // 500 + 125 = 625. In the second, 2 m up at depth 2 is the whole half height: 250 + 250 =
        // 500.
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.True(Vector3.Distance(new Vector3(sx, sy, depth), s) < 1e-3f, $"screen {s}");
        // The way back needs the depth in Z, since a pixel alone only fixes a ray.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), back) < 1e-3f, $"back {back}");
    }

    [Fact]
    public void Screen_rays_start_at_the_near_plane_and_match_projection()
    {
        using var host = new TestHost();
        host.LoadScene();
        var cam = MakeCamera();
        cam.Transform.Rotation = MathUtil.Euler(0, 90, 0);

        var centre = cam.ScreenPointToRay(new Vector3(500, 250, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, centre.Direction) < 1e-5f);
        // The camera is at the origin looking along +X, so the start lies 0.1 along X, the near
        // plane distance, and not at the camera itself.
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0, 0), centre.Origin) < 1e-5f);

        // Viewport coordinates run from 0 to 1, so (1, 1) is the top-right corner. Any point on
        // that ray must project back to it; Z is left out of the comparison because it varies
        // along the ray.
        var corner = cam.ViewportPointToRay(new Vector3(1, 1, 0));
        var onScreen = cam.WorldToViewportPoint(corner.GetPoint(7f));
        Assert.True(Vector2.Distance(Vector2.One, new Vector2(onScreen.X, onScreen.Y)) < 1e-4f);

        // Projection × world-to-camera lands a point ahead at clip depth between −1 and 1.
        var clip = cam.ProjectionMatrix.Multiply(new Vector4(cam.WorldToCameraMatrix.MultiplyPoint3x4(new Vector3(5, 0, 0)), 1));
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
        // Camera space looks along −Z, so a point ahead has a negative Z even though the camera's
        // world direction is +X.
        Assert.True(cam.WorldToCameraMatrix.MultiplyPoint3x4(new Vector3(5, 0, 0)).Z < 0f);
    }

    [Fact]
    public void Temporary_targets_are_reused_and_read_back_bottom_row_first()
    {
        using var host = new TestHost();
        var rt = RenderTexture.GetTemporary(4, 2, 16);
        var px = rt.GetPixels32();
        px[0] = new Color32(255, 0, 0);        // bottom-left
        // Row 1, column 3 of a target 4 wide is index 7. Marking two opposite corners catches a
        // flip on either axis.
        px[4 * 1 + 3] = new Color32(0, 0, 255); // top-right

        var prev = RenderTexture.Active;
        // ReadPixels copies from the active target, so it must be set for the call and restored
        // afterwards.
        RenderTexture.Active = rt;
        var tex = new Texture2D(4, 2);
        tex.ReadPixels(new RectF(0, 0, 4, 2), 0, 0);
        RenderTexture.Active = prev;

        Assert.Equal(new Color32(255, 0, 0), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255), tex.GetPixel32(3, 1));

        RenderTexture.ReleaseTemporary(rt);
        // Asking for the same size and depth hands the released instance back with its pixels
        // cleared: index 0 was red and now reads as default.
        var again = RenderTexture.GetTemporary(4, 2, 16);
        Assert.Same(rt, again);
        Assert.Equal(default, again.GetPixels32()[0]);
        Assert.NotSame(rt, RenderTexture.GetTemporary(4, 2, 0));
        // The active target was restored above, so there is nothing to read from and the call
        // throws.
        Assert.Throws<InvalidOperationException>(() => tex.ReadPixels(new RectF(0, 0, 1, 1), 0, 0));
    }

    [Fact]
    public void Resources_load_by_name_and_missing_names_give_null()
    {
        using var host = new TestHost();
        var tex = new Texture2D(1, 1);
        Resources.Register("Registered/artwork", tex);

        Assert.Same(tex, Resources.Load<Texture2D>("Registered/artwork"));
        // A registered name asked for as another type gives null, not a cast error.
        Assert.Null(Resources.Load<Mesh>("Registered/artwork"));
        Assert.Null(Resources.Load<Texture2D>("Registered/missing"));
        Assert.Single(Resources.LoadAll<Texture2D>("Registered"));

        EngineObject.DestroyImmediate(tex);
        var unload = Resources.UnloadUnusedAssetsAsync();
        // Unloading does not finish within the call; the host has to run it to completion before
        // the name is checked again.
        Assert.False(unload.IsCompleted);
        host.Await(unload);
        Assert.Null(Resources.Load<Texture2D>("Registered/artwork"));
    }

    [Fact]
    public void A_sprite_that_was_never_registered_is_read_once_from_the_shipped_assets()
    {
        using var host = new TestHost();

        var sprite = Resources.Load<Sprite>("HomeNews/pumpkin-tracing");

        Assert.NotNull(sprite);
        Assert.Equal("pumpkin-tracing", sprite!.Name);
        Assert.Equal((1280, 450), (sprite.Texture.Width, sprite.Texture.Height));
        // Bottom row first: the top-left corner is the artwork's dark purple, fully opaque.
        var topLeft = sprite.Texture.GetPixel32(2, 447);
        Assert.Equal(255, topLeft.A);
        Assert.True(topLeft.R > topLeft.G && topLeft.B > topLeft.G, $"top-left {topLeft}");
        Assert.Same(sprite, Resources.Load<Sprite>("HomeNews/pumpkin-tracing"));
        // The sprite and a direct texture load share one texture instance, so the artwork is not
        // held twice.
        Assert.Same(sprite.Texture, Resources.Load<Texture2D>("HomeNews/pumpkin-tracing"));
        // Names are not resolved like file paths: this one would lead back to the same artwork,
        // yet it gives null.
        Assert.Null(Resources.Load<Sprite>("HomeNews/../HomeNews/pumpkin-tracing"));
        Assert.Null(Resources.Load<Sprite>("HomeNews/missing"));
        Assert.Null(Resources.Load<Mesh>("HomeNews/pumpkin-tracing"));
    }
}
