using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class MainMenuTests
{
    private static Camera HeadCamera(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Head") { Tag = Camera.MainCameraTag };
        go.Transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    private static MainMenu Menu(Camera? camera, Toggle? follow = null)
    {
        var go = new GameObject("Menu");
        go.SetActive(false);
        var menu = go.AddComponent<MainMenu>();
        menu.MainCamera = camera;
        menu.AutoFollowToggle = follow;
        go.SetActive(true);
        return menu;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 1.25f)] // level, looking along +Z
    [InlineData(0f, 90f, 1.25f, 0f)] // turned right
    [InlineData(-90f, 0f, 0f, 1.25f)] // straight up: world forward
    [InlineData(90f, 0f, 0f, 1.25f)] // straight down: world forward
    [InlineData(-45f, 180f, 0f, -1.25f)] // pitch does not shorten the distance
    public void Menu_is_placed_ahead_of_the_head_along_its_level_forward(float pitch, float yaw, float dx, float dz)
    {
        using var host = new TestHost();
        host.LoadScene();
        var head = new Vector3(0.3f, 1.6f, -0.2f);
        var camera = HeadCamera(head, MathUtil.Euler(pitch, yaw, 0f));

        var menu = Menu(camera);

        Assert.True(menu.IsInitialized);
        AssertNear(head + new Vector3(dx, -0.1f, dz), menu.Transform.Position);
        // Facing away from the user, upright.
        Assert.True(Vector3.Dot(menu.Transform.Forward, Vector3.Normalize(new Vector3(dx, 0f, dz))) > 0.999f);
        Assert.True(Vector3.Dot(menu.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Menu_waits_up_to_thirty_frames_while_the_head_is_at_the_origin()
    {
        using var host = new TestHost();
        host.LoadScene();
        var camera = HeadCamera(Vector3.Zero, Quaternion.Identity);
        var menu = Menu(camera);

        host.StepFrames(29);
        Assert.False(menu.IsInitialized);
        host.Step();
        Assert.True(menu.IsInitialized);
        AssertNear(new Vector3(0f, -0.1f, 1.25f), menu.Transform.Position);
    }

    [Fact]
    public void Menu_is_placed_as_soon_as_tracking_moves_the_head()
    {
        using var host = new TestHost();
        host.LoadScene();
        var camera = HeadCamera(Vector3.Zero, Quaternion.Identity);
        var menu = Menu(camera);
        host.StepFrames(5);

        camera.Transform.Position = new Vector3(0f, 1.7f, 0f);
        host.Step();

        Assert.True(menu.IsInitialized);
        AssertNear(new Vector3(0f, 1.6f, 1.25f), menu.Transform.Position);
    }

    [Fact]
    public void Menu_without_a_camera_takes_the_head_camera_when_it_appears()
    {
        using var host = new TestHost();
        host.LoadScene();
        var menu = Menu(null);
        host.StepFrames(3);
        Assert.False(menu.IsInitialized);

        HeadCamera(new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        host.StepFrames(2);

        Assert.True(menu.IsInitialized);
        AssertNear(new Vector3(0f, 1.4f, 1.25f), menu.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Menu_follows_the_head_only_while_auto_follow_is_on(bool follow)
    {
        using var host = new TestHost();
        host.LoadScene();
        var camera = HeadCamera(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        var toggle = GameObject.CreateUI("Follow").AddComponent<Toggle>();
        toggle.IsOn = follow;
        var menu = Menu(camera, toggle);
        var start = menu.Transform.Position;

        camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), MathUtil.Euler(0f, 90f, 0f));
        host.StepSeconds(0.25);
        var halfway = menu.Transform.Position;
        host.StepSeconds(5);

        if (follow)
        {
            // Smoothed, not snapped: part of the way after a quarter second, there after a few seconds.
            Assert.True(Vector3.Distance(halfway, new Vector3(1.25f, 1.5f, 0f)) > 0.05f);
            AssertNear(new Vector3(1.25f, 1.5f, 0f), menu.Transform.Position);
            Assert.True(Vector3.Dot(menu.Transform.Forward, Vector3.UnitX) > 0.999f);
        }
        else
        {
            AssertNear(start, menu.Transform.Position);
        }
    }

    [Fact]
    public void Disabling_the_menu_forgets_its_placement_and_enabling_places_it_again()
    {
        using var host = new TestHost();
        host.LoadScene();
        var camera = HeadCamera(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        var menu = Menu(camera);

        menu.GameObject.SetActive(false);
        Assert.False(menu.IsInitialized);
        camera.Transform.SetPositionAndRotation(new Vector3(1f, 1.6f, 0f), MathUtil.Euler(0f, -90f, 0f));
        menu.GameObject.SetActive(true);

        AssertNear(new Vector3(-0.25f, 1.5f, 0f), menu.Transform.Position);
    }
}
