namespace Lumaquill.Platform.Room;

/// <summary>A solid axis-aligned block of the room (furniture, a door leaf, a stand).</summary>
public sealed class RoomBlockDescription
{
    public string Name { get; set; } = "Block";

    /// <summary>The scene-model label the headset gives it (<see cref="SceneLabels"/>), or none when the scene model leaves it out.</summary>
    public string? Label { get; set; }

    public float[] Min { get; set; } = [0f, 0f, 0f];
    public float[] Max { get; set; } = [0.1f, 0.1f, 0.1f];
    public string Material { get; set; } = "wood";

    /// <summary>Base colour "#RRGGBB" (sRGB); the material's own colour without it.</summary>
    public string? Colour { get; set; }
}
