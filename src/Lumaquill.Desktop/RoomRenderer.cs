using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Raylib_cs;
using Color = Lumaquill.Engine.Maths.Color;

namespace Lumaquill.Desktop;

/// <summary>Draws the virtual room: flat-shaded boxes lit from one fixed direction, and a floor grid so motion reads.</summary>
internal static class RoomRenderer
{
    private static Pose s_worldFromRoom = Pose.Identity;

    private static Vector3 Gl(Vector3 room) => GlSpace.ToGl(s_worldFromRoom.TransformPoint(room));

    private static readonly Vector3 s_light = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));

    private static readonly (Vector3 Normal, int[] Corners)[] s_faces =
    {
        // Corner bits: x = 1, y = 2, z = 4 (max when set).
        (Vector3.UnitX, new[] { 1, 3, 7, 5 }),
        (-Vector3.UnitX, new[] { 0, 4, 6, 2 }),
        (Vector3.UnitY, new[] { 2, 6, 7, 3 }),
        (-Vector3.UnitY, new[] { 0, 1, 5, 4 }),
        (Vector3.UnitZ, new[] { 4, 5, 7, 6 }),
        (-Vector3.UnitZ, new[] { 0, 2, 3, 1 }),
    };

    /// <summary>Draws the room where the room frame lies in the world (it moves with a recentre, as real surroundings do).</summary>
    public static void Draw(Pose worldFromRoom)
    {
        s_worldFromRoom = worldFromRoom;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var block in VirtualRoom.Blocks) Box(block.Box, block.Colour);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Grid();
    }

    private static void Box(Bounds box, Color colour)
    {
        var min = box.Min;
        var max = box.Max;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Gl(new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z));
        foreach (var (normal, corners) in s_faces)
        {
            float shade = 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(MathUtil.Rotate(s_worldFromRoom.Rotation, normal), s_light));
            var col = GlSpace.ToRaylib(new Color(colour.R * shade, colour.G * shade, colour.B * shade, 1f));
            Rlgl.Color4ub(col.R, col.G, col.B, 255);
            foreach (int k in corners) Rlgl.Vertex3f(c[k].X, c[k].Y, c[k].Z);
        }
    }

    private static void Grid()
    {
        const float step = 0.5f;
        const float y = 0.003f;
        var min = VirtualRoom.MinXZ;
        var max = VirtualRoom.MaxXZ;
        Rlgl.Begin((int)DrawMode.Lines);
        Rlgl.Color4ub(70, 68, 64, 255);
        for (float x = MathF.Ceiling(min.X / step) * step; x <= max.X + 1e-4f; x += step)
        {
            Vertex(Gl(new Vector3(x, y, min.Y)));
            Vertex(Gl(new Vector3(x, y, max.Y)));
        }
        for (float z = MathF.Ceiling(min.Y / step) * step; z <= max.Y + 1e-4f; z += step)
        {
            Vertex(Gl(new Vector3(min.X, y, z)));
            Vertex(Gl(new Vector3(max.X, y, z)));
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 gl) => Rlgl.Vertex3f(gl.X, gl.Y, gl.Z);
}
