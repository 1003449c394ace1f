namespace Lumaquill.Platform.Room;

/// <summary>A ribbed pumpkin: the centre of its bottom, its half sizes, ribs and stem.</summary>
public sealed class RoomPumpkinDescription
{
    public float[] Position { get; set; } = [0f, 0f, 1f];

    /// <summary>Half sizes along x, y (height) and z.</summary>
    public float[] Radii { get; set; } = [0.16f, 0.12f, 0.16f];

    public int Ribs { get; set; } = 10;

    /// <summary>Depth of the grooves between ribs, as a fraction of the radius.</summary>
    public float RibDepth { get; set; } = 0.07f;

    public float StemHeight { get; set; } = 0.05f;
    public float StemRadius { get; set; } = 0.012f;
}
