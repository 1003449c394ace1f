using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Platform.Room;

public enum RoomShape
{
    Box,
    Card,
    Pumpkin,
    Stem,
}

/// <summary>One surface of the built room: a solid block of the shell or furniture, the tag card or the pumpkin.</summary>
public sealed class RoomSurface
{
    internal RoomSurface(int index, string name, string? label, RoomShape shape, RoomMaterial material, Vector3 colour, Bounds bounds)
    {
        Index = index;
        Name = name;
        Label = label;
        Shape = shape;
        Material = material;
        Colour = colour;
        Bounds = bounds;
    }

    public int Index { get; }
    public string Name { get; }

    /// <summary>Scene-model label, or null when the headset's scene model does not list it.</summary>
    public string? Label { get; }

    public RoomShape Shape { get; }
    public RoomMaterial Material { get; }

    /// <summary>Base colour, linear RGB.</summary>
    public Vector3 Colour { get; }

    /// <summary>Axis-aligned bounds in the room frame (exact for blocks).</summary>
    public Bounds Bounds { get; }
}
