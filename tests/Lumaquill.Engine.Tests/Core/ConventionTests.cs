using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Core;

public class ConventionTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // 90° about +Z takes +Y to -X.
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    // 90° about +Y turns forward (+Z) to +X (right).
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    // 90° about +X pitches forward (+Z) down to -Y.
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    // Z is applied first, then X, then Y: roll +Y to -X, then yaw -X to +Z.
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    public void Euler_angles_rotate_about_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = MathUtil.Euler(x, y, z);
        Near(new Vector3(ex, ey, ez), MathUtil.Rotate(q, new Vector3(vx, vy, vz)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 275, 5)]
    [InlineData(0, 180, 0)]
    [InlineData(89.9f, 45, 0)]
    public void Euler_read_back_gives_the_same_rotation_in_0_to_360(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        Assert.True(MathUtil.Approximately(q, MathUtil.Euler(e)), $"{e} does not rebuild the rotation");
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_right_as_up_cross_forward()
    {
        var q = MathUtil.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Near(Vector3.UnitX, MathUtil.Rotate(q, Vector3.UnitZ));
        Near(Vector3.UnitY, MathUtil.Rotate(q, Vector3.UnitY));
        Near(Vector3.Cross(Vector3.UnitY, Vector3.UnitX), MathUtil.Rotate(q, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void Smooth_damp_approaches_without_overshoot_and_keeps_its_velocity()
    {
        var v = Vector3.Zero;
        var p = Vector3.Zero;
        var target = new Vector3(1, 0, 0);
        float last = 0f;
        for (int i = 0; i < 120; i++)
        {
            p = MathUtil.SmoothDamp(p, target, ref v, 0.5f, 1f / 60f);
            Assert.True(p.X >= last - 1e-6f && p.X <= 1f + 1e-6f);
            last = p.X;
        }
        Assert.InRange(p.X, 0.99f, 1.0001f);
        // After one smoothing time a critically damped spring covers most, not all, of the way.
        var v2 = Vector3.Zero;
        var q = Vector3.Zero;
        for (int i = 0; i < 30; i++) q = MathUtil.SmoothDamp(q, target, ref v2, 0.5f, 1f / 60f);
        Assert.InRange(q.X, 0.5f, 0.8f);
    }

    [Fact]
    public void Transforms_compose_parent_rotation_scale_and_reparenting_keeps_the_chosen_pose()
    {
        using var host = new TestHost();
        host.LoadScene();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(0, 0, -2), parent.TransformVector(new Vector3(1, 0, 0)));

        var world = child.Position;
        child.SetParent(null, worldPositionStays: true);
        Near(world, child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        // Without keeping the world pose the local values carry over unchanged.
        child.SetParent(parent, worldPositionStays: false);
        Near(world, child.LocalPosition);
        Assert.Same(child, parent.Find("child"));
        Assert.Equal("parent/child", child.Path);
    }

    [Fact]
    public void Preferences_round_trip_through_the_file_and_a_damaged_file_is_kept_aside()
    {
        var dir = TempFolder.NewPath("prefs-");
        try
        {
            using (var host = new TestHost(dir))
            {
                Preferences.SetString("Handedness", "Left");
                Preferences.SetInt("n", 7);
                Preferences.SetFloat("DepthOffset", 0.25f);
                Preferences.Save();
            }
            using (var host = new TestHost(dir))
            {
                Assert.Equal("Left", Preferences.GetString("Handedness"));
                Assert.Equal(7, Preferences.GetInt("n"));
                Assert.Equal(0.25f, Preferences.GetFloat("DepthOffset"));
                Assert.Equal(0, Preferences.GetInt("Handedness"));
                Assert.False(Preferences.HasKey("missing"));
            }
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ not json");
            using (var host = new TestHost(dir))
            {
                Assert.Equal("fallback", Preferences.GetString("Handedness", "fallback"));
                Assert.NotNull(host.Runtime.Preferences.LoadProblem);
                Assert.True(host.Logged(LogType.Warning, "preferences file could not be read"));
                Assert.Single(Directory.GetFiles(dir, "preferences.json.damaged-*"));
            }
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
