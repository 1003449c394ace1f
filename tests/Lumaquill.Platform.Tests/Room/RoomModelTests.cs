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
}
