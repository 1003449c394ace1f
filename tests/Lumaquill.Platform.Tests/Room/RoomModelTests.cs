using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Room;

public class SceneModelTests
{
    private static MRUKRoom LoadedRoom(TestHost host, SimulatedRoom room)
    {
        room.LoadScene();
        host.StepUntil(() => room.IsSceneLoaded, because: "the room scene");
        return room.Room!;
    }

    [Fact]
    public void The_scene_model_lists_the_floor_and_four_walls_with_their_plane_sizes()
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        var created = new List<MRUKRoom>();
        room.RoomCreated += created.Add;

        var model = LoadedRoom(host, room);

        Assert.Single(created);
        var floor = model.FloorAnchor!;
        Assert.Equal((5f, 5.5f), (floor.PlaneRect.Width, floor.PlaneRect.Height));
        Assert.Equal(Vector3.UnitY, Round(floor.Transform.Forward));
        var walls = model.WallAnchors.Select(w => (w.PlaneRect.Width, w.PlaneRect.Height)).OrderBy(s => s.Width).ToArray();
        Assert.Equal(new[] { (5f, 2.7f), (5f, 2.7f), (5.5f, 2.7f), (5.5f, 2.7f) }, walls);
        // Every wall faces into the room.
        foreach (var w in model.WallAnchors)
            Assert.True(Vector3.Dot(w.Transform.Forward, new Vector3(0f, 1.35f, 0.75f) - w.Transform.Position) > 0f, w.GameObject.Name);
        Assert.Equal(2.7f, model.CeilingAnchor!.Transform.Position.Y, 4);
        var table = Assert.Single(model.Anchors, a => a.HasLabel(SceneLabels.Table));
        Assert.Equal(0.76f, table.Transform.Position.Y, 4);
        Assert.NotNull(table.VolumeBounds);
    }

    [Fact]
    public void Reloads_update_the_room_and_no_room_model_removes_it()
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        int updated = 0, removed = 0;
        room.RoomUpdated += _ => updated++;
        room.RoomRemoved += _ => removed++;
        LoadedRoom(host, room);

        room.ReloadScene();
        host.StepUntil(() => room.IsSceneLoaded);
        Assert.Equal(1, updated);

        room.HasRoomModel = false;
        room.ReloadScene();
        host.StepUntil(() => room.IsSceneLoaded);
        Assert.Equal(1, removed);
        Assert.Null(room.Room);

        // The space setup brings the room model back.
        room.SpaceSetupSucceeds = true;
        Assert.True(host.Await(room.RequestSpaceSetupAsync()));
        host.StepUntil(() => room.Room is not null);
    }

    [Fact]
    public void A_failed_space_setup_answers_false_or_throws()
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of();
        room.SpaceSetupSucceeds = false;
        Assert.False(host.Await(room.RequestSpaceSetupAsync()));
        room.SpaceSetupThrows = "busy";
        var task = room.RequestSpaceSetupAsync();
        host.StepUntil(() => task.IsCompleted);
        Assert.Equal("busy", task.Exception!.GetBaseException().Message);
    }

    [Fact]
    public void The_best_pose_lies_on_the_scene_model_surface_and_ignores_the_props()
    {
        using var host = new TestHost();
        var model = LoadedRoom(host, SimulatedRoom.Of());
        var tag = SimulatedRoom.Of().Model.Tag!;
        var from = tag.RoomPose.TransformPoint(new Vector3(0f, 0f, -1f));

        Assert.True(model.TryGetBestPoseFromRaycast(new Ray(from, Vector3.UnitZ), 100f, out var pose, out var anchor, out var normal));

        // The card is not part of the scene model: the wall behind it is hit.
        Assert.Equal(SceneLabels.WallFace, anchor!.Label);
        Assert.Equal(3.5f, pose.Position.Z, 4);
        Assert.Equal(-Vector3.UnitZ, normal);
        Assert.Equal(-Vector3.UnitZ, Round(pose.Forward));
        Assert.False(model.TryGetBestPoseFromRaycast(new Ray(new Vector3(0f, 1f, 10f), Vector3.UnitZ), 100f, out _, out _, out _));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}

public class RoomFileTests
{
    [Theory]
    [InlineData("{\"height\": -1}", "height must be between 1.5 and 10 m")]
    [InlineData("{\"heigth\": 3}", "heigth")]
    [InlineData("{\"tag\": {\"id\": 999}}", "tag.id must be an AprilTag 36h11 id")]
    [InlineData("{\"blocks\": [{\"name\": \"Box\", \"min\": [0,0,0], \"max\": [1,0,1]}]}", "blocks[0].max must exceed blocks[0].min")]
    [InlineData("{\"wallMaterial\": \"marble\"}", "wallMaterial 'marble'")]
    [InlineData("{\"floorMin\": [0, 0]", "")]
    public void A_room_file_with_a_bad_value_is_refused_with_a_clear_message_and_the_default_room_used(string json, string problem)
    {
        using var host = new TestHost();
        File.WriteAllText(Path.Combine(host.DataPath, RoomDescription.FileName), json);

        var room = SimulatedRoom.Of();

        Assert.NotNull(room.LoadError);
        Assert.Contains(RoomDescription.FileName, room.LoadError);
        Assert.Contains(problem, room.LoadError);
        Assert.Contains("the default room is used", room.LoadError);
        Assert.True(host.Logged(LogType.Error, "was refused"));
        Assert.Equal(RoomModel.Default.Surfaces.Count, room.Model.Surfaces.Count);
    }

    [Fact]
    public void A_refused_room_file_lists_every_bad_key_with_what_it_expects_and_not_the_folder()
    {
        using var host = new TestHost();
        File.WriteAllText(Path.Combine(host.DataPath, RoomDescription.FileName),
            """{ "wallColour": "#ffffff", "height": "tall", "blocks": [ { "nme": "Box", "min": [0, 0, 0], "max": [1, 1, 1] } ], "tag": { "id": "three" } }""");

        var error = SimulatedRoom.Of().LoadError!;

        Assert.Contains("wallColour is not a key here (known: floorMin, floorMax, height,", error);
        Assert.Equal(1, error.Split("floorMin, floorMax").Length - 1);
        Assert.Contains("blocks[0].nme is not a key here (known: name, label, min, max, material, colour)", error);
        Assert.Contains("height must be a number of metres", error);
        Assert.Contains("tag.id must be a whole number", error);
        Assert.DoesNotContain(host.DataPath, error);
    }

    [Fact]
    public void Every_bad_value_and_unknown_key_of_a_readable_room_file_is_listed()
    {
        Assert.False(RoomDescription.TryParse("""{ "height": 20, "wallMaterial": "marble", "wallColour": "#fff", "doorColour": "#000", "pumpkin": { "ribs": 1 } }""", out _, out var error));

        Assert.Equal(4, error!.Split("; ").Length);
        Assert.Contains("wallColour, doorColour are not keys here", error);
        Assert.Contains("height must be between 1.5 and 10 m (was 20)", error);
        Assert.Contains("wallMaterial 'marble' is not one of", error);
        Assert.Contains("pumpkin.ribs must be between 3 and 40 (was 1)", error);
    }

    [Fact]
    public void A_valid_room_file_sets_up_another_room()
    {
        using var host = new TestHost();
        var description = RoomDescription.CreateDefault();
        description.FloorMax = [1.5f, 2f];
        description.Pumpkin = null;
        File.WriteAllText(Path.Combine(host.DataPath, RoomDescription.FileName), description.ToJson());

        var room = SimulatedRoom.Of();

        Assert.Null(room.LoadError);
        Assert.Null(room.Model.Pumpkin);
        Assert.True(room.Raycast(new Ray(SimulatedHeadset.StartHeadPose.Position, Vector3.UnitZ), 10f, out var hit));
        Assert.Equal(2f, hit.Distance, 4);
    }

    [Fact]
    public void Raycasts_from_inside_the_room_find_the_nearest_block_as_one_box_at_a_time_would()
    {
        var description = RoomDescription.CreateDefault();
        description.Pumpkin = null;
        description.Tag = null;
        var model = new RoomModel(description);
        var random = new Random(7);
        for (int n = 0; n < 3000; n++)
        {
            var origin = new Vector3(
                model.FloorMin.X + 0.05f + (float)random.NextDouble() * (model.FloorMax.X - model.FloorMin.X - 0.1f),
                0.05f + (float)random.NextDouble() * (model.Height - 0.1f),
                model.FloorMin.Y + 0.05f + (float)random.NextDouble() * (model.FloorMax.Y - model.FloorMin.Y - 0.1f));
            var direction = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            var ray = new Ray(origin, direction);
            foreach (bool sceneOnly in new[] { false, true })
            {
                // Brute force: every block's entry from outside; the shell is where the ray leaves the inner box.
                float best = float.PositiveInfinity;
                int expected = -1;
                for (int i = model.ShellCount; i < model.Surfaces.Count; i++)
                {
                    var surface = model.Surfaces[i];
                    if (sceneOnly && surface.Label is null) continue;
                    if (Entry(ray, surface.Bounds.Min, surface.Bounds.Max) is { } t && t < best)
                    {
                        best = t;
                        expected = i;
                    }
                }
                Assert.True(model.Raycast(ray, 100f, out var hit, sceneModelOnly: sceneOnly));
                if (expected >= 0 && hit.Surface >= model.ShellCount)
                {
                    Assert.Equal(expected, hit.Surface);
                    Assert.Equal(best, hit.Distance, 4);
                }
                else Assert.True(expected < 0 || hit.Distance <= best + 1e-4f, $"ray {n}: shell hit at {hit.Distance}, block {expected} at {best}");
            }
        }

        static float? Entry(Ray ray, Vector3 min, Vector3 max)
        {
            float near = 0f, far = float.PositiveInfinity;
            for (int a = 0; a < 3; a++)
            {
                float o = ray.Origin[a], d = ray.Direction[a];
                if (MathF.Abs(d) < 1e-12f)
                {
                    if (o < min[a] || o > max[a]) return null;
                    continue;
                }
                float t1 = (min[a] - o) / d, t2 = (max[a] - o) / d;
                near = MathF.Max(near, MathF.Min(t1, t2));
                far = MathF.Min(far, MathF.Max(t1, t2));
            }
            bool inside = ray.Origin.X > min.X && ray.Origin.X < max.X && ray.Origin.Y > min.Y && ray.Origin.Y < max.Y && ray.Origin.Z > min.Z && ray.Origin.Z < max.Z;
            return !inside && near <= far ? near : null;
        }
    }

    [Fact]
    public void Rays_onto_the_pumpkin_stop_at_the_first_crossing_of_its_surface_poles_and_grooves_included()
    {
        var pumpkin = RoomModel.Default.Pumpkin!;
        var random = new Random(3);
        for (int n = 0; n < 1500; n++)
        {
            // Aimed at a point of the upper body (the top's pole included) from above and around.
            float azimuth = (float)(random.NextDouble() * Math.PI * 2), up = (float)(random.NextDouble() * 0.5 * Math.PI);
            if (n % 50 == 0) up = MathF.PI / 2f;
            var onSurface = new Vector3(MathF.Cos(azimuth) * MathF.Cos(up), MathF.Sin(up), MathF.Sin(azimuth) * MathF.Cos(up));
            var target = pumpkin.Centre + onSurface * pumpkin.Radii * 0.95f;
            var origin = target + Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, 0.3f + (float)random.NextDouble(), (float)random.NextDouble() - 0.5f)) * 0.6f;
            var ray = Ray.Normalized(origin, target - origin);

            float first = float.NaN;
            for (float t = 0.3f; t < 0.9f; t += 2e-5f)
            {
                var q = (ray.GetPoint(t) - pumpkin.Centre) / pumpkin.Radii;
                if (q.Length() - pumpkin.RadiusFactor(q) < 0f)
                {
                    first = t;
                    break;
                }
            }
            bool hit = pumpkin.Raycast(ray, 100f, out float distance, out _, out bool stem, withNormal: false);
            if (float.IsNaN(first)) continue;
            Assert.True(hit, $"ray {n} missed a body it crosses at {first}");
            if (!stem) Assert.True(MathF.Abs(distance - first) < 1e-4f, $"ray {n}: {distance} for a first crossing at {first}");
            else Assert.True(distance <= first + 1e-4f, $"ray {n}: the stem at {distance} behind the body at {first}");
        }
    }

    [Fact]
    public void The_stems_top_is_inside_the_pumpkins_bounds_and_a_level_ray_through_it_meets_the_stem()
    {
        var model = RoomModel.Default;
        var pumpkin = model.Pumpkin!;
        float top = pumpkin.StemBase.Y + pumpkin.StemHeight;
        Assert.True(pumpkin.Bounds.Max.Y >= top);

        var aim = new Vector3(pumpkin.StemBase.X, top - 0.005f, pumpkin.StemBase.Z);
        var origin = aim + new Vector3(0.6f, 0f, 0f);
        Assert.True(model.Raycast(Ray.Normalized(origin, aim - origin), 100f, out var hit));
        Assert.Equal("Pumpkin stem", model.Surfaces[hit.Surface].Name);
    }
}
