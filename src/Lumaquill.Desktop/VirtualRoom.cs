using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Desktop;

/// <summary>The room drawn behind everything in place of passthrough: floor, four walls and a table, in engine metres.</summary>
internal static class VirtualRoom
{
    public const float Height = 2.7f;
    public const float WallThickness = 0.1f;

    /// <summary>Inner floor area; the head starts at the origin facing +Z.</summary>
    public static readonly Vector2 MinXZ = new(-2.5f, -2.0f);
    public static readonly Vector2 MaxXZ = new(2.5f, 3.5f);

    public readonly record struct Block(Bounds Box, Color Colour);

    public static readonly Color FloorColour = new(0.42f, 0.40f, 0.37f);
    public static readonly Color WallColour = new(0.78f, 0.76f, 0.72f);
    public static readonly Color CeilingColour = new(0.88f, 0.87f, 0.84f);
    public static readonly Color TableTopColour = new(0.55f, 0.38f, 0.24f);
    public static readonly Color TableLegColour = new(0.30f, 0.22f, 0.15f);

    /// <summary>Solid pieces of the room: floor slab, walls, ceiling, table top and legs.</summary>
    public static IReadOnlyList<Block> Blocks { get; } = Build();

    private static Block[] Build()
    {
        var min = MinXZ;
        var max = MaxXZ;
        float t = WallThickness;
        var list = new List<Block>
        {
            new(Bounds.FromMinMax(new Vector3(min.X - t, -t, min.Y - t), new Vector3(max.X + t, 0f, max.Y + t)), FloorColour),
            new(Bounds.FromMinMax(new Vector3(min.X - t, 0f, max.Y), new Vector3(max.X + t, Height, max.Y + t)), WallColour),
            new(Bounds.FromMinMax(new Vector3(min.X - t, 0f, min.Y - t), new Vector3(max.X + t, Height, min.Y)), WallColour),
            new(Bounds.FromMinMax(new Vector3(min.X - t, 0f, min.Y), new Vector3(min.X, Height, max.Y)), WallColour),
            new(Bounds.FromMinMax(new Vector3(max.X, 0f, min.Y), new Vector3(max.X + t, Height, max.Y)), WallColour),
            new(Bounds.FromMinMax(new Vector3(min.X - t, Height, min.Y - t), new Vector3(max.X + t, Height + t, max.Y + t)), CeilingColour),
        };

        // A table ahead, seen below the start panel.
        var top = Bounds.FromMinMax(new Vector3(-0.9f, 0.72f, 1.8f), new Vector3(0.5f, 0.76f, 2.6f));
        list.Add(new Block(top, TableTopColour));
        const float leg = 0.06f;
        foreach (var (x, z) in new[] { (top.Min.X, top.Min.Z), (top.Max.X - leg, top.Min.Z), (top.Min.X, top.Max.Z - leg), (top.Max.X - leg, top.Max.Z - leg) })
            list.Add(new Block(Bounds.FromMinMax(new Vector3(x, 0f, z), new Vector3(x + leg, top.Min.Y, z + leg)), TableLegColour));
        return list.ToArray();
    }

    /// <summary>Distance to the nearest room surface along the ray, or null when it leaves the room.</summary>
    public static float? Raycast(Ray ray, float maxDistance = 100f)
    {
        float? best = null;
        foreach (var b in Blocks)
        {
            // From inside a wall or the floor slab, the slab test gives 0; skip those so the ray reaches the far side.
            if (b.Box.Contains(ray.Origin)) continue;
            if (b.Box.IntersectRay(ray, out float d) && d <= maxDistance && (best is null || d < best)) best = d;
        }
        return best;
    }
}
